using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Score;

/// <summary>One line of a chapter's table.</summary>
public sealed record HighScore(int Score, DateOnly Date, int Waves);

/// <summary>
/// The ten best results of each chapter, in their own JSON file beside the preferences, as
/// {"1":[{"score":1200,"date":"2026-12-24","waves":5}],"2":[]}, and each arcade world's under its
/// key ("arcade-city"), its waves the wave the run reached, and the latest daily challenges under
/// theirs ("daily-2026-12-26"). Each result reads the file
/// afresh, adds itself and writes the whole table back by rename under a lock file beside it,
/// so two copies of the game finishing at once keep both results in a whole, valid file. A
/// result is never written without the lock: when another copy holds it too long, the result
/// stays in memory, is shown, and goes into the file with the next result of the run. A damaged
/// file is kept aside as .corrupt and the table starts fresh; a file that cannot be read, or is
/// not a regular file, is left alone and the table lives in memory for the run.
/// </summary>
public sealed class HighScores
{
    public const string FileName = "highscores.json";
    public const int Kept = 10;
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>What the result panel says of a result the file could not take yet.</summary>
    public const string UnsavedNote = "Not saved yet; kept for this run";

    /// <summary>The chapters the game has; a hand-made file's other chapters are read past and never written back.</summary>
    public static int Chapters => Scenes.Chapters.All.Count;

    // By the file's own keys: "1" to "3" for the chapters, "arcade-city" and the like for the arcade worlds.
    private readonly Dictionary<string, List<HighScore>> tables = new();
    // Results of this run that the file does not hold yet, oldest first; each save tries them again.
    private readonly List<(string Table, HighScore Entry)> unsaved = new();
    private readonly StoredDocument file;
    private bool memoryOnly;

    private static readonly StoreWords Words = new("High-score file", "scores are kept in memory for this run",
        "starting a fresh table", "the scores of this run are kept in memory and saved with the next result");

    private HighScores(string path, Diagnostics diagnostics, TimeSpan lockWait)
    {
        file = new StoredDocument(path, MaxFileBytes, diagnostics, lockWait, Words);
        memoryOnly = path.Length == 0;
        if (!memoryOnly)
            memoryOnly = !Load();
    }

    /// <summary>The file of the table; empty when it lives in memory.</summary>
    public string Path => file.Path;

    /// <summary>True while a result of this run is shown but not in the file (it could not be saved).</summary>
    public bool HasUnsaved => unsaved.Count > 0;

    public static HighScores Open(string path, Diagnostics diagnostics) => new(path, diagnostics, StoredFile.SaveLockWait);

    /// <summary>As <see cref="Open(string, Diagnostics)"/>, waiting <paramref name="lockWait"/> for another copy's lock.</summary>
    internal static HighScores Open(string path, Diagnostics diagnostics, TimeSpan lockWait) => new(path, diagnostics, lockWait);

    public static HighScores InMemory() => new(string.Empty, new Diagnostics(), TimeSpan.Zero);

    /// <summary>
    /// The table beside <paramref name="preferences"/>, or one in memory when they are in memory:
    /// one per preferences store, so results the file could not take yet stay with the run, read
    /// afresh from the file at each call.
    /// </summary>
    public static HighScores Beside(Preferences preferences, Diagnostics diagnostics) => Tables.Of(preferences, diagnostics);

    private static readonly StoresBeside<HighScores> Tables = new(FileName, Open, InMemory, static table => table.Refresh());

    /// <summary>The file's key of a chapter's table.</summary>
    public static string KeyOf(int chapter) => chapter.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a key names a table the game keeps: a chapter it has, or an arcade world.</summary>
    private static bool IsKept(string key) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            ? number >= 1 && number <= Chapters
            : Arcade.ArcadeWorlds.All.Any(w => w.TableKey == key) || Arcade.ArcadeDaily.DateOfKey(key) is not null;

