using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using IOPath = System.IO.Path;

namespace Skyshield.Engine.Storage;

/// <summary>
/// Persistent integer settings and progress, kept in one JSON object file such as
/// {"sound":1,"ChaptersCleared":0}. Every change is written through at once, and no file
/// problem ever reaches the game: trouble becomes one line in <see cref="Diagnostics"/>.
/// Only a regular file is ever read, moved aside or replaced; a link is written through to the
/// file it names, and anything else at the path is left alone.
/// Several copies of the game may share the file: a save takes the lock beside it, reads what
/// is there now and writes only the keys this copy changed on top (rising keys keep the larger
/// value), so no copy undoes another's changes. A save that cannot have the lock is not written;
/// its changes stay in memory and go with the next save.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Far beyond any real preferences file: a bigger one is damaged, and is never read whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public const string FolderName = "skyshield";


    private readonly OrderedDictionary<string, int> values = new(StringComparer.Ordinal);
    // Keys this copy set that the file does not hold yet.
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly Diagnostics diagnostics;
    private readonly Func<string, Stream> openRead;
    private readonly PreferenceRules rules;
    private readonly TimeSpan lockWait;
    private readonly object gate = new();

    // Set when the file must not be touched again this run: it could not be read, could not be
    // moved aside, or is not a regular file. Saving would destroy what is there.
    private readonly bool memoryOnly;
    private bool saveFailureReported;

    private Preferences(string path, Diagnostics diagnostics, bool persistent, Func<string, Stream> openRead,
        PreferenceRules rules, TimeSpan lockWait)
    {
        Path = path;
        this.diagnostics = diagnostics;
        this.openRead = openRead;
        this.rules = rules;
        this.lockWait = lockWait;
        memoryOnly = !persistent || !Load();
    }

    /// <summary>The file these preferences live in; empty for an <see cref="InMemory"/> store.</summary>
    public string Path { get; }

    /// <summary>Loads <paramref name="path"/>; a missing file is an empty store.</summary>
    /// <param name="rules">Which keys the file keeps and how messages name it; by default every key, as "Preferences file".</param>
    public static Preferences Open(string path, Diagnostics diagnostics, PreferenceRules? rules = null) =>
        Open(path, diagnostics, OpenForReading, rules ?? PreferenceRules.Any, StoredFile.SaveLockWait);

    /// <summary>As <see cref="Open(string, Diagnostics, PreferenceRules?)"/>, with the file opened for reading by <paramref name="openRead"/>.</summary>
    internal static Preferences Open(string path, Diagnostics diagnostics, Func<string, Stream> openRead) =>
        Open(path, diagnostics, openRead, PreferenceRules.Any, StoredFile.SaveLockWait);

    /// <summary>As <see cref="Open(string, Diagnostics, PreferenceRules?)"/>, waiting <paramref name="lockWait"/> for another copy's lock.</summary>
    internal static Preferences Open(string path, Diagnostics diagnostics, PreferenceRules rules, TimeSpan lockWait) =>
        Open(path, diagnostics, OpenForReading, rules, lockWait);

    private static Preferences Open(string path, Diagnostics diagnostics, Func<string, Stream> openRead, PreferenceRules rules, TimeSpan lockWait)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(diagnostics);
        ArgumentNullException.ThrowIfNull(openRead);
        ArgumentNullException.ThrowIfNull(rules);
        return new Preferences(IOPath.GetFullPath(path), diagnostics, persistent: true, openRead, rules, lockWait);
    }

    /// <summary>A store that starts empty and never touches the disk: headless runs and tests.</summary>
    public static Preferences InMemory() =>
        new(string.Empty, new Diagnostics(), persistent: false, OpenForReading, PreferenceRules.Any, TimeSpan.Zero);

    /// <summary>
    /// Loads the preferences file at the usual place for this user (<see cref="DefaultPath(Func{string, string?})"/>).
    /// With no home folder to put it in, the store lives in memory, and that is said once.
    /// </summary>
    public static Preferences OpenDefault(Diagnostics diagnostics, PreferenceRules? rules = null) =>
        OpenDefault(diagnostics, rules ?? PreferenceRules.Any, Environment.GetEnvironmentVariable, AccountHome.Find);

    /// <summary>As <see cref="OpenDefault(Diagnostics, PreferenceRules?)"/>, with the environment and the account's home passed in.</summary>
    internal static Preferences OpenDefault(Diagnostics diagnostics, PreferenceRules rules, Func<string, string?> getEnv, Func<string?> accountHome)
    {
        ArgumentNullException.ThrowIfNull(diagnostics);
        if (DefaultPath(getEnv, accountHome) is string path)
            return Open(path, diagnostics, rules);

        // Anywhere else would be a folder the player never chose, such as wherever the game was started.
        diagnostics.Warn("No home folder was found (HOME is unset or not an absolute path, and the account has none), "
            + "so everything the game keeps is kept in memory for this run.");
        return InMemory();
    }

    /// <summary>
    /// What sits at <paramref name="path"/> when the store would refuse it ("a named pipe",
    /// "a folder"), or null when it is a regular file, a link to one, or nothing yet. A path the
    /// system will not let us look at is not refused here: opening it says why.
    /// </summary>
    public static string? RefusalReason(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            FileKind kind = Locate(IOPath.GetFullPath(path)).Kind;
            return kind is FileKind.Missing or FileKind.Regular ? null : Describe(kind);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return null;
        }
    }

    /// <summary>
    /// $XDG_CONFIG_HOME/skyshield/preferences.json when that variable holds an absolute path,
    /// else $HOME/.config/skyshield/preferences.json when HOME is absolute, else the same under the
    /// home folder of the account, or null when there is none of these. The lookup is passed in so
    /// the rule can be checked without touching the real environment.
    /// </summary>
    public static string? DefaultPath(Func<string, string?> getEnv) => DefaultPath(getEnv, AccountHome.Find);

    /// <summary>As <see cref="DefaultPath(Func{string, string?})"/>, with the account's home folder found by <paramref name="accountHome"/>.</summary>
    public static string? DefaultPath(Func<string, string?> getEnv, Func<string?> accountHome)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentNullException.ThrowIfNull(accountHome);

        // A relative path in either variable is invalid and must be ignored, not resolved against the cwd.
        string? configHome = Absolute(getEnv("XDG_CONFIG_HOME"));
        if (configHome is null)
        {
            string? home = Absolute(getEnv("HOME")) ?? Absolute(accountHome());
            if (home is null)
                return null;
            configHome = IOPath.Combine(home, ".config");
        }

        return IOPath.Combine(configHome, FolderName, FileName);
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && IOPath.IsPathFullyQualified(path) ? path : null;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out int current) && current == value)
                return;
            values[key] = value;
            // A key the file does not keep lives for this run only.
            if (memoryOnly || !rules.Keeps(key))
                return;
            changed.Add(key);
            Save();
        }
    }

    /// <summary>Returns false when the store must not touch the file for the rest of this run.</summary>
    private bool Load()
    {
        string target;
        string? damage;
        var read = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        try
        {
            (target, FileKind kind) = Locate(Path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                diagnostics.Warn($"{rules.Title} {Quote(Path)} is {Describe(kind)}, not a regular file; "
                    + "it is left as it is, and settings are kept in memory for this run.");
                return false;
            }

            StoredFile.RemoveStaleTemps(target);
            if (kind == FileKind.Missing)
                return true;
            damage = Read(target, read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Gone between the look and the read: as good as missing.
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // Not read is not damaged: the values in it may be fine, so it stays exactly as it is.
            diagnostics.Warn($"{rules.Title} {Quote(Path)} could not be read ({Describe(e)}); "
                + "it is left as it is, and settings are kept in memory for this run.");
            return false;
        }

        if (damage is null)
        {
            // Only a whole, valid file gives the store its values.
            KeepKnown(read, values);
            return true;
        }

        if (TryMoveAside(target, out string? kept, out string? moveError))
        {
            diagnostics.Warn($"{rules.Title} {Quote(Path)} is damaged ({damage}); "
                + $"starting with defaults and keeping the bad file as {Quote(kept)}.");
            return true;
        }

        diagnostics.Warn($"{rules.Title} {Quote(Path)} is damaged ({damage}) and could not be moved aside "
            + $"({moveError}); starting with defaults, and settings will not be saved this run so the file is left as it is.");
        return false;
    }

    /// <summary>The file that really holds the preferences: a link kept elsewhere stays a link.</summary>
    private static (string Path, FileKind Kind) Locate(string path) => FileProbe.Resolve(path);

    private static Stream OpenForReading(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    /// <summary>Fills <paramref name="into"/> from <paramref name="target"/> and returns null, or says what is wrong with the file.</summary>
    private string? Read(string target, OrderedDictionary<string, int> into)
    {
        using Stream stream = openRead(target);
        using MemoryStream? content = StoredFile.ReadBounded(stream, MaxFileBytes);
        if (content is null)
            return $"larger than {MaxFileBytes / (1024 * 1024)} MB";

        return Parse(content.GetBuffer().AsMemory(0, (int)content.Length), into);
    }

    private void KeepKnown(OrderedDictionary<string, int> from, OrderedDictionary<string, int> into)
    {
        foreach (KeyValuePair<string, int> entry in from)
            if (rules.Keeps(entry.Key))
                into[entry.Key] = entry.Value;
    }

    /// <summary>Fills <paramref name="into"/> and returns null, or says what is wrong with the file.</summary>
    private static string? Parse(ReadOnlyMemory<byte> json, OrderedDictionary<string, int> into)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (json.Span.StartsWith(bom))
            json = json[bom.Length..];
        if (json.IsEmpty)
            return "the file is empty";

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return "not valid JSON";
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object";

            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int value))
                    return $"the value of \"{TextPreview.Of(member.Name)}\" is not a 32-bit integer";
                into[member.Name] = value;
            }
        }

        return null;
    }

    private void Save()
    {
        try
        {
            // Looked up on every save: the target is what the link names now.
            (string target, FileKind kind) = Locate(Path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                ReportSaveFailure($"{Quote(target)} is {Describe(kind)}, not a regular file");
                return;
            }

            // Another copy may be saving too: without the lock its write could land between our
            // read and ours, so no lock means no write.
            using FileStream? held = StoredFile.TryLock(Path, lockWait, out string? busy);
            if (held is null)
            {
                ReportSaveFailure(busy!);
                return;
            }

            var merged = new OrderedDictionary<string, int>(StringComparer.Ordinal);
            if (kind == FileKind.Regular && !ReadForMerge(target, merged))
                return;
            foreach (string key in changed)
            {
                int mine = values[key];
                merged[key] = rules.Rises(key) && merged.TryGetValue(key, out int theirs) ? Math.Max(mine, theirs) : mine;
            }

            byte[] bytes = Serialize(merged);
            // Our own reader would call a bigger file damaged at the next start.
            if (bytes.Length > MaxFileBytes)
            {
                ReportSaveFailure($"it would be larger than {MaxFileBytes / (1024 * 1024)} MB");
                return;
            }
            StoredFile.WriteAtomically(target, bytes);
            changed.Clear();
            TakeSaved(merged);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportSaveFailure(Describe(e));
        }
    }

    /// <summary>
    /// What the file holds now, for a save to write on top of; false when it must not be written
    /// (damaged and not movable aside). A file that cannot be read throws, and is left as it is.
    /// </summary>
    private bool ReadForMerge(string target, OrderedDictionary<string, int> merged)
    {
        var read = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        string? damage;
        try
        {
            damage = Read(target, read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }

        if (damage is null)
        {
            KeepKnown(read, merged);
            return true;
        }
        if (TryMoveAside(target, out string? kept, out string? moveError))
        {
            diagnostics.Warn($"{rules.Title} {Quote(Path)} is damaged ({damage}); "
                + $"keeping the bad file as {Quote(kept)} and saving this run's settings in its place.");
            return true;
        }
        ReportSaveFailure($"it is damaged ({damage}) and could not be moved aside ({moveError})");
        return false;
    }

    /// <summary>This copy now sees what the file holds, other copies' changes included.</summary>
    private void TakeSaved(OrderedDictionary<string, int> saved)
    {
        List<string>? gone = null;
        foreach (string key in values.Keys)
            if (rules.Keeps(key) && !saved.ContainsKey(key))
                (gone ??= new List<string>()).Add(key);
        if (gone is not null)
            foreach (string key in gone)
                values.Remove(key);
        foreach (KeyValuePair<string, int> entry in saved)
            values[entry.Key] = entry.Value;
    }

    private void ReportSaveFailure(string reason)
    {
        if (saveFailureReported)
            return;
        saveFailureReported = true;
        diagnostics.Warn($"{rules.Title} {Quote(Path)} could not be saved ({reason}); "
            + "settings are kept in memory for this run but may not be saved.");
    }

    private static byte[] Serialize(OrderedDictionary<string, int> table)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> entry in table)
                writer.WriteNumber(entry.Key, entry.Value);
            writer.WriteEndObject();
        }

        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }

    private static void TryDelete(string path) => StoredFile.TryDelete(path);

    private static bool TryMoveAside(string target, out string? kept, out string? error) => StoredFile.TryMoveAside(target, out kept, out error);

    private static string Describe(FileKind kind) => StoredFile.Describe(kind);

    private static string Describe(Exception e) => StoredFile.Describe(e);

    private static string Quote(string? path) => StoredFile.Quote(path);

    private static bool IsFileProblem(Exception e) => StoredFile.IsFileProblem(e);
}
