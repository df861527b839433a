/*
 * Drives the launcher, projectile base, damage, health and reward components on a headless host
 * whose frames are stepped by hand. LauncherRig and BlastRig build a small scene, plug in a fake
 * audio output that records calls, and step once so first-frame work is over before a test begins.
 * Tests then call a component directly and read the outcome from the host: objects counted by
 * name, recorded sounds, log lines and reward totals. Launches, refusals and hits take effect at
 * once, while destruction waits for the end of a frame, so the place of a Step call between two
 * assertions matters. KitHealth is the engine's health; plain Health is a different, test-side
 * component.
 */
using System.Numerics;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using KitHealth = Skyshield.Engine.Kit.Health;

namespace Skyshield.Engine.Tests;

/// <summary>A missile as the game writes one: its own run points, calling the base's helpers.</summary>
public sealed class KitMissile : ProjectileBase
{
    /// <summary>
    /// RigidbodyProjectile stays null on a fresh copy until this has run, so nothing may rely on
    /// the body before the first frame.
    /// </summary>
    protected internal override void OnFirstFrame() => PrepareProjectile();

    /// <summary>
    /// Passing the frame's seconds makes TorqueSpeedAxis a rate in degrees per second: 90 about Y
    /// for one second is a quarter turn, whatever the frame rate.
    /// </summary>
    protected internal override void OnFrame() => Spin(Time.DeltaTime);
}

public class KitTests
{
    /// <summary>
    /// Ten times looser than the default in LifecycleTests, which does the comparing.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        LifecycleTests.AssertNear(expected, actual, tolerance);

    /// <summary>
    /// Counts live copies by name. A template bears the same name as its copies but does not add to
    /// the count, which is why a rig that has not fired yet reads 0 missiles.
    /// </summary>
    private static int Count(GameHost host, string name)
    {
        int n = 0;
        foreach (SceneObject o in host.Objects.All)
            if (o.Name == name && o.ActiveInScene)
                n++;
        return n;
    }

    /// <summary>
    /// Matches the clip name exactly, so a sound played under another name counts as 0 rather than
    /// failing here.
    /// </summary>
    private static int OneShots(FakeAudioOutput audio, string clip) =>
        audio.Calls.Count(c => c.Op == "oneshot" && c.Clip == clip);

    /// <summary>
    /// The null! members are filled in by LauncherRig while the scene is being built; a Rig made
    /// any other way would throw on first use.
    /// </summary>
    private sealed class Rig
    {
        public HeadlessHost H = null!;
        public SceneObject Missile = null!;
        public SceneObject LauncherObject = null!;
        public SceneObject Muzzle = null!;
        public ProjectileLauncher Launcher = null!;
        public readonly FakeAudioOutput Audio = new();

        /// <summary>
        /// Looked up afresh on each read, so it throws once Weapons is empty. A test that clears
        /// the list must keep the slot in a local first.
        /// </summary>
        public WeaponSlot Slot => Launcher.Weapons[0];
        public int Shots => Count(H.Host, "missile");
    }

    /// <summary>A launcher at (0,1,0) turned to face +X, its muzzle 2 ahead and tilted up 30 degrees.</summary>
    private static Rig LauncherRig(float interval = 0f, int ammo = -1)
    {
        var rig = new Rig();
        // The callback runs during Start, so the rig's members are set by the time Start returns.
        rig.H = Fixtures.Start(scene =>
        {
            rig.Missile = scene.CreateTemplate("missile");
            rig.Missile.AddComponent<KitMissile>();
            rig.LauncherObject = scene.Create("launcher", new Vector3(0, 1, 0));
            // A yaw of 90 turns +Z to +X, so the muzzle's local offset (0,0,2) ends up at (0,1,0)
            // + (2,0,0) = (2,1,0) in the world.
            rig.LauncherObject.Transform.Rotation = Geometry.Euler(0, 90, 0);
            rig.Muzzle = rig.LauncherObject.CreateChild("muzzle", new Vector3(0, 0, 2));
            // Positive pitch looks down, so minus 30 looks up: the muzzle's forward has Y = sin 30
            // = 0.5, while the launcher's own forward has Y = 0. That gap lets tests tell which of
            // the two aimed a shot.
            rig.Muzzle.Transform.LocalRotation = Geometry.Euler(-30, 0, 0);
            rig.Launcher = rig.LauncherObject.AddComponent<ProjectileLauncher>();
            // The default interval of 0 means no wait between shots, and the default ammunition of
            // -1 means unlimited.
            rig.Launcher.Weapons.Add(new WeaponSlot
            {
                Name = "rocket",
                Projectile = rig.Missile,
                FireInterval = interval,
                Ammo = ammo,
                Outlet = rig.Muzzle.Transform,
            });
        });
        // Set before the first step and before a test can launch, so no launch sound escapes the
        // recording.
        rig.H.Host.Audio.Output = rig.Audio;
        rig.H.Step();
        return rig;
    }

