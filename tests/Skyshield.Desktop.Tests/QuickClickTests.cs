using System.Diagnostics;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// Quick clicks made by the X server's test extension on a virtual screen of the test's own (so
/// no real pointer moves): each press and its release come between two frames of the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-clicks-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Where a UI element stands in the default window, from the scene itself.</summary>
    private static Vector2 CentreOf(string scene, string element, string? click = null)
    {
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog()).Start(scene);
        GameStatics.Attach(h.Host);
        h.Step();
        if (click is not null)
            Assert.True(h.Click(click));
        UiElement found = h.Host.Ui.FindElement(element) ?? throw new InvalidOperationException($"no {element} in {scene}");
        GameStatics.Reset();
        return found.ScreenRect(new Vector2(LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight)).Center;
    }

    private static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "xdotool did not end");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {process.ExitCode}: {err.Result}");
        return output.Trim();
    }

    private static int Count(string log, string start) =>
        File.Exists(log) ? File.ReadAllLines(log).Count(l => l.StartsWith(start, StringComparison.Ordinal)) : 0;

    /// <summary>A bounded wait for the child to have written this many such lines.</summary>
    private static async Task<bool> WaitForLines(string log, string start, int count)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (Count(log, start) >= count)
                return true;
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>
    /// Runs the game on its own screen with a script whose tap shows it is ready, then ten quick
    /// clicks at <paramref name="at"/>; returns the log lines that start with <paramref name="counted"/>.
    /// </summary>
    private async Task<string[]> TenQuickClicks(string scene, string script, Vector2 at, string counted)
    {
        Skip.If(Environment.GetEnvironmentVariable("PATH")!.Split(':').All(d => !File.Exists(Path.Combine(d, "xdotool"))), "Skipped: xdotool is not installed.");
        using var own = VirtualScreen.Own();
        Skip.If(own.Display is null, $"Window tests skipped: {own.Unavailable}.");
        string log = Path.Combine(dir, "run.log");
        File.WriteAllText(Path.Combine(dir, "script.txt"), script);
        using var run = ChildRun.Start(["--scene", scene, "--script", Path.Combine(dir, "script.txt"), "--seconds", "120",
            "--prefs", Path.Combine(dir, "prefs.json"), "--log", log], display: own.Display);
        Assert.True(await WaitForLines(log, counted, 1), "the scripted tap never came through");

        string window = Xdotool(own.Display, "search", "--name", "^Skyshield$");
        Xdotool(own.Display, "mousemove", "--window", window.Split('\n')[0], $"{at.X:0}", $"{at.Y:0}");
        Xdotool(own.Display, "click", "--repeat", "10", "--delay", "40", "1");
        await WaitForLines(log, counted, 11);

        run.Signal(StopSignals.Terminate);
        var (code, _, err) = await run.Finish();
        Assert.True(code == 143, $"exit {code}: {err}");
        return File.ReadAllLines(log).Where(l => l.StartsWith(counted, StringComparison.Ordinal)).Skip(1).ToArray();
    }

    [SkippableFact]
    public async Task Ten_quick_clicks_on_the_sound_switch_switch_it_ten_times()
    {
        string[] switches = await TenQuickClicks("mainmenu", "at 0.5 click Sound\n", CentreOf("mainmenu", "Sound"), "sound: ");
        // The script's click left it off; the clicks go on, off, on...
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? "sound: 1" : "sound: 0"), switches);
    }

    [SkippableFact]
    public async Task Ten_quick_clicks_on_the_sky_of_a_mission_are_ten_touches()
    {
        // Without the tutorial, whose freeze would hold the clicks' shots.
        File.WriteAllText(Path.Combine(dir, "display.json"), "{\"tutorial\":0}");
        string[] touches = await TenQuickClicks(CityChapter.Name, "at 0.5 click Start\nat 1.5 tap 900 420\n", new Vector2(640f, 380f),
            "New touch detected at position ");
        Assert.Equal(10, touches.Length);
        Assert.All(touches, t => Assert.StartsWith("New touch detected at position (640.0, 380.0)", t));
    }

    /// <summary>A bounded wait for the display settings file to hold a key with this value.</summary>
    private static async Task<string> WaitForSetting(string file, string wanted)
    {
        var until = DateTime.UtcNow + Patience;
        string seen = "";
        while (DateTime.UtcNow < until)
        {
            seen = File.Exists(file) ? File.ReadAllText(file) : "";
            if (seen.Contains(wanted, StringComparison.Ordinal))
                break;
            await Task.Delay(100);
        }
        return seen;
    }

    [SkippableFact]
    public async Task In_the_window_the_arrows_step_the_music_and_the_mouse_drags_the_effects()
    {
        Skip.If(Environment.GetEnvironmentVariable("PATH")!.Split(':').All(d => !File.Exists(Path.Combine(d, "xdotool"))), "Skipped: xdotool is not installed.");
        using var own = VirtualScreen.Own();
        Skip.If(own.Display is null, $"Window tests skipped: {own.Unavailable}.");
        string log = Path.Combine(dir, "run.log"), settings = Path.Combine(dir, "display.json");
        File.WriteAllText(Path.Combine(dir, "script.txt"), "at 0.5 click Settings\nat 0.8 click SoundSwitch\n");
        using var run = ChildRun.Start(["--scene", "mainmenu", "--script", Path.Combine(dir, "script.txt"), "--seconds", "120",
            "--prefs", Path.Combine(dir, "prefs.json"), "--log", log], display: own.Display);
        Assert.True(await WaitForLines(log, "sound: ", 1), "the settings never came up");
        string window = Xdotool(own.Display, "search", "--name", "^Skyshield$").Split('\n')[0];

        // The first arrow shows the focus on the sound switch, the next goes down to the music.
        foreach (string key in new[] { "Down", "Down", "Left", "Left", "Left" })
            Xdotool(own.Display, "key", "--window", window, key);
        string afterKeys = await WaitForSetting(settings, "\"musicVolume\":70");

        ScreenRect bar = RectOf("mainmenu", "EffectsSlider", "Settings");
        float y = bar.Center.Y;
        // Each step waits to be seen: the window reads the pointer once a frame.
        Xdotool(own.Display, "mousemove", "--window", window, $"{bar.X + bar.Width * 0.9f:0}", $"{y:0}");
        Xdotool(own.Display, "mousedown", "1");
        string pressed = await WaitForSetting(settings, "\"effectsVolume\":90");
        Xdotool(own.Display, "mousemove", "--window", window, $"{bar.X + bar.Width * 0.5f:0}", $"{y + 30f:0}");
        string dragged = await WaitForSetting(settings, "\"effectsVolume\":50");
        Xdotool(own.Display, "mousemove", "--window", window, $"{bar.X + bar.Width * 0.25f:0}", $"{y + 30f:0}");
        Xdotool(own.Display, "mouseup", "1");
        string afterDrag = await WaitForSetting(settings, "\"effectsVolume\":25");

        run.Signal(StopSignals.Terminate);
        var (code, _, err) = await run.Finish();
        Assert.True(code == 143, $"exit {code}: {err}");
        Assert.Contains("\"musicVolume\":70", afterKeys);
        Assert.Contains("\"effectsVolume\":90", pressed);
        Assert.Contains("\"effectsVolume\":50", dragged);
        Assert.Contains("\"effectsVolume\":25", afterDrag);
        // Off the bar while it held the button: nothing under the pointer was pressed.
        Assert.DoesNotContain("shake", afterDrag);
    }

    [SkippableFact]
    public async Task In_the_window_a_quick_enter_presses_the_focused_switch_and_a_quick_escape_closes_the_settings()
    {
        Skip.If(Environment.GetEnvironmentVariable("PATH")!.Split(':').All(d => !File.Exists(Path.Combine(d, "xdotool"))), "Skipped: xdotool is not installed.");
        using var own = VirtualScreen.Own();
        Skip.If(own.Display is null, $"Window tests skipped: {own.Unavailable}.");
        string log = Path.Combine(dir, "run.log");
        File.WriteAllText(Path.Combine(dir, "script.txt"), "at 0.5 click Settings\nat 0.8 click SoundSwitch\n");
        using var run = ChildRun.Start(["--scene", "mainmenu", "--script", Path.Combine(dir, "script.txt"), "--seconds", "120",
            "--prefs", Path.Combine(dir, "prefs.json"), "--log", log], display: own.Display);
        Assert.True(await WaitForLines(log, "sound: ", 1), "the settings never came up");
        string window = Xdotool(own.Display, "search", "--name", "^Skyshield$").Split('\n')[0];

        // The first arrow shows the focus on the sound switch; Enter, pressed and let go at once, switches it.
        Xdotool(own.Display, "key", "--window", window, "Down");
        await Task.Delay(300);
        Xdotool(own.Display, "key", "--window", window, "Return");
        bool switched = await WaitForLines(log, "sound: ", 2);
        // Escape is Back: the settings go, and a click where the switch stood presses nothing.
        Xdotool(own.Display, "key", "--window", window, "Escape");
        await Task.Delay(600);
        ScreenRect sound = RectOf("mainmenu", "SoundSwitch", "Settings");
        Xdotool(own.Display, "mousemove", "--window", window, $"{sound.Center.X:0}", $"{sound.Center.Y:0}");
        Xdotool(own.Display, "click", "1");
        await Task.Delay(600);

        run.Signal(StopSignals.Terminate);
        var (code, _, err) = await run.Finish();
        Assert.True(code == 143, $"exit {code}: {err}");
        Assert.True(switched, "a quick Enter on the focused sound switch did not switch it");
        int lines = Count(log, "sound: ");
        Assert.True(lines == 2, $"{lines} sound lines: a quick Escape left the settings open");
    }

    /// <summary>Where a UI element stands in the default window, after a click that brings it up.</summary>
    private static ScreenRect RectOf(string scene, string element, string click)
    {
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog()).Start(scene);
        GameStatics.Attach(h.Host);
        h.Step();
        Assert.True(h.Click(click));
        UiElement found = h.Host.Ui.FindElement(element) ?? throw new InvalidOperationException($"no {element} in {scene}");
        GameStatics.Reset();
        return found.ScreenRect(new Vector2(LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight));
    }
}
