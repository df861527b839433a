using Skyshield.Engine.Objects;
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
