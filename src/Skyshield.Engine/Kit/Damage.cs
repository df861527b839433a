using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>
/// The blast a projectile becomes: an effect, a bang, optionally damage to everything with
/// health nearby, and the projectile gone. A projectile goes off once. Area damage hurts by
/// Amount; the base's Damage and TargetTag are what the weapon that made the blast hands it.
/// </summary>
public sealed class Damage : DamageBase
{
    /// <summary>Template spawned where the projectile goes off, turned as it was.</summary>
    public SceneObject? Effect;
    /// <summary>Seconds the effect's copy lives; zero or less leaves its end to the effect.</summary>
    public float EffectLifetime = 3f;
    public string ExplosionSound = Clips.Explosion;
    public bool AreaDamage;
    public float Radius;
    public float Amount;

    private readonly List<SceneObject> victims = new();
    private bool activated;

    public bool IsActivated => activated;

    /// <summary>Goes off: effect, sound, area damage, then the projectile is destroyed. Later calls do nothing.</summary>
    public void Activate()
    {
        if (activated || !Object.IsAlive())
            return;
        activated = true;

        if (Effect.IsAlive())
        {
            SceneObject effect = Spawn(Effect!, Transform.Position, Transform.Rotation);
            if (EffectLifetime > 0f)
                Destroy(effect, EffectLifetime);
        }
        if (!string.IsNullOrEmpty(ExplosionSound))
            Host.Audio.PlayOneShot(ExplosionSound);
        if (AreaDamage)
            DamageAround();
        Destroy(Object);
    }

    private void DamageAround()
    {
        // Victims are gathered first: a death may spawn its effect and grow the object list mid-walk.
        victims.Clear();
        var all = Host.Objects.All;
        float reach = Radius * Radius;
        var centre = Transform.Position;
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject other = all[i];
            // The blast is this object; it does not hurt itself.
            if (other == Object || !other.ActiveInScene || other.GetComponent<Health>() is null)
                continue;
            if (Vector3.DistanceSquared(other.Transform.Position, centre) <= reach)
                victims.Add(other);
        }
        for (int i = 0; i < victims.Count; i++)
            if (victims[i].IsAlive())
                victims[i].SendMessage(nameof(Health.ApplyDamage), Amount);
        victims.Clear();
    }
}
