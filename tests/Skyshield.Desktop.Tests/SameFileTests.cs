/*
 * Runs the launcher as a child process with command lines in which two of its files turn out to be
 * one, and checks that it refuses them. Case lays out the files for a named case and returns the
 * arguments; the theory pairs that name with the start of the expected sentence. The clash may lie
 * between two options, or between an option and a file the launcher finds by itself, in the
 * preferences folder or the state folder. A listing of the temporary folder before and after the
 * run shows whether a file was made, removed or resized.
 */
using System.Diagnostics;

namespace Skyshield.Desktop.Tests;

/// <summary>Two of a run's files that are one file would overwrite each other: such a command line is refused before anything is opened.</summary>
public sealed class SameFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-same-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string At(string name) => Path.Combine(dir, name);

    private string Put(string name, string text)
    {
        // Names such as config/skyshield/preferences.json need their folders first; for a plain
        // name this is the existing test folder.
        Directory.CreateDirectory(Path.GetDirectoryName(At(name))!);
        File.WriteAllText(At(name), text);
        return At(name);
    }

    /// <summary>
    /// Not empty, so a file cut to nothing would show in the listing by its size.
    /// </summary>
    private const string Prefs = "{\"sound\":0,\"ChaptersCleared\":1}";
    /// <summary>
    /// Shared by the cases where only the way of naming the one file differs.
    /// </summary>
    private const string LogAndPrefs = "Option '--log' and option '--prefs' name the same file";

    /// <summary>Makes the files of a case and returns its command line.</summary>
    private string[] Case(string name)
    {
        // One headless frame of the menu, so a command line wrongly accepted would still end soon.
        string[] run = ["--headless", "--scene", "mainmenu", "--frames", "1"];
        switch (name)
        {
            case "the same name":
                Put("p.json", Prefs);
                return [.. run, "--log", At("p.json"), "--prefs", At("p.json")];
            case "two spellings of a file not made yet":
                Directory.CreateDirectory(At("sub"));
                // Path.Combine keeps the "..", so the launcher receives the two spellings as they
                // stand. With no p.json on disk, only the paths can show that they meet.
                return [.. run, "--log", At("p.json"), "--prefs", At("sub/../p.json")];
            case "a link":
                Put("p.json", Prefs);
                // A relative link target counts from the link's own folder, so this leads to
                // p.json beside it.
                File.CreateSymbolicLink(At("run.log"), "p.json");
                return [.. run, "--log", At("run.log"), "--prefs", At("p.json")];
            case "a link to a file not made yet":
                // The link dangles: opening the log for writing would create the very p.json that
                // the preferences name.
                File.CreateSymbolicLink(At("run.log"), "p.json");
                return [.. run, "--log", At("run.log"), "--prefs", At("p.json")];
            case "a link on the way":
                Put("p.json", Prefs);
                // The folder links to itself, so alias/p.json is p.json although neither last name
                // is a link.
                Directory.CreateSymbolicLink(At("alias"), ".");
                return [.. run, "--log", At("alias/p.json"), "--prefs", At("p.json")];
            case "a hard link":
                Put("p.json", Prefs);
                // Hard links have no target to follow: both names are equal entries for one file,
                // and resolving the paths cannot bring them together.
                using (var ln = Process.Start("ln", [At("p.json"), At("run.log")]))
                    ln.WaitForExit();
                return [.. run, "--log", At("run.log"), "--prefs", At("p.json")];
            case "the display settings":
                Put("display.json", "{\"shake\":1}");
                // Only one of the two names is on the command line; the other follows from the
                // folder of --prefs.
                return [.. run, "--log", At("display.json"), "--prefs", At("p.json")];
            case "the high scores' lock":
                Put("highscores.json.lock", "at 1 quit\n");
                return [.. run, "--script", At("highscores.json.lock"), "--prefs", At("p.json")];
            case "the arcade high scores":
                Put("arcadescores.json", "{}");
                return [.. run, "--log", At("arcadescores.json"), "--prefs", At("p.json")];
            case "the arcade high scores' lock":
                // Nothing is put on disk here: the lock's name alone has to be enough.
                return [.. run, "--record", At("arcadescores.json.lock"), "--prefs", At("p.json")];
            case "the upgrades":
                Put("upgrades.json", "{\"earned\":5}");
                return [.. run, "--log", At("upgrades.json"), "--prefs", At("p.json")];
            case "the script":
                Put("s.txt", "at 1 quit\n");
                return [.. run, "--script", At("s.txt"), "--prefs", At("s.txt")];
            case "the screenshot":
                Put("shot.png", "an old picture");
                // No --headless here, so the refusal has to come before a window is needed; this
                // class sets up no screen.
                return ["--scene", "Demo2D", "--frames", "1", "--screenshot", At("shot.png"), "--log", At("shot.png"), "--prefs", At("p.json")];
            case "the icon":
                Put("p.png", Prefs);
                return ["--icon", At("p.png"), "--prefs", At("p.png")];
            case "the default preferences":
                Put("config/skyshield/preferences.json", Prefs);
                // Without --prefs the launcher falls back to the folder under XDG_CONFIG_HOME,
                // which the test points at config.
                return [.. run, "--log", At("config/skyshield/preferences.json")];
            case "the log in the state folder":
                Put("state/skyshield/skyshield.log", "the last run's log\n");
                // Neither --headless nor --log is given, so the log goes to the state folder, here
                // the same file the script is read from.
                return ["--scene", "mainmenu", "--frames", "1", "--script", At("state/skyshield/skyshield.log"), "--prefs", At("p.json")];
            case "the default high scores":
                Put("config/skyshield/highscores.json", "{}");
                // The clash needs both steps: the default preferences folder gives the high
                // scores' place, and the link leads the icon there.
                File.CreateSymbolicLink(At("shot.png"), "config/skyshield/highscores.json");
                return ["--icon", At("shot.png")];
            case "the record":
                Put("p.json", Prefs);
                return [.. run, "--record", At("p.json"), "--prefs", At("p.json")];
            case "a record among the entries' replays":
                Put("replays/0a1b2c3d.replay", "# skyshield replay 1\n");
                // Here the folder is what counts: the expected sentence refuses a place among the
                // replays, not a clash with one certain file.
                return [.. run, "--record", At("replays/0a1b2c3d.replay"), "--prefs", At("p.json")];
            case "a log in the replays folder through a link":
                Directory.CreateDirectory(At("config/skyshield/replays"));
                Directory.CreateSymbolicLink(At("logs"), "config/skyshield/replays");
                // The log does not exist yet, so its folder has to be resolved through the link to
                // see where it would land.
                return [.. run, "--log", At("logs/run.log")];
            default:
                // A name mistyped in the theory's data fails here instead of running some other
                // command line.
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [InlineData("the same name", LogAndPrefs)]
    [InlineData("two spellings of a file not made yet", LogAndPrefs)]
    [InlineData("a link", LogAndPrefs)]
    [InlineData("a link to a file not made yet", LogAndPrefs)]
    [InlineData("a link on the way", LogAndPrefs)]
    [InlineData("a hard link", LogAndPrefs)]
    [InlineData("the display settings", "Option '--log' and the display settings kept beside the preferences name the same file")]
    [InlineData("the high scores' lock", "Option '--script' and the lock file of the high scores name the same file")]
    [InlineData("the arcade high scores", "Option '--log' and the arcade high scores kept beside the preferences name the same file")]
    [InlineData("the arcade high scores' lock", "Option '--record' and the lock file of the arcade high scores name the same file")]
    [InlineData("the upgrades", "Option '--log' and the upgrades kept beside the preferences name the same file")]
    [InlineData("the script", "Option '--script' and option '--prefs' name the same file")]
    [InlineData("the screenshot", "Option '--log' and option '--screenshot' name the same file")]
    [InlineData("the icon", "Option '--icon' and option '--prefs' name the same file")]
    [InlineData("the default preferences", "Option '--log' and the preferences file name the same file")]
    [InlineData("the default high scores", "Option '--icon' and the high scores kept beside the preferences name the same file")]
    [InlineData("the log in the state folder", "The log file in the state folder and option '--script' name the same file")]
    [InlineData("the record", "Option '--record' and option '--prefs' name the same file")]
    [InlineData("a record among the entries' replays", "Option '--record' names a file in the replays folder kept beside the preferences")]
    [InlineData("a log in the replays folder through a link", "Option '--log' names a file in the replays folder kept beside the preferences")]
    public async Task Two_names_for_one_file_are_refused_in_one_sentence_before_anything_is_touched(string name, string sentence)
    {
        string[] args = Case(name);
        // Taken after Case has made its files and before the launcher starts, so any difference
        // later is the launcher's doing.
        string[] before = SpecialFile.Listing(dir);
        // The default preferences folder is one of the test's own.
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = At("config"), ["XDG_STATE_HOME"] = At("state"), ["HOME"] = dir };

        // The variables go to the child only, so tests running beside this one keep their own
        // folders.
        var (code, output, err) = await FinishedRun.Of("dotnet", [typeof(Launcher).Assembly.Location, .. args], env);

        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Equal("", output);
        // Exactly one line that is not empty may be on the error output. Only its start is
        // compared, so the sentence may go on with details such as paths.
        Assert.StartsWith(sentence, Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(before, SpecialFile.Listing(dir));
    }
}
