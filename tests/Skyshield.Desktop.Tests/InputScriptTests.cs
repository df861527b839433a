/*
 * Checks how a timed input script is turned from text into commands, and how a bad script is
 * reported. Tests hand text to InputScript.Parse through two helpers, Loaded and Problem, which
 * pick the expected kind of result and fail the test when the other kind comes back. Where
 * commands are compared whole, the one-based source line is part of the value, so moving a line in
 * a test text changes what must be expected. The last two tests go through InputScript.Load
 * instead, using a temporary folder that they delete themselves.
 */
using System.Numerics;

namespace Skyshield.Desktop.Tests;

public class InputScriptTests
{
    private const string Sample = """
        at 1.5 tap 640 360      # a touch that begins in one frame and ends in the next
        at 2.0 press 100 200    # a touch begins and stays down
        at 2.5 move 120 220
        at 3.0 release 120 220  # and ends
        at 4.0 click Start      # a tap on the centre of the active UI element whose object is named Start
        at 5.0 key back         # the Back key
        at 9.0 quit
        """;

    /// <summary>
    /// IsType demands exactly ScriptParse.Loaded and returns the value cast to it, so a refused
    /// script fails here, before the test's own assertion runs.
    /// </summary>
    private static InputScript Loaded(string text, string fileName = "demo.txt") =>
        Assert.IsType<ScriptParse.Loaded>(InputScript.Parse(text, fileName)).Script;

    /// <summary>
    /// The message comes back whole, with its file and line prefix, so callers decide how much of
    /// it to compare.
    /// </summary>
    private static string Problem(string text, string fileName = "demo.txt") =>
        Assert.IsType<ScriptParse.Invalid>(InputScript.Parse(text, fileName)).Message;

    [Fact]
    public void Sample_parses_to_one_command_per_line()
    {
        ScriptCommand[] expected =
        [
            ScriptCommand.Tap(1, 1.5, new Vector2(640, 360)),
            ScriptCommand.Press(2, 2.0, new Vector2(100, 200)),
            ScriptCommand.Move(3, 2.5, new Vector2(120, 220)),
            ScriptCommand.Release(4, 3.0, new Vector2(120, 220)),
            ScriptCommand.Click(5, 4.0, "Start"),
            ScriptCommand.KeyPress(6, 5.0, ScriptKey.Back),
            ScriptCommand.Quit(7, 9.0),
        ];

        Assert.Equal(expected, Loaded(Sample).Commands);
    }

    /// <summary>
    /// Skipped lines still count because error messages and commands carry line numbers that must
    /// match what an editor shows.
    /// </summary>
    [Fact]
    public void Comments_blank_lines_and_line_endings_are_skipped_but_still_counted()
    {
        const string text = "\uFEFF# header\r\n\r\n   \t\r\nat 0.25\ttap 10.5 20.75 finger 3#no space\r\n  # indented\nat 0.25 key F11\n";

        InputScript script = Loaded(text, "cases/a.txt");

        ScriptCommand[] expected = [ScriptCommand.Tap(4, 0.25, new Vector2(10.5f, 20.75f), 3), ScriptCommand.KeyPress(6, 0.25, ScriptKey.F11)];
        Assert.Equal("cases/a.txt", script.FileName);
        Assert.Equal(expected, script.Commands);
    }

    /// <summary>
    /// Having nothing to do is a valid script, not an error: the result is Loaded with no commands,
    /// even for empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n  \n")]
    [InlineData("# only\n   # comments\n")]
    public void A_script_without_commands_is_empty(string text)
    {
        Assert.Empty(Loaded(text).Commands);
    }

    /// <summary>
    /// Zero is the lowest time allowed, a leading digit is optional and exponents work: 1e1 is 10.
    /// These values are exact in binary, so they can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData(".5", 0.5)]
    [InlineData("1e1", 10.0)]
    [InlineData("12.125", 12.125)]
    public void Times_are_invariant_seconds(string time, double seconds)
    {
        Assert.Equal(seconds, Assert.Single(Loaded($"at {time} quit").Commands).Time);
    }

    /// <summary>
    /// Key names ignore case: back and BACK give the same key.
    /// </summary>
    [Theory]
    [InlineData("back", ScriptKey.Back)]
    [InlineData("BACK", ScriptKey.Back)]
    [InlineData("enter", ScriptKey.Enter)]
    [InlineData("f11", ScriptKey.F11)]
    public void Keys_are_named(string name, ScriptKey key)
    {
        Assert.Equal(ScriptCommand.KeyPress(1, 1, key), Assert.Single(Loaded($"at 1 key {name}").Commands));
    }

