using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Score;

namespace Skyshield.Game.Missiles;

/// <summary>
/// An enemy missile: picks an active aim point on its first frame, flies towards it in the aim
/// point's depth plane, and on striking a piece of a defended zone takes 200 from the pool,
/// shakes the camera, destroys the piece and has the mission manager switch its point off. Any
/// contact ends it with smoke and an explosion.
/// </summary>
public abstract class EnemyMissile : GuidedMissile
{
    public const string AimPointTag = "citypoints";
    public const string EnemyTag = "EnemyBullet";

    public SceneObject? smoke;
    public SceneObject? explosion;
    /// <summary>Left burning where a struck piece stood, beside it in its zone, so it goes when the zone does.</summary>
    public SceneObject? rubble;
    public List<SceneObject> gos = new();

    /// <summary>Set once the player's score has counted this missile, so no second blast counts it again.</summary>
    public bool downed;

    /// <summary>The zone tags this missile counts as strikes.</summary>
    protected abstract int ZoneCount { get; }

    /// <summary>Chapter 1's tutorial aim; only the city and air-base missile has one.</summary>
    protected virtual void TutorialAim() { }

    /// <summary>The live manager that is told of a strike, if there is one.</summary>
    protected abstract MissionManager? Manager { get; }

    /// <summary>Work of a strike that only some variants do (the blast sphere).</summary>
    protected virtual void AfterStrike() { }

    // The copy's aim-point list is one an ended missile handed back, sized here with the rest of
    // the missile, so that filling it on the first frame allocates nothing.
    protected override void OnCreated()
    {
        if (gos.Count == 0)
            gos = Host.ObjectLists.Rent(Host.CountWithTag(AimPointTag));
        else
            gos.EnsureCapacity(Host.CountWithTag(AimPointTag));
    }

    protected override void OnDestroyed() => Host.ObjectLists.Return(gos);

    protected override void OnFirstFrame()
    {
        Host.FindWithTag(AimPointTag, gos);
        if (!Target.IsAlive() && gos.Count > 0)
            Target = gos[Host.Random.Range(0, gos.Count)];
        TutorialAim();
        timeCount = Time.Time;
    }

    protected override void OnPhysicsStep() => Thrust();

    protected override void OnFrame()
    {
        // Held in the aim point's depth plane, whatever the physics did.
        if (Target.IsAlive())
        {
            Vector3 p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, Target!.Transform.Position.Z);
        }
        Fuse();
        Steer();
        Seek();
    }

    protected override void OnContact(Contact contact)
    {
        SceneObject other = contact.Other;
        // A shield that takes a glancing blast keeps its missile flying.
        if (GetComponent<IWithstandsBlast>()?.Withstands(other) == true)
            return;
        if (IsZone(other.Tag))
        {
            if (Host.FindWithTag(RenderWorld.MainCameraTag)?.GetComponent<CameraShake>() is { } shake)
                shake.shakeDuration = 1f;
            DamageManagerCity.HP -= 200;
            MissionScore.Of(Host)?.Struck();
            MissionManager? manager = Manager;
            var link = other.GetComponent<TargetPoint>();
            if (manager.IsAlive() && link?.targetPoint is { } point)
                manager!.StartRoutine(manager.disableCoroutine(point));
            LeaveRubble(other);
            Destroy(other);
            AfterStrike();
        }
        Vector3 at = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        if (smoke.IsAlive())
            Spawn(smoke!, at, rotation);
        if (explosion.IsAlive())
            Spawn(explosion!, at, rotation);
        Destroy(Object);
    }

    private void LeaveRubble(SceneObject piece)
    {
        if (!rubble.IsAlive())
            return;
        Transform at = piece.Transform;
        Vector3 ground = at.Position;
        var look = piece.GetComponent<ShapeRenderer>();
        if (look is not null)
            ground.Y -= look.Size.Y * at.LossyScale.Y * 0.5f;
        SceneObject heap = Host.Spawn(rubble!, ground, Quaternion.Identity, at.Parent);
        at.Parent?.Object.GetComponent<ShipListing>()?.Struck();
        // As wide as what stood there, so a hangar leaves a field of rubble and a mast a small pile.
        if (look is not null)
        {
            Vector3 size = look.Size * at.LossyScale;
            Vector3 parent = at.Parent?.LossyScale ?? Vector3.One;
            heap.Transform.LocalScale = new Vector3(Math.Clamp(size.X / 9f, 0.5f, 4f) / parent.X, 1f / parent.Y,
                Math.Clamp(size.Z / 7f, 0.5f, 4f) / parent.Z);
        }
        // The chunks thrown up are of what stood there (a hangar's walls, a jet's grey).
        if ((look ?? piece.GetComponentInChildren<ShapeRenderer>()) is { } colour
            && heap.GetComponent<ParticleBurst>() is { Look.Kind: ParticleKind.Debris } debris)
            debris.Look.StartColor = colour.Color with { A = 255 };
    }

    private bool IsZone(string tag)
    {
        for (int k = 0; k < ZoneCount; k++)
            if (tag == ZoneTags.All[k])
                return true;
        return false;
    }
}
