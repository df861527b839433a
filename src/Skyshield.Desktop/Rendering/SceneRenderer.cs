using System.Numerics;
using Raylib_cs;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// Draws what the engine holds: the sky, the shapes, the effects, then the UI. It reads engine
/// state and changes none of it.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameDrawer, IDisposable
{
    private static readonly SceneLook DefaultLook = new();

    private readonly Gpu gpu;
    private readonly UiRenderer ui;

    public SceneRenderer(Gpu gpu, UiRenderer ui)
    {
        this.gpu = gpu;
        this.ui = ui;
    }

    /// <summary>Draw calls the last frame sent for the world: one per mesh drawn, one per batch of sky, trails or lines.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(GameHost host)
    {
        Vector2 screen = host.ScreenSize;
        SceneLook look = host.Rendering.Look ?? DefaultLook;
        DrawSky(look, screen);

        Camera? camera = host.Rendering.DrawingCamera;
        if (camera is not null)
            DrawWorld(host.Rendering, camera, look, screen);

        ui.Draw(host);
    }

    /// <summary>The look's sky, in bands whose edges take its colour there, so a glow low down keeps its curve.</summary>
    public static void DrawSky(SceneLook look, Vector2 screen)
    {
        const int bands = 12;
        Raylib.ClearBackground(Gpu.ToColor(look.SkyAt(1f)));
        int width = (int)screen.X, top = 0;
        for (int i = 1; i <= bands; i++)
        {
            int bottom = (int)(screen.Y * i / bands);
            if (bottom > top)
            {
                Raylib.DrawRectangleGradientV(0, top, width, bottom - top,
                    Gpu.ToColor(look.SkyAt(top / screen.Y)), Gpu.ToColor(look.SkyAt(bottom / screen.Y)));
            }
            top = bottom;
        }
    }

    private void DrawWorld(RenderWorld world, Camera camera, SceneLook look, Vector2 screen)
    {
        Vector3 eye = camera.Transform.Position;
        gpu.SetLook(look.LightDirection, look.Ambient, look.FogColor, look.FogDensity, eye);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Gpu.Begin3D(camera.ViewMatrix(), camera.ProjectionMatrix(screen));

        var shapes = world.Shapes;
        int drawn = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (s.IsTransparent)
                continue;
            gpu.Draw(s.Shape, s.WorldMatrix, Gpu.ToColor(s.Color), s.Unlit, s.Windows);
            drawn++;
        }

        // See-through things last, without writing depth, so they never hide one another; glows
        // (see-through and unlit) add light, so a missile's head or a blast shines against any sky.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s.IsTransparent || s.Unlit)
                continue;
            gpu.Draw(s.Shape, s.WorldMatrix, Gpu.ToColor(s.Color), s.Unlit);
            drawn++;
        }
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (!s.IsTransparent || !s.Unlit)
                continue;
            gpu.Draw(s.Shape, s.WorldMatrix, Gpu.ToColor(s.Color), unlit: true);
            drawn++;
        }
        Raylib.EndBlendMode();
        drawn += DrawSmoke(world, glowing: false);
        // The body of the fire is painted over the sky, so it stays orange on navy and on noon blue
        // alike (added to a dark blue, orange turns pink); its core and flash add light on top.
        drawn += DrawFire(world, glow: false);
        Raylib.BeginBlendMode(BlendMode.Additive);
        drawn += DrawSmoke(world, glowing: true);
        drawn += DrawFire(world, glow: true);
        Raylib.EndBlendMode();
        drawn += DrawTrails(world, eye);
        drawn += DrawLines(world, eye);
        Rlgl.EnableDepthMask();

        Gpu.End3D();
        // The sky's bands go to the GPU in one batch.
        DrawCalls = drawn + 1;
    }

    private int DrawSmoke(RenderWorld world, bool glowing)
    {
        int drawn = 0;
        var emitters = world.Smoke;
        for (int e = 0; e < emitters.Count; e++)
        {
            SmokeEmitter emitter = emitters[e];
            if (emitter.Glow != glowing)
                continue;
            ReadOnlySpan<SmokePuff> puffs = emitter.Puffs;
            for (int i = 0; i < puffs.Length; i++)
            {
                if (!puffs[i].Alive)
                    continue;
                float d = puffs[i].Radius * 2f;
                Matrix4x4 m = Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(puffs[i].Position);
                gpu.Draw(Shape.Sphere, m, Gpu.ToColor(emitter.Color, puffs[i].Opacity), unlit: glowing);
                drawn++;
            }
        }
        return drawn;
    }

    /// <summary>The fire's body (<paramref name="glow"/> false, painted over the sky) or its core and flash (added light).</summary>
    private int DrawFire(RenderWorld world, bool glow)
    {
        int drawn = 0;
        var fires = world.Fireballs;
        for (int i = 0; i < fires.Count; i++)
        {
            Fireball f = fires[i];
            if (!f.Visible)
                continue;
            float d = f.Radius * 2f;
            Vector3 at = f.Transform.Position;
            if (!glow)
            {
                // Cooling from white through orange to embers while the smoke spawned beside it takes over.
                gpu.Draw(Shape.Sphere, Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(at),
                    Gpu.ToColor(f.CurrentColor, MathF.Sqrt(f.Opacity) * 0.9f), unlit: true);
                drawn++;
                continue;
            }
            // A hot core inside the body, and a brief wide flash at the instant of the burst.
            float core = MathF.Max(0f, 1f - f.Progress * 1.6f);
            gpu.Draw(Shape.Sphere, Matrix4x4.CreateScale(d * 0.55f) * Matrix4x4.CreateTranslation(at),
                new Color((byte)255, (byte)220, (byte)140, (byte)(230 * core)), unlit: true);
            drawn++;
            float flash = f.FlashOpacity;
            if (flash > 0f)
            {
                gpu.Draw(Shape.Sphere, Matrix4x4.CreateScale(f.EndRadius * 2.6f) * Matrix4x4.CreateTranslation(at),
                    new Color((byte)255, (byte)240, (byte)200, (byte)(140 * flash)), unlit: true);
                drawn++;
            }
        }
        return drawn;
    }

    private static int DrawTrails(RenderWorld world, Vector3 eye)
    {
        var trails = world.Trails;
        if (trails.Count == 0)
            return 0;
        Rlgl.DisableBackfaceCulling();
        for (int t = 0; t < trails.Count; t++)
        {
            Trail trail = trails[t];
            int n = trail.Count;
            if (n < 2)
                continue;
            Rlgl.CheckRenderBatchLimit((n - 1) * 6);
            Rlgl.Begin(DrawMode.Triangles);
            Vector3 prev = trail.Point(0, out float prevAge);
            for (int i = 1; i < n; i++)
            {
                Vector3 next = trail.Point(i, out float age);
                Vector3 along = next - prev;
                Vector3 side = Vector3.Cross(along, eye - next);
                if (side.LengthSquared() > 1e-8f && along.LengthSquared() > 1e-8f)
                {
                    side = Vector3.Normalize(side);
                    float fadeA = 1f - prevAge / trail.Lifetime, fadeB = 1f - age / trail.Lifetime;
                    Vector3 a0 = prev - side * (trail.Width * 0.5f * fadeA), a1 = prev + side * (trail.Width * 0.5f * fadeA);
                    Vector3 b0 = next - side * (trail.Width * 0.5f * fadeB), b1 = next + side * (trail.Width * 0.5f * fadeB);
                    Color ca = Gpu.ToColor(trail.Color, fadeA), cb = Gpu.ToColor(trail.Color, fadeB);
                    Vertex(a0, ca); Vertex(a1, ca); Vertex(b1, cb);
                    Vertex(a0, ca); Vertex(b1, cb); Vertex(b0, cb);
                }
                prev = next;
                prevAge = age;
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    // A ribbon turned to the eye at each end (a ray can run thousands of units), with a one-pixel
    // core so a line seen from far off never thins away to nothing.
    private static int DrawLines(RenderWorld world, Vector3 eye)
    {
        var lines = world.Lines;
        if (lines.Count == 0)
            return 0;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            Vector3 a = line.Start, b = line.End;
            Vector3 along = b - a;
            if (along.LengthSquared() <= 1e-8f)
                continue;
            Color c = Gpu.ToColor(line.Color);
            Vector3 sideA = Vector3.Cross(along, eye - a), sideB = Vector3.Cross(along, eye - b);
            float half = line.Width * 0.5f;
            if (half > 0f && sideA.LengthSquared() > 1e-8f && sideB.LengthSquared() > 1e-8f)
            {
                sideA = Vector3.Normalize(sideA) * half;
                sideB = Vector3.Normalize(sideB) * half;
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(a - sideA, c); Vertex(a + sideA, c); Vertex(b + sideB, c);
                Vertex(a - sideA, c); Vertex(b + sideB, c); Vertex(b - sideB, c);
                Rlgl.End();
            }
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Begin(DrawMode.Lines);
            Vertex(a, c);
            Vertex(b, c);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => ui.Dispose();
}
