using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Player;

/// <summary>A blast volume: removes every enemy missile it touches and stays itself.</summary>
public sealed class sphereColider : Component
{
    /// <summary>Missiles this blast has downed so far, its interceptor's own included: the score's multiplier.</summary>
    public int kills;

    protected override void OnContact(Contact contact)
    {
        if (!contact.Other.CompareTag(ImpactTags.EnemyBullet))
            return;
        if (Score.MissionScore.Of(Host)?.Downed(contact.Other, kills + 1) == true)
            kills++;
        Host.Audio.PlayOneShot(Engine.Audio.Clips.Hit, 0.6f);
        Destroy(contact.Other);
    }
}
