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
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Far beyond any real preferences file: a bigger one is damaged, and is never read whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string FolderName = "skyshield";


    private readonly OrderedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Diagnostics diagnostics;
    private readonly Func<string, Stream> openRead;
    private readonly object gate = new();

    // Set when the file must not be touched again this run: it could not be read, could not be
    // moved aside, or is not a regular file. Saving would destroy what is there.
    private readonly bool memoryOnly;
    private bool saveFailureReported;

    private Preferences(string path, Diagnostics diagnostics, bool persistent, Func<string, Stream> openRead)
    {
        Path = path;
        this.diagnostics = diagnostics;
        this.openRead = openRead;
        memoryOnly = !persistent || !Load();
    }

    /// <summary>The file these preferences live in; empty for an <see cref="InMemory"/> store.</summary>
    public string Path { get; }

    /// <summary>Loads <paramref name="path"/>; a missing file is an empty store.</summary>
    public static Preferences Open(string path, Diagnostics diagnostics) => Open(path, diagnostics, OpenForReading);

    /// <summary>As <see cref="Open(string, Diagnostics)"/>, with the file opened for reading by <paramref name="openRead"/>.</summary>
    internal static Preferences Open(string path, Diagnostics diagnostics, Func<string, Stream> openRead)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(diagnostics);
        ArgumentNullException.ThrowIfNull(openRead);
        return new Preferences(IOPath.GetFullPath(path), diagnostics, persistent: true, openRead);
    }

    /// <summary>A store that starts empty and never touches the disk: headless runs and tests.</summary>
    public static Preferences InMemory() => new(string.Empty, new Diagnostics(), persistent: false, OpenForReading);

    /// <summary>Loads the preferences file at the usual place for this user.</summary>
    public static Preferences OpenDefault(Diagnostics diagnostics) =>
        Open(DefaultPath(Environment.GetEnvironmentVariable), diagnostics);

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
    /// else ~/.config/skyshield/preferences.json. The lookup is passed in so the rule can be
    /// checked without touching the real environment.
    /// </summary>
    public static string DefaultPath(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);

        // A relative XDG_CONFIG_HOME is invalid and must be ignored, not resolved against the cwd.
        string? configHome = getEnv("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !IOPath.IsPathFullyQualified(configHome))
        {
            string? home = getEnv("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            configHome = IOPath.Combine(home, ".config");
        }

        return IOPath.Combine(configHome, FolderName, FileName);
    }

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
            if (!memoryOnly)
                Save();
        }
    }

    /// <summary>Returns false when the store must not touch the file for the rest of this run.</summary>
    private bool Load()
    {
        string target;
        string? damage;
        try
        {
            (target, FileKind kind) = Locate(Path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                diagnostics.Warn($"Preferences file {Quote(Path)} is {Describe(kind)}, not a regular file; "
                    + "it is left as it is, and settings are kept in memory for this run.");
                return false;
            }

            StoredFile.RemoveStaleTemps(target);
            if (kind == FileKind.Missing)
                return true;
            damage = Read(target);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Gone between the look and the read: as good as missing.
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // Not read is not damaged: the values in it may be fine, so it stays exactly as it is.
            diagnostics.Warn($"Preferences file {Quote(Path)} could not be read ({Describe(e)}); "
                + "it is left as it is, and settings are kept in memory for this run.");
            return false;
        }

        if (damage is null)
            return true;
        values.Clear();

        if (TryMoveAside(target, out string? kept, out string? moveError))
        {
            diagnostics.Warn($"Preferences file {Quote(Path)} is damaged ({damage}); "
                + $"starting with defaults and keeping the bad file as {Quote(kept)}.");
            return true;
        }

        diagnostics.Warn($"Preferences file {Quote(Path)} is damaged ({damage}) and could not be moved aside "
            + $"({moveError}); starting with defaults, and settings will not be saved this run so the file is left as it is.");
        return false;
    }

    /// <summary>The file that really holds the preferences: a link kept elsewhere stays a link.</summary>
    private static (string Path, FileKind Kind) Locate(string path) => FileProbe.Resolve(path);

    private static Stream OpenForReading(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    /// <summary>Fills the store from <paramref name="target"/> and returns null, or says what is wrong with the file.</summary>
    private string? Read(string target)
    {
        using Stream stream = openRead(target);
        using MemoryStream? content = StoredFile.ReadBounded(stream, MaxFileBytes);
        if (content is null)
            return $"larger than {MaxFileBytes / (1024 * 1024)} MB";

        return Parse(content.GetBuffer().AsMemory(0, (int)content.Length), values);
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

            StoredFile.WriteAtomically(target, Serialize());
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportSaveFailure(Describe(e));
        }
    }

    private void ReportSaveFailure(string reason)
    {
        if (saveFailureReported)
            return;
        saveFailureReported = true;
        diagnostics.Warn($"Preferences file {Quote(Path)} could not be saved ({reason}); "
            + "settings are kept in memory for this run but may not be saved.");
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> entry in values)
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
