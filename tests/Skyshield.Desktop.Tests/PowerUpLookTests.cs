using System.Numerics;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.Arcade.PowerUps;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The power-ups as a player sees them, in a real window in this process on a manual clock: a
/// token drifting in each chapter's sky with its icon, and with every kind under way the HUD's
/// rows, the slowed view's blue and the shield's dome; each picture against the same moment with
/// none of it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PowerUpLookTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly VirtualScreen screen;
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-powerups-").FullName;

    public PowerUpLookTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static double Changed(ScreenPicture a, ScreenPicture b, ScreenRect r) =>
        ScreenPicture.Changed(a, b, (int)r.X, (int)r.Y, (int)MathF.Ceiling(r.X + r.Width), (int)MathF.Ceiling(r.Y + r.Height));

    private static double MeanBlueShift(ScreenPicture a, ScreenPicture b, ScreenRect r)
    {
        double shift = 0;
        int total = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y += 4)
            for (int x = (int)r.X; x < r.X + r.Width; x += 4, total++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                shift += (p.B - q.B) - (p.R - q.R);
            }
        return shift / Math.Max(1, total);
    }

    [SkippableFact]
    public void Each_chapter_shows_a_drifting_token_and_with_every_kind_under_way_the_rows_the_blue_and_the_dome()
    {
        using IDisposable window = screen.OpenWindow(Width, Height, "Skyshield power-up test");
        using var gpu = new Gpu();
        using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
        var failures = new List<string>();
        foreach (Chapter chapter in Chapters.All)
            failures.AddRange(Check(chapter, renderer));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private IEnumerable<string> Check(Chapter chapter, SceneRenderer renderer)
    {
        var problems = new List<string>();
        string at = chapter.Key;
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), seed: 1, screenSize: new Vector2(Width, Height));
        GameStatics.Attach(h.Host);
        DisplaySettings.SetTutorial(h.Host, false);
        MainMenuGM.ChapterSelected = chapter.Number;
        MissionManager gm = null!;
        PowerUpSpawner spawner = null!;
        h.StartFixture(scene =>
        {
            MissionScene.Build(scene, chapter);
            gm = scene.Roots.First(r => r.Name == "GameManager").GetComponent<MissionManager>()!;
            spawner = PowerUps.Add(scene, gm, chapter, scene.Roots.First(r => r.Name == "Canvas"));
        }, chapter.Scene);
        h.Step();
        Assert.True(h.Click("Start"));
        // Past the air base's opening shot; a few seconds into the wave elsewhere.
        h.RunFor(chapter.Number == 2 ? 14 : 3);
        h.Host.Drawer = renderer;

        PowerUp token = spawner.Launch(PowerUpKind.SlowTime, fromLeft: true, lane: 0.32f);
        h.RunFor(3.5);
        foreach (PowerUpKind kind in PowerUpKinds.All)
            spawner.Effect(kind).Begin();
        // A wide burst on the right, its ring running out.
        h.Tap(new Vector2(Width * 0.78f, Height * 0.3f));
        h.RunFor(1.0);
        ScreenPicture on = ScreenPicture.Frame(h, Path.Combine(dir, $"powerups-{at}.png"));
        Vector3 seen = h.Host.Rendering.MainCamera!.WorldToScreen(token.Transform.Position, h.Host.ScreenSize);
        // Inside the dome's left side, beside the piece, clear of the danger ring on its roof.
        SceneObject dome = ((ShieldDome)spawner.Effect(PowerUpKind.Shield)).dome;
        float radius = dome.GetComponent<Engine.Physics.SphereCollider>()!.Radius;
        Vector3 side = h.Host.Rendering.MainCamera!.WorldToScreen(dome.Transform.Position - new Vector3(radius * 0.75f, 0f, 0f), h.Host.ScreenSize);
        // The same moment with only the slowed view left, then with nothing: the blue tints every
        // pixel a little, so each look is told apart from a picture that has the same tint.
        foreach (PowerUpKind kind in PowerUpKinds.All)
            if (kind != PowerUpKind.SlowTime)
                spawner.Effect(kind).End();
        h.Host.Destroy(token.Object);
        h.Step();
        ScreenPicture off = ScreenPicture.Frame(h);
        spawner.Clear();
        h.Step();
        ScreenPicture plain = ScreenPicture.Frame(h);

        var around = new ScreenRect(seen.X - 24f, seen.Y - 24f, 48f, 48f);
        if (Changed(on, off, around) < 0.5)
            problems.Add($"{at}: the token at {seen} hardly shows: {Changed(on, off, around):P0} changed");
        float scale = UiLayout.Scale(h.Host.ScreenSize);
        var rows = new ScreenRect(Width / 2f - 150f * scale, 66f * scale, 300f * scale, 120f * scale);
        if (Changed(on, off, rows) < 0.05)
            problems.Add($"{at}: the rows under the timer hardly show: {Changed(on, off, rows):P0} changed");
        // A patch of sky on the left, away from the token, the rows, the burst and the dome.
        var sky = new ScreenRect(Width * 0.02f, Height * 0.16f, Width * 0.16f, Height * 0.1f);
        if (MeanBlueShift(off, plain, sky) < 6)
            problems.Add($"{at}: the slowed view is not bluer: {MeanBlueShift(off, plain, sky):0.0}");
        var inside = new ScreenRect(side.X - 6f, side.Y - 6f, 12f, 12f);
        if (Changed(on, off, inside) < 0.5)
            problems.Add($"{at}: the dome at {side} hardly shows: {Changed(on, off, inside):P0} changed");
        h.Host.Drawer = null;
        return problems;
    }
}
