using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// The game's window in each chapter's busiest ten seconds: the bot plays on the manual clock, a
/// sixtieth of a second a frame, headless up to the busy stretch of wave 5, then every frame is
/// drawn in a real window (the game's own start flags, uncapped) and timed from BeginDrawing to
/// EndDrawing, the swap included. The same seconds are drawn again beside a bare loop that draws
/// the same picture with plain Raylib-cs calls, frame for frame, to show what the game's drawing
/// costs over a plain one. Every pass replays the same seeded run from its start.
/// </summary>
internal static class RenderBenchmark
{
    private const int Seed = 1;
    // Drawn but not timed before each pass, so the first timed frames do not pay for the compiler.
    private const int WarmupFrames = 60;
    private static readonly Vector2 Hd = new(1280, 720), FullHd = new(1920, 1080);

    private sealed class Pass
    {
        public double[] Ms = Array.Empty<double>();
        public int MaxDraws;
        public int FirstMismatch = -1;
        public double BytesPerFrame;
        public double Fps => Ms.Length / (Ms.Sum() / 1000);
    }

    private sealed class Pairs
    {
        public readonly List<double> Game = new(), Bare = new(), Ratio = new();
        public int BareDraws, Instances;
    }

    /// <summary>Copies the picture into the bare loop at the moment the game draws it; the copying is kept out of the timing.</summary>
    private sealed class CapturingDrawer(IFrameDrawer game, BareLoop bare) : IFrameDrawer
    {
        public long CaptureTicks;

        public void Draw(GameHost host)
        {
            long start = Stopwatch.GetTimestamp();
            bare.Capture(host);
            CaptureTicks = Stopwatch.GetTimestamp() - start;
            game.Draw(host);
        }
    }

