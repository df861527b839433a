using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>The effects drawn beyond the shapes, fire and smoke puffs: each can be left out to measure what it costs.</summary>
[Flags]
public enum EffectParts
{
    None = 0,
    /// <summary>Sparks, smoke and chunks of the particle store.</summary>
    Particles = 1,
    /// <summary>Shock rings of bursts.</summary>
    Rings = 2,
    /// <summary>Halos round fire, sparks, trail heads and tracers.</summary>
    Halos = 4,
    /// <summary>A burst's flash over the whole screen.</summary>
    ScreenTint = 8,
    All = Particles | Rings | Halos | ScreenTint,
}

/// <summary>
/// Draws what the engine holds: the sky, the shapes, the effects, then the UI. It reads engine
/// state and changes none of it.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameDrawer, IDisposable
{
    private static readonly SceneLook DefaultLook = new();
    // Cylinders and cones are generated standing on y = 0; shift them to be centred like the rest.
    private static readonly Matrix4x4 Centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    private const int ShapeKinds = 5;
    // Room left in the immediate batch before it is drawn and started again (it holds 4 x 8192 vertices).
    private const int BatchVertices = 4 * 8192 - 64;

    private readonly Gpu gpu;
    private readonly UiRenderer ui;
    // The immediate batch is ours, so every draw it sends can be counted (see Flush).
    private readonly RenderBatch* batch;
    private readonly InstanceBuffer<ShapeInstance>[] opaque = ShapeBuffers(), seeThrough = ShapeBuffers(), glowing = ShapeBuffers();
    private readonly InstanceBuffer<SpriteInstance> smoke = new(SpriteInstance.Layout), light = new(SpriteInstance.Layout);
    private int batchVertices;
    private readonly EyeDistance nearestFirst = new();

    private sealed class EyeDistance
    {
        public Vector3 Eye;
        public readonly Func<ShapeInstance, float> Distance;

        public EyeDistance() => Distance = instance => Vector3.Distance(instance.Centre, Eye) + instance.Reach;
    }

    public SceneRenderer(Gpu gpu, UiRenderer ui)
    {
        this.gpu = gpu;
        this.ui = ui;
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(batch);
    }

    private static InstanceBuffer<ShapeInstance>[] ShapeBuffers()
    {
        var buffers = new InstanceBuffer<ShapeInstance>[ShapeKinds];
        for (int i = 0; i < buffers.Length; i++)
            buffers[i] = new InstanceBuffer<ShapeInstance>(ShapeInstance.Layout);
        return buffers;
    }

    /// <summary>
    /// Draw calls the last frame sent, sky, world and UI: one per instanced mesh or sprite batch,
    /// and one per draw the immediate batch (sky, trails, lines, the UI's shapes and text) sent.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Share of smoke puffs and sparks drawn, 0 to 1. The same puffs stay in from frame to frame:
    /// which ones is fixed by their place in their emitter.
    /// </summary>
    public float EffectDensity { get; set; } = 1f;

    /// <summary>Which of the effects are drawn: all in the game; the render benchmark leaves one out at a time to price it.</summary>
    public EffectParts Parts { get; set; } = EffectParts.All;

    public void Draw(GameHost host)
    {
        Vector2 screen = host.ScreenSize;
        SceneLook look = host.Rendering.Look ?? DefaultLook;
        int drawn = Flush();
        Raylib.ClearBackground(Gpu.ToColor(look.SkyAt(1f)));

        Camera? camera = host.Rendering.DrawingCamera;
        if (camera is not null)
            drawn += DrawWorld(host.Rendering, camera, look, screen);
        else
            drawn += DrawSky(look);

        ui.Draw(host);
        drawn += Flush();
        DrawCalls = drawn;
    }

    /// <summary>Sends what the immediate batch holds, and says in how many draws.</summary>
    private int Flush()
    {
        int draws = 0;
        for (int i = 0; i < batch->DrawCounter; i++)
            if (batch->Draws[i].VertexCount > 0)
                draws++;
        Rlgl.DrawRenderBatchActive();
        batchVertices = 0;
        return draws;
    }

    /// <summary>Makes room for <paramref name="vertices"/> more in the immediate batch, sending it first when full.</summary>
    private int Reserve(int vertices)
    {
        int drawn = batchVertices + vertices > BatchVertices ? Flush() : 0;
        batchVertices += vertices;
        return drawn;
    }

    private int DrawSky(SceneLook look)
    {
        gpu.BeginSky(look);
        int drawn = Flush();
        Gpu.EndSky();
        return drawn;
    }

    private int DrawWorld(RenderWorld world, Camera camera, SceneLook look, Vector2 screen)
    {
        Quaternion q = camera.Transform.Rotation;
        Vector3 eye = camera.Transform.Position;
        Matrix4x4 view = camera.ViewMatrix(), projection = camera.ProjectionMatrix(screen);
        gpu.SetFrame(look, view, projection, eye, Geometry.Rotate(q, Vector3.UnitX), Geometry.Rotate(q, Vector3.UnitY), Geometry.Rotate(q, Vector3.UnitZ));
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Gpu.Begin3D(view, projection);
        GatherShapes(world);
        GatherSprites(world, camera, look, eye, Geometry.Rotate(q, Vector3.UnitZ), screen);
        // Nearest first, so the depth test spares the pixels of whatever stands behind: shading
        // them is most of a frame on a software renderer. A shape counts as far as its far side,
        // so the ground, wide as it is, goes after what stands on it.
        nearestFirst.Eye = eye;
        for (int k = 0; k < ShapeKinds; k++)
            opaque[k].Sort(nearestFirst.Distance);

        int drawn = 0;
        for (int k = 0; k < ShapeKinds; k++)
            drawn += gpu.DrawShapes((Shape)k, opaque[k]);
        // The sky after the opaque world, behind it, so it is only painted where it shows.
        Rlgl.DisableDepthMask();
        drawn += DrawSky(look);

        // See-through things last, without writing depth, so they never hide one another; glows
        // (see-through and unlit) add light, so a missile's head or a blast shines against any sky.
        for (int k = 0; k < ShapeKinds; k++)
            drawn += gpu.DrawShapes((Shape)k, seeThrough[k]);
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int k = 0; k < ShapeKinds; k++)
            drawn += gpu.DrawShapes((Shape)k, glowing[k]);
        Raylib.EndBlendMode();
        // Smoke, then the body of the fire, painted over the sky, so it stays orange on navy and on
        // noon blue alike (added to a dark blue, orange turns pink); flames, sparks, the fire's core
        // and flash add light on top.
        drawn += gpu.DrawSprites(smoke);
        Raylib.BeginBlendMode(BlendMode.Additive);
        drawn += gpu.DrawSprites(light);
        Raylib.EndBlendMode();
        drawn += DrawTrails(world, eye);
        drawn += DrawLines(world, eye);
        drawn += Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Gpu.End3D();
        return drawn;
    }

    private void GatherShapes(RenderWorld world)
    {
        for (int k = 0; k < ShapeKinds; k++)
        {
            opaque[k].Clear();
            seeThrough[k].Clear();
            glowing[k].Clear();
        }
        var shapes = world.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            int kind = (int)s.Shape;
            if ((uint)kind >= ShapeKinds)
                continue;
            InstanceBuffer<ShapeInstance> into = !s.IsTransparent ? opaque[kind] : s.Unlit ? glowing[kind] : seeThrough[kind];
            ref ShapeInstance instance = ref into.Add();
            Matrix4x4 m = s.WorldMatrix;
            if (s.Shape is Shape.Cylinder or Shape.Cone)
                m = Centre * m;
            instance.SetWorld(m);
            instance.Color = Gpu.ToColor(s.Color);
            instance.Unlit = s.Unlit ? (byte)1 : (byte)0;
            // Only boxes have upright faces to put windows on.
            if (s.Windows is { } windows && s.Shape == Shape.Box && !s.IsTransparent)
                SetWindows(ref instance, windows);
        }
    }

    private static void SetWindows(ref ShapeInstance instance, Facade windows)
    {
        instance.Floors = (byte)Math.Clamp(windows.Floors, 0, Facade.MaxFloors);
        instance.Columns = (byte)Math.Clamp(windows.Columns, 0, Facade.MaxColumns);
        instance.EndColumns = (byte)Math.Clamp(windows.EndColumns, 0, Facade.MaxColumns);
        instance.Pane = new Vector2(windows.PaneWidth, windows.PaneHeight);
        instance.Lit = Gpu.ToColor(windows.Lit);
        instance.Dark = Gpu.ToColor(windows.Dark);
        int[] bits = windows.LitBits;
        // Two floors to a word there, one floor to a value here.
        for (int f = 0; f < Facade.MaxFloors; f++)
            instance.LitFloors[f] = (ushort)(bits[f >> 1] >> ((f & 1) * 16));
    }

    private void GatherSprites(RenderWorld world, Camera camera, SceneLook look, Vector3 eye, Vector3 forward, Vector2 screen)
    {
        smoke.Clear();
        light.Clear();
        float density = Math.Clamp(EffectDensity, 0f, 1f);
        // The few big halos (fire, trail heads, tracers) stay at every quality; the many round
        // sparks dim with the density, as the sparks themselves thin out.
        float glow = (Parts & EffectParts.Halos) != 0 ? 1f : 0f;
        var emitters = world.Smoke;
        for (int e = 0; e < emitters.Count; e++)
        {
            SmokeEmitter emitter = emitters[e];
            InstanceBuffer<SpriteInstance> into = emitter.Glow ? light : smoke;
            ReadOnlySpan<SmokePuff> puffs = emitter.Puffs;
            int alive = 0;
            for (int i = 0; i < puffs.Length; i++)
            {
                if (!puffs[i].Alive || !Shown(i, density))
                    continue;
                alive++;
                ref SpriteInstance sprite = ref into.Add();
                sprite.Centre = puffs[i].Position;
                sprite.Radius = puffs[i].Radius;
                sprite.Color = Gpu.ToColor(emitter.Color, puffs[i].Opacity);
                // Flames glow in their own colour; smoke takes the light and the haze.
                sprite.Lit = emitter.Glow ? 0f : 1f;
            }
            // A fire on the rubble lights the air round it.
            if (emitter.Glow && alive > 0 && glow > 0f)
                Halo(emitter.Transform.Position, emitter.StartRadius * 3f, Gpu.ToColor(emitter.Color, 0.3f * glow));
        }
        if ((Parts & EffectParts.Particles) != 0)
            GatherParticles(world.Particles, density, glow * GlowShare(density));
        var fires = world.Fireballs;
        for (int i = 0; i < fires.Count; i++)
        {
            Fireball f = fires[i];
            if (!f.Visible)
                continue;
            Vector3 at = f.Transform.Position;
            float radius = f.Radius;
            // Cooling from white through orange to embers while the smoke spawned beside it takes over.
            Sprite(smoke, at, radius, Gpu.ToColor(f.CurrentColor, MathF.Sqrt(f.Opacity) * 0.9f));
            // A white-hot core inside the body, and a brief wide flash at the instant of the burst.
            float core = MathF.Max(0f, 1f - f.Progress * 1.6f);
            Sprite(light, at, radius * 0.55f, new Color((byte)255, (byte)220, (byte)140, (byte)(230 * core)));
            Sprite(light, at, radius * 0.3f, new Color((byte)255, (byte)250, (byte)235, (byte)(255 * core)));
            float flash = f.FlashOpacity;
            if (flash > 0f)
                Sprite(light, at, f.EndRadius * 1.3f, new Color((byte)255, (byte)240, (byte)200, (byte)(140 * flash)));
            if (f.RingVisible && (Parts & EffectParts.Rings) != 0)
            {
                // A little past the fire's own edge, so the front shows outside the ball it leaves behind.
                Marked(at, f.RingRadius * 1.25f, new Color((byte)255, (byte)236, (byte)200, (byte)(235 * f.RingOpacity)), RingSprite);
            }
            if (glow > 0f)
                Halo(at, radius * 2.2f, new Color((byte)255, (byte)140, (byte)50, (byte)(110 * glow * f.Opacity)));
        }
        if (glow > 0f)
        {
            GatherTrailGlow(world, glow);
            var lines = world.Lines;
            for (int i = 0; i < lines.Count; i++)
                Halo(lines[i].End, MathF.Max(lines[i].Width * 4f, 0.8f), Gpu.ToColor(lines[i].Color, 0.5f * glow));
        }
        float tint = (Parts & EffectParts.ScreenTint) != 0 ? Fireball.ScreenTint(fires, look) : 0f;
        if (tint > 0f)
            ScreenTint(camera, eye, forward, screen, tint);
    }

    /// <summary>Spark halos' strength at an effect density: full at full effects, a third at Low's half, none at a quarter or less.</summary>
    public static float GlowShare(float density) => Math.Clamp((density - 0.25f) / 0.75f, 0f, 1f);

    // The sprite shader draws a sprite marked so as a thin bright ring instead of a ball, or as a
    // glow that fades from its centre with no edge at all.
    private const float RingSprite = 2f, HaloSprite = 3f;

    private void Halo(Vector3 at, float radius, Color color) => Marked(at, radius, color, HaloSprite);

    private void Marked(Vector3 at, float radius, Color color, float mode)
    {
        if (color.A == 0)
            return;
        Sprite(light, at, radius, color);
        light.Last.Lit = mode;
    }

    private void GatherParticles(ParticleStore store, float density, float glow)
    {
        ReadOnlySpan<Particle> live = store.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly Particle p = ref live[i];
            if (p.Kind == ParticleKind.Debris)
            {
                Chunk(in p);
                continue;
            }
            Rgba c = p.Color;
            float size = p.Size;
            // Smoke stays whole at every quality: a wake or a burst's cloud thinned by half would
            // change what the player sees, not only how finely; sparks thin out unnoticed.
            if (p.Kind == ParticleKind.Smoke)
            {
                ref SpriteInstance puff = ref smoke.Add();
                (puff.Centre, puff.Radius, puff.Color, puff.Lit) = (p.Position, size, Gpu.ToColor(c), 1f);
                continue;
            }
            if (p.Pick >= density && density < 1f)
                continue;
            Sprite(light, p.Position, size, Gpu.ToColor(c));
            if (glow > 0f)
                Halo(p.Position, size * 3f, Gpu.ToColor(c, 0.45f * glow));
        }
    }

    /// <summary>A chunk of debris: a small solid box tumbling about an axis fixed at its birth.</summary>
    private void Chunk(in Particle p)
    {
        ref ShapeInstance chunk = ref opaque[(int)Shape.Box].Add();
        Vector3 axis = Vector3.Normalize(new Vector3(1f, p.Pick * 2f - 1f, 0.5f - p.Pick));
        float size = p.Size;
        Matrix4x4 m = Matrix4x4.CreateScale(size, size * (0.5f + p.Pick), size * 0.8f)
            * Matrix4x4.CreateFromAxisAngle(axis, p.Spin * p.Age)
            * Matrix4x4.CreateTranslation(p.Position);
        chunk.SetWorld(m);
        Rgba c = p.Color;
        chunk.Color = new Color(c.R, c.G, c.B, (byte)255);
    }

    /// <summary>A halo at the head of each trail and along its hottest stretch.</summary>
    private void GatherTrailGlow(RenderWorld world, float glow)
    {
        var trails = world.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            Trail trail = trails[t];
            int n = trail.Count;
            for (int i = n - 1, k = 0; i >= 0 && k < 4; i -= 3, k++)
            {
                Vector3 at = trail.Point(i, out float age);
                float heat = 1f - age / 0.4f;
                if (heat <= 0f)
                    break;
                Halo(at, trail.Width * (k == 0 ? 2.2f : 1.6f), Gpu.ToColor(trail.Color, 0.4f * glow * heat));
            }
        }
    }

    /// <summary>
    /// The burst's flash over the whole screen: one added sprite just past the near plane, wide
    /// enough to cover the view, so it costs no draw of its own.
    /// </summary>
    private void ScreenTint(Camera camera, Vector3 eye, Vector3 forward, Vector2 screen, float tint)
    {
        float distance = camera.NearClip * 2f + 0.05f;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 1.8f;
        float radius = MathF.Max(distance * 4f, camera.OrthographicSize * aspect * 3f);
        Sprite(light, eye + forward * distance, radius, new Color((byte)255, (byte)226, (byte)180, (byte)(255 * tint)));
    }

    private static void Sprite(InstanceBuffer<SpriteInstance> into, Vector3 at, float radius, Color color)
    {
        if (color.A == 0)
            return;
        ref SpriteInstance sprite = ref into.Add();
        sprite.Centre = at;
        sprite.Radius = radius;
        sprite.Color = color;
    }

    /// <summary>Whether the puff in slot <paramref name="slot"/> is drawn at this density: golden-ratio steps spread the kept ones evenly.</summary>
    public static bool Shown(int slot, float density)
    {
        if (density >= 1f)
            return true;
        float step = slot * 0.618034f;
        return step - MathF.Floor(step) < density;
    }

    /// <summary>Trails as ribbons turned to the eye, in the immediate batch; the caller sends it.</summary>
    private int DrawTrails(RenderWorld world, Vector3 eye)
    {
        var trails = world.Trails;
        int drawn = 0;
        Rlgl.DisableBackfaceCulling();
        for (int t = 0; t < trails.Count; t++)
        {
            Trail trail = trails[t];
            int n = trail.Count;
            if (n < 2)
                continue;
            drawn += Reserve((n - 1) * 6);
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
        return drawn;
    }

    // A ribbon turned to the eye at each end (a ray can run thousands of units), with a one-pixel
    // core so a line seen from far off never thins away to nothing. All the ribbons go first and
    // then all the cores, so the batch changes from triangles to lines once, not once a line.
    private int DrawLines(RenderWorld world, Vector3 eye)
    {
        var lines = world.Lines;
        if (lines.Count == 0)
            return 0;
        int drawn = 0;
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
                drawn += Reserve(6);
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(a - sideA, c); Vertex(a + sideA, c); Vertex(b + sideB, c);
                Vertex(a - sideA, c); Vertex(b + sideB, c); Vertex(b - sideB, c);
                Rlgl.End();
            }
        }
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            if ((line.End - line.Start).LengthSquared() <= 1e-8f)
                continue;
            Color c = Gpu.ToColor(line.Color);
            drawn += Reserve(2);
            Rlgl.Begin(DrawMode.Lines);
            Vertex(line.Start, c);
            Vertex(line.End, c);
            Rlgl.End();
        }
        return drawn;
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        for (int k = 0; k < ShapeKinds; k++)
        {
            opaque[k].Dispose();
            seeThrough[k].Dispose();
            glowing[k].Dispose();
        }
        smoke.Dispose();
        light.Dispose();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        ui.Dispose();
    }
}
