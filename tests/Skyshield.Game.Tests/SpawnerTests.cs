/*
 * Checks when, where and with what rotation a Spawner launches missiles, in regular play and in
 * the opening tutorial that freezes the game on a guide button. Build assembles a scene with a
 * spawner, spawn points, guide buttons and a missile template, and returns them as a Rig. The
 * template carries a LaunchRecorder, so each spawned copy writes its time and pose to one shared
 * LaunchLog, which the tests read back. Timings are in game time at 50 frames a second. The
 * playing and tutorial flags are static, so they are reset around every test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>Where and when one missile copy came into the scene.</summary>
internal readonly record struct Launch(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>Shared by reference between a template and its copies, so every copy reports here.</summary>
internal sealed class LaunchLog
{
    /// <summary>
    /// Kept in spawn order, so index k is launch number k + 1 and [^1] is the latest.
    /// </summary>
    public readonly List<Launch> Entries = new();
}

/// <summary>Rides on the missile template and reports each copy the moment it is spawned.</summary>
internal sealed class LaunchRecorder : Component
{
    public LaunchLog? Sink;

    /// <summary>
    /// Runs at creation, so the entry holds the pose the copy was spawned with, before any flight
    /// could change it.
    /// </summary>
    protected override void OnCreated() => Sink?.Entries.Add(new Launch(Time.Time, Transform.Position, Transform.Rotation));
}

public sealed class SpawnerTests : IDisposable
{
    // 50 frames a second: every wait below is a whole number of frames.
    private const double Fps = 50;
    private const float Frame = 0.02f;
    /// <summary>
    /// Differs from the rotation of the other points in both axis and angle, so a missile that took
    /// its rotation from the wrong point is noticed.
    /// </summary>
    private static readonly Quaternion PointZeroRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

    public SpawnerTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private sealed class Rig
    {
        public required HeadlessHost H;
        public required Spawner S;
        public required LaunchLog Launches;
        public required Vector3[] Points;
        public required SceneObject[] Guides;

        public int Count => Launches.Entries.Count;

        /// <summary>
        /// Scaled game time: it stands still while the tutorial has the time scale at 0, even
        /// though frames are still being stepped.
        /// </summary>
        public float Now => H.Host.Time.Time;

        /// <summary>
        /// Spawn points are about 200 units apart, so the small tolerance can match only one of
        /// them. A launch from anywhere else gives -1, which fails the comparisons made with it.
        /// </summary>
        public int PointOf(Launch launch) => Array.FindIndex(Points, p => Vector3.Distance(p, launch.Position) < 1e-3f);

        /// <summary>Steps until the tutorial freezes; fails instead of spinning forever.</summary>
        public void RunUntilFrozen()
        {
            // 1000 frames are 20 s, far more than the 3 s a tutorial round takes. If the flag is
            // already set the loop does not step at all, so a caller must resume the tutorial
            // before waiting for the next freeze.
            for (int i = 0; i < 1000 && !S.pauseTutorialMissileAttack; i++)
                H.Step();
            Assert.True(S.pauseTutorialMissileAttack, "the tutorial never froze");
        }
    }

    /// <summary>
    /// A negative guides value means one button per point, and null delays mean a single delay of 1
    /// s. The fixed default seed makes the random choice of spawn point repeat from run to run.
    /// </summary>
    private static Rig Build(int points = 3, float[]? delays = null, float multiplier = 1f, bool tutorial = false,
        int shots = 10, int guides = -1, bool template = true, int seed = 1)
    {
        var log = new LaunchLog();
        var positions = new Vector3[points];
        var guideObjects = new List<SceneObject>();
        Spawner spawner = null!;
        var catalog = new SceneCatalog().Add("empty", _ => { });
        var h = new HeadlessHost(catalog, fps: Fps, seed: seed).StartFixture(scene =>
        {
            SceneObject obj = scene.Create("Spawner", new Vector3(0f, 80f, 600f));
            ShapeRenderer.Add(obj, Shape.Sphere, Vector3.One, new(255, 0, 0));
            spawner = obj.AddComponent<Spawner>();
            spawner.isVeryFirstSpawnerOfGame = tutorial;
            spawner.tryShotsForTutorial = shots;
            spawner.missileDelays = new List<float>(delays ?? new[] { 1f });
            spawner.missileDelayMultiplier = multiplier;
            if (template)
            {
                SceneObject missile = scene.CreateTemplate("Missile");
                missile.Tag = "EnemyBullet";
                // Sink is assigned only after the component has been added, so adding it to the
                // template itself logs nothing; the copies receive the filled-in reference.
                missile.AddComponent<LaunchRecorder>().Sink = log;
                spawner.ObjectSpawn = missile;
            }
            for (int i = 0; i < points; i++)
            {
                // Each point has its own X and Y, for example (-300, 60, 700) for point 0 and
                // (100, 62, 700) for point 2, so that PointOf can tell a launch's origin from its
                // position alone.
                positions[i] = new Vector3(-300f + 200f * i, 60f + i, 700f);
                SceneObject point = scene.Create($"Point{i}", positions[i]);
                // Only point 0's rotation may ever reach a missile.
                point.Transform.Rotation = i == 0 ? PointZeroRotation : Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * i);
                spawner.SpawnPositions.Add(point.Transform);
            }
            SceneObject canvas = UiKit.Canvas(scene);
            for (int i = 0; i < (guides < 0 ? points : guides); i++)
            {
                // The buttons are stacked 120 units apart so that they do not share a centre, and
                // their names, "Guide0" onwards, are what a simulated click looks for.
                var button = Spawner.GuideButton(canvas, $"Guide{i}", "Got it", spawner, Anchors.Center, new Vector2(0f, -200f + 120f * i));
                guideObjects.Add(button.Object);
            }
            spawner.tutorialGuaidButtons = guideObjects;
        });
        return new Rig { H = h, S = spawner, Launches = log, Points = positions, Guides = guideObjects.ToArray() };
    }

    private static void AssertPointZeroRotation(IEnumerable<Launch> launches)
    {
        foreach (Launch l in launches)
            Assert.True(MathF.Abs(Quaternion.Dot(l.Rotation, PointZeroRotation)) > 0.99999f, $"rotation {l.Rotation}");
    }

    // ---- regular launches

    [Theory]
    [InlineData(new[] { 1f }, 2f, 2f)]
    [InlineData(new[] { 0.5f, 4f }, 2f, 1f)]
    [InlineData(new[] { 3f, 0.2f }, 0.5f, 1.5f)]
    public void Regular_launches_come_every_first_delay_times_the_multiplier(float[] delays, float multiplier, float interval)
    {
        var rig = Build(delays: delays, multiplier: multiplier);
        // The first frame starts the spawner, and the first wait counts from there, so the start
        // time is read after this step.
        rig.H.Step();
        float start = rig.Now;

        // Whole frames only: stop just short of the sixth launch.
        rig.H.RunFor(interval * 6 - 0.03);

        Assert.Equal(5, rig.Count);
        for (int k = 0; k < 5; k++)
            Assert.Equal(start + (k + 1) * interval, rig.Launches.Entries[k].Time, 3);
    }

    [Theory]
    [InlineData(1, 1, "0")]
    [InlineData(3, 1, "01")]
    [InlineData(3, 7, "01")]
    [InlineData(3, 42, "01")]
    [InlineData(4, 5, "012")]
    public void Regular_launches_never_use_the_last_spawn_point_and_all_take_point_zeros_rotation(int points, int seed, string used)
    {
        // A 0.125 s wait is not a whole number of frames; ending on the seventh frame it lasts
        // 0.14 s, or about 71 launches in 10 s, comfortably above the floor of 60 checked below.
        var rig = Build(points: points, delays: new[] { 0.125f, 50f }, seed: seed);

        rig.H.RunFor(10);

        Assert.True(rig.Count >= 60, $"only {rig.Count} launches");
        var seen = new SortedSet<int>();
        foreach (Launch l in rig.Launches.Entries)
            seen.Add(rig.PointOf(l));
        // The sorted set joins into a string of the indices used. With three points "01" means the
        // last was never picked; with a single point, index 0 is used although it is also the
        // last.
        Assert.Equal(used, string.Concat(seen));
        AssertPointZeroRotation(rig.Launches.Entries);
    }

    [Fact]
    public void A_launch_whose_wait_has_begun_still_comes_after_the_mission_stops_and_then_no_more()
    {
        var rig = Build(delays: new[] { 1f });
        rig.H.RunFor(0.5);
        // The mission stops halfway through the 1 s wait. The launch at 1 s still happens, so the
        // playing flag is not what decides once a wait has begun; it only prevents the next one.
        GameManagers.isPlaying = false;

        rig.H.RunFor(5);

        Assert.Equal(1, rig.Count);
    }

    [Fact]
    public void A_spawner_is_invisible_and_launches_nothing_while_the_mission_is_not_playing()
    {
        // Cleared before Build, so the spawner already finds the mission stopped on its first
        // frame.
        GameManagers.isPlaying = false;
        var rig = Build(delays: new[] { 0.2f });

        rig.H.RunFor(3);

        Assert.Equal(0, rig.Count);
        Assert.False(rig.S.GetComponent<ShapeRenderer>()!.Enabled);
    }

    [Fact]
    public void A_spawner_switched_off_and_on_again_launches_nothing_more()
    {
        var rig = Build(delays: new[] { 1f });
        // Launches come at 1, 2 and 3 s, so the fourth wait has only just begun when the spawner
        // is switched off. Switching off ends that wait, and switching on does not start a new
        // one.
        rig.H.RunFor(3.1);
        Assert.Equal(3, rig.Count);

        rig.S.Object.SetActive(false);
        rig.H.RunFor(4);
        rig.S.Object.SetActive(true);
        rig.H.RunFor(4);

        Assert.Equal(3, rig.Count);
    }

    [Theory]
    [InlineData("no template")]
    [InlineData("no spawn points")]
    [InlineData("no delays")]
    public void A_spawner_missing_a_piece_launches_nothing_and_does_not_fail(string missing)
    {
        var rig = Build(points: missing == "no spawn points" ? 0 : 3, template: missing != "no template",
            delays: missing == "no delays" ? Array.Empty<float>() : new[] { 0.5f });
        // The first frame passes before the objects are counted, so anything created or removed at
        // start-up does not disturb the comparison.
        rig.H.Step();
        // Counted in the scene, not by the template: without one nothing there would report a launch.
        int objects = rig.H.Host.Objects.All.Count;

        rig.H.RunFor(5);

        Assert.Equal(0, rig.Count);
        Assert.Equal(objects, rig.H.Host.Objects.All.Count);
    }

    // ---- the tutorial

    [Fact]
    public void The_tutorial_freezes_on_the_guide_button_of_its_point_and_a_press_resumes_it()
    {
        // The 5 s delay belongs to regular play only; the tutorial keeps its own rhythm of 1 s to
        // launch and 2 s to freeze.
        var rig = Build(tutorial: true, shots: 2, delays: new[] { 5f });
        rig.H.Step();
        float start = rig.Now;
        Assert.True(GameManagers.TutorialMode);
        Assert.Equal(0, rig.Count);

        // One second in, the first tutorial missile leaves from the drawn point.
        rig.H.RunFor(1.0);
        Assert.Equal(1, rig.Count);
        Launch first = rig.Launches.Entries[0];
        Assert.Equal(start + 1f, first.Time, 3);
        // Read while the missile is still flying: the field holds the point of the current
        // tutorial shot, and the same index selects the guide button.
        int point = rig.S.randomIndexforSpawnPoint;
        Assert.Equal(point, rig.PointOf(first));
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);

        // Two seconds later the game freezes on that point's guide button alone.
        rig.H.RunFor(2.0);
        Assert.Equal(0f, rig.H.Host.Time.TimeScale);
        Assert.True(rig.S.pauseTutorialMissileAttack);
        for (int i = 0; i < rig.Guides.Length; i++)
            Assert.Equal(i == point, rig.Guides[i].ActiveSelf);

        // Frozen, it waits however long the player takes.
        float frozenAt = rig.Now;
        // Frames keep being stepped here while game time stays put, so neither a launch nor a
        // resume can come from waiting.
        rig.H.RunFor(3.0);
        Assert.Equal(frozenAt, rig.Now);
        Assert.Equal(1, rig.Count);
        Assert.True(GameManagers.TutorialMode);

        Assert.True(rig.H.Click($"Guide{point}"));
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);
        Assert.False(rig.S.pauseTutorialMissileAttack);
        Assert.False(rig.Guides[point].ActiveSelf);

        for (int i = 0; i < 200 && rig.Count < 2; i++)
            rig.H.Step();
        Assert.Equal(2, rig.Count);
        // The clock stood still during the freeze, so frozenAt is also the moment of the click.
        // The second missile follows one second later, with two frames of slack for the waits that
        // end on frame boundaries.
        Assert.InRange(rig.Launches.Entries[1].Time - frozenAt, 1f, 1f + 2 * Frame + 1e-3f);
        // Still set while the last tutorial missile flies.
        Assert.True(GameManagers.TutorialMode);
        AssertPointZeroRotation(rig.Launches.Entries);
    }

    [Fact]
    public void After_the_last_tutorial_missile_the_flag_clears_and_regular_launches_follow_one_delay_later()
    {
        var rig = Build(tutorial: true, shots: 2, delays: new[] { 5f, 0.1f });
        for (int n = 0; n < 2; n++)
        {
            // Each round runs to the freeze and then calls resumeTutorial directly, which does the
            // same job as pressing the button. After the second round both shots are spent.
            rig.RunUntilFrozen();
            Assert.True(GameManagers.TutorialMode);
            rig.S.resumeTutorial();
        }
        Assert.Equal(2, rig.Count);

        // The pending 0.02 s wait ends on the next frame; the tutorial is then done.
        rig.H.Step();
        Assert.False(GameManagers.TutorialMode);
        float regularFrom = rig.Now;

        // Regular play waits one full first delay after the tutorial: nothing yet at 4.9 s, and
        // one launch by 5.1 s.
        rig.H.RunFor(4.9);
        Assert.Equal(2, rig.Count);
        rig.H.RunFor(0.2);
        Assert.Equal(3, rig.Count);
        Assert.Equal(regularFrom + 5f, rig.Launches.Entries[2].Time, 3);
        Assert.False(rig.S.pauseTutorialMissileAttack);
    }

    [Fact]
    public void Tutorial_missiles_start_from_any_spawn_point_the_last_included()
    {
        // The 100 s delay keeps regular launches out of the log, so every entry comes from the
        // tutorial. Those shots may use index 2, which regular launches from three points do not.
        var rig = Build(points: 3, tutorial: true, shots: 30, delays: new[] { 100f });
        var drawn = new SortedSet<int>();
        for (int n = 0; n < 30; n++)
        {
            rig.RunUntilFrozen();
            Launch latest = rig.Launches.Entries[^1];
            Assert.Equal(rig.S.randomIndexforSpawnPoint, rig.PointOf(latest));
            drawn.Add(rig.PointOf(latest));
            rig.S.resumeTutorial();
        }
        // The last resume leaves a short wait pending; this frame ends it, and only then does the
        // tutorial flag clear.
        rig.H.Step();

        Assert.Equal(30, rig.Count);
        Assert.Equal(30, rig.S.missileCount);
        Assert.Equal("012", string.Concat(drawn));
        Assert.False(GameManagers.TutorialMode);
        AssertPointZeroRotation(rig.Launches.Entries);
    }

    [Fact]
    public void With_no_tutorial_shots_the_flag_clears_at_once_and_regular_launches_start()
    {
        // Set by hand so that the later check proves the spawner cleared the flag, not merely that
        // nobody had set it.
        GameManagers.TutorialMode = true;
        var rig = Build(tutorial: true, shots: 0, delays: new[] { 1.5f }, multiplier: 2f);
        rig.H.Step();
        float start = rig.Now;

        Assert.False(GameManagers.TutorialMode);
        // The first regular launch is due after 1.5 times 2 = 3 s, so it must be absent at 2.9 s
        // and present at 3.1 s.
        rig.H.RunFor(2.9);
        Assert.Equal(0, rig.Count);
        rig.H.RunFor(0.2);
        Assert.Equal(1, rig.Count);
        Assert.Equal(start + 3f, rig.Launches.Entries[0].Time, 3);
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);
        Assert.All(rig.Guides, g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void Time_run_again_by_someone_else_does_not_resume_the_tutorial()
    {
        var rig = Build(tutorial: true, shots: 3, delays: new[] { 100f });
        rig.RunUntilFrozen();
        int point = rig.S.randomIndexforSpawnPoint;

        // Only the clock is restarted here. The spawner waits on its own pause flag, so five
        // running seconds change nothing until resumeTutorial is called.
        rig.H.Host.Time.TimeScale = 1f;
        rig.H.RunFor(5);

        Assert.Equal(1, rig.Count);
        Assert.True(rig.S.pauseTutorialMissileAttack);
        Assert.True(rig.Guides[point].ActiveSelf);

        rig.S.resumeTutorial();
        // Slightly longer than the one-second wait between a resume and the next missile.
        rig.H.RunFor(1.1);
        Assert.Equal(2, rig.Count);
    }

    [Fact]
    public void A_tutorial_cut_short_clears_the_flag_and_its_spawner_launches_nothing_more()
    {
        var rig = Build(tutorial: true, shots: 5, delays: new[] { 0.5f });
        // At 1.5 s the first missile has left but the freeze due at 3 s has not come, so the
        // tutorial is interrupted while time is still running.
        rig.H.RunFor(1.5);
        Assert.Equal(1, rig.Count);
        Assert.True(GameManagers.TutorialMode);

        rig.S.Object.SetActive(false);
        // No frame is stepped in between: switching the object off must clear the flag at once,
        // since the spawner will not run again to do it.
        Assert.False(GameManagers.TutorialMode);
        rig.H.RunFor(5);
        rig.S.Object.SetActive(true);
        rig.H.RunFor(5);

        Assert.Equal(1, rig.Count);
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_without_a_guide_button_is_not_frozen_on(bool destroyed)
    {
        // Freezing there would leave nothing on screen to resume with.
        var rig = Build(points: 2, tutorial: true, shots: 3, guides: destroyed ? 2 : 0, delays: new[] { 100f });
        foreach (SceneObject guide in rig.Guides)
            rig.H.Host.Destroy(guide);
        rig.H.Step();
        float start = rig.Now;

        // Without a freeze each shot takes 1 + 2 = 3 s, so launches fall at 1, 4 and 7 s and the
        // tutorial is over at 9 s, just inside this run.
        rig.H.RunFor(9.1);

        Assert.Equal(3, rig.Count);
        for (int k = 0; k < 3; k++)
            Assert.Equal(start + 1f + 3f * k, rig.Launches.Entries[k].Time, 3);
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);
        Assert.False(rig.S.pauseTutorialMissileAttack);
        Assert.False(GameManagers.TutorialMode);
    }

    [Fact]
    public void A_tutorial_with_no_template_skips_straight_to_regular_play()
    {
        var rig = Build(tutorial: true, shots: 4, template: false);
        rig.H.RunFor(5);

        Assert.False(GameManagers.TutorialMode);
        Assert.Equal(1f, rig.H.Host.Time.TimeScale);
        // None of the four requested shots is counted, so the tutorial was skipped as a whole and
        // not played through without missiles.
        Assert.Equal(0, rig.S.missileCount);
        Assert.All(rig.Guides, g => Assert.False(g.ActiveSelf));
    }
}
