/*
 * Turns script text into a time-ordered list of commands, or into one message about the first
 * problem found. Load checks the file's kind and size before opening it, while the public Parse
 * takes text already in memory; both end in the private Parse. That loop pulls lines from a
 * LineSplitter, drops comments, splits the rest into words and hands them to a Reader, which
 * validates them and appends a command. The Reader remembers the clock and the fingers that are
 * down, so lines must reach it in order and every parse starts with a fresh one.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text;
using Skyshield.Engine.Input;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop;

/// <summary>
/// Scripted input for unattended runs: one "at T VERB ARGS" per line, T in real seconds since start.
/// Everything that can be checked without the game running is checked here, so a typo fails before the first frame.
/// </summary>
public sealed class InputScript
{
    /// <summary>Finger ids run from 0 to one less than this.</summary>
    public const int MaxFingers = 10;

    /// <summary>Characters in one line; a real command line is a few dozen.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Bytes in one script: some 300,000 commands, far more than any real run plays.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>At most this much of a bad word is quoted back, so a message stays one short line.</summary>
    public const int PreviewLength = 40;

    /// <summary>The same for the file name that starts every message.</summary>
    public const int PathPreviewLength = 160;

    /// <summary>
    /// Quoted in error messages and kept by hand, so a key added to the Keys table must be added
    /// here too.
    /// </summary>
    private const string KeyList = "back, enter, f11, space, up, down, left or right";
    private const string PadList = "a, b, start, up, down, left or right";
    /// <summary>
    /// Leaves out signs, white space and thousands separators, so "-1", "+1" and "1,5" are refused
    /// while ".5" and "1e3" are read.
    /// </summary>
    private const NumberStyles Unsigned = NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// The comparer given to ToFrozenDictionary makes lookups ignore case. A verb added here also
    /// needs an arm in Reader.Read, or it falls to the default there and is read as a pointer
    /// command with X and Y. VerbName relies on each word being its enum name in lower case.
    /// </summary>
    private static readonly FrozenDictionary<string, ScriptCommandKind> Verbs = new Dictionary<string, ScriptCommandKind>
    {
        ["tap"] = ScriptCommandKind.Tap,
        ["press"] = ScriptCommandKind.Press,
        ["move"] = ScriptCommandKind.Move,
        ["release"] = ScriptCommandKind.Release,
        ["click"] = ScriptCommandKind.Click,
        ["key"] = ScriptCommandKind.Key,
        ["quit"] = ScriptCommandKind.Quit,
        ["cancel"] = ScriptCommandKind.Cancel,
        ["point"] = ScriptCommandKind.Point,
        ["pad"] = ScriptCommandKind.Pad,
        ["stick"] = ScriptCommandKind.Stick,
        ["focus"] = ScriptCommandKind.Focus,
        ["frame"] = ScriptCommandKind.Frame,
        ["size"] = ScriptCommandKind.Size,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Each word must stay the lower-case name of its enum value, because KeyWord derives the word
    /// from the enum and not from this table.
    /// </summary>
    private static readonly FrozenDictionary<string, ScriptKey> Keys = new Dictionary<string, ScriptKey>
    {
        ["back"] = ScriptKey.Back,
        ["enter"] = ScriptKey.Enter,
        ["f11"] = ScriptKey.F11,
        ["space"] = ScriptKey.Space,
        ["up"] = ScriptKey.Up,
        ["down"] = ScriptKey.Down,
        ["left"] = ScriptKey.Left,
        ["right"] = ScriptKey.Right,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Follows the same rule as the keys: PadWord lower-cases the enum name, and PadList repeats
    /// these words for messages.
    /// </summary>
    private static readonly FrozenDictionary<string, PadButton> PadButtons = new Dictionary<string, PadButton>
    {
        ["a"] = PadButton.A,
        ["b"] = PadButton.B,
        ["start"] = PadButton.Start,
        ["up"] = PadButton.Up,
        ["down"] = PadButton.Down,
        ["left"] = PadButton.Left,
        ["right"] = PadButton.Right,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>The word a script writes for a key, as <see cref="Parse(string, string)"/> reads it.</summary>
    public static string KeyWord(ScriptKey key) => key.ToString().ToLowerInvariant();

    /// <summary>The word a script writes for a gamepad button.</summary>
    public static string PadWord(PadButton button) => button.ToString().ToLowerInvariant();

    /// <summary>
    /// Shared by the size check in Load and the running count in Parse; both add the file name in
    /// front and the full stop behind. The division gives 4 for the present limit.
    /// </summary>
    private static readonly string TooLarge = $"cannot read the script (it is larger than {MaxFileBytes / (1024 * 1024)} MiB, more than any script needs)";

    /// <summary>
    /// Private, so an instance comes from a parse in which no line was refused.
    /// </summary>
    private InputScript(string fileName, ImmutableArray<ScriptCommand> commands)
    {
        FileName = fileName;
        Commands = commands;
    }

    /// <summary>The name used in messages, made printable and cut short.</summary>
    public string FileName { get; }

    /// <summary>In the order written, which is also non-decreasing time order.</summary>
    public ImmutableArray<ScriptCommand> Commands { get; }

    /// <summary>
    /// Reads and parses a script, line by line and within <see cref="MaxLineLength"/> and
    /// <see cref="MaxFileBytes"/>. Only a regular file is opened: a folder, device, pipe or socket
    /// is refused first, since a pipe would wait for a writer and a device may never end.
    /// An unreadable file is reported like a bad line, never thrown.
    /// </summary>
    public static ScriptParse Load(string path)
    {
        // A null path is a caller's mistake and throws, unlike a file that cannot be read.
        ArgumentNullException.ThrowIfNull(path);
        string shown = Preview(path, PathPreviewLength);
        string? refusal;
        // Stays -1 when the kind is not Regular or the probe failed. That passes the size check
        // below, and the limit then rests on the count LineSplitter keeps while reading.
        long size = -1;
        try
        {
            (string file, FileKind kind) = FileProbe.Resolve(path);
            // A null refusal means "go on and open it". Regular files take that route, and so does
            // any kind not listed, whose failure to open then supplies the reason.
            refusal = kind switch
            {
                FileKind.Directory => "it is a folder",
                FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a regular file",
                FileKind.NamedPipe => "it is a pipe, not a regular file",
                FileKind.Socket => "it is a socket, not a regular file",
                FileKind.SymbolicLink => "it is a loop of symbolic links",
                FileKind.Other => "it is not a regular file",
                _ => null,
            };
            // Measures the path that Resolve returned, not the one passed in. If the length cannot
            // be read, the resulting IOException lands in the catch below.
            if (kind == FileKind.Regular)
                size = new FileInfo(file).Length;
        }
        catch (IOException)
        {
            refusal = null; // the system could not say: opening it will tell why
        }
        if (refusal is not null)
        {
            return new ScriptParse.Invalid($"{shown}: cannot read the script ({refusal}).");
        }

        // Refuses an oversized file before a byte is read; one of exactly MaxFileBytes is let
        // through.
        if (size > MaxFileBytes)
        {
            return new ScriptParse.Invalid($"{shown}: {TooLarge}.");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            using var text = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            // Parsing stays inside the try because the text is read as the lines are asked for, so
            // a read error halfway through also becomes an Invalid result. The name is already
            // shortened, hence the private overload.
            return Parse(text, shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ScriptParse.Invalid($"{shown}: cannot read the script ({Reason(e, path)}).");
        }
    }

    /// <param name="fileName">Only used to prefix messages.</param>
    public static ScriptParse Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fileName);
        // Text in memory goes through the same line splitter as a file, so the same limits on line
        // length and total size apply.
        using var reader = new StringReader(text);
        return Parse(reader, Preview(fileName, PathPreviewLength));
    }

    /// <summary>
    /// Text from a script or the command line made printable and cut to <paramref name="length"/>
    /// characters, so a message quoting it stays one readable line: control and invisible
    /// characters are shown escaped, and a cut is marked with "...".
    /// </summary>
    public static string Preview(string text, int length = PreviewLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TextPreview.Of(text, length);
    }

    /// <summary>
    /// Expects a file name that has already been through Preview. It stops at the first bad line,
    /// and the commands accepted before it are dropped with the reader.
    /// </summary>
    private static ScriptParse Parse(TextReader text, string fileName)
    {
        var reader = new Reader();
        var lines = new LineSplitter(text);
        while (true)
        {
            LineStatus status = lines.Next(out string line);
            if (status == LineStatus.End)
            {
                break;
            }

            if (status == LineStatus.TooLarge)
            {
                // No line number here, since the limit concerns the whole script and not the line
                // being read.
                return new ScriptParse.Invalid($"{fileName}: {TooLarge}.");
            }

            if (status == LineStatus.TooLong)
            {
                return new ScriptParse.Invalid($"{fileName}:{lines.Number}: the line is longer than {MaxLineLength} characters.");
            }

            if (lines.Number == 1)
            {
                // A StreamReader strips the byte order mark from a file, but text handed over as a
                // string may still hold it. It is not white space to Split, so it would stick to
                // the first word and "at" would not be recognised.
                line = line.TrimStart('\uFEFF');
            }

            // A '#' starts a comment wherever it stands, even inside a word: "at 1 click a#b" is
            // read as a click on "a".
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            // A null separator splits at any white space, so tabs work and the '\r' of a Windows
            // line ending disappears.
            string[] words = (hash < 0 ? line : line[..hash]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                // Blank and comment lines are skipped here but were already counted, so later
                // messages still give the right line number.
                continue;
            }

            string? problem = reader.Read(words, lines.Number);
            if (problem is not null)
            {
                return new ScriptParse.Invalid($"{fileName}:{lines.Number}: {problem}");
            }
        }

        // Draining empties the builder, which is fine as the reader is not used again. A script
        // without commands loads as an empty list, and one that ends with a finger still down is
        // accepted.
        return new ScriptParse.Loaded(new InputScript(fileName, reader.Commands.DrainToImmutable()));
    }

    /// <summary>
    /// The arms run from special to general: the folder test must precede the plain "access
    /// denied", and other I/O errors fall through to the system's own text. Its final full stop is
    /// trimmed because the caller closes the sentence itself.
    /// </summary>
    private static string Reason(Exception e, string path) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException when Directory.Exists(path) => "it is a folder",
        UnauthorizedAccessException => "access denied",
        ArgumentException or NotSupportedException => "not a valid file name",
        _ => Preview(e.Message.TrimEnd('.'), PathPreviewLength),
    };

    /// <summary>
    /// The parser accepts "NaN" and turns "1e999" into infinity, so a successful parse is not
    /// enough and the finite check refuses both.
    /// </summary>
    private static bool TryParseUnsigned(string text, out double value) =>
        double.TryParse(text, Unsigned, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>
    /// Parses straight to float, so "1e39", which a double could hold, overflows to infinity and is
    /// refused.
    /// </summary>
    private static bool TryParseCoordinate(string text, out float value) =>
        float.TryParse(text, Unsigned, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Accepts ASCII letters and digits plus the three marks below. An empty name would pass the
    /// loop, but the words come from a split that drops empty entries.
    /// </summary>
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

    /// <summary>
    /// Gives the word as the script writes it, which holds while the Verbs table uses the
    /// lower-case enum names.
    /// </summary>
    private static string VerbName(ScriptCommandKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>
    /// Line is the one status that comes with text; after any other the parse loop ends.
    /// </summary>
    private enum LineStatus
    {
        Line,
        End,
        TooLong,
        TooLarge,
    }

    /// <summary>
    /// Splits text at '\n' without ever holding more than one line of <see cref="MaxLineLength"/>
    /// characters, and stops once more than <see cref="MaxFileBytes"/> characters have come in
    /// (a file that grew after it was measured, or text handed over in memory).
    /// </summary>
    private sealed class LineSplitter(TextReader source)
    {
        /// <summary>
        /// Holds one block of input. The unread part runs from _start up to but not including _end,
        /// and equal values mean it is used up.
        /// </summary>
        private readonly char[] _buffer = new char[4096];
        /// <summary>
        /// Gathers a line that spans several blocks and is cleared at the start of the next one.
        /// </summary>
        private readonly StringBuilder _line = new();
        private int _start;
        private int _end;
        /// <summary>
        /// Counts characters, while the limit is named in bytes. UTF-8 spends at least one byte on
        /// a character, so a file within the limit cannot trip this count.
        /// </summary>
        private long _total;
        private bool _atEnd;

        /// <summary>1-based number of the line last returned.</summary>
        public int Number { get; private set; }

        /// <summary>
        /// Returns the next line without its '\n'. Unread characters stay in the buffer between
        /// calls, so the source must not be read by anyone else meanwhile.
        /// </summary>
        public LineStatus Next(out string line)
        {
            line = "";
            if (_atEnd)
            {
                return LineStatus.End;
            }

            _line.Clear();
            // Raised before the line is read, so a TooLong result already carries the number of
            // the offending line.
            Number++;
            while (true)
            {
                // Refills only once the block is used up; whatever part of the line came before is
                // already in _line.
                if (_start == _end)
                {
                    _start = 0;
                    _end = source.Read(_buffer, 0, _buffer.Length);
                    _total += _end;
                    // Checked before the new block is searched, so none of its text is returned
                    // once the total is over the limit.
                    if (_total > MaxFileBytes)
                    {
                        return LineStatus.TooLarge;
                    }

                    if (_end == 0)
                    {
                        // The text after the last line break, possibly empty, is a line of its own.
                        _atEnd = true;
                        // "a\nb" gives "a", "b", then End; "a\n" gives "a", an empty line, then
                        // End.
                        line = _line.ToString();
                        return LineStatus.Line;
                    }
                }

                int newline = Array.IndexOf(_buffer, '\n', _start, _end - _start);
                int stop = newline < 0 ? _end : newline;
                // Tested before appending, so _line cannot outgrow the limit. With 4,090
                // characters gathered, 6 more pass and 7 fail. The '\n' is not counted, but a '\r'
                // before it is.
                if (_line.Length + stop - _start > MaxLineLength)
                {
                    return LineStatus.TooLong;
                }

                _line.Append(_buffer, _start, stop - _start);
                // Steps over the line break, or marks the block as used up so that the next turn
                // of the loop refills it.
                _start = newline < 0 ? _end : newline + 1;
                if (newline >= 0)
                {
                    line = _line.ToString();
                    return LineStatus.Line;
                }
            }
        }
    }

    /// <summary>State carried from line to line: the clock and which fingers are down.</summary>
    private sealed class Reader
    {
        // Line that pressed each finger; 0 while it is up.
        private readonly int[] _pressedOnLine = new int[MaxFingers];
        /// <summary>
        /// Has a meaning only once _previousTimeText is set; until then there is no earlier command
        /// to compare with.
        /// </summary>
        private double _previousTime;
        /// <summary>
        /// Kept as written, so the message about time order quotes the script's own spelling, such
        /// as "2.50", and not a reformatted number.
        /// </summary>
        private string? _previousTimeText;
        private int _previousLine;

        /// <summary>
        /// Filled by the Read methods below, each of which adds its command as the last step before
        /// returning null.
        /// </summary>
        public ImmutableArray<ScriptCommand>.Builder Commands { get; } = ImmutableArray.CreateBuilder<ScriptCommand>();

        /// <returns>Null when the line was accepted, else what is wrong with it.</returns>
        public string? Read(string[] words, int line)
        {
            // The checks follow the order of the words, so the message names the leftmost problem.
            // Each length check comes before the word it guards is used.
            if (!words[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            {
                return $"a command must begin with 'at TIME', got '{Preview(words[0])}'.";
            }

            if (words.Length < 2)
            {
                return "missing time after 'at'.";
            }

            string timeText = words[1];
            if (!TryParseUnsigned(timeText, out double time))
            {
                return $"time '{Preview(timeText)}' is not a non-negative number of seconds.";
            }

            // Equal times are allowed: after "at 2", another "at 2" passes and "at 1.5" fails. The
            // null test lets the first command through.
            if (_previousTimeText is not null && time < _previousTime)
            {
                return $"time {Preview(timeText)} is earlier than the previous command's time {Preview(_previousTimeText)} on line {_previousLine}.";
            }

            if (words.Length < 3)
            {
                return $"missing command after 'at {Preview(timeText)}'.";
            }

            if (!Verbs.TryGetValue(words[2], out ScriptCommandKind kind))
            {
                return $"unknown command '{Preview(words[2])}'.";
            }

            // Drops "at", the time and the verb: "at 1 tap 10 20" leaves "10" and "20".
            ReadOnlySpan<string> args = words.AsSpan(3);
            // The default arm serves tap, press, move and release, which share the form X Y with
            // an optional finger.
            string? problem = kind switch
            {
                ScriptCommandKind.Click => ReadClick(args, line, time),
                ScriptCommandKind.Key => ReadKey(args, line, time),
                ScriptCommandKind.Quit => ReadQuit(args, line, time),
                ScriptCommandKind.Cancel => ReadCancel(args, line, time),
                ScriptCommandKind.Point or ScriptCommandKind.Stick => ReadPlace(kind, args, line, time),
                ScriptCommandKind.Pad => ReadPad(args, line, time),
                ScriptCommandKind.Focus => ReadFocus(args, line, time),
                ScriptCommandKind.Frame => ReadBare(kind, args, line, time),
                ScriptCommandKind.Size => ReadSize(args, line, time),
                _ => ReadPointer(kind, args, line, time),
            };
            // The clock moves only for an accepted line, and all three fields change together
            // because the order message uses them as a set.
            if (problem is null)
            {
                _previousTime = time;
                _previousTimeText = timeText;
                _previousLine = line;
            }

            return problem;
        }

        /// <summary>
        /// Reads the position and finger first, then checks the verb against the finger's state and
        /// updates that state.
        /// </summary>
        private string? ReadPointer(ScriptCommandKind kind, ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length is not (2 or 4))
            {
                return $"'{VerbName(kind)}' expects X Y and an optional 'finger N'.";
            }

            if (!TryParseCoordinate(args[0], out float x))
            {
                return $"x position '{Preview(args[0])}' is not a non-negative number.";
            }

            if (!TryParseCoordinate(args[1], out float y))
            {
                return $"y position '{Preview(args[1])}' is not a non-negative number.";
            }

            // Without "finger N" the command belongs to finger 0, so "press 5 5" and "press 5 5
            // finger 0" mean the same.
            int finger = 0;
            if (args.Length == 4)
            {
                if (!args[2].Equals("finger", StringComparison.OrdinalIgnoreCase))
                {
                    return $"expected 'finger N' after the position, got '{Preview(args[2])}'.";
                }

                // NumberStyles.None admits digits alone, so a minus sign or an overflowing number
                // fails to parse. Together with the upper bound this keeps the index into
                // _pressedOnLine in range.
                if (!int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger >= MaxFingers)
                {
                    return $"finger '{Preview(args[3])}' is not a whole number from 0 to {MaxFingers - 1}.";
                }
            }

            int downSince = _pressedOnLine[finger];
            // The "or" belongs to the pattern and binds tighter than "&&", so the finger's state
            // is tested for both verbs.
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

            // Checks the spelling alone; whether such an object exists is not known while parsing.
            if (!IsObjectName(args[0]))
            {
                return $"object name '{Preview(args[0])}' may only contain letters, digits, underscores, hyphens and dots.";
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

            // The lookup ignores case, so "F11" and "f11" give the same key.
            if (!Keys.TryGetValue(args[0], out ScriptKey key))
            {
                return $"unknown key '{Preview(args[0])}'; expected {KeyList}.";
            }

            Commands.Add(ScriptCommand.KeyPress(line, time, key));
            return null;
        }

        private string? ReadQuit(ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length != 0)
            {
                return $"'quit' takes no arguments, got '{Preview(args[0])}'.";
            }

            // Does not end the parse: lines after a quit are still checked and added.
            Commands.Add(ScriptCommand.Quit(line, time));
            return null;
        }

        /// <summary>
        /// Serves verbs that carry nothing but a time, at present "frame"; the kind is passed on so
        /// the message can name the verb.
        /// </summary>
        private string? ReadBare(ScriptCommandKind kind, ReadOnlySpan<string> args, int line, double time)
        {
            if (args.Length != 0)
            {
                return $"'{VerbName(kind)}' takes no arguments, got '{Preview(args[0])}'.";
            }

            Commands.Add(new ScriptCommand(line, time, kind));
            return null;
        }

        private string? ReadCancel(ReadOnlySpan<string> args, int line, double time)
        {
            int finger = 0;
            // Just the exact form "finger N" enters here. A lone "finger", or a number without
            // that word, falls to the branch below and is refused, while an empty list passes both
            // and means finger 0.
            if (args.Length == 2 && args[0].Equals("finger", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger >= MaxFingers)
                {
                    return $"finger '{Preview(args[1])}' is not a whole number from 0 to {MaxFingers - 1}.";
                }
            }
            else if (args.Length != 0)
            {
                return "'cancel' expects nothing or 'finger N'.";
            }

            // Cancelling needs a finger that is down, the same rule as for move and release.
            if (_pressedOnLine[finger] == 0)
            {
                return $"finger {finger} is not pressed.";
            }

            // Marks the finger as up, so a later tap or press with it is accepted again.
            _pressedOnLine[finger] = 0;
            Commands.Add(new ScriptCommand(line, time, ScriptCommandKind.Cancel, Finger: finger));
            return null;
        }

        // The pointer's place is a window pixel; the stick's axes run from -1 to 1.
        private string? ReadPlace(ScriptCommandKind kind, ReadOnlySpan<string> args, int line, double time)
        {
            // One method reads both verbs: the form is the same, and this flag picks the number
            // range and the wording of the message.
            bool stick = kind == ScriptCommandKind.Stick;
            if (args.Length != 2)
            {
                return $"'{VerbName(kind)}' expects X Y.";
            }

            for (int i = 0; i < 2; i++)
            {
                // A stick axis may carry a sign and a pointer position may not. The range test
                // also refuses NaN and infinity, since neither lies between -1 and 1, so no
                // separate finite check is needed here.
                bool read = stick
                    ? float.TryParse(args[i], NumberStyles.AllowLeadingSign | Unsigned, CultureInfo.InvariantCulture, out float axis) && axis is >= -1f and <= 1f
                    : TryParseCoordinate(args[i], out _);
                if (!read)
                {
                    return stick
                        ? $"stick axis '{Preview(args[i])}' is not a number from -1 to 1."
                        : $"{(i == 0 ? 'x' : 'y')} position '{Preview(args[i])}' is not a non-negative number.";
                }
            }

            // Parses the words again because the loop kept no values. This cannot throw, as both
            // words just passed with the same culture and the same or stricter styles; a signed
            // pointer position was already refused there.
            var at = new Vector2(
                float.Parse(args[0], NumberStyles.AllowLeadingSign | Unsigned, CultureInfo.InvariantCulture),
                float.Parse(args[1], NumberStyles.AllowLeadingSign | Unsigned, CultureInfo.InvariantCulture));
            Commands.Add(new ScriptCommand(line, time, kind, at));
            return null;
        }

        private string? ReadPad(ReadOnlySpan<string> args, int line, double time)
        {
            // The length test comes first so that args[0] exists. A wrong count and an unknown
            // button share one message.
            if (args.Length != 1 || !PadButtons.TryGetValue(args[0], out PadButton button))
            {
                return $"'pad' expects one button ({PadList}).";
            }

            Commands.Add(new ScriptCommand(line, time, ScriptCommandKind.Pad, Pad: button));
            return null;
        }

        private string? ReadSize(ReadOnlySpan<string> args, int line, double time)
        {
            // The tests short-circuit from left to right, so neither word is touched unless there
            // are exactly two. Digits alone are accepted, and 0, a sign, a fraction or a number
            // too big for an int is refused.
            if (args.Length != 2
                || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width is < 1 or > LaunchOptions.MaxSide
                || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height is < 1 or > LaunchOptions.MaxSide)
            {
                return $"'size' expects a width and a height in whole pixels from 1 to {LaunchOptions.MaxSide}.";
            }

            // The size travels in the command's position field, with the width as X and the height
            // as Y.
            Commands.Add(new ScriptCommand(line, time, ScriptCommandKind.Size, new Vector2(width, height)));
            return null;
        }

        private string? ReadFocus(ReadOnlySpan<string> args, int line, double time)
        {
            // False for "off" and for any other word alike, so the next test must tell those two
            // apart: "off" passes with On set to false, "maybe" is refused.
            bool on = args.Length == 1 && args[0].Equals("on", StringComparison.OrdinalIgnoreCase);
            if (args.Length != 1 || !(on || args[0].Equals("off", StringComparison.OrdinalIgnoreCase)))
            {
                return "'focus' expects on or off.";
            }

            Commands.Add(new ScriptCommand(line, time, ScriptCommandKind.Focus, On: on));
            return null;
        }
    }
}
