using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The renderer in a real window in this process, on a manual clock: each chapter a few seconds
/// into its first wave, crowded with extra fire, smoke and rays, drawn frame by frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    private const int Width = 1280, Height = 720;

    private readonly VirtualScreen screen;

    public DrawingTests(VirtualScreen screen) => this.screen = screen;

    /// <summary>Counts what the renderer allocates while it draws, once counting is on.</summary>
    private sealed class CountingDrawer(IFrameDrawer inner) : IFrameDrawer
    {
        public bool Counting;
        public long Bytes;

        public void Draw(GameHost host)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Draw(host);
            if (Counting)
                Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static bool Near((int R, int G, int B) p, Rgba c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    [Theory]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 32)]
    [InlineData(0.25f, 16)]
    [InlineData(0f, 0)]
    public void About_that_share_of_an_emitters_puffs_is_drawn_and_a_higher_density_only_adds_puffs(float density, int expected)
    {
        int shown = 0;
        for (int slot = 0; slot < 64; slot++)
        {
            if (!SceneRenderer.Shown(slot, density))
                continue;
            shown++;
            Assert.True(SceneRenderer.Shown(slot, MathF.Min(1f, density + 0.2f)), $"slot {slot} goes at a higher density");
        }
        Assert.InRange(shown, expected - 3, expected + 3);
    }

    [SkippableFact]
    public void A_crowded_frame_of_each_chapter_takes_at_most_40_draws_allocates_nothing_and_still_shows_its_sky_shapes_windows_and_fire()
    {
        using IDisposable window = screen.OpenWindow(Width, Height, "Skyshield drawing test");
        using var gpu = new Gpu();
        using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
        var failures = new List<string>();
        // The city is all windows; the air base has its hangars' bands and the tower's cab; at sea
        // only the ships' few lit windows show on the left.
        foreach ((int chapter, string scene, int windowPixels) in new[] { (1, "Demo2D", Width * Height / 500), (2, "demo2dscene2", Width * Height / 1000), (3, "demo2dscene4", Width * Height / 5000) })
            failures.AddRange(Check(chapter, scene, windowPixels, renderer));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static IEnumerable<string> Check(int chapter, string scene, int windowPixels, SceneRenderer renderer)
    {
        var problems = new List<string>();
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), seed: 1, screenSize: new Vector2(Width, Height));
        GameStatics.Attach(h.Host);
        h.Host.Log.Capture = false;
        MainMenuGM.ChapterSelected = chapter;
        h.Start(scene);
        var bot = new AutoPlayer(1);
        // Past the air base's opening shot, into the wave, without drawing.
        for (int i = 0; i < 16 * 60; i++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        Camera camera = h.Host.Rendering.MainCamera!;
        Fireball burst = Crowd(h.Host, camera);

        var drawer = new CountingDrawer(renderer);
        h.Host.Drawer = drawer;
        int most = 0;
        ScreenPicture? picture = null;
        const int frames = 12;
        for (int frame = 1; frame <= frames; frame++)
        {
            // The first frames may grow the renderer's buffers to the crowd; after that nothing is made.
            drawer.Counting = frame > 3;
            bot.BeforeFrame(h.Host);
            // The burst held at a third of its life: the fire's own colour round a hot core.
            burst.Age = burst.Duration * 0.3f;
            Raylib.BeginDrawing();
            h.Clock.StepFrame();
            h.Host.Frame();
            most = Math.Max(most, renderer.DrawCalls);
            if (frame == frames)
                picture = ScreenPicture.Read();
            Raylib.EndDrawing();
        }
        // Without smoke and sparks the crowd thins out, and the burst, which is no spark, stays.
        renderer.EffectDensity = 0f;
        ScreenPicture thinned = ScreenPicture.Frame(h);
        renderer.EffectDensity = 1f;
        // And the same world without the burst, to tell the burst from the sky behind it; a frame
        // apart from the crowded ones, so what it draws afresh is not counted.
        drawer.Counting = false;
        burst.Object.SetActive(false);
        ScreenPicture unburnt = ScreenPicture.Frame(h);
        h.Host.Drawer = null;

        RenderWorld world = h.Host.Rendering;
        int puffs = 0;
        for (int i = 0; i < world.Smoke.Count; i++)
            puffs += world.Smoke[i].LiveCount;
        string at = $"chapter {chapter}";
        if (world.Shapes.Count < 100 || world.Fireballs.Count < 60 || puffs < 150)
            problems.Add($"{at}: not crowded: {world.Shapes.Count} shapes, {world.Fireballs.Count} fires, {puffs} puffs");
        if (most > 40 || most < 5)
            problems.Add($"{at}: {most} draw calls in a frame");
        if (drawer.Bytes != 0)
            problems.Add($"{at}: drawing allocated {drawer.Bytes} bytes over {frames - 3} frames");
        problems.AddRange(Sky(at, picture!, world.Look!));
        problems.AddRange(Shapes(at, picture!, world, camera));
        problems.AddRange(Windows(at, picture!, world, windowPixels));
        problems.AddRange(Burst(at, picture!, unburnt, burst, camera));
        double changed = ScreenPicture.Changed(picture!, thinned, Width * 55 / 100, Height / 2, Width * 75 / 100, Height * 9 / 10);
        if (changed < 0.2)
            problems.Add($"{at}: with no smoke drawn only {changed:P0} of where it was changed");
        problems.AddRange(Burst(at + " with no effects", thinned, unburnt, burst, camera));
        return problems;
    }

    /// <summary>
    /// Smoke and flames, then fire and rays, over the lower right of the screen, in front of the world,
    /// and one burst up in the sky on the right whose looks are checked.
    /// </summary>
    private static Fireball Crowd(GameHost host, Camera camera)
    {
        Scene scene = host.Scenes.Current!;
        var screenSize = new Vector2(Width, Height);
        Vector3 Place(float x, float y) => camera.ScreenToWorld(new Vector3(x * Width, y * Height, 30f), screenSize);
        // Sizes in pixels, whatever the chapter's scale.
        float pixels = Vector3.Distance(Place(0.5f + 1f / Width, 0.5f), Place(0.5f, 0.5f));
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var fire = scene.Create($"crowd fire {i}", Place(0.78f + 0.17f * random.NextSingle(), 0.5f + 0.4f * random.NextSingle())).AddComponent<Fireball>();
            fire.Duration = 1e6f;
            (fire.StartRadius, fire.EndRadius) = (12f * pixels, 30f * pixels);
        }
        for (int i = 0; i < 30; i++)
        {
            var smoke = scene.Create($"crowd smoke {i}", Place(0.55f + 0.2f * random.NextSingle(), 0.5f + 0.4f * random.NextSingle())).AddComponent<SmokeEmitter>();
            (smoke.Burst, smoke.Rate, smoke.Capacity, smoke.Glow) = (12, 8f, 16, i % 3 == 0);
            (smoke.StartRadius, smoke.EndRadius, smoke.Spread, smoke.Drift) = (12f * pixels, 40f * pixels, 30f * pixels, new Vector3(0f, 20f * pixels, 0f));
        }
        for (int i = 0; i < 10; i++)
        {
            var ray = scene.Create($"crowd ray {i}").AddComponent<LineRenderer>();
            (ray.Start, ray.End) = (Place(0.6f, 0.9f), Place(0.6f + 0.03f * i, 0.5f));
        }
        Vector3 centre = Place(0.8f, 0.25f);
        float radius = 40f * pixels;
        var burst = scene.Create("checked burst", centre).AddComponent<Fireball>();
        (burst.Duration, burst.StartRadius, burst.EndRadius) = (3f, radius, radius);
        return burst;
    }

    /// <summary>
    /// The sky above the world on the left is the look's sky at its height: below the HUD and
    /// above the glow that dusk and sunset lay along the horizon.
    /// </summary>
    private static IEnumerable<string> Sky(string at, ScreenPicture picture, SceneLook look)
    {
        foreach (float share in new[] { 0.12f, 0.15f, 0.18f })
        {
            int y = (int)(share * picture.Height), matching = 0, samples = 0;
            Rgba expected = look.SkyAt(y / (float)picture.Height);
            for (int x = 20; x < picture.Width / 2; x += 16, samples++)
                if (Near(picture.At(x, y), expected, 10))
                    matching++;
            if (matching < samples * 0.7)
                yield return $"{at}: only {matching} of {samples} sky pixels at height {share:P0} are {expected}, e.g. {picture.At(100, y)}";
        }
    }

    /// <summary>
    /// The nearest plain boxes and cylinders on the left of the screen show, each at its centre, in its own
    /// colour under some light and haze; a box whose own dressing stands in front of its centre
    /// (a hangar's door) shows that instead, so it is left out.
    /// </summary>
    private static IEnumerable<string> Shapes(string at, ScreenPicture picture, RenderWorld world, Camera camera)
    {
        var screenSize = new Vector2(picture.Width, picture.Height);
        Vector3 right = Geometry.Rotate(camera.Transform.Rotation, Vector3.UnitX);
        var boxes = new List<(float Distance, Vector3 Screen, Rgba Color)>();
        for (int i = 0; i < world.Shapes.Count; i++)
        {
            ShapeRenderer s = world.Shapes[i];
            if (s.Shape is not (Shape.Box or Shape.Cylinder) || s.IsTransparent || s.Unlit || s.Windows is not null)
                continue;
            Matrix4x4 m = s.WorldMatrix;
            Vector3 centre = m.Translation;
            float half = MathF.Min(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Min(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length())) / 2f;
            Vector3 p = camera.WorldToScreen(centre, screenSize);
            float across = Vector3.Distance(camera.WorldToScreen(centre + right * half, screenSize), p);
            if (p.Z <= 0f || across < 5f || p.X < 10f || p.X > picture.Width * 0.5f || p.Y < picture.Height * 0.4f || p.Y > picture.Height - 10f)
                continue;
            if (Dressed(s, p, across, camera, screenSize))
                continue;
            boxes.Add((Vector3.Distance(centre, camera.Transform.Position), p, s.Color));
        }
        boxes.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        int checkedBoxes = Math.Min(8, boxes.Count), shown = 0;
        string? example = null;
        for (int i = 0; i < checkedBoxes; i++)
        {
            var pixel = picture.At((int)boxes[i].Screen.X, (int)boxes[i].Screen.Y);
            if (ShadedFrom(pixel, boxes[i].Color, world.Look!.FogColor))
                shown++;
            else
                example ??= $"{pixel} at {boxes[i].Screen.X:0},{boxes[i].Screen.Y:0} for {boxes[i].Color}";
        }
        if (checkedBoxes < 2 || shown < checkedBoxes * 0.75)
            yield return $"{at}: {shown} of {checkedBoxes} near boxes show in their colour ({example})";
    }

    private static bool Dressed(ShapeRenderer box, Vector3 centre, float across, Camera camera, Vector2 screenSize)
    {
        var children = box.Object.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.GetComponent<ShapeRenderer>() is not { } dress)
                continue;
            Vector3 q = camera.WorldToScreen(dress.WorldMatrix.Translation, screenSize);
            if (q.Z > 0f && q.Z < centre.Z && Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(centre.X, centre.Y)) < across)
                return true;
        }
        return false;
    }

    /// <summary>Whether a pixel is the colour lit by something between shade and full sun, hazed by up to a half.</summary>
    private static bool ShadedFrom((int R, int G, int B) p, Rgba c, Rgba fog)
    {
        for (float light = 0.4f; light <= 1.2f; light += 0.04f)
            for (float haze = 0f; haze <= 0.5f; haze += 0.04f)
            {
                float r = c.R * light * (1 - haze) + fog.R * haze, g = c.G * light * (1 - haze) + fog.G * haze, b = c.B * light * (1 - haze) + fog.B * haze;
                if (Math.Abs(p.R - r) <= 10 && Math.Abs(p.G - g) <= 10 && Math.Abs(p.B - b) <= 10)
                    return true;
            }
        return false;
    }

    /// <summary>Where the scene has lit windows, the left of the world shows at least <paramref name="least"/> pixels of them.</summary>
    private static IEnumerable<string> Windows(string at, ScreenPicture picture, RenderWorld world, int least)
    {
        Facade? lit = null;
        for (int i = 0; i < world.Shapes.Count && lit is null; i++)
            if (world.Shapes[i].Windows is { } w && Array.Exists(w.LitBits, bits => bits != 0))
                lit = w;
        if (lit is null)
            yield break;
        int count = 0;
        for (int y = (int)(picture.Height * 0.45f); y < picture.Height; y++)
            for (int x = 0; x < picture.Width / 2; x++)
                if (Near(picture.At(x, y), lit.Lit, 45))
                    count++;
        if (count < least)
            yield return $"{at}: only {count} pixels of lit windows";
    }

    /// <summary>
    /// The checked burst: a hot core, an orange body round it, and nothing of it two radii out,
    /// where the picture is what the same world shows without the burst (a sunset sky is orange too).
    /// </summary>
    private static IEnumerable<string> Burst(string at, ScreenPicture picture, ScreenPicture without, Fireball burst, Camera camera)
    {
        var screenSize = new Vector2(picture.Width, picture.Height);
        Vector3 c = camera.WorldToScreen(burst.Transform.Position, screenSize);
        int x = (int)c.X, y = (int)c.Y;
        var core = picture.At(x, y);
        if (core.R < 240 || core.G < 200)
            yield return $"{at}: the burst's core is {core}";
        var body = picture.At(x - 30, y);
        if (body.R < 170 || body.R - body.B < 90 || body.G > body.R - 30)
            yield return $"{at}: the burst's body is {body}, not orange";
        var outside = picture.At(x - 100, y);
        var behind = without.At(x - 100, y);
        if (Math.Abs(outside.R - behind.R) > 12 || Math.Abs(outside.G - behind.G) > 12 || Math.Abs(outside.B - behind.B) > 12)
            yield return $"{at}: the burst spreads to {outside} two and a half radii out, over {behind}";
    }
}
