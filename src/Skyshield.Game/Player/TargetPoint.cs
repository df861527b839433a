using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>The point an enemy missile switches off when it strikes this object; the missile reads it.</summary>
public sealed class TargetPoint : Component
{
    public SceneObject? targetPoint;
}
