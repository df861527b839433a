using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;

namespace Skyshield.Desktop.Platform;

/// <summary>
/// Where a windowed run writes its log when the command line names no place: a file in the
/// user's state folder, started fresh each run, so the terminal stays quiet and the file never
/// grows past one session. A second copy of the game running at once finds the file in use and
/// keeps no file log rather than mixing its lines into the first one's.
/// </summary>
public static class StateLog
{
    public const string FileName = "skyshield.log";

    /// <summary>What <c>--log</c> takes to mean standard output.</summary>
    public const string StandardOutput = "-";

    /// <summary>
    /// $XDG_STATE_HOME/skyshield/skyshield.log when that variable holds an absolute path, else
    /// the same under $HOME/.local/state, else under the account's home folder; null with no usable home.
    /// </summary>
    public static string? DefaultPath(Func<string, string?> getEnv, Func<string?> accountHome)
    {
        // A relative path in either variable is invalid and must be ignored, not resolved against the cwd.
        string? state = Absolute(getEnv("XDG_STATE_HOME"));
        if (state is null)
        {
            string? home = Absolute(getEnv("HOME")) ?? Absolute(accountHome());
            if (home is null)
                return null;
            state = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, Preferences.FolderName, FileName);
    }

    /// <summary>The file emptied and open for this run's lines, or null with the sentence that says why not.</summary>
    public static StreamWriter? Open(string path, out string? problem)
    {
        problem = null;
        FileStream? stream = null;
        try
        {
            // A link is written through to the file it names; anything but a regular file is left alone.
            (string target, FileKind kind) = FileProbe.Resolve(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                problem = Unusable(path, $"it is {StoredFile.Describe(kind)}, not a regular file");
                return null;
            }
            string folder = Path.GetDirectoryName(target)!;
            // The state folder is the user's own, as the base directory rules ask of a new one.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Opened without truncating and locked before it is emptied, so another copy's log is never cut short.
            stream = new FileStream(target, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
            stream.SetLength(0);
            return new StreamWriter(stream) { NewLine = "\n" };
        }
        catch (IOException e) when (stream is null && e.HResult is LockHeldLinux or LockHeldMac)
        {
            problem = Unusable(path, "another copy of the game is writing to it");
            return null;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            stream?.Dispose();
            problem = Unusable(path, StoredFile.Describe(e));
            return null;
        }
    }

    // The runtime reports a lock another process holds with the system's EWOULDBLOCK as the HResult.
    private const int LockHeldLinux = 11;
    private const int LockHeldMac = 35;

    private static string Unusable(string path, string reason) =>
        $"The log file {StoredFile.Quote(path)} cannot be written ({reason}); this run keeps no log file (--log FILE names another).";

    private static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;
}
