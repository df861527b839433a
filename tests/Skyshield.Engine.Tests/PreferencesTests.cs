/*
 * Checks the Preferences integer store against real files, pipes, sockets and links in a temporary
 * folder. xUnit builds a new instance of the class for each test case, so the constructor gives
 * each case its own folder and message collector, and Dispose deletes the folder afterwards. A
 * typical test plants something at the `file` path, opens a store, sets values, then compares the
 * folder listing, the bytes on disk, the values in memory and the number of warnings. Opening the
 * same path again plays the part of a later run or a second copy of the game. The special-file and
 * account tests need a Unix system with mkfifo and getent.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Diagnostics = Skyshield.Engine.Platform.Diagnostics;

namespace Skyshield.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder;
    private readonly string file;
    /// <summary>
    /// Shared by the stores a test opens through Open, so Assert.Single counts messages over the
    /// whole test, reopenings included, and not per store.
    /// </summary>
    private readonly Diagnostics diagnostics = new();

    /// <summary>
    /// Creates the folder but not the preferences file, so a test that writes nothing first starts
    /// from the missing-file case. The GUID keeps test runs that overlap out of each other's
    /// folders.
    /// </summary>
    public PreferencesTests()
    {
        folder = Path.Combine(Path.GetTempPath(), "skyshield-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "preferences.json");
    }

    /// <summary>
    /// Deletes recursively because tests leave lock files, set-aside copies and nested folders
    /// behind. Directory.Delete throws when the folder is absent, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a new store from what is on disk at that moment, so a value seen through a second
    /// call must have travelled through the file and not through shared memory.
    /// </summary>
    private Preferences Open() => Preferences.Open(file, diagnostics);

    /// <summary>
    /// Lists bare names of files and folders alike. The file system promises no order, so they are
    /// sorted ordinally to be compared with literal lists: "preferences.json" comes before
    /// "preferences.json.corrupt", which comes before "preferences.json.lock".
    /// </summary>
    private string[] FolderEntries() =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void ValuesSurviveReopening()
    {
        var first = Open();
        // "sound" and "Sound" must stay two keys, and the later write of 3 must replace this 1
        // without touching the -7.
        first.SetInt("sound", 1);
        first.SetInt("Sound", -7);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        // A key with quotes and a non-ASCII letter has to be escaped on writing and come back
        // identical on reading.
        first.SetInt("quote \"é\"", 42);
        first.SetInt("sound", 3);

        // The first store is neither closed nor flushed, so this finds the values only if SetInt
        // has put them on disk before returning.
        var second = Open();

        Assert.Equal(3, second.GetInt("sound"));
        Assert.Equal(-7, second.GetInt("Sound"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal(42, second.GetInt("quote \"é\""));
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void MissingFileIsEmptyWithoutWarningAndCreatesItsFolderOnFirstWrite()
    {
        // Two levels of folders are missing here, so the first save has to create the whole chain
        // and not just the last one.
        string nested = Path.Combine(folder, "a", "b", "preferences.json");
        var prefs = Preferences.Open(nested, diagnostics);

        Assert.Equal(nested, prefs.Path);
        Assert.False(prefs.HasKey("sound"));
        Assert.Equal(0, prefs.GetInt("sound"));
        Assert.Equal(5, prefs.GetInt("sound", 5));
        // Asking for keys and values must leave the disk untouched; only the save below may create
        // folders.
        Assert.False(Directory.Exists(Path.Combine(folder, "a")));

        // Zero is also what GetInt gives for a missing key, so this shows that storing it still
        // counts: HasKey turns true and GetInt("sound", 5) gives 0 instead of 5.
        prefs.SetInt("sound", 0);

        Assert.True(prefs.HasKey("sound"));
        Assert.False(prefs.HasKey("SOUND"));
        Assert.Equal(0, prefs.GetInt("sound", 5));
        Assert.True(File.Exists(nested));
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void WritesAJsonObjectOfIntegersAndLeavesNoTemporaryFiles()
    {
        // Twenty saves over four keys leave the last value of each: level0 is last written at i =
        // 16, level1 at 17, level2 at 18 and level3 at 19. The lock file is expected to remain
        // after the saves, while a leftover temporary file would fail the listing.
        var prefs = Open();
        for (int i = 0; i < 20; i++)
            prefs.SetInt("level" + (i % 4), i);

        Assert.Equal(["preferences.json", "preferences.json.lock"], FolderEntries());
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        // ToDictionary throws on a repeated name and GetInt32 on anything but a 32-bit integer, so
        // this step also proves that each key is written once and as a plain integer.
        var members = document.RootElement.EnumerateObject()
            .ToDictionary(m => m.Name, m => m.Value.GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["level0"] = 16, ["level1"] = 17, ["level2"] = 18, ["level3"] = 19 }, members);
    }

    /// <summary>
    /// The cases are compact text, a leading byte order mark, loose whitespace, and a repeated key,
    /// where the last value counts: -5 followed by 1 reads as 1.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\":1,\"ChaptersCleared\":0}")]
    [InlineData("\uFEFF{\"sound\":1,\"ChaptersCleared\":0}")]
    [InlineData("{\n  \"sound\" : 1 ,\n  \"ChaptersCleared\": 0\n}\n")]
    [InlineData("{\"sound\":-5,\"sound\":1,\"ChaptersCleared\":0}")]
    public void ReadsHandWrittenFiles(string text)
    {
        File.WriteAllText(file, text, new UTF8Encoding(false));

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.True(prefs.HasKey("ChaptersCleared"));
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt("ChaptersCleared", 9));
        Assert.Empty(diagnostics.Messages);
        Assert.False(File.Exists(file + ".corrupt"));
    }

    /// <summary>
    /// Each text must be rejected as a whole: not JSON, not an object, a value that is no integer,
    /// or an unfinished or empty file. 2147483648 is one above int.MaxValue and -2147483649 one
    /// below int.MinValue, so neither may be wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"sound\":\"loud\"}")]
    [InlineData("{\"sound\":2147483648}")]
    [InlineData("{\"sound\":-2147483649}")]
    [InlineData("{\"sound\":1.5}")]
    [InlineData("{\"sound\":null}")]
    [InlineData("{\"sound\":{\"volume\":1}}")]
    [InlineData("{\"sound\":1")]
    [InlineData("")]
    // Values read before the bad one are not kept either.
    [InlineData("{\"sound\":1,\"ChaptersCleared\":\"two\"}")]
    public void CorruptFileIsSetAsideAndTheGameStartsFromDefaults(string text)
    {
        byte[] original = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(file, original);

        var prefs = Open();

        Assert.False(prefs.HasKey("sound"));
        Assert.Equal(0, prefs.GetInt("sound"));
        string warning = Assert.Single(diagnostics.Messages);
        Assert.Contains(file, warning);
        Assert.Contains(file + ".corrupt", warning);
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        // The bad file must have been moved and not copied, which frees the name for the save that
        // follows.
        Assert.False(File.Exists(file));

        prefs.SetInt("ChaptersCleared", 5);

        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        Assert.Equal(5, Open().GetInt("ChaptersCleared"));
        // Still one message after a save and a reopening, so neither of them may warn about the
        // damage again.
        Assert.Single(diagnostics.Messages);
        Assert.Equal(["preferences.json", "preferences.json.corrupt", "preferences.json.lock"], FolderEntries());
    }

    /// <summary>
    /// The first set-aside copy has no number and the next is 2, so there is no ".corrupt.1". With
    /// ".corrupt" taken the new file goes to ".corrupt.2"; with ".corrupt.2" taken as well it goes
    /// to ".corrupt.3".
    /// </summary>
    [Theory]
    [InlineData(1, ".corrupt.2")]
    [InlineData(2, ".corrupt.3")]
    public void EarlierBadFilesAreNeverOverwritten(int earlierCopies, string expectedSuffix)
    {
        var earlier = new Dictionary<string, byte[]>();
        for (int n = 1; n <= earlierCopies; n++)
        {
            string name = file + (n == 1 ? ".corrupt" : $".corrupt.{n}");
            earlier[name] = Encoding.UTF8.GetBytes($"earlier bad file {n}");
            File.WriteAllBytes(name, earlier[name]);
        }
        byte[] original = Encoding.UTF8.GetBytes("[\"new bad file\"]");
        File.WriteAllBytes(file, original);

        Open();

        Assert.Equal(original, File.ReadAllBytes(file + expectedSuffix));
        // The earlier copies must keep their own bytes, which differ by number, so a shifted or
        // swapped copy would show.
        foreach (var (name, bytes) in earlier)
            Assert.Equal(bytes, File.ReadAllBytes(name));
        Assert.Contains(file + expectedSuffix, Assert.Single(diagnostics.Messages));
    }

    [Fact]
    public void BadFileThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        // A folder where the file should be can be neither read as a file nor moved as one.
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "keep.txt"), "mine");

        var prefs = Open();
        // The two saves must succeed in memory only. The asserts below allow one warning for
        // opening and both saves together, and the listing allows no lock, temporary or set-aside
        // file beside the folder.
        prefs.SetInt("sound", 1);
        prefs.SetInt("sound", 2);

        Assert.Equal(2, prefs.GetInt("sound"));
        Assert.Contains(file, Assert.Single(diagnostics.Messages));
        Assert.Equal(["preferences.json"], FolderEntries());
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(file).Select(Path.GetFileName));
    }

    [Fact]
    public void FailedWritesWarnOnceAndKeepValuesInMemory()
    {
        // The store opens while the path is still free, so it starts out able to save; the
        // obstacle appears only afterwards. That separates this case from a file already found bad
        // on opening.
        var prefs = Open();
        // Something now sits where the file goes, so the final rename fails on every write.
        Directory.CreateDirectory(file);

        prefs.SetInt("sound", 1);
        prefs.SetInt("music", 2);
        prefs.SetInt("sound", 3);

        Assert.Equal(3, prefs.GetInt("sound"));
        Assert.Equal(2, prefs.GetInt("music"));
        Assert.Contains(file, Assert.Single(diagnostics.Messages));
        // Failed saves must clean up after themselves: no lock or temporary file may stay in the
        // folder, and nothing may have been put inside the directory that blocks the path.
        Assert.Equal(["preferences.json"], FolderEntries());
        Assert.Empty(Directory.GetFileSystemEntries(file));
    }

    [Fact]
    public void WritesResumeOnceTheDiskRecovers()
    {
        var prefs = Open();
        Directory.CreateDirectory(file);
        prefs.SetInt("sound", 1);
        Directory.Delete(file);

        // Saving "music" must also carry "sound", whose own save failed, so a failed change stays
        // pending until a later save succeeds.
        prefs.SetInt("music", 2);

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("sound"));
        Assert.Equal(2, reopened.GetInt("music"));
        // The one message belongs to the failed save; neither the recovery nor the reopening may
        // add another.
        Assert.Single(diagnostics.Messages);
    }

    /// <summary>Makes a named pipe or a socket at <paramref name="path"/>, the kinds any user can create.</summary>
    private static void MakeSpecial(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "socket":
                // Closing a socket deletes the name it was bound to, so it is bound under another.
                string bound = path + ".bound";
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(bound));
                    // The rename has to happen before the using block closes the socket: closing
                    // removes the ".bound" name, which by then no longer exists, and the node at
                    // the wanted path survives.
                    File.Move(bound, path);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        // Checks the setup itself, so a mkfifo that made nothing fails here and not in a
        // misleading way later in the test.
        Assert.Equal(kind == "pipe" ? FileKind.NamedPipe : FileKind.Socket, FileProbe.KindOf(path));
    }

    /// <summary>
    /// Opening a named pipe to read normally blocks until a writer appears, so a store that opened
    /// the path before checking its kind would hang the test. The case with a link requires the
    /// check to look at what the link leads to.
    /// </summary>
    [Theory]
    [InlineData("pipe", false, "a named pipe")]
    [InlineData("socket", false, "a socket")]
    [InlineData("pipe", true, "a named pipe")]
    public void SomethingOtherThanARegularFileIsNeverReadMovedOrReplaced(string kind, bool throughALink, string named)
    {
        string special = throughALink ? Path.Combine(folder, "elsewhere") : file;
        MakeSpecial(kind, special);
        if (throughALink)
            File.CreateSymbolicLink(file, special);
        FileKind before = FileProbe.KindOf(special);
        // Taken after the setup and before opening. An equal listing at the end means no lock,
        // temporary or set-aside file appeared and nothing was renamed.
        string[] entries = FolderEntries();

        var prefs = Open();
        prefs.SetInt("sound", 1);

        // The same phrase is expected from RefusalReason and inside the warning, so a change of
        // wording must be made for both.
        Assert.Equal(named, Preferences.RefusalReason(file));
        Assert.Equal(1, prefs.GetInt("sound"));
        string warning = Assert.Single(diagnostics.Messages);
        Assert.Contains(file, warning);
        Assert.Contains(named, warning);
        Assert.Equal(before, FileProbe.KindOf(special));
        Assert.Equal(entries, FolderEntries());
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("socket")]
    public void ASaveNeverReplacesSomethingThatTookTheFilesPlace(string kind)
    {
        var prefs = Open();
        // This save succeeds and creates the lock file, which is why the final listing has one
        // here. The regular file is then swapped for a pipe or socket, so the kind must be checked
        // again when saving and not only on opening.
        prefs.SetInt("sound", 1);
        File.Delete(file);
        MakeSpecial(kind, file);
        FileKind before = FileProbe.KindOf(file);

        prefs.SetInt("sound", 2);
        prefs.SetInt("music", 3);

        Assert.Equal(2, prefs.GetInt("sound"));
        Assert.Equal(before, FileProbe.KindOf(file));
        Assert.Contains(file, Assert.Single(diagnostics.Messages));
        Assert.Equal(["preferences.json", "preferences.json.lock"], FolderEntries());
    }

    /// <summary>
    /// A file that cannot be read is not the same as a damaged one: its content may be fine, so it
    /// must be neither moved aside nor saved over.
    /// </summary>
    [Theory]
    [InlineData("denied")]
    [InlineData("input/output error")]
    public void AFileThatCannotBeReadIsLeftExactlyAsItIsAndTheRunKeepsItsValuesInMemory(string failure)
    {
        byte[] original = Encoding.UTF8.GetBytes("{\"sound\":0,\"ChaptersCleared\":2}");
        File.WriteAllBytes(file, original);
        // These delegates take the place of the call that opens the file, so the failure does not
        // depend on permission bits, which root would bypass, or on a faulty disk.
        Func<string, Stream> failing = failure == "denied"
            ? _ => throw new UnauthorizedAccessException($"Access to the path '{file}' is denied.")
            : _ => throw new IOException("Input/output error");

        var prefs = Preferences.Open(file, diagnostics, failing);
        prefs.SetInt("sound", 1);
        prefs.SetInt("ChaptersCleared", 3);

        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.Equal(3, prefs.GetInt("ChaptersCleared"));
        string warning = Assert.Single(diagnostics.Messages);
        Assert.Contains(file, warning);
        Assert.Contains("could not be read", warning);
        // No ".corrupt" and no ".lock": after a failed read the saves must not even begin to touch
        // the folder.
        Assert.Equal(["preferences.json"], FolderEntries());
        Assert.Equal(original, File.ReadAllBytes(file));
        // A later run that can read it finds every value it had.
        var later = Open();
        // A default of 9 shows that this 0 came from the file, and so that the 1 set in the
        // earlier run did not reach it.
        Assert.Equal(0, later.GetInt("sound", 9));
        Assert.Equal(2, later.GetInt("ChaptersCleared"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AFileUpToOneMegabyteIsReadAndALargerOneIsDamaged(int overTheBound, bool readable)
    {
        const string json = "{\"sound\":1}";
        // Trailing spaces are valid JSON whitespace, so size alone decides the outcome: exactly
        // MaxFileBytes is accepted, and one byte more is treated as damage.
        byte[] bytes = new byte[Preferences.MaxFileBytes + overTheBound];
        Array.Fill(bytes, (byte)' ');
        Encoding.UTF8.GetBytes(json).CopyTo(bytes, 0);
        File.WriteAllBytes(file, bytes);

        var prefs = Open();

        Assert.Equal(readable ? 1 : 0, prefs.GetInt("sound"));
        Assert.Equal(readable, File.Exists(file));
        if (!readable)
        {
            Assert.Contains("larger than 1 MB", Assert.Single(diagnostics.Messages));
            // The set-aside copy must have the full length and not be cut off at the limit.
            Assert.Equal(bytes.Length, new FileInfo(file + ".corrupt").Length);
        }
    }

    /// <summary>Counts what is read through it; optionally endless and unseekable, like a file that keeps growing.</summary>
    private sealed class CountingStream(Stream? inner) : Stream
    {
        public long BytesRead { get; private set; }

        public override bool CanRead => true;
        /// <summary>
        /// Without an inner stream there is no usable Length, so the reader cannot learn the size
        /// beforehand and has to stop by counting what it has read.
        /// </summary>
        public override bool CanSeek => inner is not null;
        public override bool CanWrite => false;
        public override long Length => inner?.Length ?? throw new NotSupportedException();
        public override long Position { get => inner?.Position ?? BytesRead; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The fallback runs only when there is no inner stream. An inner stream at its end
            // returns 0, which is not null, so it passes through and ends the reading as usual.
            int n = inner?.Read(buffer, offset, count) ?? Fill(buffer.AsSpan(offset, count));
            BytesRead += n;
            return n;
        }

        /// <summary>
        /// Fills the whole request and so does not signal an end for a non-empty buffer. The bytes
        /// are spaces, which JSON permits, so only a limit on size can stop the reader.
        /// </summary>
        private static int Fill(Span<byte> span)
        {
            span.Fill((byte)' ');
            return span.Length;
        }

        /// <summary>
        /// The wrapper owns the inner stream and closes it, so the file opened for it is released
        /// along with the wrapper.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner?.Dispose();
            base.Dispose(disposing);
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHugeOrEndlessFileIsSetAsideWithoutBeingReadWhole(bool endless)
    {
        // SetLength gives the file its size without the test writing 100 MB. In the endless case
        // the file on disk has only 16 bytes, but the stream handed to the store has no end.
        using (var huge = new FileStream(file, FileMode.CreateNew))
            huge.SetLength(endless ? 16 : 100L * 1024 * 1024);
        CountingStream? opened = null;

        // The delegate keeps hold of the stream it returns, so the number of bytes read can be
        // checked after Open is done with it.
        var prefs = Preferences.Open(file, diagnostics,
            path => opened = new CountingStream(endless ? null : File.OpenRead(path)));

        Assert.NotNull(opened);
        // The extra 64 KiB leaves room for reading ahead past the limit; reading the whole 100 MB
        // would fail by a wide margin.
        Assert.InRange(opened.BytesRead, 0, Preferences.MaxFileBytes + 64 * 1024);
        Assert.Contains("larger than 1 MB", Assert.Single(diagnostics.Messages));
        Assert.True(File.Exists(file + ".corrupt"));
        prefs.SetInt("sound", 1);
        Assert.Equal(1, Open().GetInt("sound"));
    }

    [Fact]
    public void MessagesQuoteOnlyAShortPrintablePreviewOfWhatIsInTheFile()
    {
        // The key holds a line break, an escape character and 5000 letters, and its value is a
        // string, so the file counts as damaged and the warning has to quote the key. The
        // serializer escapes the control characters in the file, but a parser hands them back raw.
        string key = "line\nbreak\u001b[31m" + new string('k', 5000);
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, string> { [key] = "loud" }));

        Open();

        string warning = Assert.Single(diagnostics.Messages);
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\u001b', warning);
        Assert.Contains("line\\u000abreak\\u001b[31m", warning);
        Assert.InRange(warning.Length, 1, 600);
    }

    [Fact]
    public void OnlyStaleTempFilesOfOurOwnNamingAreRemovedOnOpen()
    {
        string id = Guid.NewGuid().ToString("N");
        // Near misses of the name preferences.json, 32 lowercase hex digits, .tmp. They have
        // uppercase digits, 31 digits, a "g" among the digits, a further suffix, an uppercase
        // extension, 64 digits, another base name and an extra first letter. All are an hour old,
        // so only the name can save them.
        string[] kept =
        [
            $"preferences.json.{id.ToUpperInvariant()}.tmp",
            $"preferences.json.{id[..31]}.tmp",
            $"preferences.json.{id[..31]}g.tmp",
            $"preferences.json.{id}.tmp.old",
            $"preferences.json.{id}.TMP",
            $"preferences.json.{id}{id}.tmp",
            $"other.json.{id}.tmp",
            $"xpreferences.json.{id}.tmp",
        ];
        string stale = $"preferences.json.{id}.tmp";
        string alsoStale = $"preferences.json.{Guid.NewGuid():N}.tmp";
        string fresh = $"preferences.json.{Guid.NewGuid():N}.tmp";
        string folderOfThatName = $"preferences.json.{Guid.NewGuid():N}.tmp";
        DateTime anHourAgo = DateTime.UtcNow.AddHours(-1);
        foreach (string name in kept.Append(stale).Append(alsoStale))
        {
            File.WriteAllText(Path.Combine(folder, name), "{\"half\":");
            // The time is set after the text is written, because writing would set it back to now.
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), anHourAgo);
        }
        // Another copy of the game may be saving right now: a young temp file is its, not ours to take.
        File.WriteAllText(Path.Combine(folder, fresh), "{}");
        Directory.CreateDirectory(Path.Combine(folder, folderOfThatName));
        // A folder with a matching name and age must stay, so the cleanup may take files only.
        Directory.SetLastWriteTimeUtc(Path.Combine(folder, folderOfThatName), anHourAgo);
        File.WriteAllText(file, "{\"sound\":1}");

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("sound"));
        // Only the two stale names may be missing. No lock file is expected either, since this
        // test opens the store but does not save.
        Assert.Equal(kept.Append(fresh).Append(folderOfThatName).Append("preferences.json").Order(StringComparer.Ordinal), FolderEntries());
        Assert.Empty(diagnostics.Messages);
    }

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("chain")]
    [InlineData("dangling")]
    public void ASaveWritesThroughALinkToTheFileItNames(string link)
    {
        string dotfiles = Path.Combine(folder, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        string target = Path.Combine(dotfiles, "skyshield.json");
        // In the dangling case the link's target does not exist yet, and the save has to create it
        // there.
        if (link != "dangling")
            File.WriteAllText(target, "{\"ChaptersCleared\":2}");
        // The relative text is resolved from the folder holding the link, not from the working
        // folder. In the chain case the link leads to "hop", which leads on to skyshield.json, so
        // following a single step would not be enough.
        string linkText = link switch
        {
            "relative" => Path.Combine("dotfiles", "skyshield.json"),
            "chain" => Path.Combine(dotfiles, "hop"),
            _ => target,
        };
        if (link == "chain")
            File.CreateSymbolicLink(Path.Combine(dotfiles, "hop"), "skyshield.json");
        File.CreateSymbolicLink(file, linkText);
        // This old temporary file lies beside the target and bears its name, so the cleanup on
        // opening must work in the target's folder and not in the link's.
        string staleTemp = Path.Combine(dotfiles, $"skyshield.json.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(staleTemp, "{");
        File.SetLastWriteTimeUtc(staleTemp, DateTime.UtcNow.AddHours(-1));

        var prefs = Open();
        prefs.SetInt("sound", 1);

        // An unchanged link text shows that the save replaced the target and did not put a regular
        // file where the link was.
        Assert.Equal(linkText, new FileInfo(file).LinkTarget);
        string expected = link == "dangling" ? "{\"sound\":1}" : "{\"ChaptersCleared\":2,\"sound\":1}";
        Assert.Equal(expected, File.ReadAllText(target).Trim());
        Assert.Equal(1, Open().GetInt("sound"));
        Assert.Equal(link == "chain" ? ["hop", "skyshield.json"] : ["skyshield.json"],
            Directory.GetFileSystemEntries(dotfiles).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The lock file belongs beside the link, under the name the store was opened with; the
        // listing of the target's folder above has none.
        Assert.Equal(["dotfiles", "preferences.json", "preferences.json.lock"], FolderEntries());
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void ADamagedFileBehindALinkIsSetAsideNextToItAndTheLinkStays()
    {
        string target = Path.Combine(folder, "real.json");
        File.WriteAllText(target, "not json");
        File.CreateSymbolicLink(file, target);

        var prefs = Open();
        prefs.SetInt("sound", 1);

        // The set-aside name is built from the target, real.json.corrupt, and not from the link's
        // name.
        Assert.Contains(target + ".corrupt", Assert.Single(diagnostics.Messages));
        Assert.Equal("not json", File.ReadAllText(target + ".corrupt"));
        Assert.Equal(target, new FileInfo(file).LinkTarget);
        Assert.Equal("{\"sound\":1}", File.ReadAllText(target).Trim());
    }

    [Fact]
    public void InMemoryStoreKeepsValuesWithoutAFile()
    {
        var prefs = Preferences.InMemory();

        Assert.False(prefs.HasKey("sound"));
        prefs.SetInt("sound", 4);

        Assert.Equal(4, prefs.GetInt("sound"));
        Assert.Equal(4, prefs.GetInt("sound", 1));
        Assert.Equal(string.Empty, prefs.Path);
        // A second in-memory store must not see the 4 set above, so the values belong to the
        // instance and are not static.
        Assert.False(Preferences.InMemory().HasKey("sound"));
    }

    /// <summary>
    /// The candidates are tried in order: XDG_CONFIG_HOME, then HOME with .config added, then the
    /// account's home with .config added. One that is null, empty or not absolute is passed over,
    /// so "config", "" and "acct" together give null, and a trailing slash does not double the
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/home/pat", "/home/acct", "/xdg/config/skyshield/preferences.json")]
    [InlineData("/xdg/config/", "/home/pat", "/home/acct", "/xdg/config/skyshield/preferences.json")]
    [InlineData(null, "/home/pat", "/home/acct", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("", "/home/pat", "/home/acct", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("relative/config", "/home/pat", "/home/acct", "/home/pat/.config/skyshield/preferences.json")]
    [InlineData("./config", "/home/pat", "/home/acct", "/home/pat/.config/skyshield/preferences.json")]
    // Without a usable HOME the account's own home folder is the place, never the working folder.
    [InlineData(null, null, "/home/acct", "/home/acct/.config/skyshield/preferences.json")]
    [InlineData(null, "", "/home/acct", "/home/acct/.config/skyshield/preferences.json")]
    [InlineData("config", "home/pat", "/home/acct", "/home/acct/.config/skyshield/preferences.json")]
    [InlineData(null, "./", "/home/acct", "/home/acct/.config/skyshield/preferences.json")]
    [InlineData(null, null, null, null)]
    [InlineData(null, "home/pat", "", null)]
    [InlineData("config", "", "acct", null)]
    public void DefaultPathFollowsXdgRules(string? xdgConfigHome, string? home, string? accountHome, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfigHome, ["HOME"] = home };

        // The variables and the account lookup are passed in as delegates, so the cases do not
        // depend on the real environment of the process running the tests.
        string? path = Preferences.DefaultPath(name => env.GetValueOrDefault(name), () => accountHome);

        Assert.Equal(expected, path);
    }

    [Fact]
    public void WithoutAnyHomeEverythingIsKeptInMemoryAndThatIsSaidOnce()
    {
        // Nothing is set here: should the rule break, no value may land in a real home folder.
        var prefs = Preferences.OpenDefault(diagnostics, PreferenceRules.Any, _ => null, () => null);

        Assert.Equal("", prefs.Path);
        // Opening alone must report this, without waiting for a first save.
        Assert.Contains("No home folder", Assert.Single(diagnostics.Messages));
    }

    [Fact]
    public void TheAccountsHomeIsTheOneTheAccountDatabaseGives()
    {
        using var getent = Process.Start(new ProcessStartInfo("getent", ["passwd", Environment.UserName]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit; in the other order a child
        // blocked on a full pipe would never exit.
        string entry = getent.StandardOutput.ReadToEnd();
        Assert.True(getent.WaitForExit(30_000));

        // In a colon-separated account entry, index 5 is the home folder.
        Assert.Equal(entry.Split(':')[5], AccountHome.Find());
    }

    /// <summary>
    /// Rules with two known keys, of which ChaptersCleared may only rise: when the saved value and
    /// a new one differ, the larger is kept.
    /// </summary>
    private static readonly PreferenceRules GameKeys = new("Preferences file", ["sound", "ChaptersCleared"], rising: ["ChaptersCleared"]);

    /// <summary>
    /// Turns "sound=0 ChaptersCleared=2" into two entries. A repeated key or a value that is no
    /// integer throws, so a mistyped test case fails at once.
    /// </summary>
    private static Dictionary<string, int> Pairs(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1]));

    /// <summary>
    /// Parses the file directly and not through Preferences, so what is checked on disk cannot be
    /// coloured by values a store holds in memory.
    /// </summary>
    private Dictionary<string, int> OnDisk()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetInt32());
    }

    [Theory]
    // A copy that sat in the menu switches the sound off after the other cleared a chapter.
    [InlineData("a:ChaptersCleared=2 b:sound=0", "sound=0 ChaptersCleared=2")]
    // Progress only rises, whichever copy saves last and from whatever it had.
    [InlineData("a:ChaptersCleared=2 b:ChaptersCleared=1", "sound=1 ChaptersCleared=2")]
    [InlineData("a:ChaptersCleared=2 a:ChaptersCleared=0", "sound=1 ChaptersCleared=2")]
    // A plain setting is the last one saved; the copy that saved sees the other's changes too.
    [InlineData("a:sound=0 b:ChaptersCleared=1 b:sound=1", "sound=1 ChaptersCleared=1")]
    [InlineData("a:sound=0 a:ChaptersCleared=1 b:ChaptersCleared=1", "sound=0 ChaptersCleared=1")]
    public void TwoCopiesOnOneFileKeepEachOthersChanges(string steps, string expected)
    {
        File.WriteAllText(file, "{\"sound\":1,\"ChaptersCleared\":0}");
        // Both copies open before the first step, so each starts from sound=1 and
        // ChaptersCleared=0 and is out of date once the other saves. In the fourth case b's first
        // save must pick up a's sound=0, and b's later sound=1 must still be written although b
        // began with 1.
        var copies = new Dictionary<char, Preferences> { ['a'] = Preferences.Open(file, diagnostics, GameKeys), ['b'] = Preferences.Open(file, diagnostics, GameKeys) };
        char last = ' ';

        foreach (string step in steps.Split(' '))
        {
            last = step[0];
            // For "a:ChaptersCleared=2", step[0] picks copy a and step[2..] leaves
            // "ChaptersCleared=2".
            var (key, value) = Pairs(step[2..]).Single();
            copies[last].SetInt(key, value);
        }

        Dictionary<string, int> wanted = Pairs(expected);
        Assert.Equal(wanted, OnDisk());
        // Only the copy that saved last is checked, since the other has had no occasion to reread
        // the file. The default of -9 exposes a missing key.
        Assert.Equal(wanted, wanted.Keys.ToDictionary(k => k, k => copies[last].GetInt(k, -9)));
        Assert.Empty(diagnostics.Messages);
    }

    [Fact]
    public void ASaveThatCannotHaveTheLockWritesNothingSaysSoOnceAndGoesWithTheNextSave()
    {
        File.WriteAllText(file, "{\"sound\":1}");
        // A wait of zero makes a save give up at once when the lock is held, so the test does not
        // sit through a timeout.
        var prefs = Preferences.Open(file, diagnostics, PreferenceRules.Any, lockWait: TimeSpan.Zero);

        // Holds the lock by the same means the store uses, playing another copy of the game in the
        // middle of a save. Leaving the block releases it, and the later save of "music" must then
        // take both held-back changes along.
        using (FileStream? other = StoredFile.TryLock(file, TimeSpan.Zero, out _))
        {
            Assert.NotNull(other);
            prefs.SetInt("sound", 0);
            prefs.SetInt("ChaptersCleared", 1);

            Assert.Equal(new Dictionary<string, int> { ["sound"] = 1 }, OnDisk());
            Assert.Equal((0, 1), (prefs.GetInt("sound", 9), prefs.GetInt("ChaptersCleared")));
            string warning = Assert.Single(diagnostics.Messages);
            Assert.Contains(file + ".lock", warning);
            Assert.Contains("could not be saved", warning);
        }

        prefs.SetInt("music", 3);

        Assert.Equal(new Dictionary<string, int> { ["sound"] = 0, ["ChaptersCleared"] = 1, ["music"] = 3 }, OnDisk());
        Assert.Single(diagnostics.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileNearTheReadLimitIsNeverRewrittenPastIt(bool gameKeys)
    {
        // Names of characters the writer escapes (one byte read, six written) nearly fill the limit.
        var text = new StringBuilder("{\"sound\":1");
        // Stops 64 characters short of the limit, which leaves room for the last entry and the
        // closing brace. An entry such as ,"<10000>":1 is 12 bytes, but 22 once both angle
        // brackets are escaped, so rewriting all the names would nearly double the file.
        for (int n = 0; text.Length < Preferences.MaxFileBytes - 64; n++)
            text.Append(CultureInfo.InvariantCulture, $",\"<{n}>\":1");
        text.Append('}');
        File.WriteAllText(file, text.ToString());
        PreferenceRules rules = gameKeys ? GameKeys : PreferenceRules.Any;
        var prefs = Preferences.Open(file, diagnostics, rules);

        prefs.SetInt("sound", 0);

        Assert.InRange(new FileInfo(file).Length, 1, Preferences.MaxFileBytes);
        // A separate collector keeps messages from this reopening apart from the warning the first
        // store may have given.
        var later = new Diagnostics();
        // With GameKeys the unknown names are dropped, the file shrinks and the new 0 is saved.
        // With PreferenceRules.Any they must all be kept, so the save is refused and the file
        // still says 1.
        Assert.Equal(gameKeys ? 0 : 1, Preferences.Open(file, later, rules).GetInt("sound"));
        Assert.Empty(later.Messages);
        if (gameKeys)
        {
            Assert.Equal("{\"sound\":0}", File.ReadAllText(file).Trim());
            Assert.Empty(diagnostics.Messages);
        }
        else
        {
            // A store that keeps every key cannot shrink the file, so it keeps its change in memory.
            Assert.Contains("larger than 1 MB", Assert.Single(diagnostics.Messages));
        }
    }

    [Fact]
    public void AStoreWritesOnlyTheKeysItKnowsAndNamesItsFileAsItIsTold()
    {
        File.WriteAllText(file, "{\"shake\":1,\"zoom\":4}");
        var rules = new PreferenceRules("Display settings file", ["shake", "colourSafe"]);
        var prefs = Preferences.Open(file, diagnostics, rules);

        // This save rewrites the file with known keys only, so "zoom" disappears from it. "volume"
        // is unknown too, and must keep its 7 in memory without reaching the disk.
        prefs.SetInt("colourSafe", 1);
        prefs.SetInt("volume", 7);

        Assert.Equal(new Dictionary<string, int> { ["shake"] = 1, ["colourSafe"] = 1 }, OnDisk());
        Assert.Equal((0, 7), (prefs.GetInt("zoom"), prefs.GetInt("volume")));
        File.WriteAllText(file, "not json");
        Preferences.Open(file, diagnostics, rules);
        // The first argument of PreferenceRules opens the message. A single message also shows
        // that dropping "zoom" and holding back "volume" gave no warning.
        Assert.StartsWith($"Display settings file {file} is damaged", Assert.Single(diagnostics.Messages));
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedAsideIsNeverSavedOver()
    {
        byte[] original = Encoding.UTF8.GetBytes("{\"sound\":1,\"ChaptersCleared\":\"two\"}");
        File.WriteAllBytes(file, original);
        // Every name a bad file may be kept under is taken.
        File.WriteAllText(file + ".corrupt", "");
        // Together with the plain ".corrupt" these make 1000 taken names, so no free one is left
        // for the damaged file.
        for (int n = 2; n <= 1000; n++)
            File.WriteAllText($"{file}.corrupt.{n}", "");

        var prefs = Open();
        prefs.SetInt("sound", 0);
        prefs.SetInt("ChaptersCleared", 2);

        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.Equal(0, prefs.GetInt("sound", 9));
        Assert.Contains("could not be moved aside", Assert.Single(diagnostics.Messages));
        // The 1000 taken names and the file itself make 1001, so neither save may have left a lock
        // or temporary file.
        Assert.Equal(1001, FolderEntries().Length);
    }
}