    // Orders the chapters by number, ahead of every other table.
    private static int ChapterNumber(string key) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int number) ? number : int.MaxValue;

    /// <summary>Best first; equal scores keep the earlier one ahead.</summary>
    public IReadOnlyList<HighScore> Table(int chapter) => Table(KeyOf(chapter));

    /// <summary>A table by its key in the file (an arcade world's: "arcade-city").</summary>
    public IReadOnlyList<HighScore> Table(string key) =>
        tables.TryGetValue(key, out List<HighScore>? list) ? list : Array.Empty<HighScore>();

    public int Best(int chapter) => Best(KeyOf(chapter));

    public int Best(string key) => Table(key) is { Count: > 0 } t ? t[0].Score : 0;

    /// <summary>Enters a result, and returns its place from 1, or 0 when it did not make the table (a score of 0 never does).</summary>
    public int Add(int chapter, HighScore entry) => Add(KeyOf(chapter), entry);

    /// <summary>As <see cref="Add(int, HighScore)"/>, into the table of a key.</summary>
    public int Add(string chapter, HighScore entry)
    {
        // A run that downed nothing is no result to rank, and no reason to touch the file.
        if (entry.Score <= 0)
            return 0;
        if (Path.Length == 0)
            return Enter(chapter, entry);
        unsaved.Add((chapter, entry));
        if (memoryOnly)
            return Enter(chapter, entry);

        // Another copy of the game may have written since we read; the lock keeps its write
        // from landing between our read and ours, which would drop one of the two results.
        using FileStream? held = file.Lock();
        if (held is null)
            return Enter(chapter, entry);
        memoryOnly = !Load();
        int place = EnterUnsaved();
        if (!memoryOnly && Save())
            unsaved.Clear();
        return place;
    }

    /// <summary>The file's table again, with this run's unsaved results in it.</summary>
    private void Refresh()
    {
        if (memoryOnly)
            return;
        memoryOnly = !Load();
        EnterUnsaved();
    }

    /// <summary>Enters the unsaved results, and returns the place of the last one.</summary>
    private int EnterUnsaved()
    {
        int place = 0;
        foreach ((string chapter, HighScore entry) in unsaved)
            place = Enter(chapter, entry);
        return place;
    }

    private int Enter(string chapter, HighScore entry)
    {
        List<HighScore> list = ListOf(chapter);
        int at = 0;
        while (at < list.Count && list[at].Score >= entry.Score)
            at++;
        if (at >= Kept)
            return 0;
        list.Insert(at, entry);
        if (list.Count > Kept)
            list.RemoveRange(Kept, list.Count - Kept);
        DropOldDailies();
        // A date older than every daily kept has no table to be placed in.
        return tables.ContainsKey(chapter) ? at + 1 : 0;
    }

    /// <summary>Keeps the latest dailies only, so a year of daily runs does not outgrow the file's bound.</summary>
    private void DropOldDailies()
    {
        int dailies = 0;
        foreach (string key in tables.Keys)
            if (Arcade.ArcadeDaily.DateOfKey(key) is not null)
                dailies++;
        if (dailies <= Arcade.ArcadeDaily.KeptDays)
            return;
        string[] old = tables.Keys.Where(k => Arcade.ArcadeDaily.DateOfKey(k) is not null)
            .OrderByDescending(k => Arcade.ArcadeDaily.DateOfKey(k)).Skip(Arcade.ArcadeDaily.KeptDays).ToArray();
        foreach (string key in old)
            tables.Remove(key);
    }

    private List<HighScore> ListOf(string chapter)
    {
        if (!tables.TryGetValue(chapter, out List<HighScore>? list))
            tables[chapter] = list = new List<HighScore>();
        return list;
    }

    private bool Load() => file.Load(Parse, tables.Clear);

    /// <summary>Fills the tables and returns null, or says what is wrong with the file.</summary>
    private string? Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            foreach (JsonProperty chapter in document.RootElement.EnumerateObject())
            {
                bool numbered = int.TryParse(chapter.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number);
                bool arcade = !numbered && IsKept(chapter.Name);
                if (!(numbered || arcade) || chapter.Value.ValueKind != JsonValueKind.Array)
                    return $"\"{TextPreview.Of(chapter.Name)}\" is not a chapter with a list of scores";
                // A chapter the game does not have is nobody's table: it is left out, and so never written back.
                if (!IsKept(chapter.Name))
                    continue;
                List<HighScore> list = ListOf(chapter.Name);
                string which = arcade ? $"a score of {chapter.Name}" : $"a score of chapter {number}";
                foreach (JsonElement row in chapter.Value.EnumerateArray())
                {
                    if (ReadRow(row, which, out HighScore? line) is string problem)
                        return problem;
                    list.Add(line!);
                }
                // Whatever the file says, the table is shown best first and ten long.
                HighScore[] sorted = list.OrderByDescending(r => r.Score).ToArray();
                list.Clear();
                list.AddRange(sorted);
                if (list.Count > Kept)
                    list.RemoveRange(Kept, list.Count - Kept);
            }
            DropOldDailies();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "not valid JSON";
        }
        return null;
    }

    /// <summary>One line of a table, or what is wrong with it.</summary>
    private static string? ReadRow(JsonElement row, string which, out HighScore? line)
    {
        line = null;
        if (row.ValueKind != JsonValueKind.Object
            || !row.TryGetProperty("score", out JsonElement score)
            || !row.TryGetProperty("date", out JsonElement date)
            || !row.TryGetProperty("waves", out JsonElement waves))
            return $"{which} is not a score, a date and waves";
        if (score.ValueKind != JsonValueKind.Number || !score.TryGetInt32(out int points))
            return $"{which} is not a whole number";
        if (points < 0)
            return $"{which} is negative";
        if (waves.ValueKind != JsonValueKind.Number || !waves.TryGetInt32(out int reached))
            return $"the waves of {which} are not a whole number";
        // Every mission starts in wave 1.
        if (reached < 1)
            return $"the waves of {which} are fewer than 1";
        if (date.ValueKind != JsonValueKind.String
            || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day))
            return $"the date of {which} is not a date such as 2026-12-24";
        line = new HighScore(points, day, reached);
        return null;
    }

    private bool Save() => file.Save(Serialize());

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // The chapters first, by number, as the file has always had them; then the arcade worlds.
            foreach (string chapter in tables.Keys.OrderBy(ChapterNumber).ThenBy(k => k, StringComparer.Ordinal))
            {
                if (!IsKept(chapter))
                    continue;
                writer.WriteStartArray(chapter);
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
