using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The game in windows from a portrait phone shape to 21:9: each screen's picture, kept in the test
/// output folder (layout-shots) to be looked at, and the same screen laid out on a headless host of
/// that size, with every element and line of text inside the window and every zone and the launcher
/// in the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLayoutTests : IDisposable
{
    private readonly VirtualScreen screen;
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-layout-").FullName;
    private static readonly string Shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "layout-shots")).FullName;

    public WindowLayoutTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<int, int> Sizes => new() { { 480, 800 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    /// <summary>A windowed run at a size that plays a script and leaves its picture among the shots.</summary>
    private Task<Png> Shot(string name, int w, int h, string script, params string[] args) => Run(screen.Display!, name, w, h, script, args);

    private async Task<Png> Run(string display, string name, int w, int h, string script, string[] args)
    {
        string scriptFile = Path.Combine(dir, $"{name}-{w}x{h}.txt");
        await File.WriteAllTextAsync(scriptFile, script);
        string path = Path.Combine(Shots, $"{name}-{w}x{h}.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[typeof(Launcher).Assembly.Location, .. args, "--size", $"{w}x{h}", "--script", scriptFile,
                     "--screenshot", path, "--prefs", Path.Combine(dir, $"{name}-{w}x{h}", "prefs.json")])
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        Directory.CreateDirectory(Path.Combine(dir, $"{name}-{w}x{h}"));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string err = await process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        await output;
        Assert.True(process.ExitCode == 0, $"{name} at {w}x{h}: exit {process.ExitCode}: {err}");
        Png png = Png.Read(path);
        Assert.Equal((w, h), (png.Width, png.Height));
        return png;
    }

    private static HeadlessHost Headless(int w, int h, string scene, int chapter = 1)
    {
        GameStatics.Reset();
        var host = new HeadlessHost(SkyshieldGame.CreateCatalog(), screenSize: new Vector2(w, h));
        GameStatics.Attach(host.Host);
        MainMenuGM.ChapterSelected = chapter;
        host.Start(scene);
        host.Step(2);
        return host;
    }

    /// <summary>Zones and the launcher that reach out of the picture, corner by corner of their solids.</summary>
    private static List<string> CutOff(HeadlessHost h, Chapter chapter)
    {
        var faults = new List<string>();
        Camera camera = h.Host.Rendering.MainCamera!;
        Vector2 size = h.Host.ScreenSize;
        var objects = new List<SceneObject>();
        var found = new List<SceneObject>();
        foreach (string zone in ZoneTags.All.Take(chapter.Depths.Length))
        {
            h.Host.FindWithTag(zone, found);
            objects.AddRange(found);
        }
        objects.Add(h.Host.FindWithTag(TouchLauncher.LauncherTag)!);
        var shapes = new List<ShapeRenderer>();
        foreach (SceneObject obj in objects)
        {
            obj.GetComponentsInChildren(shapes);
            foreach (ShapeRenderer shape in shapes)
                for (int c = 0; c < 8; c++)
                {
                    var unit = new Vector3((c & 1) - 0.5f, (c >> 1 & 1) - 0.5f, (c >> 2 & 1) - 0.5f);
                    Vector3 at = camera.WorldToScreen(Vector3.Transform(unit, shape.WorldMatrix), size);
                    // The city's outermost blocks meet the picture's edges by design.
                    if (at.Z <= 0f || at.X < -3f || at.Y < -3f || at.X > size.X + 3f || at.Y > size.Y + 3f)
                        faults.Add($"{obj.Name} ({obj.Tag}) shows at ({at.X:0}, {at.Y:0}), outside the {size.X}x{size.Y} window");
                }
        }
        return faults;
    }

    /// <summary>Share of the pixels in a label's rectangle that are near white: its letters, where they are drawn.</summary>
    private static double Lit(Png png, ScreenRect r)
    {
        int lit = 0, all = 0;
        for (int y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(png.Height, r.Y + r.Height); y++)
            for (int x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(png.Width, r.X + r.Width); x++)
            {
                uint p = png.Pixel(x, y);
                lit += (p >> 16) > 200 && (p >> 8 & 255) > 200 && (p & 255) > 200 ? 1 : 0;
                all++;
            }
        return all == 0 ? 0 : lit / (double)all;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public async Task Every_screen_of_the_menu_and_the_chapters_fits_the_window(int w, int h)
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        const string hud = "at 0.3 click Start\nat 2.5 quit\n";
        // One window at a time: a mission pauses when its window loses the focus to another.
        await Shot("home", w, h, "at 1.2 quit\n", "--scene", "mainmenu");
        await Shot("settings", w, h, "at 0.3 click Settings\nat 1.0 quit\n", "--scene", "mainmenu");
        await Shot("chapters", w, h, "at 0.3 click Play\nat 1.0 quit\n", "--scene", "mainmenu");
        Png[] missions =
        [
            await Shot("city", w, h, hud, "--scene", "Demo2D"),
            await Shot("airbase", w, h, "at 0.3 click Start\nat 13.5 quit\n", "--scene", "demo2dscene2"),
            await Shot("carriers", w, h, hud, "--scene", "demo2dscene4"),
        ];

        var faults = new List<string>();
        var menu = Headless(w, h, MainMenuScene.Name);
        faults.AddRange(LayoutTests.Faults(menu, "home"));
        Assert.True(menu.Click("Settings"));
        faults.AddRange(LayoutTests.Faults(menu, "settings"));
        Assert.True(menu.Click("Close"));
        Assert.True(menu.Click("Play"));
        faults.AddRange(LayoutTests.Faults(menu, "chapters"));
        for (int i = 0; i < Chapters.All.Count; i++)
        {
            Chapter chapter = Chapters.All[i];
            var game = Headless(w, h, chapter.Scene, chapter.Number);
            Assert.True(game.Click("Start"));
            for (int f = 0; f < 60 * 20 && game.Host.Rendering.MainCamera is null; f++)
                game.Step();
            game.Step();
            faults.AddRange(LayoutTests.Faults(game, $"{chapter.Scene} HUD"));
            faults.AddRange(CutOff(game, chapter));
            // The wave label is drawn where the layout puts it, inside the window.
            Png shot = missions[i];
            UiElement wave = game.Host.Ui.FindElement("wavetext")!;
            double lit = Lit(shot, wave.ScreenRect(game.Host.ScreenSize));
            if (lit < 0.02)
                faults.Add($"{chapter.Scene}: only {lit:P1} of the wave label's rectangle is lit");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableFact]
    public async Task The_result_panel_fits_windows_of_every_shape()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        // Undefended, the carriers fall within their first wave of sixty seconds; a window's frames
        // draw differently from a headless run's, so the run waits out the whole wave.
        var faults = new List<string>();
        // The two far shapes and the old 4:3 one: every size is laid out headless in LayoutTests.
        foreach (var (w, h) in new[] { (480, 800), (800, 600), (2560, 1080) })
        {
            Png shot = await Shot("lost", w, h, "at 0.3 click Start\nat 66 quit\n", "--scene", "demo2dscene4", "--seed", "5");
            var game = Headless(w, h, "demo2dscene4", 3);
            Assert.True(game.Click("Start"));
            game.Host.Find("GameManager")!.GetComponent<MissionManager>()!.GameOver();
            game.RunFor(1);
            faults.AddRange(LayoutTests.Faults(game, $"game over at {w}x{h}"));
            UiElement title = game.Host.Ui.FindElement("GameOverPanel")!.Object.FindChild("Title")!.GetComponent<UiText>()!;
            double lit = Lit(shot, title.ScreenRect(game.Host.ScreenSize));
            if (lit < 0.02)
                faults.Add($"game over at {w}x{h}: only {lit:P1} of the panel title's rectangle is lit (is the panel up?)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
