using System.Globalization;
using Skyshield.Engine.Platform;
using IOPath = System.IO.Path;

namespace Skyshield.Engine.Storage;

/// <summary>
/// The file habits every store of ours keeps: read against a size bound, replace by writing a
/// temp file and renaming it over (so a reader sees the old or the new file, never half of
/// one), and keep a damaged file aside under the first free .corrupt name.
/// </summary>
public static class StoredFile
{
    public const string CorruptSuffix = ".corrupt";
    public const string TempSuffix = ".tmp";
    public const string LockSuffix = ".lock";
    private const int ReadChunk = 16 * 1024;
    private const int TempIdLength = 32;
    private const int LockRetryMilliseconds = 2;

    /// <summary>
    /// How long a save waits for another copy's save to finish: one takes milliseconds, so
    /// seconds of waiting mean that copy is stopped or hung, not busy.
    /// </summary>
    public static readonly TimeSpan SaveLockWait = TimeSpan.FromSeconds(5);

    // A save holds its temp file for milliseconds; one this old was left by a run killed mid-save,
    // while a younger one may belong to another copy of the game saving right now.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    // Past this many earlier bad files something else is wrong; stop hunting for a free name.
    private const int MaxCorruptCopies = 1000;

    /// <summary>The whole content of <paramref name="stream"/>, or null when it holds more than <paramref name="maxBytes"/>.</summary>
    public static MemoryStream? ReadBounded(Stream stream, int maxBytes)
    {
        if (stream.CanSeek && stream.Length > maxBytes)
            return null;

        // Read in chunks against the bound: a file can grow, and a length can lie.
        var content = new MemoryStream(stream.CanSeek ? (int)stream.Length : ReadChunk);
        byte[] chunk = new byte[ReadChunk];
        int count;
        while ((count = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (content.Length + count > maxBytes)
                return null;
            content.Write(chunk, 0, count);
        }
        return content;
    }

    /// <summary>Replaces <paramref name="target"/> with <paramref name="bytes"/> through a temp file beside it; file problems are thrown.</summary>
    public static void WriteAtomically(string target, byte[] bytes)
    {
        string folder = IOPath.GetDirectoryName(target)!;
        string temp = IOPath.Combine(folder, $"{IOPath.GetFileName(target)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must be on disk before the rename, or a crash could leave an empty file.
                stream.Flush(flushToDisk: true);
            }

            // The rename is atomic: the real file is always either the old or the new version.
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Holds an exclusive lock beside <paramref name="target"/> (NAME.lock) for a read, change and
    /// write that other copies of the game must not interleave with, and notes this process's id
    /// in it so a player can tell which copy holds it. Waits up to <paramref name="wait"/>;
    /// returns null with the reason when the lock cannot be had (another copy holds it, the folder
    /// is read-only, something else sits at that name), and the caller must not write then.
    /// </summary>
    /// <remarks>
    /// On Linux the runtime's FileShare.None is flock(2): the kernel lets go of it the moment its
    /// holder dies, so a crashed copy never blocks the others, while a stopped one (Ctrl+Z) keeps
    /// it until it resumes.
    /// </remarks>
    public static FileStream? TryLock(string target, TimeSpan wait, out string? problem) =>
        TryLock(target, wait, out problem, () => Thread.Sleep(LockRetryMilliseconds), () => Environment.TickCount64);

    /// <summary>
    /// As <see cref="TryLock(string, TimeSpan, out string?)"/>, with <paramref name="pause"/> run
    /// between tries and the time in milliseconds read from <paramref name="clock"/>.
    /// </summary>
    internal static FileStream? TryLock(string target, TimeSpan wait, out string? problem, Action pause, Func<long> clock)
    {
        string path = target + LockSuffix;
        long deadline = clock() + (long)wait.TotalMilliseconds;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(IOPath.GetDirectoryName(path)!);
                FileKind kind = FileProbe.KindOf(path);
                if (kind is not (FileKind.Missing or FileKind.Regular))
                {
                    problem = $"its lock file {Quote(path)} is {Describe(kind)}, not a regular file";
                    return null;
                }
                var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
                NoteHolder(held);
                problem = null;
                return held;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (clock() >= deadline)
                {
                    problem = string.Create(CultureInfo.InvariantCulture,
                        $"another copy of the game has held its lock file {Quote(path)} for {wait.TotalSeconds:0.###} s");
                    return null;
                }
                pause();
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                problem = $"its lock file {Quote(path)} could not be made ({Describe(e)})";
                return null;
            }
        }
    }

