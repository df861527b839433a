/*
 * Turns a kept run's text into a Replay, or into a refusal that says in one sentence what is
 * wrong. Load resolves the path, reads a bounded number of bytes, decodes them strictly and hands
 * the text to Parse, which can also be called on its own. Parse goes through the format line, the
 * header words, each header value and the end line, and only then gives the whole text to
 * InputScript for the inputs. MissionLine, EndLine and UpgradesLine build text that Parse reads
 * back, so each must change together with its reader. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.Arcade.Upgrades;

namespace Skyshield.Desktop.Replays;

/// <summary>
/// Reads a replay, checked whole before anything is opened: only a regular file, within
/// <see cref="MaxFileBytes"/>, made by this very build, with every header line and its end line.
/// </summary>
public static class ReplayFile
{
    /// <summary>A replay is small; a mission on the real clock keeps about half a megabyte of frames.</summary>
    public const int MaxFileBytes = (int)InputScript.MaxFileBytes;

    /// <summary>
    /// Shared by EndLine, which writes it, and by Parse, which stops the header at it and looks for
    /// it again on the last line.
    /// </summary>
    private const string EndWord = "end";

    // The header's words in the order they are written; a newer game's extra word is another version's file.
    private static readonly string[] HeaderWords = ["version", "seed", "scene", "size", "clock", "tutorial", "unlimited", "cleared", "daily", "upgrades"];

    // Written only where it says something: a top-ten entry's replay names the frame its mission began.
    private const string MissionWord = "mission";

    /// <summary>
    /// Problems with the file or its content come back as Refused. A null path throws, as does any
    /// exception that StoredFile.IsFileProblem does not recognise.
    /// </summary>
    public static ReplayLoad Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string shown = InputScript.Preview(path, InputScript.PathPreviewLength);
        try
        {
            (string file, FileKind kind) = FileProbe.Resolve(path);
            if (kind == FileKind.Missing)
                return Refuse(shown, "no such file");
            // Checked before the open, because opening something like a named pipe can wait for a
            // writer.
            if (kind != FileKind.Regular)
                return Refuse(shown, $"it is {StoredFile.Describe(kind)}, not a regular file");
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            using MemoryStream? content = StoredFile.ReadBounded(stream, MaxFileBytes);
            // Null here means the content went past the limit, so an oversized file is refused
            // before any decoding.
            if (content is null)
                return Refuse(shown, $"it is larger than {MaxFileBytes / (1024 * 1024)} MiB, more than any replay needs");
            string text;
            try
            {
                // GetBuffer returns the stream's whole backing array, which can be longer than
                // what was read, so the length must be passed. The strict decoder throws on bad
                // bytes instead of replacing them, and that becomes a refusal below.
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content.GetBuffer(), 0, (int)content.Length);
            }
            catch (DecoderFallbackException)
            {
                return Refuse(shown, "it is not a replay of this game");
            }
            return Parse(text, path);
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            return Refuse(shown, StoredFile.Describe(e));
        }
    }

    /// <param name="fileName">Only used in messages.</param>
    public static ReplayLoad Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        string shown = InputScript.Preview(fileName, InputScript.PathPreviewLength);
        // Splitting at line feeds leaves a carriage return on each line of a CRLF file, hence the
        // TrimEnd('\r') wherever a line is read. Split gives at least one element, so lines[0]
        // exists even for empty text.
        string[] lines = text.Split('\n');
        if (!lines[0].TrimEnd('\r').StartsWith(Replay.Magic + " ", StringComparison.Ordinal))
            return Refuse(shown, "it is not a replay of this game");
        // Compared as text, so with format 1 only "1" passes and "01" or "1 " is refused.
        string format = lines[0].TrimEnd('\r')[(Replay.Magic.Length + 1)..];
        if (format != Replay.Format.ToString(CultureInfo.InvariantCulture))
            return Refuse(shown, $"it is in replay format '{InputScript.Preview(format)}', and this game reads format {Replay.Format}");

        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 1;
        // The header runs to the first input; a run given none goes straight to its end line.
        for (; at < lines.Length && lines[at].StartsWith("# ", StringComparison.Ordinal) && !lines[at].StartsWith($"# {EndWord} ", StringComparison.Ordinal); at++)
        {
            // Drops the "# " and splits at the first space only: "# size 1280x720" gives the word
            // "size" and the value "1280x720". A word with no space after it gets an empty value.
            string line = lines[at].TrimEnd('\r')[2..];
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string word = space < 0 ? line : line[..space];
            // TryAdd fails on a repeated word, so duplicates are refused along with unknown words.
            // The index counts from 0, so the message adds 1.
            if (!(HeaderWords.Contains(word) || word == MissionWord) || !header.TryAdd(word, space < 0 ? "" : line[(space + 1)..]))
                return Refuse(shown, $"line {at + 1} is not a header line this game writes");
        }
        // The version first: another build's file may well have other lines.
        if (!header.TryGetValue("version", out string? version))
            return Refuse(shown, "its header has no game version");
        if (version != Replay.GameVersion)
            return Refuse(shown, $"it was recorded by game version '{InputScript.Preview(version)}', and this is version '{InputScript.Preview(Replay.GameVersion)}'");
        // Once this loop passes, the header[...] lookups below cannot throw. The mission word is
        // not in the list and so stays optional.
        foreach (string word in HeaderWords)
            if (!header.ContainsKey(word))
                return Refuse(shown, $"its header has no '{word}' line");

        if (!int.TryParse(header["seed"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            return Refuse(shown, "its seed is not a whole number");
        string scene = header["scene"];
        if (SkyshieldGame.CreateCatalog().IndexOf(scene) < 0)
            return Refuse(shown, $"it names no scene of the game: '{InputScript.Preview(scene)}'");
        if (!TrySize(header["size"], out int width, out int height))
            return Refuse(shown, "its screen size is not WIDTHxHEIGHT");
        int? fps = null;
        if (header["clock"] != "real")
        {
            // NumberStyles.None takes digits only, so "+60" and " 60" are refused. A null fps,
            // left by "real", means the frame times come from the script.
            if (!int.TryParse(header["clock"], NumberStyles.None, CultureInfo.InvariantCulture, out int rate) || rate < 1 || rate > LaunchOptions.MaxFps)
                return Refuse(shown, "its clock is neither 'real' nor a frame rate");
            fps = rate;
        }
        if (!TrySwitch(header["tutorial"], out bool tutorial) || !TrySwitch(header["unlimited"], out bool unlimited))
            return Refuse(shown, "its tutorial and unlimited lines must each say on or off");
        // Null stands for "none" and is kept apart from a stored 0.
        int? cleared = null;
        if (header["cleared"] != "none")
        {
            if (!int.TryParse(header["cleared"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return Refuse(shown, "its cleared line is neither 'none' nor a whole number");
            cleared = value;
        }

        if (!DateOnly.TryParseExact(header["daily"], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly daily))
            return Refuse(shown, "its daily line is not a date such as 2026-12-26");
        if (!TryUpgrades(header["upgrades"], out UpgradesAtStart upgrades))
            return Refuse(shown, "its upgrades line is not the points earned and spent and four steps");

        // Stays 0 when there is no mission line, which Replay takes as a run kept whole.
        long missionFrame = 0;
        if (header.TryGetValue(MissionWord, out string? mission)
            && !long.TryParse(mission, NumberStyles.None, CultureInfo.InvariantCulture, out missionFrame))
            return Refuse(shown, "its mission line is not a frame number");

        // The end line is written last, once the run is over: without it the file was cut short.
        int last = lines.Length - 1;
        // Skips blank lines at the end, such as the one after a final line feed. It stops at index
        // 0, where the format line also has four words but fails the test for the end word.
        while (last > 0 && lines[last].TrimEnd('\r').Length == 0)
            last--;
        string[] end = lines[last].TrimEnd('\r').Split(' ');
        if (end.Length != 4 || end[0] != "#" || end[1] != EndWord || end[3] != "frames"
            || !long.TryParse(end[2], NumberStyles.None, CultureInfo.InvariantCulture, out long frames))
            return Refuse(shown, "it is cut short (its last line is not the end line)");

        switch (InputScript.Parse(text, fileName))
        {
            case ScriptParse.Invalid bad:
                return new ReplayLoad.Refused(bad.Message);
            case ScriptParse.Loaded loaded:
                // On the real clock each frame takes its time from a frame line, so too few would
                // run out before the replay ends. Extra ones pass, and a fixed-rate replay is not
                // counted.
                if (fps is null && CountFrames(loaded.Script) < frames)
                    return Refuse(shown, "it keeps fewer frames than its end line says");
                if (missionFrame > frames)
                    return Refuse(shown, "its mission begins after its last frame");
                return new ReplayLoad.Loaded(new Replay(version, seed, scene, width, height, fps, tutorial, unlimited, cleared, frames, loaded.Script)
                {
                    Daily = daily,
                    Upgrades = upgrades,
                    MissionFrame = missionFrame,
                });
            default:
                throw new InvalidOperationException("Unknown parse result.");
        }
    }

    /// <summary>The header line of the frame a kept mission began at.</summary>
    public static string MissionLine(long frame) => $"# {MissionWord} {frame.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The end line a recorder writes last.</summary>
    public static string EndLine(long frames) => $"# {EndWord} {frames.ToString(CultureInfo.InvariantCulture)} frames";

    /// <summary>
    /// Counts the same commands ReplayClock collects, so the result is the number of ticks that
    /// clock can give.
    /// </summary>
    private static long CountFrames(InputScript script)
    {
        long count = 0;
        foreach (ScriptCommand c in script.Commands)
            if (c.Kind == ScriptCommandKind.Frame)
                count++;
        return count;
    }

    /// <summary>
    /// For "1280x720" the x is at 4, so the width is read from the characters before it and the
    /// height from those after. No x, or one at the very start, fails, and a second x fails as a
    /// non-digit.
    /// </summary>
    private static bool TrySize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x', StringComparison.Ordinal);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= LaunchOptions.MaxSide && height is >= 1 and <= LaunchOptions.MaxSide;
    }

    /// <summary>"EARNED SPENT B R S M", as the recorder writes it: what the shop had when the run began.</summary>
    public static string UpgradesLine(UpgradesAtStart at)
    {
        // Returns the value alone, without the "# upgrades " prefix. TryUpgrades reads by
        // position, so the order here must match it.
        var inv = CultureInfo.InvariantCulture;
        UpgradeLevels l = at.Levels;
        return string.Create(inv, $"{at.Earned} {at.Spent} {l.Blast} {l.Reload} {l.Speed} {l.Magazine}");
    }

    /// <summary>
    /// Takes exactly six numbers split by single spaces: "500 200 1 0 2 3" is 500 earned, 200
    /// spent, then the four steps. A double space makes an empty word and fails.
    /// </summary>
    private static bool TryUpgrades(string text, out UpgradesAtStart at)
    {
        at = default;
        string[] words = text.Split(' ');
        var n = new long[6];
        if (words.Length != n.Length)
            return false;
        // Only the steps, from index 2 on, are capped at UpgradeLevels.Max; digits-only parsing
        // already rules out negatives.
        for (int i = 0; i < n.Length; i++)
            if (!long.TryParse(words[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]) || (i >= 2 && n[i] > UpgradeLevels.Max))
                return false;
        // A run cannot have spent more than it earned; equal amounts pass.
        if (n[1] > n[0])
            return false;
        at = new UpgradesAtStart(n[0], n[1], new UpgradeLevels((int)n[2], (int)n[3], (int)n[4], (int)n[5]));
        return true;
    }

    /// <summary>
    /// Case matters: "On" is refused. The out value is false for "off" and for bad text alike, so
    /// callers must test the result.
    /// </summary>
    private static bool TrySwitch(string text, out bool on)
    {
        on = text == "on";
        return on || text == "off";
    }

    private static ReplayLoad.Refused Refuse(string shown, string reason) => new($"{shown}: cannot play the replay ({reason}).");
}
