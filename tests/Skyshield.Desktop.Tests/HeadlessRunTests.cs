/*
 * Plays whole launches of the game without a window and checks exit codes, the log on standard
 * output, messages on standard error and the files left behind. Most tests write an input script
 * or turn on the bot, call Launch, then compare the text it captured; one starts the built
 * executable as a process of its own. The game keeps state in statics, so Launch resets them
 * before each run, Dispose resets them after each test, and tests in this assembly do not run in
 * parallel. Preferences, scores and logs go to a temporary folder made for each test.
 */
using System.Text.RegularExpressions;
using System.Diagnostics;
using System.Net.Sockets;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Skyshield.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-run-").FullName;
    /// <summary>
    /// Set only by the socket case of BadScript, and null in the other tests.
    /// </summary>
    private Socket? socket;

    public void Dispose()
    {
        // The socket goes first, while the folder holding its file still exists, and the folder
        // goes last.
        socket?.Dispose();
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Resets the statics first, so a test that launches twice starts its second run as fresh as
    /// its first. Standard output is pinned to "\n", which lets tests compare it exactly on any
    /// platform. Standard error keeps the platform's line ending, so tests that match it to the end
    /// strip or normalise it. The statics are not reset afterwards, so a test may still read them
    /// when the run is over.
    /// </summary>
    private (int Code, string Out, string Err) Launch(params string[] args)
    {
        GameStatics.Reset();
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter();
        int code = Launcher.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// No frame or second limit is given, so the run has to end by itself when the mission does.
    /// The pattern's `[1-9]\d*` demands a score, shots and hits above zero, while strikes may be 0;
    /// the wave count must be exactly 5.
    /// </summary>
    [Fact]
    public void An_autoplay_run_with_no_bound_ends_once_its_mission_has_ended_with_the_summary_on_standard_error()
    {
        string prefs = Path.Combine(dir, "p.json");
        var (code, output, err) = Launch("--headless", "--scene", "Demo2D", "--seed", "2", "--autoplay", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.Matches(@"^mission: chapter 1, won, score [1-9]\d*, waves 5, strikes \d+, shots [1-9]\d*, hits [1-9]\d*\n$", err.Replace("\r", ""));
        // It stopped right at the result: the level-complete ad two seconds later never came.
        Assert.DoesNotContain("unityAdmobInterstitial delegate is null", output);
        // Chapter scores are keyed by chapter number, in a file that lies beside the preferences.
        Assert.Contains("\"1\"", File.ReadAllText(Path.Combine(dir, Game.Score.HighScores.FileName)));
    }

    [Fact]
    public void A_daily_run_repeats_on_its_date_differs_on_another_and_has_its_own_table()
    {
        // Plays one daily mission with the bot and returns its summary line, with carriage returns
        // removed so that two runs can be compared as text.
        string Line(string date, string prefs)
        {
            var (code, _, err) = Launch("--headless", "--daily", date, "--autoplay", "--prefs", prefs);
            Assert.Equal(0, code);
            return err.Replace("\r", "");
        }
        string prefs = Path.Combine(dir, "p.json");
        const string Chapters = "{\"1\":[{\"score\":40,\"date\":\"2026-12-24\",\"waves\":1}]}";
        Write(Game.Score.HighScores.FileName, Chapters);
        // The repeat gets a preferences file of its own, so nothing the first run stored there can
        // be what makes the two lines equal.
        string first = Line("2026-12-26", prefs), again = Line("2026-12-26", Path.Combine(dir, "again.json")), next = Line("2026-12-27", prefs);

        Assert.Matches(@"^mission: daily 2026-12-26 city, lost, score [1-9]\d*, waves [1-9]\d*, strikes \d+, shots \d+, hits \d+\n$", first);
        Assert.Equal(first, again);
        Assert.StartsWith("mission: daily 2026-12-27 city, lost, ", next);
        // The dates alone would make the whole lines differ. Comparing from the first comma leaves
        // only the result and its figures, so this shows that the missions themselves played
        // differently.
        Assert.NotEqual(first[first.IndexOf(',')..], next[next.IndexOf(',')..]);
        string file = File.ReadAllText(Path.Combine(dir, Game.Score.HighScores.ArcadeFileName));
        Assert.Contains("\"daily-2026-12-26\"", file);
        Assert.Contains("\"daily-2026-12-27\"", file);
        // The chapters' file stays as a release before the dailies reads it.
        Assert.Equal(Chapters, File.ReadAllText(Path.Combine(dir, Game.Score.HighScores.FileName)));
    }

    /// <summary>
    /// With no `--world` the arcade plays the city, which is why the empty case expects the key
    /// "city". The key appears both in the summary line and, after "arcade-", in the score table.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "city")]
    [InlineData(new[] { "--world", "carriers" }, "carriers")]
    public void An_arcade_run_with_the_bot_plays_to_its_end_and_says_the_wave_reached(string[] world, string key)
    {
        string prefs = Path.Combine(dir, "p.json");
        const string Chapters = "{\"2\":[{\"score\":40,\"date\":\"2026-12-24\",\"waves\":1}]}";
        Write(Game.Score.HighScores.FileName, Chapters);
        var (code, _, err) = Launch(["--headless", "--mode", "arcade", .. world, "--seed", "4", "--autoplay", "--prefs", prefs]);
        Assert.Equal(0, code);
        Match line = Regex.Match(err.Replace("\r", ""), $@"^mission: arcade {key}, lost, score [1-9]\d*, waves ([1-9]\d*), strikes [1-9]\d*, shots [1-9]\d*, hits \d+\n$");
        Assert.True(line.Success, err);
        Assert.Contains($"\"arcade-{key}\"", File.ReadAllText(Path.Combine(dir, Game.Score.HighScores.ArcadeFileName)));
        // The chapters' file stays as a release before the arcade reads it.
        Assert.Equal(Chapters, File.ReadAllText(Path.Combine(dir, Game.Score.HighScores.FileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unlimited_switch_holds_for_its_run_only_and_leaves_the_stored_setting_alone(bool unlimited)
    {
        string prefsPath = Path.Combine(dir, "p.json");
        // Each session opens the preferences afresh from the same path, as a new launch would, so
        // whatever one session stored on disk the next one would see.
        GameHost Session(bool asked) => GameSession.Create(new LaunchOptions { Headless = true, Unlimited = asked }, new ManualClock(60),
            Preferences.Open(prefsPath, new Diagnostics()), new Diagnostics(), TextWriter.Null, null);

        Assert.Equal(unlimited, DisplaySettings.Unlimited(Session(unlimited)));
        // The display settings have a file of their own beside the preferences, and the switch
        // must not create it. The session made next without the switch then has to come out
        // limited, even after one that was unlimited.
        Assert.False(File.Exists(DisplaySettings.PathBeside(prefsPath)));
        Assert.False(DisplaySettings.Unlimited(Session(false)));
    }

    /// <summary>
    /// Quitting at 6 leaves four seconds after the pause, more than the two that the pause ads
    /// wait.
    /// </summary>
    private const string PauseScript = "at 1 click Start\nat 2 click Pause\nat 6 quit\n";

    /// <summary>
    /// The order matters. The first five lines are out by the moment of the pause, and the last
    /// three follow two real seconds later, so a run cut off before then shows just the first five.
    /// </summary>
    private static readonly string[] PauseLines =
    {
        "unityInterstitialRequest delegate is null",
        "hideBanner delegate is null",
        "hideRectBanner delegate is null",
        "pauseAds Invoked",
        "pauseMenuInvoked",
        "banner delegate is null",
        "rectBanner delegate is null",
        "unityAdmobInterstitial delegate is null",
    };

    /// <summary>
    /// Starts the built assembly with `dotnet` rather than calling the launcher, so what is checked
    /// is the output and exit code of a real process.
    /// </summary>
    [Fact]
    public async Task The_executable_prints_exactly_the_game_log_of_a_scripted_pause()
    {
        string script = Write("pause.txt", PauseScript);
        string dll = typeof(Launcher).Assembly.Location;
        var (code, output, err) = await FinishedRun.Of("dotnet",
            [dll, "--headless", "--scene", "Demo2D", "--script", script, "--prefs", Path.Combine(dir, "prefs.json")]);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        // The pause button is also a touch, which the launcher logs; the ad and pause lines keep their order.
        Assert.Equal(PauseLines, InOrder(output, PauseLines));
        // Each line outside the expected set must be a touch message, so a stray new log line
        // fails the test even though InOrder would filter it out.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !PauseLines.Contains(l)),
            l => Assert.True(l.StartsWith("New touch detected at position ") || l.StartsWith("Touch index "), l));
        Assert.EndsWith("\n", output);
    }

    /// <summary>The lines of the output that belong to the expected set, in the order printed.</summary>
    private static string[] InOrder(string output, string[] expected) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(expected.Contains).ToArray();

    [Fact]
    public void The_log_file_gets_the_same_lines_and_pause_ads_wait_for_real_time()
    {
        // Quitting 1.9 s after the pause cuts the pause ads off: they wait two real seconds.
        string script = Write("short.txt", "at 1 click Start\nat 2 click Pause\nat 3.9 quit\n");
        string log = Path.Combine(dir, "run.log");
        var (code, output, err) = Launch("--headless", "--scene", "Demo2D", "--script", script, "--prefs", Path.Combine(dir, "p.json"), "--log", log, "--fps", "30");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(PauseLines[..5], InOrder(output, PauseLines));
        // The file is compared with the whole output, touch lines included, and not just with the
        // filtered ad lines.
        Assert.Equal(output, File.ReadAllText(log));
    }

    /// <summary>
    /// Either limit lets through the single line logged at the start of the scene. Nothing is
    /// clicked, so no further lines are due.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1", 1)]
    [InlineData("--seconds", "0.5", 1)]
    public void A_run_ends_after_its_frames_or_seconds(string option, string value, int lines)
    {
        var (code, output, _) = Launch("--headless", "--scene", "Demo2D", option, value, "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        Assert.Equal(lines, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// The cases cover an unknown option, a malformed value, an unknown scene, a screenshot asked
    /// of a headless run, an unknown world, and a world given without arcade mode.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--speed", "2" }, "--speed")]
    [InlineData(new[] { "--headless", "--size", "12x" }, "--size")]
    [InlineData(new[] { "--headless", "--scene", "Moon" }, "Moon")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot")]
    [InlineData(new[] { "--headless", "--mode", "arcade", "--world", "moon" }, "--world")]
    [InlineData(new[] { "--headless", "--world", "city" }, "--world")]
    public void A_bad_option_names_itself_shows_the_usage_and_exits_with_2(string[] args, string named)
    {
        var (code, output, err) = Launch(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        string first = err.Split('\n')[0];
        // The first line has to name the culprit by itself, since the usage that follows mentions
        // options too.
        Assert.Contains(named, first);
        Assert.Contains(LaunchOptions.Usage.Split('\n')[0].TrimEnd(), err);
    }

    [Theory]
    [InlineData("missing/shot.png", "folder that does not exist")]
    [InlineData("folder.png", "folder, not a file")]
    [InlineData("shot", ".png")]
    [InlineData("shot.jpg", ".png")]
    [InlineData("/dev/full", ".png")]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_run(string name, string reason)
    {
        // Made for each case, though only "folder.png" names it. It has the right ending, so that
        // case can be refused only for being a folder.
        Directory.CreateDirectory(Path.Combine(dir, "folder.png"));
        // Path.Combine returns a rooted second part unchanged, so "/dev/full" stays the device
        // itself and is refused for its ending.
        string path = Path.Combine(dir, name);
        string prefs = Path.Combine(dir, "p.json");
        var (code, output, err) = Launch("--scene", "Demo2D", "--frames", "2", "--prefs", prefs, "--screenshot", path);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        string first = err.Split('\n')[0];
        Assert.Contains("--screenshot", first);
        Assert.Contains(reason, first);
        Assert.Contains(LaunchOptions.Usage.Split('\n')[0].TrimEnd(), err);
        Assert.False(File.Exists(prefs), "the run went ahead");
    }

    [Fact]
    public void A_bad_script_line_stops_before_the_run_with_file_and_line()
    {
        string script = Write("bad.txt", "# fine\nat 1 tap 10 10\nat 2 jump\n");
        var (code, output, err) = Launch("--headless", "--scene", "Demo2D", "--script", script);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith($"{script}:3:", err);
    }

    /// <summary>Makes the bad script of a case and returns its path.</summary>
    private string BadScript(string kind)
    {
        string path = Path.Combine(dir, kind);
        switch (kind)
        {
            case "long-line":
                File.WriteAllText(path, "at 1 quit\nat 2 tap " + new string('9', 2 * InputScript.MaxLineLength) + " 5\n");
                break;
            case "sparse":
                // Setting the length gives a 50 MiB file without writing any data, which keeps the
                // case quick while its size is far over the 4 MiB limit.
                using (var file = File.Create(path))
                    file.SetLength(50L * 1024 * 1024);
                break;
            case "just-over":
                // Good commands, one byte over the limit: only the size is wrong with it.
                using (var file = new StreamWriter(path))
                {
                    const string line = "at 0 key back\n";
                    // Whole lines are written until the total passes the limit. With 14 bytes a
                    // line and a limit of 4,194,304, that takes 299,594 lines, or 4,194,316 bytes.
                    for (long written = 0; written <= InputScript.MaxFileBytes; written += line.Length)
                        file.Write(line);
                }
                break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path))
                    mkfifo.WaitForExit();
                break;
            case "socket":
                // Kept open for the test: closing it removes its file.
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "escapes":
                File.WriteAllText(path, "at 1 \u001b[2J\u001b]0;owned\u0007\u001b[31mjump\b\b\r 10 10\n");
                break;
            case "/dev/zero":
                // The device already exists, so its own path is returned and nothing is made in
                // the test folder.
                return kind;
        }
        return path;
    }

    [Theory]
    [InlineData("long-line", ":2: the line is longer than 4096 characters.")]
    [InlineData("sparse", ": cannot read the script (it is larger than 4 MiB")]
    [InlineData("just-over", ": cannot read the script (it is larger than 4 MiB")]
    [InlineData("fifo", ": cannot read the script (it is a pipe, not a regular file).")]
    [InlineData("socket", ": cannot read the script (it is a socket, not a regular file).")]
    [InlineData("/dev/zero", ": cannot read the script (it is a device, not a regular file).")]
    [InlineData("folder", ": cannot read the script (it is a folder).")]
    [InlineData("escapes", ":1: unknown command '\\u001b[2J\\u001b]0;owned\\u0007\\u001b[31mjump\\u0008\\u0008'.")]
    public async Task A_script_that_is_no_script_is_refused_in_one_short_printable_line_before_anything_runs(string kind, string problem)
    {
        string script = BadScript(kind);
        string prefs = Path.Combine(dir, "p.json");

        // A pipe that were opened would wait for a writer: give up and free it rather than hang.
        Task<(int Code, string Out, string Err)> run = Task.Run(() => Launch("--headless", "--scene", "Demo2D", "--frames", "1", "--script", script, "--prefs", prefs));
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) != run)
        {
            // Opening the pipe for writing releases a reader blocked on it, and closing it at once
            // gives that reader an end of file, so the run left in the background can finish.
            using (new FileStream(script, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("the launcher opened the pipe and waited on it");
        }

        var (code, output, err) = await run;
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.False(File.Exists(prefs));
        string message = err.TrimEnd('\n');
        // Some cases give just the beginning of the message, as with the size refusals, whose text
        // goes on after "4 MiB".
        Assert.StartsWith(script + problem, message);
        // The bound keeps a huge bad line from being echoed back whole.
        Assert.True(message.Length <= 240, message);
        Assert.DoesNotContain(message, char.IsControl);
    }

    /// <summary>
    /// There is no Resume button before a pause, so the first click misses and is reported with its
    /// script line. The hideBanner line appears once Start is pressed, which shows that the later
    /// commands were still carried out.
    /// </summary>
    [Fact]
    public void A_click_on_a_missing_element_is_reported_on_standard_error_and_the_run_goes_on()
    {
        string script = Write("miss.txt", "at 0.5 click Resume\nat 1 click Start\nat 1.5 quit\n");
        var (code, output, err) = Launch("--headless", "--scene", "Demo2D", "--script", script, "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        Assert.Contains("miss.txt:1:", err);
        Assert.Contains("Resume", err);
        Assert.Contains("hideBanner delegate is null", output);
    }

    [Fact]
    public void A_corrupt_preferences_file_warns_once_on_standard_error_and_is_kept_aside()
    {
        string prefs = Write("prefs.json", "{ not json");
        var (code, output, err) = Launch("--headless", "--scene", "Demo2D", "--frames", "3", "--prefs", prefs);
        Assert.Equal(0, code);
        // The run carries on with its usual first log line, so the bad file costs no more than the
        // one warning.
        Assert.Equal("unityInterstitialRequest delegate is null\n", output);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("{ not json", File.ReadAllText(prefs + ".corrupt"));
    }

    [SkippableTheory]
    [InlineData("device", "a character device")]
    [InlineData("link to a device", "a character device")]
    [InlineData("pipe", "a named pipe")]
    [InlineData("socket", "a socket")]
    [InlineData("folder", "a folder")]
    [InlineData("loop", "a loop of symbolic links")]
    public void A_prefs_path_that_is_not_a_regular_file_is_refused_before_the_run_and_left_untouched(string kind, string named)
    {
        // The test matches on "device", so it skips both the device and the link to one when not
        // running as root.
        Skip.If(kind.Contains("device") && !Environment.IsPrivilegedProcess, "Making a device file needs root.");
        string prefs = Path.Combine(dir, "prefs.json");
        SpecialFile.Make(kind, prefs);
        // Taken before the launch and compared after it, so a file created, removed or renamed in
        // the folder would show.
        string[] before = SpecialFile.Listing(dir);

        var (code, output, err) = Launch("--headless", "--scene", "mainmenu", "--frames", "1", "--prefs", prefs);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"Option '--prefs' needs a regular file, but '{prefs}' is {named}.\n", err.ReplaceLineEndings("\n"));
        Assert.Equal(before, SpecialFile.Listing(dir));
    }

    [Fact]
    public void A_prefs_link_stays_a_link_and_the_file_it_names_gets_the_new_values()
    {
        Directory.CreateDirectory(Path.Combine(dir, "dotfiles"));
        string target = Write(Path.Combine("dotfiles", "skyshield.json"), "{\"ChaptersCleared\":2}");
        string prefs = Path.Combine(dir, "prefs.json");
        File.CreateSymbolicLink(prefs, Path.Combine("dotfiles", "skyshield.json"));

        // The main menu writes the sound setting when it has none.
        var (code, _, err) = Launch("--headless", "--scene", "mainmenu", "--frames", "1", "--prefs", prefs);

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(Path.Combine("dotfiles", "skyshield.json"), new FileInfo(prefs).LinkTarget);
        // The value already in the file survives beside the new one, so the file is updated
        // through the link and not started again.
        Assert.Equal("{\"ChaptersCleared\":2,\"sound\":1}", File.ReadAllText(target).Trim());
    }

    /// <summary>
    /// The two runs share their first two lines and differ only in the last, so a result can be
    /// told only by matching all three in a row.
    /// </summary>
    private static readonly string[] FailedAds = { "banner delegate is null", "rectBanner delegate is null", "admobUnityInterstitial delegate is null" };
    private static readonly string[] CompletedAds = { "banner delegate is null", "rectBanner delegate is null", "unityAdmobInterstitial delegate is null" };

    /// <summary>The ad lines that follow a result panel, found as a run in the log.</summary>
    private static bool HasRun(string output, string[] run)
    {
        // Touch lines and lines starting with "1 " can fall between the ad lines, so they are
        // dropped before looking for an unbroken run.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("New touch") && !l.StartsWith("Touch index") && !l.StartsWith("1 ")).ToList();
        // Tries each start that leaves room for the whole run: five lines and a run of three give
        // starts 0, 1 and 2. With fewer lines than the run the loop never begins and the answer is
        // false.
        for (int i = 0; i + run.Length <= lines.Count; i++)
            if (lines.Skip(i).Take(run.Length).SequenceEqual(run))
                return true;
        return false;
    }

    /// <summary>
    /// The script presses only Start and three guide steps, and the quit at 75 leaves time for the
    /// city to fall undefended.
    /// </summary>
    [Fact]
    public void Undefended_with_only_Start_and_the_guides_pressed_the_city_is_lost()
    {
        string script = Write("undefended.txt", "at 1 click Start\nat 5 click Guide\nat 9 click Guide\nat 13 click Guide\nat 75 quit\n");
        string prefs = Path.Combine(dir, "p.json");
        var (code, output, _) = Launch("--headless", "--scene", "Demo2D", "--seed", "1", "--script", script, "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, FailedAds), "no game-over ads in the log");
        Assert.False(HasRun(output, CompletedAds));
        // Losing may or may not leave a preferences file, so the test asks only that no cleared
        // chapter is in it.
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("ChaptersCleared"));
    }

    [Fact]
    public void With_autoplay_the_city_is_saved_and_the_chapter_recorded()
    {
        string prefs = Path.Combine(dir, "p.json");
        var (code, output, _) = Launch("--headless", "--scene", "Demo2D", "--seed", "2", "--autoplay", "--seconds", "345", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, CompletedAds), "no level-complete ads in the log");
        Assert.False(HasRun(output, FailedAds));
        // The stored value counts from zero: this first chapter is recorded as 0, the air base as
        // 1 and the carriers as 2.
        Assert.Equal("{\"ChaptersCleared\":0}", File.ReadAllText(prefs).Trim());
    }

    /// <summary>
    /// Unlike HasRun, this drops the touch lines alone and keeps the rest, for tests that check the
    /// log line by line.
    /// </summary>
    private static string[] GameLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("New touch") && !l.StartsWith("Touch index")).ToArray();

    [Fact]
    public void From_launch_the_splash_the_menu_and_a_chapter_lead_into_the_city_mission()
    {
        // The clicks are timed to the screens. Play waits until 11, once the splash has given way
        // to the menu, and Start waits until 26, when the mission is up. A click that came too
        // early would be reported on standard error, which must stay empty.
        string script = Write("flow.txt", "at 11 click Play\nat 12 click Chapter1\nat 26 click Start\nat 27 quit\n");
        string prefs = Path.Combine(dir, "p.json");
        var (code, output, err) = Launch("--headless", "--script", script, "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The whole log is compared, so a line that is added, lost or moved anywhere between
        // launch and the mission's start fails here.
        Assert.Equal(new[]
        {
            "adsmanager",
            "admobBanner",
            "admobBanner",
            "admobInterstitial",
            "Loading Ad: Android_Interstitial",
            "Loading Ad: Android_Rewarded",
            "showAdsAndDisableLoading",
            "admobUnityInterstitial delegate Invoked",
            "banner delegate is null",
            "rectBanner delegate Invoked",
            "hideBanner delegate Invoked",
            "hideRectBanner delegate Invoked",
            "SelectButtonMain",
            "insidePrefsCheck",
            "admobUnityInterstitial delegate Invoked",
            // The city's first frame, then the HUD after Start.
            "Loading Ad: Android_Interstitial",
            "unityInterstitialRequest delegate Invoked",
            "hideBanner delegate Invoked",
            "hideRectBanner delegate Invoked",
        }, GameLines(output));
        Assert.Equal("{\"sound\":1}", File.ReadAllText(prefs).Trim());
    }

    /// <summary>
    /// The pause comes at 27 and its ads two seconds later, at 29. The two cases quit a tenth of a
    /// second on either side of that: 28.9 must show none of the chain and 29.1 all of it.
    /// </summary>
    [Theory]
    [InlineData(28.9, false)]
    [InlineData(29.1, true)]
    public void From_launch_a_pause_in_the_city_runs_the_wired_pause_chain_two_real_seconds_later(double quitAt, bool chainShown)
    {
        // Invariant formatting keeps the decimal point in 28.9 on machines whose culture would
        // write a comma.
        string script = Write("pause-from-launch.txt", FormattableString.Invariant($"at 11 click Play\nat 12 click Chapter1\nat 26 click Start\nat 27 click Pause\nat {quitAt} quit\n"));
        var (code, output, err) = Launch("--headless", "--script", script, "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        Assert.Equal("", err);
        string[] lines = GameLines(output);
        int paused = Array.IndexOf(lines, "pauseMenuInvoked");
        Assert.True(paused > 0, "the game never paused");
        string[] chain = { "banner delegate is null", "rectBanner delegate Invoked", "unityAdmobInterstitial delegate Invoked" };
        // Everything after the pause line is compared, so the early quit must leave nothing there
        // and the late one exactly the three lines.
        Assert.Equal(chainShown ? chain : Array.Empty<string>(), lines.Skip(paused + 1).ToArray());
        // The banner slot is never wired; every slot that is answers.
        Assert.All(lines.Where(l => l.EndsWith(" delegate is null")), l => Assert.Equal("banner delegate is null", l));
    }

    [Fact]
    public void Back_on_the_home_dialog_and_yes_to_quit_end_the_run_with_0()
    {
        // The click at 30 and the limit of 60 seconds both lie after QuitYes, so the run is to end
        // on the answer at 1 and never reach them.
        string script = Write("quit.txt", "at 0.5 key back\nat 1 click QuitYes\nat 30 click Play\n");
        var (code, output, err) = Launch("--headless", "--scene", "mainmenu", "--script", script, "--seconds", "60", "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Empty(GameLines(output));
    }

    /// <summary>
    /// The chapter does not follow the digit in the scene's name: demo2dscene4 is chapter 3. The
    /// main menu belongs to no mission and leaves the choice at 1.
    /// </summary>
    [Theory]
    [InlineData("demo2dscene2", 2)]
    [InlineData("demo2dscene4", 3)]
    [InlineData("mainmenu", 1)]
    public void A_mission_scene_named_on_the_command_line_is_chosen_as_its_chapter(string scene, int chapter)
    {
        var (code, _, _) = Launch("--headless", "--scene", scene, "--frames", "2", "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        // Readable here because Launch clears the statics before a run and not after it.
        Assert.Equal(chapter, Game.FrontEnd.MainMenuGM.ChapterSelected);
    }

    [Fact]
    public void With_autoplay_and_no_scene_the_bot_walks_from_the_splash_into_the_first_chapter()
    {
        var (code, output, _) = Launch("--headless", "--autoplay", "--seed", "3", "--seconds", "40", "--prefs", Path.Combine(dir, "p.json"));
        Assert.Equal(0, code);
        string[] lines = GameLines(output);
        int chosen = Array.IndexOf(lines, "SelectButtonMain");
        Assert.True(chosen > 0, "no chapter was chosen");
        // The mission's first frame and its start follow the menu's interstitial request.
        Assert.Equal(new[] { "admobUnityInterstitial delegate Invoked", "Loading Ad: Android_Interstitial", "unityInterstitialRequest delegate Invoked", "hideBanner delegate Invoked" },
            lines.Skip(chosen + 2).Take(4).ToArray());
        // Looks only at the output after the last interstitial request, which comes as the mission
        // starts, so the touches found are the bot playing and not its walk through the menus.
        Assert.Contains("New touch detected", output[output.LastIndexOf("unityInterstitialRequest")..]);
    }

    [Fact]
    public void The_help_and_an_unknown_scene_name_every_scene_of_the_game_in_build_order()
    {
        var catalog = SkyshieldGame.CreateCatalog();
        string[] scenes = Enumerable.Range(0, catalog.Count).Select(catalog.NameOf).ToArray();
        // Single fails if the help has no line for `--scene` or more than one.
        string help = Launch("--help").Out.Split('\n').Single(l => l.StartsWith("  --scene ", StringComparison.Ordinal));
        // The made-up name carries a colour sequence, so the same launch also shows that a refusal
        // prints no control characters.
        var (code, _, err) = Launch("--headless", "--scene", "Moon\u001b[31m");
        string refusal = err.Split('\n')[0];

        Assert.Equal(2, code);
        Assert.DoesNotContain(refusal, char.IsControl);
        foreach (string line in new[] { help, refusal })
        {
            int[] at = scenes.Select(name => line.IndexOf(name, StringComparison.Ordinal)).ToArray();
            Assert.All(at, index => Assert.True(index >= 0, line));
            // The positions must already be in ascending order, which means the names appear in
            // the line in the catalog's order.
            Assert.Equal(at.Order(), at);
        }
    }

    [Fact]
    public void The_air_base_played_by_the_bot_is_saved_and_recorded_and_undefended_it_falls_in_wave_1()
    {
        string prefs = Path.Combine(dir, "air.json");
        var (code, output, _) = Launch("--headless", "--scene", "demo2dscene2", "--seed", "2", "--autoplay", "--seconds", "360", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, CompletedAds), "no level-complete ads in the log");
        Assert.Equal("{\"ChaptersCleared\":1}", File.ReadAllText(prefs).Trim());

        // The undefended run gets its own preferences file, because the chapter recorded by the
        // winning run would otherwise still be in the first one.
        string lost = Path.Combine(dir, "lost.json");
        string script = Write("air-undefended.txt", "at 1 click Start\nat 75 quit\n");
        (code, output, _) = Launch("--headless", "--scene", "demo2dscene2", "--seed", "1", "--script", script, "--prefs", lost);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, FailedAds), "no game-over ads in the log");
        Assert.False(File.Exists(lost) && File.ReadAllText(lost).Contains("ChaptersCleared"));
    }

    [Fact]
    public void The_carriers_played_by_the_bot_are_saved_and_recorded_undefended_they_fall_and_taps_say_what_they_met()
    {
        string prefs = Path.Combine(dir, "sea.json");
        var (code, output, _) = Launch("--headless", "--scene", "demo2dscene4", "--seed", "2", "--autoplay", "--seconds", "360", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, CompletedAds), "no level-complete ads in the log");
        Assert.Equal("{\"ChaptersCleared\":2}", File.ReadAllText(prefs).Trim());
        string[] lines = GameLines(output);
        int touched = Array.IndexOf(lines, "touched");
        Assert.True(touched >= 0, "no tap said touched");
        // The line straight after "touched" says what the tap met, so it must exist and hold some
        // text.
        Assert.False(string.IsNullOrWhiteSpace(lines[touched + 1]));

        string lost = Path.Combine(dir, "lost.json");
        string script = Write("sea-undefended.txt", "at 1 click Start\nat 75 quit\n");
        (code, output, _) = Launch("--headless", "--scene", "demo2dscene4", "--seed", "1", "--script", script, "--prefs", lost);
        Assert.Equal(0, code);
        Assert.True(HasRun(output, FailedAds), "no game-over ads in the log");
        Assert.False(File.Exists(lost) && File.ReadAllText(lost).Contains("ChaptersCleared"));
    }

    /// <summary>
    /// Asked for, the usage goes to standard output with exit code 0; after a bad option it goes to
    /// standard error with 2.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage_on_standard_output()
    {
        var (code, output, err) = Launch("--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("--headless", output);
    }
}
