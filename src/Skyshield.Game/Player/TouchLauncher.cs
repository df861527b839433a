using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>
/// The ground launcher's control: every lifted finger fires one interceptor and places a marker
/// at the target point, in the depth plane of the first standing zone. Each chapter works out
/// its target point in its own way; the skeleton is here.
/// </summary>
public abstract class TouchLauncher : Component
{
    public const string LauncherTag = "tank";
    protected const float RayLength = 1000f;

    public int layerMask;
    public ProjectileLauncher? weapon;
    public SceneObject? fingerCube;
    public Vector3 pos;

    /// <summary>The chapter's mission manager, whose HUD and start panels guard firing.</summary>
    protected abstract MissionManager? Manager { get; }

    /// <summary>A further guard of the chapter for the whole frame.</summary>
    protected virtual bool FrameAllowed() => true;

    /// <summary>The chapter's rule for an ended touch.</summary>
    protected abstract void OnTouchEnded(Touch touch);

    /// <summary>Runs after the touches, and in frames without any (chapter 2's pointer release).</summary>
    protected virtual bool HandlesFramesWithoutTouches => false;

    protected virtual void AfterTouches() { }

    /// <summary>Puts the marker in the interceptor the weapon returned.</summary>
    protected abstract void Link(SceneObject interceptor, SceneObject marker);

    protected override void OnFirstFrame() => weapon = GetComponentInChildren<ProjectileLauncher>();

    protected override void OnFrame()
    {
        MissionManager? gm = Manager;
        if (gm is null || !gm.HUD.ActiveSelf || !FrameAllowed())
            return;
        InputState input = Host.Input;
        int count = input.TouchCount;
        if (count < 1 && !HandlesFramesWithoutTouches)
            return;
        for (int i = 0; i < count; i++)
        {
            Touch touch = input.GetTouch(i);
            string finger = TextForm.Of(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Host.Log.Write("New touch detected at position " + TextForm.Of(touch.Position) + " , index " + finger);
                    break;
                case TouchPhase.Moved:
                    Host.Log.Write("Touch index " + finger + " has moved by " + TextForm.Of(touch.DeltaPosition));
                    break;
                case TouchPhase.Stationary:
                    Host.Log.Write("Touch index " + finger + " is stationary at position " + TextForm.Of(touch.Position));
                    break;
                case TouchPhase.Ended:
                    Host.Log.Write("Touch index " + finger + " ended at position " + TextForm.Of(touch.Position));
                    OnTouchEnded(touch);
                    break;
                case TouchPhase.Canceled:
                    Host.Log.Write("Touch index " + finger + " cancelled");
                    break;
            }
        }
        AfterTouches();
    }

    /// <summary>The depth of the first standing zone, or null when none stands.</summary>
    protected float? ZoneDepth(float[] depths, int from = 0)
    {
        int zone = ZoneTags.FirstStanding(Host, from + depths.Length, from);
        return zone < 0 ? null : depths[zone - from];
    }

    /// <summary>The guards of every shot: a weapon, and no start panel up.</summary>
    protected bool MayFire()
    {
        MissionManager? gm = Manager;
        return weapon.IsAlive() && gm is not null && !gm.OnStart.ActiveInScene;
    }

    /// <summary>Fires at a depth: the guards, then the launch, the marker at pos and the link.</summary>
    protected void FireAt(float depth)
    {
        if (!MayFire())
            return;
        Launch(depth);
    }

    /// <summary>The launch itself, for a chapter that has made its guards already.</summary>
    protected void Launch(float depth)
    {
        SceneObject? interceptor = weapon!.Launch();
        if (interceptor is null || !fingerCube.IsAlive())
            return;
        SceneObject marker = Spawn(fingerCube!, new Vector3(pos.X, pos.Y, depth), Quaternion.Identity);
        Link(interceptor, marker);
    }

    /// <summary>A ray from the main camera through the pointer, against the launcher's layers.</summary>
    protected bool RayFromPointer(out RaycastHit hit)
    {
        hit = default;
        return Host.Rendering.MainCamera is not null
            && Host.Physics.RaycastFromScreen(Host.Input.PointerPosition, out hit, RayLength, layerMask);
    }
}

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
        pos = camera.ScreenToWorld(new Vector3(touch.Position, 0f), Host.ScreenSize);
        if (ZoneDepth(MarkerDepths) is float depth)
            FireAt(depth);
    }

    protected override void Link(SceneObject interceptor, SceneObject marker)
    {
        if (interceptor.GetComponent<MoverMissile>() is { } missile)
            missile.targetCube = marker;
    }
}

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

/// <summary>
/// The carriers' launcher: a ray through the pointer picks the target point in every phase. While
/// the first carrier stands its marker goes in at depth 50; once it has fallen, the next standing
/// carrier's flight plane sets the depth, the one the interceptor flies in, so each tap bursts
/// where it was made.
/// </summary>
public sealed class TankMover2D3 : TouchLauncher
{
    // The lead carrier's plane, then those of the carriers behind it.
    private static readonly float LeadDepth = Scenes.CarrierChapter.Record.FlightDepths[0];
    private static readonly float[] LaterDepths = Scenes.CarrierChapter.Record.FlightDepths[1..];

    public GameManagersScene3? GM;

    protected override MissionManager? Manager => GM;

    protected override void OnTouchEnded(Touch touch)
    {
        if (Host.CountWithTag(ZoneTags.All[0]) > 0)
        {
            if (!MayFire())
                return;
            Host.Log.Write("touched");
            if (!RayFromPointer(out RaycastHit hit))
                return;
            pos = hit.Point;
            Launch(LeadDepth);
            Host.Log.Write(hit.Object.Name);
            return;
        }
        if (ZoneDepth(LaterDepths, from: 1) is not float depth || !MayFire() || !RayFromPointer(out RaycastHit later))
            return;
        pos = later.Point;
        Launch(depth);
    }

    protected override void Link(SceneObject interceptor, SceneObject marker)
    {
        if (interceptor.GetComponent<MoverMissileHero>() is { } missile)
            missile.targetCube = marker;
    }
}
