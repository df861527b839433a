/*
 * Runs the built program in a real window as a child process and judges it by its exit code, its
 * two output streams and the files it leaves. The picture tests go through Shot, which adds a
 * screenshot path and calls RunWindowed; they then read pixels at fixed places, which hold for the
 * 1280 by 720 window the runs open by default. The later tests give the program displays that are
 * missing, refuse it or stay silent, through RunOn or ChildRun, and expect one sentence and exit
 * code 1. A test's runs share its temporary folder, so settings and upgrades written there carry
 * from one run to the next.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// Tests of one collection do not run side by side, so these windows do not compete with those of
/// the other classes in it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly VirtualScreen screen;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-window-").FullName;

    public WindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) RunWindowed(params string[] args) => RunWindowedIn(null, args);

    /// <summary>A windowed run with its state folder (where its log goes without --log) at <paramref name="stateHome"/>, when one is given.</summary>
    private (int Code, string Out, string Err) RunWindowedIn(string? stateHome, params string[] args)
    {
        // Skip.If ends the test by throwing, so a caller needs the Skippable form of the
        // attribute.
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (stateHome is not null)
        {
            start.Environment["XDG_STATE_HOME"] = stateHome;
            // A log argument taken for a relative file name would then land in the test's folder,
            // where the log test looks for it.
            start.WorkingDirectory = dir;
        }
        start.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // The preferences live in the test's folder, away from the player's own. The tests also
        // put display.json and upgrades.json beside them for the run to pick up.
        start.ArgumentList.Add("--prefs");
        start.ArgumentList.Add(Path.Combine(dir, "prefs.json"));
        start.Environment["DISPLAY"] = screen.Display;
        // Software GL under the virtual screen; no sound card is expected there.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read here. Read one
        // after the other, a child that filled the second pipe would block and never close the
        // first.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            Assert.Fail("the windowed run did not end");
        }
        return (process.ExitCode, output, err.GetAwaiter().GetResult());
    }

    private string Shot(string name, params string[] args)
    {
        string path = Path.Combine(dir, name);
        var (code, _, err) = RunWindowed([.. args, "--screenshot", path]);
        // The exit code is checked before the file, so a failed run reports its own error text
        // rather than a missing picture.
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(path), "no screenshot was written: " + err);
        return path;
    }

    /// <summary>
    /// Looks at every second pixel both ways, 640 by 360 samples in a 1280 by 720 picture. A blank
    /// or flat frame has few colours, so the callers ask for several hundred.
    /// </summary>
    private static int DistinctColours(Png png)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
                seen.Add(png.Pixel(x, y));
        return seen.Count;
    }

    private static double Changed(Png a, Png b, int x0, int y0, int x1, int y1) => Png.Changed(a, b, x0, y0, x1, y1);

    [SkippableFact]
    public void The_city_draws_in_a_window_and_start_swaps_the_start_panel_for_the_HUD()
    {
        Png start = Png.Read(Shot("start.png", "--scene", "Demo2D", "--frames", "6"));
        Assert.Equal((1280, 720), (start.Width, start.Height));
        Assert.True(DistinctColours(start) > 400, $"only {DistinctColours(start)} colours: the picture looks blank");

        string script = Path.Combine(dir, "hud.txt");
        // A script line gives a time in seconds and an action. The quit ends the run, and the
        // screenshot shows the window as it was at the end.
        File.WriteAllText(script, "at 0.3 click Start\nat 1.0 quit\n");
        Png hud = Png.Read(Shot("hud.png", "--scene", "Demo2D", "--script", script));
        Assert.Equal((1280, 720), (hud.Width, hud.Height));

        // The start panel fills the middle of the screen; on the HUD the city shows there instead.
        double middle = Changed(start, hud, 340, 180, 940, 540);
        // The region is 600 by 360 pixels, and more than half of them must differ between the two
        // pictures.
        Assert.True(middle > 0.5, $"only {middle:P0} of the start panel's region changed");
        // The sky at the left, below the HUD's labels, belongs to neither.
        Assert.True(Changed(start, hud, 0, 110, 200, 200) < 0.05);
    }

    [SkippableFact]
    public void An_arcade_runs_bar_shows_what_still_stands_after_unanswered_strikes()
    {
        string script = Path.Combine(dir, "arcade.txt");
        File.WriteAllText(script, "at 0.3 click Start\nat 30 quit\n");
        Png hud = Png.Read(Shot("arcade-hud.png", "--mode", "arcade", "--world", "city", "--fps", "60", "--seed", "2", "--script", script));

        // Nobody shot: a few blocks of fifty fell, so the bar, which counts blocks, is still most of the way full.
        Skyshield.Engine.Ui.Rgba fill = Skyshield.Game.Scenes.Palette.Standard.HealthFill;
        // Where the fill ends along the bar (20 to 280 across), past the count written over its middle.
        int end = 0;
        // Walks one row of the bar and keeps the last column near the fill colour, so the count's
        // letters in the middle do not end the search early.
        for (int x = 26; x < 278; x++)
        {
            uint p = hud.Pixel(x, 72);
            int r = (int)(p >> 16), g = (int)(p >> 8 & 255), b = (int)(p & 255);
            // The three channel differences are added up, so a slightly shaded or blended pixel
            // still counts as fill.
            if (Math.Abs(r - fill.R) + Math.Abs(g - fill.G) + Math.Abs(b - fill.B) < 60)
                end = x;
        }
        // The bar is 260 pixels long. An end at 202 gives 0.7 and passes; a full bar would give
        // about 0.99 and fail, and so would a bar with no fill found, where end stays 0.
        Assert.InRange((end - 20) / 260.0, 0.6, 0.96);
    }

    [SkippableFact]
    public void With_colour_blind_colours_the_health_bar_holds_no_green()
    {
        // Written before the run starts, in the folder of the preferences file, so the window
        // opens with the colour-safe palette.
        File.WriteAllText(Path.Combine(dir, "display.json"), "{\"colourSafe\":1}");
        string script = Path.Combine(dir, "hud.txt");
        File.WriteAllText(script, "at 0.3 click Start\nat 1.0 quit\n");
        Png hud = Png.Read(Shot("hud-safe.png", "--scene", "Demo2D", "--script", script));

        // The full bar, inside its rim, at the top left of the HUD.
        Skyshield.Engine.Ui.Rgba fill = Skyshield.Game.Scenes.Palette.ColourSafe.HealthFill;
        int green = 0, filled = 0, total = 0;
        // Stays inside the rim: 13 rows of 248 columns, 3224 pixels in all.
        for (int y = 64; y < 77; y++)
            for (int x = 26; x < 274; x++)
            {
                uint p = hud.Pixel(x, y);
                int r = (int)(p >> 16), g = (int)(p >> 8 & 255), b = (int)(p & 255);
                // Green means that the channel leads both red and blue by more than 40, so white
                // letters and greys do not count.
                if (g > r + 40 && g > b + 40)
                    green++;
                if (Math.Abs(r - fill.R) + Math.Abs(g - fill.G) + Math.Abs(b - fill.B) < 60)
                    filled++;
                total++;
            }
        Assert.True(green == 0, $"{green} green pixels in the health bar");
        // Without this check a bar that was missing or empty would pass, as it holds no green
        // either.
        Assert.True(filled > total / 2, $"only {filled} of {total} pixels show the bar's colour-safe fill");
    }

    [SkippableTheory]
    [InlineData("Demo2D")]
    [InlineData("demo2dscene2")]
    [InlineData("demo2dscene4")]
    public void The_start_panels_texts_stay_inside_the_panel(string scene)
    {
        Png start = Png.Read(Shot($"start-{scene}.png", "--scene", scene, "--frames", "6"));
        // The panel spans 260 to 1020 across; its hint line sits in these rows. White text just outside is text that ran over.
        int over = 0;
        // The columns are 210 to 255 and 1024 to 1069. They stop four pixels short of the panel on
        // each side, so its soft edge is not taken for text.
        for (int y = 340; y < 420; y++)
            foreach (int x in Enumerable.Range(210, 46).Concat(Enumerable.Range(1024, 46)))
            {
                uint p = start.Pixel(x, y);
                if ((p >> 16) > 235 && (p >> 8 & 255) > 235 && (p & 255) > 235)
                    over++;
            }
        Assert.True(over == 0, $"{over} text pixels beside the start panel");
    }

    [SkippableFact]
    public void The_share_notice_leaves_the_buttons_at_the_bottom_uncovered()
    {
        // Both scripts quit at 0.8 seconds, so the two pictures show the same moment and differ by
        // the click on Share.
        string still = Path.Combine(dir, "still.txt"), share = Path.Combine(dir, "share.txt");
        File.WriteAllText(still, "at 0.8 quit\n");
        File.WriteAllText(share, "at 0.3 click Share\nat 0.8 quit\n");
        Png before = Png.Read(Shot("home.png", "--scene", "mainmenu", "--script", still));
        Png after = Png.Read(Shot("shared.png", "--scene", "mainmenu", "--script", share));

        // More games and Rate us look as they did, and the notice shows above them, below the dialog's buttons.
        Assert.True(Changed(before, after, 670, 640, 1045, 680) < 0.02, "the notice covers the bottom row's buttons");
        // The first check alone would pass if no notice came up at all, so this one asks for a
        // change in the band where it belongs.
        Assert.True(Changed(before, after, 480, 570, 800, 605) > 0.3, "no notice came up between the two rows of buttons");
    }

    /// <summary>
    /// Null leaves --log off, so the log goes to the state folder; "-" asks for standard output.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("-")]
    public void A_windowed_run_writes_its_log_to_a_fresh_file_in_the_state_folder_or_to_standard_output_when_asked(string? log)
    {
        string state = Path.Combine(dir, "state");
        string file = Path.Combine(state, "skyshield", "skyshield.log");
        // The old line is there to tell the cases apart: a fresh log replaces it, while a run that
        // logs elsewhere must leave it as it was.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "a line of the last run\n");

        var (code, output, err) = RunWindowedIn(state, ["--scene", "Demo2D", "--frames", "4", .. log is null ? Array.Empty<string>() : ["--log", log]]);

        Assert.True(code == 0, $"exit {code}: {err}");
        string written = File.ReadAllText(file);
        if (log is null)
        {
            // With the log in its file, nothing at all may reach standard output.
            Assert.Equal("", output);
            Assert.Contains("unityInterstitialRequest", written);
            Assert.DoesNotContain("the last run", written);
        }
        else
        {
            Assert.Contains("unityInterstitialRequest", output);
            Assert.Equal("a line of the last run\n", written);
            Assert.False(File.Exists(Path.Combine(dir, "-")), "'-' was taken for a file name");
        }
    }

    [SkippableFact]
    public void The_splash_the_home_dialog_and_the_chapter_selection_each_draw_a_picture_of_their_own()
    {
        // No scene is named here, so this is the screen a plain start shows first.
        Png splash = Png.Read(Shot("splash.png", "--frames", "8"));
        Png home = Png.Read(Shot("home.png", "--scene", "mainmenu", "--frames", "8"));
        string script = Path.Combine(dir, "select.txt");
        File.WriteAllText(script, "at 0.3 click Play\nat 0.9 quit\n");
        Png selection = Png.Read(Shot("selection.png", "--scene", "mainmenu", "--script", script));
        foreach (Png shot in new[] { splash, home, selection })
        {
            // The size and colour checks come before the comparisons, since a blank picture would
            // also differ from the others and pass them.
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(DistinctColours(shot) > 400, $"only {DistinctColours(shot)} colours: the picture looks blank");
        }
        // The emblem and title, the buttons, the cards: each screen's middle is its own.
        Assert.True(Changed(splash, home, 300, 150, 980, 560) > 0.15);
        Assert.True(Changed(home, selection, 100, 180, 1180, 560) > 0.4);
        Assert.True(Changed(splash, selection, 100, 180, 1180, 560) > 0.4);
    }

    [SkippableFact]
    public void The_upgrade_shop_draws_each_level_as_pips_and_a_click_on_Buy_takes_a_step()
    {
        // 13500 earned less 6000 spent leaves 7500, which is enough for the step in speed bought
        // below.
        File.WriteAllText(Path.Combine(dir, "upgrades.json"),
            "{\"earned\":13500,\"spent\":6000,\"levels\":{\"blast\":2,\"speed\":1}}");
        string look = Path.Combine(dir, "look.txt"), buy = Path.Combine(dir, "buy.txt");
        File.WriteAllText(look, "at 0.3 click Upgrades\nat 0.9 quit\n");
        Png home = Png.Read(Shot("home.png", "--scene", "mainmenu", "--frames", "8"));
        Png shop = Png.Read(Shot("shop.png", "--scene", "mainmenu", "--script", look));
        // The buying run comes last because it changes upgrades.json; the shop picture has to show
        // the levels as they were written above.
        File.WriteAllText(buy, "at 0.3 click Upgrades\nat 0.6 click BuySpeed\nat 1.5 quit\n");
        Png bought = Png.Read(Shot("bought.png", "--scene", "mainmenu", "--script", buy));

        Assert.True(Changed(home, shop, 200, 150, 1080, 560) > 0.4, "the shop did not come up over the home dialog");
        // The pips of each row, left to right, at the reference size: gold for a step owned.
        static bool Gold(Png png, int x, int y) => png.Pixel(x, y) is var p && (p >> 16 & 255) > 200 && (p >> 8 & 255) > 150 && (p & 255) < 140;
        // Five pips to a row, 36 pixels apart. The first two are gold at level 2, and a purchase
        // turns the next one gold.
        int[] pips = [630, 666, 702, 738, 774];
        const int blastRow = 212, speedRow = 404;
        Assert.Equal([true, true, false, false, false], pips.Select(x => Gold(shop, x, blastRow)));
        Assert.Equal([true, false, false, false, false], pips.Select(x => Gold(shop, x, speedRow)));
        // Speed went from level 1 to 2, so the pip at 666 is now gold as well.
        Assert.Equal([true, true, false, false, false], pips.Select(x => Gold(bought, x, speedRow)));
        // The text written above has no space after the colon, so a match also shows that the game
        // saved the file anew.
        Assert.Contains("\"speed\": 2", File.ReadAllText(Path.Combine(dir, "upgrades.json")));
    }

    [SkippableFact]
    public async Task A_screenshot_that_does_not_fit_on_the_disk_fails_the_run_in_one_sentence_and_the_old_one_stays_whole()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        Skip.If(FullDisk.Unavailable is not null, $"Skipped: {FullDisk.Unavailable}.");
        // A .png name that passes every check before the run, on a disk with no room for the new picture.
        string disk = Directory.CreateDirectory(Path.Combine(dir, "disk")).FullName;
        string path = Path.Combine(disk, "shot.png");
        // This run does not go through RunWindowedIn, so it needs the display and software drawing
        // set here.
        var env = new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

        var (code, output, err, left, after) = await FullDisk.Run(dir, disk, "shot.png", "the old picture", env,
            "--scene", "Demo2D", "--frames", "3", "--screenshot", path, "--prefs", Path.Combine(dir, "prefs.json"), "--log", "-");

        Assert.True(code == 1, $"exit {code}: {err}");
        // Exactly one line may begin this way; the reason in the brackets is left open, since its
        // wording is the system's.
        Assert.Single(err.Split('\n'), line => line.StartsWith($"The screenshot could not be written to {path} (", StringComparison.Ordinal));
        Assert.Equal("the old picture", after);
        // Only the file that fills the disk and the old picture remain, so no half-written picture
        // was left behind.
        Assert.Equal(["filler", "shot.png"], left);
        // The log went to standard output, and this line in it shows that the game itself ran
        // before the picture failed.
        Assert.Contains("unityInterstitialRequest", output);
    }

    [SkippableFact]
    public void A_quit_from_the_game_still_leaves_its_screenshot()
    {
        // The script has no quit line: the back key brings up the question and QuitYes ends the
        // run, so this is the game's own way out.
        string script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "at 0.5 key back\nat 1 click QuitYes\n");
        Png shot = Png.Read(Shot("quit.png", "--scene", "mainmenu", "--script", script));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 400, $"only {DistinctColours(shot)} colours: the picture looks blank");
    }

    [SkippableFact]
    public void The_air_base_draws_mid_wave_in_perspective()
    {
        string script = Path.Combine(dir, "air.txt");
        // The picture is taken at 17.5 seconds, half a second after the tap.
        File.WriteAllText(script, "at 0.3 click Start\nat 17 tap 640 260\nat 17.5 quit\n");
        Png shot = Png.Read(Shot("air.png", "--scene", "demo2dscene2", "--script", script));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 400, $"only {DistinctColours(shot)} colours: the picture looks blank");
    }

    [SkippableFact]
    public void The_carriers_draw_mid_wave_with_the_fleet_at_sea()
    {
        // Autoplay with a fixed seed for 12 seconds takes the place of a script here.
        Png shot = Png.Read(Shot("sea.png", "--scene", "demo2dscene4", "--autoplay", "--seed", "3", "--seconds", "12"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 300, $"only {DistinctColours(shot)} colours: the picture looks blank");
    }

    [SkippableTheory]
    [InlineData(800, 450)]
    [InlineData(2560, 1440)]
    public void Windows_of_other_sizes_draw_at_their_size(int width, int height)
    {
        // The width is in the file name, and the picture must come out at the size asked for, not
        // at the default one.
        Png shot = Png.Read(Shot($"{width}.png", "--scene", "Demo2D", "--frames", "3", "--size", $"{width}x{height}"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 300);
    }

    [SkippableFact]
    public async Task A_signal_ends_the_windowed_run_at_a_frame_boundary_with_its_log_written()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        string log = Path.Combine(dir, "run.log");
        // The 600 seconds are far longer than the wait below, which is 900 times 100 ms or 90
        // seconds, so it is the signal that ends the run.
        using var run = ChildRun.Start(["--scene", "Demo2D", "--autoplay", "--seconds", "600", "--prefs", Path.Combine(dir, "p.json"), "--log", log],
            display: screen.Display);
        // A bounded wait for the child's file to fill, not a timing of the game.
        for (int wait = 0; wait < 900 && !run.HasExited && Lines(log) < 5; wait++)
            await Task.Delay(100);
        // The loop also ends when the child exits or time runs out, so the count is checked again
        // before the signal is sent.
        Assert.True(Lines(log) >= 5, "no lines reached the log file while the window was open");

        run.Signal(StopSignals.Terminate);
        var (code, output, err) = await run.Finish();

        // 143 is 128 plus 15, the number of the terminate signal.
        Assert.True(code == 143, $"exit {code}: {err}");
        // The terminal stays quiet; the file ends on a whole line.
        Assert.Equal("", output);
        Assert.EndsWith("\n", File.ReadAllText(log));
    }

    /// <summary>
    /// Counts line feeds, so a line still being written is not counted, and a file that does not
    /// exist yet gives 0.
    /// </summary>
    private static int Lines(string path) => File.Exists(path) ? File.ReadAllText(path).Count(c => c == '\n') : 0;

    /// <summary>A windowed run of the executable with only the given display variables set.</summary>
    private (int Code, string Out, string Err) RunOn(string? display, string? wayland = null, string? xauthority = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(Launcher).Assembly.Location, "--scene", "Demo2D", "--frames", "2", "--prefs", Path.Combine(dir, "p.json") })
            start.ArgumentList.Add(a);
        // A child inherits this process's environment, so both variables are taken out first;
        // otherwise a null argument would still let it find the machine's own display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        if (wayland is not null)
            start.Environment["WAYLAND_DISPLAY"] = wayland;
        if (xauthority is not null)
            start.Environment["XAUTHORITY"] = xauthority;
        using var process = Process.Start(start)!;
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        return (process.ExitCode, output, err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Holds what each refusal has in common: exit code 1, nothing on standard output, and one
    /// non-empty line on standard error that holds the given text.
    /// </summary>
    private static void AssertRefused((int Code, string Out, string Err) run, string named)
    {
        // A crash inside the window library would end with a signal (139) instead.
        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Err}");
        Assert.Equal("", run.Out);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, run.Err);
    }

    /// <summary>
    /// These cases need no X server, so they run on machines without one too. Display 987 is beyond
    /// the numbers VirtualScreen tries, which end below 400.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(":987", null, "The display :987 could not be opened")]
    [InlineData("@@", null, "The display @@ could not be opened")]
    [InlineData(null, "wayland-bogus", "WAYLAND_DISPLAY=wayland-bogus")]
    public void Without_a_usable_display_the_window_says_so_in_one_sentence_and_exits_with_1(string? display, string? wayland, string named)
    {
        AssertRefused(RunOn(display, wayland), named);
    }

    [SkippableFact]
    public void A_display_that_refuses_the_connection_gives_its_reason_in_the_one_sentence()
    {
        // A server that wants a cookie the client does not have: any entry in its file turns access control on.
        string serverAuth = Path.Combine(dir, "server.xauth");
        // The cookie is random and kept nowhere else; the client gets an empty file below, so it
        // has nothing to answer with.
        File.WriteAllBytes(serverAuth, XauthEntry(RandomNumberGenerator.GetBytes(16)));
        string clientAuth = Path.Combine(dir, "client.xauth");
        File.WriteAllBytes(clientAuth, []);
        // Own starts a new server even where the machine has a display, as the shared one would
        // not have these arguments.
        using var refusing = VirtualScreen.Own("-auth", serverAuth);
        Skip.If(refusing.Display is null, $"Skipped: {refusing.Unavailable}.");
        AssertRefused(RunOn(refusing.Display, xauthority: clientAuth), "Authorization required");
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_refused_in_one_sentence()
    {
        // The server takes connections but offers no GLX, so the refusal comes from the missing
        // OpenGL and not from a failed connection.
        using var flat = VirtualScreen.Own("-extension", "GLX");
        Skip.If(flat.Display is null, $"Skipped: {flat.Unavailable}.");
        AssertRefused(RunOn(flat.Display), "GLX");
    }

    [SkippableFact]
    public void A_display_that_fails_after_the_first_look_is_refused_in_one_sentence()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        // The fake stands in front of the real display's socket, so a display without a local one
        // cannot be used here.
        Skip.If(FakeDisplay.SocketOf(screen.Display) is null, $"Skipped: {screen.Display} is not a local display.");
        // The display check gets through; the window library's own connection is shut at once.
        using var fake = FakeDisplay.FirstOnly(screen.Display);
        AssertRefused(RunOn(fake.Display), $"The window could not be opened on the display {fake.Display}");
        // One connection for the check and one for the window library, which shows that the
        // failure came at the second and that nothing tried a third time.
        Assert.Equal(2, fake.Connections);
    }

    [Fact]
    public async Task A_display_that_never_answers_is_given_up_on_in_one_sentence()
    {
        using var silent = FakeDisplay.Silent();
        using var run = ChildRun.Start(["--scene", "Demo2D", "--frames", "2", "--prefs", Path.Combine(dir, "p.json")], display: silent.Display);
        // The program has to give up by itself here, as no signal is sent.
        var (code, output, err) = await run.Finish();
        AssertRefused((code, output, err), $"The display {silent.Display} did not answer");
    }

    [Fact]
    public async Task A_signal_while_the_display_is_silent_ends_the_run_with_its_code()
    {
        using var silent = FakeDisplay.Silent();
        using var run = ChildRun.Start(["--scene", "Demo2D", "--frames", "2", "--prefs", Path.Combine(dir, "p.json")], display: silent.Display);
        // Waits until the child has connected, so that the signal arrives while it is waiting for
        // an answer and not while it is still starting. WhenAny returns the task that ended first;
        // if that is the 60-second delay, the test fails.
        Assert.Same(silent.FirstConnection, await Task.WhenAny(silent.FirstConnection, Task.Delay(TimeSpan.FromSeconds(60))));

        run.Signal(StopSignals.Terminate);
        var (code, output, err) = await run.Finish();

        Assert.True(code == 143, $"exit {code}: {err}");
        // Being stopped is not a refusal, so no sentence about the display may appear.
        Assert.Equal(("", ""), (output, err));
    }

    /// <summary>One MIT cookie in the X authority file format, for any host and display.</summary>
    private static byte[] XauthEntry(byte[] cookie)
    {
        var bytes = new List<byte> { 0xFF, 0xFF }; // FamilyWild
        // The fields are the address, the display number, the name of the method and the cookie,
        // in the order the format sets.
        foreach (byte[] field in new[] { Array.Empty<byte>(), "0"u8.ToArray(), "MIT-MAGIC-COOKIE-1"u8.ToArray(), cookie })
        {
            // Each field follows its length in two bytes, high byte first: a cookie of 16 bytes is
            // led by 0 and 16. With that cookie the whole entry is 2 + 2 + 3 + 20 + 18 = 45 bytes.
            bytes.Add((byte)(field.Length >> 8));
            bytes.Add((byte)field.Length);
            bytes.AddRange(field);
        }
        return bytes.ToArray();
    }
}
