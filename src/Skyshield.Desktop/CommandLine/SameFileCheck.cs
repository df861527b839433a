using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Score;

namespace Skyshield.Desktop;

/// <summary>
/// The files of one run, named on the command line or kept beside the preferences. Two of them
/// that are one file would spoil each other (the log truncating the preferences, a screenshot
/// over the script), so that is found before anything is opened. Names are compared as the
/// system resolves them (links, "..", a linked folder on the way), and files that exist also by
/// device and inode, which catches hard links.
/// </summary>
public static class SameFileCheck
{
    /// <summary>Null when every file is its own, else the sentence naming two that are one.</summary>
    /// <param name="defaultPreferences">Where the preferences live when no --prefs is given; null when they live in memory.</param>
    /// <param name="defaultLog">Where a windowed run without --log writes its log; null when it writes none.</param>
    public static string? Problem(LaunchOptions options, string? defaultPreferences, string? defaultLog = null)
    {
        var files = new List<(string Role, string Path)>();
        Add(files, "option '--log'", options.LogPath);
        Add(files, "the log file in the state folder", defaultLog);
        Add(files, "option '--screenshot'", options.ScreenshotPath);
        Add(files, "option '--script'", options.ScriptPath);
        Add(files, "option '--icon'", options.IconPath);
        Add(files, "option '--record'", options.RecordPath);
        Add(files, "option '--replay'", options.ReplayPath);
        string? preferences = options.PrefsPath ?? defaultPreferences;
        if (preferences is not null)
            AddStores(files, preferences, options.PrefsPath is null);

        if (preferences is not null && InReplays(options, preferences) is { } written)
            return written;

        var seen = new List<(string Role, string Path, Identity Id)>();
        foreach ((string role, string path) in files)
        {
            Identity id = Identity.Of(path);
            foreach ((string otherRole, string otherPath, Identity other) in seen)
            {
                if (id.IsSameFile(other))
                    return Sentence(otherRole, otherPath, role, path);
            }
            seen.Add((role, path, id));
        }
        return null;
    }

    /// <summary>The preferences and the stores beside them, which sit next to the name given, as they open themselves.</summary>
    private static void AddStores(List<(string Role, string Path)> files, string preferences, bool byDefault)
    {
        Add(files, byDefault ? "the preferences file" : "option '--prefs'", preferences);
        string folder = Path.GetDirectoryName(Path.GetFullPath(preferences)) ?? "";
        string display = Path.Combine(folder, DisplaySettings.FileName);
        string scores = Path.Combine(folder, HighScores.FileName);
        string arcadeScores = Path.Combine(folder, HighScores.ArcadeFileName);
        string upgrades = Path.Combine(folder, UpgradeStore.FileName);
        Add(files, "the display settings kept beside the preferences", display);
        Add(files, "the high scores kept beside the preferences", scores);
        Add(files, "the arcade high scores kept beside the preferences", arcadeScores);
        Add(files, "the upgrades kept beside the preferences", upgrades);
        Add(files, "the lock file of the preferences", preferences + StoredFile.LockSuffix);
        Add(files, "the lock file of the display settings", display + StoredFile.LockSuffix);
        Add(files, "the lock file of the high scores", scores + StoredFile.LockSuffix);
        Add(files, "the lock file of the arcade high scores", arcadeScores + StoredFile.LockSuffix);
        Add(files, "the lock file of the upgrades", upgrades + StoredFile.LockSuffix);
    }

    /// <summary>
    /// A file the run writes may not sit in the replays folder: the top ten's replays are
    /// written and removed there by name, and one of them could take its place.
    /// </summary>
    private static string? InReplays(LaunchOptions options, string preferences)
    {
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferences)) ?? "", HighScores.ReplayFolder);
        Identity replays = Identity.Of(folder);
        foreach ((string role, string? path) in (ReadOnlySpan<(string, string?)>)[("option '--log'", options.LogPath), ("option '--screenshot'", options.ScreenshotPath),
            ("option '--record'", options.RecordPath), ("option '--icon'", options.IconPath)])
        {
            if (string.IsNullOrEmpty(path) || path == "-")
                continue;
            string? parent;
            try
            {
                parent = Path.GetDirectoryName(Path.GetFullPath(path));
            }
            catch (Exception e) when (StoredFile.IsFileProblem(e))
            {
                continue;
            }
            if (parent is not null && Identity.Of(parent).IsSameFile(replays))
                return $"{char.ToUpperInvariant(role[0])}{role[1..]} names a file in the replays folder kept beside the preferences ('{Quote(path)}'), "
                    + "where the top ten's replays are written and removed; give it a file of its own.";
        }
        return null;
    }

    private static void Add(List<(string Role, string Path)> files, string role, string? path)
    {
        if (!string.IsNullOrEmpty(path))
            files.Add((role, path));
    }

    private static string Sentence(string firstRole, string firstPath, string secondRole, string secondPath)
    {
        string names = firstPath == secondPath
            ? $"'{Quote(firstPath)}'"
            : $"'{Quote(firstPath)}' and '{Quote(secondPath)}'";
        return $"{char.ToUpperInvariant(firstRole[0])}{firstRole[1..]} and {secondRole} name the same file ({names}), "
            + "so one would overwrite the other; give each a file of its own.";
    }

    private static string Quote(string path) => TextPreview.Of(path, TextPreview.PathLength);

    /// <summary>A name as the system resolves it, and the file behind it when there is one.</summary>
    private readonly record struct Identity(string Name, (ulong Device, ulong Inode)? File)
    {
        public static Identity Of(string path)
        {
            string name;
            try
            {
                name = Path.GetFullPath(path);
            }
            catch (Exception e) when (StoredFile.IsFileProblem(e))
            {
                return new Identity(path, null);
            }
            try
            {
                // Where its links end; a loop stays as given, and opening it will say so.
                name = FileProbe.FinalTarget(name) ?? name;
                if (FileProbe.TryIdentity(name, out var file))
                    return new Identity(name, file);
                // Not there yet: the folder it would be made in may still be reached through a link.
                if (Path.GetDirectoryName(name) is string folder && FileProbe.FinalTarget(folder) is string real)
                    name = Path.Combine(real, Path.GetFileName(name));
            }
            catch (Exception e) when (StoredFile.IsFileProblem(e))
            {
                // The system would not say more: the name as written has to do.
            }
            return new Identity(name, null);
        }

        public bool IsSameFile(Identity other) =>
            string.Equals(Name, other.Name, StringComparison.Ordinal) || (File is not null && File == other.File);
    }
}
