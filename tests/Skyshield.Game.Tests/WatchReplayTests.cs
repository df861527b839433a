/*
 * Brings the carrier mission to a won or lost result on a headless host and checks which replay
 * buttons its panel shows and what they ask for. Result does the setup and returns the host with
 * the panel that belongs to the outcome. Game and window talk through objects in Host.Shared: the
 * tests put in a ReplayOffer or ReplayShowing beforehand, and read an EntryReplayRequest after a
 * click. No replay is played here; the tests stop at the request and at the refusal text a window
 * would set.
 */
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.Score;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Replays;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagersScene3;

namespace Skyshield.Game.Tests;

/// <summary>The result panels' "Watch replay", on the real carrier mission.</summary>
public sealed class WatchReplayTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Without preferences or a score the run ends at 0 points and makes no top ten entry. A null
    /// offer stands for a game where no run is kept.
    /// </summary>
    private static (HeadlessHost H, SceneObject Panel) Result(bool won, ReplayOffer? offer, bool showing = false,
        Preferences? preferences = null, int score = 0)
    {
        var h = GameHarness.Host(1, preferences);
        // The shared objects go in before the scene starts, so they are there from its first
        // frame.
        if (offer is not null)
            h.Host.Shared.Put(offer);
        if (showing)
            h.Host.Shared.Put(ReplayShowing.Instance);
        MainMenuGM.ChapterSelected = 3;
        h.Start(CarrierChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        // With the first wave's spawner off, its missiles cannot disturb the outcome set below.
        gameManagerScene3!.spawnerWave1.SetActive(false);
        // The score must be set before the mission ends, because the top ten takes it from there.
        MissionScore.Of(h.Host)!.score = score;
        // The end is forced through the mission's statics: wave 6 leads to the completed panel, HP
        // 0 to the game over panel. The second that follows lets the running game notice and show
        // it.
        if (won)
            wave = 6;
        else
            DamageManagerCity.HP = 0;
        h.RunFor(1f);
        var gm = gameManagerScene3!;
        return (h, won ? gm.levelCompleteDailog : gm.gameOverDailog);
    }

    /// <summary>
    /// Looks through inactive objects too, as the component may sit on a hidden panel. The first
    /// one found is used, and a scene without one makes First throw.
    /// </summary>
    private static SceneObject Mark(HeadlessHost h) =>
        h.Host.Scenes.Current!.Roots.Select(r => r.GetComponentInChildren<WatchReplay>(includeInactive: true)).First(c => c is not null)!.mark;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_run_offers_its_replay_under_either_result_and_the_button_asks_the_window_for_it(bool won)
    {
        // Counts the calls to KeepRun, so the test can show that the button itself never asks for
        // a file to be kept.
        int kept = 0;
        var offer = new ReplayOffer { KeepRun = () => $"run {++kept}" };
        var (h, panel) = Result(won, offer);
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.FindChild("WatchReplay")!.ActiveSelf);
        Assert.False(Mark(h).ActiveSelf);
        Assert.False(offer.Requested);

        Assert.True(h.Click("WatchReplay"));
        Assert.True(offer.Requested);
        // A run that downed nothing makes no entry, so its replay is never asked for.
        Assert.Equal(0, kept);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_kept_run_there_is_no_button_and_a_replay_on_screen_says_so(bool won, bool showing)
    {
        var (h, panel) = Result(won, offer: null, showing);
        Assert.True(panel.ActiveSelf);
        // The button still exists under the panel but is switched off, and so the UI search below
        // does not find it.
        Assert.False(panel.FindChild("WatchReplay")!.ActiveSelf);
        Assert.Null(h.Host.Ui.FindElement("WatchReplay"));
        Assert.Equal(showing, Mark(h).ActiveSelf);
    }

    /// <summary>
    /// This run's 1000 points rank third, between 1500 and 10, so it takes row 2 and moves the old
    /// third entry to row 3. Row 4 stays empty.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Top_ten_rows_offer_the_replays_their_entries_kept_and_watch_asks_the_window_for_the_file(bool won, bool offered)
    {
        string dir = Directory.CreateTempSubdirectory("skyshield-entry-replays-").FullName;
        try
        {
            string replays = Path.Combine(dir, HighScores.ReplayFolder);
            Directory.CreateDirectory(replays);
            File.WriteAllText(Path.Combine(replays, "aaaa0001.replay"), "kept before");
            // The second row's file has gone, the fourth never had one.
            File.WriteAllText(Path.Combine(dir, HighScores.FileName), """
                {"3":[{"score":2000,"date":"2026-12-20","waves":3,"replay":"aaaa0001"},
                      {"score":1500,"date":"2026-12-21","waves":2,"replay":"aaaa0002"},
                      {"score":10,"date":"2026-12-22","waves":1}]}
                """);
            var offer = new ReplayOffer { KeepRun = () => "this run" };
            // Preferences opened in the temporary folder make the mission use the high score file
            // and the replay folder beside it.
            var (h, panel) = Result(won, offered ? offer : null, preferences: Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics()), score: 1000);

            SceneObject board = panel.FindChild("TopTen")!;
            // Row 0 has its file, row 1 has lost it, row 2 is this run, row 3 never had one.
            // Without an offer no row shows a button, although row 0's file is there.
            Assert.Equal(offered ? new[] { true, false, true, false, false } : new bool[5],
                Enumerable.Range(0, 5).Select(i => board.FindChild($"WatchEntry{i}")!.ActiveSelf));
            // A headless run keeps no replay: the folder holds only what it held.
            Assert.Equal(offered ? 2 : 1, Directory.GetFiles(replays).Length);
            if (!offered)
                return;

            // Row 2 must lead to the text KeepRun returned, which proves that this run was stored
            // under its own entry.
            Assert.True(h.Click("WatchEntry2"));
            var asked = h.Host.Shared.Get<EntryReplayRequest>()!;
            Assert.Equal("this run", File.ReadAllText(asked.Path));
            Assert.True(h.Click("WatchEntry0"));
            // The request is fetched again after the second click, because it must now name the
            // other row's file.
            Assert.Equal("kept before", File.ReadAllText(h.Host.Shared.Get<EntryReplayRequest>()!.Path));

            // The window could not play it: the sentence it gave shows under the timer.
            h.Host.Shared.Get<EntryReplayRequest>()!.Refusal = "aaaa0001.replay: cannot play the replay (it is cut short).";
            h.Step();
            Assert.Equal("aaaa0001.replay: cannot play the replay (it is cut short).", ((UiText)h.Host.Ui.FindElement("ReplayRefused")!).Text);
        }
        finally
        {
            // Runs on the early return and after a failed check as well, so the folder never stays
            // behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
