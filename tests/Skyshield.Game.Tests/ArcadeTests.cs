/*
 * Checks the endless arcade mode at three levels: the wave plan as plain arithmetic, whole runs
 * played by an automatic player until nothing stands, and the rules for rebuilding struck pieces.
 * It also covers what surrounds a run, namely upgrades, score tables and the daily run seeded by
 * its date. Started loads an arcade scene and presses Start, and the tests then step frames and
 * read ArcadeRun for what stands and its mission manager for wave and menu. Loops over frames have
 * an upper limit, so a run that never ends fails instead of hanging.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Arcade;
using Skyshield.Game.Arcade.PowerUps;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>The endless arcade run: its plan of waves, a whole run to its end, and a world that stays struck.</summary>
public sealed class ArcadeTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Theory]
    // From the chapter's first wave, climbing to its last by wave 12, then on past it.
    [InlineData("city", 1, 8, 560f, 1.9f)]
    [InlineData("city", 12, 30, 1330f, 0.9167f)]
    [InlineData("city", 22, 50, 1330f * 1.25f, 0.9167f * 0.75f)]
    [InlineData("airbase", 1, 8, 1100f, 1.4f)]
    [InlineData("airbase", 12, 30, 1950f, 0.8267f)]
    [InlineData("carriers", 1, 8, 1400f, 1.16f)]
    [InlineData("carriers", 40, 86, 2250f * 1.7f, 0.78f * 0.6f)]
    public void The_plan_of_a_wave(string world, int wave, int missiles, float speed, float gap)
    {
        // The missile counts in these rows fit 8 + 2 × (wave - 1): wave 12 gives 30 and wave 40
        // gives 86. Past wave 12 the speed gains 2.5 % of the chapter's last speed per wave, so
        // wave 22 has a factor of 1.25 and wave 40 has 1.7. The gap has 0.75 at wave 22, but 0.6
        // at wave 40, where the same rate would leave 0.3.
        ArcadeWave plan = ArcadeWaves.For(ArcadeWorlds.ByKey(world)!.Chapter, wave);
        Assert.Equal((wave, missiles), (plan.Number, plan.Missiles));
        Assert.Equal(speed, plan.Speed, 0.5f);
        Assert.Equal(gap, plan.Gap, 0.001f);
        // Three rounds for every two missiles, rounded up: 8 missiles give 12 rounds and 86 give
        // 129.
        Assert.Equal((int)MathF.Ceiling(missiles * 1.5f), plan.Magazine);
    }

    [Fact]
    public void Every_wave_brings_more_missiles_no_slower_and_no_further_apart()
    {
        foreach (ArcadeWorld world in ArcadeWorlds.All)
            for (int w = 2; w <= 80; w++)
            {
                // Missiles, rounds and speed must grow strictly, while the gap may stay equal
                // because it stops shrinking in late waves. Running to wave 80 goes far past wave
                // 12, where the climb through the chapter's own waves ends.
                ArcadeWave before = ArcadeWaves.For(world.Chapter, w - 1), now = ArcadeWaves.For(world.Chapter, w);
                Assert.True(now.Missiles > before.Missiles && now.Magazine > before.Magazine, $"{world.Key} wave {w}");
                Assert.True(now.Speed > before.Speed, $"{world.Key} wave {w}: {before.Speed} then {now.Speed}");
                Assert.True(now.Gap <= before.Gap, $"{world.Key} wave {w}: {before.Gap} then {now.Gap}");
            }
    }

    private static (HeadlessHost H, ArcadeRun Run) Started(ArcadeWorld world)
    {
        // The fixed host seed makes a failing run repeatable. The step after the click lets the
        // run begin before its component is handed out.
        var h = GameHarness.Host(1);
        h.Start(world.Scene);
        h.Step();
        Assert.True(h.Click("Start"));
        h.Step();
        return (h, h.Host.Find("GameManager")!.GetComponent<ArcadeRun>()!);
    }

    [Theory]
    [InlineData("city")]
    [InlineData("airbase")]
    [InlineData("carriers")]
    public void A_run_goes_on_until_nothing_stands_and_ends_with_its_line(string key)
    {
        ArcadeWorld world = ArcadeWorlds.ByKey(key)!;
        var (h, run) = Started(world);
        var bot = AutoPlayer.BlindTapper(3);
        // Taken before anything falls, since the strike count is measured against the full number
        // of pieces at the end.
        int total = run.Total;
        MissionResult? result = null;
        // The limit is 20 minutes of play at 60 frames a second. The loop ends earlier, as soon as
        // a result can be taken.
        for (int f = 0; f < 60 * 1200 && result is null; f++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
            // Nothing ends the run while a piece stands.
            if (run.Standing > 0)
                Assert.NotEqual(3, run.gm.MenuNumber);
            result = MissionScore.TakeResult(h.Host);
        }

        Assert.NotNull(result);
        // The line must say lost, since an endless run has no win. The groups keep the waves and
        // the strikes for the checks below.
        Match line = Regex.Match(result!.Line, $@"^mission: arcade {key}, lost, score \d+, waves (\d+), strikes (\d+), shots \d+, hits \d+$");
        Assert.True(line.Success, result.Line);
        int waves = int.Parse(line.Groups[1].Value);
        Assert.InRange(waves, 2, 40);
        Assert.Equal(run.gm.CurrentWave, waves);
        // Everything fell, and what was rebuilt fell again.
        Assert.Equal(0, run.Standing);
        Assert.True(total > 0);
        // Two missiles may meet one piece in the same step (a split warhead's three fly close): a little over.
        Assert.InRange(int.Parse(line.Groups[2].Value), total, total + waves / ArcadeRun.RebuildEvery + 2);
        Assert.Equal(3, run.gm.MenuNumber);

        // The result panel: the score with the wave reached, the world's top ten with this run marked, and the way on.
        h.Step(60);
        SceneObject panel = run.gm.gameOverDailog;
        Assert.True(panel.ActiveInScene);
        var score = h.Host.Find("MissionScore")!.GetComponent<MissionScore>()!;
        // The first run of the table is its best.
        Assert.Equal($"Score {score.score}   Wave {waves}   New best!", score.lostScoreText!.Text);
        // Assert.Single returns the row it found, so the check also fails if no row, or more than
        // one, has the colour of a new entry.
        UiText marked = Assert.Single(score.lostRows, r => r.Color == MissionScore.NewEntryColour);
        Assert.EndsWith($"wave {waves}", marked.Text);
        Assert.Equal("Play again", panel.FindChild("Restart")!.GetComponentInChildren<UiText>()!.Text);
        Assert.NotNull(panel.FindChild("MainMenu"));
        Assert.Equal(score.score, HighScores.ArcadeBeside(h.Host.Preferences, h.Host.Diagnostics).Best(world.TableKey));
        // Arcade scores have a table of their own. Under the same key the ordinary mission table
        // must stay empty.
        Assert.Empty(HighScores.Beside(h.Host.Preferences, h.Host.Diagnostics).Table(world.TableKey));
        // The run's points go to the upgrade shop.
        Assert.Equal(score.score, UpgradeStore.Beside(h.Host.Preferences, h.Host.Diagnostics).Earned);
    }

    [Theory]
    [InlineData("ArcadeCity", true)]
    [InlineData("ArcadeCarriers", true)]
    [InlineData("DailyCity", false)]
    public void An_arcade_run_plays_with_the_bought_upgrades_its_threats_and_power_ups_and_the_daily_with_no_upgrades(string scene, bool upgraded)
    {
        var h = GameHarness.Host(1);
        var levels = new UpgradeLevels(Blast: 2, Reload: 1, Speed: 3, Magazine: 2);
        // The upgrades are stored before the scene starts, because the scene applies them while it
        // is built.
        Assert.True(UpgradeStore.Beside(h.Host.Preferences, h.Host.Diagnostics).Restore(30000, 13000, levels));
        h.Start(scene);
        h.Step();
        var gm = h.Host.Find("GameManager")!.GetComponent<MissionManager>()!;
        Chapter chapter = gm.arcade!.chapter;
        // gm.arcade.chapter holds the chapter without upgrades, so it can serve as the base for
        // both cases. The daily must play with exactly that radius.
        Assert.Equal(upgraded ? ArcadeUpgrades.Apply(chapter, levels).BlastRadius : chapter.BlastRadius, gm.record!.BlastRadius);
        var magazine = gm.myControl.GetComponentInChildren<Magazine>(includeInactive: true)!;
        // Index 0 is wave 1, whose plan gives 12 rounds. Magazine level 2 adds two steps of
        // RoundsPerStep to that, and the daily keeps the 12.
        Assert.Equal(ArcadeWaves.For(chapter, 1).Magazine + (upgraded ? 2 * ArcadeUpgrades.RoundsPerStep : 0), magazine.perWave[0]);
        // Threats and power-ups are checked for the daily too: it leaves out the upgrades and
        // nothing else tested here.
        Assert.Same(gm.arcade.threats, h.Host.Find("Threat Spawner")!.GetComponent<ThreatSpawner>());
        Assert.NotNull(h.Host.Find("PowerUps")!.GetComponent<PowerUpSpawner>());
    }

    [Theory]
    [InlineData("city", true)]
    [InlineData("city", false)]
    [InlineData("carriers", true)]
    public void A_rebuilt_piece_is_aimed_at_again(string key, bool landmark)
    {
        var (h, run) = Started(ArcadeWorlds.ByKey(key)!);
        var near = new List<SceneObject>();
        h.Host.FindWithTag("z0", near);
        // A landmark takes its aim point down with it; another piece's goes off a while after the strike.
        SceneObject piece = near.First(p => p.GetComponent<DestroyScript>() is not null == landmark);
        // The rebuilt piece is a new object, so its position is the only way to find it again
        // later.
        Vector3 at = piece.Transform.Position;
        SceneObject point = piece.GetComponent<TargetPoint>()!.targetPoint!;
        int aims = h.Host.CountWithTag(EnemyMissile.AimPointTag);
        // Starts the delayed switch-off that a strike would start. It is still pending when the
        // piece is rebuilt and must not put out the aim point of the new piece.
        run.gm.disableMethod(point);
        h.Host.Destroy(piece);
        h.Step();
        Assert.Equal(landmark, point.IsDestroyed);

        // Rebuilt before the strike's switch-off comes due.
        Assert.True(run.Rebuild());
        // Seven seconds give the pending switch-off time to come due. Missiles are removed on each
        // frame, so no real strike disturbs the pieces or the number of aim points.
        for (int f = 0; f < 60 * 7; f++)
        {
            var missiles = new List<SceneObject>();
            h.Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
            foreach (SceneObject m in missiles)
                h.Host.Destroy(m);
            h.Step();
        }

        near.Clear();
        h.Host.FindWithTag("z0", near);
        SceneObject rebuilt = near.Single(p => Vector3.Distance(p.Transform.Position, at) < 0.01f);
        SceneObject? aim = rebuilt.GetComponent<TargetPoint>()!.targetPoint;
        Assert.True(aim.IsAlive() && aim!.ActiveInScene, "the rebuilt piece has no aim point on");
        // The total must match the one from before the strike: a lost point gives one too few, and
        // a second point beside the old one gives one too many.
        Assert.Equal(aims, h.Host.CountWithTag(EnemyMissile.AimPointTag));
        // The rebuilt landmark must refer to its own aim point, or its next fall would not take
        // that point down.
        if (landmark)
            Assert.Same(aim, rebuilt.GetComponent<DestroyScript>()!.RelatedCityPoint);
    }

    [Fact]
    public void Struck_pieces_stay_down_and_every_third_wave_the_nearest_rows_first_fallen_comes_back()
    {
        ArcadeWorld world = ArcadeWorlds.ByKey("city")!;
        var (h, run) = Started(world);
        var near = new List<SceneObject>();
        h.Host.FindWithTag("z0", near);
        var second = new List<SceneObject>();
        h.Host.FindWithTag("z1", second);
        // All three fall in the same frame, so none is first by time. The piece expected back is
        // near[1], though it is last in this array: the nearest row goes before z1, and near[1]
        // comes before near[4] in its row.
        SceneObject[] struck = { second[0], near[4], near[1] };
        Vector3 firstFallen = near[1].Transform.Position;
        // What a missile would leave: a heap where the piece stood.
        SceneObject heap = near[1].Transform.Parent!.Object.CreateChild("heap");
        heap.Transform.Position = firstFallen - new Vector3(0f, 3f, 0f);
        // The rubble tag and a place just under the piece make the heap look like that piece's
        // remains, which the rebuild has to clear away.
        heap.Tag = MissionPrefabs.RubbleTag;
        foreach (SceneObject piece in struck)
            h.Host.Destroy(piece);
        int total = run.Total;
        UiText barText = h.Host.Find("HealthText")!.GetComponent<UiText>()!;
        var slot = h.Host.Find("GameManager")!.GetComponent<MissionManager>()!.myControl.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!;

        // The player downs every missile, so nothing else falls.
        var missiles = new List<SceneObject>();
        var banners = new HashSet<string>();
        UiText banner = run.gm.nextwavepanel.FindChild("NextWaveText")!.GetComponent<UiText>()!;
        // Plays until the wave has the wanted number, the controls are on and its banner is gone,
        // for at most 300 seconds of play. It removes the missiles before each step and notes the
        // banner texts, which stay up for many frames, hence the set.
        void PlayUntil(int wave)
        {
            for (int f = 0; f < 60 * 300 && !(run.gm.CurrentWave == wave && run.gm.myControl.ActiveSelf && !run.gm.nextwavepanel.ActiveSelf); f++)
            {
                h.Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
                foreach (SceneObject m in missiles)
                    h.Host.Destroy(m);
                h.Step();
                if (run.gm.nextwavepanel.ActiveInScene)
                    banners.Add(banner.Text);
            }
            // One more frame lets the health text and the magazine catch up with the new wave
            // before they are read.
            h.Step();
            Assert.Equal(wave, run.gm.CurrentWave);
        }

        PlayUntil(3);
        // Three waves have begun and nothing is back yet, so the count is still three short.
        Assert.Equal(total - 3, run.Standing);
        Assert.All(struck, piece => Assert.True(piece.IsDestroyed));
        Assert.Equal($"{total - 3} / {total}", barText.Text);
        // Wave 3 brings 8 + 2 × 2 = 12 missiles, so the weapon must be loaded with 18 rounds.
        Assert.Equal(ArcadeWaves.For(world.Chapter, 3).Magazine, slot.Weapons[0].Ammo);

        PlayUntil(4);
        // One piece returns as wave 4 begins, and only one: the other piece of the nearest row is
        // still missing below.
        Assert.Equal(total - 2, run.Standing);
        var standingNear = new List<SceneObject>();
        h.Host.FindWithTag("z0", standingNear);
        Assert.Contains(standingNear, p => Vector3.Distance(p.Transform.Position, firstFallen) < 0.01f);
        Assert.DoesNotContain(standingNear, p => Vector3.Distance(p.Transform.Position, struck[1].Transform.Position) < 0.01f);
        Assert.True(heap.IsDestroyed);
        Assert.Equal(ArcadeRun.RebuiltText, run.rebuiltLine!.Text);
        Assert.Equal($"{total - 2} / {total}", barText.Text);
        // The banner names the coming wave, with no last one to count to.
        Assert.Equal(new[] { "Wave 2", "Wave 3", "Wave 4" }, banners.Order());
    }
    /// <summary>
    /// The seeds are written out as numbers, so a change in how the date becomes a seed fails here.
    /// The hash code of a .NET string would not do, because it differs from one process to the
    /// next.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 26, 1243886772)]
    [InlineData(2026, 12, 27, 1260664391)]
    [InlineData(2027, 1, 1, 1431789288)]
    public void A_daily_seed_comes_from_the_date_text_alone(int year, int month, int day, int seed)
    {
        Assert.Equal(seed, ArcadeDaily.SeedOf(new DateOnly(year, month, day)));
        // Month and day are padded to two digits, so 1 January 2027 gives daily-2027-01-01.
        Assert.Equal($"daily-{year:0000}-{month:00}-{day:00}", ArcadeDaily.TableKey(new DateOnly(year, month, day)));
    }

    [Fact]
    public void The_daily_scene_plays_its_dates_seed_whatever_the_hosts()
    {
        // The same taps on the same day make the same run: where missiles start, and what the taps down
        // (a power-up drifts by the effects' sequence, and a burst takes it or misses by it).
        string[] Lines(int hostSeed)
        {
            // Both runs happen inside one test, and Dispose comes only after it, so each run has
            // to clear the static state itself before attaching its own host.
            GameStatics.Reset();
            var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), seed: hostSeed);
            GameStatics.Attach(h.Host);
            // Set before the scene starts, because the scene takes its seed from this date.
            ArcadeDaily.Date = new DateOnly(2026, 12, 26);
            h.Start(ArcadeDaily.Scene);
            h.Step();
            h.Click("Start");
            // A new player with the same seed for each run, so both runs receive the same taps.
            var bot = new AutoPlayer(3, 0.45f, 2.5f);
            var starts = new List<string>();
            var missiles = new List<SceneObject>();
            for (int f = 0; f < 60 * 100; f++)
            {
                bot.BeforeFrame(h.Host);
                h.Step();
                h.Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
                foreach (SceneObject m in missiles)
                    if (m.GetComponent<GuidedMissile>()!.timeCount == h.Host.Time.Time)
                        starts.Add($"{m.Transform.Position.X:0.0}");
            }
            // The seed of the date must have replaced the one given to the host, 5 or 77.
            Assert.Equal(1243886772, h.Host.Random.Seed);
            var score = h.Host.Find("MissionScore")!.GetComponent<MissionScore>()!;
            // The closing score and wave also cover what the taps hit, which the starting places
            // alone would not show.
            starts.Add($"score {score.score}, wave {h.Host.Find("GameManager")!.GetComponent<MissionManager>()!.CurrentWave}");
            return starts.ToArray();
        }

        string[] first = Lines(5), second = Lines(77);
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }
}
