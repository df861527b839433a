using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;

namespace Skyshield.Game.Player;

/// <summary>The tag every enemy missile carries; compared exactly, letter case included.</summary>
internal static class ImpactTags
{
    public const string EnemyBullet = "EnemyBullet";

    /// <summary>One second of shake on the main camera, if there is one with a shake on it.</summary>
    public static void ShakeMainCamera(Component from)
    {
        SceneObject? camera = from.Host.FindWithTag(RenderWorld.MainCameraTag);
        CameraShake? shake = camera?.GetComponent<CameraShake>();
        if (shake is not null)
            shake.shakeDuration = 1f;
    }
}

/// <summary>A block of a defended target: a missile touching it shakes the camera; the missile deals its own damage.</summary>
public sealed class collisionOfCubeWithEnemyBullet : Component
{
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(ImpactTags.EnemyBullet))
            ImpactTags.ShakeMainCamera(this);
    }
}

/// <summary>The launcher: a missile touching it shakes the camera, and the missile is left to end itself.</summary>
public sealed class collisionOfTankWithEnemyBullet : Component
{
    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(ImpactTags.EnemyBullet))
            ImpactTags.ShakeMainCamera(this);
    }
}

/// <summary>A blast volume: removes every enemy missile it touches and stays itself.</summary>
public sealed class sphereColider : Component
{
    /// <summary>Missiles this blast has downed so far, its interceptor's own included: the score's multiplier.</summary>
    public int kills;

    protected override void OnContact(Contact contact)
    {
        if (!contact.Other.CompareTag(ImpactTags.EnemyBullet))
            return;
        if (Score.MissionScore.Current?.Downed(contact.Other, kills + 1) == true)
            kills++;
        Host.Audio.PlayOneShot(Engine.Audio.Clips.Hit, 0.6f);
        Destroy(contact.Other);
    }
}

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

/// <summary>Ties a second object (a block's city point) to the lifetime of its holder.</summary>
public sealed class DestroyScript : Component
{
    public SceneObject? RelatedCityPoint;

    protected override void OnDestroyed()
    {
        if (RelatedCityPoint.IsAlive())
            Destroy(RelatedCityPoint);
    }
}
