using System.Reflection;
using Skyshield.Game;

namespace Skyshield.Desktop.Replays;

/// <summary>
/// A kept run: what it started from (game version, seed, scene, screen, clock and the settings
/// that change the rules) and every input it was given, as an input script. Each header line is a
/// script comment, so the file also plays with <c>--script</c> as a test fixture.
/// </summary>
/// <param name="Fps">Frames a second of the fixed-step clock it ran on; null for the real clock, whose frames are in the script.</param>
/// <param name="ChaptersCleared">The stored progress at the start; null when none was stored.</param>
/// <param name="Frames">Frames the run made: a replay plays exactly as many.</param>
public sealed record Replay(
    string Version,
    int Seed,
    string Scene,
    int Width,
    int Height,
    int? Fps,
    bool Tutorial,
    bool Unlimited,
    int? ChaptersCleared,
    long Frames,
    InputScript Script)
{
    /// <summary>The day the run took for its daily challenge (its seed comes from it): the one it was given, else the day it was played.</summary>
    public DateOnly Daily { get; init; } = Game.Arcade.ArcadeDaily.Today;

    /// <summary>The arcade points and upgrade steps the run started with: they change an arcade run's weapon and what the shop sells.</summary>
    public UpgradesAtStart Upgrades { get; init; }

    /// <summary>Frames before the mission a watcher came to see: they may go by undrawn. 0 for a replay kept whole.</summary>
    public long MissionFrame { get; init; }

    /// <summary>The first line of every replay; the number is the layout of the lines after it.</summary>
    public const string Magic = "# skyshield replay";

    public const int Format = 1;

    /// <summary>A replay plays only on the build that made it: any change to a rule could move its result.</summary>
    public static string GameVersion { get; } =
        typeof(SkyshieldGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(SkyshieldGame).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}

/// <summary>What the upgrade store held when a run began.</summary>
public readonly record struct UpgradesAtStart(long Earned, long Spent, Game.Arcade.Upgrades.UpgradeLevels Levels);