    // ---- launching

    [Fact]
    public void A_launch_spawns_one_copy_at_the_muzzle_turned_like_it_and_tells_it_target_tags_and_owner()
    {
        var rig = LauncherRig(ammo: 3);
        SceneObject enemy = rig.H.Host.Scenes.Current!.Create("enemy", new Vector3(10, 1, 0));
        rig.Launcher.Target = enemy;
        // Differs from the default list, which holds just "Enemy", so a projectile that kept its
        // own default would be noticed.
        rig.Launcher.TargetTag = new List<string> { "Enemy", "Drone" };

        SceneObject? shot = rig.Launcher.Launch();

        Assert.NotNull(shot);
        Assert.Equal(1, rig.Shots);
        Assert.False(shot!.IsTemplate);
        AssertNear(new Vector3(2, 1, 0), shot.Transform.Position);
        AssertNear(rig.Muzzle.Transform.Forward, shot.Transform.Forward);
        AssertNear(rig.Muzzle.Transform.Up, shot.Transform.Up);
        Assert.True(MathF.Abs(shot.Transform.Forward.Y) > 0.4f); // the muzzle's tilt, not the launcher's level aim

        // No frame has run since Launch returned, so these values must have been handed over by
        // Launch itself and not by the missile's first-frame work.
        var missile = shot.GetComponent<KitMissile>()!;
        Assert.Same(enemy, missile.Target);
        Assert.Same(rig.LauncherObject, missile.Owner);
        Assert.Equal(new[] { "Enemy", "Drone" }, missile.TargetTag);
        // One round spent from three.
        Assert.Equal(2, rig.Slot.Ammo);
        Assert.Equal(1, OneShots(rig.Audio, "launch"));

        // The template learnt nothing.
        var template = rig.Missile.GetComponent<KitMissile>()!;
        Assert.Null(template.Target);
        Assert.Null(template.Owner);
        Assert.Equal(new[] { "Enemy" }, template.TargetTag);
    }

    [Theory]
    [InlineData("no weapons")]
    [InlineData("index past the end")]
    [InlineData("negative index")]
    [InlineData("template missing")]
    [InlineData("out of ammunition")]
    public void A_refused_launch_returns_null_spawns_nothing_and_does_not_use_up_the_frame(string refusal)
    {
        var rig = LauncherRig(ammo: 4);
        // Held in a local because the "no weapons" case empties the list, and the same slot is put
        // back further down.
        WeaponSlot slot = rig.Slot;
        switch (refusal)
        {
            case "no weapons": rig.Launcher.Weapons.Clear(); break;
            // The rig has one weapon, so 0 is the sole valid index and 1 is the first one past the
            // end.
            case "index past the end": rig.Launcher.CurrentWeapon = 1; break;
            case "negative index": rig.Launcher.CurrentWeapon = -1; break;
            case "template missing": slot.Projectile = null; break;
            case "out of ammunition": slot.Ammo = 0; break;
        }

        // Asked twice in one frame: a refusal must stay a quiet null with no missile, no sound and
        // no round spent.
        Assert.Null(rig.Launcher.Launch());
        Assert.Null(rig.Launcher.Launch());
        Assert.Equal(0, rig.Shots);
        Assert.Equal(0, OneShots(rig.Audio, "launch"));
        // The slot keeps its 4 rounds in the cases that are refused for another reason; the last
        // case set it to 0 itself.
        Assert.Equal(refusal == "out of ammunition" ? 0 : 4, slot.Ammo);

        // Put right in the same frame, it fires: a refusal is not a shot.
        if (rig.Launcher.Weapons.Count == 0)
            rig.Launcher.Weapons.Add(slot);
        // These repairs run for whichever case was broken. Setting a value that was already right
        // does no harm, so the cases can share them.
        rig.Launcher.CurrentWeapon = 0;
        slot.Projectile = rig.Missile;
        // A single round lets the rest of the test separate two causes of refusal: the next launch
        // comes in the frame of a shot, and the one after the step finds the slot empty.
        slot.Ammo = 1;
        Assert.NotNull(rig.Launcher.Launch());
        Assert.Equal(0, slot.Ammo);
        Assert.Null(rig.Launcher.Launch());
        rig.H.Step();
        Assert.Null(rig.Launcher.Launch()); // spent
        Assert.Equal(1, rig.Shots);
    }

