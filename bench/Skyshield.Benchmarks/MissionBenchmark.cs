using System.Diagnostics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>A whole mission of each chapter with the bot playing, headless, against the clock and the allocator.</summary>
internal static class MissionBenchmark
{
    /// <summary>A steady frame that allocated, split by where in the frame it did.</summary>
    private readonly record struct Allocating(long Frame, float GameTime, long Update, long Gui, long End, long Routines)
    {
        public long Bytes => Update + Gui + End;
    }

    /// <param name="worst">How many of the steady frames that allocated to name, the heaviest first.</param>
    public static void Run(int worst = 0)
    {
        Spread cityWarm = default;
        foreach (Chapter chapter in Chapters.All)
        {
            Spread warm = Run(chapter, worst);
            if (chapter == CityChapter.Record)
                cityWarm = warm;
        }
        Spread cityCold = ColdMission.Measure();
        Console.WriteLine($"figure mission_cold_s {cityCold.Format("0.000")} s");
        Console.WriteLine($"figure mission_warm_x {cityWarm.Format("0")} x");
    }

    private const int Repeats = 5;

    /// <summary>Plays the chapter's timed mission a few times and returns how many times faster than real time it ran.</summary>
    private static Spread Run(Chapter chapter, int worst)
    {
        // Warm the code up so the timed run measures the game, not the compiler: the runtime
        // recompiles hot code in tiers, and it takes about two missions to settle.
        for (int i = 0; i < 3; i++)
            new MissionRun(chapter, 97 + i, new Skyshield.Game.Player.AutoPlayer(97 + i)).Play();
        // The same seeded mission each time; what it allocates is the same every time, so the last run tells it.
        var faster = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
            faster[r] = Timed(chapter, r == Repeats - 1 ? worst : -1);
        Spread spread = Spread.Of(faster);
        Console.WriteLine($"  {Repeats} runs: {spread.Format("0")}x faster than real time (min / median / max; goal: at least 500x)");
        return spread;
    }

    /// <summary>One timed run of the seeded mission; says what it saw unless <paramref name="worst"/> is negative.</summary>
    private static double Timed(Chapter chapter, int worst)
    {
        var run = new MissionRun(chapter, 1, new Skyshield.Game.Player.AutoPlayer(1));
        long steadyFrames = 0, steadyBytes = 0, zeroFrames = 0, totalBytes = 0, frame = 0;
        var allocating = new List<Allocating>(1024);
        long start = Stopwatch.GetTimestamp();
        run.Play(perFrame: h =>
        {
            GameHost host = h.Host;
            ObjectWorld objects = host.Objects;
            long made = objects.CreatedCount, gone = objects.DestroyedCount, started = host.Routines.StartedCount;
            // HeadlessHost.Step, in its three parts, so an allocating frame says where it allocated.
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Clock.StepFrame();
            host.BeginFrame();
            long updated = GC.GetAllocatedBytesForCurrentThread();
            host.GuiPass();
            host.GuiPass();
            long drawn = GC.GetAllocatedBytesForCurrentThread();
            host.EndFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();

            long bytes = after - before;
            frame++;
            totalBytes += bytes;
            if (bytes == 0)
                zeroFrames++;
            // Steady: no object made or destroyed (not merely as many made as destroyed) and no touch.
            if (objects.CreatedCount != made || objects.DestroyedCount != gone || host.Input.TouchCount != 0)
                return;
            steadyFrames++;
            steadyBytes += bytes;
            if (bytes != 0)
                allocating.Add(new Allocating(frame, host.Time.Time, updated - before, drawn - updated, after - drawn, host.Routines.StartedCount - started));
        });
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (worst < 0)
            return run.GameSeconds / wall;
        double steadyPerFrame = steadyBytes / (double)Math.Max(1, steadyFrames);
        Console.WriteLine($"{chapter.Key} mission, bot playing, seed 1: {(run.Won ? "won" : "lost in wave " + run.LastWave)} after {run.GameSeconds:0} s of game time, {run.Frames} frames at 60 fps");
        Console.WriteLine($"  last run: {wall:0.000} s of wall time, {run.GameSeconds / wall:0}x faster than real time");
        Console.WriteLine($"  {wall * 1e6 / run.Frames:0.0} us per frame; {totalBytes / (double)run.Frames:0} bytes per frame on average, with spawns and taps");
        Console.WriteLine($"  steady-state frames (nothing spawned, removed or touched): {steadyFrames}, {steadyPerFrame:0.00} bytes per frame  (goal: 0); "
            + $"{allocating.Count} of them allocated; frames with 0 bytes: {zeroFrames * 100.0 / run.Frames:0}%");
        allocating.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        for (int i = 0; i < Math.Min(worst, allocating.Count); i++)
        {
            Allocating a = allocating[i];
            Console.WriteLine($"    frame {a.Frame} at {a.GameTime:0.00} s: {a.Bytes} bytes (update {a.Update}, GUI {a.Gui}, end of frame {a.End}; routines started: {a.Routines})");
        }
        return run.GameSeconds / wall;
    }
}