    /// <summary>
    /// Expected commands name just the fields their verb fills and leave the rest at their
    /// defaults, so a parser that set a stray field would fail the comparison. Number pairs share
    /// one Vector2, whether they are a position, a stick deflection or a window size. The stick
    /// case covers a negative value and the upper limit 1.
    /// </summary>
    public static TheoryData<string, ScriptCommand> WindowVerbs() => new()
    {
        { "at 1 key space", ScriptCommand.KeyPress(1, 1, ScriptKey.Space) },
        { "at 1 key Left", ScriptCommand.KeyPress(1, 1, ScriptKey.Left) },
        { "at 1 point 12.5 700", new ScriptCommand(1, 1, ScriptCommandKind.Point, new Vector2(12.5f, 700f)) },
        { "at 1 stick -0.25 1", new ScriptCommand(1, 1, ScriptCommandKind.Stick, new Vector2(-0.25f, 1f)) },
        { "at 1 pad start", new ScriptCommand(1, 1, ScriptCommandKind.Pad, Pad: Skyshield.Engine.Input.PadButton.Start) },
        { "at 1 pad A", new ScriptCommand(1, 1, ScriptCommandKind.Pad, Pad: Skyshield.Engine.Input.PadButton.A) },
        { "at 1 focus off", new ScriptCommand(1, 1, ScriptCommandKind.Focus, On: false) },
        { "at 1 focus on", new ScriptCommand(1, 1, ScriptCommandKind.Focus, On: true) },
        { "at 0.016667 frame", new ScriptCommand(1, 0.016667, ScriptCommandKind.Frame) },
        { "at 2 size 1920 1080", new ScriptCommand(1, 2, ScriptCommandKind.Size, new Vector2(1920, 1080)) },
    };

    /// <summary>What a window hands the game besides touches, so a replay can keep all of it.</summary>
    [Theory]
    [MemberData(nameof(WindowVerbs))]
    public void The_window_s_other_inputs_are_verbs_too(string line, ScriptCommand command)
    {
        Assert.Equal(command, Assert.Single(Loaded(line).Commands));
    }

    [Theory]
    [InlineData("at 1 stick 0 1.5", "stick axis '1.5' is not a number from -1 to 1.")]
    [InlineData("at 1 stick 0", "'stick' expects X Y.")]
    [InlineData("at 1 point -1 5", "x position '-1' is not a non-negative number.")]
    [InlineData("at 1 pad x", "'pad' expects one button (a, b, start, up, down, left or right).")]
    [InlineData("at 1 focus maybe", "'focus' expects on or off.")]
    [InlineData("at 1 frame 2", "'frame' takes no arguments, got '2'.")]
    [InlineData("at 1 cancel", "finger 0 is not pressed.")]
    [InlineData("at 1 size 0 720", "'size' expects a width and a height in whole pixels from 1 to 16384.")]
    [InlineData("at 1 size 1280.5 720", "'size' expects a width and a height in whole pixels from 1 to 16384.")]
    [InlineData("at 1 press 1 1 finger 2\nat 2 cancel finger 2\nat 3 cancel finger 2", "finger 2 is not pressed.")]
    public void The_window_s_verbs_are_checked_like_the_others(string text, string problem)
    {
        // Comparing the end alone leaves the file and line prefix out, since the cases fail on
        // different lines; the leading colon and space still pin where the problem text starts.
        Assert.EndsWith(": " + problem, Problem(text.Replace("\\n", "\n")));
    }

    [Fact]
    public void Fingers_are_tracked_one_by_one()
    {
        const string text = """
            at 1 press 10 10
            at 1 press 20 20 finger 1
            at 1 tap 30 30 finger 2
            at 2 tap 30 30 finger 2
            at 2 move 25 25 finger 1
            at 3 release 10 10
            at 3 press 11 11 finger 0
            at 4 release 25 25 finger 1
            at 4 release 11 11 finger 0
            """;

        ScriptCommand[] commands = Loaded(text).Commands.ToArray();

        Assert.Equal([0, 1, 2, 2, 1, 0, 0, 1, 0], commands.Select(c => c.Finger));
        Assert.Equal(ScriptCommand.Move(5, 2, new Vector2(25, 25), 1), commands[4]);
        Assert.Equal(ScriptCommand.Press(7, 3, new Vector2(11, 11)), commands[6]);
    }

