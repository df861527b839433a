using System.Globalization;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Arcade.Upgrades;

/// <summary>What each step of an upgrade does to the launcher, what it costs, and how the shop names it.</summary>
public static class ArcadeUpgrades
{
    public const float BlastPerStep = 0.08f;
    public const float ReloadPerStep = 0.08f;
    public const float SpeedPerStep = 0.10f;
    public const int RoundsPerStep = 2;

    /// <summary>The price of the step above each level: each costs more than the last, so the top steps are earned over many runs.</summary>
    public static readonly int[] Costs = [2000, 4000, 7000, 11000, 16000];

    /// <summary>What the next step of an upgrade costs from <paramref name="level"/>, or null at the top.</summary>
    public static int? CostFrom(int level) => level >= 0 && level < Costs.Length ? Costs[level] : null;

    /// <summary>Every step below <paramref name="level"/> together: what buying up to it cost.</summary>
    public static int SpentUpTo(int level)
    {
        int sum = 0;
        for (int i = 0; i < Math.Min(level, Costs.Length); i++)
            sum += Costs[i];
        return sum;
    }

    /// <summary>The record with the weapon steps applied; at level 0 every number stays as the record has it.</summary>
    public static Chapter Apply(Chapter record, UpgradeLevels levels) => record with
    {
        BlastRadius = record.BlastRadius * (1f + BlastPerStep * levels.Blast),
        FireInterval = record.FireInterval * (1f - ReloadPerStep * levels.Reload),
        InterceptorSpeed = record.InterceptorSpeed * (1f + SpeedPerStep * levels.Speed),
        ExtraRounds = record.ExtraRounds + RoundsPerStep * levels.Magazine,
    };

    public static string Name(UpgradeKind kind) => kind switch
    {
        UpgradeKind.Blast => "Blast radius",
        UpgradeKind.Reload => "Reload",
        UpgradeKind.Speed => "Interceptor speed",
        _ => "Magazine",
    };

    /// <summary>What one step gives, in the player's words, from the numbers above.</summary>
    public static string StepText(UpgradeKind kind) => kind switch
    {
        UpgradeKind.Blast => Percent("+", BlastPerStep, "blast"),
        UpgradeKind.Reload => Percent("-", ReloadPerStep, "time between shots"),
        UpgradeKind.Speed => Percent("+", SpeedPerStep, "speed"),
        _ => string.Create(CultureInfo.InvariantCulture, $"+{RoundsPerStep} interceptors a wave a step"),
    };

    private static string Percent(string sign, float share, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"{sign}{MathF.Round(share * 100f):0} % {what} a step");
}
