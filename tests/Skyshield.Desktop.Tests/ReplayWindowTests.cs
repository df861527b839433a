/*
 * Checks that a recorded run can be watched again in a real window. Launcher.Run records a short
 * headless run inside the test process; Shot then starts the launcher as a child process on the
 * virtual screen and hands back the picture it saved. One test compares a replayed run with the
 * same run played live, the other clicks a high score row and reads the child's log. Both lay
 * their files out in one temporary folder, which is also the preferences folder of each child.
 */
using System.Diagnostics;
using Skyshield.Game;

namespace Skyshield.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly VirtualScreen screen;
    /// <summary>
    /// xUnit builds a new instance for each case, so the damaged and the whole replay never share a
    /// folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-replay-window-").FullName;

    public ReplayWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // Launcher.Run plays the game in this process, so its static state would otherwise outlive
        // the test.
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private Png Shot(string name, params string[] args)
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        string path = Path.Combine(dir, name);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The preferences and the log take the picture's name: "watch.png" gives watch.png.json
        // and watch.png.log. Since the preferences lie directly in dir, the high scores and
        // replays put there belong to this run.
        foreach (string a in (string[])[typeof(Launcher).Assembly.Location, .. args, "--quality", "high", "--screenshot", path,
            "--prefs", Path.Combine(dir, name + ".json"), "--log", Path.Combine(dir, name + ".log")])
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        // Both pipes have to be drained at once; a child blocked on a full error pipe would never
        // close its output.
        var err = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            Assert.Fail("the windowed run did not end");
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {err.GetAwaiter().GetResult()}");
        return Png.Read(path);
    }

    private static double Changed(Png a, Png b, int x0, int y0, int x1, int y1) => Png.Changed(a, b, x0, y0, x1, y1);

    [SkippableFact]
    public void A_headless_bot_run_replayed_in_the_window_draws_the_run_s_own_last_frame_with_the_replay_mark()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        string replay = Path.Combine(dir, "run.replay");
        var stderr = new StringWriter();
        int code = Launcher.Run(["--headless", "--autoplay", "--scene", "demo2dscene2", "--seed", "3", "--seconds", "8",
            "--record", replay, "--prefs", Path.Combine(dir, "p.json")], TextWriter.Null, stderr);
        Assert.True(code == 0, stderr.ToString());

        // The replay alone tells this run what to play. The live run below draws 480 frames at 60
        // a second, the 8 seconds recorded above, so both pictures show the same moment.
        Png watched = Shot("watched.png", "--replay", replay);
        // The same run in the window on the same clock: the bot's taps there come from the bot itself.
        Png played = Shot("played.png", "--autoplay", "--scene", "demo2dscene2", "--seed", "3", "--fps", "60", "--frames", "480");

        Assert.Equal((1280, 720), (watched.Width, watched.Height));
        // Above and below the mark under the timer, the very same picture; the mark itself is new.
        double above = Changed(watched, played, 0, 0, 1280, 64), below = Changed(watched, played, 0, 110, 1280, 720);
        // Rows 64 to 109 are left out, since the mark is drawn there.
        Assert.True(above + below < 0.001, $"{above:P2} above and {below:P2} below the mark differ");
        Assert.True(Changed(watched, played, 520, 68, 760, 100) > 0.05, "no replay mark under the timer");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_top_ten_row_s_Watch_plays_the_entry_s_replay_in_the_window_or_says_why_it_cannot(bool damaged)
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        // A short carriers run kept headless, named by the top row of the carriers' table.
        string kept = Path.Combine(dir, "kept.replay");
        var stderr = new StringWriter();
        // A preferences folder of its own keeps this run's files away from those laid out for the
        // window.
        int code = Launcher.Run(["--headless", "--scene", "demo2dscene4", "--seed", "1", "--seconds", "2", "--record", kept,
            "--prefs", Path.Combine(dir, "other", "p.json")], TextWriter.Null, stderr);
        Assert.True(code == 0, stderr.ToString());
        string text = File.ReadAllText(kept);
        Directory.CreateDirectory(Path.Combine(dir, "replays"));
        // The damaged copy loses everything from its last "# end" on, so only the end line tells
        // the two cases apart.
        File.WriteAllText(Path.Combine(dir, "replays", "0a1b2c3d.replay"), damaged ? text[..text.LastIndexOf("# end", StringComparison.Ordinal)] : text);
        // The row names its replay without folder or extension: 0a1b2c3d leads to
        // replays/0a1b2c3d.replay.
        File.WriteAllText(Path.Combine(dir, "highscores.json"), "{\"3\":[{\"score\":2000,\"date\":\"2026-12-20\",\"waves\":3,\"replay\":\"0a1b2c3d\"}]}\n");
        // Undefended, the carriers fall in wave 1, well before the click on the row.
        string script = Path.Combine(dir, "watch.txt");
        File.WriteAllText(script, "at 1.0 click Start\nat 41 click WatchEntry0\n");

        // 2700 frames at 60 a second last 45 seconds, which leaves 4 after the click at 41 for the
        // replay to start.
        Shot("watch.png", "--scene", "demo2dscene4", "--seed", "1", "--fps", "60", "--frames", "2700", "--script", script);

        string[] log = File.ReadAllLines(Path.Combine(dir, "watch.png.log"));
        // Each run of the game starts with the sound switch: the mission, then its entry's replay.
        Assert.Equal(damaged ? 1 : 2, log.Count(l => l == "sound: 1"));
        // SingleOrDefault throws on a second match, so a refusal logged twice fails too.
        string? refused = log.SingleOrDefault(l => l.Contains("cannot play the replay", StringComparison.Ordinal));
        if (damaged)
            Assert.EndsWith("0a1b2c3d.replay: cannot play the replay (it is cut short (its last line is not the end line)).", refused);
        else
            Assert.Null(refused);
    }
}
