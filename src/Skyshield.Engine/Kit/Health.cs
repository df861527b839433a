using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>Hit points; the object dies once when they run out, paying its reward on the way.</summary>
public sealed class Health : Component
{
    /// <summary>
    /// Whole hit points as the game's weapons and spawners deal them; kept a float so a blast's
    /// fractional Amount still counts in full.
    /// </summary>
    public float HP = 100f;
    public float MaxHP = 100f;
    /// <summary>Template spawned where the object dies, turned as it was.</summary>
    public SceneObject? DeathEffect;
    /// <summary>Seconds the death effect's copy lives; zero or less leaves its end to the effect.</summary>
    public float DeathEffectLifetime = 3f;

    public bool IsDead { get; private set; }

    /// <summary>
    /// Lowers HP by a positive amount; at or below zero the object dies. A dead object takes no
    /// more. Reached by name too, where an integer damage (a ray's) is widened on the way.
    /// </summary>
    public void ApplyDamage(float amount)
    {
        if (IsDead || !(amount > 0f))
            return;
        HP -= amount;
        if (HP <= 0f)
            Die();
    }

    private void Die()
    {
        IsDead = true;
        if (DeathEffect.IsAlive())
        {
            SceneObject effect = Spawn(DeathEffect!, Transform.Position, Transform.Rotation);
            if (DeathEffectLifetime > 0f)
                Destroy(effect, DeathEffectLifetime);
        }
        GetComponent<Reward>()?.Grant();
        Destroy(Object);
    }
}
