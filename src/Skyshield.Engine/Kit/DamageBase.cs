using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Kit;

/// <summary>
/// What every damage dealer carries: how hard it hits and which tags it is meant for. Blasts
/// and instant-hit weapons build on it; the base itself runs nothing.
/// </summary>
public abstract class DamageBase : Component
{
    /// <summary>Hit points taken from whatever is struck.</summary>
    public int Damage = 20;
    public List<string> TargetTag = new() { "Enemy" };
}