    [Fact]
    public void A_second_launch_in_the_frame_of_a_shot_is_refused_even_with_no_interval()
    {
        // With interval 0 and unlimited ammunition, the one reason left to refuse the second
        // launch is that a shot has already gone off in this frame.
        var rig = LauncherRig();
        Assert.NotNull(rig.Launcher.Launch());
        Assert.Null(rig.Launcher.Launch());
        Assert.Equal(1, rig.Shots);
        // Moving on by one frame is enough to lift the refusal.
        rig.H.Step();
        Assert.NotNull(rig.Launcher.Launch());
        Assert.Equal(2, rig.Shots);
        Assert.Equal(-1, rig.Slot.Ammo); // unlimited stays unlimited
        Assert.Equal(2, OneShots(rig.Audio, "launch"));
    }

    [Fact]
    public void The_fire_interval_runs_from_the_last_shot_and_refusals_do_not_restart_it()
    {
        // At 60 frames a second the interval is 30 frames. The launcher is asked at frames 15 and
        // 29, and must still fire at frame 30; had a refusal restarted the wait, the shot would
        // not come before frame 45.
        var rig = LauncherRig(interval: 0.5f);
        Assert.NotNull(rig.Launcher.Launch()); // the first shot needs no wait
        rig.H.Step(15);
        Assert.Null(rig.Launcher.Launch());
        rig.H.Step(14); // 29 frames: one short of half a second
        Assert.Null(rig.Launcher.Launch());
        rig.H.Step();
        Assert.NotNull(rig.Launcher.Launch());
        // The wait is now measured from the second shot, so 29 frames later it is again one frame
        // short.
        rig.H.Step(29);
        Assert.Null(rig.Launcher.Launch());
        Assert.Equal(2, rig.Shots);
    }

    [Theory]
    [InlineData(1f, 0.45, false)]
    [InlineData(1f, 0.5, true)]
    [InlineData(0.5f, 0.9, false)]
    [InlineData(0.5f, 1.0, true)]
    [InlineData(0f, 5.0, false)]
    public void The_fire_interval_counts_scaled_time(float timeScale, double realSeconds, bool fires)
    {
        // The wait is compared with real seconds times the time scale: 0.9 s at half speed is 0.45
        // and is refused, 1.0 s at half speed is 0.5 and fires, and at scale 0 the wait never
        // ends, even after 5 real seconds.
        var rig = LauncherRig(interval: 0.5f);
        Assert.NotNull(rig.Launcher.Launch());
        // Changed after the first shot, so the whole wait passes at the new scale.
        rig.H.Host.Time.TimeScale = timeScale;
        rig.H.RunFor(realSeconds);
        Assert.Equal(fires, rig.Launcher.Launch() is not null);
        Assert.Equal(fires ? 2 : 1, rig.Shots);
    }

