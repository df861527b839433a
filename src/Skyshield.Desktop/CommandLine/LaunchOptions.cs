using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop;

/// <summary>How the player (or a test harness) asked the game to start.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MaxSide = 16384;
    public const int DefaultFps = 60;
    public const int MaxFps = 1000;

    public bool Headless { get; init; }

    /// <summary>The computer plays, through the same taps as a person (an attract mode).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The launcher fires without a per-wave magazine, for this run only.</summary>
    public bool Unlimited { get; init; }

    /// <summary>Scene to open first; null means the one at build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>The world of an arcade run ("city", "airbase", "carriers"), or null; <see cref="Scene"/> is then its scene.</summary>
    public string? ArcadeWorld { get; init; }

    /// <summary>The date of the daily challenge to play, or null.</summary>
    public DateOnly? Daily { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Frame rate of the fixed-step clock: always used when headless, in the window only with <see cref="FixedClock"/>.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>
    /// The frame rate was given: the window's game clock then counts frames too, instead of
    /// reading real time, so a windowed run with the same seed draws exactly the same moments.
    /// </summary>
    public bool FixedClock { get; init; }

    /// <summary>Drawing quality for this run only, over the one in the settings; null keeps the setting.</summary>
    public QualityLevel? Quality { get; init; }

    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScriptPath { get; init; }
    public int? Seed { get; init; }
    public string? PrefsPath { get; init; }
    public string? LogPath { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Keep the run's replay in this file, written when the run ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the replay in this file: its seed, scene and settings, its inputs and nothing else.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Write the game's emblem here as the desktop icon instead of running the game.</summary>
    public string? IconPath { get; init; }

    /// <summary>Help text: a usage line, then one line per option. Built when first shown, not at every start.</summary>
    public static string Usage => UsageText.Value;

    /// <summary>Reads the arguments without printing or exiting; the caller decides what to show.</summary>
    public static LaunchParse Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return new LaunchSyntax().Parse(args);
    }

    private static class UsageText
    {
        public static readonly string Value = new LaunchSyntax().Usage();
    }
}
