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
        SceneObject other = contact.Other;
        if (!other.CompareTag(ImpactTags.EnemyBullet))
            return;
        if (other.GetComponent<IWithstandsBlast>()?.Withstands(Object) == true)
            return;
        if (Score.MissionScore.Of(Host)?.Downed(other, kills + 1) == true)
            kills++;
        Host.Audio.PlayOneShot(Engine.Audio.Clips.Hit, 0.6f);
        Destroy(other);
    }
}

/// <summary>Something a blast may fail to down: a shielded missile that only a close burst breaks.</summary>
public interface IWithstandsBlast
{
    /// <summary>
    /// Whether it stays up when <paramref name="blast"/> touches it. Both sides of one touch ask,
    /// in either order, and get the same answer; what the blast does to it happens once.
    /// </summary>
    bool Withstands(SceneObject blast);
}
