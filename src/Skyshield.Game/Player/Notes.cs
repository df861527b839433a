using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>A place for a scene maker's notes on an object; it does nothing on its own.</summary>
public sealed class Notes : Component
{
}
