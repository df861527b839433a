using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Missiles;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// Wider bursts: the interceptor's blast template, and the fire and ring it shows, grow by
/// <see cref="PowerUpKinds.WideScale"/>, so every burst made meanwhile reaches that much further.
/// A burst already burning keeps its size.
/// </summary>
public sealed class WideBlast : PowerUpEffect
{
    private SceneObject? blast, effect;
    private Fireball? fire;
    private Vector3 blastScale, effectScale;
    private float fireStart, fireEnd;

    protected override void Apply()
    {
        if (Weapon()?.Current?.Projectile?.GetComponent<Interceptor>() is not { } shot)
            return;
        (blast, effect) = (shot.spheree, shot.Effect);
        if (blast is not null)
        {
            blastScale = blast.Transform.LocalScale;
            blast.Transform.LocalScale = blastScale * PowerUpKinds.WideScale;
        }
        if (effect is not null)
        {
            // Its sparks and smoke go by the scale; the fire and its ring by their own radii.
            effectScale = effect.Transform.LocalScale;
            effect.Transform.LocalScale = effectScale * PowerUpKinds.WideScale;
            fire = effect.GetComponent<Fireball>();
            if (fire is not null)
            {
                (fireStart, fireEnd) = (fire.StartRadius, fire.EndRadius);
                (fire.StartRadius, fire.EndRadius) = (fireStart * PowerUpKinds.WideScale, fireEnd * PowerUpKinds.WideScale);
            }
        }
    }

    protected override void Restore()
    {
        if (blast is not null)
            blast.Transform.LocalScale = blastScale;
        if (effect is not null)
            effect.Transform.LocalScale = effectScale;
        if (fire is not null)
            (fire.StartRadius, fire.EndRadius) = (fireStart, fireEnd);
        (blast, effect, fire) = (null, null, null);
    }
}
