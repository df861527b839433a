using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop;

/// <summary>The host of one run, windowed or not: the game's scenes, the player's preferences, the log to standard output and its file.</summary>
public static class GameSession
{
    public static GameHost Create(LaunchOptions options, IClock clock, Preferences preferences, Diagnostics diagnostics,
        TextWriter stdout, TextWriter? logFile)
    {
        var host = new GameHost(new GameHostOptions
        {
            Catalog = SkyshieldGame.CreateCatalog(),
            Clock = clock,
            Seed = options.Seed,
            ScreenSize = new Vector2(options.Width, options.Height),
            Preferences = preferences,
            Diagnostics = diagnostics,
        });
        // A long run must not keep every line in memory; the writers get them as they come and
        // are flushed once a frame. Each is its own sink, so one that fails leaves the other going.
        host.Log.Capture = false;
        // A windowed run that keeps its log out of the terminal hands over TextWriter.Null.
        if (stdout != TextWriter.Null)
            host.Log.AddSink(new WriterSink("standard output", stdout));
        if (logFile is not null)
            host.Log.AddSink(new WriterSink($"the log file '{TextPreview.Of(options.LogPath, TextPreview.PathLength)}'", logFile));
        GameStatics.Attach(host);
        if (options.Unlimited)
            DisplaySettings.UnlimitedForThisRun(host);
        DisplaySettings.ApplyVolumes(host);
        // Before a recorder takes down the day the run plays.
        if (options.Daily is DateOnly day)
            Game.Arcade.ArcadeDaily.Date = day;
        return host;
    }

    public static void Start(GameHost host, LaunchOptions options)
    {
        if (options.Scene is null)
        {
            host.Start(0);
            return;
        }
        // Straight into a mission: choose its chapter first, as the menu would have.
        int chapter = MainMenuGM.ChapterOfScene(options.Scene);
        if (chapter > 0)
            MainMenuGM.ChapterSelected = chapter;
        host.Start(options.Scene);
    }
}
