/*
 * Runs an enemy spawner on a headless host and checks when its copies appear, where they land, how
 * they are scaled and what hit points and money they carry. Build sets up the scene, plays the
 * first frame and returns a Rig, through which a test moves the clock on. The enemy template
 * carries a CopyRecorder that points at one CopyLog, so every spawned copy adds itself to that log
 * with its time. Tests then read the copies back by index, in the order they came. GameStatics is
 * reset before and after each test because it outlives the host.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

/// <summary>Shared by a template and its copies: every copy reports itself and when it came.</summary>
internal sealed class CopyLog
{
    public readonly List<(float Time, SceneObject Copy)> Entries = new();
}

internal sealed class CopyRecorder : Component
{
    /// <summary>
    /// Build sets this only after AddComponent has returned, so the template itself does not end up
    /// in the log; with no sink, nothing is recorded.
    /// </summary>
    public CopyLog? Sink;

    protected override void OnCreated() => Sink?.Entries.Add((Time.Time, Object));
}

public sealed class EnemySpawnerTests : IDisposable
{
    // 32 frames a second: every frame time is exact in binary, so "20 s later" is one exact frame.
    private const double Fps = 32;
    /// <summary>
    /// 0.03125 s, used to stop exactly one frame short of an expected spawn.
    /// </summary>
    private const float Frame = 1f / 32f;
    private const float TemplateHP = 100f;
    private const int TemplateMoney = 5;

    public EnemySpawnerTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private sealed class Rig
    {
        public required HeadlessHost H;
        public required EnemySpawner S;
        public required CopyLog Log;
        public required List<SceneObject> Enemies;
        /// <summary>Game time of the spawner's first frame.</summary>
        public float Start;

        /// <summary>
        /// The log only grows, so copies destroyed later would still be counted.
        /// </summary>
        public int Count => Log.Entries.Count;

        public float Now => H.Host.Time.Time;

        public SceneObject Copy(int i) => Log.Entries[i].Copy;

        public float TimeOf(int i) => Log.Entries[i].Time;

        /// <summary>Steps until the game clock reaches the time.</summary>
        public void RunUntil(float time)
        {
            // Moves in whole frames: a time between two frames ends on the later one, and a time
            // already reached takes no step.
            while (Now < time)
                H.Step();
        }

        /// <summary>Steps until there are this many copies; fails instead of spinning forever.</summary>
        public void RunUntilCount(int count, int maxFrames = 20000)
        {
            for (int i = 0; i < maxFrames && Count < count; i++)
                H.Step();
            // Fails on too few copies after the frame limit, and also if one frame brought more
            // than were asked for.
            Assert.Equal(count, Count);
        }
    }

    /// <summary>
    /// Lays out the spawner, an optional template, the standing enemies and one inactive enemy,
    /// then plays one frame. The set callback runs last inside the scene setup, so it can override
    /// anything given to the spawner before that first frame.
    /// </summary>
    private static Rig Build(Action<EnemySpawner>? set = null, Vector3? at = null, int enemies = 0, bool template = true,
        Vector3? templateScale = null, int seed = 1)
    {
        var log = new CopyLog();
        var standing = new List<SceneObject>();
        EnemySpawner spawner = null!;
        var catalog = new SceneCatalog().Add("empty", _ => { });
        var h = new HeadlessHost(catalog, fps: Fps, seed: seed).StartFixture(scene =>
        {
            SceneObject obj = scene.Create("EnemySpawner", at ?? new Vector3(0f, 5f, 0f));
            obj.Transform.Rotation = Geometry.Euler(0f, 70f, 10f); // never reaches a copy
            // Gives the spawner something visible, so a test can check that it hides itself once
            // it runs.
            ShapeRenderer.Add(obj, Shape.Box, Vector3.One, new(255, 0, 255));
            spawner = obj.AddComponent<EnemySpawner>();
            if (template)
            {
                SceneObject enemy = scene.CreateTemplate("Tank");
                enemy.Tag = "Enemy";
                enemy.Transform.LocalScale = templateScale ?? Vector3.One;
                enemy.AddComponent<Health>().HP = TemplateHP;
                enemy.AddComponent<Reward>().Money = TemplateMoney;
                enemy.AddComponent<CopyRecorder>().Sink = log;
                spawner.ObjectSpawn = enemy;
            }
            for (int i = 0; i < enemies; i++)
            {
                // These carry the enemy tag and so fill the cap without being copies; they never
                // appear in the log.
                SceneObject e = scene.Create($"Standing{i}", new Vector3(50f + i, 0f, 0f));
                e.Tag = "Enemy";
                standing.Add(e);
            }
            // Switched off, so it never counts towards the cap.
            SceneObject idle = scene.Create("Idle");
            idle.Tag = "Enemy";
            idle.SetActive(false);
            set?.Invoke(spawner);
        });
        h.Step();
        return new Rig { H = h, S = spawner, Log = log, Enemies = standing, Start = h.Host.Time.Time };
    }

    // Every frame a chance to spawn: the draws of many copies, fast.
    private static void EveryFrame(EnemySpawner s)
    {
        // High enough that no test here reaches the cap, so only the zero interval and delay set
        // the pace.
        s.ObjectCount = 100000f;
        s.TimeSpawn = 0f;
        s.Delay = 0f;
    }

    /// <summary>
    /// A copy comes while the population is below the cap, so a cap of 2.5 lets in a third copy (2
    /// &lt; 2.5) and then stops. A cap of 5 gives only 4 here because time runs out: copies come at
    /// 23, 43, 63 and 83 s, and the next would be due at 103 s, past the 90 s run.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0)]
    [InlineData(5f, false, 0)]
    [InlineData(1f, true, 1)]
    [InlineData(2.5f, true, 3)]
    [InlineData(5f, true, 4)]
    public void Copies_come_after_delay_plus_interval_then_once_per_interval_up_to_the_cap(float cap, bool template, int expected)
    {
        var r = Build(s => s.ObjectCount = cap, template: template);
        Assert.False(r.S.GetComponent<ShapeRenderer>()!.Enabled);
        Assert.Empty(r.H.Host.Rendering.Shapes);
        int objects = r.H.Host.Objects.All.Count;

        r.RunUntil(r.Start + 90f);

        Assert.Equal(expected, r.Count);
        // Counted in the scene too, where a copy of no template would show: everything new is a recorded copy.
        Assert.Equal(objects + expected, r.H.Host.Objects.All.Count);
        for (int i = 0; i < r.Count; i++)
            Assert.Equal(r.Start + 23f + 20f * i, r.TimeOf(i));
        // Holds for the row without a template too: a spawner with nothing to spawn stays silent.
        Assert.Empty(r.H.Host.Diagnostics.Messages);
    }

    [Fact]
    public void At_the_cap_nothing_comes_and_below_it_the_next_copy_waits_for_the_interval_since_the_last()
    {
        var r = Build(s => s.ObjectCount = 3f, enemies: 3);
        r.RunUntil(r.Start + 40f);
        Assert.Equal(0, r.Count);

        // Long past the interval: the copy comes the first frame the population is below the cap.
        r.H.Host.Destroy(r.Enemies[0]);
        // Destruction takes effect during a step, and the enemy still fills its place in that
        // frame. The copy is therefore expected one step after IsDestroyed turns true.
        while (!r.Enemies[0].IsDestroyed)
        {
            r.H.Step();
            Assert.Equal(0, r.Count);
        }
        r.H.Step();
        Assert.Equal(1, r.Count);
        float last = r.TimeOf(0);
        Assert.Equal(r.Now, last);

        // Below the cap again soon after: not one frame before 20 s since that copy.
        r.H.Host.Destroy(r.Enemies[1]);
        // Two standing enemies and the new copy had filled the cap of 3, so removing one opens a
        // place; the run then ends on the last frame before the interval is over.
        r.RunUntil(last + 20f - Frame);
        Assert.Equal(1, r.Count);
        r.H.Step();
        Assert.Equal(2, r.Count);
        Assert.Equal(last + 20f, r.TimeOf(1));
    }

    /// <summary>
    /// Offsets are whole numbers from -radiun up to but not including radiun: 2 gives -2, -1, 0 and
    /// 1, while 0 leaves every copy on the spawner's own spot.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { -1, 0 })]
    [InlineData(2, new[] { -2, -1, 0, 1 })]
    public void Copies_land_within_the_spread_at_twice_the_spawners_height_unturned(int radiun, int[] offsets)
    {
        var spawnerAt = new Vector3(10f, 5f, -7f);
        var r = Build(s =>
        {
            EveryFrame(s);
            s.Radiun = radiun;
        }, at: spawnerAt);
        r.RunUntilCount(200);

        var seenX = new SortedSet<int>();
        var seenZ = new SortedSet<int>();
        for (int i = 0; i < r.Count; i++)
        {
            Transform t = r.Copy(i).Transform;
            // The spawner stands at height 5, so twice that is 10.
            Assert.Equal(10f, t.Position.Y);
            Assert.Equal(Quaternion.Identity, t.Rotation);
            float dx = t.Position.X - spawnerAt.X, dz = t.Position.Z - spawnerAt.Z;
            Assert.Equal(MathF.Round(dx), dx);
            Assert.Equal(MathF.Round(dz), dz);
            seenX.Add((int)dx);
            seenZ.Add((int)dz);
        }
        // The sorted set must match the whole list, so each offset has to turn up at least once in
        // the 200 copies and no other may.
        Assert.Equal(offsets, seenX);
        Assert.Equal(offsets, seenZ);
    }

    [Fact]
    public void A_random_scale_is_a_hundredth_step_below_one_times_the_multiplier_on_every_axis_zero_included()
    {
        var r = Build(s =>
        {
            EveryFrame(s);
            s.ScaleMult = 2f;
        }, templateScale: new Vector3(3f, 4f, 5f));

        bool zero = false;
        // One draw in a hundred gives 0, so 5000 frames make a miss practically impossible. Each
        // step must add a copy for the last log entry to be a fresh one.
        for (int i = 0; i < 5000 && !zero; i++)
        {
            r.H.Step();
            Vector3 scale = r.Copy(r.Count - 1).Transform.LocalScale;
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            // Undoes the multiplier to get the drawn step back: a draw of 37 gives scale 0.74, and
            // 0.74 / 2 / 0.01 is 37 again, give or take float error.
            float hundredths = scale.X / 2f / 0.01f;
            Assert.InRange(hundredths, -0.001f, 99.001f);
            Assert.Equal(MathF.Round(hundredths), hundredths, 0.001f);
            zero = scale.X == 0f;
        }
        Assert.True(zero, "no copy ever drew scale 0");
    }

    [Fact]
    public void Without_random_scale_a_copy_takes_its_templates_x_scale_times_the_multiplier_on_every_axis()
    {
        var r = Build(s =>
        {
            EveryFrame(s);
            s.RandomScale = false;
            s.ScaleMult = 2f;
        }, templateScale: new Vector3(3f, 4f, 5f));
        r.RunUntilCount(2);
        Assert.Equal(new Vector3(6f), r.Copy(0).Transform.LocalScale);
        // The second copy is 6 as well, not 12: the multiplier does not build up from copy to
        // copy.
        Assert.Equal(new Vector3(6f), r.Copy(1).Transform.LocalScale);
    }

    /// <summary>
    /// The rows fit 1.7 hit points per earlier copy and one money per ten, both cut to whole
    /// numbers: 3 before gives 5.1, so 5, and 9 before still gives no money.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 5, 0)]
    [InlineData(9, 15, 0)]
    [InlineData(10, 17, 1)]
    [InlineData(20, 34, 2)]
    public void Each_copy_gains_hit_points_and_money_by_how_many_came_before_it(int before, int hitPoints, int money)
    {
        var r = Build(EveryFrame);
        r.RunUntilCount(before + 1);

        SceneObject copy = r.Copy(before);
        Assert.Equal(TemplateHP + hitPoints, copy.GetComponent<Health>()!.HP);
        Assert.Equal(TemplateMoney + money, copy.GetComponent<Reward>()!.Money);
    }
}
