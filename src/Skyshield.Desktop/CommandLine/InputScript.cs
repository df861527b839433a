using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;

namespace Skyshield.Desktop;

/// <summary>
/// Scripted input for unattended runs: one "at T VERB ARGS" per line, T in real seconds since start.
/// Everything that can be checked without the game running is checked here, so a typo fails before the first frame.
/// </summary>
public sealed class InputScript
{
    /// <summary>Finger ids run from 0 to one less than this.</summary>
    public const int MaxFingers = 10;

    private const string KeyList = "back, enter or f11";
    private const NumberStyles Unsigned = NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static readonly FrozenDictionary<string, ScriptCommandKind> Verbs = new Dictionary<string, ScriptCommandKind>
    {
        ["tap"] = ScriptCommandKind.Tap,
        ["press"] = ScriptCommandKind.Press,
        ["move"] = ScriptCommandKind.Move,
        ["release"] = ScriptCommandKind.Release,
        ["click"] = ScriptCommandKind.Click,
        ["key"] = ScriptCommandKind.Key,
        ["quit"] = ScriptCommandKind.Quit,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    private static readonly FrozenDictionary<string, ScriptKey> Keys = new Dictionary<string, ScriptKey>
    {
        ["back"] = ScriptKey.Back,
        ["enter"] = ScriptKey.Enter,
        ["f11"] = ScriptKey.F11,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    private InputScript(string fileName, ImmutableArray<ScriptCommand> commands)
    {
        FileName = fileName;
        Commands = commands;
    }

    /// <summary>The name used in messages.</summary>
    public string FileName { get; }

    /// <summary>In the order written, which is also non-decreasing time order.</summary>
    public ImmutableArray<ScriptCommand> Commands { get; }

    /// <summary>Reads and parses a script; an unreadable file is reported like a bad line, never thrown.</summary>
    public static ScriptParse Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ScriptParse.Invalid($"{path}: cannot read the script ({Reason(e, path)}).");
        }

        return Parse(text, path);
    }

    /// <param name="fileName">Only used to prefix messages.</param>
    public static ScriptParse Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fileName);

        var reader = new Reader();
        string[] lines = text.TrimStart('\uFEFF').Split('\n');
        for (int index = 0; index < lines.Length; index++)
        {
            string line = lines[index];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            string[] words = (hash < 0 ? line : line[..hash]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            string? problem = reader.Read(words, index + 1);
            if (problem is not null)
            {
                return new ScriptParse.Invalid($"{fileName}:{index + 1}: {problem}");
            }
        }

        return new ScriptParse.Loaded(new InputScript(fileName, reader.Commands.DrainToImmutable()));
    }

    private static string Reason(Exception e, string path) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException when Directory.Exists(path) => "it is a folder",
        UnauthorizedAccessException => "access denied",
        ArgumentException or NotSupportedException => "not a valid file name",
        _ => e.Message.TrimEnd('.'),
    };

    private static bool TryParseUnsigned(string text, out double value) =>
        double.TryParse(text, Unsigned, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryParseCoordinate(string text, out float value) =>
        float.TryParse(text, Unsigned, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool IsObjectName(string name)
    {
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    private static string VerbName(ScriptCommandKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>State carried from line to line: the clock and which fingers are down.</summary>
    private sealed class Reader
    {
        // Line that pressed each finger; 0 while it is up.
        private readonly int[] _pressedOnLine = new int[MaxFingers];
        private double _previousTime;
        private string? _previousTimeText;
        private int _previousLine;

        public ImmutableArray<ScriptCommand>.Builder Commands { get; } = ImmutableArray.CreateBuilder<ScriptCommand>();

        /// <returns>Null when the line was accepted, else what is wrong with it.</returns>
        public string? Read(string[] words, int line)
        {
            if (!words[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            {
                return $"a command must begin with 'at TIME', got '{words[0]}'.";
            }

            if (words.Length < 2)
            {
                return "missing time after 'at'.";
            }

            string timeText = words[1];
            if (!TryParseUnsigned(timeText, out double time))
            {
                return $"time '{timeText}' is not a non-negative number of seconds.";
            }

            if (_previousTimeText is not null && time < _previousTime)
            {
                return $"time {timeText} is earlier than the previous command's time {_previousTimeText} on line {_previousLine}.";
            }

            if (words.Length < 3)
            {
                return $"missing command after 'at {timeText}'.";
            }

            if (!Verbs.TryGetValue(words[2], out ScriptCommandKind kind))
            {
                return $"unknown command '{words[2]}'.";
            }

            ReadOnlySpan<string> args = words.AsSpan(3);
            string? problem = kind switch
            {
                ScriptCommandKind.Click => ReadClick(args, line, time),
                ScriptCommandKind.Key => ReadKey(args, line, time),
                ScriptCommandKind.Quit => ReadQuit(args, line, time),
                _ => ReadPointer(kind, args, line, time),
            };
            if (problem is null)
            {
                _previousTime = time;
                _previousTimeText = timeText;
                _previousLine = line;
            }

            return problem;
        }

        private string? ReadPointer(ScriptCommandKind kind, ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length is not (2 or 4))
            {
                return $"'{VerbName(kind)}' expects X Y and an optional 'finger N'.";
            }

            if (!TryParseCoordinate(args[0], out float x))
            {
                return $"x position '{args[0]}' is not a non-negative number.";
            }

            if (!TryParseCoordinate(args[1], out float y))
            {
                return $"y position '{args[1]}' is not a non-negative number.";
            }

            int finger = 0;
            if (args.Length == 4)
            {
                if (!args[2].Equals("finger", StringComparison.OrdinalIgnoreCase))
                {
                    return $"expected 'finger N' after the position, got '{args[2]}'.";
                }

                if (!int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger >= MaxFingers)
                {
                    return $"finger '{args[3]}' is not a whole number from 0 to {MaxFingers - 1}.";
                }
            }

            int downSince = _pressedOnLine[finger];
            if (kind is ScriptCommandKind.Tap or ScriptCommandKind.Press && downSince > 0)
            {
                return $"finger {finger} is already down (pressed on line {downSince}).";
            }

            if (kind is ScriptCommandKind.Move or ScriptCommandKind.Release && downSince == 0)
            {
                return $"finger {finger} is not pressed.";
            }

            _pressedOnLine[finger] = kind switch
            {
                ScriptCommandKind.Press => line,
                ScriptCommandKind.Release => 0,
                _ => downSince,
            };
            Commands.Add(new ScriptCommand(line, time, kind, new Vector2(x, y), finger));
            return null;
        }

        private string? ReadClick(ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length != 1)
            {
                return "'click' expects one object name.";
            }

            if (!IsObjectName(args[0]))
            {
                return $"object name '{args[0]}' may only contain letters, digits, underscores, hyphens and dots.";
            }

            Commands.Add(ScriptCommand.Click(line, time, args[0]));
            return null;
        }

        private string? ReadKey(ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length != 1)
            {
                return $"'key' expects one key name ({KeyList}).";
            }

            if (!Keys.TryGetValue(args[0], out ScriptKey key))
            {
                return $"unknown key '{args[0]}'; expected {KeyList}.";
            }

            Commands.Add(ScriptCommand.KeyPress(line, time, key));
            return null;
        }

        private string? ReadQuit(ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length != 0)
            {
                return $"'quit' takes no arguments, got '{args[0]}'.";
            }

            Commands.Add(ScriptCommand.Quit(line, time));
            return null;
        }
    }
}
