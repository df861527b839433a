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
        // Real time, unless the run asked for a frame rate: then every frame is one step of it. A
        // replay runs on the clock it was kept on, frame for frame.
        ReplayClock? keptClock = replay is { Fps: null } ? new ReplayClock(replay.Script) : null;
        var realClock = options.FixedClock || keptClock is not null ? null : new StopwatchClock();
        var microClock = realClock is null ? null : new MicrosecondClock(realClock);
        var frameClock = options.FixedClock ? new ManualClock(options.Fps) : null;
        IClock clock = (IClock?)keptClock ?? (IClock?)microClock ?? frameClock!;
        GameHost host = GameSession.Create(options, clock, preferences, diagnostics, stdout, logFile);
        if (replay is not null)
            ReplaySession.Prepare(host, replay);
        using var gpu = new Gpu();
        using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
        host.Drawer = renderer;
        using var smoothing = new FrameSmoothing();
        var quality = new WindowQuality(options.Quality, displayRate);
        bool smoothingMissed = false;
        host.App.Platform = new DesktopPlatform(diagnostics, Raylib.SetClipboardText);
        using var audio = RaylibAudioOutput.Open(diagnostics);
        host.Audio.Output = audio;
        host.ScreenSize = replay is null ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(replay.Width, replay.Height);
        // Every run is kept while it plays; --record writes it out at the end.
        var recorder = replay is null ? new ReplayRecorder(host, ReplaySession.SceneOf(options), frameClock is null ? null : options.Fps) : null;
        if (replay is not null)
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        GameSession.Start(host, options);

        using var pointer = new PointerInput(RawButtons.Open());
        var player = script is null ? null : new ScriptPlayer(script, stderr);
        var bot = options.Autoplay ? new AutoPlayer(options.Seed ?? Environment.TickCount) : null;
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
            bool minimised = Raylib.IsWindowMinimized();
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            // A window that never had focus (a virtual screen without a window manager) has lost nothing.
            // A replay's focus is the one it kept.
            if (replay is null)
                host.App.HasFocus = !minimised && (focused || !everFocused);
            if (minimised)
            {
                // Nothing to see: no drawing, and the game's clock stands still until it is back.
                realClock?.Hold();
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                if (replay is null)
                    pointer.FeedMinimised(host.Input);
                continue;
            }
            realClock?.Release();
            frameClock?.StepFrame();
            microClock?.Tick();
            bool keptFrame = keptClock?.Tick() ?? true;

            recorder?.BeginFrame(host, clock.Now);
            if (replay is null)
            {
                if (PointerInput.FullscreenToggleAsked())
                    host.App.FullScreen = !host.App.FullScreen;
                // The settings switch and the keys both only state the wish; the window follows it here.
                if (host.App.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    Raylib.ToggleBorderlessWindowed();
                pointer.Feed(host.Input);
                host.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            player?.Feed(host, clock.Now);
            bot?.BeforeFrame(host);
            recorder?.EndFeeding();

            // A replay takes no other input: Escape only ends it.
            bool replayOver = replay is not null && (!keptFrame || frames + 1 >= replay.Frames || Raylib.IsKeyPressed(KeyboardKey.Escape));
            bool last = (options.Frames is int max && frames + 1 >= max)
                || (options.Seconds is double seconds && clock.Now >= seconds)
                || player is { QuitReached: true }
                || replayOver;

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
            if (last)
                break;
        }
        host.Audio.Output = null;
        host.Log.Flush();
        if (options.RecordPath is not null)
            recorder?.Write(options.RecordPath, stderr, frames);
        // A stop signal's code wins; otherwise a screenshot that could not be written fails the run.
        return code != Launcher.Ok ? code : saved ? Launcher.Ok : Launcher.Failed;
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