    /// <summary>
    /// Number cases include overflow: 1e999 is beyond a double and 1e40 beyond a float, and both
    /// are refused like NaN. The word count is checked before the words: 'press 10 20 finger' gets
    /// the general usage message, while 'press 1 2 hand 3' has the right count and is told which
    /// word is wrong. Messages about order or a finger already down also name the earlier line, so
    /// the parser has to remember it.
    /// </summary>
    [Theory]
    [InlineData("at 1 jump", 1, "unknown command 'jump'.")]
    [InlineData("# intro\n\nat 1 jump 2", 3, "unknown command 'jump'.")]
    [InlineData("tap 1 2", 1, "a command must begin with 'at TIME', got 'tap'.")]
    [InlineData("at", 1, "missing time after 'at'.")]
    [InlineData("at 1.5", 1, "missing command after 'at 1.5'.")]
    [InlineData("at -1 quit", 1, "time '-1' is not a non-negative number of seconds.")]
    [InlineData("at soon quit", 1, "time 'soon' is not a non-negative number of seconds.")]
    [InlineData("at 1,5 quit", 1, "time '1,5' is not a non-negative number of seconds.")]
    [InlineData("at NaN quit", 1, "time 'NaN' is not a non-negative number of seconds.")]
    [InlineData("at 1e999 quit", 1, "time '1e999' is not a non-negative number of seconds.")]
    [InlineData("at 2 key back\n# gap\nat 1.5 quit", 3, "time 1.5 is earlier than the previous command's time 2 on line 1.")]
    [InlineData("at 1 tap 10", 1, "'tap' expects X Y and an optional 'finger N'.")]
    [InlineData("at 1 press 10 20 30", 1, "'press' expects X Y and an optional 'finger N'.")]
    [InlineData("at 1 press 10 20 finger", 1, "'press' expects X Y and an optional 'finger N'.")]
    [InlineData("at 1 tap -1 20", 1, "x position '-1' is not a non-negative number.")]
    [InlineData("at 1 tap 10 down", 1, "y position 'down' is not a non-negative number.")]
    [InlineData("at 1 tap 10 1e40", 1, "y position '1e40' is not a non-negative number.")]
    [InlineData("at 1 press 1 2 hand 3", 1, "expected 'finger N' after the position, got 'hand'.")]
    [InlineData("at 1 press 1 2 finger x", 1, "finger 'x' is not a whole number from 0 to 9.")]
    [InlineData("at 1 press 1 2 finger 10", 1, "finger '10' is not a whole number from 0 to 9.")]
    [InlineData("at 1 press 1 2 finger -1", 1, "finger '-1' is not a whole number from 0 to 9.")]
    [InlineData("at 1 move 1 2", 1, "finger 0 is not pressed.")]
    [InlineData("at 1 press 1 2\nat 2 release 1 2 finger 3", 2, "finger 3 is not pressed.")]
    [InlineData("at 1 press 1 2\nat 2 release 1 2\nat 3 move 1 2", 3, "finger 0 is not pressed.")]
    [InlineData("at 1 tap 1 2\nat 2 move 1 2", 2, "finger 0 is not pressed.")]
    [InlineData("at 1 press 1 2\n\nat 2 press 3 4", 3, "finger 0 is already down (pressed on line 1).")]
    [InlineData("at 1 press 1 2 finger 4\nat 2 tap 3 4 finger 4", 2, "finger 4 is already down (pressed on line 1).")]
    [InlineData("at 1 click", 1, "'click' expects one object name.")]
    [InlineData("at 1 click Start Button", 1, "'click' expects one object name.")]
    [InlineData("at 1 click St@rt", 1, "object name 'St@rt' may only contain letters, digits, underscores, hyphens and dots.")]
    [InlineData("at 1 key", 1, "'key' expects one key name (back, enter, f11, space, up, down, left or right).")]
    [InlineData("at 1 key home", 1, "unknown key 'home'; expected back, enter, f11, space, up, down, left or right.")]
    [InlineData("at 1 quit now", 1, "'quit' takes no arguments, got 'now'.")]
    public void Bad_lines_report_file_line_and_problem(string text, int line, string problem)
    {
        Assert.Equal($"demo.txt:{line}: {problem}", Problem(text));
    }

