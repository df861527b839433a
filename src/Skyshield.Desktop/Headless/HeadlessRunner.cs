using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game.Player;
using Skyshield.Game.Score;

namespace Skyshield.Desktop.Headless;

/// <summary>
/// A run without a window, as fast as the processor allows, on a manual clock at the chosen
/// frame rate. Standard output carries the game log and nothing else. A stop signal ends it
/// between two frames.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, InputScript? script, Preferences preferences, Diagnostics diagnostics,
        TextWriter stdout, TextWriter stderr, TextWriter? logFile, StopSignals signals)
    {
        var clock = new ManualClock(options.Fps);
        var host = GameSession.Create(options, clock, preferences, diagnostics, stdout, logFile);
        GameSession.Start(host, options);

        var player = script is null ? null : new ScriptPlayer(script, stderr);
        var bot = options.Autoplay ? new AutoPlayer(options.Seed ?? 1) : null;
        // A bot with nothing else to bound its run plays one mission and stops there.
        bool oneMission = options.Autoplay && options.Frames is null && options.Seconds is null && script is null;
        long frames = 0;
        int code = Launcher.Ok;
        while (true)
        {
            if (signals.Requested)
            {
                code = signals.ExitCode;
                break;
            }
            if (options.Frames is int maxFrames && frames >= maxFrames)
                break;
            if (options.Seconds is double maxSeconds && clock.Now >= maxSeconds - 1e-9)
                break;
            clock.StepFrame();
            player?.Feed(host, clock.Now);
            if (player is { QuitReached: true })
                break;
            bot?.BeforeFrame(host);
            host.Frame();
            frames++;
            if (MissionScore.TakeResult(host) is { } result)
            {
                stderr.WriteLine(result.Line);
                if (oneMission)
                    break;
            }
            if (host.App.QuitRequested)
                break;
        }
        host.Log.Flush();
        return code;
    }
}
