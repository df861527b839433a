using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game;

namespace Skyshield.Desktop.Headless;

/// <summary>
/// A run without a window, as fast as the processor allows, on a manual clock at the chosen
/// frame rate. Standard output carries the game log and nothing else.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, InputScript? script, Preferences preferences, Diagnostics diagnostics,
        TextWriter stdout, TextWriter stderr, TextWriter? logFile)
    {
        var clock = new ManualClock(options.Fps);
        var host = new GameHost(new GameHostOptions
        {
            Catalog = SkyshieldGame.CreateCatalog(),
            Clock = clock,
            Seed = options.Seed,
            ScreenSize = new Vector2(options.Width, options.Height),
            Preferences = preferences,
            Diagnostics = diagnostics,
        });
        // A long run must not keep every line in memory; the writers get them as they come.
        host.Log.Capture = false;
        host.Log.AddListener(line =>
        {
            stdout.Write(line);
            stdout.Write('\n');
            if (logFile is not null)
            {
                logFile.Write(line);
                logFile.Write('\n');
            }
        });
        GameStatics.Attach(host);

        if (options.Scene is null)
            host.Start(0);
        else
            host.Start(options.Scene);

        var player = script is null ? null : new ScriptPlayer(script, stderr);
        long frames = 0;
        while (true)
        {
            if (options.Frames is int maxFrames && frames >= maxFrames)
                break;
            if (options.Seconds is double maxSeconds && clock.Now >= maxSeconds - 1e-9)
                break;
            clock.StepFrame();
            player?.Feed(host, clock.Now);
            if (player is { QuitReached: true })
                break;
            host.Frame();
            frames++;
            if (host.App.QuitRequested)
                break;
        }
        return 0;
    }
}
