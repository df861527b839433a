using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Score;

/// <summary>One line of a chapter's table.</summary>
public sealed record HighScore(int Score, DateOnly Date, int Waves)
{
    /// <summary>The id of the run's replay in the replays folder, when the window kept the run.</summary>
    public string? Replay { get; init; }
}

/// <summary>
/// The ten best results of each chapter, in their own JSON file beside the preferences, as
/// {"1":[{"score":1200,"date":"2026-12-24","waves":5}],"2":[]}; and in a second file of the same
/// shape, each arcade world's under its key ("arcade-city"), its waves the wave the run reached,
/// with the latest daily challenges under theirs ("daily-2026-12-26"), and a later release's
/// worlds kept as they are ("arcade-moon"). The arcade has a file of
/// its own because the chapters' file must stay readable by older releases, which take any key
/// but a chapter's number for damage. Each result reads the file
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
    public const string ArcadeFileName = "arcadescores.json";
    public const int Kept = 10;
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The folder beside the score files where each entry's replay is kept, as ID.replay.</summary>
    public const string ReplayFolder = "replays";
    public const string ReplayExtension = ".replay";

    /// <summary>As a replay may be at most: a run that grew past it keeps none.</summary>
    public const int MaxReplayBytes = 4 * 1024 * 1024;

    /// <summary>What the result panel says of a result the file could not take yet.</summary>
    public const string UnsavedNote = "Not saved yet; kept for this run";

    /// <summary>The chapters the game has; a hand-made file's other chapters are read past and never written back.</summary>
    public static int Chapters => Scenes.Chapters.All.Count;

    // By the file's own keys: "1" to "3" for the chapters, "arcade-city" and the like for the arcade worlds.
    private readonly Dictionary<string, List<HighScore>> tables = new();
    // Arcade tables found in the chapters' file, where a build before the arcade file kept them;
    // they stay there until the arcade file holds them.
    private readonly Dictionary<string, List<HighScore>> strays = new();
    // True for the arcade's file, false for the chapters'.
    private readonly bool arcade;
    private readonly Diagnostics diagnostics;
    private readonly TimeSpan lockWait;
    // Results of this run that the file does not hold yet, oldest first; each save tries them again.
    private readonly List<(string Table, HighScore Entry)> unsaved = new();
    private readonly StoredDocument file;
    private bool memoryOnly;

    private static readonly StoreWords Words = new("High-score file", "scores are kept in memory for this run",
        "starting a fresh table", "the scores of this run are kept in memory and saved with the next result");
    private static readonly StoreWords ArcadeWords = Words with { Title = "Arcade high-score file" };

    private HighScores(string path, Diagnostics diagnostics, TimeSpan lockWait, bool arcade)
    {
        file = new StoredDocument(path, MaxFileBytes, diagnostics, lockWait, arcade ? ArcadeWords : Words);
        (this.arcade, this.diagnostics, this.lockWait) = (arcade, diagnostics, lockWait);
        memoryOnly = path.Length == 0;
        if (!memoryOnly)
            memoryOnly = !Load();
        if (!memoryOnly && strays.Count > 0)
            MoveStraysOut();
    }

    /// <summary>The file of the table; empty when it lives in memory.</summary>
    public string Path => file.Path;

    /// <summary>True while a result of this run is shown but not in the file (it could not be saved).</summary>
    public bool HasUnsaved => unsaved.Count > 0;

    /// <summary>The chapters' tables in the file at <paramref name="path"/>.</summary>
    public static HighScores Open(string path, Diagnostics diagnostics) => new(path, diagnostics, StoredFile.SaveLockWait, arcade: false);

    /// <summary>As <see cref="Open(string, Diagnostics)"/>, waiting <paramref name="lockWait"/> for another copy's lock.</summary>
    internal static HighScores Open(string path, Diagnostics diagnostics, TimeSpan lockWait) => new(path, diagnostics, lockWait, arcade: false);

    /// <summary>The arcade worlds' and the dailies' tables in the file at <paramref name="path"/>.</summary>
    public static HighScores OpenArcade(string path, Diagnostics diagnostics) => new(path, diagnostics, StoredFile.SaveLockWait, arcade: true);

    /// <summary>The chapters' tables in memory.</summary>
    public static HighScores InMemory() => new(string.Empty, new Diagnostics(), TimeSpan.Zero, arcade: false);

    /// <summary>
    /// The table beside <paramref name="preferences"/>, or one in memory when they are in memory:
    /// one per preferences store, so results the file could not take yet stay with the run, read
    /// afresh from the file at each call.
    /// </summary>
    public static HighScores Beside(Preferences preferences, Diagnostics diagnostics) => Tables.Of(preferences, diagnostics);

    /// <summary>As <see cref="Beside"/>, the arcade worlds' and the dailies' tables in <see cref="ArcadeFileName"/>.</summary>
    public static HighScores ArcadeBeside(Preferences preferences, Diagnostics diagnostics)
    {
        // The chapters' file first: arcade tables an earlier build left in it move out on opening.
        Beside(preferences, diagnostics);
        return ArcadeTables.Of(preferences, diagnostics);
    }

    private static readonly StoresBeside<HighScores> Tables = new(FileName, Open, InMemory, static table => table.Refresh());

    private static readonly StoresBeside<HighScores> ArcadeTables = new(ArcadeFileName, OpenArcade,
        static () => new HighScores(string.Empty, new Diagnostics(), TimeSpan.Zero, arcade: true), static table => table.Refresh());

    /// <summary>The file's key of a chapter's table.</summary>
    public static string KeyOf(int chapter) => chapter.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether this file keeps a key's table: the chapters' a chapter the game has, the arcade's a
    /// world or a daily, or a world of a later release, kept as it is and written back.
    /// </summary>
    private bool IsKept(string key) => arcade
        ? IsArcadeKey(key) || IsLaterWorldKey(key)
        : int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= 1 && number <= Chapters;

    private static bool IsArcadeKey(string key) =>
        Arcade.ArcadeWorlds.All.Any(w => w.TableKey == key) || Arcade.ArcadeDaily.DateOfKey(key) is not null;

    // A world this build does not have, named as the arcade names its worlds ("arcade-moon"): a
    // later release's table, which a player going back a version must not lose.
    private static bool IsLaterWorldKey(string key) =>
        key.StartsWith(WorldKeyPrefix, StringComparison.Ordinal) && key.Length > WorldKeyPrefix.Length && key.Length <= 40
        && key.AsSpan(WorldKeyPrefix.Length).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyz0123456789") < 0;

    private const string WorldKeyPrefix = "arcade-";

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
    public int Add(int chapter, HighScore entry, string? replay = null) => Add(KeyOf(chapter), entry, replay);

    /// <summary>
    /// As <see cref="Add(int, HighScore, string)"/>, into the table of a key. A result that makes the table
    /// with the text of its run's <paramref name="replay"/> keeps it in the replays folder, under
    /// an id its row names; entries that fall off take their replay with them.
    /// </summary>
    public int Add(string chapter, HighScore entry, string? replay = null)
    {
        // An arcade table in the chapters' file would spoil it for older releases; a chapter's in the arcade's would never be written.
        if (IsArcadeKey(chapter) != arcade)
            throw new ArgumentException($"{(arcade ? ArcadeFileName : FileName)} keeps no table \"{chapter}\"", nameof(chapter));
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
        HashSet<string> before = ReplayIds();
        // The id goes in first: only a result that makes the table is worth writing its replay for.
        string? id = !memoryOnly && replay is not null && Encoding.UTF8.GetByteCount(replay) <= MaxReplayBytes ? NewReplayId() : null;
        if (id is not null)
            unsaved[^1] = (chapter, entry with { Replay = id });
        int place = EnterUnsaved();
        if (id is not null && (place == 0 || !KeepReplay(id, replay!)))
            ForgetReplay(chapter, id);
        if (!memoryOnly && strays.Count > 0)
            MoveStrays();
        if (!memoryOnly && SaveAndPrune(before))
            unsaved.Clear();
        return place;
    }

    /// <summary>The file of an entry's replay; null when it has none, or its file is gone.</summary>
    public string? ReplayOf(HighScore entry)
    {
        if (entry.Replay is null || memoryOnly || Path.Length == 0)
            return null;
        string path = ReplayPath(entry.Replay);
        return File.Exists(path) ? path : null;
    }

    private string ReplayPath(string id) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, ReplayFolder, id + ReplayExtension);

    /// <summary>Eight lowercase hex digits, drawn apart from the game's seeded dice so no seeded run changes.</summary>
    private string NewReplayId()
    {
        while (true)
        {
            string id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
            if (!File.Exists(ReplayPath(id)) && !ReplayIds().Contains(id))
                return id;
        }
    }

    /// <summary>Only ids this game makes: a hand-edited "replay" never reaches outside the folder.</summary>
    private static bool IsReplayId(string? id) =>
        id is { Length: >= 1 and <= 16 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'z');

    private HashSet<string> ReplayIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (List<HighScore> list in tables.Values)
            foreach (HighScore row in list)
                if (row.Replay is not null)
                    ids.Add(row.Replay);
        return ids;
    }

    /// <summary>Writes a replay under its id; a folder or disk that will not take it leaves the entry without one.</summary>
    private bool KeepReplay(string id, string replay)
    {
        string path = ReplayPath(id);
        try
        {
            StoredFile.WriteAtomically(path, Encoding.UTF8.GetBytes(replay));
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            diagnostics.Warn($"The replay of this result could not be kept in {StoredFile.Quote(path)} ({StoredFile.Describe(e)}); the result is kept without it.");
            return false;
        }
    }

    /// <summary>Takes the id off a row, in the table and in the unsaved results, and its file if it was written.</summary>
    private void ForgetReplay(string chapter, string id)
    {
        StoredFile.TryDelete(ReplayPath(id));
        List<HighScore> list = ListOf(chapter);
        for (int i = 0; i < list.Count; i++)
            if (list[i].Replay == id)
                list[i] = list[i] with { Replay = null };
        for (int i = 0; i < unsaved.Count; i++)
            if (unsaved[i].Entry.Replay == id)
                unsaved[i] = (unsaved[i].Table, unsaved[i].Entry with { Replay = null });
    }

    /// <summary>Saves, and once the file no longer names them, removes the replays of the entries that fell off.</summary>
    private bool SaveAndPrune(HashSet<string> before)
    {
        if (!Save())
            return false;
        before.ExceptWith(ReplayIds());
        foreach (string id in before)
            StoredFile.TryDelete(ReplayPath(id));
        return true;
    }

    /// <summary>Under the lock, moves the arcade tables this file holds to the arcade's file, and writes this one without them.</summary>
    private void MoveStraysOut()
    {
        using FileStream? held = file.Lock();
        if (held is null)
            return;
        memoryOnly = !Load();
        if (!memoryOnly && strays.Count > 0 && MoveStrays())
            Save();
    }

    /// <summary>Hands the strays to the arcade's file beside this one; true once it holds them.</summary>
    private bool MoveStrays()
    {
        string beside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, ArcadeFileName);
        if (!new HighScores(beside, diagnostics, lockWait, arcade: true).Take(strays))
            return false;
        strays.Clear();
        return true;
    }

    /// <summary>
    /// Enters another file's tables under this file's lock and saves; a line already here is not
    /// entered again, so a move cut short and done over leaves no doubles.
    /// </summary>
    private bool Take(Dictionary<string, List<HighScore>> moved)
    {
        if (memoryOnly)
            return false;
        using FileStream? held = file.Lock();
        if (held is null)
            return false;
        memoryOnly = !Load();
        if (memoryOnly)
            return false;
        HashSet<string> before = ReplayIds();
        foreach ((string key, List<HighScore> rows) in moved)
            foreach (HighScore row in rows)
                if (!Table(key).Contains(row))
                    Enter(key, row);
        return SaveAndPrune(before);
    }

    /// <summary>The file's table again, with this run's unsaved results in it.</summary>
    private void Refresh()
    {
        if (memoryOnly)
            return;
        memoryOnly = !Load();
        if (!memoryOnly && strays.Count > 0)
            MoveStraysOut();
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

    private List<HighScore> ListOf(string chapter) => ListOf(tables, chapter);

    private static List<HighScore> ListOf(Dictionary<string, List<HighScore>> of, string chapter)
    {
        if (!of.TryGetValue(chapter, out List<HighScore>? list))
            of[chapter] = list = new List<HighScore>();
        return list;
    }

    private bool Load() => file.Load(Parse, () => { tables.Clear(); strays.Clear(); });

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
                int number = 0;
                bool numbered = !arcade && int.TryParse(chapter.Name, NumberStyles.None, CultureInfo.InvariantCulture, out number);
                bool arcadeKey = !numbered && (IsArcadeKey(chapter.Name) || arcade && IsLaterWorldKey(chapter.Name));
                if (!(numbered || arcadeKey) || chapter.Value.ValueKind != JsonValueKind.Array)
                    return arcade
                        ? $"\"{TextPreview.Of(chapter.Name)}\" is not an arcade world or a daily challenge with a list of scores"
                        : $"\"{TextPreview.Of(chapter.Name)}\" is not a chapter with a list of scores";
                // A chapter the game does not have is nobody's table: it is left out, and so never written back.
                if (numbered && !IsKept(chapter.Name))
                    continue;
                List<HighScore> list = ListOf(arcadeKey && !arcade ? strays : tables, chapter.Name);
                string which = arcadeKey ? $"a score of {chapter.Name}" : $"a score of chapter {number}";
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
        // Read past like any other field it does not know, a replay id this game would not write is none.
        string? replay = row.TryGetProperty("replay", out JsonElement id) && id.ValueKind == JsonValueKind.String && IsReplayId(id.GetString())
            ? id.GetString()
            : null;
        line = new HighScore(points, day, reached) { Replay = replay };
        return null;
    }

    private bool Save() => file.Save(Serialize());

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // The chapters by number, as the file has always had them; the arcade's tables by name, and
            // in the chapters' file only those the arcade's file could not take yet, so none is lost.
            foreach (string chapter in tables.Keys.Concat(strays.Keys).OrderBy(ChapterNumber).ThenBy(k => k, StringComparer.Ordinal))
            {
                bool kept = IsKept(chapter);
                if (!kept && !strays.ContainsKey(chapter))
                    continue;
                writer.WriteStartArray(chapter);
                foreach (HighScore row in kept ? tables[chapter] : strays[chapter])
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("score", row.Score);
                    writer.WriteString("date", row.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    writer.WriteNumber("waves", row.Waves);
                    if (row.Replay is not null)
                        writer.WriteString("replay", row.Replay);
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
