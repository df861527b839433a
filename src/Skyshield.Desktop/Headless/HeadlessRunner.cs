using Skyshield.Desktop.Replays;
using Skyshield.Engine;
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
        TextWriter stdout, TextWriter stderr, TextWriter? logFile, StopSignals signals, Replay? replay = null)
    {
        var clock = new ManualClock(options.Fps);
        // A replay kept on the real clock runs each frame at the time it kept.
        ReplayClock? kept = replay is { Fps: null } ? new ReplayClock(replay.Script) : null;
        var host = GameSession.Create(options, (IClock?)kept ?? clock, preferences, diagnostics, stdout, logFile);
        if (replay is not null)
            ReplaySession.Prepare(host, replay);
        var recorder = options.RecordPath is null ? null : new ReplayRecorder(host, ReplaySession.SceneOf(options), options.Fps);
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
            if (replay is not null && frames >= replay.Frames)
                break;
            IClock now = (IClock?)kept ?? clock;
            if (options.Seconds is double maxSeconds && now.Now >= maxSeconds - 1e-9)
                break;
            if (kept is not null)
                kept.Tick();
            else
                clock.StepFrame();
            recorder?.BeginFrame(host, now.Now);
            player?.Feed(host, now.Now);
            bool quit = player is { QuitReached: true };
            if (!quit)
                bot?.BeforeFrame(host);
            recorder?.EndFeeding();
            if (quit)
                break;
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
        recorder?.Write(options.RecordPath!, stderr, frames);
        return code;
    }
}
