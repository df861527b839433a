using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Player;

/// <summary>Trades its own object for the enemy missile it touches: both go at the end of the frame.</summary>
public sealed class CollisionWithEnemy : Component
{
    protected override void OnContact(Contact contact)
    {
        if (!contact.Other.CompareTag(ImpactTags.EnemyBullet))
            return;
        Destroy(contact.Other);
        Destroy(Object);
    }
}
