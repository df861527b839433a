using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>A marker for the tutorial's first screen; it does nothing on its own.</summary>
public sealed class TutorialInitial : Component
{
}
