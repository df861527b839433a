using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>The top-ten table per chapter in its own file beside the preferences.</summary>
public sealed class HighScoresTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 24);
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-scores-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File_ => Path.Combine(dir, HighScores.FileName);

    private HighScores Open(Diagnostics? d = null) =>
        HighScores.Beside(Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics()), d ?? new Diagnostics());

    [Fact]
    public void Results_come_back_from_the_file_per_chapter_best_first_and_ten_long()
    {
        HighScores table = Open();
        int[] scores = { 500, 1200, 300, 900, 1200, 50, 700, 800, 100, 650, 400, 20 };
        var places = scores.Select((s, i) => table.Add(1, new HighScore(s, Day.AddDays(i), i % 5 + 1))).ToArray();
        table.Add(2, new HighScore(77, Day, 3));

        // A tie keeps the earlier one ahead; the twelfth and a score below the tenth make no place.
        Assert.Equal(new[] { 1, 1, 3, 2, 2, 6, 4, 4, 8, 6, 8, 0 }, places);
        HighScores again = Open();
        Assert.Equal(File_, again.Path);
        Assert.Equal(new[] { 1200, 1200, 900, 800, 700, 650, 500, 400, 300, 100 }, again.Table(1).Select(r => r.Score));
        Assert.Equal(new HighScore(1200, Day.AddDays(1), 2), again.Table(1)[0]);
        Assert.Equal(new HighScore(77, Day, 3), Assert.Single(again.Table(2)));
        Assert.Equal((1200, 0), (again.Best(1), again.Best(3)));
    }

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

    [Fact]
    public void In_memory_preferences_keep_the_table_in_memory()
    {
        HighScores table = HighScores.Beside(Preferences.InMemory(), new Diagnostics());
        table.Add(1, new HighScore(10, Day, 1));
        Assert.Equal(("", 10), (table.Path, table.Best(1)));
    }

    [Fact]
    public void Two_writers_at_once_leave_a_valid_file()
    {
        var d = new Diagnostics();
        HighScores a = Open(d), b = Open(d);
        Parallel.For(0, 2, w =>
        {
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
        // Each writer enters one score per chapter; a write landing between the other's read and
        // write would drop that chapter's other score.
        const int Chapters = 60;
        HighScores a = Open(), b = Open();
        Parallel.For(0, 2, w =>
        {
            HighScores mine = w == 0 ? a : b;
            for (int c = 1; c <= Chapters; c++)
                mine.Add(c, new HighScore(100 + w, Day, 1));
        });
        HighScores read = Open();
        for (int c = 1; c <= Chapters; c++)
            Assert.Equal([101, 100], read.Table(c).Select(r => r.Score));
    }
}
