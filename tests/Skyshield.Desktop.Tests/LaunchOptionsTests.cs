/*
 * Checks how the game's command line becomes a LaunchOptions value, a request for help or a
 * one-sentence error. Tests write a command line as one string, which Args cuts into words for
 * LaunchOptions.Parse; Run adds the demand that parsing succeeds and returns the options. Good
 * lines are compared with a whole options object and bad lines with the exact sentence, so a new
 * default or a reworded message shows up here. The usage text is checked in both directions:
 * listed signatures must appear in it, and the names it prints must be known to the parser.
 */
using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Splits at spaces and drops empty pieces, so an empty string gives no arguments at all. There
    /// is no quoting, so a value that contains a space has to be passed to Parse as an array.
    /// </summary>
    private static string[] Args(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A refused line or a help request fails at IsType, before the caller compares options.
    /// </summary>
    private static LaunchOptions Run(string commandLine)
    {
        LaunchParse parse = LaunchOptions.Parse(Args(commandLine));
        return Assert.IsType<LaunchParse.Run>(parse).Options;
    }

    /// <summary>
    /// Null stands for an option that was not given, which keeps it apart from a real value such as
    /// seed 0.
    /// </summary>
    [Fact]
    public void No_arguments_gives_the_defaults()
    {
        LaunchOptions options = Run("");

        Assert.False(options.Headless);
        Assert.False(options.Unlimited);
        Assert.Null(options.Scene);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Equal(60, options.Fps);
        // The rate is 60 here as well, but the clock is fixed just when --fps is given: '--fps 60'
        // in the good lines differs from the defaults in this flag alone.
        Assert.False(options.FixedClock);
        Assert.Null(options.Quality);
        Assert.Null(options.Frames);
        Assert.Null(options.Seconds);
        Assert.Null(options.ScriptPath);
        Assert.Null(options.Seed);
        Assert.Null(options.PrefsPath);
        Assert.Null(options.LogPath);
        Assert.Null(options.ScreenshotPath);
    }

    /// <summary>
    /// Expected objects set just what differs from the defaults, so an option that changes anything
    /// else fails the comparison. A value may follow a space, '=' or ':', and the size separator
    /// may be x or X. A seed may start with a minus sign and reach both ends of the int range.
    /// '--mode arcade' alone picks the city world and derives the scene ArcadeCity from it; --world
    /// may come before --mode. A daily run fills in the scene and world but leaves the seed unset.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodLines => new()
    {
        { "--headless", new LaunchOptions { Headless = true } },
        { "--unlimited --autoplay", new LaunchOptions { Unlimited = true, Autoplay = true } },
        { "--scene Level2", new LaunchOptions { Scene = "Level2" } },
        { "--size 800x600", new LaunchOptions { Width = 800, Height = 600 } },
        { "--size 640X480", new LaunchOptions { Width = 640, Height = 480 } },
        { "--size=16384x1", new LaunchOptions { Width = 16384, Height = 1 } },
        { "--fps 1", new LaunchOptions { Fps = 1, FixedClock = true } },
        { "--fps:1000", new LaunchOptions { Fps = 1000, FixedClock = true } },
        { "--fps 60", new LaunchOptions { FixedClock = true } },
        { "--quality auto", new LaunchOptions { Quality = QualityLevel.Auto } },
        { "--quality high", new LaunchOptions { Quality = QualityLevel.High } },
        { "--quality=low", new LaunchOptions { Quality = QualityLevel.Low } },
        { "--frames 120", new LaunchOptions { Frames = 120 } },
        { "--seconds 2.5", new LaunchOptions { Seconds = 2.5 } },
        { "--seconds 1e-3", new LaunchOptions { Seconds = 0.001 } },
        { "--seed -7", new LaunchOptions { Seed = -7 } },
        { "--seed 2147483647", new LaunchOptions { Seed = int.MaxValue } },
        { "--seed -2147483648", new LaunchOptions { Seed = int.MinValue } },
        { "--icon emblem.png", new LaunchOptions { IconPath = "emblem.png" } },
        { "--record run.replay", new LaunchOptions { RecordPath = "run.replay" } },
        { "--replay=run.replay", new LaunchOptions { ReplayPath = "run.replay" } },
        { "--mode arcade", new LaunchOptions { Scene = "ArcadeCity", ArcadeWorld = "city" } },
        { "--mode arcade --world airbase", new LaunchOptions { Scene = "ArcadeAirBase", ArcadeWorld = "airbase" } },
        { "--world carriers --mode=arcade --headless", new LaunchOptions { Scene = "ArcadeCarriers", ArcadeWorld = "carriers", Headless = true } },
        { "--daily 2026-12-26", new LaunchOptions { Scene = "DailyCity", ArcadeWorld = "city", Daily = new DateOnly(2026, 12, 26) } },
        {
            "--script demo.txt --prefs p.json --log run.log --screenshot shot.png",
            new LaunchOptions { ScriptPath = "demo.txt", PrefsPath = "p.json", LogPath = "run.log", ScreenshotPath = "shot.png" }
        },
        {
            "--screenshot out.png --frames 10 --headless --fps 30 --scene Menu --size 320x240 --seconds 4 --seed 0",
            new LaunchOptions
            {
                Headless = true, Scene = "Menu", Width = 320, Height = 240, Fps = 30, FixedClock = true,
                Frames = 10, Seconds = 4, Seed = 0, ScreenshotPath = "out.png",
            }
        },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_to_typed_options(string commandLine, LaunchOptions expected)
    {
        Assert.Equal(expected, Run(commandLine));
    }

    [Theory]
    [InlineData("--speed 3", "Unknown option '--speed'.")]
    [InlineData("--FPS 30", "Unknown option '--FPS'.")]
    [InlineData("--version", "Unknown option '--version'.")]
    [InlineData("--headless -x", "Unknown option '-x'.")]
    [InlineData("level1", "Unexpected argument 'level1'.")]
    [InlineData("--headless true", "Unexpected argument 'true'.")]
    [InlineData("--fps 30 40", "Unexpected argument '40'.")]
    [InlineData("[diagram] --headless", "Unexpected argument '[diagram]'.")]
    [InlineData("@more.rsp", "Unexpected argument '@more.rsp'.")]
    [InlineData("/?", "Unexpected argument '/?'.")]
    [InlineData("--size 12x", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '12x'.")]
    [InlineData("--size x720", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got 'x720'.")]
    [InlineData("--size 1280", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '1280'.")]
    [InlineData("--size 0x720", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '0x720'.")]
    [InlineData("--size 1280x16385", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '1280x16385'.")]
    [InlineData("--size -1x5", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '-1x5'.")]
    [InlineData("--size 1280x720x2", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '1280x720x2'.")]
    [InlineData("--size 1280*720", "Option '--size' expects WIDTHxHEIGHT with each side from 1 to 16384, got '1280*720'.")]
    [InlineData("--fps -30", "Option '--fps' expects a whole number from 1 to 1000, got '-30'.")]
    [InlineData("--fps 0", "Option '--fps' expects a whole number from 1 to 1000, got '0'.")]
    [InlineData("--fps 1001", "Option '--fps' expects a whole number from 1 to 1000, got '1001'.")]
    [InlineData("--fps 29.97", "Option '--fps' expects a whole number from 1 to 1000, got '29.97'.")]
    [InlineData("--quality best", "Option '--quality' expects auto, high or low, got 'best'.")]
    [InlineData("--quality High", "Option '--quality' expects auto, high or low, got 'High'.")]
    [InlineData("--quality", "Option '--quality' expects a value.")]
    [InlineData("--frames 0", "Option '--frames' expects a positive whole number, got '0'.")]
    [InlineData("--frames 99999999999", "Option '--frames' expects a positive whole number, got '99999999999'.")]
    [InlineData("--seconds abc", "Option '--seconds' expects a positive number of seconds, got 'abc'.")]
    [InlineData("--seconds 0", "Option '--seconds' expects a positive number of seconds, got '0'.")]
    [InlineData("--seconds -1", "Option '--seconds' expects a positive number of seconds, got '-1'.")]
    [InlineData("--seconds 1,5", "Option '--seconds' expects a positive number of seconds, got '1,5'.")]
    [InlineData("--seconds NaN", "Option '--seconds' expects a positive number of seconds, got 'NaN'.")]
    [InlineData("--seconds 1e999", "Option '--seconds' expects a positive number of seconds, got '1e999'.")]
    [InlineData("--seed 2147483648", "Option '--seed' expects a 32-bit integer, got '2147483648'.")]
    [InlineData("--seed 0x10", "Option '--seed' expects a 32-bit integer, got '0x10'.")]
    [InlineData("--fps", "Option '--fps' expects a value.")]
    [InlineData("--headless --log", "Option '--log' expects a value.")]
    [InlineData("--scene --headless", "Option '--scene' expects a value, got option '--headless'.")]
    [InlineData("--script --bogus", "Option '--script' expects a value, got option '--bogus'.")]
    [InlineData("--fps 30 --fps 60", "Option '--fps' is given more than once.")]
    [InlineData("--headless --headless", "Option '--headless' is given more than once.")]
    [InlineData("--mode arcade --world moon", "Option '--world' expects city, airbase or carriers, got 'moon'.")]
    [InlineData("--mode arcade --world City", "Option '--world' expects city, airbase or carriers, got 'City'.")]
    [InlineData("--mode chapters", "Option '--mode' expects arcade, got 'chapters'.")]
    [InlineData("--mode", "Option '--mode' expects a value.")]
    [InlineData("--world city", "Option '--world' needs '--mode arcade'.")]
    [InlineData("--mode arcade --scene Demo2D", "Options '--mode' and '--scene' cannot be used together: an arcade run has a scene of its own.")]
    [InlineData("--daily 2026-12-32", "Option '--daily' expects a date such as 2026-12-26, got '2026-12-32'.")]
    [InlineData("--daily 26.12.2026", "Option '--daily' expects a date such as 2026-12-26, got '26.12.2026'.")]
    [InlineData("--daily 2026-12-26 --seed 4", "Option '--daily' cannot be used with '--mode', '--world', '--scene' or '--seed': the daily challenge has its own world and seed.")]
    [InlineData("--daily 2026-12-26 --mode arcade", "Option '--daily' cannot be used with '--mode', '--world', '--scene' or '--seed': the daily challenge has its own world and seed.")]
    [InlineData("--daily 2026-12-26 --world carriers", "Option '--daily' cannot be used with '--mode', '--world', '--scene' or '--seed': the daily challenge has its own world and seed.")]
    public void Bad_lines_give_one_sentence_naming_the_culprit(string commandLine, string expected)
    {
        LaunchParse parse = LaunchOptions.Parse(Args(commandLine));

        // The full sentence is compared, so one error is reported per line, with the offending
        // word quoted as it was typed.
        Assert.Equal(expected, Assert.IsType<LaunchParse.Invalid>(parse).Message);
    }

    /// <summary>
    /// A blank value is present but useless, so it must be refused during parsing and not later,
    /// when a file or scene is opened.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--script")]
    [InlineData("--prefs")]
    [InlineData("--log")]
    [InlineData("--screenshot")]
    [InlineData("--icon")]
    public void Blank_names_and_paths_are_refused(string option)
    {
        // The blank is passed as an array element because Args would drop it and test a missing
        // value instead.
        LaunchParse parse = LaunchOptions.Parse([option, " "]);

        string message = Assert.IsType<LaunchParse.Invalid>(parse).Message;
        // Stops after the article because the rest of the sentence may differ between a name and a
        // path.
        Assert.StartsWith($"Option '{option}' expects a ", message);
    }

    /// <summary>
    /// Help must win even beside errors, so that a user who mistyped something can still reach it.
    /// In '--scene --help' it stands where a value belongs, a place where '--headless' would give
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--fps 30 -h")]
    [InlineData("--help --bogus stray")]
    [InlineData("--scene --help")]
    public void Help_wins_over_everything_else(string commandLine)
    {
        Assert.IsType<LaunchParse.Help>(LaunchOptions.Parse(Args(commandLine)));
    }

    /// <summary>
    /// After '--' words lose their meaning as options, so --help there no longer asks for help. The
    /// first problem from the left is reported: -h before x, and the unknown --bogus before the
    /// stray x.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--", "--help" }, "Unexpected argument '--help'.")]
    [InlineData(new[] { "--headless", "--", "-h", "x" }, "Unexpected argument '-h'.")]
    [InlineData(new[] { "--bogus", "--", "x" }, "Unknown option '--bogus'.")]
    public void Words_after_a_double_dash_are_stray_arguments(string[] args, string expected)
    {
        Assert.Equal(expected, Assert.IsType<LaunchParse.Invalid>(LaunchOptions.Parse(args)).Message);
    }

    /// <summary>
    /// The separator itself is not an argument; with nothing after it, the options before it stand
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_lone_double_dash_is_harmless()
    {
        Assert.Equal(new LaunchOptions { Headless = true }, Run("--headless --"));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--unlimited")]
    [InlineData("--scene NAME")]
    [InlineData("--size WxH")]
    [InlineData("--fps N")]
    [InlineData("--frames N")]
    [InlineData("--seconds S")]
    [InlineData("--script FILE")]
    [InlineData("--seed N")]
    [InlineData("--prefs FILE")]
    [InlineData("--log FILE")]
    [InlineData("--screenshot FILE")]
    [InlineData("--icon FILE")]
    [InlineData("--quality auto|high|low")]
    [InlineData("--record FILE")]
    [InlineData("--replay FILE")]
    [InlineData("--mode arcade")]
    [InlineData("--world city|airbase|carriers")]
    [InlineData("--daily YYYY-MM-DD")]
    [InlineData("-h, --help")]
    public void Usage_has_one_line_per_option(string signature)
    {
        // Dropping a trailing carriage return lets the test work with either kind of line ending
        // in the usage text.
        string[] lines = LaunchOptions.Usage.Split('\n').Select(line => line.TrimEnd('\r')).ToArray();

        Assert.StartsWith("Usage: skyshield ", lines[0]);
        // Takes the first name without its comma: '-h, --help' gives -h.
        string option = signature.Split(' ')[0].TrimEnd(',');
        // Lines are compared word by word, so --scene cannot match inside a longer word such as
        // --scenes. Single also fails when another line's description uses the option as a word of
        // its own.
        string line = Assert.Single(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.TrimEnd(',')).Contains(option));
        // The closing space proves that the signature ends there: '--fps N' would not accept
        // '--fps NAME'.
        Assert.StartsWith("  " + signature + " ", line);
    }

    [Fact]
    public void Every_name_in_the_usage_is_known_to_the_parser()
    {
        // Keeps the indented option lines and takes words from the left while they start with a
        // dash, which stops at the value placeholder or the description. '--fps N' gives one name
        // and '-h, --help' gives two.
        string[] names = LaunchOptions.Usage.Split('\n')
            .Where(line => line.StartsWith("  -", StringComparison.Ordinal))
            .SelectMany(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .TakeWhile(word => word.StartsWith('-'))
                .Select(word => word.TrimEnd(',')))
            .ToArray();

        // Guards the filter above: if the layout changed and no line matched, Assert.All would
        // pass on an empty array. Adding an option to the usage means raising this count.
        Assert.Equal(22, names.Length);
        Assert.All(names, name =>
        {
            // A bare name need not parse. An option that wants a value is Invalid with 'expects a
            // value', which still proves that the parser knows it; flags and help are not Invalid
            // and pass at once.
            if (LaunchOptions.Parse([name]) is LaunchParse.Invalid invalid)
            {
                Assert.DoesNotContain("Unknown option", invalid.Message);
            }
        });
    }

    [Fact]
    public void Parsing_never_writes_to_the_console()
    {
        // Console writers belong to the whole process, so both are kept here and put back in the
        // finally block. Otherwise later output would go to a StringWriter that has been disposed.
        TextWriter stdout = Console.Out, stderr = Console.Error;
        using var captured = new StringWriter();
        try
        {
            Console.SetOut(captured);
            Console.SetError(captured);
            // The four calls take different ways out of the parser: help, an unknown option, a
            // missing value and success. Their results are ignored because just the output matters
            // here.
            LaunchOptions.Parse(["--help"]);
            LaunchOptions.Parse(["--speed", "3"]);
            LaunchOptions.Parse(["--fps"]);
            LaunchOptions.Parse(["--headless"]);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.Equal("", captured.ToString());
    }
}
