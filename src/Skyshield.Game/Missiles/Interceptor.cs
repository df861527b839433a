using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Game.Player;
using Skyshield.Game.Score;

namespace Skyshield.Game.Missiles;

/// <summary>
/// The player's missile. It turns towards the launcher's target point on its first frame, flies
/// in the depth plane of the first standing zone, and detonates on entering its own marker or on
/// meeting an enemy missile, leaving a short-lived blast sphere and an explosion effect.
/// </summary>
public abstract class Interceptor : GuidedMissile
{
    public SceneObject? Effect;
    public SceneObject? spheree;
    public SceneObject? targetCube;

    private bool detonated;

    /// <summary>The flight-plane depth of each zone from "z0" on.</summary>
    protected abstract float[] Depths { get; }

    /// <summary>The target point the chapter's launcher stored for this shot, if a launcher stands.</summary>
    protected abstract Vector3? LauncherTarget(SceneObject launcher);

    /// <summary>Only some variants remember the launcher or write the trigger line.</summary>
    protected virtual void RememberLauncher(SceneObject launcher) { }

    protected virtual bool LogsTrigger => false;

    protected override void OnFirstFrame()
    {
        SceneObject? launcher = Host.FindWithTag(TouchLauncher.LauncherTag);
        if (launcher is not null)
        {
            RememberLauncher(launcher);
            if (LauncherTarget(launcher) is Vector3 p)
                Transform.LookAt(new Vector3(p.X, p.Y, 0f), Vector3.UnitY);
        }
        timeCount = Time.Time;
        MissionScore.Of(Host)?.Shot();
    }

    protected override void OnPhysicsStep() => Thrust();

    protected override void OnFrame()
    {
        if (ZoneTags.DepthOfFirstStanding(Host, Depths) is float depth)
        {
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, depth);
        }
        Fuse();
        Steer();
        Seek();
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        bool ownMarker = targetCube.IsAlive() && other.InstanceId == targetCube!.InstanceId;
        if (!ownMarker && !other.CompareTag(EnemyMissile.EnemyTag))
            return;
        if (LogsTrigger)
            Host.Log.Write("1 " + (targetCube?.InstanceId ?? 0) + " ' " + other.InstanceId);
        // On its own marker it bursts at the marker, where the player tapped: the end of this
        // physics step may already lie a little past the volume's edge.
        Detonate(other, ownMarker ? other.Transform.Position : Transform.Position);
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(EnemyMissile.EnemyTag))
            Detonate(contact.Other, Transform.Position);
    }

    // Once is enough: a trigger entry and a contact in the same step must not blow it up twice.
    private void Detonate(SceneObject other, Vector3 at)
    {
        if (detonated)
            return;
        detonated = true;
        // The blast's first kill is the missile it met; its sphere counts on from there.
        int kills = other.CompareTag(EnemyMissile.EnemyTag) && MissionScore.Of(Host)?.Downed(other, 1) == true ? 1 : 0;
        Destroy(Object);
        Destroy(other);
        if (spheree.IsAlive())
        {
            SceneObject sphere = Spawn(spheree!, at, Quaternion.Identity);
            if (sphere.GetComponent<sphereColider>() is { } lethal)
                lethal.kills = kills;
            Destroy(sphere, 0.2f);
        }
        if (Effect.IsAlive())
            Destroy(Spawn(Effect!, at, Transform.Rotation), 3f);
    }
}
