using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Player;

/// <summary>A block of a defended target: a missile touching it shakes the camera; the missile deals its own damage.</summary>
public sealed class collisionOfCubeWithEnemyBullet : Component
{
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(ImpactTags.EnemyBullet))
            ImpactTags.ShakeMainCamera(this);
    }
}
