/*
 * Turns the words typed on the command line into a run, a help request or an error message, and
 * builds the help text from the same options. Each option field pairs a name with a converter that
 * gives null for unacceptable text; the constructor registers the fields on one root command,
 * which parsing, error reporting and help all read. Parse looks for a help request first, then for
 * the first problem, then for options that exclude each other, and only then fills a
 * LaunchOptions. Bad input comes back as a sentence naming what was wrong, so the caller decides
 * what to print and how to exit.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Scenes;
using Skyshield.Game;
using Skyshield.Game.Arcade;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop;

/// <summary>The option grammar, kept apart from <see cref="LaunchOptions"/> so the record stays plain data.</summary>
internal sealed class LaunchSyntax
{
    private const string ProgramName = "skyshield";
    private const string FromClone = "dotnet run --project src/Skyshield.Desktop --";

    // No @response files: arguments mean exactly what was typed, and parsing never reads the disk.
    private static readonly ParserConfiguration Configuration = new()
    {
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    /// <summary>
    /// Flags have no value: present reads as true, absent as false. The valued options below use
    /// nullable types, so null means the option was not typed and defaults can be filled in later,
    /// in Parse.
    /// </summary>
    private readonly Option<bool> _headless = Flag("--headless", "Run without a window on a fixed-step clock.");
    private readonly Option<bool> _autoplay = Flag("--autoplay", "Let the computer play: it starts the mission and defends the city.");
    private readonly Option<bool> _unlimited = Flag("--unlimited", "Unlimited interceptors for this run: no per-wave magazine (the stored setting is left alone).");
    private readonly Option<string?> _scene = Valued("--scene", "NAME", $"Start in the named scene instead of the first one: {SceneList}.", "a scene name", NonBlank);
    private readonly Option<(int Width, int Height)?> _size = Valued(
        "--size", "WxH", $"Window size in pixels (default {LaunchOptions.DefaultWidth}x{LaunchOptions.DefaultHeight}).",
        $"WIDTHxHEIGHT with each side from 1 to {LaunchOptions.MaxSide}", ParseSize);
    /// <summary>
    /// No default is set on the option itself, because Parse must tell a typed '--fps 60' from no
    /// '--fps' at all: both run at 60, but only the first turns on FixedClock.
    /// </summary>
    private readonly Option<int?> _fps = Valued(
        "--fps", "N", $"Frame rate of the fixed-step clock (default {LaunchOptions.DefaultFps}): always headless; in a window only when given, so the run repeats exactly.",
        $"a whole number from 1 to {LaunchOptions.MaxFps}", text => ParseWhole(text, LaunchOptions.MaxFps));
    private readonly Option<int?> _frames = Valued("--frames", "N", "Quit after N frames.", "a positive whole number", text => ParseWhole(text, int.MaxValue));
    private readonly Option<double?> _seconds = Valued("--seconds", "S", "Quit after S seconds.", "a positive number of seconds", ParsePositiveSeconds);
    private readonly Option<string?> _script = Valued("--script", "FILE", "Play back the input script in FILE.", "a file path", NonBlank);
    private readonly Option<int?> _seed = Valued("--seed", "N", "Seed the random number generator with N.", "a 32-bit integer", ParseSeed);
    private readonly Option<string?> _prefs = Valued("--prefs", "FILE", "Keep preferences in FILE.", "a file path", NonBlank);
    private readonly Option<string?> _log = Valued("--log", "FILE",
        "Write the log to FILE, or to standard output for '-'. Without it a headless run prints the log and a windowed one "
        + "writes it afresh each run to skyshield/skyshield.log in $XDG_STATE_HOME (else ~/.local/state).", "a file path", NonBlank);
    private readonly Option<string?> _screenshot = Valued("--screenshot", "FILE", "Save the last frame to FILE (a .png) on exit.", "a file path", NonBlank);
    private readonly Option<QualityLevel?> _quality = Valued(
        "--quality", "auto|high|low", "Drawing quality for this run, over the one in Settings: auto measures and chooses.", "auto, high or low", ParseQuality);
    private readonly Option<string?> _icon = Valued("--icon", "FILE", $"Write the game's emblem to FILE (a .png) as a {Rendering.EmblemIcon.Side}-pixel icon and exit.", "a file path", NonBlank);
    private readonly Option<string?> _record = Valued("--record", "FILE", "Keep this run's replay in FILE, written when the run ends.", "a file path", NonBlank);
    private readonly Option<string?> _replay = Valued("--replay", "FILE",
        "Play back the replay in FILE with the seed, scene and settings it was recorded with; Escape ends it in a window.", "a file path", NonBlank);
    // The arcade run: a mode, the world it is played on.
    private readonly Option<string?> _mode = Valued("--mode", "arcade", "Start an endless arcade run, on the city unless a world is named.", "arcade", ParseMode);
    /// <summary>
    /// The placeholder shown in the help is written out here, while the error text and the accepted
    /// values come from ArcadeWorlds; a change to the worlds must be repeated in this placeholder.
    /// </summary>
    private readonly Option<string?> _world = Valued("--world", "city|airbase|carriers", "The world of the arcade run.", ArcadeWorlds.KeyList, ParseWorld);
    private readonly Option<DateOnly?> _daily = Valued("--daily", "YYYY-MM-DD", "Start the daily challenge of that date: an arcade run on the city, its seed from the date alone.",
        "a date such as 2026-12-26", ParseDate);
    private readonly Option<bool> _help = Flag("--help", "Show this help and exit.", "-h");

    /// <summary>
    /// Holds the registered options; their order here is the order of the help lines and of the
    /// checks in FirstProblem.
    /// </summary>
    private readonly RootCommand _root = new("Skyshield");

    /// <summary>The game's scene names in build order, as "a, b or c", read from its catalogue so help never goes stale.</summary>
    public static string SceneList { get; } = ListOf(SkyshieldGame.CreateCatalog());

    public LaunchSyntax()
    {
        // Drop the built-in help, version and [suggest] handling: this game prints its own help and has no version switch.
        _root.Options.Clear();
        _root.Directives.Clear();
        // A new option needs a field, an entry in this array and a line in Parse. Left out of the
        // array, it would be unknown to the parser and missing from the help.
        Option[] all = [_headless, _autoplay, _unlimited, _scene, _size, _fps, _frames, _seconds, _script, _seed, _prefs, _log, _screenshot, _quality, _icon, _record, _replay, _mode, _world, _daily, _help];
        foreach (Option option in all)
        {
            _root.Options.Add(option);
        }
    }

    public LaunchParse Parse(IReadOnlyList<string> args)
    {
        ParseResult result = _root.Parse(args, Configuration);

        // Help is checked before errors, so a line such as '--bogus --help' still shows the help
        // instead of a complaint.
        if (HelpRequested(result))
        {
            return new LaunchParse.Help();
        }

        // Values are read only after this finds nothing, so below here each typed value has
        // already passed its converter.
        string? problem = FirstProblem(result);
        if (problem is not null)
        {
            return new LaunchParse.Invalid(problem);
        }

        (int width, int height) = result.GetValue(_size) ?? (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
        // Stays null for an ordinary run. When set, it supplies both the scene and the world key
        // of the options built at the end.
        ArcadeWorld? arcade = null;
        DateOnly? daily = result.GetValue(_daily);
        if (daily is not null)
        {
            // The daily challenge fixes world and seed, so even a choice that happens to agree
            // with it is refused, '--mode arcade' included.
            if (result.GetValue(_mode) is not null || result.GetValue(_world) is not null || result.GetValue(_scene) is not null || result.GetValue(_seed) is not null)
                return new LaunchParse.Invalid("Option '--daily' cannot be used with '--mode', '--world', '--scene' or '--seed': the daily challenge has its own world and seed.");
            arcade = ArcadeDaily.World;
        }
        else if (result.GetValue(_mode) is not null)
        {
            // The arcade scene would win over the typed one when the options are built, so the
            // clash is reported rather than '--scene' being dropped silently.
            if (result.GetValue(_scene) is not null)
                return new LaunchParse.Invalid("Options '--mode' and '--scene' cannot be used together: an arcade run has a scene of its own.");
            // '--mode arcade' alone plays the city. A typed world was already looked up by
            // ParseWorld, which hands back the key of the world it found.
            arcade = ArcadeWorlds.ByKey(result.GetValue(_world) ?? "city");
        }
        else if (result.GetValue(_world) is not null)
            return new LaunchParse.Invalid("Option '--world' needs '--mode arcade'.");
        return new LaunchParse.Run(new LaunchOptions
        {
            Headless = result.GetValue(_headless),
            Autoplay = result.GetValue(_autoplay),
            Unlimited = result.GetValue(_unlimited),
            Scene = arcade?.Scene ?? result.GetValue(_scene),
            ArcadeWorld = arcade?.Key,
            Daily = daily,
            Width = width,
            Height = height,
            Fps = result.GetValue(_fps) ?? LaunchOptions.DefaultFps,
            FixedClock = result.GetValue(_fps) is not null,
            Frames = result.GetValue(_frames),
            Seconds = result.GetValue(_seconds),
            ScriptPath = result.GetValue(_script),
            Seed = result.GetValue(_seed),
            PrefsPath = result.GetValue(_prefs),
            LogPath = result.GetValue(_log),
            ScreenshotPath = result.GetValue(_screenshot),
            IconPath = result.GetValue(_icon),
            Quality = result.GetValue(_quality),
            RecordPath = result.GetValue(_record),
            ReplayPath = result.GetValue(_replay),
        });
    }

    public string Usage()
    {
        // Rows come from the registered options, so the help cannot list a switch the parser does
        // not accept.
        var rows = _root.Options.Select(option => (Left: Signature(option), Right: option.Description ?? "")).ToList();
        // The longest signature plus two spaces sets the column: '--world city|airbase|carriers'
        // has 29 characters, so the left part is padded to 31 and the descriptions line up.
        int column = rows.Max(row => row.Left.Length) + 2;
        var text = new StringBuilder();
        text.Append("Usage: ").Append(ProgramName).Append(" [options]").AppendLine();
        text.Append("   or: ").Append(FromClone).Append(" [options]   (from a clone of the source)").AppendLine();
        text.AppendLine();
        text.AppendLine("Options:");
        foreach ((string left, string right) in rows)
        {
            text.Append("  ").Append(left.PadRight(column)).Append(right).AppendLine();
        }

        return text.ToString();
    }

    private bool HelpRequested(ParseResult result)
    {
        // An implicit result is one the parser supplied itself, without the option being typed, so
        // it does not count as a request.
        if (result.GetResult(_help) is { Implicit: false })
        {
            return true;
        }

        // "--scene --help" hands --help to --scene as its value; the player still wants help.
        foreach (Token token in result.Tokens)
        {
            // Words after '--' are plain arguments, so a '--help' there is not a request;
            // FirstProblem reports it as unexpected.
            if (token.Type == TokenType.DoubleDash)
            {
                break;
            }

            if (token.Type == TokenType.Argument && IsAlias(_help, token.Value))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns the sentence for the first problem found, or null when the line is usable. The order
    /// matters: stray words come first, then the count and shape of each option's values, and last
    /// the errors the converters added.
    /// </summary>
    private string? FirstProblem(ParseResult result)
    {
        // A leading [word] is taken as a directive and would otherwise vanish silently.
        foreach (Token token in result.Tokens)
        {
            if (token.Type == TokenType.Directive)
            {
                return Stray(token.Value);
            }
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            // Nothing takes positional arguments, so all words after "--" are unmatched and sit at the end of the list.
            int dash = result.Tokens.ToList().FindIndex(token => token.Type == TokenType.DoubleDash);
            // Counts the words behind '--'. For '--bogus -- foo' there are two unmatched words and
            // one behind the dashes, so the first is a stray in front of them and is called an
            // unknown option. For '-- --bogus' both counts are one, so the word is called an
            // unexpected argument despite its dashes.
            int afterDash = dash < 0 ? 0 : result.Tokens.Count - dash - 1;
            return result.UnmatchedTokens.Count > afterDash
                ? Stray(result.UnmatchedTokens[0])
                : $"Unexpected argument '{Shown(result.UnmatchedTokens[0])}'.";
        }

        // Arity problems are reworded here so every message names the option in the same style.
        foreach (Option option in _root.Options)
        {
            if (result.GetResult(option) is not { Implicit: false } found)
            {
                continue;
            }

            // Checked before flags are skipped, so a repeated '--headless' is refused just like
            // '--seed 1 --seed 2'.
            if (found.IdentifierTokenCount > 1)
            {
                return $"Option '{option.Name}' is given more than once.";
            }

            if (option.Arity.MaximumNumberOfValues == 0)
            {
                continue;
            }

            if (found.Tokens.Count == 0)
            {
                return $"Option '{option.Name}' expects a value.";
            }

            string value = found.Tokens[0].Value;
            // Catches a forgotten value: in '--scene --headless' the second word would otherwise
            // become the scene name. A single dash is let through unless it is an alias such as
            // '-h', so '--seed -5' and '--log -' work.
            if (value.StartsWith("--", StringComparison.Ordinal) || _root.Options.Any(other => IsAlias(other, value)))
            {
                return $"Option '{option.Name}' expects a value, got option '{Shown(value)}'.";
            }
        }

        // What remains comes from the value parsers below, already worded as sentences.
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    // A plain loop: this runs at every start, and LINQ over it would be compiled afresh before the first frame.
    private static string ListOf(SceneCatalog catalog)
    {
        // With three scenes last is 2: the second name gets a comma before it and the third gets '
        // or '. One name stands alone, and an empty catalogue gives an empty string.
        var text = new StringBuilder();
        int last = catalog.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            if (i > 0)
            {
                text.Append(i == last ? " or " : ", ");
            }

            text.Append(catalog.NameOf(i));
        }

        return text.ToString();
    }

    /// <summary>
    /// A lone '-' is too short to be an option, so it is reported as an argument.
    /// </summary>
    private static string Stray(string token) =>
        token.Length > 1 && token[0] == '-' ? $"Unknown option '{Shown(token)}'." : $"Unexpected argument '{Shown(token)}'.";

    // What the player typed comes back short and printable, whatever it held.
    private static string Shown(string typed) => TextPreview.Of(typed);

    /// <summary>
    /// The library keeps the name apart from the aliases, so both have to be compared.
    /// </summary>
    private static bool IsAlias(Option option, string token) =>
        option.Name == token || option.Aliases.Contains(token);

    private static string Signature(Option option)
    {
        // Ordinal order keeps the aliases stable and the full name goes last, as in '-h, --help'.
        var names = option.Aliases.Order(StringComparer.Ordinal).Append(option.Name);
        string signature = string.Join(", ", names);
        return option.HelpName is null ? signature : $"{signature} {option.HelpName}";
    }

    /// <summary>
    /// With zero arity a flag never takes the next word: in '--headless true' the 'true' is left
    /// unmatched and reported.
    /// </summary>
    private static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <param name="convert">Returns null when the text is not acceptable.</param>
    private static Option<T> Valued<T>(string name, string helpName, string description, string expects, Func<string, T> convert)
    {
        // T has to be a type that can hold null, such as int? or string?, since null is how a
        // converter rejects its text.
        var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count != 1)
            {
                return default!; // arity is reported by FirstProblem
            }

            string text = result.Tokens[0].Value;
            T value = convert(text);
            if (value is null)
            {
                // Adding an error does not stop the parse; FirstProblem picks it up afterwards.
                // For '--fps 0' it reads: Option '--fps' expects a whole number from 1 to 1000,
                // got '0'.
                result.AddError($"Option '{name}' expects {expects}, got '{Shown(text)}'.");
            }

            return value;
        };
        return option;
    }

    private static string? NonBlank(string text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>
    /// Digits only: signs, spaces and separators fail, as do an empty text and a number too large
    /// for an int. Zero parses but is below the range.
    /// </summary>
    private static int? ParseWhole(string text, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= 1 && value <= max
            ? value
            : null;

    /// <summary>
    /// Splits at the first x: '1280x720' gives 1280 and 720. 'x720' fails on its empty width and
    /// '1x2x3' on the height '2x3'.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        int split = text.AsSpan().IndexOfAny('x', 'X');
        if (split < 0)
        {
            return null;
        }

        return ParseWhole(text[..split], LaunchOptions.MaxSide) is { } width
            && ParseWhole(text[(split + 1)..], LaunchOptions.MaxSide) is { } height
            ? (width, height)
            : null;
    }

    /// <summary>
    /// Accepts '1.5' and '1e3' but no leading sign. The finite check turns away NaN and values that
    /// overflow to infinity, such as '1e999'.
    /// </summary>
    private static double? ParsePositiveSeconds(string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double value)
        && double.IsFinite(value) && value > 0
            ? value
            : null;

    /// <summary>
    /// Matches exact lower case, so 'High' is rejected.
    /// </summary>
    private static QualityLevel? ParseQuality(string text) => text switch
    {
        "auto" => QualityLevel.Auto,
        "high" => QualityLevel.High,
        "low" => QualityLevel.Low,
        _ => null,
    };

    private static string? ParseMode(string text) => text == "arcade" ? text : null;

    private static string? ParseWorld(string text) => ArcadeWorlds.ByKey(text)?.Key;

    /// <summary>
    /// Needs the full padded form and a real calendar day: '2026-1-5' and '2026-02-30' both give
    /// null.
    /// </summary>
    private static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly date) ? date : null;

    /// <summary>
    /// Unlike ParseWhole this allows zero and negative numbers; text outside the 32-bit range gives
    /// null.
    /// </summary>
    private static int? ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : null;
}
