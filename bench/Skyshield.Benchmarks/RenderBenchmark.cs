using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// The game's window in each chapter's busiest ten seconds: the bot plays on the manual clock, a
/// sixtieth of a second a frame, headless up to the busy stretch of wave 5, then every frame is
/// drawn in a real window (the game's own start flags, uncapped) as the window draws it, through
/// the frame smoothing and effect density of a quality, and timed from BeginDrawing to
/// EndDrawing, the swap included. High is drawn as it is; Auto as the window's own judge picks
/// it from the frame times, counted over the frames after its last step down. The same seconds
/// are drawn again at High beside a bare loop that draws the same picture with plain Raylib-cs
/// calls, frame for frame, to show what the game's drawing costs over a plain one. Every pass
/// replays the same seeded run from its start.
/// </summary>
internal static class RenderBenchmark
{
    private const int Seed = 1;
    // Drawn but not timed before each pass, so the first timed frames do not pay for the compiler.
    private const int WarmupFrames = 60;
    // Auto's judge watches this much play before the busy stretch, as it would have the waves
    // before: room for both its steps down, since each takes a warm-up and a sample (three
    // seconds) and frames slow enough to step down on take over a sixtieth of a second each.
    private const int AutoLeadFrames = 6 * BusyWindow.Fps;
    private static readonly Vector2 Hd = new(1280, 720), FullHd = new(1920, 1080);
    private static readonly EffectParts[] PricedParts = [EffectParts.Particles, EffectParts.Rings, EffectParts.Halos, EffectParts.ScreenTint];

    private sealed class Pass
    {
        public double[] Ms = Array.Empty<double>();
        /// <summary>Each frame's whole period, end to end, as the window's frame time reads it.</summary>
        public double[] PeriodMs = Array.Empty<double>();
        /// <summary>The first frame counted: Auto's last step down in the busy window, or its start.</summary>
        public int From;
        public readonly List<string> Drops = new();
        public RenderQuality Last;
        public int MaxDraws;
        public int FirstMismatch = -1;
        public double BytesPerFrame;
        public bool SmoothingMissed;
        public double[] Counted => Ms[From..];
        public double Fps => Counted.Length / (Counted.Sum() / 1000);
        public double PeriodFps => (PeriodMs.Length - From) / (PeriodMs[From..].Sum() / 1000);

        /// <summary>The step Auto ended on, where it stepped down (frames of the busy window, negative before it) and what was counted.</summary>
        public string Picked => $"{Last.Describe()} ({(Drops.Count == 0 ? "never stepped down" : "stepped down " + string.Join(", ", Drops))}); "
            + $"{Ms.Length - From} frames counted, from frame {From} of the busy window";
    }

    private sealed class Pairs
    {
        public readonly List<double> Game = new(), Bare = new(), Ratio = new();
        public int BareDraws, Instances;
        public bool Unmatched;
    }

    /// <summary>What each frame is drawn at: one quality throughout, or Auto's pick, by the window's own judge.</summary>
    private sealed class Quality(RenderQuality? fixedQuality, int displayRate)
    {
        private readonly WindowQuality? auto = fixedQuality is null ? new WindowQuality(QualityLevel.Auto, displayRate) : null;

        public static Quality High(int displayRate) => new(RenderQuality.High, displayRate);

        public static Quality Auto(int displayRate) => new(null, displayRate);

        public int LeadFrames => auto is null ? WarmupFrames : AutoLeadFrames;

