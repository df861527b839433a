/*
 * Runs the launcher with bad options, paths and display names, and checks the error line that
 * quotes the value. Cases pairs each name in Messages with a long value and one holding control
 * characters; the test's switch turns the pair into arguments, the phrase to look for and, for the
 * display cases, environment variables. Cases without variables call Launcher.Run in this process
 * and read its error writer, the others start a separate process. Each test works in its own
 * temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using Skyshield.Game;

namespace Skyshield.Desktop.Tests;

/// <summary>Every message that quotes something from outside (an option, a path, the display's name) quotes it short and printable.</summary>
public sealed class EchoedValueTests : IDisposable
{
    /// <summary>
    /// Also used as a folder name by PathTo, so it must hold no slash, and the escaped text
    /// expected at the end of the test has to match it.
    /// </summary>
    private const string Control = "\u001b[31m\u0007\r\n";
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-echo-").FullName;

    /// <summary>
    /// The long paths step in and out of this folder; without it the system could not follow them
    /// to their leaf.
    /// </summary>
    public EchoedValueTests() => Directory.CreateDirectory(Path.Combine(dir, "a"));

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each name needs an arm in the test's switch, or its cases end in the ArgumentException
    /// there.
    /// </summary>
    private static readonly string[] Messages =
    [
        "size", "unknown option", "stray argument", "option as a value", "scene", "log", "screenshot", "icon",
        "prefs", "script", "same file", "failing log", "display", "wayland",
    ];

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string message in Messages)
        {
            cases.Add(message, "long");
            cases.Add(message, "control");
        }
        return cases;
    }

    /// <summary>A value of the kind: thousands of characters, or a few that would move the terminal about.</summary>
    private static string Value(string kind) => kind == "long" ? new string('9', 3000) : "9" + Control;

    /// <summary>A path to <paramref name="leaf"/> in the test's folder that is thousands of characters long, or holds control characters.</summary>
    private string PathTo(string kind, string leaf)
    {
        // 600 times the five characters of a/../ is 3000 characters that lead back to dir, so the
        // path is long but still names a file directly in it.
        if (kind == "long")
            return Path.Combine(dir, string.Concat(Enumerable.Repeat("a/../", 600)) + leaf);
        // CreateDirectory accepts a folder that already exists, which the "same file" case needs
        // because it asks for its path twice.
        string folder = Directory.CreateDirectory(Path.Combine(dir, Control)).FullName;
        return Path.Combine(folder, leaf);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_quoted_value_is_cut_short_and_shown_printable(string message, string kind)
    {
        string v = Value(kind);
        string prefs = Path.Combine(dir, "p.json");
        // For cases that fail only once a run is under way: two frames without a window, so it
        // ends by itself, with its preferences kept in the test's folder.
        string[] run = ["--headless", "--frames", "2", "--prefs", prefs];
        (string[] Args, string Phrase, Dictionary<string, string>? Env) setup = message switch
        {
            "size" => (["--size", v], "Option '--size' expects", null),
            "unknown option" => (["--" + v], "Unknown option", null),
            "stray argument" => (["--headless", v], "Unexpected argument", null),
            "option as a value" => (["--scene", "--" + v], "expects a value, got option", null),
            "scene" => (["--headless", "--scene", v], "names no scene", null),
            "log" => ([.. run, "--log", PathTo(kind, Path.Combine("missing", "run.log"))], "Option '--log' names a file that cannot be written", null),
            "screenshot" => (["--screenshot", PathTo(kind, "shot.jpg")], "Option '--screenshot' needs", null),
            "icon" => (["--icon", PathTo(kind, "icon.jpg")], "Option '--icon' needs", null),
            "prefs" => (["--headless", "--prefs", Fifo(PathTo(kind, "fifo.json"))], "Option '--prefs' needs a regular file", null),
            "script" => ([.. run, "--script", PathTo(kind, "none.txt")], "cannot read the script", null),
            "same file" => (["--headless", "--frames", "2", "--log", PathTo(kind, "p.json"), "--prefs", Path.GetFullPath(PathTo(kind, "p.json"))], "name the same file", null),
            "failing log" => ([.. run, "--log", LinkToFull(PathTo(kind, "full.log"))], "The log could not be written to the log file", null),
            "display" => (["--frames", "1", "--prefs", prefs], "The display", new() { ["DISPLAY"] = v }),
            "wayland" => (["--frames", "1", "--prefs", prefs], "Only a Wayland display", new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = v }),
            _ => throw new ArgumentException(message),
        };

        (string[] args, string phrase, Dictionary<string, string>? env) = setup;
        string err;
        if (env is null)
        {
            GameStatics.Reset();
            var stderr = new StringWriter();
            Launcher.Run(args, new StringWriter(), stderr);
            err = stderr.ToString();
        }
        else
        {
            // The variables go to a child process, because changing DISPLAY here would reach the
            // other tests in this process.
            err = (await FinishedRun.Of("dotnet", [typeof(Launcher).Assembly.Location, .. args], env)).Errors;
        }

        // Exactly one line may hold the phrase. A raw line feed in the value would split the
        // message, and the escaped text looked for below would be missing.
        string line = Assert.Single(err.Split('\n'), l => l.Contains(phrase, StringComparison.Ordinal));
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(line.Length <= 600, $"{line.Length} characters: {line[..Math.Min(200, line.Length)]}");
        Assert.Contains(kind == "long" ? "..." : "\\u001b[31m\\u0007\\u000d\\u000a", line);
    }

    private static string Fifo(string path)
    {
        // The pipe is made at the resolved path, but the unresolved one is returned, so the
        // launcher has the long form to quote. Waiting for mkfifo makes sure the pipe exists by
        // then.
        using var mkfifo = Process.Start("mkfifo", [Path.GetFullPath(path)]);
        mkfifo.WaitForExit();
        return path;
    }

    private static string LinkToFull(string path)
    {
        // On Linux /dev/full can be opened, but writes to it fail as if the disk were full, so the
        // log fails while being written and not when it is opened.
        File.CreateSymbolicLink(Path.GetFullPath(path), "/dev/full");
        return path;
    }
}