    [Fact]
    public void Each_projectile_gets_its_own_copy_of_the_target_tags()
    {
        var rig = LauncherRig();
        var first = rig.Launcher.Launch()!.GetComponent<KitMissile>()!;
        rig.H.Step();
        var second = rig.Launcher.Launch()!.GetComponent<KitMissile>()!;

        // Both missiles exist before either list is changed. The four asserts below then show four
        // separate lists: first missile, second missile, launcher and template. If any two were
        // shared, "Ally" or "Boss" would turn up in the wrong one.
        first.TargetTag.Add("Ally");
        rig.Launcher.TargetTag.Add("Boss");

        Assert.Equal(new[] { "Enemy", "Ally" }, first.TargetTag);
        Assert.Equal(new[] { "Enemy" }, second.TargetTag);
        Assert.Equal(new[] { "Enemy", "Boss" }, rig.Launcher.TargetTag);
        Assert.Equal(new[] { "Enemy" }, rig.Missile.GetComponent<KitMissile>()!.TargetTag);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void A_shot_allocates_no_more_than_a_plain_copy_of_its_projectile()
    {
        var rig = LauncherRig();
        rig.Slot.LaunchSound = "";
        // Overwritten in each round, so the figures compared at the end come from the fourth and
        // last round.
        long shot = 0, copy = 0;
        // Warm both up first: first calls compile and fill caches.
        for (int round = 0; round < 4; round++)
        {
            // The counter belongs to the current thread, so work on other threads does not blur
            // the difference. The copy is measured the same way right after, from the same
            // template.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SceneObject fired = rig.Launcher.Launch()!;
            shot = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            SceneObject plain = rig.H.Host.Spawn(rig.Missile, Vector3.Zero, Quaternion.Identity);
            copy = GC.GetAllocatedBytesForCurrentThread() - before;
            // Both copies are destroyed and a frame is stepped so that the next round starts with
            // the same population, and so that the launcher may fire again: it refuses a second
            // shot within one frame.
            rig.H.Host.Destroy(fired);
            rig.H.Host.Destroy(plain);
            rig.H.Step();
        }

        // The plain copy is the yardstick, so the limit moves with the projectile's own cost. The
        // launcher's additions, such as target, owner and tags, must cost nothing on top.
        Assert.True(shot <= copy, $"a shot allocated {shot} bytes, a plain copy {copy}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_live_muzzle_the_launcher_fires_from_its_own_transform(bool muzzleDestroyed)
    {
        var rig = LauncherRig();
        if (muzzleDestroyed)
        {
            // Destruction takes effect at the end of a frame, hence the step. The slot still holds
            // a reference to the muzzle's transform afterwards, so the launcher has to check that
            // it is alive and not just that it is set.
            rig.H.Host.Destroy(rig.Muzzle);
            rig.H.Step();
        }
        else
            rig.Slot.Outlet = null;

        SceneObject shot = rig.Launcher.Launch()!;
        // The launcher's own position and level aim, instead of the muzzle's (2,1,0) and 30 degree
        // tilt.
        AssertNear(new Vector3(0, 1, 0), shot.Transform.Position);
        AssertNear(Vector3.UnitX, shot.Transform.Forward);
    }

    [Fact]
    public void A_spawned_launcher_fires_from_its_own_muzzle_and_spends_its_own_ammunition()
    {
        SceneObject turret = null!, missile = null!;
        var h = Fixtures.Start(scene =>
        {
            missile = scene.CreateTemplate("missile");
            missile.AddComponent<KitMissile>();
            turret = scene.CreateTemplate("turret");
            turret.CreateChild("base");
            // Nested two levels deep, under a barrel that follows a sibling, so finding the copy's
            // muzzle takes more than a look at the first child.
            SceneObject muzzle = turret.CreateChild("barrel", new Vector3(0, 1, 0)).CreateChild("muzzle", new Vector3(0, 0, 3));
            // Outlet refers to a transform inside the template. Spawning must redirect it to the
            // matching transform in the copy, or both turrets would fire from the template's
            // muzzle.
            turret.AddComponent<ProjectileLauncher>().Weapons.Add(new WeaponSlot { Projectile = missile, Ammo = 5, Outlet = muzzle.Transform });
        });
        SceneObject a = h.Host.Spawn(turret, new Vector3(10, 0, 0), Quaternion.Identity);
        SceneObject b = h.Host.Spawn(turret, new Vector3(-10, 0, 0), Quaternion.Identity);
        h.Step();

        SceneObject shot = a.GetComponent<ProjectileLauncher>()!.Launch()!;

        // Turret (10,0,0) plus barrel (0,1,0) plus muzzle (0,0,3).
        AssertNear(new Vector3(10, 1, 3), shot.Transform.Position);
        Assert.Same(a.FindChild("muzzle")!.Transform, a.GetComponent<ProjectileLauncher>()!.Weapons[0].Outlet);
        // One round gone from this turret's 5. The other turret and the template keep 5, which
        // shows that the weapon slots themselves are copied and not shared.
        Assert.Equal(4, a.GetComponent<ProjectileLauncher>()!.Weapons[0].Ammo);
        Assert.Equal(5, b.GetComponent<ProjectileLauncher>()!.Weapons[0].Ammo);
        Assert.Equal(5, turret.GetComponent<ProjectileLauncher>()!.Weapons[0].Ammo);
    }

    [Fact]
    public void Switching_weapons_fires_the_other_template_and_a_bad_index_changes_nothing()
    {
        var rig = LauncherRig();
        // Has no projectile component, so this also shows that Launch can fire a template with
        // nothing on it to receive a target or an owner.
        SceneObject flare = rig.H.Host.CreateTemplate("flare");
        rig.Launcher.Weapons.Add(new WeaponSlot { Name = "flare", Projectile = flare });

        // With two weapons the valid indexes are 0 and 1; 2 and -1 are the nearest wrong values on
        // either side.
        Assert.False(rig.Launcher.SwitchWeapon(2));
        Assert.False(rig.Launcher.SwitchWeapon(-1));
        Assert.Equal(0, rig.Launcher.CurrentWeapon);
        Assert.True(rig.Launcher.SwitchWeapon(1));
        Assert.Equal("flare", rig.Launcher.Launch()!.Name);
        // Rig.Shots counts objects named "missile", so the flare does not show up in it.
        Assert.Equal(0, rig.Shots);
    }

    [Fact]
    public void Seeking_locks_onto_the_nearest_tagged_object_ahead_within_range_and_lets_go_when_none_is_left()
    {
        ProjectileLauncher launcher = null!;
        SceneObject near = null!, nearer = null!, missile = null!;
        var h = Fixtures.Start(scene =>
        {
            missile = scene.CreateTemplate("missile");
            missile.AddComponent<KitMissile>();
            launcher = scene.Create("launcher").AddComponent<ProjectileLauncher>();
            launcher.Weapons.Add(new WeaponSlot { Projectile = missile });
            launcher.TargetTag = new List<string> { "Enemy", "Drone" };
            launcher.SeekRange = 10f;
            // Builds the candidates. Several of the ones to be rejected stand closer than the
            // winner, so dropping a single rule would change the lock.
            SceneObject Put(string name, string tag, Vector3 at)
            {
                SceneObject o = scene.Create(name, at);
                o.Tag = tag;
                return o;
            }
            Put("behind", "Enemy", new Vector3(0, 0, -2));
            Put("beside", "Enemy", new Vector3(2, 0, 0)); // square to the aim: not ahead
            Put("far", "Enemy", new Vector3(0, 0, 10.5f));
            // At distance 1 this one and the next would beat any other candidate, were it not for
            // the missing tag and the inactive state.
            Put("friend", SceneObject.Untagged, new Vector3(0, 0, 1));
            Put("hidden", "Enemy", new Vector3(0, 0, 1)).SetActive(false);
            // Distance is the square root of 17, about 4.12, against 3 for the next one. Their
            // tags differ, so both entries in TargetTag have to be searched.
            near = Put("near", "Enemy", new Vector3(1, 0, 4));
            nearer = Put("nearer", "Drone", new Vector3(0, 0, 3));
        });
        h.Step();
        Assert.Null(launcher.Target); // seeking is off by default

        launcher.Seek = true;
        h.Step();
        Assert.Same(nearer, launcher.Target);
        Assert.Same(nearer, launcher.Launch()!.GetComponent<KitMissile>()!.Target);

        // One step is enough to move the lock from the destroyed object to the next nearest that
        // qualifies.
        h.Host.Destroy(nearer);
        h.Step();
        Assert.Same(near, launcher.Target);

        // The other tagged objects are behind, beside, out of range or inactive, so the lock must
        // drop to null instead of settling for one of them.
        h.Host.Destroy(near);
        h.Step();
        Assert.Null(launcher.Target);
        h.Step();
        Assert.Null(launcher.Launch()!.GetComponent<KitMissile>()!.Target);
    }

    // ---- projectile base

    [Theory]
    [InlineData("Enemy", true, true)]
    [InlineData("Drone", true, false)] // ignored wins over targeted
    [InlineData("Untagged", true, false)]
    [InlineData("Enemy", false, false)]
    public void A_projectile_targets_active_objects_with_its_tags_and_never_ignored_ones(string tag, bool active, bool expected)
    {
        KitMissile missile = null!;
        SceneObject other = null!;
        Fixtures.Start(scene =>
        {
            missile = scene.Create("missile").AddComponent<KitMissile>();
            // "Drone" is put in both lists on purpose, to show which of them wins.
            missile.TargetTag = new List<string> { "Enemy", "Drone" };
            missile.IgnoreTag = new List<string> { "Drone" };
            other = scene.Create("other");
            other.Tag = tag;
            other.SetActive(active);
        });
        Assert.Equal(expected, missile.IsTarget(other));
        Assert.Equal(tag == "Drone", missile.IsIgnored(other));
        // A missile without a target may ask this freely: null gives false and does not throw.
        Assert.False(missile.IsTarget(null));
    }

    [Fact]
    public void A_missile_built_on_the_base_finds_its_body_on_its_first_frame_and_spins_its_torque_object_per_second()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("missile");
            template.AddComponent<RigidBody>();
            var m = template.AddComponent<KitMissile>();
            // Points into the template, so the spawned copy must get its own fins here, or it
            // would turn the template's.
            m.TorqueObject = template.CreateChild("fins");
            m.TorqueSpeedAxis = new Vector3(0, 90, 0);
        });
        SceneObject copy = h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var missile = copy.GetComponent<KitMissile>()!;
        // Spawning alone does not look up the body; that is left to the first frame.
        Assert.Null(missile.RigidbodyProjectile);

        h.RunFor(1.0);

        Assert.Same(copy.GetComponent<RigidBody>(), missile.RigidbodyProjectile);
        // 90 degrees a second for one second is a yaw of 90, which carries +Z to +X.
        AssertNear(Vector3.UnitX, copy.FindChild("fins")!.Transform.Forward);
        AssertNear(Vector3.UnitZ, copy.Transform.Forward); // only the torque object turns
    }

