/*
 * Checks where the log of a run goes and how its file is opened. The first test feeds
 * StateLog.DefaultPath made-up environment values and an account folder; the next three call
 * StateLog.Open on real files in a temporary folder and look at the writer, the problem text and
 * what is left on disk. The last one starts the built program headless in a child process and
 * shows that such a run leaves the state folder unmade.
 */
using Skyshield.Desktop.Platform;

namespace Skyshield.Desktop.Tests;

/// <summary>The log file a windowed run writes in the state folder when the command line names none.</summary>
public sealed class StateLogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-statelog-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string At(string name) => Path.Combine(dir, name);

    [Theory]
    [InlineData("/state", "/home/ann", "/home/acct", "/state/skyshield/skyshield.log")]
    [InlineData("state", "/home/ann", "/home/acct", "/home/ann/.local/state/skyshield/skyshield.log")]
    [InlineData(null, "/home/ann", null, "/home/ann/.local/state/skyshield/skyshield.log")]
    [InlineData("", "home", "/home/acct", "/home/acct/.local/state/skyshield/skyshield.log")]
    [InlineData(null, null, "/home/acct", "/home/acct/.local/state/skyshield/skyshield.log")]
    [InlineData(null, null, null, null)]
    [InlineData("rel", "rel", "rel", null)]
    public void The_state_folder_is_taken_from_XDG_STATE_HOME_then_HOME_then_the_account_and_only_when_absolute(
        string? stateHome, string? home, string? account, string? expected)
    {
        // A variable that is not set is a null value here, and the lookup also gives null for a
        // name that is not in the table.
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["HOME"] = home };
        // The account's folder goes in as a function. With "state" and "/home/ann", the relative
        // first value is passed over and .local/state is added under the second.
        Assert.Equal(expected, StateLog.DefaultPath(name => env.GetValueOrDefault(name), () => account));
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_in_a_folder_it_makes_and_a_link_is_written_through()
    {
        string file = At("state/skyshield/skyshield.log");
        // Neither state nor skyshield exists yet, so Open has to make both. Each writer is closed
        // before the next Open, since a file still being written is refused.
        using (StreamWriter first = StateLog.Open(file, out string? problem)!)
        {
            Assert.Null(problem);
            first.WriteLine("first run, a longer line than the next");
        }
        using (StreamWriter second = StateLog.Open(file, out _)!)
            second.WriteLine("second run");
        // The first line has 38 characters and this one 10, so a file that was not emptied would
        // show the tail of the first.
        Assert.Equal("second run\n", File.ReadAllText(file));

        File.Move(file, At("kept.log"));
        File.CreateSymbolicLink(file, At("kept.log"));
        using (StreamWriter third = StateLog.Open(file, out _)!)
            third.WriteLine("third run");
        Assert.Equal("third run\n", File.ReadAllText(At("kept.log")));
        Assert.Equal(FileAttributes.ReparsePoint, File.GetAttributes(file) & FileAttributes.ReparsePoint);
    }

    [Fact]
    public void A_file_another_copy_is_writing_is_left_whole_and_this_run_keeps_none()
    {
        string file = At("skyshield.log");
        using StreamWriter other = StateLog.Open(file, out _)!;
        other.WriteLine("the other copy's line");
        // Flushed so that the line is on disk before the second Open; if that call emptied the
        // file, the loss would show below.
        other.Flush();

        Assert.Null(StateLog.Open(file, out string? problem));

        Assert.Contains("another copy of the game is writing to it", problem);
        // Closed before the file is read back; the second Dispose at the end of the scope does
        // nothing.
        other.Dispose();
        Assert.Equal("the other copy's line\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_in_one_sentence()
    {
        Directory.CreateDirectory(At("skyshield.log"));
        Assert.Null(StateLog.Open(At("skyshield.log"), out string? problem));
        Assert.StartsWith($"The log file {At("skyshield.log")} cannot be written (it is a folder, not a regular file)", problem);
        Assert.True(Directory.Exists(At("skyshield.log")));
    }

    [Fact]
    public async Task A_headless_run_prints_its_log_and_writes_no_state_file()
    {
        // The folder does not exist beforehand, so finding it after the run would mean a log was
        // written.
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = At("state") };
        var (code, output, err) = await FinishedRun.Of("dotnet",
            [typeof(Launcher).Assembly.Location, "--headless", "--scene", "Demo2D", "--frames", "3", "--prefs", At("p.json")], env);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("unityInterstitialRequest", output);
        Assert.False(Directory.Exists(At("state")));
    }
}
