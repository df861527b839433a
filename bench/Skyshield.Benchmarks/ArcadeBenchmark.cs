using System.Diagnostics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Game.Arcade;
using Skyshield.Game.Player;

namespace Skyshield.Benchmarks;

/// <summary>An arcade run of each world to wave 30, a sharp bot playing with unlimited interceptors: the engine's frame time and steady-frame bytes.</summary>
internal static class ArcadeBenchmark
{
    public const int ToWave = 30;

    /// <summary>From here on the crowds are the largest the run reaches: their frames get a figure of their own.</summary>
    public const int LateWave = 25;

    // Quicker and surer than the good player, so the run lasts to the crowded waves the figure is about.
    private static AutoPlayer Sharp(int seed) => new(seed, reaction: 0.2f, aimError: 1.2f);

    public static void Run()
    {
        double worstMedian = 0, worstFrame = 0, worstBytes = 0;
        foreach (ArcadeWorld world in ArcadeWorlds.All)
        {
            // A first run warms the code so the timed one measures the game, not the compiler.
            new ArcadePlay(world, 96, Sharp(96), unlimited: true).Play(untilWave: 8);
            var (median, worst, bytes, wave) = Timed(world);
            Console.WriteLine($"arcade {world.Key}, a sharp bot, unlimited interceptors, seed 1: reached wave {wave}"
                + $"; frame {median:0.0} us median, {worst:0} us worst; {bytes:0.00} bytes per steady frame (goal: under 1000 us, 0 bytes)");
            (worstMedian, worstFrame, worstBytes) = (Math.Max(worstMedian, median), Math.Max(worstFrame, worst), Math.Max(worstBytes, bytes));
        }
        Console.WriteLine($"figure arcade_frame_median_us {worstMedian:0.0} us");
        Console.WriteLine($"figure arcade_frame_worst_us {worstFrame:0} us");
        Console.WriteLine($"figure arcade_steady_bytes {worstBytes:0.00} bytes");
    }

    private static (double Median, double Worst, double Bytes, int Wave) Timed(ArcadeWorld world)
    {
        var play = new ArcadePlay(world, 1, Sharp(1), unlimited: true);
        var times = new List<double>(1 << 20);
        var late = new List<double>(1 << 18);
        long steadyFrames = 0, steadyBytes = 0;
        ArcadeRun run = play.Host.Host.Find("GameManager")!.GetComponent<ArcadeRun>()!;
        play.Play(untilWave: ToWave, perFrame: h =>
        {
            // No player holds out this long: the benchmark rebuilds what falls, outside the timing, to see wave 30's crowds.
            while (run.Standing > 0 && run.Standing < run.Total / 2 && run.Rebuild())
            {
            }
            GameHost host = h.Host;
            ObjectWorld objects = host.Objects;
            long made = objects.CreatedCount, gone = objects.DestroyedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            h.Step();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            times.Add(us);
            if (play.Wave >= LateWave)
                late.Add(us);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Steady: nothing made or destroyed and no touch.
            if (objects.CreatedCount != made || objects.DestroyedCount != gone || host.Input.TouchCount != 0)
                return;
            steadyFrames++;
            steadyBytes += bytes;
        });
        times.Sort();
        late.Sort();
        if (late.Count > 0)
            Console.WriteLine($"arcade {world.Key}, waves {LateWave} to {ToWave - 1}: frame {late[late.Count / 2]:0.0} us median, {late[(int)(late.Count * 0.99)]:0.0} us at the 99th percentile, {late[^1]:0} us worst");
        return (times[times.Count / 2], times[^1], steadyBytes / (double)Math.Max(1, steadyFrames), play.Wave);
    }
}