    // The runtime reports flock's EWOULDBLOCK as an IOException carrying the errno (11 on Linux,
    // 35 on macOS), and Windows as a sharing violation. Any other failure is not a copy to wait for.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == (OperatingSystem.IsMacOS() ? 35 : OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : 11);

    private static void NoteHolder(FileStream held)
    {
        try
        {
            held.SetLength(0);
            held.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            held.Flush();
        }
        catch (IOException)
        {
            // The note is for people; the lock holds without it.
        }
    }

    /// <summary>
    /// Deletes temp files of our own naming, next to <paramref name="target"/>, that a run killed
    /// between writing and renaming left behind. A name that only looks like ours is not touched.
    /// </summary>
    public static void RemoveStaleTemps(string target)
    {
        string folder = IOPath.GetDirectoryName(target)!;
        string name = IOPath.GetFileName(target);
        var options = new EnumerationOptions { MatchType = MatchType.Simple, IgnoreInaccessible = true, AttributesToSkip = 0 };
        try
        {
            if (!Directory.Exists(folder))
                return;
            DateTime staleBefore = DateTime.UtcNow - StaleTempAge;
            foreach (string entry in Directory.EnumerateFiles(folder, $"{name}.*{TempSuffix}", options))
            {
                if (IsOwnTempName(IOPath.GetFileName(entry), name)
                    && FileProbe.KindOf(entry) == FileKind.Regular
                    && File.GetLastWriteTimeUtc(entry) < staleBefore)
                    TryDelete(entry);
            }
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A folder we cannot list keeps its strays; they harm nothing.
        }
    }

    /// <summary>Exactly NAME.&lt;32 lowercase hex digits&gt;.tmp, as <see cref="WriteAtomically"/> names them.</summary>
    private static bool IsOwnTempName(string candidate, string name)
    {
        if (candidate.Length != name.Length + 1 + TempIdLength + TempSuffix.Length
            || !candidate.StartsWith(name, StringComparison.Ordinal)
            || candidate[name.Length] != '.'
            || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        foreach (char c in candidate.AsSpan(name.Length + 1, TempIdLength))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        return true;
    }

    /// <summary>Renames the bad file to the first free .corrupt, .corrupt.2, ... name.</summary>
    public static bool TryMoveAside(string target, out string? kept, out string? error)
    {
        kept = null;
        error = "no free name for a copy";
        for (int n = 1; n <= MaxCorruptCopies; n++)
        {
            string candidate = n == 1 ? target + CorruptSuffix : $"{target}{CorruptSuffix}.{n}";
            if (IsTaken(candidate))
                continue;
            try
            {
                // No overwrite: an earlier bad file is evidence we must not lose.
                File.Move(target, candidate, overwrite: false);
                kept = candidate;
                return true;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                // Someone took the name between the check and the move; try the next one.
                if (IsTaken(candidate))
                    continue;
                error = Describe(e);
                return false;
            }
        }

        return false;
    }

    // Anything at all under that name, a dangling link included, is somebody's.
    private static bool IsTaken(string path)
    {
        try
        {
            return FileProbe.KindOf(path) != FileKind.Missing;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return true;
        }
    }

    public static void TryDelete(string path)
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

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a loop of symbolic links",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    // The reason sits inside a sentence, so drop the exception's own full stop.
    public static string Describe(Exception e) => TextPreview.Of(e.Message.TrimEnd('.', ' '), TextPreview.PathLength);

    public static string Quote(string? path) => TextPreview.Of(path, TextPreview.PathLength);

    public static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