    // ---- damage

    private sealed class Blast
    {
        /// <summary>
        /// Filled in by BlastRig. At maps each name to its object, so a theory can ask about a
        /// bystander without a field for it.
        /// </summary>
        public HeadlessHost H = null!;
        public Damage Damage = null!;
        public SceneObject Shell = null!;
        public readonly Dictionary<string, SceneObject> At = new();
        public readonly FakeAudioOutput Audio = new();

        /// <summary>
        /// Meant for the names that were given a KitHealth; asking for "bystander" would throw.
        /// </summary>
        public float HP(string name) => At[name].GetComponent<KitHealth>()!.HP;
    }

    private static Blast BlastRig(bool areaDamage)
    {
        var b = new Blast();
        b.H = Fixtures.Start(scene =>
        {
            SceneObject fx = scene.CreateTemplate("fx");
            b.Shell = scene.Create("shell", new Vector3(0, 0, 0));
            // Turned away from the default direction so that an effect spawned without the shell's
            // rotation would be caught.
            b.Shell.Transform.Rotation = Geometry.Euler(0, 45, 0);
            b.Damage = b.Shell.AddComponent<Damage>();
            b.Damage.Effect = fx;
            b.Damage.EffectLifetime = 1f;
            b.Damage.AreaDamage = areaDamage;
            // The objects below are placed around this radius: 3 is inside, exactly 5 still counts
            // as a hit, and 5.1 is out.
            b.Damage.Radius = 5f;
            b.Damage.Amount = 30f;
            SceneObject Put(string name, Vector3 at, bool health = true)
            {
                SceneObject o = scene.Create(name, at);
                if (health)
                    o.AddComponent<KitHealth>();
                b.At[name] = o;
                return o;
            }
            Put("inside", new Vector3(3, 0, 0)).AddComponent<Counter>();
            Put("edge", new Vector3(0, 5, 0));
            Put("outside", new Vector3(5.1f, 0, 0));
            // Well within the radius, so being inactive is what spares it.
            Put("hidden", new Vector3(1, 0, 0)).SetActive(false);
            // Answers the message, but without a health it is no victim.
            Put("bystander", new Vector3(1, 0, 0), health: false).AddComponent<Health>();
        });
        b.H.Host.Audio.Output = b.Audio;
        b.H.Step();
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Activating_damage_spawns_its_effect_bangs_hurts_what_has_health_in_its_radius_and_destroys_the_projectile(bool areaDamage)
    {
        var b = BlastRig(areaDamage);
        // Health starts at 100 and the blast takes 30. Without area damage the effect, the sound
        // and the shell's end still come, but nobody is hurt.
        float hit = areaDamage ? 70f : 100f;

        b.Damage.Activate();

        SceneObject fx = b.H.Host.Find("fx")!;
        Assert.Equal(1, Count(b.H.Host, "fx"));
        AssertNear(Vector3.Zero, fx.Transform.Position);
        AssertNear(b.Shell.Transform.Forward, fx.Transform.Forward);
        Assert.Equal(1, OneShots(b.Audio, "explosion"));
        Assert.Equal(hit, b.HP("inside"));
        Assert.Equal(areaDamage ? 1 : 0, b.At["inside"].GetComponent<Counter>()!.Pings); // every answering component hears
        Assert.Equal(hit, b.HP("edge"));
        Assert.Equal(100f, b.HP("outside"));
        Assert.Equal(100f, b.HP("hidden"));
        Assert.Equal(0f, b.At["bystander"].GetComponent<Health>()!.Taken);

        // The shell is destroyed at the end of this frame, and the effect must outlive it.
        b.H.Step();
        Assert.True(b.Shell.IsDestroyed);
        Assert.True(fx.IsAlive());
        // With the frame before it, about 0.92 s of the effect's 1 s lifetime has passed; the 0.15
        // s below takes it to about 1.07 s.
        b.H.RunFor(0.9);
        Assert.True(fx.IsAlive());
        b.H.RunFor(0.15);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void Damage_goes_off_once()
    {
        var b = BlastRig(areaDamage: true);
        // Called twice directly and once by message, all before the shell is gone. The victim must
        // lose 30 once and stay at 70, not drop to 40 or 10.
        b.Damage.Activate();
        b.Damage.Activate();
        b.Shell.SendMessage(nameof(Damage.Activate));

        Assert.Equal(70f, b.HP("inside"));
        Assert.Equal(1, Count(b.H.Host, "fx"));
        Assert.Equal(1, OneShots(b.Audio, "explosion"));
        b.H.Step();
        // The shell is destroyed by now, yet its component can still be called and must stay
        // silent.
        b.Damage.Activate();
        Assert.Equal(1, Count(b.H.Host, "fx"));
    }

    [Fact]
    public void A_blast_that_kills_pays_the_reward_of_what_it_killed()
    {
        var b = BlastRig(areaDamage: true);
        var victim = b.At["inside"];
        // Equal to the blast's damage, so health lands on exactly 0, which counts as dead.
        victim.GetComponent<KitHealth>()!.HP = 30f;
        victim.AddComponent<Reward>().Score = 40;

        b.Damage.Activate();
        b.H.Step();

        Assert.True(victim.IsDestroyed);
        Assert.Equal(new[] { "Reward 40" }, b.H.Log);
        Assert.Equal(40, Reward.Total(b.H.Host));
    }

    // ---- health and reward

    [Theory]
    [InlineData(new[] { 40f, 60f }, true, 0f)]
    [InlineData(new[] { 150f }, true, -50f)]
    [InlineData(new[] { 100f, 50f, 10f }, true, 0f)]
    [InlineData(new[] { 99.5f }, false, 0.5f)]
    [InlineData(new[] { -20f, 0f, float.NaN }, false, 100f)]
    public void Health_dies_once_at_or_below_zero_with_its_effect_and_reward(float[] hits, bool dies, float hpLeft)
    {
        KitHealth health = null!;
        var h = Fixtures.Start(scene =>
        {
            SceneObject wreck = scene.CreateTemplate("wreck");
            SceneObject jet = scene.Create("jet", new Vector3(4, 5, 6));
            health = jet.AddComponent<KitHealth>();
            health.DeathEffect = wreck;
            health.DeathEffectLifetime = 0.5f;
            jet.AddComponent<Reward>().Score = 25;
        });
        h.Step();

        // The hits land in one frame, while a dead object still exists. So 100, 50, 10 must stop
        // at 0 after the first hit, whereas a single 150 leaves -50, because health is not
        // clamped. Negative, zero and NaN hits change nothing.
        foreach (float hit in hits)
            health.ApplyDamage(hit);

        Assert.Equal(dies, health.IsDead);
        Assert.Equal(hpLeft, health.HP);
        Assert.Equal(dies ? 1 : 0, Count(h.Host, "wreck"));
        Assert.Equal(dies ? new[] { "Reward 25" } : Array.Empty<string>(), h.Log);
        Assert.Equal(dies ? 25 : 0, Reward.Total(h.Host));
        if (dies)
            AssertNear(new Vector3(4, 5, 6), h.Host.Find("wreck")!.Transform.Position);

        // Death shows at once in IsDead, the wreck and the reward; the object itself goes at the
        // end of the frame.
        h.Step();
        Assert.Equal(dies, health.Object.IsDestroyed);
        // Together with the step above this is just past the wreck's 0.5 s lifetime. In the
        // surviving cases there was no wreck to begin with.
        h.RunFor(0.5);
        Assert.Equal(0, Count(h.Host, "wreck"));
    }

    [Theory]
    [InlineData(new[] { 60, 40 }, true, 0f)]
    [InlineData(new[] { 20, 79 }, false, 1f)]
    public void Whole_damage_sent_by_name_reaches_health_and_a_death_pays_score_and_money(int[] hits, bool dies, float hpLeft)
    {
        KitHealth health = null!;
        var h = Fixtures.Start(scene =>
        {
            SceneObject tank = scene.Create("tank");
            health = tank.AddComponent<KitHealth>();
            Reward reward = tank.AddComponent<Reward>();
            reward.Score = 25;
            reward.Money = 3;
        });
        h.Step();

        // Sends int values, although health is kept as a float, so the message call must carry a
        // whole number across: 20 + 79 leaves 1.
        foreach (int hit in hits)
            health.Object.SendMessage(nameof(KitHealth.ApplyDamage), hit);

        Assert.Equal(hpLeft, health.HP);
        Assert.Equal(dies, health.IsDead);
        Assert.Equal(dies ? new[] { "Reward 25 money 3" } : Array.Empty<string>(), h.Log);
        Assert.Equal(dies ? 25 : 0, Reward.Total(h.Host));
        Assert.Equal(dies ? 3 : 0, Reward.MoneyTotal(h.Host));
        // No diagnostic message may be left behind by sending damage this way.
        Assert.Empty(h.Host.Diagnostics.Messages);
    }

    [Fact]
    public void Money_is_tallied_per_host_like_the_score_and_a_new_mission_empties_both()
    {
        Reward first = null!, second = null!, other = null!;
        var h1 = Fixtures.Start(scene =>
        {
            (first = scene.Create("a").AddComponent<Reward>()).Money = 4;
            (second = scene.Create("b").AddComponent<Reward>()).Score = 9;
        });
        var h2 = Fixtures.Start(scene => (other = scene.Create("c").AddComponent<Reward>()).Money = 7);

        // The repeated grant must add nothing, so the money stays at 4 and the log has one line
        // for it.
        first.Grant();
        first.Grant();
        second.Grant();
        other.Grant();

        Assert.Equal(4, Reward.MoneyTotal(h1.Host));
        Assert.Equal(9, Reward.Total(h1.Host));
        // A score of 0 is still written, while money of 0 is left out of the line.
        Assert.Equal(new[] { "Reward 0 money 4", "Reward 9" }, h1.Log);
        // Empties score and money together for this host; the other host keeps its 7.
        Reward.ResetTotal(h1.Host);
        Assert.Equal(0, Reward.MoneyTotal(h1.Host));
        Assert.Equal(0, Reward.Total(h1.Host));
        Assert.Equal(7, Reward.MoneyTotal(h2.Host));
    }

    [Fact]
    public void The_reward_tally_belongs_to_its_host_and_each_reward_pays_once()
    {
        Reward first = null!, second = null!, other = null!;
        var h1 = Fixtures.Start(scene =>
        {
            first = scene.Create("a").AddComponent<Reward>();
            first.Score = 10;
            second = scene.Create("b").AddComponent<Reward>();
            second.Score = 5;
        });
        var h2 = Fixtures.Start(scene => (other = scene.Create("c").AddComponent<Reward>()).Score = 7);

        // The return value tells whether this call paid: true the first time, false afterwards.
        Assert.True(first.Grant());
        Assert.False(first.Grant());
        Assert.True(second.Grant());
        Assert.True(other.Grant());

        // 10 + 5, with the refused second grant adding nothing and the other host's 7 kept apart.
        Assert.Equal(15, Reward.Total(h1.Host));
        Assert.Equal(7, Reward.Total(h2.Host));
        Assert.Equal(new[] { "Reward 10", "Reward 5" }, h1.Log);
        Reward.ResetTotal(h1.Host);
        Assert.Equal(0, Reward.Total(h1.Host));
        Assert.Equal(7, Reward.Total(h2.Host));
    }
}