        /// <summary>This frame's quality, given the frame before it in real seconds.</summary>
        public RenderQuality For(GameHost host, double lastFrameSeconds) => auto?.ForFrame(host, lastFrameSeconds) ?? fixedQuality!.Value;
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
            using var smoothing = new FrameSmoothing();
            using var bare = new BareLoop();
            // The rate Auto judges against, found as the window finds it.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int rate = refresh is >= 30 and <= 360 ? refresh : 60;
            var hd = new Pass[chapters.Length];
            var full = new Pass[chapters.Length];
            var autoHd = new Pass[chapters.Length];
            var autoFull = new Pass[chapters.Length];
            var capped = new Pass[chapters.Length];
            var pairs = new Pairs[chapters.Length];
            var rss = new double[chapters.Length];
            var prices = new double[chapters.Length][];
            for (int c = 0; c < chapters.Length; c++)
            {
                hd[c] = Timed(busy[c], Hd, renderer, smoothing, Quality.High(rate));
                prices[c] = Priced(busy[c], renderer, smoothing, rate);
                rss[c] = ResidentMib();
                autoHd[c] = Timed(busy[c], Hd, renderer, smoothing, Quality.Auto(rate));
                Raylib.SetTargetFPS(rate);
                capped[c] = Timed(busy[c], Hd, renderer, smoothing, Quality.Auto(rate));
                Raylib.SetTargetFPS(0);
                pairs[c] = Paired(busy[c], renderer, smoothing, bare, shots, rate);
            }
            if (!Resize(FullHd))
                Console.WriteLine($"the window would not grow to 1920x1080 (it is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}); the 1080p figures are of that size");
            for (int c = 0; c < chapters.Length; c++)
            {
                full[c] = Timed(busy[c], FullHd, renderer, smoothing, Quality.High(rate));
                autoFull[c] = Timed(busy[c], FullHd, renderer, smoothing, Quality.Auto(rate));
            }

