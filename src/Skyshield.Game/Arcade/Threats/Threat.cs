using Skyshield.Engine.Objects;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>The arcade's enemies beyond the plain missile, in the order the waves bring them in.</summary>
public enum ThreatKind
{
    Fast,
    Splitting,
    Bomber,
    Shielded,
}

/// <summary>Which threat an object is, and how fast it flies against the wave's own missiles.</summary>
public sealed class Threat : Component
{
    public ThreatKind kind;
    /// <summary>Its speed as a share of the wave's missile speed.</summary>
    public float pace = 1f;
}
