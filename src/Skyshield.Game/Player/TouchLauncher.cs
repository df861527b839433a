using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;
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

    // The missile a tap on the tutorial's guide goes for, while that tap's firing rule runs.
    private SceneObject? ringed;

    // Where the tap being handled was made, in window pixels, and the last frame a refusal was told.
    private Vector2 tapAt;
    private long refusedFrame = -1;

    /// <summary>Taps that met every guard but found the weapon reloading or its magazine spent.</summary>
    public int Refusals { get; private set; }

    /// <summary>Where the last refused tap was made, in window pixels.</summary>
    public Vector2 RefusedAt { get; private set; }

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
        tapAt = input.PointerPosition;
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
                    ringed = Spawner.TutorialOf(Host)?.RingedMissileAt(touch.Position);
                    tapAt = touch.Position;
                    OnTouchEnded(touch);
                    ringed = null;
                    break;
                case TouchPhase.Canceled:
                    Host.Log.Write("Touch index " + finger + " cancelled");
                    break;
            }
        }
        AfterTouches();
    }

    /// <summary>The depth of the first standing zone, or null when none stands.</summary>
    protected float? ZoneDepth(float[] depths, int from = 0) => ZoneTags.DepthOfFirstStanding(Host, depths, from);

    /// <summary>The guards of every shot: a weapon, no start panel up, and no tutorial frozen on its guide.</summary>
    protected bool MayFire()
    {
        MissionManager? gm = Manager;
        return weapon.IsAlive() && gm is not null && !gm.OnStart.ActiveInScene && Spawner.TutorialOf(Host) is not { Frozen: true };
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
        if (interceptor is null)
        {
            NoteRefusal();
            return;
        }
        if (!fingerCube.IsAlive())
            return;
        SceneObject marker = Spawn(fingerCube!, new Vector3(pos.X, pos.Y, depth), Quaternion.Identity);
        Link(interceptor, marker);
        // The tutorial's shot steers on after the missile it was fired at, which moves on meanwhile.
        if (ringed.IsAlive() && interceptor.GetComponentInChildren<ProjectileBase>() is { } shot)
            shot.Target = ringed;
    }

    // Once a frame at most: a chapter that hears a release both as a touch and as the pointer asks twice.
    private void NoteRefusal()
    {
        if (weapon!.FiredThisFrame || refusedFrame == Time.FrameCount || weapon.Current is not { } slot || !slot.Projectile.IsAlive())
            return;
        refusedFrame = Time.FrameCount;
        Refusals++;
        RefusedAt = tapAt;
    }

    /// <summary>A ray from the main camera through the pointer, against the launcher's layers.</summary>
    protected bool RayFromPointer(out RaycastHit hit)
    {
        hit = default;
        return Host.Rendering.MainCamera is not null
            && Host.Physics.RaycastFromScreen(Host.Input.PointerPosition, out hit, RayLength, layerMask);
    }
}