    public static void Run(string? shots)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render benchmark skipped: no DISPLAY (run it under xvfb-run)");
            return;
        }
        Console.WriteLine($"runtime: TieredPGO {AppContext.GetData("System.Runtime.TieredPGO") ?? "default"}, "
            + $"CallCountingDelayMs {AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs") ?? "default"}");
        Chapter[] chapters = Chapters.All.ToArray();
        var busy = new BusyWindow[chapters.Length];
        for (int c = 0; c < chapters.Length; c++)
        {
            busy[c] = BusyWindow.Find(chapters[c], Seed);
            BusyWindow b = busy[c];
            Console.WriteLine($"{b.Chapter.Key}, seed {Seed}: busiest 10 s of wave {b.Wave} from {b.Start / (double)BusyWindow.Fps:0.00} s "
                + $"(frames {b.Start}..{b.End - 1}), {b.MeanLoad:0} things to draw a frame on average, {b.Load[b.PeakFrame]} at the peak (frame {b.PeakFrame})");
        }
        if (shots is not null)
            Directory.CreateDirectory(shots);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowRunner.StartFlags);
        Raylib.InitWindow((int)Hd.X, (int)Hd.Y, "Skyshield render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("render benchmark skipped: the window would not open");
            return;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var gpu = new Gpu();
            using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
            using var bare = new BareLoop();
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int cap = refresh is >= 30 and <= 360 ? refresh : 60;
            var hd = new Pass[chapters.Length];
            var full = new Pass[chapters.Length];
            var pairs = new Pairs[chapters.Length];
            var rss = new double[chapters.Length];
            var capped = new double[chapters.Length];
            for (int c = 0; c < chapters.Length; c++)
            {
                hd[c] = Timed(busy[c], Hd, renderer);
                rss[c] = ResidentMib();
                capped[c] = Capped(busy[c], renderer, cap);
                pairs[c] = Paired(busy[c], renderer, bare, shots);
            }
            if (!Resize(FullHd))
                Console.WriteLine($"the window would not grow to 1920x1080 (it is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}); the 1080p figures are of that size");
            for (int c = 0; c < chapters.Length; c++)
                full[c] = Timed(busy[c], FullHd, renderer);

            Console.WriteLine($"window frames, uncapped, 4x MSAA as the game asks for it; per-frame fps as slowest / median / fastest frame:");
            var allRatios = new List<double>();
            for (int c = 0; c < chapters.Length; c++)
            {
                string key = chapters[c].Key;
                Pairs p = pairs[c];
                allRatios.AddRange(p.Ratio);
                Console.WriteLine($"  {key,-9} 720p: {hd[c].Fps,5:0.0} fps over the 10 s ({FpsSpread(hd[c].Ms)} per frame), {hd[c].MaxDraws} draw calls at most, "
                    + $"{hd[c].BytesPerFrame:0} bytes allocated a frame (spawns included)");
                Console.WriteLine($"  {key,-9} 1080p: {full[c].Fps,5:0.0} fps over the 10 s ({FpsSpread(full[c].Ms)} per frame), {full[c].MaxDraws} draw calls at most");
                Console.WriteLine($"  {key,-9} capped at {cap} fps as a player runs it: {capped[c]:0.0} fps; resident memory at the end of the busy window {rss[c]:0} MiB");
                Spread ratio = Spread.Of(p.Ratio.ToArray());
                Console.WriteLine($"  {key,-9} against the bare loop at 720p, frame for frame ({p.Ratio.Count} pairs): game {Spread.Of(p.Game.ToArray()).Median:0.00} ms, "
                    + $"bare {Spread.Of(p.Bare.ToArray()).Median:0.00} ms (median), ratio {ratio.Format("0.00")} (min / median / max); "
                    + $"bare draw calls {p.BareDraws} at most, {p.Instances} instances at most");
                if (hd[c].FirstMismatch >= 0 || full[c].FirstMismatch >= 0)
                    Console.WriteLine($"  {key,-9} WARNING: the replay drew another run than the search found (first differing frame: 720p {hd[c].FirstMismatch}, 1080p {full[c].FirstMismatch})");
            }
            if (shots is not null)
                Console.WriteLine($"shots of each chapter's busiest frame at 1280x720, the game's and the bare loop's: {Path.GetFullPath(shots)}");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_ch{chapters[c].Number}_720p {FpsSpread(hd[c].Ms)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_ch{chapters[c].Number}_1080p {FpsSpread(full[c].Ms)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_capped_ch{chapters[c].Number}_720p {capped[c]:0.0} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_draws_busy_ch{chapters[c].Number} {hd[c].MaxDraws} draws");
            Console.WriteLine($"figure window_vs_bare_ratio {Spread.Of(allRatios.ToArray()).Format("0.00")} x");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_rss_mib_ch{chapters[c].Number} {rss[c]:0} MiB");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames per second of the slowest, the median and the fastest frame.</summary>
    private static string FpsSpread(double[] ms)
    {
        Spread s = Spread.Of(ms);
        return new Spread(1000 / s.Max, 1000 / s.Median, 1000 / s.Min).Format("0.0");
    }

    /// <summary>
    /// Replays the seeded run from its start: headless up to a little before the busy window, then
    /// every frame through <paramref name="frame"/> (given the frame's place in the window, negative
    /// while warming up), which draws it; the clock has already stepped.
    /// </summary>
    private static void Replay(BusyWindow busy, Vector2 size, IFrameDrawer drawer, Action<HeadlessHost, int> frame)
    {
        var run = new MissionRun(busy.Chapter, busy.Seed, new AutoPlayer(busy.Seed));
        int first = Math.Max(0, busy.Start - WarmupFrames);
        if (first == 0)
            run.Host.Host.ScreenSize = size;
        int f = 0;
        run.Play(maxSeconds: (busy.End + 0.5) / BusyWindow.Fps, perFrame: h =>
        {
            if (f < first)
            {
                h.Step();
                // The bot reads the screen before each frame, so the window's size is there before the first drawn one.
                if (++f == first)
                    h.Host.ScreenSize = size;
                return;
            }
            h.Host.Drawer = drawer;
            h.Clock.StepFrame();
            frame(h, f - busy.Start);
            f++;
        });
        run.Host.Host.Drawer = null;
    }

    private static Pass Timed(BusyWindow busy, Vector2 size, SceneRenderer renderer)
    {
        var pass = new Pass { Ms = new double[busy.Length] };
        long bytes = 0;
        Replay(busy, size, renderer, (h, i) =>
        {
            if (i == 0)
                bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            h.Host.Frame();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            if (i < 0)
                return;
            pass.Ms[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
            pass.MaxDraws = Math.Max(pass.MaxDraws, renderer.DrawCalls);
            // The search saw this frame's load too: a replay that drifted is another run.
            if (pass.FirstMismatch < 0 && BusyWindow.LoadOf(h.Host.Rendering) != busy.Load[busy.Start + i])
                pass.FirstMismatch = busy.Start + i;
            if (i == busy.Length - 1)
                pass.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)busy.Length;
        });
        return pass;
    }

    /// <summary>Frames per second over the window with the frame capped at the display's rate, as the game runs.</summary>
    private static double Capped(BusyWindow busy, SceneRenderer renderer, int fps)
    {
        long start = 0, end = 0;
        Raylib.SetTargetFPS(fps);
        Replay(busy, Hd, renderer, (h, i) =>
        {
            if (i == 0)
                start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            h.Host.Frame();
            Raylib.EndDrawing();
            end = Stopwatch.GetTimestamp();
        });
        Raylib.SetTargetFPS(0);
        return busy.Length / ((end - start) / (double)Stopwatch.Frequency);
    }

    /// <summary>Game frame i, then the bare loop drawing the same picture, both uncapped, at 720p; the busiest frame's pictures go to the shots.</summary>
    private static Pairs Paired(BusyWindow busy, SceneRenderer renderer, BareLoop bare, string? shots)
    {
        var pairs = new Pairs();
        var drawer = new CapturingDrawer(renderer, bare);
        int shotAt = busy.PeakFrame - busy.Start;
        int number = busy.Chapter.Number;
        Replay(busy, Hd, drawer, (h, i) =>
        {
            bool shot = shots is not null && i == shotAt;
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            h.Host.Frame();
            if (shot)
                Save(Path.Combine(shots!, $"ch{number}.png"));
            Raylib.EndDrawing();
            long gameTicks = Stopwatch.GetTimestamp() - start - drawer.CaptureTicks;

            start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            bare.Draw();
            if (shot)
                Save(Path.Combine(shots!, $"ch{number}-bare.png"));
            Raylib.EndDrawing();
            long bareTicks = Stopwatch.GetTimestamp() - start;
            if (i < 0 || shot)
                return;
            double game = gameTicks * 1000.0 / Stopwatch.Frequency, plain = bareTicks * 1000.0 / Stopwatch.Frequency;
            pairs.Game.Add(game);
            pairs.Bare.Add(plain);
            pairs.Ratio.Add(game / plain);
            pairs.BareDraws = Math.Max(pairs.BareDraws, bare.DrawCalls);
            pairs.Instances = Math.Max(pairs.Instances, bare.Instances);
        });
        return pairs;
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
    }

    private static bool Resize(Vector2 size)
    {
        int w = (int)size.X, h = (int)size.Y;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(0, 0);
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h || Raylib.GetRenderWidth() != w); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        return Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h;
    }

    /// <summary>This process's resident memory (VmRSS), in MiB; NaN where /proc does not say.</summary>
    private static double ResidentMib()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0]) / 1024.0;
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }
}