    public static TheoryData<string, string> UnprintableOrLongWords => new()
    {
        { "at 1 " + new string('j', 1_000), $"demo.txt:1: unknown command '{new string('j', InputScript.PreviewLength)}...'." },
        { "at 1 \u001b[31mjump\u0007\u202e", "demo.txt:1: unknown command '\\u001b[31mjump\\u0007\\u202e'." },
        { "at 1 key \u0000\u007f", "demo.txt:1: unknown key '\\u0000\\u007f'; expected back, enter, f11, space, up, down, left or right." },
        { "at 1 tap 1 1 finger 1" + new string('0', 500), $"demo.txt:1: finger '1{new string('0', InputScript.PreviewLength - 1)}...' is not a whole number from 0 to 9." },
        { "at 2 quit\nat 1" + new string('0', 300) + "e-300 quit", $"demo.txt:2: time 1{new string('0', InputScript.PreviewLength - 1)}... is earlier than the previous command's time 2 on line 1." },
    };

    [Theory]
    [MemberData(nameof(UnprintableOrLongWords))]
    public void A_bad_word_is_quoted_as_a_short_printable_preview(string text, string message)
    {
        Assert.Equal(message, Problem(text));
    }

    [Fact]
    public void A_line_may_be_as_long_as_the_limit_and_no_longer()
    {
        // Padding with blanks reaches the limit exactly without changing the command. The newline
        // is not counted, but one more blank is, so the length is measured before trailing blanks
        // are dropped.
        string longest = "at 1 quit".PadRight(InputScript.MaxLineLength);

        Assert.Single(Loaded(longest + "\n").Commands);
        Assert.Equal($"demo.txt:2: the line is longer than {InputScript.MaxLineLength} characters.", Problem($"# one\n{longest} \nat 2 quit"));
    }

    [Fact]
    public void Text_over_the_size_limit_is_refused_even_when_every_line_is_good()
    {
        const string line = "at 0 key back\n";
        // Division rounds down, so one extra repeat always passes the limit. With 14 characters a
        // line and 4 MiB, 299,593 lines fit and 299,594 make 4,194,316 bytes, 12 too many. The
        // message has no line number because it concerns the whole text.
        string text = string.Concat(Enumerable.Repeat(line, (int)(InputScript.MaxFileBytes / line.Length) + 1));

        Assert.Equal("demo.txt: cannot read the script (it is larger than 4 MiB, more than any script needs).", Problem(text));
    }

    /// <summary>
    /// The name mixes upper and lower case, an underscore, a digit, a hyphen and a dot, and unlike
    /// a key name it must keep its case.
    /// </summary>
    [Fact]
    public void Valid_names_for_click_are_kept_verbatim()
    {
        Assert.Equal("Btn_Play-2.v", Assert.Single(Loaded("at 0 click Btn_Play-2.v").Commands).Target);
    }

    [Fact]
    public void Load_reads_the_file_and_reports_errors_against_its_path()
    {
        string folder = Directory.CreateTempSubdirectory("skyshield-script-").FullName;
        try
        {
            string good = Path.Combine(folder, "good.txt");
            string bad = Path.Combine(folder, "bad.txt");
            File.WriteAllText(good, Sample);
            // The bad command follows a quit, which shows that parsing goes on past quit to the
            // end of the file.
            File.WriteAllText(bad, "at 1 quit\nat 2 fly\n");

            InputScript script = Assert.IsType<ScriptParse.Loaded>(InputScript.Load(good)).Script;
            Assert.Equal(7, script.Commands.Length);
            Assert.Equal(good, script.FileName);
            Assert.Equal($"{bad}:2: unknown command 'fly'.", Assert.IsType<ScriptParse.Invalid>(InputScript.Load(bad)).Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind; recursive is needed
            // because the folder holds files.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Load_reports_a_missing_file_or_a_folder_as_an_error()
    {
        string folder = Directory.CreateTempSubdirectory("skyshield-script-").FullName;
        try
        {
            string missing = Path.Combine(folder, "nope.txt");

            Assert.Equal(
                $"{missing}: cannot read the script (no such file).",
                Assert.IsType<ScriptParse.Invalid>(InputScript.Load(missing)).Message);
            // Here the parent folder is missing too, which .NET reports with a different exception
            // than a missing file, yet the message must be the same.
            Assert.Equal(
                $"{Path.Combine(folder, "x", "y.txt")}: cannot read the script (no such file).",
                Assert.IsType<ScriptParse.Invalid>(InputScript.Load(Path.Combine(folder, "x", "y.txt"))).Message);
            // Reading a folder as a file must also end as Invalid and not as an exception; the
            // reason in the brackets is left open.
            Assert.StartsWith(
                $"{folder}: cannot read the script (",
                Assert.IsType<ScriptParse.Invalid>(InputScript.Load(folder)).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
