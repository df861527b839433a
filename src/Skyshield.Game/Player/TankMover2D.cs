/*
 * Turns each ended touch into pos, then fires in the plane of the first standing zone; the base
 * class runs the guards and the launch, and calls Link once a marker is placed.
 */
using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>The city's launcher: a tap's own position, converted straight to the world.</summary>
public sealed class TankMover2D : TouchLauncher
{
    private static readonly float[] MarkerDepths = Scenes.CityChapter.Record.FlightDepths;

    public GameManagers? GM;

    protected override MissionManager? Manager => GM;

    protected override bool FrameAllowed() => GameManagers.menu is GameManagers.MenuOptions.onStart or GameManagers.MenuOptions.hud;

    protected override void OnTouchEnded(Touch touch)
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (camera is null)
            return;
        // Set before FireAt, since the marker takes its X and Y from pos, while its Z is the
        // zone's depth.
        pos = camera.ScreenToWorld(new Vector3(touch.Position, 0f), Host.ScreenSize);
        // With no zone standing the tap fires nothing and counts no refusal.
        if (ZoneDepth(MarkerDepths) is float depth)
            FireAt(depth);
    }

    protected override void Link(SceneObject interceptor, SceneObject marker)
    {
        if (interceptor.GetComponent<MoverMissile>() is { } missile)
            missile.targetCube = marker;
    }
}
