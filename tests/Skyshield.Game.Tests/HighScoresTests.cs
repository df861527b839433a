/*
 * Checks the high-score tables on real files: order and length, damaged or blocked files, two
 * copies writing at once, the separate arcade file, and the replays kept beside the rows. Each
 * test has a temporary folder of its own, removed in Dispose. Open and OpenArcade build a new
 * preferences store on each call, so a table from them is read from disk and shows what was really
 * saved, not what another instance holds in memory. Diagnostics are passed in where the number or
 * wording of the warnings matters, and the preferences get a separate one so their messages are
 * not counted.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>The top-ten table per chapter in its own file beside the preferences.</summary>
public sealed class HighScoresTests : IDisposable
{
    /// <summary>
    /// A fixed day, so results do not depend on the clock. It is also the date written out in the
    /// JSON texts below.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 24);
    /// <summary>
    /// xUnit creates the class anew for each test, so no two tests share this folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-scores-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File_ => Path.Combine(dir, HighScores.FileName);

    private string ArcadeFile_ => Path.Combine(dir, HighScores.ArcadeFileName);

    /// <summary>
    /// Call it again to read the file back. Reusing one preferences store would return the same
    /// table object, and a save that failed could go unnoticed.
    /// </summary>
    private HighScores Open(Diagnostics? d = null) => OpenIn(dir, d);

    private static HighScores OpenIn(string folder, Diagnostics? d = null) =>
        HighScores.Beside(Preferences.Open(Path.Combine(folder, Preferences.FileName), new Diagnostics()), d ?? new Diagnostics());

    /// <summary>
    /// The arcade tables live in a second file of the same folder, found from the same preferences
    /// path as the chapters' file.
    /// </summary>
    private HighScores OpenArcade(Diagnostics? d = null) =>
        HighScores.ArcadeBeside(Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics()), d ?? new Diagnostics());

    /// <summary>The keys of a file as the release before the arcade reads it: any that is not a chapter's number is damage to it.</summary>
    private static string[] KeysAnOlderReleaseRefuses(string path)
    {
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(path));
        // NumberStyles.None accepts digits only, so a key with a sign or spaces is reported too.
        // An empty result means the older release can read the file.
        return file.RootElement.EnumerateObject().Select(p => p.Name)
            .Where(k => !int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out _)).ToArray();
    }

    /// <summary>
    /// Add returns the place taken, counted from 1, or 0 for none. The table is then opened again
    /// to show that the file holds the same order.
    /// </summary>
    [Fact]
    public void Results_come_back_from_the_file_per_chapter_best_first_and_ten_long()
    {
        HighScores table = Open();
        // Traced: 500 is first, 1200 takes first, 300 is third, 900 second, and the second 1200
        // goes behind the first at place 2. When 400 comes in at place 8 the table is full and 50
        // drops off, which leaves 100 as the tenth, so 20 gets 0.
        int[] scores = { 500, 1200, 300, 900, 1200, 50, 700, 800, 100, 650, 400, 20 };
        var places = scores.Select((s, i) => table.Add(1, new HighScore(s, Day.AddDays(i), i % 5 + 1))).ToArray();
        table.Add(2, new HighScore(77, Day, 3));

        // A tie keeps the earlier one ahead; the twelfth and a score below the tenth make no place.
        Assert.Equal(new[] { 1, 1, 3, 2, 2, 6, 4, 4, 8, 6, 8, 0 }, places);
        HighScores again = Open();
        Assert.Equal(File_, again.Path);
        Assert.Equal(new[] { 1200, 1200, 900, 800, 700, 650, 500, 400, 300, 100 }, again.Table(1).Select(r => r.Score));
        // The day and the waves tell the two equal scores apart: index 1 was entered on the second
        // day with 1 % 5 + 1 = 2 waves, and it must still lead.
        Assert.Equal(new HighScore(1200, Day.AddDays(1), 2), again.Table(1)[0]);
        Assert.Equal(new HighScore(77, Day, 3), Assert.Single(again.Table(2)));
        // A chapter without results has a best of 0, not an error.
        Assert.Equal((1200, 0), (again.Best(1), again.Best(3)));
    }

    /// <summary>
    /// Zero is refused even while there is room, both before the first row and after it. On disk,
    /// the refused result must not create the file either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_score_of_nothing_takes_no_place_even_in_a_short_table(bool onDisk)
    {
        HighScores table = onDisk ? Open() : HighScores.InMemory();
        Assert.Equal(0, table.Add(1, new HighScore(0, Day, 1)));
        Assert.Empty(table.Table(1));
        Assert.False(File.Exists(File_));
        table.Add(1, new HighScore(40, Day, 1));
        Assert.Equal(0, table.Add(1, new HighScore(0, Day, 2)));
        // An in-memory table has nothing to read back, so the same object is asked again.
        Assert.Equal(new[] { 40 }, (onDisk ? Open() : table).Table(1).Select(r => r.Score));
    }

    /// <summary>
    /// Four kinds of damage: a score that is text, a root that is not an object, a date that is no
    /// date, and an empty file. Each must leave the old content under ".corrupt" with one message,
    /// and the next result must be saved as usual.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":[{\"score\":\"many\"}]}")]
    [InlineData("[1,2]")]
    [InlineData("{\"1\":[{\"score\":5,\"date\":\"yesterday\",\"waves\":1}]}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_a_fresh_table_written(string content)
    {
        File.WriteAllText(File_, content);
        var d = new Diagnostics();
        HighScores table = Open(d);
        Assert.Empty(table.Table(1));
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
        Assert.Contains("is damaged", Assert.Single(d.Messages));
        table.Add(1, new HighScore(10, Day, 1));
        Assert.Equal(10, Open().Best(1));
    }

    /// <summary>
    /// A folder where the file belongs cannot be set aside like a damaged file. The table works in
    /// memory for the session, says so once and leaves the folder alone.
    /// </summary>
    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_and_scores_stay_in_memory()
    {
        Directory.CreateDirectory(File_);
        var d = new Diagnostics();
        HighScores table = Open(d);
        Assert.Equal(1, table.Add(1, new HighScore(10, Day, 1)));
        Assert.Equal(10, table.Best(1));
        Assert.True(Directory.Exists(File_));
        Assert.Contains("not a regular file", Assert.Single(d.Messages));
    }

    /// <summary>
    /// An empty Path is how a table that is not saved anywhere can be recognised.
    /// </summary>
    [Fact]
    public void In_memory_preferences_keep_the_table_in_memory()
    {
        HighScores table = HighScores.Beside(Preferences.InMemory(), new Diagnostics());
        table.Add(1, new HighScore(10, Day, 1));
        Assert.Equal(("", 10), (table.Path, table.Best(1)));
    }

    /// <summary>
    /// Two separate tables on one file, as two running copies of the game would have. This checks
    /// only that the file stays readable and no temporary file is left; the test after it checks
    /// that no result is lost.
    /// </summary>
    [Fact]
    public void Two_writers_at_once_leave_a_valid_file()
    {
        var d = new Diagnostics();
        HighScores a = Open(d), b = Open(d);
        Parallel.For(0, 2, w =>
        {
            // Each thread keeps to its own table, so they meet only at the file and not inside a
            // shared object.
            HighScores mine = w == 0 ? a : b;
            for (int i = 0; i < 100; i++)
                mine.Add(1 + i % 3, new HighScore(w * 1000 + i, Day, 1));
        });
        var fresh = new Diagnostics();
        HighScores read = Open(fresh);
        Assert.Empty(fresh.Messages);
        Assert.False(File.Exists(File_ + ".corrupt"));
        Assert.InRange(read.Table(1).Count, 1, 10);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Two_writers_at_once_keep_every_result()
    {
        // Each writer enters five scores per chapter, thirty in all, as many as the tables keep; a
        // write landing between the other's read and write would drop a score. A few rounds give
        // the two more chances to meet.
        for (int round = 0; round < 4; round++)
        {
            string folder = Directory.CreateDirectory(Path.Combine(dir, $"round{round}")).FullName;
            HighScores a = OpenIn(folder), b = OpenIn(folder);
            Parallel.For(0, 2, w =>
            {
                // Writer 0 enters even scores and writer 1 odd ones, so all thirty differ and a
                // lost one can be told. For i = 3 they are 106 and 107, both in chapter 1.
                HighScores mine = w == 0 ? a : b;
                for (int i = 0; i < 15; i++)
                    mine.Add(1 + i % 3, new HighScore(100 + 2 * i + w, Day, 1));
            });
            HighScores read = OpenIn(folder);
            for (int c = 1; c <= 3; c++)
            {
                // Chapter c got the five values of i with i % 3 == c - 1, two scores each, so
                // exactly the ten a table holds. For chapter 1 that is i = 0, 3, 6, 9 and 12, with
                // scores from 100 to 125.
                var expected = Enumerable.Range(0, 15).Where(i => i % 3 == c - 1)
                    .SelectMany(i => new[] { 100 + 2 * i, 101 + 2 * i }).OrderDescending();
                Assert.Equal(expected, read.Table(c).Select(r => r.Score));
            }
        }
    }

    [Fact]
    public void A_result_that_cannot_have_the_lock_is_kept_and_shown_said_once_and_saved_with_the_next_one()
    {
        var d = new Diagnostics();
        // A wait of zero makes a taken lock fail at once, so the test does not sit through the
        // normal wait.
        HighScores table = HighScores.Open(File_, d, lockWait: TimeSpan.Zero);
        table.Add(1, new HighScore(100, Day, 1));

        // Stands for another copy of the game in the middle of a write. The lock is let go at the
        // end of this block, and the next Add can then save.
        using (FileStream? otherCopy = StoredFile.TryLock(File_, TimeSpan.Zero, out _))
        {
            Assert.NotNull(otherCopy);
            Assert.Equal(1, table.Add(1, new HighScore(300, Day, 2)));
            Assert.Equal(2, table.Add(1, new HighScore(200, Day, 3)));

            // Both results took their places in memory and are marked as unsaved. Two failures in
            // a row give one warning, which names the lock file.
            Assert.True(table.HasUnsaved);
            Assert.Equal([300, 200, 100], table.Table(1).Select(r => r.Score));
            // Nothing is written without the lock.
            Assert.Equal([100], Open().Table(1).Select(r => r.Score));
            string warning = Assert.Single(d.Messages);
            Assert.Contains(File_ + ".lock", warning);
        }

        // This Add writes the two waiting results along with its own. The place, 4, already counts
        // them: 300, 200, 100, then 50.
        Assert.Equal(4, table.Add(1, new HighScore(50, Day, 1)));
        Assert.False(table.HasUnsaved);
        Assert.Equal([300, 200, 100, 50], Open().Table(1).Select(r => r.Score));
        Assert.Single(d.Messages);
    }

    /// <summary>
    /// Both halves matter: the same store gives back the same object, so menu and mission do not
    /// hold differing tables, and asking again picks up the 70 that another instance has written
    /// meanwhile.
    /// </summary>
    [Fact]
    public void One_table_serves_a_preferences_store_and_reads_what_other_copies_wrote()
    {
        var prefs = Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics());
        HighScores mine = HighScores.Beside(prefs, new Diagnostics());
        mine.Add(1, new HighScore(40, Day, 1));

        Open().Add(2, new HighScore(70, Day, 2));
        HighScores again = HighScores.Beside(prefs, new Diagnostics());

        Assert.Same(mine, again);
        Assert.Equal((40, 70), (again.Best(1), again.Best(2)));
    }

    /// <summary>
    /// Such a file is valid and must not be called damaged, but a write keeps chapters 1 to 3 only.
    /// Otherwise a file close to the limit could grow past it with the next result and then be
    /// refused on reading.
    /// </summary>
    [Fact]
    public void A_file_of_many_chapters_is_written_back_with_the_games_chapters_only_and_under_the_limit()
    {
        var text = new StringBuilder("{");
        // Adds one row per chapter, with the chapter's number as the score, until the text is
        // within 1000 characters of the limit.
        for (int c = 1; text.Length < HighScores.MaxFileBytes - 1000; c++)
            text.Append(CultureInfo.InvariantCulture, $"{(c > 1 ? "," : "")}\"{c}\":[{{\"score\":{c},\"date\":\"2026-12-24\",\"waves\":1}}]");
        File.WriteAllText(File_, text.Append('}').ToString());
        var d = new Diagnostics();

        Open(d).Add(2, new HighScore(500, Day, 5));

        Assert.InRange(new FileInfo(File_).Length, 1, HighScores.MaxFileBytes);
        HighScores read = Open(d);
        Assert.Empty(d.Messages);
        Assert.Equal([500, 2], read.Table(2).Select(r => r.Score));
        // Chapters 1 and 3 still have their own rows, while chapter 4 answers 0 because it was
        // left out of the write.
        Assert.Equal((1, 3, 0), (read.Best(1), read.Best(3), read.Best(4)));
        Assert.DoesNotContain("\"4\"", File.ReadAllText(File_));
    }

    /// <summary>
    /// Each case breaks one field of a single row, and the reason in the message has to name the
    /// field and the chapter.
    /// </summary>
    [Theory]
    [InlineData("\"score\":-5,\"date\":\"2026-12-24\",\"waves\":1", "a score of chapter 2 is negative")]
    [InlineData("\"score\":1.5,\"date\":\"2026-12-24\",\"waves\":1", "a score of chapter 2 is not a whole number")]
    [InlineData("\"score\":\"many\",\"date\":\"2026-12-24\",\"waves\":1", "a score of chapter 2 is not a whole number")]
    [InlineData("\"score\":5,\"date\":\"2026-12-24\",\"waves\":0", "the waves of a score of chapter 2 are fewer than 1")]
    [InlineData("\"score\":5,\"date\":\"2026-12-24\",\"waves\":\"all\"", "the waves of a score of chapter 2 are not a whole number")]
    [InlineData("\"score\":5,\"date\":\"2026-13-01\",\"waves\":1", "the date of a score of chapter 2 is not a date such as 2026-12-24")]
    [InlineData("\"score\":5,\"date\":20261224,\"waves\":1", "the date of a score of chapter 2 is not a date such as 2026-12-24")]
    [InlineData("\"score\":5,\"waves\":1", "a score of chapter 2 is not a score, a date and waves")]
    public void A_bad_line_is_damage_and_the_message_says_what_is_wrong(string line, string reason)
    {
        // The row before the bad one is good, with a score of 9. A best of 0 below therefore shows
        // that one bad row rejects the whole file, not just itself.
        File.WriteAllText(File_, $"{{\"1\":[],\"2\":[{{\"score\":9,\"date\":\"2026-12-24\",\"waves\":2}},{{{line}}}]}}");
        var d = new Diagnostics();

        HighScores table = Open(d);

        Assert.Equal(0, table.Best(2));
        Assert.Contains($"is damaged ({reason})", Assert.Single(d.Messages));
        Assert.True(File.Exists(File_ + ".corrupt"));
    }
    /// <summary>
    /// Arcade tables go by a text key and chapters by a number. They must stay in separate files,
    /// since an older release treats a key that is not a number as damage and would set the
    /// chapters' file aside.
    /// </summary>
    [Fact]
    public void Each_arcade_world_keeps_its_own_top_ten_in_the_arcade_file_and_the_chapters_file_stays_as_older_releases_read_it()
    {
        HighScores table = OpenArcade();
        for (int i = 0; i < 12; i++)
            table.Add("arcade-city", new HighScore(100 * (i + 1), Day, i + 3));
        table.Add("arcade-airbase", new HighScore(450, Day, 9));
        table.Add(Arcade.ArcadeDaily.TableKey(Day), new HighScore(300, Day, 6));
        Open().Add(1, new HighScore(77, Day, 5));

        HighScores again = OpenArcade();
        Assert.Equal(ArcadeFile_, again.Path);
        // Twelve scores from 100 to 1200 were entered, so the two lowest fell off: Range(3, 10)
        // gives 300 to 1200, reversed to run from the best down.
        Assert.Equal(Enumerable.Range(3, 10).Select(i => 100 * i).Reverse(), again.Table("arcade-city").Select(r => r.Score));
        Assert.Equal(new HighScore(1200, Day, 14), again.Table("arcade-city")[0]);
        Assert.Equal((450, 0, 300), (again.Best("arcade-airbase"), again.Best("arcade-carriers"), again.Best(Arcade.ArcadeDaily.TableKey(Day))));
        Assert.Equal((77, 0), (Open().Best(1), Open().Best("arcade-city")));
        string text = File.ReadAllText(ArcadeFile_);
        // The airbase table was added after the city's but comes first in the text, so the order
        // of the keys does not follow the order of entry.
        Assert.True(text.IndexOf("\"arcade-airbase\"", StringComparison.Ordinal) < text.IndexOf("\"arcade-city\"", StringComparison.Ordinal), text);
        Assert.Empty(KeysAnOlderReleaseRefuses(File_));
        // Neither file takes the other's tables.
        Assert.Throws<ArgumentException>(() => Open().Add("arcade-city", new HighScore(5, Day, 1)));
        Assert.Throws<ArgumentException>(() => Open().Add(Arcade.ArcadeDaily.TableKey(Day), new HighScore(5, Day, 1)));
        Assert.Throws<ArgumentException>(() => OpenArcade().Add(1, new HighScore(5, Day, 1)));
        Assert.Empty(KeysAnOlderReleaseRefuses(File_));
    }

    /// <summary>
    /// The cases differ in what the arcade file holds beforehand: nothing, some of the tables
    /// already, or a folder in its place. In the first two the tables must end up in the arcade
    /// file alone, in the third they must stay in the chapters' file.
    /// </summary>
    [Theory]
    [InlineData("no arcade file yet")]
    [InlineData("a move cut short")]
    [InlineData("an arcade file that cannot be written")]
    public void Arcade_tables_left_in_the_chapters_file_by_an_earlier_build_move_to_the_arcade_file_and_none_is_lost(string arcadeFile)
    {
        const string Row = "{\"score\":900,\"date\":\"2026-12-24\",\"waves\":12}";
        File.WriteAllText(File_, "{\"1\":[{\"score\":500,\"date\":\"2026-12-20\",\"waves\":5}],\"arcade-city\":[" + Row
            + "],\"daily-2026-12-24\":[{\"score\":300,\"date\":\"2026-12-24\",\"waves\":6}]}");
        // The city row is in both files here, as when the copy was written but the source not yet
        // cleaned. It must come out once and not twice, and the carriers' row found only in the
        // arcade file must survive.
        if (arcadeFile == "a move cut short")
            File.WriteAllText(ArcadeFile_, "{\"arcade-carriers\":[{\"score\":50,\"date\":\"2026-12-21\",\"waves\":2}],\"arcade-city\":[" + Row + "]}");
        bool blocked = arcadeFile == "an arcade file that cannot be written";
        if (blocked)
            Directory.CreateDirectory(ArcadeFile_);
        var d = new Diagnostics();

        // The arcade menu may be the first to look.
        HighScores arcade = OpenArcade(d);
        // A chapters save after the move must neither bring the arcade tables back nor, when the
        // move was blocked, drop them.
        Open().Add(1, new HighScore(600, Day, 5));

        Assert.Equal([600, 500], Open().Table(1).Select(r => r.Score));
        if (blocked)
        {
            // Until the arcade file can take them they stay where they were, through the chapters' saves.
            Assert.Equal(["arcade-city", "daily-2026-12-24"], KeysAnOlderReleaseRefuses(File_));
            Assert.Contains(Row, File.ReadAllText(File_).Replace(" ", "").Replace("\n", ""));
            Assert.NotEmpty(d.Messages);
            Assert.All(d.Messages, m => Assert.Contains("not a regular file", m));
            return;
        }
        Assert.Equal(new HighScore(900, Day, 12), Assert.Single(arcade.Table("arcade-city")));
        Assert.Equal(300, arcade.Best(Arcade.ArcadeDaily.TableKey(Day)));
        Assert.Empty(d.Messages);
        Assert.Empty(KeysAnOlderReleaseRefuses(File_));
        // Opened once more to show that the moved tables are in the file and not only in the first
        // table's memory.
        HighScores read = OpenArcade();
        Assert.Equal(new HighScore(900, Day, 12), Assert.Single(read.Table("arcade-city")));
        Assert.Equal((300, arcadeFile == "a move cut short" ? 50 : 0), (read.Best(Arcade.ArcadeDaily.TableKey(Day)), read.Best("arcade-carriers")));
    }

    /// <summary>
    /// The arcade file needs the same care as the chapters' file: neither writer may overwrite a
    /// table it did not touch itself.
    /// </summary>
    [Fact]
    public void Two_writers_at_once_keep_every_arcade_result()
    {
        HighScores a = OpenArcade(), b = OpenArcade();
        Parallel.For(0, 2, w =>
        {
            HighScores mine = w == 0 ? a : b;
            for (int i = 0; i < 5; i++)
                mine.Add(w == 0 ? "arcade-city" : "arcade-carriers", new HighScore(100 + i, Day, 1 + i));
            // Both writers also enter one result in the same table, with scores 500 and 501, so a
            // merge that keeps only whole tables would lose one of them.
            mine.Add("arcade-airbase", new HighScore(500 + w, Day, 7));
        });
        HighScores read = OpenArcade();
        Assert.Equal([104, 103, 102, 101, 100], read.Table("arcade-city").Select(r => r.Score));
        Assert.Equal([104, 103, 102, 101, 100], read.Table("arcade-carriers").Select(r => r.Score));
        Assert.Equal([501, 500], read.Table("arcade-airbase").Select(r => r.Score));
    }

    /// <summary>
    /// A key must be an arcade name in lower case or a daily with a real date, and its value must
    /// be a list. "arcade-Moon" fails by its capital, "daily-2026-02-30" by a day that does not
    /// exist, and "1" because chapters do not belong in this file.
    /// </summary>
    [Theory]
    [InlineData("{\"arcade-Moon\":[]}", "\"arcade-Moon\" is not an arcade world or a daily challenge with a list of scores")]
    [InlineData("{\"arcade-moon\":{}}", "\"arcade-moon\" is not an arcade world or a daily challenge with a list of scores")]
    [InlineData("{\"daily-2026-02-30\":[]}", "\"daily-2026-02-30\" is not an arcade world or a daily challenge with a list of scores")]
    [InlineData("{\"1\":[]}", "\"1\" is not an arcade world or a daily challenge with a list of scores")]
    [InlineData("{\"arcade-city\":{\"score\":5}}", "\"arcade-city\" is not an arcade world or a daily challenge with a list of scores")]
    [InlineData("{\"arcade-city\":[{\"score\":-5,\"date\":\"2026-12-24\",\"waves\":3}]}", "a score of arcade-city is negative")]
    [InlineData("{\"arcade-airbase\":[],\"arcade-city\":[{\"score\":5,\"date\":\"2026-12-24\",\"waves\":0}]}", "the waves of a score of arcade-city are fewer than 1")]
    public void A_damaged_arcade_file_is_kept_aside_and_said_so_and_the_chapters_file_is_left_alone(string content, string reason)
    {
        // Valid content for the other file, compared to the letter at the end to show that damage
        // in the arcade file has no effect on it.
        const string Chapters = "{\"1\":[{\"score\":40,\"date\":\"2026-12-24\",\"waves\":1}]}";
        File.WriteAllText(File_, Chapters);
        File.WriteAllText(ArcadeFile_, content);
        var d = new Diagnostics();

        HighScores table = OpenArcade(d);

        Assert.Equal(0, table.Best("arcade-city"));
        string warning = Assert.Single(d.Messages);
        Assert.StartsWith($"Arcade high-score file {ArcadeFile_} is damaged ({reason})", warning);
        Assert.Equal(content, File.ReadAllText(ArcadeFile_ + ".corrupt"));
        table.Add("arcade-city", new HighScore(10, Day, 2));
        Assert.Equal(10, OpenArcade().Best("arcade-city"));
        Assert.Equal((Chapters, false), (File.ReadAllText(File_), File.Exists(File_ + ".corrupt")));
    }

    /// <summary>
    /// A world this release does not know, such as "arcade-moon", is neither damage nor something
    /// to discard: its rows and replay are carried through each write. Adding a result to it is
    /// refused with an exception.
    /// </summary>
    [Fact]
    public void A_later_release_s_world_is_kept_through_writes_with_its_replay_and_takes_no_result_of_this_one()
    {
        string replays = Path.Combine(Path.GetDirectoryName(ArcadeFile_)!, HighScores.ReplayFolder);
        Directory.CreateDirectory(replays);
        File.WriteAllText(Path.Combine(replays, "cccc0001.replay"), "a moon run");
        File.WriteAllText(ArcadeFile_, """
            {"arcade-moon":[{"score":700,"date":"2026-12-20","waves":9,"replay":"cccc0001"}],
             "arcade-city":[{"score":300,"date":"2026-12-20","waves":4}]}
            """);
        var d = new Diagnostics();

        HighScores table = OpenArcade(d);
        Assert.Empty(d.Messages);
        // One result more than a table keeps, each better than the last, so rows fall off and
        // their replays are cleaned up. That cleanup must not take the unknown world's replay with
        // it.
        for (int i = 0; i < HighScores.Kept + 1; i++)
            table.Add("arcade-city", new HighScore(1000 + i, Day, 5), replay: $"run {i}");

        Assert.False(File.Exists(ArcadeFile_ + ".corrupt"));
        Assert.Equal([700], OpenArcade().Table("arcade-moon").Select(r => r.Score));
        Assert.Equal("a moon run", File.ReadAllText(Path.Combine(replays, "cccc0001.replay")));
        Assert.Throws<ArgumentException>(() => table.Add("arcade-moon", new HighScore(800, Day, 10)));
    }

    /// <summary>
    /// The text is well-formed JSON of good rows, so its size is the only ground for refusing it.
    /// </summary>
    [Fact]
    public void An_arcade_table_past_the_size_bound_is_not_read()
    {
        var text = new StringBuilder("{\"arcade-city\":[");
        while (text.Length < HighScores.MaxFileBytes + 10)
            text.Append("{\"score\":5,\"date\":\"2026-12-24\",\"waves\":2},");
        File.WriteAllText(ArcadeFile_, text.Append("{\"score\":5,\"date\":\"2026-12-24\",\"waves\":2}]}").ToString());
        var d = new Diagnostics();

        Assert.Equal(0, OpenArcade(d).Best("arcade-city"));
        Assert.Contains("larger than", Assert.Single(d.Messages));
    }
    [Fact]
    public void Only_the_latest_dailies_are_kept_so_the_file_stays_small()
    {
        HighScores table = OpenArcade();
        // One table per day, for five days more than are kept. The days at offsets 0 to 4 are
        // dropped, and offset 5, with a score of 105, is the oldest left.
        var first = new DateOnly(2026, 1, 1);
        for (int d = 0; d < Arcade.ArcadeDaily.KeptDays + 5; d++)
            table.Add(Arcade.ArcadeDaily.TableKey(first.AddDays(d)), new HighScore(100 + d, first.AddDays(d), 4));
        // A result of a day older than every one kept has no table to join.
        Assert.Equal(0, table.Add(Arcade.ArcadeDaily.TableKey(first), new HighScore(999, first, 9)));

        HighScores read = OpenArcade();
        string text = File.ReadAllText(ArcadeFile_);
        // Splitting at the key's start gives one piece more than there are dailies in the file,
        // hence the minus one.
        Assert.Equal(Arcade.ArcadeDaily.KeptDays, text.Split("\"daily-").Length - 1);
        Assert.Equal(0, read.Best(Arcade.ArcadeDaily.TableKey(first.AddDays(4))));
        Assert.Equal(105, read.Best(Arcade.ArcadeDaily.TableKey(first.AddDays(5))));
        Assert.Equal(100 + Arcade.ArcadeDaily.KeptDays + 4, read.Best(Arcade.ArcadeDaily.TableKey(first.AddDays(Arcade.ArcadeDaily.KeptDays + 4))));
    }

    private string Replays_ => Path.Combine(dir, HighScores.ReplayFolder);

    /// <summary>
    /// The number in the text tells which run a replay file came from.
    /// </summary>
    private static string RunText(int n) => $"# skyshield replay 1\n# run {n}\n";

    /// <summary>
    /// A replay lives exactly as long as its row. The number of files in the folder is checked
    /// after each change, since a leftover replay would show nowhere else.
    /// </summary>
    [Fact]
    public void An_entry_keeps_its_run_s_replay_under_the_id_in_its_row_until_it_falls_off_its_table()
    {
        HighScores table = Open();
        for (int i = 1; i <= HighScores.Kept; i++)
            table.Add(1, new HighScore(100 * i, Day, 1), RunText(i));
        Assert.Equal(HighScores.Kept, Directory.GetFiles(Replays_).Length);

        // Read back from the file: each row names its own run's file.
        HighScores again = Open();
        // The table runs from best to lowest, so the last row is run 1 with a score of 100, and
        // the first is run 10.
        HighScore lowest = again.Table(1)[^1];
        Assert.Matches("^[0-9a-f]{8}$", lowest.Replay);
        string lowestFile = again.ReplayOf(lowest)!;
        Assert.Equal(Path.Combine(Replays_, lowest.Replay + HighScores.ReplayExtension), lowestFile);
        Assert.Equal(RunText(1), File.ReadAllText(lowestFile));
        Assert.Equal(RunText(10), File.ReadAllText(again.ReplayOf(again.Table(1)[0])!));

        // A result below the table writes nothing; one that makes it pushes the lowest off, and its replay goes too.
        Assert.Equal(0, again.Add(1, new HighScore(50, Day, 1), RunText(11)));
        Assert.Equal(HighScores.Kept, Directory.GetFiles(Replays_).Length);
        Assert.Equal(1, again.Add(1, new HighScore(5000, Day, 3), RunText(12)));
        Assert.False(File.Exists(lowestFile));
        Assert.Equal(HighScores.Kept, Directory.GetFiles(Replays_).Length);
        HighScores last = Open();
        Assert.Equal(RunText(12), File.ReadAllText(last.ReplayOf(last.Table(1)[0])!));
        // With run 1 pushed off, the last row is now run 2, and its replay must still be there:
        // only the fallen row's file was removed.
        Assert.Equal(RunText(2), File.ReadAllText(last.ReplayOf(last.Table(1)[^1])!));
    }

    /// <summary>
    /// The score counts for more than its replay: in each case the result takes first place, its
    /// row names no replay, and no replay folder is left behind.
    /// </summary>
    [Theory]
    [InlineData("too large")]
    [InlineData("in memory")]
    [InlineData("folder blocked")]
    [InlineData("none")]
    public void A_result_that_cannot_keep_its_replay_is_entered_without_one(string why)
    {
        var d = new Diagnostics();
        HighScores table = why == "in memory" ? HighScores.InMemory() : Open(d);
        // A plain file with the folder's name keeps the folder from being created, which is the
        // only one of these cases that gives the warning.
        if (why == "folder blocked")
            File.WriteAllText(Replays_, "not a folder");
        string? replay = why switch
        {
            "too large" => new string('a', HighScores.MaxReplayBytes + 1),
            "none" => null,
            _ => RunText(1),
        };

        Assert.Equal(1, table.Add(1, new HighScore(300, Day, 2), replay));
        // Read back from disk where there is a file, to show that the saved row does not name a
        // replay that was not kept.
        HighScore row = Assert.Single(why == "in memory" ? table.Table(1) : Open().Table(1));
        Assert.Equal((300, (string?)null), (row.Score, row.Replay));
        Assert.Null(table.ReplayOf(row));
        Assert.False(Directory.Exists(Replays_));
        Assert.Equal(why == "folder blocked", d.Messages.Any(m => m.Contains("replay of this result could not be kept")));
    }

    /// <summary>
    /// An id counts only if it has the form the game writes, as "0a1b2c3d" does. Text that climbs
    /// out of the folder, a number or an empty text gives no replay, but the row stays valid and
    /// the file is not treated as damaged.
    /// </summary>
    [Theory]
    [InlineData("\"0a1b2c3d\"", "0a1b2c3d")]
    [InlineData("\"../../preferences\"", null)]
    [InlineData("\"A1\"", null)]
    [InlineData("\"\"", null)]
    [InlineData("7", null)]
    [InlineData("null", null)]
    public void A_row_s_replay_and_any_field_it_does_not_know_are_read_past_as_older_releases_do(string value, string? id)
    {
        File.WriteAllText(File_, $"{{\"1\":[{{\"score\":900,\"date\":\"2026-12-24\",\"waves\":4,\"replay\":{value},\"medal\":\"gold\"}}]}}");
        var d = new Diagnostics();
        HighScore row = Assert.Single(Open(d).Table(1));
        Assert.Equal(new HighScore(900, Day, 4) { Replay = id }, row);
        Assert.Empty(d.Messages);
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    /// <summary>
    /// Someone may delete a replay by hand. The row then offers none, and pushing it off the table
    /// must not fail because there is no file to remove.
    /// </summary>
    [Fact]
    public void A_row_whose_replay_file_is_gone_has_none_and_falls_off_all_the_same()
    {
        HighScores table = Open();
        table.Add(1, new HighScore(100, Day, 1), RunText(1));
        // Only the lowest row has a replay, so after its file is deleted the folder is empty and
        // the one file counted at the end can only be the new run's.
        for (int i = 2; i <= HighScores.Kept; i++)
            table.Add(1, new HighScore(100 * i, Day, 1));
        HighScore lowest = Open().Table(1)[^1];
        File.Delete(Open().ReplayOf(lowest)!);

        HighScores again = Open();
        Assert.Null(again.ReplayOf(again.Table(1)[^1]));
        Assert.Equal(1, again.Add(1, new HighScore(5000, Day, 1), RunText(2)));
        Assert.Single(Directory.GetFiles(Replays_));
        Assert.DoesNotContain(Open().Table(1), r => r.Score == 100);
    }

    /// <summary>
    /// Guards the format towards older releases: the first three fields keep their names, order and
    /// types, and the replay id is added after them.
    /// </summary>
    [Fact]
    public void The_file_s_rows_with_a_replay_still_hold_what_the_previous_release_reads()
    {
        Open().Add(1, new HighScore(700, Day, 3), RunText(1));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(File_));
        JsonElement row = Assert.Single(file.RootElement.GetProperty("1").EnumerateArray());
        // Its score, date and waves as they always were; the id beside them is a field it reads past.
        Assert.Equal(["score", "date", "waves", "replay"], row.EnumerateObject().Select(p => p.Name));
        Assert.Equal((700, "2026-12-24", 3), (row.GetProperty("score").GetInt32(), row.GetProperty("date").GetString(), row.GetProperty("waves").GetInt32()));
        Assert.Empty(KeysAnOlderReleaseRefuses(File_));
    }
}
