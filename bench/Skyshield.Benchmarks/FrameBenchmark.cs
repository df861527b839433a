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
                Ticks++;
                yield return Wait.ForSeconds(0.1f);
            }
        }
    }

    public static void Run(int objects, int warmupFrames, int measuredFrames)
    {
        var catalog = new SceneCatalog().Add("bench", scene =>
        {
            SceneObject panel = scene.Create("panel");
            for (int i = 0; i < objects; i++)
            {
                SceneObject obj = scene.Create($"obj{i}", new Vector3(i % 40, i / 40, 0));
                obj.Tag = (i % 5) switch { 0 => "z0", 1 => "z1", 2 => "z2", 3 => "z3", _ => "z4" };
                obj.AddComponent<Spinner>();
                obj.AddComponent<Drifter>();
                obj.AddComponent<PanelGuard>().Panel = panel;
            }
            scene.Create("ticker").AddComponent<Ticker>();
        });
        var host = new HeadlessHost(catalog, fps: 60).Start("bench");
        host.Host.Find("ticker")!.GetComponent<Ticker>()!.StartRoutine(host.Host.Find("ticker")!.GetComponent<Ticker>()!.Tick());

        host.Step(warmupFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(measuredFrames);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"headless frame, {objects} active objects x 3 components:");
        Console.WriteLine($"  {seconds * 1e6 / measuredFrames,10:0.00} us per frame  (goal: under 50 us)");
        Console.WriteLine($"  {bytes / (double)measuredFrames,10:0.00} bytes allocated per frame  (goal: 0)");
        Console.WriteLine($"  over {measuredFrames} frames after {warmupFrames} warm-up frames");
    }
}
