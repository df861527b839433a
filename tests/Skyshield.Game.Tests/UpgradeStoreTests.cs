/*
 * Checks the upgrade store against real files in a temporary folder: what it saves, which
 * purchases it allows, and how it copes with damaged files and with other copies of the game. Most
 * tests write or bank a starting state, act on one store, then open a second store on the same
 * path, so that what is compared comes from the disk and not from memory. Several stores open on
 * one file stand for several running copies. Diagnostics collects the messages a store logs, and
 * tests count them to show that trouble is reported and normal use is quiet.
 */
using System.Text;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.Arcade.Upgrades;

namespace Skyshield.Game.Tests;

/// <summary>The arcade points and upgrades in their own file beside the high scores.</summary>
public sealed class UpgradeStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-upgrades-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which the tests also call.
    /// </summary>
    private string File_ => Path.Combine(dir, UpgradeStore.FileName);

    /// <summary>
    /// Makes a new Preferences object on each call, so two calls give two separate stores that
    /// share only the file. Pass a Diagnostics to read the messages afterwards.
    /// </summary>
    private UpgradeStore Open(Diagnostics? d = null) =>
        UpgradeStore.Beside(Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics()), d ?? new Diagnostics());

    /// <summary>
    /// Writes the JSON by hand, past the store's own rules. Spent need not match the levels, and
    /// the kinds left out read as level 0.
    /// </summary>
    private void Write(long earned, long spent, int blast = 0) =>
        File.WriteAllText(File_, $"{{\"earned\":{earned},\"spent\":{spent},\"levels\":{{\"blast\":{blast}}}}}");

    [Fact]
    public void Points_and_levels_come_back_from_the_file_beside_the_high_scores()
    {
        UpgradeStore store = Open();
        Assert.Equal(File_, store.Path);
        store.Bank(5000);
        // Banking nothing must leave the total at 5000.
        store.Bank(0);
        Assert.True(store.TryBuy(UpgradeKind.Speed));
        Assert.True(store.TryBuy(UpgradeKind.Blast));

        UpgradeStore again = UpgradeStore.Open(File_, new Diagnostics());
        Assert.Equal((5000L, 4000L, 1000L), (again.Earned, again.Spent, again.Balance));
        Assert.Equal(new UpgradeLevels(1, 0, 1, 0), again.Levels);
        Assert.False(again.HasUnsaved);
        // A leftover .tmp file would mean that a save did not finish its rename.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// The fifth step costs 16000: 100000 - 84000 pays it exactly, while 99999 falls one point
    /// short. In the last row 960000 points are free, but Blast is already at level 5.
    /// </summary>
    [Theory]
    [InlineData(1999, 0, 0, false)]
    [InlineData(2000, 0, 0, true)]
    [InlineData(100000, 84000, 4, true)]
    [InlineData(99999, 84000, 4, false)]
    [InlineData(1000000, 40000, 5, false)]
    public void A_step_is_bought_only_when_the_balance_pays_for_it_and_none_past_the_top(long earned, long spent, int blast, bool bought)
    {
        Write(earned, spent, blast);
        UpgradeStore store = Open();
        Assert.Equal(bought, store.CanBuy(UpgradeKind.Blast));

        Assert.Equal(bought, store.TryBuy(UpgradeKind.Blast));

        // Costs is indexed by the level held before the purchase, so Costs[4] is the price of
        // going from 4 to 5. A refused purchase must cost nothing.
        int cost = bought ? ArcadeUpgrades.Costs[blast] : 0;
        UpgradeStore read = UpgradeStore.Open(File_, new Diagnostics());
        // The same numbers are expected in memory and on disk, whether or not the step was bought.
        foreach (UpgradeStore s in new[] { store, read })
            Assert.Equal((blast + (bought ? 1 : 0), spent + cost, earned - spent - cost), (s.Levels.Blast, s.Spent, s.Balance));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "", "not valid JSON" },
        { "[1,2]", "not a JSON object" },
        { "{\"earned\":\"lots\"}", "the points earned are not a whole number" },
        { "{\"earned\":-5}", "the points earned are negative" },
        { "{\"earned\":100,\"spent\":2000}", "more points spent than earned" },
        { "{\"earned\":9000,\"levels\":{\"reload\":6}}", "the level of reload is not a whole number from 0 to 5" },
        { "{\"earned\":9000,\"levels\":[1]}", "the levels are not an object" },
        { "{\"earned\":9000}" + new string(' ', UpgradeStore.MaxFileBytes), "larger than 64 KB" },
    };

    /// <summary>
    /// Each row gives a file's content and the reason expected in the log. The last one is valid
    /// JSON padded with spaces past MaxFileBytes, so its size alone gets it refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_said_in_the_log_and_the_store_starts_empty(string content, string reason)
    {
        File.WriteAllText(File_, content);
        var d = new Diagnostics();

        UpgradeStore store = Open(d);

        Assert.Equal((0L, 0L, default(UpgradeLevels)), (store.Earned, store.Spent, store.Levels));
        // The player's damaged data must survive unchanged under the .corrupt name, because the
        // next save writes a new file in its place.
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
        Assert.Contains($"Upgrade file {File_} is damaged ({reason})", Assert.Single(d.Messages));
        // The store must still be able to save after the damage: 300 points banked now are read
        // back from a fresh file.
        store.Bank(300);
        Assert.Equal(300, UpgradeStore.Open(File_, new Diagnostics()).Balance);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_without_levels_reads_as_written()
    {
        // The three leading bytes are the UTF-8 byte order mark, which some editors add when
        // saving.
        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"earned\":700}")]);
        var d = new Diagnostics();
        Assert.Equal((700L, default(UpgradeLevels)), (Open(d).Balance, Open(d).Levels));
        Assert.Empty(d.Messages);
    }

    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_and_the_store_lives_in_memory()
    {
        // A folder under the file's name can be neither read nor replaced. Buying must still work
        // for the session: 2500 - 2000 leaves 500.
        Directory.CreateDirectory(File_);
        var d = new Diagnostics();
        UpgradeStore store = Open(d);
        store.Bank(2500);
        Assert.True(store.TryBuy(UpgradeKind.Reload));
        Assert.Equal((500L, 1), (store.Balance, store.Levels.Reload));
        Assert.True(Directory.Exists(File_));
        Assert.Contains("not a regular file", Assert.Single(d.Messages));
    }

    [Fact]
    public void Two_copies_add_up_their_points_and_never_spend_the_same_points_twice()
    {
        Write(2000, 0);
        UpgradeStore a = UpgradeStore.Open(File_, new Diagnostics()), b = UpgradeStore.Open(File_, new Diagnostics());
        Assert.Equal((2000L, 2000L), (a.Balance, b.Balance));

        // Both saw 2000 to spend; only the first purchase finds it in the file.
        Assert.True(a.TryBuy(UpgradeKind.Blast));
        Assert.False(b.TryBuy(UpgradeKind.Reload));
        // The refused purchase also brought b up to date: it now shows the empty balance and the
        // Blast level that a bought.
        Assert.Equal((0L, 1), (b.Balance, b.Levels.Blast));

        // Points banked by one copy are not lost to the other's write.
        a.Bank(3000);
        b.Bank(500);
        UpgradeStore read = UpgradeStore.Open(File_, new Diagnostics());
        // 2000 + 3000 + 500 earned. Had b written its own remembered total, the 3000 from a would
        // be gone.
        Assert.Equal((5500L, 2000L, new UpgradeLevels(1, 0, 0, 0)), (read.Earned, read.Spent, read.Levels));
    }

    [Fact]
    public void Two_copies_banking_and_buying_at_once_keep_every_point_and_mint_none()
    {
        UpgradeStore a = UpgradeStore.Open(File_, new Diagnostics()), b = UpgradeStore.Open(File_, new Diagnostics());
        int[] bought = new int[2];
        // Each worker has its own store and its own slot in bought, so the file is the only thing
        // they contend for.
        Parallel.For(0, 2, w =>
        {
            UpgradeStore mine = w == 0 ? a : b;
            for (int i = 0; i < 60; i++)
            {
                mine.Bank(700);
                // The offset w makes the two workers ask for different kinds in the same round. A
                // refusal is normal, so only successes are counted.
                if (mine.TryBuy(UpgradeLevels.Kinds[(i + w) % 4]))
                    bought[w]++;
            }
        });
        UpgradeStore read = UpgradeStore.Open(File_, new Diagnostics());
        UpgradeLevels levels = read.Levels;
        Assert.Equal(2 * 60 * 700L, read.Earned);
        // Spent must equal the price of the levels in the file. A lost update would break this
        // sum, or the count of purchases below.
        Assert.Equal(UpgradeLevels.Kinds.Sum(k => ArcadeUpgrades.SpentUpTo(levels[k])), read.Spent);
        Assert.Equal(bought[0] + bought[1], UpgradeLevels.Kinds.Sum(k => levels[k]));
        Assert.InRange(read.Balance, 0, read.Earned);
    }

    [Fact]
    public void Without_the_lock_points_are_kept_and_saved_with_the_next_change_and_nothing_is_bought()
    {
        var d = new Diagnostics();
        // With no wait, a store that finds the lock taken gives up at once, which keeps the test
        // quick.
        UpgradeStore store = UpgradeStore.Open(File_, d, lockWait: TimeSpan.Zero);
        store.Bank(1000);

        using (FileStream? otherCopy = StoredFile.TryLock(File_, TimeSpan.Zero, out _))
        {
            Assert.NotNull(otherCopy);
            store.Bank(2500);
            // Banking only adds, so it can wait in memory: 1000 + 2500 with HasUnsaved set. Buying
            // and resetting depend on what the file holds, so they are refused without the lock.
            Assert.Equal((3500L, true), (store.Balance, store.HasUnsaved));
            Assert.False(store.TryBuy(UpgradeKind.Magazine));
            Assert.False(store.Reset());
            Assert.Equal(1000, UpgradeStore.Open(File_, new Diagnostics()).Balance);
            // Three operations failed to get the lock, yet one message is logged.
            Assert.Contains(File_ + ".lock", Assert.Single(d.Messages));
        }

        // With the lock free again, the purchase saves the waiting 2500 as well: 3500 earned less
        // 2000 leaves 1500.
        Assert.True(store.TryBuy(UpgradeKind.Magazine));
        Assert.False(store.HasUnsaved);
        UpgradeStore read = UpgradeStore.Open(File_, new Diagnostics());
        Assert.Equal((3500L, 1500L, 1), (read.Earned, read.Balance, read.Levels.Magazine));
        Assert.Single(d.Messages);
    }

    [Fact]
    public void A_save_replaces_the_file_whole_instead_of_writing_into_it()
    {
        Write(4000, 0);
        byte[] before = File.ReadAllBytes(File_);
        UpgradeStore store = Open();
        // FileShare.Delete lets the store replace the file on Windows while this reader holds it
        // open.
        using var reader = new FileStream(File_, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.Bank(123456);

        // A reader that opened the old file still reads all of it: the new one came in by rename.
        var old = new byte[before.Length + 64];
        // The buffer is 64 bytes longer than the old content, so anything added to the old file
        // would be read too and fail the comparison.
        Assert.Equal(before, old.AsSpan(0, reader.Read(old)).ToArray());
        Assert.Contains("127456", File.ReadAllText(File_));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_reset_takes_every_level_back_to_0_and_refunds_what_they_cost()
    {
        // 13000 is the true price of three Blast steps, 2000 + 4000 + 7000. Speed adds 2000, so
        // 15000 of the 30000 are spent before the reset.
        Write(30000, 13000, blast: 3);
        UpgradeStore store = Open();
        Assert.True(store.TryBuy(UpgradeKind.Speed));
        Assert.Equal(15000, store.Balance);

        Assert.True(store.Reset());

        UpgradeStore read = UpgradeStore.Open(File_, new Diagnostics());
        foreach (UpgradeStore s in new[] { store, read })
            Assert.Equal((30000L, 0L, 30000L, default(UpgradeLevels)), (s.Earned, s.Spent, s.Balance, s.Levels));
    }

    [Fact]
    public void One_store_serves_a_preferences_store_and_reads_what_other_copies_banked()
    {
        var prefs = Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics());
        UpgradeStore mine = UpgradeStore.Beside(prefs, new Diagnostics());
        mine.Bank(100);
        UpgradeStore.Open(File_, new Diagnostics()).Bank(50);

        // Asking again returns the same object but reads the file anew, so the 50 points banked by
        // another copy are counted.
        UpgradeStore again = UpgradeStore.Beside(prefs, new Diagnostics());

        Assert.Same(mine, again);
        Assert.Equal(150, again.Balance);
        Assert.Equal("", UpgradeStore.Beside(Preferences.InMemory(), new Diagnostics()).Path);
    }
}
