using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game;

namespace Skyshield.Benchmarks;

/// <summary>
/// The windowed city with 500 drawn shapes and 200 live effects, against a bare loop that makes
/// the same draw calls from arrays, without the engine. The ratio is what the engine costs.
/// </summary>
internal static class RenderBenchmark
{
    private sealed class Circler : Component
    {
        public Vector3 Centre;
        public float Radius = 10f;
        public float Speed = 1.5f;
        private float angle;

        protected override void OnFrame()
        {
            angle += Speed * Time.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(angle) * Radius, MathF.Sin(angle) * Radius, 0f);
        }
    }

    public static void Run(int frames, string? screenshot = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render benchmark skipped: no DISPLAY (run it under xvfb-run)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Skyshield benchmark");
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
            GameHost host = BuildHost(renderer);
            for (int i = 0; i < 60; i++)
                EngineFrame(host);
            int shapes = host.Rendering.Shapes.Count;
            int effects = host.Rendering.Fireballs.Count + host.Rendering.Smoke.Count + host.Rendering.Trails.Count;
            double engine = Measure(frames, () => EngineFrame(host));
            if (screenshot is not null)
            {
                Raylib.BeginDrawing();
                host.Frame();
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
            }

            var bare = BareScene.Capture(host);
            for (int i = 0; i < 60; i++)
                bare.Frame(gpu);
            double bareTime = Measure(frames, () => bare.Frame(gpu));

            Console.WriteLine($"windowed Demo2D frame, {shapes} shapes and {effects} live effects ({bare.Draws} mesh draws):");
            Console.WriteLine($"  engine      {engine * 1000,8:0.000} ms per frame");
            Console.WriteLine($"  bare loop   {bareTime * 1000,8:0.000} ms per frame (the same draw calls from arrays)");
            Console.WriteLine($"  ratio       {engine / bareTime,8:0.00}x  (goal: within 1.2x)");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static double Measure(int frames, Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            frame();
        return Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
    }

    private static void EngineFrame(GameHost host)
    {
        host.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        host.Frame();
        Raylib.EndDrawing();
    }

    private static GameHost BuildHost(SceneRenderer renderer)
    {
        GameStatics.Reset();
        var host = new GameHost(new GameHostOptions
        {
            Catalog = SkyshieldGame.CreateCatalog(),
            Clock = new Skyshield.Engine.Timing.StopwatchClock(),
            Preferences = Preferences.InMemory(),
            Seed = 1,
        });
        host.Log.Capture = false;
        GameStatics.Attach(host);
        host.Drawer = renderer;
        host.Start("Demo2D");
        host.Frame();
        var scene = host.Scenes.Current!;
        // Top the city up to 500 shapes with floating blocks.
        var random = new Random(5);
        int extra = 500 - host.Rendering.Shapes.Count;
        for (int i = 0; i < extra; i++)
        {
            SceneObject block = scene.Create($"extra{i}", new Vector3(random.Next(-100, 100), random.Next(60, 100), random.Next(0, 400)));
            block.Transform.Rotation = Geometry.Euler(0f, random.Next(0, 90), 0f);
            ShapeRenderer.Add(block, Shape.Box, new Vector3(3f, 3f, 3f), new Rgba(200, 120, 90));
        }
        // 200 effects: fireballs that keep burning, smoke that keeps rising, trails on circling objects.
        for (int i = 0; i < 100; i++)
        {
            var fire = scene.Create($"fire{i}", new Vector3(random.Next(-100, 100), random.Next(10, 90), random.Next(0, 300))).AddComponent<Fireball>();
            fire.Duration = 1e6f;
            fire.StartRadius = 3f;
        }
        for (int i = 0; i < 50; i++)
        {
            var smoke = scene.Create($"smoke{i}", new Vector3(random.Next(-100, 100), random.Next(0, 60), random.Next(0, 300))).AddComponent<SmokeEmitter>();
            smoke.Rate = 4f;
            smoke.Capacity = 10;
        }
        for (int i = 0; i < 50; i++)
        {
            SceneObject mover = scene.Create($"mover{i}");
            var c = mover.AddComponent<Circler>();
            c.Centre = new Vector3(random.Next(-90, 90), random.Next(20, 90), random.Next(0, 300));
            mover.AddComponent<Trail>();
        }
        host.Scenes.Current!.Roots[0].GetComponent<Skyshield.Game.Mission.GameManagers>()!.gameStart();
        return host;
    }

    /// <summary>The last engine frame's draw calls, frozen into arrays and replayed without the engine.</summary>
    private sealed class BareScene
    {
        private readonly (Shape Shape, Matrix4x4 World, Color Color, bool Unlit, Facade? Windows)[] opaque;
        private readonly (Shape Shape, Matrix4x4 World, Color Color, bool Unlit)[] seeThrough;
        private readonly Vector3[][] trails;
        private readonly Matrix4x4 view, projection;
        private readonly SceneLook look;
        private readonly Vector3 eye;
        private readonly Camera camera;

        private BareScene(GameHost host)
        {
            camera = host.Rendering.MainCamera!;
            look = host.Rendering.Look!;
            eye = camera.Transform.Position;
            view = camera.ViewMatrix();
            projection = camera.ProjectionMatrix(host.ScreenSize);
            var o = new List<(Shape, Matrix4x4, Color, bool, Facade?)>();
            var t = new List<(Shape, Matrix4x4, Color, bool)>();
            foreach (ShapeRenderer s in host.Rendering.Shapes)
            {
                if (s.IsTransparent)
                    t.Add((s.Shape, s.WorldMatrix, Gpu.ToColor(s.Color), s.Unlit));
                else
                    o.Add((s.Shape, s.WorldMatrix, Gpu.ToColor(s.Color), s.Unlit, s.Windows));
            }
            foreach (SmokeEmitter e in host.Rendering.Smoke)
                foreach (SmokePuff p in e.Puffs)
                    if (p.Alive)
                        t.Add((Shape.Sphere, Matrix4x4.CreateScale(p.Radius * 2f) * Matrix4x4.CreateTranslation(p.Position), Gpu.ToColor(e.Color, p.Opacity), false));
            foreach (Fireball f in host.Rendering.Fireballs)
            {
                t.Add((Shape.Sphere, Matrix4x4.CreateScale(f.Radius * 2f) * Matrix4x4.CreateTranslation(f.Transform.Position), Gpu.ToColor(f.Color, 0.5f), true));
                t.Add((Shape.Sphere, Matrix4x4.CreateScale(f.Radius * 1.2f) * Matrix4x4.CreateTranslation(f.Transform.Position), new Color(255, 240, 200, 200), true));
            }
            opaque = o.ToArray();
            seeThrough = t.ToArray();
            trails = host.Rendering.Trails.Select(tr => Enumerable.Range(0, tr.Count).Select(i => tr.Point(i, out _)).ToArray()).ToArray();
        }

        public int Draws => opaque.Length + seeThrough.Length;

        public static BareScene Capture(GameHost host) => new(host);

        // Plain meshes and the library's own material: no game drawing code in the bare loop.
        private static Mesh[]? meshes;
        private static Material material;

        public void Frame(Gpu gpu)
        {
            if (meshes is null)
            {
                meshes = [Raylib.GenMeshCube(1f, 1f, 1f), Raylib.GenMeshSphere(0.5f, 14, 18), Raylib.GenMeshCylinder(0.5f, 1f, 18), Raylib.GenMeshCone(0.5f, 1f, 18), Raylib.GenMeshPlane(1f, 1f, 1, 1)];
                material = Raylib.LoadMaterialDefault();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Gpu.ToColor(look.SkyHorizon));
            Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Gpu.ToColor(look.SkyTop), Gpu.ToColor(look.SkyHorizon));
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Gpu.Begin3D(view, projection);
            foreach (var d in opaque)
                DrawMesh(d.Shape, d.World, d.Color);
            Rlgl.DisableDepthMask();
            foreach (var d in seeThrough)
                DrawMesh(d.Shape, d.World, d.Color);
            Rlgl.DisableBackfaceCulling();
            foreach (Vector3[] trail in trails)
            {
                Rlgl.CheckRenderBatchLimit(trail.Length * 6);
                Rlgl.Begin(DrawMode.Triangles);
                for (int i = 1; i < trail.Length; i++)
                {
                    Vector3 a = trail[i - 1], b = trail[i], side = new(0.3f, 0f, 0f);
                    Rlgl.Color4ub(235, 235, 235, 200);
                    Rlgl.Vertex3f(a.X - side.X, a.Y, a.Z); Rlgl.Vertex3f(a.X + side.X, a.Y, a.Z); Rlgl.Vertex3f(b.X + side.X, b.Y, b.Z);
                    Rlgl.Vertex3f(a.X - side.X, a.Y, a.Z); Rlgl.Vertex3f(b.X + side.X, b.Y, b.Z); Rlgl.Vertex3f(b.X - side.X, b.Y, b.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Gpu.End3D();
            // The HUD's pause button.
            Raylib.DrawRectangleRounded(new Rectangle(1188, 10, 72, 72), 0.4f, 8, new Color(36, 104, 196, 255));
            Raylib.EndDrawing();
        }

        private static unsafe void DrawMesh(Shape shape, Matrix4x4 world, Color color)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(meshes![(int)shape], material, Matrix4x4.Transpose(world));
        }
    }
}
