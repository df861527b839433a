using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Player;

/// <summary>The launcher: a missile touching it shakes the camera, and the missile is left to end itself.</summary>
public sealed class collisionOfTankWithEnemyBullet : Component
{
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(ImpactTags.EnemyBullet))
            ImpactTags.ShakeMainCamera(this);
    }
}
