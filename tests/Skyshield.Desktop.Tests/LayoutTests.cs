/*
 * Runs the menus and each chapter's mission in a headless host at a list of window sizes and
 * reports whatever leaves its window or box, or overlaps. A test gets a fresh host from Host,
 * drives the game by clicks and direct calls, and hands each screen to Faults, which measures what
 * is on show at that moment. The messages are gathered and asserted empty only at the end, so one
 * run names the faults of all its screens. The game keeps static state, so Host resets it before
 * attaching a new host and Dispose resets it again after each test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Ui;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// Every screen of the game, laid out at window sizes from a portrait phone shape to 21:9: each
/// element inside the window, and each line of text, measured with the window's own font at the
/// size it is drawn, inside the window and inside the box it is written on.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Null when no font could be loaded. Host then skips the test, and Faults relies on that when
    /// it uses the font unchecked, so give Faults only hosts made by Host.
    /// </summary>
    private static readonly TextWidths? Font = TextWidths.Load();

    public void Dispose() => GameStatics.Reset();

    public static readonly (int W, int H)[] Sizes =
        [(480, 800), (720, 1280), (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (3440, 1440)];

    public static TheoryData<int, int> AllSizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes)
            data.Add(w, h);
        return data;
    }

    /// <summary>
    /// Crosses each chapter with each size, eight rows to a chapter. A row carries the chapter's
    /// number, and the test looks the chapter up again.
    /// </summary>
    public static TheoryData<int, int, int> ChaptersAtSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (Chapter chapter in Chapters.All)
            foreach (var (w, h) in Sizes)
                data.Add(chapter.Number, w, h);
        return data;
    }

    /// <summary>
    /// Skips before any static state is touched. The host comes back attached but not started, so
    /// the caller picks the scene. A second call resets the statics under the first host, which
    /// must be finished with by then.
    /// </summary>
    private static HeadlessHost Host(int w, int h)
    {
        Skip.If(Font is null, "no font file on this machine: the window draws with the built-in font");
        GameStatics.Reset();
        var host = new HeadlessHost(SkyshieldGame.CreateCatalog(), screenSize: new Vector2(w, h));
        GameStatics.Attach(host.Host);
        return host;
    }

    /// <summary>What lies outside the window or spills out of its box on the screen now on show.</summary>
    public static List<string> Faults(HeadlessHost h, string screen)
    {
        var faults = new List<string>();
        Vector2 size = h.Host.ScreenSize;
        var elements = new List<UiElement>();
        var texts = new List<(string Text, ScreenRect Drawn, UiElement? Box)>();
        h.Host.Ui.CollectDrawOrder(elements);
        foreach (UiElement e in elements)
        {
            // The tutorial's rings follow their missiles, wherever those fly.
            if (e.Object.GetComponentInParent<Game.Missiles.TutorialGuide>() is not null)
                continue;
            ScreenRect r = e.ScreenRect(size);
            if (!Inside(r, new ScreenRect(0, 0, size.X, size.Y)))
                faults.Add($"{screen}: {e.Object.Name} at {Show(r)} is outside the {size.X}x{size.Y} window");
            if (e is UiSlider { Interactable: true } slider)
            {
                // The knob at either end, inside the panel the slider stands on.
                float knob = r.Height * Rendering.UiRenderer.KnobShare;
                // The knob share of the slider's height serves as a radius: a slider at x 100, 200
                // wide, with a knob of 12 reaches from 88 to 312.
                var reach = new ScreenRect(r.X - knob, r.Center.Y - knob, r.Width + 2f * knob, 2f * knob);
                ScreenRect panel = BoxOf(slider, size) ?? new ScreenRect(0, 0, size.X, size.Y);
                if (!Inside(reach, panel))
                    faults.Add($"{screen}: {slider.Object.Name}'s knob reaches {Show(reach)}, out of {Show(panel)}");
            }
            if (e is not UiText { Text.Length: > 0 } label)
                continue;
            float px = UiLayout.TextPixels(label.FontSize, size);
            float width = Font!.Width(label.Text, px), height = px;
            if (label.Wrap && width > r.Width)
            {
                // Only the gaps between lines take the line spacing: three lines at 20 px are two
                // steps of 20 times LineHeight, plus 20 for the last line.
                var (lines, widest) = TextWrap.Measure(label.Text, r.Width, px, Font);
                (width, height) = (widest, (lines - 1) * px * TextWrap.LineHeight + px);
            }
            // Text wider than its element starts outside it when centred or right-aligned: 120 px
            // centred in an element 100 wide at x 50 begins at 40. The check below needs this true
            // position, not the element's own.
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2f,
            };
            var drawn = new ScreenRect(x, r.Y + (r.Height - height) / 2f, width, height);
            // Null stands for the window itself. Labels without a box therefore share the same
            // null and are also checked against each other for overlap.
            UiElement? boxElement = BoxElementOf(label);
            ScreenRect box = boxElement?.ScreenRect(size) ?? new ScreenRect(0, 0, size.X, size.Y);
            if (!Inside(drawn, box))
                faults.Add($"{screen}: \"{label.Text}\" ({label.Object.Name}, {px} px) drawn at {Show(drawn)} spills out of {Show(box)}");
            // A line that wraps grows over its neighbours: no two texts on one box may be drawn over
            // each other (a panel on top, such as a chapter's lock, covers what lies beneath it).
            foreach (var (other, at, itsBox) in texts)
                if (itsBox == boxElement && Overlap(drawn, at))
                    faults.Add($"{screen}: \"{label.Text}\" drawn at {Show(drawn)} runs into \"{other}\" at {Show(at)}");
            // Added after the comparison, so a label never meets itself and each pair is tested
            // once.
            texts.Add((label.Text, drawn, boxElement));
        }
        return faults;
    }

    /// <summary>The nearest box drawn behind a label or a slider: its button or a panel with a background.</summary>
    private static ScreenRect? BoxOf(UiElement element, Vector2 size) => BoxElementOf(element)?.ScreenRect(size);

    /// <summary>
    /// Starts at the parent, so an element is never its own box. A fully transparent button or
    /// panel is passed over, and on an object that has both visible, the button wins.
    /// </summary>
    private static UiElement? BoxElementOf(UiElement element)
    {
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<UiButton>() is { Color.A: > 0 } button)
                return button;
            if (t.Object.GetComponent<UiPanel>() is { Background.A: > 0 } panel)
                return panel;
        }
        return null;
    }

    /// <summary>
    /// Half a pixel of shared edge is forgiven: a box ending at 100 does not overlap one starting
    /// at 99.6, but does overlap one starting at 99.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Allows half a pixel on each side for rounding: a right edge at 1280.4 fits a 1280 window,
    /// one at 1281 does not.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect box) =>
        r.X >= box.X - 0.5f && r.Y >= box.Y - 0.5f && r.X + r.Width <= box.X + box.Width + 0.5f && r.Y + r.Height <= box.Y + box.Height + 0.5f;

    /// <summary>
    /// Rounds to whole pixels, so a fault smaller than a pixel can print the same numbers as the
    /// limit it breaks.
    /// </summary>
    private static string Show(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    [SkippableTheory]
    [MemberData(nameof(AllSizes))]
    public void Every_menu_screen_fits_the_window(int width, int height)
    {
        var splash = Host(width, height).Start();
        splash.Step(2);
        var faults = Faults(splash, "splash");
        // This resets the statics the splash host ran on, so the splash is measured first.
        var h = Host(width, height).Start(MainMenuScene.Name);
        h.Step(2);
        faults.AddRange(Faults(h, "home"));
        // Each entry is the button that opens a screen, the name used in messages, and the button
        // that leaves it. Leaving is part of the loop because the next button is clicked from the
        // home screen.
        foreach (var (open, screen, close) in new[] { ("Settings", "settings", "Close"), ("Help", "help", "Close"), ("Play", "chapters", "Close"), ("Quit", "quit", "QuitNo") })
        {
            Assert.True(h.Click(open), $"no {open} button at {width}x{height}");
            h.Step();
            faults.AddRange(Faults(h, screen));
            Assert.True(h.Click(close), $"no {close} button on {screen} at {width}x{height}");
            h.Step();
        }
        Assert.True(h.Click("Play"));
        Assert.True(h.Click("Chapter1"));
        h.Step();
        faults.AddRange(Faults(h, "briefing"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableTheory]
    [MemberData(nameof(ChaptersAtSizes))]
    public void Every_mission_screen_fits_the_window(int number, int width, int height)
    {
        var h = Host(width, height);
        Chapter chapter = Chapters.ByNumber(number)!;
        // Belongs between Host, which resets the game's statics, and Start, which loads the
        // chapter's scene.
        MainMenuGM.ChapterSelected = number;
        h.Start(chapter.Scene);
        h.Step(2);
        var gm = h.Host.Find("GameManager")!.GetComponent<MissionManager>()!;
        var faults = Faults(h, "start");
        Assert.True(h.Click("Start"));
        h.RunFor(1);
        faults.AddRange(Faults(h, "HUD"));
        // The banner is switched on by hand, measured without a step in between, and switched off
        // again before the next click.
        gm.nextwavepanel.SetActive(true);
        faults.AddRange(Faults(h, "banner"));
        gm.nextwavepanel.SetActive(false);
        Assert.True(h.Click("Pause"));
        h.Step();
        faults.AddRange(Faults(h, "pause"));
        Assert.True(h.Click("Resume"));
        // Both endings are forced on the same run, so the level-complete screen is measured after
        // the game-over screen has already been shown.
        gm.GameOver();
        h.RunFor(1);
        faults.AddRange(Faults(h, "game over"));
        gm.LevelComplete();
        h.Step();
        faults.AddRange(Faults(h, "level complete"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
