/*
 * Flies the arcade's threats through real mission scenes and checks how they move, split, take
 * bursts, score and arrive by schedule. A ThreatField usually supplies the started mission with
 * its own wave spawners off; a test launches a threat or sets the wave, places bursts by hand,
 * steps frames and reads the score. Frames run at 60 a second, which the loops rely on when they
 * count seconds. The wave and the city's HP are statics, so each test ends with a reset. The
 * second class plays one crowded wave twice to find steady frames that allocate memory.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The arcade's threats in each world's real mission scene, headless.</summary>
public sealed class ThreatTests : IDisposable
{
    /// <summary>
    /// Runs after each test case, a theory's rows included, because xUnit makes an instance for
    /// each.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<int> Worlds() => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_splitting_warhead_breaks_at_its_height_into_three_missiles_for_three_different_aims(int chapter)
    {
        var f = ThreatField.Start(chapter);
        SceneObject parent = f.Threats.Launch(ThreatKind.Splitting)!;
        float height = parent.GetComponent<SplittingWarhead>()!.splitHeight;
        // NaN fails the comparison with the height below, so a warhead destroyed before it was
        // ever seen alive cannot pass.
        float lastSeen = float.NaN;
        // StepUntil asks the condition before each step, so the height kept is the one from the
        // last check at which the parent still lived.
        Assert.True(f.StepUntil(() =>
        {
            if (!parent.IsDestroyed)
                lastSeen = parent.Transform.Position.Y;
            return parent.IsDestroyed;
        }));
        Assert.True(lastSeen > height, $"it was at {lastSeen} the frame before it split");

        List<SceneObject> warheads = f.Enemies();
        Assert.Equal(3, warheads.Count);
        var aims = warheads.Select(w => w.GetComponent<EnemyMissile>()!.Target).ToList();
        Assert.All(aims, a => Assert.True(a.IsAlive()));
        Assert.Equal(3, aims.Select(a => a!.InstanceId).Distinct().Count());
        // The warheads must appear at or just under the split height, with two units allowed for
        // the frame in which the parent crosses it.
        Assert.All(warheads, w => Assert.InRange(w.Transform.Position.Y, height - 2f, height));
        // The split is not a kill, and each warhead is a missile of its own that must be downed.
        Assert.Equal(0, f.Score.hits);
        Assert.Contains(f.H.Host.Objects.All, o => o.Name.StartsWith("split pop", StringComparison.Ordinal) && !o.IsTemplate);
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_burst_before_the_split_downs_the_whole_warhead_as_one_kill_worth_three(int chapter)
    {
        var f = ThreatField.Start(chapter);
        SceneObject parent = f.Threats.Launch(ThreatKind.Splitting)!;
        // A few frames of flight, still above the split height, so the burst meets the warhead
        // whole.
        f.H.Step(5);
        f.Burst(parent.Transform.Position);
        f.H.Step(2);
        Assert.True(parent.IsDestroyed);
        // Leaves time for any warheads that had split off to show themselves as further hits or as
        // enemies still flying.
        f.H.RunFor(8);
        Assert.Empty(f.Enemies());
        Assert.Equal((1, 300), (f.Score.hits, f.Score.score));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 4)]
    [InlineData(3, 2)]
    public void A_fast_missile_is_smaller_and_flies_at_about_one_and_six_tenths_the_waves_speed(int chapter, int wave)
    {
        var f = ThreatField.Start(chapter);
        // The wave is a static on the mission's manager, and the fast missile takes its pace from
        // it, so it has to be set before the launch.
        f.SetWave(wave);
        SceneObject fast = f.Threats.Launch(ThreatKind.Fast)!;
        f.H.Step(3);
        float path = 0f;
        Vector3 last = fast.Transform.Position;
        // Sixty frames make one second, so the summed path is also the speed in units per second.
        // Adding up frame by frame counts a curved path in full. With a wave speed of 20 units a
        // second, the path would have to be 30 to 34.
        for (int i = 0; i < 60; i++)
        {
            f.H.Step();
            path += Vector3.Distance(fast.Transform.Position, last);
            last = fast.Transform.Position;
        }
        float waveUnitsPerSecond = f.Chapter.Waves[wave - 1].Speed * 0.02f;
        Assert.InRange(path / waveUnitsPerSecond, 1.5f, 1.7f);
        Assert.True(fast.Transform.LossyScale.X < 1f, "no smaller than the wave's own missile");
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_bomber_crosses_the_sky_bombing_what_lies_under_it_and_leaves_at_the_far_side(int chapter)
    {
        var f = ThreatField.Start(chapter);
        // Each strike costs 200, so the city outlasts all the bombs and the mission cannot end
        // halfway through the crossing.
        DamageManagerCity.HP = 100000;
        SceneObject plane = f.Threats.Launch(ThreatKind.Bomber)!;
        var bomber = plane.GetComponent<Bomber>()!;
        f.H.Step();
        float startX = plane.Transform.Position.X, lastX = startX, height = plane.Transform.Position.Y;
        float highestMissileStart = f.Chapter.Waves.Max(w => w.Spawns.Max(s => s.Y));
        bool steady = true;
        Assert.True(f.StepUntil(() =>
        {
            // Returns before reading the position, so the last x stays that of the plane's final
            // frame in the sky.
            if (plane.IsDestroyed)
                return true;
            float x = plane.Transform.Position.X;
            // Multiplying by the direction, 1 or -1, lets one test serve both ways of crossing: a
            // step from 50 to 49 with direction -1 gives 1, which is forward. The height must
            // match exactly, not nearly.
            steady &= (x - lastX) * bomber.direction >= 0f && plane.Transform.Position.Y == height;
            lastX = x;
            return false;
        }, seconds: 25));
        Assert.True(steady, "it flew level and one way");
        // Allows the plane to be up to one unit short at the last look. With direction -1, a far
        // side of -160 and a last x of -159.5, the product is -0.5, which passes.
        Assert.True((lastX - bomber.farX) * bomber.direction > -1f, $"it left at {lastX}, short of {bomber.farX}");
        Assert.True(MathF.Sign(startX) == -bomber.direction && MathF.Abs(startX) > 100f, "it came in from beyond one side");
        Assert.True(height < highestMissileStart);
        Assert.InRange(bomber.Dropped, 3, 8);
        // The bombs fall on what was under it and count as a missile's strikes.
        f.H.RunFor(8);
        // The eight seconds let the last bombs land. Not every bomb need strike, but at least two
        // must, and three strikes would leave 99400 HP.
        Assert.InRange(f.Score.strikes, 2, bomber.Dropped);
        Assert.Equal(100000 - 200 * f.Score.strikes, DamageManagerCity.HP);
        // Flying out of the scene destroys the plane just as a burst does, but must pay nothing.
        Assert.Equal(0, f.Score.score);
    }

    [Theory]
    [InlineData(ThreatKind.Fast, 100)]
    [InlineData(ThreatKind.Splitting, 300)]
    [InlineData(ThreatKind.Bomber, 300)]
    [InlineData(ThreatKind.Shielded, 200)]
    public void A_burst_right_on_a_threat_downs_it_and_pays_its_worth(ThreatKind kind, int points)
    {
        // The third chapter serves for all four kinds; the points are the kind's own worth for a
        // single hit.
        var f = ThreatField.Start(3);
        SceneObject threat = f.Threats.Launch(kind)!;
        f.H.Step(4);
        f.Burst(threat.Transform.Position);
        f.H.Step(2);
        Assert.True(threat.IsDestroyed);
        Assert.Equal((1, points), (f.Score.hits, f.Score.score));
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_shielded_missile_survives_a_glancing_burst_slowed_and_dimmed_and_falls_to_a_direct_one(int chapter)
    {
        var f = ThreatField.Start(chapter);
        SceneObject m = f.Threats.Launch(ThreatKind.Shielded)!;
        var flight = m.GetComponent<EnemyMissile>()!;
        var shield = m.GetComponent<ShieldedMissile>()!;
        f.H.Step(4);
        // Speed and glow are read before the first burst, as both are compared with their values
        // afterwards.
        float speed = flight.Speed;
        byte glow = shield.shell!.Color.A;

        // Well inside the blast, but not within a third of its radius of the centre.
        f.Burst(m.Transform.Position + new Vector3(f.BlastRadius * 0.6f, 0f, 0f));
        f.H.Step(2);
        Assert.False(m.IsDestroyed);
        // The last argument is a tolerance in speed units, not a number of decimals.
        Assert.Equal(speed * shield.slowTo, flight.Speed, 3f);
        // A blast lives 0.2 seconds, about 12 frames, so the first is gone before the second is
        // placed and cannot add to it.
        f.H.Step(30);
        Assert.True(shield.shell.Color.A < glow, $"the glow stayed at {shield.shell.Color.A}");
        Assert.Equal(0, f.Score.hits);

        // 0.2 of the radius lies inside the third that counts as a direct hit, while 0.6 above lay
        // outside it.
        f.Burst(m.Transform.Position + new Vector3(f.BlastRadius * 0.2f, 0f, 0f));
        f.H.Step(2);
        Assert.True(m.IsDestroyed);
        Assert.Equal((1, 200), (f.Score.hits, f.Score.score));
    }

    [Theory]
    [InlineData(ThreatKind.Shielded, 200)]
    [InlineData(ThreatKind.Bomber, 300)]
    public void An_interceptor_that_meets_a_shielded_missile_or_a_bomber_downs_it(ThreatKind kind, int points)
    {
        var f = ThreatField.Start(3);
        SceneObject m = f.Threats.Launch(kind)!;
        f.H.Step(4);
        // Starts one unit below the target, so that the interceptor itself meets it within three
        // frames; no blast is placed by hand here.
        f.H.Host.Spawn(f.InterceptorTemplate, m.Transform.Position + new Vector3(0f, -1f, 0f), Quaternion.Identity);
        f.H.Step(3);
        Assert.True(m.IsDestroyed);
        Assert.Equal((1, points), (f.Score.hits, f.Score.score));
    }

    [Fact]
    public void Once_its_glow_is_knocked_out_any_burst_downs_a_shielded_missile()
    {
        var f = ThreatField.Start(1);
        SceneObject m = f.Threats.Launch(ThreatKind.Shielded)!;
        var shield = m.GetComponent<ShieldedMissile>()!;
        // Copied first, because the bursts wear the shield's own count down to zero.
        int strength = shield.strength;
        f.H.Step(4);
        // Runs once more than the strength. With a strength of 2, two glancing bursts use up the
        // glow, the missile is still alive at the third check, and the third burst downs it.
        for (int i = 0; i <= strength; i++)
        {
            Assert.False(m.IsDestroyed);
            f.Burst(m.Transform.Position + new Vector3(f.BlastRadius * 0.6f, 0f, 0f));
            // Twenty frames are a third of a second, longer than a blast's 0.2, so each burst can
            // count only once.
            f.H.Step(20);
        }
        Assert.True(m.IsDestroyed);
        Assert.Equal(0, shield.strength);
    }

    [Fact]
    public void Nothing_is_launched_until_the_hud_is_up_even_with_time_running()
    {
        // Built by hand because ThreatField.Start already clicks the start button, and the time
        // before that click is what matters here.
        var h = GameHarness.Host();
        Mission.MissionManager gm = null!;
        ThreatSpawner threats = null!;
        Chapter city = Chapters.ByNumber(1)!;
        FrontEnd.MainMenuGM.ChapterSelected = 1;
        h.StartFixture(scene =>
        {
            MissionScene.Build(scene, city);
            gm = scene.Roots.Select(r => r.GetComponent<Mission.MissionManager>()).First(m => m is not null)!;
            threats = ArcadeThreats.Add(scene, gm, city);
        });
        h.Step();
        Mission.GameManagers.wave = 5;
        // Time is set running by hand, so that only the missing HUD can be what holds the threats
        // back for the next 20 seconds.
        h.Host.Time.TimeScale = 1f;
        h.RunFor(20);
        Assert.Equal((0, 0), (threats.Wave, threats.Launched));
        Assert.True(h.Click("Start"));
        // Wave 5 schedules four threats, but one second past the lead-in only the first has come.
        h.RunFor(threats.leadIn + 1);
        Assert.Equal((5, 1), (threats.Wave, threats.Launched));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(2, 0, 0, 0, 0)]
    [InlineData(3, 2, 0, 0, 0)]
    [InlineData(4, 2, 0, 0, 0)]
    [InlineData(5, 3, 1, 0, 0)]
    [InlineData(6, 3, 1, 0, 0)]
    [InlineData(7, 4, 1, 1, 0)]
    [InlineData(9, 5, 2, 1, 1)]
    [InlineData(10, 5, 2, 1, 1)]
    [InlineData(30, 6, 3, 2, 3)]
    public void The_schedule_brings_each_kind_in_from_its_wave_a_few_at_first_then_more(int wave, int fast, int splitting, int bombers, int shielded)
    {
        // The rows sit on both sides of a kind's first wave: fast missiles at 2 and 3, splitting
        // ones at 4 and 5, bombers at 6 and 7. Fast missiles grow by one every two waves from 3 to
        // 9, which would make 15 at wave 30; the last row wants 6, so growth must level off.
        Assert.Equal(
            (fast, splitting, bombers, shielded),
            (ThreatSchedule.Count(ThreatKind.Fast, wave), ThreatSchedule.Count(ThreatKind.Splitting, wave),
                ThreatSchedule.Count(ThreatKind.Bomber, wave), ThreatSchedule.Count(ThreatKind.Shielded, wave)));
    }

    [Fact]
    public void A_wave_launches_its_scheduled_threats_mixed_after_its_lead_in_and_says_once_a_run_what_is_new()
    {
        var f = ThreatField.Start(1);
        // Nobody shoots in this test, so the city needs enough HP to take each strike for the full
        // 90 seconds.
        DamageManagerCity.HP = 1000000;
        f.SetWave(5);
        // Keyed by instance id, so a threat that stays in the sky for many frames is counted once,
        // with the time it was first seen.
        var seen = new Dictionary<int, (ThreatKind Kind, double At)>();
        var notices = new List<string>();
        var notice = f.Threats.notice!;
        string? showing = null;
        double start = f.H.Host.Time.Time;
        void Watch()
        {
            // The enemy tag finds missiles of other sorts too; only those carrying a Threat
            // component count as launches.
            foreach (SceneObject e in f.Enemies())
                if (e.GetComponent<Threat>() is { } t && !seen.ContainsKey(e.InstanceId))
                    seen[e.InstanceId] = (t.kind, f.H.Host.Time.Time - start);
            string? now = notice.Object.ActiveInScene ? notice.Text : null;
            // Notes a text only when it appears or changes. A hidden notice sets the last text to
            // null, so the same words shown a second time would be noted again and fail the
            // once-a-run check.
            if (now is not null && now != showing)
                notices.Add(now);
            showing = now;
        }
        for (int i = 0; i < 55 * 60; i++)
        {
            f.H.Step();
            Watch();
        }
        Assert.Equal(3, seen.Values.Count(v => v.Kind == ThreatKind.Fast));
        Assert.Equal(1, seen.Values.Count(v => v.Kind == ThreatKind.Splitting));
        Assert.True(seen.Values.Min(v => v.At) >= f.Threats.leadIn - 0.1, "a threat came before the lead-in");
        // Mixed: not in the schedule's own order, kind by kind.
        var order = seen.OrderBy(s => s.Key).Select(s => s.Value.Kind).ToList();
        Assert.NotEqual(new[] { ThreatKind.Fast, ThreatKind.Fast, ThreatKind.Fast, ThreatKind.Splitting }, order);
        // Sorted before comparing, because the mixing decides which kind is announced first.
        Assert.Equal(new[] { "New threat: fast missile", "New threat: splitting warhead" }, notices.Order());
        Assert.False(notice.Object.ActiveInScene, "the notice went");

        // The mission's own clock moves on to wave 6, which brings both kinds again, unannounced.
        notices.Clear();
        // Another 35 seconds after the first 55. What was seen stays in the dictionary, so a time
        // above 60 can only belong to this second stretch.
        for (int i = 0; i < 35 * 60; i++)
        {
            f.H.Step();
            Watch();
        }
        Assert.Empty(notices);
        Assert.Equal(6, f.Threats.Wave);
        Assert.Contains(seen.Values, v => v.Kind == ThreatKind.Fast && v.At > 60);
    }
}

/// <summary>The threats' own frames, with the bot shooting at them: a frame that makes, destroys, starts and touches nothing allocates nothing.</summary>
[Trait("Category", "Allocation")]
public sealed class ThreatSteadyFrameTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Steady_frames_with_every_threat_in_the_sky_allocate_nothing(int chapter)
    {
        // The same run twice, as the chapters' own steady-frame test does: first calls are behind us in the
        // second, and the game's own bytes come at the same frame in both, the runtime's rare ones do not.
        (Dictionary<int, string> first, _, _) = Play(chapter);
        (Dictionary<int, string> allocating, int steady, int launched) = Play(chapter);
        // Guards against an empty result that proves nothing: enough threats must have flown, and
        // over 1000 of the 3000 frames must have been steady.
        Assert.True(launched >= 10, $"only {launched} threats came");
        Assert.True(steady > 1000, "most frames were steady");
        // Keeps an allocation only if the first run had one at the same frame number: one at frame
        // 800 in the second run alone is dropped.
        Assert.Empty(allocating.Where(a => first.ContainsKey(a.Key)).Select(a => a.Value).ToList());
    }

    private static (Dictionary<int, string> Allocating, int Steady, int Launched) Play(int chapter)
    {
        var f = ThreatField.Start(chapter);
        // Captured log lines would themselves allocate, and would pile up over the run.
        f.H.Host.Log.Capture = false;
        DamageManagerCity.HP = 1000000;
        // Past the ninth wave, by which each of the four kinds has begun to come.
        f.SetWave(11);
        // Both runs give the bot the same seed; without that, their frame numbers could not be
        // matched against each other.
        var (allocating, steady) = SteadyFrameTests.Measure(f.H, new AutoPlayer(1), 50 * 60);
        return (allocating, steady, f.Threats.Launched);
    }
}