            Console.WriteLine($"window frames, uncapped unless said; High is {RenderQuality.High.Describe()}, Auto as the window's judge picks it for {rate} fps "
                + "(counted from its last step down); per-frame fps as slowest / median / fastest frame:");
            var allRatios = new List<double>();
            for (int c = 0; c < chapters.Length; c++)
            {
                string key = chapters[c].Key;
                Pairs p = pairs[c];
                allRatios.AddRange(p.Ratio);
                Console.WriteLine($"  {key,-9} 720p High: {hd[c].Fps,5:0.0} fps over the 10 s ({FpsSpread(hd[c].Ms)} per frame), {hd[c].MaxDraws} draw calls at most, "
                    + $"{hd[c].BytesPerFrame:0} bytes allocated a frame (spawns included)");
                Console.WriteLine($"  {key,-9} 720p Auto: {autoHd[c].Fps,5:0.0} fps ({FpsSpread(autoHd[c].Counted)} per frame), {autoHd[c].MaxDraws} draw calls at most");
                Console.WriteLine($"  {key,-9} 1080p High: {full[c].Fps,5:0.0} fps over the 10 s ({FpsSpread(full[c].Ms)} per frame), {full[c].MaxDraws} draw calls at most");
                Console.WriteLine($"  {key,-9} 1080p Auto: {autoFull[c].Fps,5:0.0} fps ({FpsSpread(autoFull[c].Counted)} per frame), {autoFull[c].MaxDraws} draw calls at most");
                Console.WriteLine($"  {key,-9} 720p Auto capped at {rate} fps as a player runs it: {capped[c].PeriodFps:0.0} fps; resident memory at the end of the busy window {rss[c]:0} MiB");
                Spread ratio = Spread.Of(p.Ratio.ToArray());
                Console.WriteLine($"  {key,-9} against the bare loop at 720p High, frame for frame ({p.Ratio.Count} pairs): game {Spread.Of(p.Game.ToArray()).Median:0.00} ms, "
                    + $"bare {Spread.Of(p.Bare.ToArray()).Median:0.00} ms (median), ratio {ratio.Format("0.00")} (min / median / max); "
                    + $"bare draw calls {p.BareDraws} at most, {p.Instances} instances at most");
                if (p.Unmatched)
                    Console.WriteLine($"  {key,-9} WARNING: the game and the bare loop did not smooth their frames alike in some pairs");
                Pass[] all = [hd[c], autoHd[c], capped[c], full[c], autoFull[c]];
                if (Array.Exists(all, x => x.FirstMismatch >= 0))
                    Console.WriteLine($"  {key,-9} WARNING: a replay drew another run than the search found (first differing frame: 720p {hd[c].FirstMismatch}, 1080p {full[c].FirstMismatch}, "
                        + $"Auto {autoHd[c].FirstMismatch} / {capped[c].FirstMismatch} / {autoFull[c].FirstMismatch})");
                if (Array.Exists(all, x => x.SmoothingMissed))
                    Console.WriteLine($"  {key,-9} WARNING: this display could not give 4x MSAA in some frames; they were drawn without smoothing");
            }
            for (int c = 0; c < chapters.Length; c++)
            {
                string key = chapters[c].Key;
                Console.WriteLine($"auto picked: {key} 720p: {autoHd[c].Picked}");
                Console.WriteLine($"auto picked: {key} 1080p: {autoFull[c].Picked}");
                Console.WriteLine($"auto picked: {key} 720p capped: {capped[c].Picked}");
            }
            if (shots is not null)
                Console.WriteLine($"shots of each chapter's busiest frame at 1280x720 High, the game's and the bare loop's: {Path.GetFullPath(shots)}");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_ch{chapters[c].Number}_720p {FpsSpread(hd[c].Ms)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_ch{chapters[c].Number}_1080p {FpsSpread(full[c].Ms)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_auto_ch{chapters[c].Number}_720p {FpsSpread(autoHd[c].Counted)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_auto_ch{chapters[c].Number}_1080p {FpsSpread(autoFull[c].Counted)} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_fps_capped_ch{chapters[c].Number}_720p {capped[c].PeriodFps:0.0} fps");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_draws_busy_ch{chapters[c].Number} {hd[c].MaxDraws} draws");
            Console.WriteLine($"figure window_vs_bare_ratio {Spread.Of(allRatios.ToArray()).Format("0.00")} x");
            for (int c = 0; c < chapters.Length; c++)
                Console.WriteLine($"figure window_rss_mib_ch{chapters[c].Number} {rss[c]:0} MiB");
            for (int c = 0; c < chapters.Length; c++)
                for (int e = 0; e < PricedParts.Length; e++)
                    Console.WriteLine($"figure window_effect_ms_ch{chapters[c].Number}_{PricedParts[e].ToString().ToLowerInvariant()} {prices[c][e]:0.00} ms");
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
    /// Replays the seeded run from its start: headless up to <paramref name="leadFrames"/> before
    /// the busy window, then every frame through <paramref name="frame"/> (given the frame's place
    /// in the window, negative before it), which draws it; the clock has already stepped.
    /// </summary>
    private static void Replay(BusyWindow busy, Vector2 size, IFrameDrawer drawer, int leadFrames, Action<HeadlessHost, int> frame)
    {
        var run = new MissionRun(busy.Chapter, busy.Seed, new AutoPlayer(busy.Seed));
        int first = Math.Max(0, busy.Start - leadFrames);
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

    /// <summary>
    /// One game frame as the window draws it: the quality's effect density and smoothing around
    /// the host's frame, then the picture saved to <paramref name="shot"/> if given, then the swap.
    /// </summary>
    private static void DrawFrame(HeadlessHost h, SceneRenderer renderer, FrameSmoothing smoothing, RenderQuality quality, string? shot = null)
    {
        renderer.EffectDensity = quality.EffectDensity;
        Raylib.BeginDrawing();
        smoothing.Begin(quality.Edges, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        h.Host.Frame();
        smoothing.End();
        if (shot is not null)
            Save(shot);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The busy window at the quality each frame gets, timed frame by frame. The quality is asked
    /// before each frame with the one before it, end to end, as the window's loop asks it; the
    /// first drawn frame reports its own drawing, not the headless replay before it. A change of
    /// quality inside the window moves the counted frames to start there.
    /// </summary>
    private static Pass Timed(BusyWindow busy, Vector2 size, SceneRenderer renderer, FrameSmoothing smoothing, Quality quality)
    {
        var pass = new Pass { Ms = new double[busy.Length], PeriodMs = new double[busy.Length] };
        long bytes = 0, previousEnd = 0;
        double lastSeconds = 0;
        RenderQuality? current = null;
        Replay(busy, size, renderer, quality.LeadFrames, (h, i) =>
        {
            RenderQuality look = quality.For(h.Host, lastSeconds);
            if (current is { } was && look != was)
            {
                pass.Drops.Add($"to {look.Describe()} at frame {i}");
                pass.From = Math.Max(0, i);
            }
            current = look;
            if (i == 0)
                bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            DrawFrame(h, renderer, smoothing, look);
            long end = Stopwatch.GetTimestamp();
            long period = end - (previousEnd == 0 ? start : previousEnd);
            previousEnd = end;
            lastSeconds = period / (double)Stopwatch.Frequency;
            pass.SmoothingMissed |= smoothing.Drawing != look.Edges;
            if (i < 0)
                return;
            pass.Ms[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
            pass.PeriodMs[i] = lastSeconds * 1000.0;
            pass.MaxDraws = Math.Max(pass.MaxDraws, renderer.DrawCalls);
            // The search saw this frame's load too: a replay that drifted is another run.
            if (pass.FirstMismatch < 0 && BusyWindow.LoadOf(h.Host.Rendering) != busy.Load[busy.Start + i])
                pass.FirstMismatch = busy.Start + i;
            if (i == busy.Length - 1)
                pass.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)busy.Length;
        });
        pass.Last = current ?? default;
        return pass;
    }

    /// <summary>
    /// Game frame i at High, then the bare loop drawing the same picture through its own
    /// four-sample buffer, both uncapped, at 720p; the busiest frame's pictures go to the shots.
    /// </summary>
    private static Pairs Paired(BusyWindow busy, SceneRenderer renderer, FrameSmoothing smoothing, BareLoop bare, string? shots, int rate)
    {
        var pairs = new Pairs();
        var drawer = new CapturingDrawer(renderer, bare);
        Quality quality = Quality.High(rate);
        int shotAt = busy.PeakFrame - busy.Start;
        int number = busy.Chapter.Number;
        Replay(busy, Hd, drawer, quality.LeadFrames, (h, i) =>
        {
            bool shot = shots is not null && i == shotAt;
            RenderQuality look = quality.For(h.Host, 0);
            long start = Stopwatch.GetTimestamp();
            DrawFrame(h, renderer, smoothing, look, shot ? Path.Combine(shots!, $"ch{number}.png") : null);
            long gameTicks = Stopwatch.GetTimestamp() - start - drawer.CaptureTicks;

            start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            bare.Draw(smoothed: look.Edges == EdgeSmoothing.Msaa4x);
            if (shot)
                Save(Path.Combine(shots!, $"ch{number}-bare.png"));
            Raylib.EndDrawing();
            long bareTicks = Stopwatch.GetTimestamp() - start;
            pairs.Unmatched |= bare.DrewMultisampled != (smoothing.Drawing == EdgeSmoothing.Msaa4x);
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

    /// <summary>
    /// What each effect costs a frame at 720p High: every frame of the busy window is drawn as the
    /// game draws it, then again from the same state once with each effect left out; the price is
    /// the median over the frames of the whole draw's time less the one without it. Drawing the
    /// same moment back to back leaves out most of what the machine's other work adds.
    /// </summary>
    private static double[] Priced(BusyWindow busy, SceneRenderer renderer, FrameSmoothing smoothing, int rate)
    {
        var less = new List<double>[PricedParts.Length];
        for (int e = 0; e < less.Length; e++)
            less[e] = new List<double>();
        Quality quality = Quality.High(rate);
        Replay(busy, Hd, renderer, quality.LeadFrames, (h, i) =>
        {
            RenderQuality look = quality.For(h.Host, 0);
            DrawFrame(h, renderer, smoothing, look);
            double whole = Redrawn(h, renderer, smoothing, look, EffectParts.All);
            for (int e = 0; e < PricedParts.Length; e++)
            {
                double without = Redrawn(h, renderer, smoothing, look, EffectParts.All & ~PricedParts[e]);
                if (i >= 0)
                    less[e].Add(whole - without);
            }
        });
        var prices = new double[PricedParts.Length];
        for (int e = 0; e < prices.Length; e++)
            prices[e] = Spread.Of(less[e].ToArray()).Median;
        return prices;
    }

    /// <summary>The frame just played drawn once more, with only <paramref name="parts"/> of the effects, and timed, the swap included.</summary>
    private static double Redrawn(HeadlessHost h, SceneRenderer renderer, FrameSmoothing smoothing, RenderQuality look, EffectParts parts)
    {
        renderer.Parts = parts;
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        smoothing.Begin(look.Edges, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Draw(h.Host);
        smoothing.End();
        Raylib.EndDrawing();
        long ticks = Stopwatch.GetTimestamp() - start;
        renderer.Parts = EffectParts.All;
        return ticks * 1000.0 / Stopwatch.Frequency;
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
