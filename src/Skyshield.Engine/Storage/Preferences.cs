using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using IOPath = System.IO.Path;

namespace Skyshield.Engine.Storage;

/// <summary>
/// Persistent integer settings and progress, kept in one JSON object file such as
/// {"sound":1,"ChaptersCleared":0}. Every change is written through at once, and no file
/// problem ever reaches the game: trouble becomes one line in <see cref="Diagnostics"/>.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private const string FolderName = "skyshield";
    private const string CorruptSuffix = ".corrupt";

    // Past this many earlier bad files something else is wrong; stop hunting for a free name.
    private const int MaxCorruptCopies = 1000;

    private readonly OrderedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Diagnostics diagnostics;
    private readonly object gate = new();

    // Set when a bad file could not be moved aside: saving would destroy it.
    private readonly bool memoryOnly;
    private bool saveFailureReported;

    private Preferences(string path, Diagnostics diagnostics, bool persistent)
    {
        Path = path;
        this.diagnostics = diagnostics;
        memoryOnly = !persistent || !Load();
    }

    /// <summary>The file these preferences live in; empty for an <see cref="InMemory"/> store.</summary>
    public string Path { get; }

    /// <summary>Loads <paramref name="path"/>; a missing file is an empty store.</summary>
    public static Preferences Open(string path, Diagnostics diagnostics)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(diagnostics);
        return new Preferences(IOPath.GetFullPath(path), diagnostics, persistent: true);
    }

    /// <summary>A store that starts empty and never touches the disk: headless runs and tests.</summary>
    public static Preferences InMemory() => new(string.Empty, new Diagnostics(), persistent: false);

    /// <summary>Loads the preferences file at the usual place for this user.</summary>
    public static Preferences OpenDefault(Diagnostics diagnostics) =>
        Open(DefaultPath(Environment.GetEnvironmentVariable), diagnostics);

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
        string reason;
        try
        {
            byte[] bytes = File.ReadAllBytes(Path);
            string? problem = Parse(bytes, values);
            if (problem is null)
                return true;
            values.Clear();
            reason = problem;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            reason = Describe(e);
        }

        if (TryMoveAside(out string? kept, out string? moveError))
        {
            diagnostics.Warn($"Preferences file {Path} could not be read ({reason}); "
                + $"starting with defaults and keeping the bad file as {kept}.");
            return true;
        }

        diagnostics.Warn($"Preferences file {Path} could not be read ({reason}) and could not be moved aside "
            + $"({moveError}); starting with defaults, and settings will not be saved this run so the file is left as it is.");
        return false;
    }

    /// <summary>Fills <paramref name="into"/> and returns null, or says what is wrong with the file.</summary>
    private static string? Parse(byte[] bytes, OrderedDictionary<string, int> into)
    {
        ReadOnlyMemory<byte> json = bytes;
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
                    return $"the value of \"{member.Name}\" is not a 32-bit integer";
                into[member.Name] = value;
            }
        }

        return null;
    }

    /// <summary>Renames the bad file to the first free .corrupt, .corrupt.2, ... name.</summary>
    private bool TryMoveAside(out string? kept, out string? error)
    {
        kept = null;
        error = "no free name for a copy";
        for (int n = 1; n <= MaxCorruptCopies; n++)
        {
            string candidate = n == 1 ? Path + CorruptSuffix : $"{Path}{CorruptSuffix}.{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate))
                continue;
            try
            {
                // No overwrite: an earlier bad file is evidence we must not lose.
                File.Move(Path, candidate, overwrite: false);
                kept = candidate;
                return true;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                // Someone took the name between the check and the move; try the next one.
                if (File.Exists(candidate) || Directory.Exists(candidate))
                    continue;
                error = Describe(e);
                return false;
            }
        }

        return false;
    }

    private void Save()
    {
        string folder = IOPath.GetDirectoryName(Path)!;
        string temp = IOPath.Combine(folder, $"{IOPath.GetFileName(Path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            byte[] bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must be on disk before the rename, or a crash could leave an empty file.
                stream.Flush(flushToDisk: true);
            }

            // The rename is atomic: the real file is always either the old or the new version.
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            TryDelete(temp);
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                diagnostics.Warn($"Preferences file {Path} could not be saved ({Describe(e)}); "
                    + "settings are kept in memory for this run but may not be saved.");
            }
        }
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A stray temp file is harmless; the real file was never touched.
        }
    }

    // The reason sits inside a sentence, so drop the exception's own full stop.
    private static string Describe(Exception e) => e.Message.TrimEnd('.', ' ');

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
