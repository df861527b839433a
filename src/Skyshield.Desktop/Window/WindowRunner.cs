using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Audio;
using Skyshield.Desktop.Platform;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Replays;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game.Player;

namespace Skyshield.Desktop.Window;

/// <summary>The game in a native window on the real clock (or on counted frames, when asked): input in, a frame, a picture out.</summary>
public static class WindowRunner
{
    /// <summary>
    /// How the game's window is asked for; the render benchmark opens its window the same way.
    /// No multisampling: a window's is fixed when it opens, so the frame is smoothed off screen
    /// instead (see <see cref="FrameSmoothing"/>), where the quality can change during play.
    /// </summary>
    public const ConfigFlags StartFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    public static int Run(LaunchOptions options, InputScript? script, Preferences preferences, Diagnostics diagnostics,
        TextWriter stdout, TextWriter stderr, TextWriter? logFile, StopSignals signals, Replay? replay = null)
    {
        // The window library crashes on a display it cannot open, so that is found out first.
        string? problem = DisplayCheck.Problem(() => signals.Requested);
        if (signals.Requested)
            return signals.ExitCode;
        if (problem is not null)
        {
            stderr.WriteLine(problem);
            return Launcher.Failed;
        }
        int displayRate;
        try
        {
            if (!OpenWindow(options.Width, options.Height, stderr, out displayRate))
            {
                stderr.WriteLine("The window could not be opened: the display refused it or has no OpenGL 3.3 support.");
                return Launcher.Failed;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            stderr.WriteLine($"The window library could not be loaded ({TextPreview.Of(e.Message, TextPreview.PathLength)}); check that OpenGL and X11 libraries are installed.");
            return Launcher.Failed;
        }

        try
        {
            return Loop(options, script, preferences, diagnostics, stdout, stderr, logFile, signals, displayRate, replay);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe bool OpenWindow(int width, int height, TextWriter stderr, out int displayRate)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(StartFlags);
        // One start only: a start that fails never comes back (see RaylibLog.Starting), and a
        // second one after it would build on what the first left half done.
        RaylibLog.Starting(Environment.GetEnvironmentVariable("DISPLAY") ?? "", stderr);
        Raylib.InitWindow(width, height, "Skyshield");
        RaylibLog.Started();
        displayRate = 0;
        // The display may have gone between the check and the start: no drawing without a window.
        if (!Raylib.IsWindowReady() || Raylib.GetWindowHandle() is null)
            return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync does nothing on a virtual screen; the frame cap keeps such a run from spinning.
        displayRate = refresh is >= 30 and <= 360 ? refresh : 60;
        Raylib.SetTargetFPS(displayRate);
        return true;
    }

    private static int Loop(LaunchOptions options, InputScript? script, Preferences preferences, Diagnostics diagnostics,
        TextWriter stdout, TextWriter stderr, TextWriter? logFile, StopSignals signals, int displayRate, Replay? replay)
    {
        using var gpu = new Gpu();
        using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
        using var smoothing = new FrameSmoothing();
        var quality = new WindowQuality(options.Quality, displayRate);
        bool smoothingMissed = false;
        var platform = new DesktopPlatform(diagnostics, Raylib.SetClipboardText);
        using var audio = RaylibAudioOutput.Open(diagnostics);
        using var pointer = new PointerInput(RawButtons.Open());
        GameHost Make(LaunchOptions with, IClock clock, Preferences prefs)
        {
            GameHost made = GameSession.Create(with, clock, prefs, diagnostics, stdout, logFile);
            made.Drawer = renderer;
            made.App.Platform = platform;
            made.Audio.Output = audio;
            return made;
        }

        var run = replay is null
            ? WindowRun.Played(options, script, stderr, preferences, Make)
            : WindowRun.Watched(options, replay, preferences, Make, ReplayEnd.Quit, 0);
        if (replay is not null)
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        long frames = 0;
        bool everFocused = false;
        bool saved = true;
        int code = Launcher.Ok;
        while (!Raylib.WindowShouldClose())
        {
            if (signals.Requested)
            {
                code = signals.ExitCode;
                break;
            }
            GameHost host = run.Host;
            bool minimised = Raylib.IsWindowMinimized();
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            // A window that never had focus (a virtual screen without a window manager) has lost nothing.
            // A replay's focus is the one it kept.
            if (run.Replay is null)
                host.App.HasFocus = !minimised && (focused || !everFocused);
            if (minimised)
            {
                // Nothing to see: no drawing, and the game's clock stands still until it is back.
                run.RealClock?.Hold();
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                if (run.Replay is null)
                    pointer.FeedMinimised(host.Input);
                continue;
            }
            run.RealClock?.Release();
            bool keptFrame = run.Step();

            run.Recorder?.BeginFrame(host, run.Clock.Now);
            if (run.Replay is null)
            {
                if (PointerInput.FullscreenToggleAsked())
                    host.App.FullScreen = !host.App.FullScreen;
                // The settings switch and the keys both only state the wish; the window follows it here.
                if (host.App.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    Raylib.ToggleBorderlessWindowed();
                pointer.Feed(host.Input);
                host.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            run.Player?.Feed(host, run.Clock.Now);
            run.Bot?.BeforeFrame(host);
            run.Recorder?.EndFeeding();

            // A replay takes no other input: Escape only ends it.
            bool replayOver = run.Replay is not null && (!keptFrame || run.Frames + 1 >= run.Replay.Frames || Raylib.IsKeyPressed(KeyboardKey.Escape));
            bool last = (options.Frames is int max && frames + 1 >= max)
                || (options.Seconds is double seconds && run.Clock.Now >= seconds)
                || run.Player is { QuitReached: true }
                || (replayOver && run.AtEnd == ReplayEnd.Quit);

            RenderQuality look = quality.ForFrame(host, Raylib.GetFrameTime());
            renderer.EffectDensity = look.EffectDensity;
            Raylib.BeginDrawing();
            smoothing.Begin(look.Edges, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Frame();
            smoothing.End();
            if (smoothing.Drawing != look.Edges && !smoothingMissed)
            {
                smoothingMissed = true;
                host.Log.Write($"quality: this display cannot give {RenderQuality.Name(look.Edges)}; drawing without smoothing");
            }
            // A quit from inside the game makes this frame the last one too, and it is the one to keep.
            last |= host.App.QuitRequested;
            if (last && options.ScreenshotPath is not null)
                saved = SaveScreenshot(options.ScreenshotPath, stderr);
            Raylib.EndDrawing();
            frames++;
            run.Frames++;
            run.NoteScene();
            if (last)
                break;
            if (run.Offer is { Requested: true })
            {
                // The run just played, again from its start; the frames before its mission go by undrawn.
                run.Offer.Requested = false;
                if (run.Recorder!.Overflowed)
                    continue;
                ReplayLoad load = ReplayFile.Parse(run.Recorder.Text(run.Frames), "the run just played");
                // A record the reader refuses is said in the log, never a crash; the run goes on.
                if (load is not ReplayLoad.Loaded kept)
                {
                    if (load is ReplayLoad.Refused refused)
                        run.Host.Log.Write(refused.Message);
                    continue;
                }
                Finish(run, options, stderr);
                run = WindowRun.Watched(options, kept.Replay, preferences, Make, ReplayEnd.Menu, run.MissionFrame);
                if (!run.CatchUp(signals))
                    break;
            }
            else if (ReplaySession.TakeEntryRequest(run.Host) is { } entry)
            {
                // A top-ten entry's own run, from its file; back to the menu after it, as above.
                Finish(run, options, stderr);
                run = WindowRun.Watched(options, entry, preferences, Make, ReplayEnd.Menu, entry.MissionFrame);
                if (!run.CatchUp(signals))
                    break;
            }
            else if (replayOver && run.AtEnd == ReplayEnd.Menu)
            {
                run.Host.Log.Flush();
                run = WindowRun.Menu(options, preferences, Make);
            }
        }
        Finish(run, options, stderr);
        // A stop signal's code wins; otherwise a screenshot that could not be written fails the run.
        return code != Launcher.Ok ? code : saved ? Launcher.Ok : Launcher.Failed;
    }

    private static void Finish(WindowRun run, LaunchOptions options, TextWriter stderr)
    {
        run.Host.Audio.Output = null;
        run.Host.Log.Flush();
        // Only the run the command line started is written: a watched one is that run again.
        if (options.RecordPath is not null && run.First && run.Recorder is not null)
            run.Recorder.Write(options.RecordPath, stderr, run.Frames);
    }

    /// <summary>
    /// Reads back what this frame drew (before the buffers swap) and writes it as a PNG; false,
    /// with the reason on standard error, when the file cannot be written.
    /// </summary>
    private static unsafe bool SaveScreenshot(string path, TextWriter stderr)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
            png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.UnloadImage(image);
        if (png is null || size <= 0)
        {
            Raylib.MemFree(png);
            stderr.WriteLine($"The screenshot could not be encoded as a PNG, so nothing was written to {StoredFile.Quote(full)}.");
            return false;
        }
        try
        {
            // Written here rather than by the library, so a failure comes back with its reason.
            return PictureFile.Write(path, new ReadOnlySpan<byte>(png, size), "screenshot", stderr);
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
