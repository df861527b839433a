using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>A marker that scenes carry; it does nothing on its own.</summary>
public sealed class ObjectSpawner : Component
{
}
