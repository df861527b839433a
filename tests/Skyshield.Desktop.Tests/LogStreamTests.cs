using Skyshield.Game;

namespace Skyshield.Desktop.Tests;

/// <summary>The log as a stream: live on standard output and in the log file, kept whole through a signal or a sink that fails.</summary>
public sealed class LogStreamTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-log-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private string Prefs(string name) => Path.Combine(dir, name + ".json");

    [Theory]
    [InlineData(StopSignals.Interrupt, 130)]
    [InlineData(StopSignals.Terminate, 143)]
    [InlineData(StopSignals.Hangup, 129)]
    public async Task A_signal_ends_a_long_run_cleanly_with_every_line_written_so_far(int signal, int exitCode)
    {
        string log = Path.Combine(dir, "run.log");
        // Far longer than the test waits: only the signal ends it.
        using var run = ChildRun.Start(["--headless", "--scene", "Demo2D", "--autoplay", "--seconds", "1000000", "--prefs", Prefs("p"), "--log", log]);
        Assert.True(await run.WaitForLines(20), "no lines came out while the run went on");
        Assert.False(run.HasExited);

        run.Signal(signal);
        var (code, output, err) = await run.Finish();

        Assert.Equal(exitCode, code);
        Assert.Equal("", err);
        Assert.True(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= 20);
        Assert.EndsWith("\n", output);
        Assert.Equal(output, File.ReadAllText(log));
    }

    private const string MissionLine = @"^mission: chapter 1, won, score \d+, waves 5, strikes \d+, shots \d+, hits \d+\n$";

    private static string[] Problems(string err) =>
        err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("mission: ", StringComparison.Ordinal)).ToArray();

    private static readonly string[] Mission = ["--headless", "--scene", "Demo2D", "--seed", "2", "--autoplay", "--seconds", "345"];

    [Fact]
    public async Task A_log_file_on_a_full_disk_is_reported_once_and_the_mission_plays_as_without_it()
    {
        using var plain = ChildRun.Start([.. Mission, "--prefs", Prefs("plain")]);
        using var full = ChildRun.Start([.. Mission, "--prefs", Prefs("full"), "--log", "/dev/full"]);
        var (plainCode, expected, plainErr) = await plain.Finish();
        var (code, output, err) = await full.Finish();

        Assert.Equal(0, plainCode);
        // Standard error says how the mission ended, and nothing else.
        Assert.Matches(MissionLine, plainErr);
        // The city was saved: the level-complete ad came after every shot and hit.
        Assert.Contains("unityAdmobInterstitial delegate is null\n", expected);
        Assert.Equal(0, code);
        Assert.Equal(expected, output);
        Assert.Contains("'/dev/full'", Assert.Single(Problems(err)));
    }

    [Fact]
    public async Task Standard_output_on_a_full_disk_is_reported_once_and_the_log_file_is_still_whole()
    {
        string log = Path.Combine(dir, "run.log");
        using var plain = ChildRun.Start([.. Mission, "--prefs", Prefs("plain")]);
        using var full = ChildRun.Start([.. Mission, "--prefs", Prefs("full"), "--log", log], stdoutTo: "/dev/full");
        var (plainCode, expected, plainErr) = await plain.Finish();
        var (code, _, err) = await full.Finish();

        Assert.Equal(0, plainCode);
        // Standard error says how the mission ended, and nothing else.
        Assert.Matches(MissionLine, plainErr);
        Assert.Equal(0, code);
        Assert.Equal(expected, File.ReadAllText(log));
        Assert.Contains("standard output", Assert.Single(Problems(err)));
    }
}
