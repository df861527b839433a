using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.Arcade;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Replays;

namespace Skyshield.Desktop.Replays;

/// <summary>How a run is set up to play a replay, or to keep one, the same way with or without a window.</summary>
public static class ReplaySession
{
    /// <summary>The options a replay may not be given beside it: each would make another run than the one kept.</summary>
    public static string? Clash(LaunchOptions options)
    {
        if (options.ReplayPath is null)
            return null;
        string? other = options.Seed is not null ? "--seed"
            : options.Daily is not null ? "--daily"
            : options.ArcadeWorld is not null ? "--mode"
            : options.Scene is not null ? "--scene"
            : options.Autoplay ? "--autoplay"
            : options.ScriptPath is not null ? "--script"
            : options.Unlimited ? "--unlimited"
            : options.FixedClock ? "--fps"
            : options.Width != LaunchOptions.DefaultWidth || options.Height != LaunchOptions.DefaultHeight ? "--size"
            : null;
        if (options.RecordPath is not null && other is null)
            return "Option '--record' cannot be used with '--replay': the replay is the run's record already.";
        return other is null ? null
            : $"Option '{other}' cannot be used with '--replay': a replay plays with the seed, scene, size, clock and settings it was recorded with.";
    }

    /// <summary>The run's options as the replay says.</summary>
    public static LaunchOptions Options(LaunchOptions options, Replay replay) => options with
    {
        Seed = replay.Seed,
        Scene = replay.Scene,
        Width = replay.Width,
        Height = replay.Height,
        Fps = replay.Fps ?? LaunchOptions.DefaultFps,
        FixedClock = replay.Fps is not null,
        Unlimited = replay.Unlimited,
        Autoplay = false,
    };

    /// <summary>
    /// A replay's own preferences, in memory: it starts from the kept settings, and what it wins
    /// (a cleared chapter, a high score) is never saved. Only the sound switch is the player's.
    /// </summary>
    public static Preferences Preferences(Preferences player)
    {
        Preferences own = Engine.Storage.Preferences.InMemory();
        if (player.HasKey(PreferenceKeys.Sound))
            own.SetInt(PreferenceKeys.Sound, player.GetInt(PreferenceKeys.Sound, 1));
        return own;
    }

    /// <summary>The kept settings that change the rules, on a host made for the replay, before it starts.</summary>
    public static void Prepare(GameHost host, Replay replay)
    {
        DisplaySettings.SetTutorial(host, replay.Tutorial);
        if (replay.ChaptersCleared is int cleared)
            host.Preferences.SetInt(PreferenceKeys.ChaptersCleared, cleared);
        ArcadeDaily.KeptDay = replay.Daily;
        UpgradeStore.Beside(host.Preferences, host.Diagnostics).Restore(replay.Upgrades.Earned, replay.Upgrades.Spent, replay.Upgrades.Levels);
    }

    /// <summary>
    /// After a frame: a top-ten row's "Watch" that was pressed in it, as its replay ready to play;
    /// a file that cannot be played says why in the log and on the result panel instead.
    /// </summary>
    public static Replay? TakeEntryRequest(GameHost host)
    {
        if (host.Shared.Take<EntryReplayRequest>() is not { } request)
            return null;
        switch (ReplayFile.Load(request.Path))
        {
            case ReplayLoad.Loaded loaded:
                return loaded.Replay;
            case ReplayLoad.Refused refused:
                request.Refusal = refused.Message;
                host.Log.Write(refused.Message);
                return null;
            default:
                return null;
        }
    }

    /// <summary>The scene the run starts in, by name, as a replay's header keeps it.</summary>
    public static string SceneOf(LaunchOptions options) => options.Scene ?? SkyshieldGame.CreateCatalog().NameOf(0);
}
