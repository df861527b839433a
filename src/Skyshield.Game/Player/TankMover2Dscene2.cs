using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>The air base's launcher: a ray through the pointer, and a pointer release fires too.</summary>
public sealed class TankMover2Dscene2 : TouchLauncher
{
    private static readonly float[] MarkerDepths = Scenes.AirBaseChapter.Record.FlightDepths;

    public GameManagersScene2? GM;

    protected override MissionManager? Manager => GM;

    protected override bool HandlesFramesWithoutTouches => true;

    protected override void OnTouchEnded(Touch touch)
    {
        if (Host.Rendering.MainCamera is null)
            return;
        AimByRay();
        FireAtZone();
    }

    protected override void AfterTouches()
    {
        if (!Host.Input.PrimaryPointerReleased)
            return;
        // Without a main camera (the opening shot) there is no ray and no shot, but the release
        // is still reported, at the target point it leaves as it was.
        bool camera = Host.Rendering.MainCamera is not null;
        if (camera)
            AimByRay();
        Host.Log.Write("New touch detected at position " + TextForm.Of(pos));
        if (camera)
            FireAtZone();
    }

    // A miss keeps the last target point, and still fires at it.
    private void AimByRay()
    {
        if (RayFromPointer(out RaycastHit hit))
            pos = hit.Point;
    }

    private void FireAtZone()
    {
        if (ZoneDepth(MarkerDepths) is float depth)
            FireAt(depth);
    }

    protected override void Link(SceneObject interceptor, SceneObject marker)
    {
        if (interceptor.GetComponent<MoverMissileScene2>() is { } missile)
            missile.targetCube = marker;
    }
}
