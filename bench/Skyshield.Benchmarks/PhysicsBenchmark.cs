using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// The physics step over a city of 500 static blocks with 1,000 and then 10,000 small bodies
/// flying about it at random (one in twenty fast enough to be swept), kept inside the volume by
/// bouncing off its walls. Frames run at 50 a second, so each frame is exactly one step.
/// </summary>
internal static class PhysicsBenchmark
{
    private static readonly Vector3 Half = new(200f, 75f, 200f);

    /// <summary>Turns each body round at the walls of the volume; one component for all, so the bounce costs next to nothing.</summary>
    private sealed class Walls : Component
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();

        protected override void OnPhysicsStep()
        {
            for (int i = 0; i < Bodies.Length; i++)
            {
                RigidBody b = Bodies[i];
                Vector3 p = b.Transform.Position, v = b.Velocity;
                if ((p.X > Half.X && v.X > 0) || (p.X < -Half.X && v.X < 0)) v.X = -v.X;
                if ((p.Y > Half.Y && v.Y > 0) || (p.Y < -Half.Y && v.Y < 0)) v.Y = -v.Y;
                if ((p.Z > Half.Z && v.Z > 0) || (p.Z < -Half.Z && v.Z < 0)) v.Z = -v.Z;
                b.Velocity = v;
            }
        }
    }

    /// <summary>Counts what the bodies hear, so the figures show the reports were really made.</summary>
    private sealed class Tally : Component
    {
        public static long Reports;

        protected override void OnContact(Contact contact) => Reports++;

        protected override void OnTriggerEntered(SceneObject other) => Reports++;
    }

    private readonly record struct Figures(int Bodies, double MedianMs, double BestMs, double WorstMs, double BytesPerStep,
        int Candidates, int Touching, double ReportsPerStep);

    public static void Run()
    {
        Figures small = Measure(1_000, batches: 15, stepsPerBatch: 200);
        Figures large = Measure(10_000, batches: 15, stepsPerBatch: 40);
        Console.WriteLine("physics step, 500 static blocks, small bodies at random velocities (5% swept at 600 u/s);");
        Console.WriteLine("each figure is a whole headless frame holding exactly one step:");
        Print(small);
        Print(large);
        Console.WriteLine($"  growth 1,000 -> 10,000 bodies: {large.MedianMs / small.MedianMs,6:0.0}x  (goal: well under 100x; n log n would be about 13x)");
        Console.WriteLine($"  10,000 bodies: {large.MedianMs:0.000} ms per step  (goal: under 4 ms)");
    }

    private static void Print(Figures f)
    {
        Console.WriteLine($"  {f.Bodies,6} bodies: {f.MedianMs,8:0.000} ms per step, median of batches (best {f.BestMs:0.000}, worst {f.WorstMs:0.000})");
        Console.WriteLine($"                 {f.BytesPerStep,8:0.00} bytes allocated per step (goal: 0)");
        Console.WriteLine($"                 {f.Candidates,8} bounds overlaps, {f.Touching} pairs touching, {f.ReportsPerStep:0.0} reports per step");
    }

    private static Figures Measure(int bodies, int batches, int stepsPerBatch)
    {
        var random = new Random(11);
        var catalog = new SceneCatalog().Add("physics", scene =>
        {
            for (int i = 0; i < 500; i++)
            {
                var size = new Vector3(4f + random.NextSingle() * 8f, 10f + random.NextSingle() * 50f, 4f + random.NextSingle() * 8f);
                SceneObject block = scene.Create($"block{i}", new Vector3(Spread(random, Half.X), -Half.Y + size.Y / 2f, Spread(random, Half.Z)));
                block.Transform.Rotation = Geometry.Euler(0f, random.NextSingle() * 90f, 0f);
                block.AddComponent<BoxCollider>().Size = size;
            }
            var all = new RigidBody[bodies];
            for (int i = 0; i < bodies; i++)
            {
                SceneObject obj = scene.Create($"body{i}", new Vector3(Spread(random, Half.X), Spread(random, Half.Y), Spread(random, Half.Z)));
                if (i % 2 == 0)
                    obj.AddComponent<SphereCollider>();
                else
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 1.6f);
                var body = obj.AddComponent<RigidBody>();
                var direction = Vector3.Normalize(new Vector3(Spread(random, 1f), Spread(random, 1f), Spread(random, 1f)) + new Vector3(0f, 0f, 1e-3f));
                body.Velocity = direction * (i % 20 == 0 ? 600f : 5f + random.NextSingle() * 45f);
                obj.AddComponent<Tally>();
                all[i] = body;
            }
            scene.Create("walls").AddComponent<Walls>().Bodies = all;
        });
        var host = new HeadlessHost(catalog, fps: 50).Start("physics");
        host.Host.Log.Capture = false;
        PhysicsWorld physics = host.Host.Physics;

        // Reused lists grow to their high-water mark first; a small crowd takes longer to find it.
        host.Step(bodies < 5000 ? 3000 : 300);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var perStep = new double[batches];
        long reportsBefore = Tally.Reports;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(stepsPerBatch);
            perStep[b] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / stepsPerBatch;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        long reports = Tally.Reports - reportsBefore;
        Array.Sort(perStep);
        int steps = batches * stepsPerBatch;
        return new Figures(bodies, perStep[batches / 2], perStep[0], perStep[^1], bytes / (double)steps,
            physics.CandidatePairCount, physics.TouchingPairCount, reports / (double)steps);
    }

    private static float Spread(Random random, float half) => (random.NextSingle() * 2f - 1f) * half;
}
