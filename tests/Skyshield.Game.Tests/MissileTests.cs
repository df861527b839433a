/*
 * Checks how enemy missiles and interceptors fly, pick aims, detonate and report to the mission
 * managers, by running real scenes frame by frame without a window. Enemy missile tests mostly
 * build a bare scene through GameHarness and place the missile by hand, while interceptor tests
 * start a Battlefield for a chapter and launch through its weapon or with a tap. A test then steps
 * frames, or hands a contact straight to an object through ContactHelper, and reads positions,
 * targets, hit points, spawned objects or log lines. Objects leave the scene on a later step
 * rather than at once, so checks for what is gone come after stepping. The game keeps static
 * state, so each class resets it when a test ends.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using CityField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagers, Skyshield.Game.Player.TankMover2D, Skyshield.Game.Missiles.MoverMissile>;
using SeaField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagersScene3, Skyshield.Game.Player.TankMover2D3, Skyshield.Game.Missiles.MoverMissileHero>;
using AirField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagersScene2, Skyshield.Game.Player.TankMover2Dscene2, Skyshield.Game.Missiles.MoverMissileScene2>;

namespace Skyshield.Game.Tests;

/// <summary>
/// Covers thrust, jitter, aim points, the seeker, strikes and the fuse of the enemy missiles. Tests
/// of flight and aiming use a bare fixture scene, and those where hit points or camera shake matter
/// use a chapter's battlefield.
/// </summary>
public sealed class EnemyMissileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so statics such as
    /// GameManagers.TutorialMode, which one test here turns on, are reset before the next test
    /// runs.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    private static HeadlessHost Start(Action<Scene> build)
    {
        return GameHarness.Host().StartFixture(build);
    }

    /// <summary>
    /// Assembles an enemy missile by hand with the body and collider it needs to move and touch
    /// things. With no rotation given its nose points along +z. The jitter is zeroed so that
    /// velocities and paths can be compared with exact numbers; a test of jitter has to set Noise
    /// again itself.
    /// </summary>
    private static MoverMissile1 Missile(Scene scene, Vector3 at, Quaternion? rotation = null)
    {
        SceneObject obj = scene.Create("missile", at);
        obj.Tag = EnemyMissile.EnemyTag;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.AddComponent<RigidBody>();
        obj.AddComponent<SphereCollider>();
        var m = obj.AddComponent<MoverMissile1>();
        m.Noise = Vector3.Zero;
        return m;
    }

    /// <summary>
    /// Missiles find their aim points by this tag. The order of creation matters to some callers:
    /// it is the order in which the points appear in a missile's aim list, and the tutorial picks
    /// its point by place in it.
    /// </summary>
    private static SceneObject AimPoint(Scene scene, string name, Vector3 at)
    {
        SceneObject p = scene.Create(name, at);
        p.Tag = EnemyMissile.AimPointTag;
        return p;
    }

    /// <summary>
    /// Growth is applied only while the speed is below its limit, and the result is not clamped.
    /// From 79.5, one step adds 100 × 0.02 = 2 and gives 81.5, which is above 80, so later steps
    /// leave it there.
    /// </summary>
    [Fact]
    public void Thrust_is_speed_times_the_step_along_the_nose_and_speed_grows_to_one_step_past_its_limit()
    {
        // Assigned inside the fixture's build callback, which the compiler can't follow, hence the
        // null! start value.
        MoverMissile1 m = null!;
        var h = Start(scene => m = Missile(scene, Vector3.Zero, Geometry.Euler(0f, 90f, 0f)));
        h.Step(2); // the first physics step
        var body = m.GetComponent<RigidBody>()!;
        // The turn of 90 degrees about y points the nose along +x, and 80 × 0.02 = 1.6 is the
        // speed times one physics step.
        Assert.Equal(new Vector3(1.6f, 0f, 0f), body.Velocity, new Tolerance(1e-4f));
        // The missile starts at its limit of 80, so this first step must not make it grow.
        Assert.Equal(80f, m.Speed);

        m.Speed = 79.5f;
        m.SpeedMult = 100f;
        h.Step(2);
        Assert.Equal(81.5f, m.Speed, 3);
        // Several more physics steps pass here; a missile that kept growing would be well beyond
        // 81.5 by now.
        h.Step(10);
        Assert.Equal(81.5f, m.Speed, 3);
    }

    /// <summary>
    /// The three amplitudes differ on purpose of the check: if one axis used another's amplitude,
    /// it would either leave its range or fail to spread far enough.
    /// </summary>
    [Fact]
    public void Jitter_stays_within_the_noise_on_every_axis()
    {
        MoverMissile1 m = null!;
        var h = Start(scene => { m = Missile(scene, Vector3.Zero); });
        var noise = new Vector3(20f, 5f, 8f);
        m.Noise = noise;
        var body = m.GetComponent<RigidBody>()!;
        var seen = new List<Vector3>();
        // The velocity is set by the physics step, and the first one comes on the second frame, so
        // sampling before that would record a body at rest.
        h.Step(2);
        for (int i = 0; i < 200; i++)
        {
            h.Step();
            // Takes off the steady thrust, 80 × 0.02 = 1.6 along the nose at +z, so that only the
            // jitter is left.
            seen.Add(body.Velocity - new Vector3(0f, 0f, 1.6f));
        }
        // Each axis on its own amplitude, both ways.
        foreach (Func<Vector3, float> axis in new Func<Vector3, float>[] { v => v.X, v => v.Y, v => v.Z })
        {
            float amplitude = axis(noise);
            // The small margin is for float rounding. The next check asks for samples beyond half
            // the amplitude in both directions, so that no jitter, or jitter to one side only,
            // fails too.
            Assert.All(seen, v => Assert.InRange(axis(v), -amplitude - 1e-3f, amplitude + 1e-3f));
            Assert.True(seen.Max(axis) > amplitude / 2f && seen.Min(axis) < -amplitude / 2f, $"amplitude {amplitude} not spread both ways");
        }
    }

    /// <summary>
    /// Follows one missile through the life of an aim: taken on the first frame, steered towards
    /// with the depth held, and let go once it lies behind the nose.
    /// </summary>
    [Fact]
    public void A_missile_aims_at_an_active_point_holds_its_depth_turns_towards_it_and_drops_an_aim_far_off_its_nose()
    {
        MoverMissile1 m = null!;
        SceneObject point = null!;
        var h = Start(scene =>
        {
            // Made first and switched off, so a missile that ignored the active state and took the
            // first point would end up at depth 300 instead of 200.
            AimPoint(scene, "hidden", new Vector3(0f, 0f, 300f)).SetActive(false);
            point = AimPoint(scene, "point", new Vector3(30f, 0f, 200f));
            m = Missile(scene, new Vector3(0f, 60f, 0f), Geometry.LookRotation(new Vector3(0f, -1f, 0.3f)));
        });
        h.Step();
        Assert.Same(point, m.Target);
        // The missile started at depth 0 and is moved to its aim's depth within the first frame,
        // not eased towards it.
        Assert.Equal(200f, m.Transform.Position.Z);
        // The dot product of the nose and the direction to the aim is the cosine of the angle
        // between them, so a larger value after ten frames means the nose has turned closer.
        float before = Vector3.Dot(m.Transform.Forward, Vector3.Normalize(point.Transform.Position - m.Transform.Position));
        h.Step(10);
        float after = Vector3.Dot(m.Transform.Forward, Vector3.Normalize(point.Transform.Position - m.Transform.Position));
        Assert.True(after > before);
        Assert.Equal(200f, m.Transform.Position.Z);

        // Behind it now: the aim is dropped and it flies straight on.
        m.Transform.Position = new Vector3(30f, -20f, 200f);
        // The nose points straight down while the point is 20 units straight above, a cosine of
        // -1, which is as far off the nose as an aim can be.
        m.Transform.Rotation = Geometry.LookRotation(new Vector3(0f, -1f, 0f));
        h.Step();
        Assert.Null(m.Target);
    }

    /// <summary>
    /// The lists are pooled: a missile that ends gives its list back and the next one spawned takes
    /// it. The test guards against old aims leaking into the new missile and against two living
    /// missiles sharing one list.
    /// </summary>
    [Fact]
    public void An_ended_missiles_aim_list_goes_to_the_next_missile_empty_and_is_filled_afresh()
    {
        SceneObject template = null!, first = null!, second = null!;
        var h = Start(scene =>
        {
            first = AimPoint(scene, "first", new Vector3(0f, 0f, 100f));
            second = AimPoint(scene, "second", new Vector3(10f, 0f, 100f));
            template = scene.CreateTemplate("missile");
            template.AddComponent<RigidBody>();
            template.AddComponent<MoverMissile1>();
        });
        var a = h.Host.Spawn(template, new Vector3(0f, 60f, 0f), Quaternion.Identity).GetComponent<MoverMissile1>()!;
        h.Step();
        List<SceneObject> list = a.gos;
        Assert.Equal(new[] { first, second }, list);

        // Destruction takes effect during the step below, and the list is free for reuse only
        // after that. Switching the first point off makes the refilled list differ from the old
        // one, so stale contents would show.
        h.Host.Destroy(a.Object);
        first.SetActive(false);
        h.Step();
        var b = h.Host.Spawn(template, new Vector3(0f, 60f, 0f), Quaternion.Identity).GetComponent<MoverMissile1>()!;
        // Same instance, already empty before the new missile has had a frame; it is filled on
        // that first frame, with active points only.
        Assert.Same(list, b.gos);
        Assert.Empty(b.gos);
        h.Step();
        Assert.Equal(new[] { second }, b.gos);
        // The second missile is still alive and holds the list, so a third one must get another.
        Assert.NotSame(list, h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity).GetComponent<MoverMissile1>()!.gos);
    }

    /// <summary>
    /// The choice goes by position in the aim list, so index 3 is the fourth point. The missile
    /// hangs right above it at x = 30 and points down, which keeps that aim in front of its nose.
    /// </summary>
    [Fact]
    public void The_tutorial_sends_every_missile_to_the_fourth_aim_point_even_one_that_came_with_an_aim()
    {
        var points = new SceneObject[5];
        MoverMissile1 m = null!;
        var h = Start(scene =>
        {
            for (int i = 0; i < 5; i++)
                points[i] = AimPoint(scene, "p" + i, new Vector3(i * 10f, 0f, 0f));
            m = Missile(scene, new Vector3(30f, 50f, 0f), Geometry.LookRotation(-Vector3.UnitY));
            // An aim set beforehand would normally be kept; here it shows that the tutorial
            // overrides it.
            m.Target = points[0];
        });
        GameManagers.TutorialMode = true;
        h.Step();
        Assert.Same(points[3], m.Target);
    }

    /// <summary>
    /// With DurationLock at 3 the seeker spends four frames counting and searches on the fifth.
    /// Each losing candidate fails for one reason, except "ahead", which qualifies but is about 40
    /// units away against 20 for "near".
    /// </summary>
    [Fact]
    public void The_seeker_waits_its_frames_then_takes_the_nearest_candidate_ahead_and_in_range()
    {
        MoverMissile1 m = null!;
        SceneObject near = null!;
        var h = Start(scene =>
        {
            m = Missile(scene, Vector3.Zero);
            m.Seeker = true;
            m.DurationLock = 3;
            m.TargetTag = new List<string> { "Enemy" };
            // Creates one tagged candidate and hands it back through keep, so the caller can hold
            // on to the one it will compare with.
            void Candidate(string name, Vector3 at, ref SceneObject? keep)
            {
                SceneObject c = scene.Create(name, at);
                c.Tag = "Enemy";
                keep = c;
            }
            // Receives the candidates that are not needed again. The winner is created last, so
            // taking the first suitable one would give "ahead" and fail.
            SceneObject? ignore = null;
            Candidate("behind", new Vector3(0f, 0f, -10f), ref ignore);
            Candidate("far", new Vector3(0f, 0f, 80f), ref ignore);
            Candidate("wide", new Vector3(30f, 0f, 10f), ref ignore);
            Candidate("ahead", new Vector3(0f, 5f, 40f), ref ignore);
            SceneObject? n = null;
            Candidate("near", new Vector3(2f, 0f, 20f), ref n);
            near = n!;
        });
        h.Step(4); // frames 1..4 only count: the first search is on frame 5
        Assert.Null(m.Target);
        h.Step();
        Assert.Same(near, m.Target);
        Assert.True(m.locked);
    }

    /// <summary>
    /// A still missile at the origin, nose along +x, seeking "Enemy" with one waiting frame, and
    /// named candidates ("name:x,y,z"), all in its depth plane so its depth lock never moves it.
    /// </summary>
    private static (HeadlessHost h, MoverMissile1 m, Dictionary<string, SceneObject> candidates) Seeking(string candidates, float cone = 0.5f, bool seeker = true)
    {
        // Speed and limit are both 0, so the distances and angles in the entries stay exact while
        // frames pass. A DurationLock of 0 still costs one counting frame, which puts the first
        // search on the second frame.
        MoverMissile1 m = null!;
        var found = new Dictionary<string, SceneObject>();
        var h = Start(scene =>
        {
            m = Missile(scene, Vector3.Zero, Geometry.Euler(0f, 90f, 0f));
            (m.Seeker, m.DurationLock, m.TargetLockDirection, m.Speed, m.SpeedMax) = (seeker, 0, cone, 0f, 0f);
            m.TargetTag = new List<string> { "Enemy" };
            // An entry such as "near:20,3,0" becomes an object named "near" at (20, 3, 0). Entries
            // are created from left to right, which decides ties, and names must differ or the
            // later one replaces the earlier in the dictionary.
            foreach (string entry in candidates.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = entry.Split(':');
                // The invariant culture keeps 69.5 readable as a decimal on machines whose locale
                // uses a comma.
                float[] xyz = parts[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                SceneObject c = scene.Create(parts[0], new Vector3(xyz[0], xyz[1], xyz[2]));
                c.Tag = "Enemy";
                found[parts[0]] = c;
            }
        });
        return (h, m, found);
    }

    /// <summary>
    /// The cone value is the lowest cosine allowed between the nose and the candidate. (30, 30, 0)
    /// lies 45 degrees off the nose, cosine about 0.707, so a cone of 0.7 lets it in and 0.75 keeps
    /// it out. Straight up gives 0, which passes a cone of 0.
    /// </summary>
    [Theory]
    [InlineData("ahead:69.5,0,0", 0.5f, "ahead")]
    [InlineData("edge:70,0,0", 0.5f, null)] // at the seeker's range, not inside it
    [InlineData("behind:-10,0,0", 0.5f, null)]
    [InlineData("up:0,10,0", 0f, "up")] // on the cone's edge: in
    [InlineData("up:0,10,0", 0.5f, null)]
    [InlineData("wide:30,30,0", 0.7f, "wide")]
    [InlineData("wide:30,30,0", 0.75f, null)]
    [InlineData("far:50,0,0 near:20,3,0", 0.5f, "near")]
    [InlineData("low:20,-5,0 high:20,5,0", 0.5f, "low")] // equally near: the first found stays
    public void The_seeker_takes_the_nearest_candidate_inside_its_cone_and_range(string candidates, float cone, string? locksOn)
    {
        var (h, m, found) = Seeking(candidates, cone);
        h.Step(2); // one waiting frame, then the search
        // A null expectation means that no target was taken at all; otherwise the very object must
        // match, not just its name.
        Assert.Same(locksOn is null ? null : found[locksOn], m.Target);
        Assert.Equal(locksOn is not null, m.locked);
    }

    /// <summary>
    /// The lock is sticky: nearness counts only while searching. Losing the target costs one frame
    /// to release the lock, and the search follows on the next.
    /// </summary>
    [Fact]
    public void A_locked_seeker_keeps_its_target_when_a_nearer_one_appears_and_looks_again_a_frame_after_losing_it()
    {
        var (h, m, found) = Seeking("first:40,0,0");
        h.Step(2);
        Assert.Same(found["first"], m.Target);
        // Ten units away against forty, and straight ahead, so a new search would surely prefer
        // it.
        SceneObject nearer = h.Host.Scenes.Current!.Create("nearer", new Vector3(10f, 0f, 0f));
        nearer.Tag = "Enemy";
        h.Step(5);
        Assert.Same(found["first"], m.Target);

        h.Host.Destroy(found["first"]);
        h.Step(2); // gone at the end of the first; the second only lets go of the lock
        // Asks whether the target is alive rather than null, because the reference may still point
        // to the destroyed object.
        Assert.False(m.Target.IsAlive());
        Assert.False(m.locked);
        h.Step();
        Assert.Same(nearer, m.Target);
        Assert.True(m.locked);
    }

    /// <summary>
    /// The prey sits straight ahead at 20 units, where a search would find it. With an aim set, the
    /// aim is farther off at 60, so a switch to the prey would be noticed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missile_with_its_seeker_off_or_with_an_aim_never_searches(bool seekerWithAim)
    {
        var (h, m, _) = Seeking("prey:20,0,0", seeker: seekerWithAim);
        SceneObject? aim = null;
        if (seekerWithAim)
            m.Target = aim = h.Host.Scenes.Current!.Create("aim", new Vector3(60f, 0f, 0f));
        h.Step(60);
        Assert.Same(aim, m.Target);
        Assert.False(m.locked);
        // An enabled seeker counts its one waiting frame and then stops, even after 60 frames; one
        // that is off never starts counting.
        Assert.Equal(seekerWithAim ? 1 : 0, m.timetorock);
    }

    /// <summary>
    /// Plays a whole strike through the physics, from the fall to the delayed effect on the point,
    /// with effect templates that can be counted afterwards.
    /// </summary>
    [Fact]
    public void A_strike_takes_200_shakes_the_camera_destroys_the_piece_and_switches_its_point_off_five_seconds_later()
    {
        var b = CityField.Start(1);
        SceneObject point = b.Scene.Create("citypoint");
        // The zone tag and the TargetPoint together make this object a city piece; the point it
        // names is a separate object that outlives it.
        SceneObject piece = b.Zone("z2", new Vector3(0f, 0f, 0f));
        piece.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 10f);
        piece.AddComponent<TargetPoint>().targetPoint = point;
        SceneObject spheree = b.Scene.CreateTemplate("blast sphere");
        SceneObject smoke = b.Scene.CreateTemplate("smoke");
        SceneObject explosion = b.Scene.CreateTemplate("explosion");
        MoverMissile1 m = Missile(b.Scene, new Vector3(0f, 8f, 0f), Geometry.LookRotation(-Vector3.UnitY));
        (m.spheree, m.smoke, m.explosion) = (spheree, smoke, explosion);
        // Raised together, since the speed is compared with its limit. 2000 × 0.02 gives 40 units
        // a second, enough to cross the short gap to the box well within the 30 frames below.
        m.Speed = m.SpeedMax = 2000f;
        // Hit points are static and read before the strike, so the check is on the difference and
        // not on a starting value.
        int hp = DamageManagerCity.HP;
        // Stops on the frame the missile ends, so that the short life of the blast sphere is
        // measured from the strike.
        for (int i = 0; i < 30 && m.IsAlive(); i++)
            b.H.Step();
        Assert.False(m.IsAlive());
        Assert.False(piece.IsAlive());
        Assert.Equal(hp - 200, DamageManagerCity.HP);
        Assert.True(b.H.Host.FindWithTag(RenderWorld.MainCameraTag)!.GetComponent<CameraShake>()!.shakeDuration > 0.9f);
        // Objects.All does not list templates, as the later check that no blast sphere remains
        // shows, so each count is of spawned copies.
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "smoke");
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "explosion");
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        b.H.RunFor(0.25);
        Assert.DoesNotContain(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        // Still on a quarter of a second after the strike; the next five seconds carry it past the
        // delay.
        Assert.True(point.ActiveSelf);
        b.H.RunFor(5);
        Assert.False(point.ActiveSelf);
    }

    /// <summary>
    /// The ground has neither a zone tag nor a TargetPoint, so the missile ends on it but nothing
    /// is charged to the city and the ground stays.
    /// </summary>
    [Fact]
    public void Any_other_contact_ends_the_missile_without_damage_or_shake()
    {
        var b = CityField.Start(1);
        SceneObject ground = b.Scene.Create("ground", new Vector3(0f, -5f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 2f, 100f);
        MoverMissile1 m = Missile(b.Scene, new Vector3(0f, 0f, 0f), Geometry.LookRotation(-Vector3.UnitY));
        m.Speed = m.SpeedMax = 2000f;
        int hp = DamageManagerCity.HP;
        b.H.RunFor(0.5);
        Assert.False(m.IsAlive());
        Assert.True(ground.IsAlive());
        Assert.Equal(hp, DamageManagerCity.HP);
        Assert.Equal(0f, b.H.Host.FindWithTag(RenderWorld.MainCameraTag)!.GetComponent<CameraShake>()!.shakeDuration);
    }

    [Fact]
    public void The_carrier_missile_counts_the_far_zones_and_tells_the_carrier_manager()
    {
        var b = SeaField.Start(3);
        SceneObject point = b.Scene.Create("citypoint");
        SceneObject piece = b.Zone("z6", new Vector3(0f, 0f, 0f));
        piece.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 10f);
        piece.AddComponent<TargetPoint>().targetPoint = point;
        // Built by hand because the Missile helper adds the city's missile component, and this
        // chapter has its own.
        SceneObject obj = b.Scene.Create("missile", new Vector3(0f, 8f, 0f));
        obj.Transform.Rotation = Geometry.LookRotation(-Vector3.UnitY);
        obj.AddComponent<RigidBody>();
        obj.AddComponent<SphereCollider>();
        var m = obj.AddComponent<MoverMissileScene3>();
        m.Noise = Vector3.Zero;
        m.Speed = m.SpeedMax = 2000f;
        int hp = DamageManagerCity.HP;
        b.H.RunFor(0.5);
        Assert.Equal(hp - 200, DamageManagerCity.HP);
        Assert.False(point.ActiveSelf); // chapter 3 switches it off on the next frame
    }

    /// <summary>
    /// The two waits straddle 4.5 seconds, half a second short of a five-second lifetime. The
    /// missile has no aim and nothing in its way, so only the fuse can end it.
    /// </summary>
    [Fact]
    public void With_a_damage_component_the_fuse_fires_half_a_second_before_the_lifetime()
    {
        MoverMissile1 m = null!;
        var h = Start(scene =>
        {
            m = Missile(scene, new Vector3(0f, 100f, 0f));
            m.Object.AddComponent<Damage>();
        });
        h.Step();
        h.RunFor(4.45);
        Assert.True(m.IsAlive());
        h.RunFor(0.1);
        Assert.False(m.IsAlive());
    }

    [Fact]
    public void missileLookAt_keeps_its_object_on_the_missiles_aim()
    {
        MoverMissile1 m = null!;
        SceneObject point = null!;
        var h = Start(scene =>
        {
            point = AimPoint(scene, "point", new Vector3(0f, 0f, 100f));
            // Nose 45 degrees off the aim (inside the lock cone), no steering and no thrust of its
            // own: any turn comes from missileLookAt.
            m = Missile(scene, new Vector3(0f, 50f, 100f), Geometry.LookRotation(new Vector3(1f, -1f, 0f)));
            (m.Damping, m.Speed, m.SpeedMax) = (0f, 0f, 0f);
            m.Object.AddComponent<missileLookAt>();
        });
        // One frame is enough for both steps: the missile picks the point and its nose is set
        // straight down at it.
        h.Step();
        Assert.Same(point, m.Target);
        Assert.Equal(new Vector3(0f, -1f, 0f), m.Transform.Forward, new Tolerance(1e-3f));

        point.Transform.Position = new Vector3(50f, 0f, 100f);
        h.Step();
        // From (0, 50, 100) to (50, 0, 100) is (50, -50, 0), so the nose must be back at 45
        // degrees in a single frame, without easing.
        Assert.Equal(Vector3.Normalize(new Vector3(1f, -1f, 0f)), m.Transform.Forward, new Tolerance(1e-3f));
    }
}

/// <summary>
/// Covers the three chapters' interceptors: the depth they fly at, their seeker and fuse, and which
/// contacts detonate them. The generic helpers run the same steps with each chapter's manager,
/// launcher and interceptor types.
/// </summary>
public sealed class InterceptorTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>The depth an interceptor launched from this chapter's field flies at, a frame into its flight.</summary>
    private static float FlightDepth<TManager, TLauncher, TInterceptor>(int chapter, string[] zones)
        where TManager : MissionManager, new()
        where TLauncher : TouchLauncher, new()
        where TInterceptor : Interceptor, new()
    {
        var b = Battlefield<TManager, TLauncher, TInterceptor>.Start(chapter, zones);
        b.Launcher.pos = new Vector3(10f, 40f, 0f);
        b.Launcher.weapon!.Launch();
        b.H.Step(2);
        // Assert.Single also returns the item, so this fails if the launch gave no interceptor or
        // more than one.
        return Assert.Single(b.Interceptors()).Transform.Position.Z;
    }

    /// <summary>
    /// The lowest standing zone decides. In chapters 1 and 2 the tested planes lie at 100 times the
    /// zone number; in chapter 3 they start at 50 and are 200 apart, so z1 and z3 standing gives
    /// 250, not 650.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "z0", "z2" }, 0f)]
    [InlineData(1, new[] { "z1", "z3" }, 100f)]
    [InlineData(1, new[] { "z2" }, 200f)]
    [InlineData(1, new[] { "z3", "z4" }, 300f)]
    [InlineData(1, new[] { "z4" }, 400f)]
    [InlineData(2, new[] { "z1" }, 100f)]
    [InlineData(2, new[] { "z2", "z3" }, 200f)]
    [InlineData(2, new[] { "z3" }, 300f)]
    [InlineData(2, new[] { "z4" }, 400f)]
    [InlineData(2, new string[0], null)]
    [InlineData(3, new[] { "z0" }, 50f)]
    [InlineData(3, new[] { "z1", "z3" }, 250f)]
    [InlineData(3, new[] { "z2" }, 450f)]
    [InlineData(3, new[] { "z3" }, 650f)]
    [InlineData(3, new[] { "z4", "z6" }, null)] // the carriers' interceptor looks no further than z3
    public void Each_interceptor_flies_in_its_own_plane_of_the_first_standing_zone(int chapter, string[] zones, float? depth)
    {
        // Type arguments must be known at compile time, so the chapter number is mapped to its
        // three types here.
        float z = chapter switch
        {
            1 => FlightDepth<GameManagers, TankMover2D, MoverMissile>(1, zones),
            2 => FlightDepth<GameManagersScene2, TankMover2Dscene2, MoverMissileScene2>(2, zones),
            _ => FlightDepth<GameManagersScene3, TankMover2D3, MoverMissileHero>(3, zones),
        };
        if (depth is float plane)
            Assert.Equal(plane, z);
        else
            Assert.InRange(z, -31f, -29f); // no zone to fly in: the depth is the physics' business, still near the launcher's
    }

    [Fact]
    public void A_seeking_interceptor_locks_on_to_a_target_ahead_and_turns_towards_it()
    {
        var b = CityField.Start(1, "z0");
        b.Launcher.pos = new Vector3(0f, 2f, 0f); // straight ahead along z
        // Placed off to the +x side, so that turning towards it shows as growth in the nose's x
        // component, which starts at 0.
        SceneObject prey = b.Scene.Create("prey", new Vector3(20f, 2f, 40f));
        prey.Tag = "Enemy";
        b.Launcher.weapon!.Launch();
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        (interceptor.Seeker, interceptor.DurationLock, interceptor.Speed, interceptor.SpeedMax) = (true, 0, 0f, 0f);
        // Speed is 0, so the interceptor stays put and only its heading can change.
        b.H.Step(); // its first frame: nose along z, and the seeker's one waiting frame
        Assert.Null(interceptor.Target);
        Assert.Equal(0f, interceptor.Transform.Forward.X, 3);

        b.H.Step(10);
        Assert.Same(prey, interceptor.Target);
        Assert.True(interceptor.Transform.Forward.X > 0.1f, "it never turned towards its target");
    }

    [Fact]
    public void With_a_damage_component_an_interceptor_that_meets_nothing_is_fused_half_a_second_before_its_lifetime()
    {
        var b = CityField.Start(1, "z0");
        // Added to the projectile template before the launch, so the launched copy carries it.
        b.Weapon.Weapons[0].Projectile!.AddComponent<Damage>();
        b.Launcher.weapon!.Launch();
        b.H.Step(); // its first frame
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        b.H.RunFor(4.45);
        Assert.True(interceptor.IsAlive());
        b.H.RunFor(0.1);
        Assert.False(interceptor.IsAlive());
    }

    /// <summary>
    /// Both contacts are delivered without a step in between, while the interceptor is still in the
    /// scene. The second must find it already detonated, or there would be two blasts and two
    /// effects.
    /// </summary>
    [Fact]
    public void Its_marker_and_an_enemy_missile_met_in_one_step_detonate_it_once()
    {
        var b = CityField.Start(1, "z0");
        SceneObject blast = b.Scene.CreateTemplate("blast sphere");
        SceneObject effect = b.Scene.CreateTemplate("effect");
        b.H.Tap(640f, 200f);
        b.H.Step(2);
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        (interceptor.spheree, interceptor.Effect) = (blast, effect);
        b.H.Step();
        SceneObject enemy = b.Scene.Create("enemy missile", interceptor.Transform.Position);
        enemy.Tag = EnemyMissile.EnemyTag;

        ContactHelper.DeliverTriggerEntered(interceptor.Object, interceptor.targetCube!);
        ContactHelper.DeliverContact(interceptor.Object, enemy);
        b.H.Step();

        Assert.False(interceptor.IsAlive());
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "effect");
    }

    /// <summary>
    /// The marker keeps the depth it was tapped at, while the interceptor follows the first
    /// standing zone on each flight. Once z0 is gone it moves to depth 100 and passes the marker at
    /// depth 0 without touching it.
    /// </summary>
    [Fact]
    public void A_marker_outside_the_flight_plane_is_passed_and_left_in_the_scene()
    {
        var b = CityField.Start(1, "z0", "z1");
        b.H.Tap(640f, 200f); // the marker goes in z0's plane
        b.H.Step(2);
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        interceptor.Speed = interceptor.SpeedMax = 2500f;
        SceneObject marker = interceptor.targetCube!;
        Assert.Equal(0f, marker.Transform.Position.Z);
        b.H.Host.Destroy(b.H.Host.FindWithTag("z0")!); // from now on it flies in z1's plane

        b.H.RunFor(3);

        Assert.True(interceptor.IsAlive());
        Assert.True(marker.IsAlive());
        Assert.Equal(100f, interceptor.Transform.Position.Z);
        // Being alive is not enough: it must have climbed well past the marker's height, or the
        // test would pass with an interceptor that never got there.
        Assert.True(interceptor.Transform.Position.Y > marker.Transform.Position.Y + 20f, "it never got past the marker");
    }

    [Fact]
    public void A_tap_sends_an_interceptor_that_detonates_in_its_own_marker_and_only_there()
    {
        var b = CityField.Start(1, "z0");
        SceneObject blast = b.Scene.CreateTemplate("blast sphere");
        SceneObject effect = b.Scene.CreateTemplate("effect");
        b.H.Tap(640f, 200f);
        b.H.Step(2);
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        (interceptor.spheree, interceptor.Effect) = (blast, effect);
        interceptor.Speed = interceptor.SpeedMax = 2500f;
        b.H.Step(); // its first frame
        // The interceptor looks up its launcher by tag on its first frame, which is why this is
        // checked only after a step.
        Assert.Same(b.H.Host.FindWithTag("tank"), interceptor.tank);
        SceneObject marker = interceptor.targetCube!;

        // Another interceptor's marker on the way means nothing.
        SceneObject stranger = b.H.Host.Spawn(b.Launcher.fingerCube!, Vector3.Lerp(interceptor.Transform.Position with { Z = 0f }, marker.Transform.Position, 0.5f), Quaternion.Identity);
        int mark = b.H.Log.Count;
        // The bound of 300 frames ends the loop even if the interceptor never detonates, and the
        // checks below then fail.
        for (int i = 0; i < 300 && interceptor.IsAlive(); i++)
            b.H.Step();
        Assert.False(interceptor.IsAlive());
        Assert.False(marker.IsAlive());
        Assert.True(stranger.IsAlive());
        // The marker's id appears twice in the line, and the stranger's would differ, so this also
        // tells which marker set it off.
        Assert.Contains("1 " + marker.InstanceId + " ' " + marker.InstanceId, b.Since(mark));
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        b.H.RunFor(0.25);
        Assert.DoesNotContain(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "effect");
        b.H.RunFor(3);
        Assert.DoesNotContain(b.H.Host.Objects.All, o => o.Name == "effect");
    }

    /// <summary>
    /// Contacts are delivered directly, so the objects need no colliders and need not be near. The
    /// step after the first three gives a wrong detonation time to take effect before the check.
    /// </summary>
    [Fact]
    public void Ground_zones_and_the_launcher_do_not_detonate_an_interceptor_and_an_enemy_missile_does()
    {
        var b = CityField.Start(1, "z0");
        b.Launcher.weapon!.Launch();
        b.H.Step();
        MoverMissile interceptor = Assert.Single(b.Interceptors());
        foreach (string name in new[] { "ground", "block z0", "Launcher" })
        {
            // Uses the battlefield's own object when one has that name, with its tags and
            // components, and otherwise creates a bare one.
            SceneObject other = b.H.Host.Objects.All.FirstOrDefault(o => o.Name == name) ?? b.Scene.Create(name);
            ContactHelper.DeliverContact(interceptor.Object, other);
        }
        b.H.Step();
        Assert.True(interceptor.IsAlive());

        SceneObject enemy = b.Scene.Create("enemy missile");
        enemy.Tag = EnemyMissile.EnemyTag;
        ContactHelper.DeliverContact(interceptor.Object, enemy);
        b.H.Step();
        Assert.False(interceptor.IsAlive());
        // This enemy is only a tagged object with no missile component, so its end is the
        // interceptor's doing.
        Assert.False(enemy.IsAlive());
    }

    /// <summary>Log lines of an interceptor of this chapter entering its own marker.</summary>
    private static string[] TriggerLines<TManager, TLauncher, TInterceptor>(int chapter)
        where TManager : MissionManager, new()
        where TLauncher : TouchLauncher, new()
        where TInterceptor : Interceptor, new()
    {
        var b = Battlefield<TManager, TLauncher, TInterceptor>.Start(chapter, "z0");
        SceneObject interceptor = b.Launcher.weapon!.Launch()!;
        SceneObject marker = b.Scene.Create("marker");
        // A launch without a tap has no marker of its own, so one is assigned before the first
        // frame.
        interceptor.GetComponent<TInterceptor>()!.targetCube = marker;
        b.H.Step();
        int mark = b.H.Log.Count;
        ContactHelper.DeliverTriggerEntered(interceptor, marker);
        b.H.Step();
        Assert.False(interceptor.IsAlive());
        Assert.False(marker.IsAlive());
        // Instance ids vary between runs, so the marker's id is replaced by "M" to let the caller
        // compare with fixed text.
        return b.Since(mark).Select(l => l.Replace(marker.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), "M")).ToArray();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_city_and_carrier_interceptors_log_their_marker_entry_and_the_air_base_one_does_not(int chapter, bool logs)
    {
        string[] lines = chapter switch
        {
            1 => TriggerLines<GameManagers, TankMover2D, MoverMissile>(1),
            2 => TriggerLines<GameManagersScene2, TankMover2Dscene2, MoverMissileScene2>(2),
            _ => TriggerLines<GameManagersScene3, TankMover2D3, MoverMissileHero>(3),
        };
        // The whole log since the entry is compared, so an extra line of another kind fails too,
        // and chapter 2 must log nothing.
        Assert.Equal(logs ? new[] { "1 M ' M" } : Array.Empty<string>(), lines);
    }
}

/// <summary>
/// Runs the full path from a tap to a collision found by the physics, where the other tests hand
/// contacts over directly.
/// </summary>
public sealed class InterceptionTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void An_interceptor_fired_by_a_tap_meets_an_enemy_missile_and_both_are_gone()
    {
        var b = CityField.Start(1, "z0");
        SceneObject blast = b.Scene.CreateTemplate("blast sphere");
        SceneObject effect = b.Scene.CreateTemplate("effect");
        // The interceptor template flies fast and leaves its blast and effect.
        var template = b.Weapon.Weapons[0].Projectile!.GetComponent<MoverMissile>()!;
        (template.spheree, template.Effect, template.Speed, template.SpeedMax) = (blast, effect, 2500f, 2500f);

        // An enemy missile hangs in the interceptor's way, between the launcher and the tap.
        SceneObject enemy = b.Scene.Create("enemy missile", new Vector3(0f, 40f, 0f));
        enemy.Tag = EnemyMissile.EnemyTag;
        enemy.AddComponent<RigidBody>();
        // A radius of 2 gives the fast interceptor a wider body to meet. The enemy itself has no
        // speed and no jitter, so it stays in the way.
        enemy.AddComponent<SphereCollider>().Radius = 2f;
        var hostile = enemy.AddComponent<MoverMissile1>();
        (hostile.Speed, hostile.SpeedMax, hostile.Noise) = (0f, 0f, Vector3.Zero);

        int mark = b.H.Log.Count;
        b.H.Tap(640f, 120f); // straight above the launcher, beyond the enemy
        b.H.Step(2);
        var interceptor = Assert.Single(b.Interceptors());
        for (int i = 0; i < 300 && interceptor.IsAlive(); i++)
            b.H.Step();

        Assert.False(interceptor.IsAlive());
        Assert.False(enemy.IsAlive());
        // Only the first two lines since the tap are compared, as later ones may follow from the
        // flight.
        Assert.Equal(new[]
        {
            "New touch detected at position (640.0, 120.0) , index 0",
            "Touch index 0 ended at position (640.0, 120.0)",
        }, b.Since(mark).Take(2));
        // The effect templates were given to the interceptor alone, so one meeting leaves one
        // blast sphere although both missiles end.
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        // The checks close in on the lifetimes, counted from the detonation: the blast sphere is
        // there at 0.19 and gone at 0.24 seconds, the effect there at 2.94 and gone at 3.04.
        b.H.RunFor(0.19);
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        b.H.RunFor(0.05);
        Assert.DoesNotContain(b.H.Host.Objects.All, o => o.Name == "blast sphere");
        b.H.RunFor(2.7);
        Assert.Single(b.H.Host.Objects.All, o => o.Name == "effect");
        b.H.RunFor(0.1);
        Assert.DoesNotContain(b.H.Host.Objects.All, o => o.Name == "effect");
    }
}
