namespace Skyshield.Desktop.Tests;

/// <summary>Standard error or output that cannot be written: a line that cannot go out is dropped, and the exit code still says what the run did.</summary>
public sealed class BrokenStreamsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-streams-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string, int> Runs => new()
    {
        // A bad option: the sentence and the usage are lost, the code is not.
        { "2>/dev/full", "--bogus", 2 },
        { "2>&-", "--bogus", 2 },
        // A click on a missing element is reported on standard error and the run goes on to its end.
        { "2>/dev/full", "SCRIPT", 0 },
        { "2>&-", "SCRIPT", 0 },
        // Help that cannot be shown fails, and says so where it can.
        { ">&-", "--help", 1 },
        { ">/dev/full 2>&-", "--help", 1 },
        { ">/dev/full 2>/dev/full", "--help", 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task A_stream_that_cannot_be_written_never_aborts_the_run(string redirect, string what, int expected)
    {
        string prefs = Path.Combine(dir, "p.json");
        string script = Path.Combine(dir, "miss.txt");
        File.WriteAllText(script, "at 0.5 click Resume\nat 1 click Start\nat 1.5 quit\n");
        string[] args = what == "SCRIPT"
            ? ["--headless", "--scene", "Demo2D", "--script", script, "--prefs", prefs]
            : [what];

        var (code, output, _) = await FinishedRun.Of("bash",
            ["-c", $"exec dotnet \"$@\" {redirect}", "skyshield", typeof(Launcher).Assembly.Location, .. args]);

        // An abort would end with SIGABRT (134).
        Assert.Equal(expected, code);
        if (what == "SCRIPT")
            Assert.Contains("hideBanner delegate is null", output);
    }
}
