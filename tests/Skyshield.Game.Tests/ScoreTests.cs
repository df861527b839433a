/*
 * Plays the carrier mission in a headless host and follows its score from single contacts to the
 * result panel, the high-score table and the menu. Playing brings a host to the point where the
 * mission has begun and silences the first wave's spawner, so tests bring in their own missiles
 * and interceptors. Contacts are delivered by hand, and MissionScore.Of gives the score that
 * belongs to a host. Wave, city health and selected chapter are static, so tests set them directly
 * and Dispose resets them.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;
using static Skyshield.Game.Mission.GameManagersScene3;

namespace Skyshield.Game.Tests;

/// <summary>The score on the real carrier mission: blasts, the tally between waves, the result panels.</summary>
public sealed class ScoreTests : IDisposable
{
    /// <summary>
    /// A real folder for the test that saves to disk. It is deleted recursively, since that test
    /// may leave a folder inside it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-score-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private static (HeadlessHost H, Mission.GameManagersScene3 Gm) Playing(Preferences? prefs = null)
    {
        var h = GameHarness.Host(1, prefs);
        // Set before the scene starts because the menu is skipped here. Results are later expected
        // under chapter 3.
        MainMenuGM.ChapterSelected = 3;
        h.Start(CarrierChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        h.Step();
        var gm = gameManagerScene3!;
        // Without this, the wave's own missiles could mix with those a test spawns and upset the
        // exact counts.
        gm.spawnerWave1.SetActive(false);
        return (h, gm);
    }

    /// <summary>
    /// Copies the missile that the wave's spawner would send. Playing has switched that spawner
    /// off, so the search must include inactive objects.
    /// </summary>
    private static SceneObject Missile(HeadlessHost h, Mission.GameManagersScene3 gm, float x) =>
        h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!,
            new Vector3(x, 900f, 50f), Quaternion.Identity);

    private static SceneObject InterceptorTemplate(HeadlessHost h) =>
        Find<ProjectileLauncher>(h).Weapons[0].Projectile!;

    /// <summary>
    /// Searches the roots in order, with inactive children, and throws if none of them holds a T.
    /// </summary>
    private static T Find<T>(HeadlessHost h) where T : class =>
        h.Host.Scenes.Current!.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;

    /// <summary>
    /// The nth missile of one blast pays n times 100: 100, then 100 + 200 = 300, then 300 + 300 =
    /// 600.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    public void One_blast_pays_each_further_missile_once_more(int downed, int points)
    {
        var (h, gm) = Playing();
        SceneObject interceptor = h.Host.Spawn(InterceptorTemplate(h), new Vector3(0f, 900f, 50f), Quaternion.Identity);
        var missiles = Enumerable.Range(0, downed).Select(i => Missile(h, gm, 300f + 60f * i)).ToArray();
        h.Step();
        ContactHelper.DeliverContact(interceptor, missiles[0]);
        h.Step();
        // The blast the interceptor left behind when it met the first missile. It carries that
        // count on, so the next missile is its second.
        SceneObject sphere = Find<sphereColider>(h).Object;
        // A missile the blast already counted counts nothing more, though it lingers to the frame's
        // end, and raises no count for the missiles after it.
        ContactHelper.DeliverContact(sphere, missiles[0]);
        foreach (SceneObject m in missiles.Skip(1))
            ContactHelper.DeliverContact(sphere, m);
        // The last missile once more: a repeat must add neither points nor a hit.
        ContactHelper.DeliverContact(sphere, missiles[^1]);
        MissionScore score = MissionScore.Of(h.Host)!;
        Assert.Equal((points, downed), (score.score, score.hits));
        // The spawned interceptor is the one shot; contacts of its blast add none.
        Assert.Equal(1, score.shots);
    }

    [Fact]
    public void An_interceptor_meeting_a_missile_another_blast_downed_starts_its_own_count_at_nothing()
    {
        var (h, gm) = Playing();
        h.Step();
        SceneObject blast = InterceptorTemplate(h).GetComponent<Interceptor>()!.spheree!;
        // Placed far from the interceptor and the missiles, so the blasts touch only what the test
        // hands them.
        SceneObject first = h.Host.Spawn(blast, new Vector3(-2000f, 0f, 0f), Quaternion.Identity);
        SceneObject interceptor = h.Host.Spawn(InterceptorTemplate(h), new Vector3(0f, 900f, 50f), Quaternion.Identity);
        var missiles = Enumerable.Range(0, 2).Select(i => Missile(h, gm, 300f + 60f * i)).ToArray();
        h.Step();
        ContactHelper.DeliverContact(first, missiles[0]);
        ContactHelper.DeliverContact(interceptor, missiles[0]); // in the same frame: the missile is still there
        h.Step();
        // Single also proves that the interceptor left exactly one blast of its own.
        SceneObject second = h.Host.Scenes.Current!.Roots.Single(r => r.GetComponent<sphereColider>() is not null && r != first);
        ContactHelper.DeliverContact(second, missiles[1]);
        MissionScore score = MissionScore.Of(h.Host)!;
        // The first blast earns 100 for the first missile, and the second earns 100 for the other.
        // Had the interceptor's blast begun with the missile already downed, its own would have
        // paid 200 and the total would be 300.
        Assert.Equal((200, 2), (score.score, score.hits));
    }

    [Fact]
    public void Two_blasts_each_start_their_count_afresh_and_a_strike_is_counted()
    {
        var (h, gm) = Playing();
        h.Step();
        SceneObject blast = InterceptorTemplate(h).GetComponent<Interceptor>()!.spheree!;
        var spheres = Enumerable.Range(0, 2).Select(i => h.Host.Spawn(blast, new Vector3(-2000f * (i + 1), 0f, 0f), Quaternion.Identity)).ToArray();
        var missiles = Enumerable.Range(0, 3).Select(i => Missile(h, gm, 100f * i)).ToArray();
        h.Step();
        for (int i = 0; i < 2; i++)
            ContactHelper.DeliverContact(spheres[i], missiles[i]);
        var pieces = new List<SceneObject>();
        // FindWithTag fills the list it is given. The contact below uses its second entry, so the
        // zone needs at least two pieces.
        h.Host.FindWithTag(ZoneTags.All[0], pieces);
        ContactHelper.DeliverContact(missiles[2], pieces[1]);
        MissionScore score = MissionScore.Of(h.Host)!;
        // Each blast pays 100 for its first missile; one count shared between them would give 300.
        // The third missile touches a piece of the ship and adds a strike but no points.
        Assert.Equal((200, 2, 1), (score.score, score.hits, score.strikes));
    }

    [Fact]
    public void The_tally_shows_the_pieces_standing_in_the_world_s_own_word_shots_and_accuracy_on_the_banner_and_adds_the_bonus()
    {
        var (h, gm) = Playing();
        MissionScore score = MissionScore.Of(h.Host)!;
        var pieces = new List<SceneObject>();
        h.Host.FindWithTag(ZoneTags.All[0], pieces);
        // Counted before a piece is destroyed, so the tally is expected to show one fewer.
        int blocks = 0;
        foreach (string tag in ZoneTags.All)
            blocks += h.Host.CountWithTag(tag);
        h.Host.Destroy(pieces[1]);
        (score.shots, score.hits, score.score) = (8, 6, 1000);
        h.Step();
        // Long enough to get past the wave and on to the panel shown before the next one.
        h.RunFor(gm.waveTime + 5.5f);
        Assert.True(gm.nextwavepanel.ActiveSelf);
        // The bonus goes on top of the 1000 set above, paid for each block still standing.
        Assert.Equal(1000 + ScoreRules.PointsPerBlock * (blocks - 1), score.score);
        string[] shown = score.tallyLines.Select(t => t.Text).ToArray();
        Assert.Equal($"Wave 1: {blocks - 1} sections standing, bonus +{ScoreRules.PointsPerBlock * (blocks - 1)}", shown[0]);
        Assert.Equal("Shots 8   Hits 6   Accuracy 75%", shown[1]);
        Assert.Equal($"Score {score.score}", shown[2]);
    }

    /// <summary>
    /// Thirds show the rounding to the nearest percent: 33.3 gives 33 and 66.7 gives 67. Nine hits
    /// from eight shots would be 112.5 and is held at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)] // no shots yet reads 0, not a division by nothing
    [InlineData(3, 0, 0)]
    [InlineData(6, 8, 75)]
    [InlineData(1, 3, 33)]
    [InlineData(2, 3, 67)]
    [InlineData(9, 8, 100)] // one shot can down several: never above 100
    [InlineData(2, -1, 0)] // a count below nothing is no shots either
    public void Accuracy_is_hits_per_shot_in_whole_percent(int hits, int shots, int percent) =>
        Assert.Equal(percent, ScoreRules.AccuracyPercent(hits, shots));

    [Fact]
    public void Two_hosts_keep_their_own_score_and_their_own_result()
    {
        var (a, _) = Playing();
        // Both missions run in one process and share the static fields, so their scores can stay
        // apart only by being tied to the host.
        var (b, _) = Playing();
        MissionScore scoreA = MissionScore.Of(a.Host)!;
        a.Host.Spawn(InterceptorTemplate(a), new Vector3(0f, 900f, 50f), Quaternion.Identity);
        a.Step();
        Assert.Equal((1, 0), (scoreA.shots, MissionScore.Of(b.Host)!.shots));
        scoreA.Finish(won: false, 1);
        // Only the first host has finished, so the second has no result to hand over.
        Assert.Null(MissionScore.TakeResult(b.Host));
        Assert.Equal(3, MissionScore.TakeResult(a.Host)?.Chapter);
    }

    [Fact]
    public void A_mission_finished_twice_enters_one_row_and_keeps_its_first_result()
    {
        var prefs = Preferences.InMemory();
        var (h, _) = Playing(prefs);
        MissionScore score = MissionScore.Of(h.Host)!;
        score.score = 700;
        score.Finish(won: false, 2);
        // Changed after the first finish: the 900, the win and the five waves must show up nowhere
        // below.
        score.score = 900;
        score.Finish(won: true, 5);
        // A fresh HighScores beside the same preferences reads the row that the mission stored.
        HighScore row = Assert.Single(HighScores.Beside(prefs, new Diagnostics()).Table(3));
        Assert.Equal((700, 2), (row.Score, row.Waves));
        Assert.Equal("mission: chapter 3, lost, score 700, waves 2, strikes 0, shots 0, hits 0", MissionScore.TakeResult(h.Host)?.Line);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_panel_shows_the_score_the_best_and_the_table_and_the_result_is_handed_over_once(bool won)
    {
        var prefs = Preferences.InMemory();
        var (h, gm) = Playing(prefs);
        MissionScore.Of(h.Host)!.score = 1500;
        // Wave 6 means five waves are behind the player, so the win is reported as wave 5. The
        // loss happens during the first wave and is reported as wave 1.
        if (won)
            wave = 6;
        else
            DamageManagerCity.HP = 0;
        h.RunFor(1f);
        SceneObject panel = won ? gm.levelCompleteDailog : gm.gameOverDailog;
        Assert.True(panel.ActiveSelf);
        // The table was empty before this run, so the best is the run's own score.
        Assert.Equal("Score 1500   Best 1500   New best!", panel.FindChild("ScoreText")!.GetComponent<Engine.Ui.UiText>()!.Text);
        string row = panel.FindChild("Row0")!.GetComponent<Engine.Ui.UiText>()!.Text;
        Assert.StartsWith(" 1.     1500   ", row);
        Assert.EndsWith(won ? "wave 5" : "wave 1", row);
        // A row without an entry is blank, not missing.
        Assert.Equal("", panel.FindChild("Row1")!.GetComponent<Engine.Ui.UiText>()!.Text);
        MissionResult? result = MissionScore.TakeResult(h.Host);
        Assert.Equal($"mission: chapter 3, {(won ? "won" : "lost")}, score 1500, waves {(won ? 5 : 1)}, strikes 0, shots 0, hits 0", result?.Line);
        h.RunFor(1f);
        // The end condition still holds during this second, yet no further result may appear.
        Assert.Null(MissionScore.TakeResult(h.Host));

        // Back at the menu the chapter's card says its best.
        Assert.True(h.Click("MainMenu"));
        h.Step(2);
        h.Click("Play");
        // The score was filed under chapter 3, so the other two cards must still show none.
        Assert.Equal(new[] { "No score yet", "No score yet", "Best 1500" }, Enumerable.Range(1, 3)
            .Select(i => h.Host.Ui.FindElement($"Chapter{i}")!.Object.FindChild("BestScore")!.GetComponent<Engine.Ui.UiText>()!.Text));
    }

    [Fact]
    public void A_run_that_scored_nothing_is_no_new_best_and_leaves_the_table_empty()
    {
        var prefs = Preferences.InMemory();
        var (h, gm) = Playing(prefs);
        DamageManagerCity.HP = 0;
        h.RunFor(1f);
        // The same line as after a scoring run, but without the "New best!" ending: 0 does not
        // count as beating an empty table.
        Assert.Equal("Score 0   Best 0", gm.gameOverDailog.FindChild("ScoreText")!.GetComponent<UiText>()!.Text);
        Assert.Equal("No score yet", gm.gameOverDailog.FindChild("Row0")!.GetComponent<UiText>()!.Text);
        Assert.Empty(HighScores.Beside(prefs, new Diagnostics()).Table(3));
    }

    [Fact]
    public void This_runs_line_stands_out_in_the_table()
    {
        var prefs = Preferences.InMemory();
        var (h, gm) = Playing(prefs);
        HighScores table = HighScores.Beside(prefs, new Diagnostics());
        // Added through a separate HighScores object while the mission is already running, so the
        // panel has to take in rows it did not store itself.
        table.Add(3, new HighScore(2000, new DateOnly(2026, 12, 1), 5));
        table.Add(3, new HighScore(1000, new DateOnly(2026, 12, 2), 3));
        MissionScore.Of(h.Host)!.score = 1500;
        DamageManagerCity.HP = 0;
        h.RunFor(1f);
        UiText Row(int i) => gm.gameOverDailog.FindChild($"Row{i}")!.GetComponent<Engine.Ui.UiText>()!;
        // 1500 falls between 2000 and 1000, so it takes the second line, which is Row1 counted
        // from zero.
        Assert.StartsWith(" 2.     1500   ", Row(1).Text);
        Assert.Equal("Score 1500   Best 2000", gm.gameOverDailog.FindChild("ScoreText")!.GetComponent<Engine.Ui.UiText>()!.Text);
        Assert.Equal(new[] { Rgba.White, MissionScore.NewEntryColour, Rgba.White }, new[] { Row(0).Color, Row(1).Color, Row(2).Color });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_result_the_score_file_cannot_take_is_shown_with_a_note_kept_for_the_run_and_said_once(bool blocked)
    {
        // A folder where the score file goes can take no result.
        if (blocked)
            Directory.CreateDirectory(Path.Combine(dir, HighScores.FileName));
        // Opened from a real path because the score file goes beside the preferences file, where
        // the folder made above stands in its way.
        var prefs = Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics());
        var (h, gm) = Playing(prefs);
        MissionScore.Of(h.Host)!.score = 1500;
        DamageManagerCity.HP = 0;
        h.RunFor(1f);

        Assert.Equal(blocked ? HighScores.UnsavedNote : "", gm.gameOverDailog.FindChild("SaveNote")!.GetComponent<UiText>()!.Text);
        Assert.True(h.Click("MainMenu"));
        h.Step(2);
        h.Click("Play");
        // Holds in both cases: a score that could not be written is still remembered while the
        // game runs.
        Assert.Equal("Best 1500", h.Host.Ui.FindElement("Chapter3")!.Object.FindChild("BestScore")!.GetComponent<UiText>()!.Text);
        // Collected only after the panel and the menu have both shown the score, so a message
        // repeated on the way would be caught by Single.
        string[] said = h.Host.Diagnostics.Messages.Where(m => m.StartsWith("High-score file")).ToArray();
        if (blocked)
            Assert.Contains("not a regular file", Assert.Single(said));
        else
            Assert.Empty(said);
    }
}
