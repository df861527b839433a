/*
 * Draws four kinds of arcade threat in a real window and checks that each can be seen. For each
 * chapter, Check builds a mission with the arcade's spawner on a HeadlessHost, launches the
 * threats and puts them at chosen places, then has the shared SceneRenderer draw the scene with
 * them and again without them. The threat's position, projected through the main camera, says
 * which patch of the two pictures to compare. Problems are gathered as text, so one run reports on
 * both chapters.
 */
using System.Numerics;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The arcade's threats drawn in a real window over the city and the carriers: each one shows on
/// screen where it flies, against the same frame without it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ThreatLookTests : IDisposable
{
    /// <summary>
    /// The window and the host's screen share this size, so a point projected for the host is also
    /// a pixel in the picture.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private readonly VirtualScreen screen;
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-threats-").FullName;

    public ThreatLookTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // The host was attached to the game's static state, which would otherwise outlive this
        // test.
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void Each_threat_shows_on_screen_where_it_flies_over_the_city_and_the_carriers()
    {
        using IDisposable window = screen.OpenWindow(Width, Height, "Skyshield threats test");
        using var gpu = new Gpu();
        using var renderer = new SceneRenderer(gpu, new UiRenderer(new TextRenderer()));
        var failures = new List<string>();
        foreach (int chapter in new[] { 1, 3 })
            failures.AddRange(Check(chapter, renderer));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private IEnumerable<string> Check(int number, SceneRenderer renderer)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        GameStatics.Reset();
        // Both are filled in by the scene builder below, so they can be used only once the host
        // has built the arena.
        ThreatSpawner threats = null!;
        MissionManager gm = null!;
        var catalog = new SceneCatalog().Add("arena", scene =>
        {
            MissionScene.Build(scene, chapter);
            gm = scene.Roots.Select(r => r.GetComponent<MissionManager>()).First(m => m is not null)!;
            threats = ArcadeThreats.Add(scene, gm, chapter);
        });
        var h = new HeadlessHost(catalog, seed: 1, screenSize: new Vector2(Width, Height));
        GameStatics.Attach(h.Host);
        h.Host.Log.Capture = false;
        MainMenuGM.ChapterSelected = number;
        h.Start("arena");
        h.Step();
        Assert.True(h.Click("Start"));
        // The mission's own wave groups are switched off, so that nothing they spawn changes a
        // patch between the two pictures.
        foreach (SceneObject group in gm.spawnerWaves)
            group.SetActive(false);
        h.RunFor(2);

        // Side by side across the sky the player sees, each at a height it flies at.
        ThreatHeights heights = ArcadeThreats.HeightsFor(chapter);
        // Twelve units above the split height, so the warhead is still above it when it is drawn.
        float high = heights.Split + 12f;
        var placed = new (string Name, SceneObject Threat, Vector3 At)[]
        {
            ("fast missile", threats.Launch(ThreatKind.Fast)!, new Vector3(-60f, high, 0f)),
            ("splitting warhead", threats.Launch(ThreatKind.Splitting)!, new Vector3(-20f, high, 0f)),
            ("shielded missile", threats.Launch(ThreatKind.Shielded)!, new Vector3(20f, high, 0f)),
            ("bomber", threats.Launch(ThreatKind.Bomber)!, new Vector3(50f, heights.Bomber, 0f)),
        };
        h.Step();
        foreach (var (_, threat, at) in placed)
        {
            // Only X and Y are chosen here; the depth stays the one the spawner gave.
            threat.Transform.Position = new Vector3(at.X, at.Y, threat.Transform.Position.Z);
            // A trail starts afresh where the threat was put, not back at its spawn point.
            if (threat.GetComponent<Trail>() is { } trail)
                (trail.Enabled, trail.Enabled) = (false, true);
        }

        // The renderer is attached only now, so the steps that set the scene up draw nothing with
        // it.
        h.Host.Drawer = renderer;
        ScreenPicture seen = Draw(h, 3, Path.Combine(dir, $"threats-{chapter.Key}.png"));
        foreach (var (_, threat, _) in placed)
            threat.SetActive(false);
        ScreenPicture without = Draw(h, 1, null);
        h.Host.Drawer = null;

        Camera camera = h.Host.Rendering.MainCamera!;
        var problems = new List<string>();
        foreach (var (name, threat, _) in placed)
        {
            // The threats were switched off after the last frame that showed them, so their
            // transforms still say where they were drawn.
            Vector3 p = camera.WorldToScreen(threat.Transform.Position, h.Host.ScreenSize);
            // The off-screen case comes first, because a patch around such a point would not lie
            // in the picture. Otherwise the patch reaches 28 pixels each way, and less than 0.08
            // of it changed counts as not seen.
            if (p.X < 0 || p.X > Width || p.Y < 0 || p.Y > Height)
                problems.Add($"{chapter.Key}: the {name} is off screen at {p}");
            else if (ScreenPicture.Changed(seen, without, (int)p.X - 28, (int)p.Y - 28, (int)p.X + 28, (int)p.Y + 28, step: 1) < 0.08)
                problems.Add($"{chapter.Key}: the {name} barely shows at {p}");
        }
        return problems;
    }

    /// <summary>Draws frames and reads the last one back; saves it as a PNG when given a path.</summary>
    private static ScreenPicture Draw(HeadlessHost h, int frames, string? path)
    {
        // With 3 frames, two are drawn and dropped and the third is returned; with 1 the loop does
        // not run.
        for (int i = 1; i < frames; i++)
            ScreenPicture.Frame(h);
        return ScreenPicture.Frame(h, path);
    }
}
