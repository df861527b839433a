using System.Numerics;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;

namespace Skyshield.Game.Player;

/// <summary>
/// An instant-hit shot: on its first frame it casts one ray straight ahead, hurts what it meets,
/// bursts there (or at full range when it meets nothing), draws its streak and is gone after
/// LifeTime seconds.
/// </summary>
public sealed class RayShoot : DamageBase
{
    public int Range = 10000;
    /// <summary>Where the shot ended: the hit point, or full range straight ahead.</summary>
    public Vector3 AimPoint;
    public SceneObject? Explosion;
    public float LifeTime = 1f;
    public LineRenderer? Trail;

    protected override void OnFirstFrame()
    {
        Vector3 from = Transform.Position;
        Vector3 forward = Transform.Forward;
        bool hit = Host.Physics.Raycast(new Ray(from, forward), out RaycastHit struck, Range);
        AimPoint = hit ? struck.Point : from + forward * Range;

        SceneObject? blast = Explosion.IsAlive() ? Spawn(Explosion!, AimPoint, Transform.Rotation) : null;
        if (hit)
            struck.Object.SendMessage(nameof(Health.ApplyDamage), Damage);
        // The blast goes for what the shot was aimed at.
        Damage? fuse = blast?.GetComponent<Damage>();
        if (fuse is not null)
            fuse.TargetTag = TargetTag;

        if (Trail.IsAlive())
        {
            Trail!.Start = from;
            Trail.End = AimPoint;
        }
        Destroy(Object, LifeTime);
    }
}
