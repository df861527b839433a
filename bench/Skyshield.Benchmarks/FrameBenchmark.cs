/*
 * Measures what one headless engine frame costs in time and in allocated bytes. Run builds a scene
 * in code, giving every numbered object either three working components or three empty ones, so
 * that two calls with the same counts separate the engine's share from the components' work. After
 * the warm-up it times batches of frames, prints the figures and returns them to the caller.
 */
using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Timing;

namespace Skyshield.Benchmarks;

/// <summary>
/// A headless frame over many active objects, each with three typical components: one turning
/// every frame, one moving every physics step, one with a guarded GUI pass.
/// </summary>
internal static class FrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond = 90f;

        /// <summary>
        /// The factor turns degrees into the radians CreateFromAxisAngle expects; at 60 frames a
        /// second the default 90 degrees a second is 1.5 degrees a frame.
        /// </summary>
        protected override void OnFrame() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * 0.0174533f * Time.DeltaTime);
    }

    private sealed class Drifter : Component
    {
        public float Speed = 2f;

        protected override void OnPhysicsStep() => Transform.LocalPosition += Transform.Forward * (Speed * Time.DeltaTime);
    }

    private sealed class PanelGuard : Component
    {
        public SceneObject? Panel;
        public int Shows;

        protected override void OnGui()
        {
            // All guards share one panel and nothing here hides it again, so once it is active
            // each pass ends at this check.
            if (Panel is null || Panel.ActiveSelf)
                return;
            Panel.SetActive(true);
            Shows++;
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator<Wait> Tick()
        {
            while (true)
            {
                // The loop has no end of its own; the yield hands control back, and at 60 fps the
                // wait spans about six frames.
                Ticks++;
                yield return Wait.ForSeconds(0.1f);
            }
        }
    }

    // The same shape with run points that do nothing: what the engine itself costs.
    private sealed class EmptyFrame : Component
    {
        protected override void OnFrame() { }
    }

    private sealed class EmptyStep : Component
    {
        protected override void OnPhysicsStep() { }
    }

    private sealed class EmptyGui : Component
    {
        protected override void OnGui() { }
    }

    /// <summary>Runs the frames and returns the microseconds per frame over the batches and the bytes allocated per frame.</summary>
    public static (Spread Microseconds, double Bytes) Run(int objects, bool empty, int warmupFrames, int batches, int framesPerBatch)
    {
        var catalog = new SceneCatalog().Add("bench", scene =>
        {
            SceneObject panel = scene.Create("panel");
            for (int i = 0; i < objects; i++)
            {
                // Rows of 40: object 85 lands at x 5, y 2, because i / 40 is integer division.
                SceneObject obj = scene.Create($"obj{i}", new Vector3(i % 40, i / 40, 0));
                obj.Tag = (i % 5) switch { 0 => "z0", 1 => "z1", 2 => "z2", 3 => "z3", _ => "z4" };
                if (empty)
                {
                    obj.AddComponent<EmptyFrame>();
                    obj.AddComponent<EmptyStep>();
                    obj.AddComponent<EmptyGui>();
                }
                else
                {
                    obj.AddComponent<Spinner>();
                    obj.AddComponent<Drifter>();
                    obj.AddComponent<PanelGuard>().Panel = panel;
                }
            }
            scene.Create("ticker").AddComponent<Ticker>();
        });
        var host = new HeadlessHost(catalog, fps: 60).Start("bench");
        host.Host.Find("ticker")!.GetComponent<Ticker>()!.StartRoutine(host.Host.Find("ticker")!.GetComponent<Ticker>()!.Tick());

        host.Step(warmupFrames);
        // Garbage from building and warming up is collected now, so that its cost does not fall
        // inside a timed batch.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Allocated before the first byte reading, so the array itself is not counted.
        var perFrame = new double[batches];
        // This counter covers the current thread only.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(framesPerBatch);
            perFrame[b] = Stopwatch.GetElapsedTime(start).TotalSeconds * 1e6 / framesPerBatch;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Sorting puts the best batch first and the worst last; with 15 batches the median is
        // index 7. At least one batch is needed, or the indexing below throws.
        Array.Sort(perFrame);

        Console.WriteLine(empty
            ? $"headless frame, {objects} active objects x 3 components that do nothing (engine cost alone):"
            : $"headless frame, {objects} active objects x 3 components (turn, move per physics step, guarded GUI pass):");
        Console.WriteLine($"  {perFrame[batches / 2],10:0.00} us per frame, median of {batches} batches of {framesPerBatch} (best {perFrame[0]:0.00}, worst {perFrame[^1]:0.00}); goal: under 50 us");
        // Rounding can hide a rare allocation: 120 bytes over 15 x 2000 frames is 0.004 and prints
        // as 0.00.
        Console.WriteLine($"  {bytes / (double)(batches * framesPerBatch),10:0.00} bytes allocated per frame; goal: 0");
        return (Spread.Of(perFrame), bytes / (double)(batches * framesPerBatch));
    }
}
