namespace Skyshield.Game.Arcade.Upgrades;

/// <summary>The four things the arcade points buy, in the order the shop lists them.</summary>
public enum UpgradeKind
{
    Blast = 0,
    Reload = 1,
    Speed = 2,
    Magazine = 3,
}

/// <summary>How many steps of each upgrade the player owns, 0 to <see cref="Max"/> each.</summary>
public readonly record struct UpgradeLevels(int Blast, int Reload, int Speed, int Magazine)
{
    public const int Max = 5;

    public static readonly UpgradeKind[] Kinds = [UpgradeKind.Blast, UpgradeKind.Reload, UpgradeKind.Speed, UpgradeKind.Magazine];

    public int this[UpgradeKind kind] => kind switch
    {
        UpgradeKind.Blast => Blast,
        UpgradeKind.Reload => Reload,
        UpgradeKind.Speed => Speed,
        UpgradeKind.Magazine => Magazine,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The same levels with one of them set (kept within 0 and <see cref="Max"/>).</summary>
    public UpgradeLevels With(UpgradeKind kind, int level)
    {
        level = Math.Clamp(level, 0, Max);
        return kind switch
        {
            UpgradeKind.Blast => this with { Blast = level },
            UpgradeKind.Reload => this with { Reload = level },
            UpgradeKind.Speed => this with { Speed = level },
            UpgradeKind.Magazine => this with { Magazine = level },
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }
}
