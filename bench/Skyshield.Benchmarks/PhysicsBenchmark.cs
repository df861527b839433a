using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// The physics step over a city of static blocks with 1,000 or 10,000 small bodies flying
/// about it at random (one in twenty fast enough to be swept, one in ten parked and kinematic) and
/// a tenth as many small props of scenery (a fifth of them trigger zones), kept inside the volume
/// by bouncing off its walls. The city grows with the crowd, a block for every twenty bodies
/// under the same sky: at 10,000 bodies it is 400 by 400 with 500 blocks, and at every size a body
/// has as many neighbours, so the work itself grows as the crowd does and the figures show what
/// the engine adds. Frames run at 50 a second, so each frame is exactly one step.
/// </summary>
internal static class PhysicsBenchmark
{

    /// <summary>Turns each body round at the walls of the volume; one component for all, so the bounce costs next to nothing.</summary>
    private sealed class Walls : Component
    {
        public RigidBody[] Bodies = Array.Empty<RigidBody>();
        public Transform[] Transforms = Array.Empty<Transform>();
        public Vector3 Half;

        protected override void OnPhysicsStep()
        {
            for (int i = 0; i < Bodies.Length; i++)
            {
                RigidBody b = Bodies[i];
                Vector3 p = Transforms[i].Position, v = b.Velocity;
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
        int Candidates, int Touching, double ReportsPerStep, double RayMicroseconds, int RayHits);

    public static void Run()
    {
        Console.WriteLine("physics step, small bodies at random velocities (5% swept at 600 u/s) over a city that grows with them");
        Console.WriteLine("(a block per 20 bodies, a prop per 10); each figure is a whole headless frame holding exactly one step:");
        Figures at1k = Measure(1_000, batches: 15, stepsPerBatch: 200);
        Figures at10k = Measure(10_000, batches: 15, stepsPerBatch: 40);
        Print(at1k, goalMs: 0.5);
        Print(at10k, goalMs: 5);
        Console.WriteLine($"figure physics_step_ms_1k {at1k.BestMs:0.000} / {at1k.MedianMs:0.000} / {at1k.WorstMs:0.000} ms");
        Console.WriteLine($"figure physics_step_ms_10k {at10k.BestMs:0.000} / {at10k.MedianMs:0.000} / {at10k.WorstMs:0.000} ms");
        Console.WriteLine($"figure physics_step_bytes_10k {at10k.BytesPerStep:0.0} bytes");
    }

    private static void Print(Figures f, double goalMs)
    {
        Console.WriteLine($"  {f.Bodies,7} bodies: {f.MedianMs,8:0.000} ms per step, median of batches (best {f.BestMs:0.000}, worst {f.WorstMs:0.000}; goal: under {goalMs} ms)");
        Console.WriteLine($"                  {f.BytesPerStep,8:0.00} bytes allocated per step (goal: 0)");
        Console.WriteLine($"                  {f.Candidates,8} bounds overlaps, {f.Touching} pairs touching, {f.ReportsPerStep:0.0} reports per step");
        Console.WriteLine($"                  {f.RayMicroseconds,8:0.0} us per ray cast down through the crowd ({f.RayHits} of 200 hit)");
    }

    private static Figures Measure(int bodies, int batches, int stepsPerBatch)
    {
        var random = new Random(11);
        float across = 200f * MathF.Sqrt(bodies / 10_000f);
        var half = new Vector3(across, 75f, across);
        var catalog = new SceneCatalog().Add("physics", scene =>
        {
            for (int i = 0; i < bodies / 20; i++)
            {
                var size = new Vector3(4f + random.NextSingle() * 8f, 10f + random.NextSingle() * 50f, 4f + random.NextSingle() * 8f);
                SceneObject block = scene.Create($"block{i}", new Vector3(Spread(random, half.X), -half.Y + size.Y / 2f, Spread(random, half.Z)));
                block.Transform.Rotation = Geometry.Euler(0f, random.NextSingle() * 90f, 0f);
                block.AddComponent<BoxCollider>().Size = size;
            }
            for (int i = 0; i < bodies / 10; i++)
            {
                SceneObject prop = scene.Create($"prop{i}", new Vector3(Spread(random, half.X), Spread(random, half.Y), Spread(random, half.Z)));
                if (i % 5 == 0)
                {
                    var zone = prop.AddComponent<SphereCollider>();
                    zone.Radius = 1.5f;
                    zone.IsTrigger = true;
                }
                else
                {
                    prop.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 0.4f);
                }
            }
            var all = new RigidBody[bodies];
            var transforms = new Transform[bodies];
            for (int i = 0; i < bodies; i++)
            {
                SceneObject obj = scene.Create($"body{i}", new Vector3(Spread(random, half.X), Spread(random, half.Y), Spread(random, half.Z)));
                if (i % 2 == 0)
                    obj.AddComponent<SphereCollider>();
                else
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 1.6f);
                var body = obj.AddComponent<RigidBody>();
                var direction = Vector3.Normalize(new Vector3(Spread(random, 1f), Spread(random, 1f), Spread(random, 1f)) + new Vector3(0f, 0f, 1e-3f));
                body.Velocity = direction * (i % 20 == 0 ? 600f : 5f + random.NextSingle() * 45f);
                body.IsKinematic = i % 10 == 5;
                obj.AddComponent<Tally>();
                all[i] = body;
                transforms[i] = obj.Transform;
            }
            var walls = scene.Create("walls").AddComponent<Walls>();
            walls.Bodies = all;
            walls.Transforms = transforms;
            walls.Half = half;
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
        double rayMicroseconds = RayCasts(physics, half, out int rayHits);
        return new Figures(bodies, perStep[batches / 2], perStep[0], perStep[^1], bytes / (double)steps,
            physics.CandidatePairCount, physics.TouchingPairCount, reports / (double)steps, rayMicroseconds, rayHits);
    }

    /// <summary>Microseconds per ray from high over the city down through the crowd and on to the ground, as taps cast them.</summary>
    private static double RayCasts(PhysicsWorld physics, Vector3 half, out int hits)
    {
        var random = new Random(5);
        const int Rays = 200;
        var rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var from = new Vector3(Spread(random, half.X), half.Y + 50f, Spread(random, half.Z));
            var to = new Vector3(from.X + Spread(random, 60f), -half.Y, from.Z + Spread(random, 60f));
            rays[i] = new Ray(from, to - from);
        }
        hits = 0;
        for (int i = 0; i < Rays; i++)
            hits += physics.Raycast(rays[i], out _) ? 1 : 0;
        const int Rounds = 5;
        long start = Stopwatch.GetTimestamp();
        for (int round = 0; round < Rounds; round++)
            for (int i = 0; i < Rays; i++)
                physics.Raycast(rays[i], out _);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / (Rounds * Rays);
    }

    private static float Spread(Random random, float half) => (random.NextSingle() * 2f - 1f) * half;
}
