using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using IOPath = System.IO.Path;

namespace Skyshield.Game.Score;

/// <summary>One line of a chapter's table.</summary>
public sealed record HighScore(int Score, DateOnly Date, int Waves);

/// <summary>
/// The ten best results of each chapter, in their own JSON file beside the preferences, as
/// {"1":[{"score":1200,"date":"2026-12-24","waves":5}],"2":[]}. Each result read the file
/// afresh, adds itself and writes the whole table back by rename under a lock file beside it,
/// so two copies of the game finishing at once keep both results in a whole, valid file. A damaged file is kept aside as .corrupt
/// and the table starts fresh; a file that cannot be read, or is not a regular file, is left
/// alone and the table lives in memory for the run.
/// </summary>
public sealed class HighScores
{
    public const string FileName = "highscores.json";
    public const int Kept = 10;
    public const int MaxFileBytes = 256 * 1024;
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private readonly Dictionary<int, List<HighScore>> tables = new();
    private readonly Diagnostics diagnostics;
    private bool memoryOnly;
    private bool failureReported;

    private HighScores(string path, Diagnostics diagnostics)
    {
        Path = path;
        this.diagnostics = diagnostics;
        memoryOnly = path.Length == 0;
        if (!memoryOnly)
            memoryOnly = !Load();
    }

    /// <summary>The file of the table; empty when it lives in memory.</summary>
    public string Path { get; }

    public static HighScores Open(string path, Diagnostics diagnostics) => new(path, diagnostics);

    public static HighScores InMemory() => new(string.Empty, new Diagnostics());

    /// <summary>The table beside <paramref name="preferences"/>, or one in memory when they are in memory.</summary>
    public static HighScores Beside(Preferences preferences, Diagnostics diagnostics) =>
        preferences.Path.Length == 0
            ? InMemoryTables.GetValue(preferences, _ => InMemory())
            : Open(IOPath.Combine(IOPath.GetDirectoryName(IOPath.GetFullPath(preferences.Path))!, FileName), diagnostics);

    // Preferences in memory keep one table for as long as they live, so the menu sees the missions of the run.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Preferences, HighScores> InMemoryTables = new();

    /// <summary>Best first; equal scores keep the earlier one ahead.</summary>
    public IReadOnlyList<HighScore> Table(int chapter) =>
        tables.TryGetValue(chapter, out List<HighScore>? list) ? list : Array.Empty<HighScore>();

    public int Best(int chapter) => Table(chapter) is { Count: > 0 } t ? t[0].Score : 0;

    /// <summary>Enters a result, and returns its place from 1, or 0 when it did not make the table.</summary>
    public int Add(int chapter, HighScore entry)
    {
        // Another copy of the game may have written since we read; the lock keeps its write
        // from landing between our read and ours, which would drop one of the two results.
        using FileStream? held = memoryOnly ? null : StoredFile.TryLock(Path, LockWait, out _);
        if (!memoryOnly)
            memoryOnly = !Load();
        List<HighScore> list = ListOf(chapter);
        int at = 0;
        while (at < list.Count && list[at].Score >= entry.Score)
            at++;
        if (at >= Kept)
            return 0;
        list.Insert(at, entry);
        if (list.Count > Kept)
            list.RemoveRange(Kept, list.Count - Kept);
        if (!memoryOnly)
            Save();
        return at + 1;
    }

    private List<HighScore> ListOf(int chapter)
    {
        if (!tables.TryGetValue(chapter, out List<HighScore>? list))
            tables[chapter] = list = new List<HighScore>();
        return list;
    }

    private bool Load()
    {
        tables.Clear();
        string target;
        string? damage;
        try
        {
            (target, FileKind kind) = FileProbe.Resolve(Path);
            if (kind == FileKind.Regular || kind == FileKind.Missing)
                StoredFile.RemoveStaleTemps(target);
            if (kind == FileKind.Missing)
                return true;
            if (kind != FileKind.Regular)
            {
                diagnostics.Warn($"High-score file {StoredFile.Quote(Path)} is {StoredFile.Describe(kind)}, not a regular file; "
                    + "it is left as it is, and scores are kept in memory for this run.");
                return false;
            }
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            using MemoryStream? content = StoredFile.ReadBounded(stream, MaxFileBytes);
            damage = content is null ? $"larger than {MaxFileBytes / 1024} KB" : Parse(content.GetBuffer().AsMemory(0, (int)content.Length));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            diagnostics.Warn($"High-score file {StoredFile.Quote(Path)} could not be read ({StoredFile.Describe(e)}); "
                + "it is left as it is, and scores are kept in memory for this run.");
            return false;
        }

        if (damage is null)
            return true;
        tables.Clear();
        if (StoredFile.TryMoveAside(target, out string? kept, out string? moveError))
        {
            diagnostics.Warn($"High-score file {StoredFile.Quote(Path)} is damaged ({damage}); "
                + $"starting a fresh table and keeping the bad file as {StoredFile.Quote(kept)}.");
            return true;
        }
        diagnostics.Warn($"High-score file {StoredFile.Quote(Path)} is damaged ({damage}) and could not be moved aside "
            + $"({moveError}); scores are kept in memory for this run so the file is left as it is.");
        return false;
    }

    /// <summary>Fills the tables and returns null, or says what is wrong with the file.</summary>
    private string? Parse(ReadOnlyMemory<byte> json)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (json.Span.StartsWith(bom))
            json = json[bom.Length..];
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            foreach (JsonProperty chapter in document.RootElement.EnumerateObject())
            {
                if (!int.TryParse(chapter.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                    || chapter.Value.ValueKind != JsonValueKind.Array)
                    return $"\"{TextPreview.Of(chapter.Name)}\" is not a chapter with a list of scores";
                List<HighScore> list = ListOf(number);
                foreach (JsonElement row in chapter.Value.EnumerateArray())
                {
                    if (row.ValueKind != JsonValueKind.Object
                        || !row.TryGetProperty("score", out JsonElement score) || !score.TryGetInt32(out int points)
                        || !row.TryGetProperty("waves", out JsonElement waves) || !waves.TryGetInt32(out int reached)
                        || !row.TryGetProperty("date", out JsonElement date) || date.ValueKind != JsonValueKind.String
                        || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day))
                        return $"a score of chapter {number} is not a score, a date and waves";
                    list.Add(new HighScore(points, day, reached));
                }
                // Whatever the file says, the table is shown best first and ten long.
                HighScore[] sorted = list.OrderByDescending(r => r.Score).ToArray();
                list.Clear();
                list.AddRange(sorted);
                if (list.Count > Kept)
                    list.RemoveRange(Kept, list.Count - Kept);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "not valid JSON";
        }
        return null;
    }

    private void Save()
    {
        try
        {
            (string target, FileKind kind) = FileProbe.Resolve(Path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                ReportSaveFailure($"{StoredFile.Quote(target)} is {StoredFile.Describe(kind)}, not a regular file");
                return;
            }
            StoredFile.WriteAtomically(target, Serialize());
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            ReportSaveFailure(StoredFile.Describe(e));
        }
    }

    private void ReportSaveFailure(string reason)
    {
        if (failureReported)
            return;
        failureReported = true;
        diagnostics.Warn($"High-score file {StoredFile.Quote(Path)} could not be saved ({reason}); the scores of this run may not be kept.");
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (int chapter in tables.Keys.Order())
            {
                writer.WriteStartArray(chapter.ToString(CultureInfo.InvariantCulture));
                foreach (HighScore row in tables[chapter])
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("score", row.Score);
                    writer.WriteString("date", row.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    writer.WriteNumber("waves", row.Waves);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }
}
