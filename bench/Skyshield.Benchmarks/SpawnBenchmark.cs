using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// One of the city's enemy missiles spawned from its real template and destroyed again, among
/// 1,000, 10,000 and 100,000 live objects shaped like a city: rows of blocks with a tagged root
/// and untagged children, every one drawn, and an aim point now and then. Each pair ends with
/// the end-of-frame work that carries the destruction out; between batches a whole frame runs
/// (untimed) so the spawned missiles' first-frame queue never piles up.
/// </summary>
internal static class SpawnBenchmark
{
    private static readonly string[] ZoneTags = { "zone1", "zone2", "zone3", "zone4", "zone5" };

    private readonly record struct Figures(int Live, double MedianUs, double BestUs, double WorstUs, int Batches, int PerBatch,
        double SpawnBytes, double DestroyBytes);

    public static void Run()
    {
        Figures[] sizes = { Measure(1_000), Measure(10_000), Measure(100_000) };
        Console.WriteLine("spawn + destroy of the city's enemy missile (root and 3 drawn children) among live objects:");
        foreach (Figures f in sizes)
            Console.WriteLine($"  {f.Live,7:N0} live: {f.MedianUs,9:0.00} us per spawn+destroy, median of {f.Batches} batches of {f.PerBatch} " +
                $"(best {f.BestUs:0.00}, worst {f.WorstUs:0.00}); {f.SpawnBytes:0} bytes per spawn, {f.DestroyBytes:0} per destroy");
        Console.WriteLine($"  growth 1,000 -> 100,000 live: {sizes[2].MedianUs / sizes[0].MedianUs:0.0}x  (goal: about 1x, and under 20 us at 100,000)");
        Console.WriteLine($"figure spawn_destroy_us_1k {sizes[0].BestUs:0.00} / {sizes[0].MedianUs:0.00} / {sizes[0].WorstUs:0.00} us");
        Console.WriteLine($"figure spawn_destroy_us_10k {sizes[1].BestUs:0.00} / {sizes[1].MedianUs:0.00} / {sizes[1].WorstUs:0.00} us");
        Console.WriteLine($"figure spawn_destroy_us_100k {sizes[2].BestUs:0.00} / {sizes[2].MedianUs:0.00} / {sizes[2].WorstUs:0.00} us");
        Console.WriteLine($"figure spawn_bytes {sizes[2].SpawnBytes:0} bytes");
    }

    private static Figures Measure(int live)
    {
        GameStatics.Reset();
        SceneObject missile = null!;
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), fps: 60, preferences: Preferences.InMemory(), catchComponentErrors: true);
        h.Host.Log.Capture = false;
        GameStatics.Attach(h.Host);
        h.StartFixture(scene =>
        {
            SceneObject smoke = MissionPrefabs.Smoke(scene);
            SceneObject explosion = MissionPrefabs.Explosion(scene, "explosion", 12f, 2f);
            SceneObject flash = MissionPrefabs.BlastSphere(scene, "strike flash", 10f, lethal: false);
            missile = MissionPrefabs.EnemyMissile(scene, "enemy missile 1", 60f, smoke, explosion, flash);
            BuildCity(scene, live);
        }, "spawn bench");
        h.Step();
        GameHost host = h.Host;

        // Warm up for half a second (the JIT's later tiers), then size the batches to a tenth of a second or so.
        long start = Stopwatch.GetTimestamp();
        int warm = 0;
        while (warm < 20 || (warm < 20_000 && Stopwatch.GetElapsedTime(start).TotalSeconds < 0.5))
        {
            SpawnAndDestroy(host, missile, warm++);
            if (warm % 256 == 0)
                h.Step();
        }
        h.Step();
        double warmUs = Stopwatch.GetElapsedTime(start).TotalMicroseconds / warm;
        int perBatch = Math.Clamp((int)(100_000 / Math.Max(warmUs, 0.1)), 50, 20_000);
        const int batches = 11;
        var perPair = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            GC.Collect();
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++)
                SpawnAndDestroy(host, missile, i);
            perPair[b] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / perBatch;
            h.Step();
        }
        Array.Sort(perPair);

        // Bytes apart from the timing: the counter read costs more than some of what it measures.
        const int counted = 200;
        long spawnBytes = 0, destroyBytes = 0;
        for (int i = 0; i < counted; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            SceneObject copy = host.Spawn(missile, new Vector3(i % 100, 300f, 0f), Quaternion.Identity);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            host.Destroy(copy);
            host.EndFrame();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            spawnBytes += b1 - b0;
            destroyBytes += b2 - b1;
        }
        h.Step();
        return new Figures(host.Objects.Count, perPair[batches / 2], perPair[0], perPair[^1], batches, perBatch,
            spawnBytes / (double)counted, destroyBytes / (double)counted);
    }

    private static void SpawnAndDestroy(GameHost host, SceneObject missile, int i)
    {
        SceneObject copy = host.Spawn(missile, new Vector3(i % 100, 300f, 0f), Quaternion.Identity);
        host.Destroy(copy);
        host.EndFrame();
    }

    /// <summary>
    /// Rows of ten: a tagged, drawn root with nine drawn, untagged blocks; every fiftieth object is
    /// an aim point up to the fifty a mission has (a missile sizes its aim list to them).
    /// </summary>
    private static void BuildCity(Engine.Scenes.Scene scene, int live)
    {
        var grey = new Rgba(120, 124, 130);
        SceneObject? row = null;
        for (int i = 0; i < live; i++)
        {
            var at = new Vector3(i % 200 * 10f, 0f, i / 200 * 10f);
            if (i % 50 == 49 && i < 50 * 50)
            {
                scene.Create("aim point", at).Tag = "citypoints";
                continue;
            }
            if (i % 10 == 0 || row is null)
            {
                row = scene.Create("row", at);
                row.Tag = ZoneTags[i / 10 % ZoneTags.Length];
                ShapeRenderer.Add(row, Shape.Box, new Vector3(9f, 1f, 9f), grey);
                continue;
            }
            ShapeRenderer.Add(row.CreateChild("block", at - row.Transform.Position), Shape.Box, new Vector3(8f, 12f, 8f), grey);
        }
    }
}
