/*
 * Checks `StoredFile` against real files: reads stop at a bound, a failed write cleans up after
 * itself, and a lock file beside the target keeps a second holder out. The waiting tests pass in
 * their own pause and clock, so they control when time moves and never sleep. One test needs a
 * holder that can die or freeze, so it starts a separate process and signals it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Skyshield.Engine.Storage;

namespace Skyshield.Engine.Tests;

/// <summary>The file habits under every store: bounded reads, atomic writes and the lock beside a file.</summary>
public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, which `Dispose`
    /// removes with whatever is left in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("skyshield-stored-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Target => Path.Combine(folder, "table.json");

    /// <summary>
    /// Bare names in ordinal order, so a comparison does not depend on the order the file system
    /// lists them in.
    /// </summary>
    private string[] FolderEntries() =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>A stream that cannot seek and so has no length to check first, like a pipe.</summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// A reader that asks for the length anyway gets the exception below, and the test fails.
        /// </summary>
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stream_without_a_length_is_read_up_to_the_bound_and_no_further(int pastTheBound)
    {
        // Over several chunks, so the bound is checked as the content grows.
        const int Bound = 40_000;
        // Gives 39,999, 40,000 and 40,001 bytes: the bound itself is still allowed, and one byte
        // more yields null.
        byte[] bytes = new byte[Bound + pastTheBound];
        new Random(7).NextBytes(bytes);

        using MemoryStream? content = StoredFile.ReadBounded(new UnseekableStream(bytes), Bound);

        if (pastTheBound > 0)
            Assert.Null(content);
        else
            Assert.Equal(bytes, content!.ToArray());
    }

    [Fact]
    public void A_write_that_fails_throws_and_leaves_no_temporary_file()
    {
        // A folder in the file's place takes no rename.
        Directory.CreateDirectory(Target);

        Assert.ThrowsAny<IOException>(() => StoredFile.WriteAtomically(Target, [1, 2, 3]));

        // Only the blocking folder is left, so the temporary file is gone from beside it; the next
        // check shows it was not moved inside either.
        Assert.Equal(["table.json"], FolderEntries());
        Assert.Empty(Directory.GetFileSystemEntries(Target));
    }

    [Fact]
    public void The_lock_waits_for_a_holder_that_lets_go_and_notes_who_holds_it()
    {
        FileStream first = StoredFile.TryLock(Target, TimeSpan.Zero, out _)!;
        // The clock stands at 0, so the five seconds never run out. Only the third pause, which
        // disposes the first lock, can end the wait.
        int pauses = 0;

        using FileStream? second = StoredFile.TryLock(Target, TimeSpan.FromSeconds(5), out string? problem,
            pause: () => { if (++pauses == 3) first.Dispose(); }, clock: () => 0);

        Assert.NotNull(second);
        Assert.Null(problem);
        Assert.Equal(3, pauses);
        // Let go before the file is opened again for reading. The lock file outlives the lock and
        // still names its last holder.
        second.Dispose();
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(Target + StoredFile.LockSuffix));
    }

    [Fact]
    public void The_lock_gives_up_on_a_holder_that_does_not_let_go_once_the_wait_is_over()
    {
        using FileStream first = StoredFile.TryLock(Target, TimeSpan.Zero, out _)!;
        // Counts milliseconds: each pause adds 1000, so the wait of five seconds is over after
        // exactly five pauses.
        long now = 0;
        int pauses = 0;

        using FileStream? second = StoredFile.TryLock(Target, TimeSpan.FromSeconds(5), out string? problem,
            pause: () => { pauses++; now += 1000; }, clock: () => now);

        Assert.Null(second);
        Assert.Equal(5, pauses);
        Assert.Contains($"held its lock file {Target}.lock", problem);
    }

    [Fact]
    public void A_folder_in_the_locks_place_is_no_lock_and_is_left_alone()
    {
        // Waiting cannot help here, so the attempt must fail without a single pause; with the
        // clock fixed at 0, a wait would have no end.
        Directory.CreateDirectory(Target + StoredFile.LockSuffix);
        int pauses = 0;

        using FileStream? held = StoredFile.TryLock(Target, TimeSpan.FromSeconds(5), out string? problem, () => pauses++, () => 0);

        Assert.Null(held);
        Assert.Equal(0, pauses);
        Assert.Contains("is a folder", problem);
        Assert.True(Directory.Exists(Target + StoredFile.LockSuffix));
    }

    [Theory]
    [InlineData("killed", true)]
    [InlineData("stopped", false)]
    public async Task A_copy_that_died_holding_the_lock_holds_it_no_more_and_a_stopped_one_still_does(string fate, bool free)
    {
        // Another process takes the lock as the game does (flock on NAME.lock) and keeps it.
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        // The path arrives as `$0`, so it needs no quoting inside the script. Descriptor 9 holds
        // the lock, and `exec sleep` replaces the shell while keeping that descriptor and the
        // process id, so a signal to `holder.Id` reaches the process that has the lock.
        foreach (string a in new[] { "-c", "exec 9>>\"$0\" && flock 9 && echo locked && exec sleep 120", Target + StoredFile.LockSuffix })
            start.ArgumentList.Add(a);
        using Process holder = Process.Start(start)!;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The script prints this only after `flock` succeeds, so from here on the lock is
            // surely taken.
            Assert.Equal("locked", await holder.StandardOutput.ReadLineAsync(patience.Token));
            Assert.Null(StoredFile.TryLock(Target, TimeSpan.Zero, out _));

            if (fate == "killed")
            {
                holder.Kill();
                // The system frees the lock as the dying process's descriptors close, which may
                // come after `Kill` returns.
                await holder.WaitForExitAsync(patience.Token);
            }
            else
            {
                // A stopped process keeps its descriptors open, and the lock with them.
                Assert.Equal(0, Kill(holder.Id, SigStop));
            }

            using FileStream? mine = StoredFile.TryLock(Target, TimeSpan.Zero, out string? problem);
            Assert.Equal(free, mine is not null);
            Assert.Equal(free, problem is null);
        }
        finally
        {
            // A stopped process is killed all the same.
            if (!holder.HasExited)
            {
                holder.Kill();
                holder.WaitForExit(30_000);
            }
        }
    }

    /// <summary>
    /// SIGSTOP as Linux numbers it on x86 and Arm. A process can neither catch nor ignore it.
    /// </summary>
    private const int SigStop = 19;

    /// <summary>
    /// `Process.Kill` can only end a process; stopping one takes the C library's call, which
    /// returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
