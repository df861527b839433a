using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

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
