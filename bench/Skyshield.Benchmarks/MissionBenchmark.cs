using System.Diagnostics;

namespace Skyshield.Benchmarks;

/// <summary>A whole mission of each chapter with the bot playing, headless, against the clock and the allocator.</summary>
internal static class MissionBenchmark
{
    public static void Run()
    {
        double cityWarm = double.NaN;
        foreach (Chapter chapter in Chapter.All)
        {
            double warm = Run(chapter);
            if (chapter == Chapter.City)
                cityWarm = warm;
        }
        double cityCold = ColdMission.Measure();
        Console.WriteLine($"figure mission_cold_s {cityCold:0.000} s");
        Console.WriteLine($"figure mission_warm_x {cityWarm:0} x");
    }

    /// <summary>Plays the chapter's timed mission and returns how many times faster than real time it ran.</summary>
    private static double Run(Chapter chapter)
    {
        // Warm the code up so the timed run measures the game, not the compiler: the runtime
        // recompiles hot code in tiers, and it takes about two missions to settle.
        for (int i = 0; i < 3; i++)
            new MissionRun(chapter, 97 + i, new Skyshield.Game.Player.AutoPlayer(97 + i)).Play();

        var run = new MissionRun(chapter, 1, new Skyshield.Game.Player.AutoPlayer(1));
        long steadyFrames = 0, steadyBytes = 0, zeroFrames = 0, totalBytes = 0;
        long start = Stopwatch.GetTimestamp();
        run.Play(perFrame: h =>
        {
            int objects = h.Host.Objects.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            totalBytes += bytes;
            if (bytes == 0)
                zeroFrames++;
            // Frames that spawned or removed nothing are the steady state.
            if (h.Host.Objects.Count == objects && h.Host.Input.TouchCount == 0)
            {
                steadyFrames++;
                steadyBytes += bytes;
            }
        });
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Console.WriteLine($"{chapter.Name} mission, bot playing, seed 1: {(run.Won ? "won" : "lost in wave " + run.LastWave)} after {run.GameSeconds:0} s of game time, {run.Frames} frames at 60 fps");
        Console.WriteLine($"  {wall:0.000} s of wall time: {run.GameSeconds / wall:0}x faster than real time  (goal: at least 500x)");
        Console.WriteLine($"  {wall * 1e6 / run.Frames:0.0} us per frame; {totalBytes / (double)run.Frames:0} bytes per frame on average, with spawns and taps");
        Console.WriteLine($"  steady-state frames (nothing spawned, removed or touched): {steadyFrames}, {steadyBytes / (double)Math.Max(1, steadyFrames):0.0} bytes per frame  (goal: 0); frames with 0 bytes: {zeroFrames * 100.0 / run.Frames:0}%");
        return run.GameSeconds / wall;
    }
}
