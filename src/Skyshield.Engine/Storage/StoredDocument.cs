using Skyshield.Engine.Platform;

namespace Skyshield.Engine.Storage;

/// <summary>
/// How a store's messages name its file and what becomes of its data, e.g. "High-score file",
/// "scores are kept in memory for this run", "starting a fresh table", "the scores of this run
/// are kept in memory and saved with the next result".
/// </summary>
public sealed record StoreWords(string Title, string KeptInMemory, string StartsFresh, string SavedLater);

/// <summary>
/// The file of a store that reads and writes itself whole (the high scores, the upgrades): read
/// against a size bound, anything but a regular file left alone, a damaged file kept aside, a save
/// by rename under the lock beside the file, and a failure to save said once. The store keeps its
/// own data and says how to parse and write it.
/// </summary>
public sealed class StoredDocument
{
    private readonly int maxBytes;
    private readonly Diagnostics diagnostics;
    private readonly TimeSpan lockWait;
    private readonly StoreWords words;
    private bool failureReported;

    public StoredDocument(string path, int maxBytes, Diagnostics diagnostics, TimeSpan lockWait, StoreWords words)
    {
        Path = path;
        this.maxBytes = maxBytes;
        this.diagnostics = diagnostics;
        this.lockWait = lockWait;
        this.words = words;
    }

    /// <summary>The file; empty for a store that lives in memory.</summary>
    public string Path { get; }

    /// <summary>
    /// Reads the file into the store: <paramref name="clear"/> empties it, <paramref name="parse"/>
    /// fills it and returns null or says what is wrong. A missing file is an empty store. Returns
    /// false when the file must be left alone for the rest of the run (the store lives in memory).
    /// </summary>
    public bool Load(Func<ReadOnlyMemory<byte>, string?> parse, Action clear)
    {
        clear();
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
                diagnostics.Warn($"{words.Title} {StoredFile.Quote(Path)} is {StoredFile.Describe(kind)}, not a regular file; "
                    + $"it is left as it is, and {words.KeptInMemory}.");
                return false;
            }
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            using MemoryStream? content = StoredFile.ReadBounded(stream, maxBytes);
            damage = content is null ? $"larger than {maxBytes / 1024} KB" : parse(WithoutBom(content.GetBuffer().AsMemory(0, (int)content.Length)));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            diagnostics.Warn($"{words.Title} {StoredFile.Quote(Path)} could not be read ({StoredFile.Describe(e)}); "
                + $"it is left as it is, and {words.KeptInMemory}.");
            return false;
        }

        if (damage is null)
            return true;
        clear();
        if (StoredFile.TryMoveAside(target, out string? kept, out string? moveError))
        {
            diagnostics.Warn($"{words.Title} {StoredFile.Quote(Path)} is damaged ({damage}); "
                + $"{words.StartsFresh} and keeping the bad file as {StoredFile.Quote(kept)}.");
            return true;
        }
        diagnostics.Warn($"{words.Title} {StoredFile.Quote(Path)} is damaged ({damage}) and could not be moved aside "
            + $"({moveError}); {words.KeptInMemory} so the file is left as it is.");
        return false;
    }

    // A file saved by a hand editor may open with a byte-order mark; JSON itself has none.
    private static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> json)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return json.Span.StartsWith(bom) ? json[bom.Length..] : json;
    }

    /// <summary>
    /// The lock for a read, change and write that another copy of the game must not come between,
    /// or null, said once, when it cannot be had: the change then stays in memory.
    /// </summary>
    public FileStream? Lock()
    {
        FileStream? held = StoredFile.TryLock(Path, lockWait, out string? busy);
        if (held is null)
            ReportSaveFailure(busy!);
        return held;
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>; false, said once, when it could not be.</summary>
    public bool Save(byte[] bytes)
    {
        try
        {
            (string target, FileKind kind) = FileProbe.Resolve(Path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                ReportSaveFailure($"{StoredFile.Quote(target)} is {StoredFile.Describe(kind)}, not a regular file");
                return false;
            }
            StoredFile.WriteAtomically(target, bytes);
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            ReportSaveFailure(StoredFile.Describe(e));
            return false;
        }
    }

    private void ReportSaveFailure(string reason)
    {
        if (failureReported)
            return;
        failureReported = true;
        diagnostics.Warn($"{words.Title} {StoredFile.Quote(Path)} could not be saved ({reason}); {words.SavedLater}.");
    }
}
