/*
 * Fires a RayShoot in a headless scene and checks where its ray ends, who hears the damage and
 * what becomes of the blast and the streak. Build sets up the shot and its targets, runs the frame
 * in which it fires and returns a Rig to read the results from. Targets sit on the line through
 * Muzzle along Ahead, so the expected end points follow from distances alone. The game's static
 * state is reset before and after each test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

/// <summary>Hears "ApplyDamage" by name, argument untouched, so its type shows too.</summary>
internal sealed class DamageEar : Component
{
    /// <summary>
    /// Calls are kept in order, so AssertHeard notices a repeated call as well as a missing one.
    /// </summary>
    public List<object> Heard = new();

    public void ApplyDamage(object amount) => Heard.Add(amount);
}

public sealed class RayShootTests : IDisposable
{
    private const int Hurt = 35;
    private static readonly Vector3 Muzzle = new(3f, 2f, -4f);
    private static readonly Quaternion Aim = Geometry.Euler(-20f, 35f, 0f);
    /// <summary>
    /// Unit vector the shot looks along: +Z turned by Aim. Muzzle + Ahead * d is therefore the
    /// point d units down the ray.
    /// </summary>
    private static readonly Vector3 Ahead = Geometry.Rotate(Aim, Vector3.UnitZ);

    public RayShootTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    private sealed class Rig
    {
        public required HeadlessHost H;
        public required RayShoot Shot;
        public required Dictionary<string, SceneObject> At;

        /// <summary>
        /// Works for targets built with receivers; without them there is no Health to read.
        /// </summary>
        public float HP(string name) => At[name].GetComponent<Health>()!.HP;

        /// <summary>
        /// Found by name, which works because a spawned blast keeps the name of its template.
        /// </summary>
        public SceneObject? Blast => H.Host.Find("Boom");
    }

    /// <summary>
    /// A shot at the muzzle, aimed along Ahead; targets are spheres of radius 1 at a distance along the ray.
    /// With <paramref name="goneBeforeTheShot"/> its blast and streak are set, then destroyed a frame before it fires.
    /// </summary>
    private static Rig Build(Action<Scene, Dictionary<string, SceneObject>>? targets = null, Action<RayShoot>? set = null,
        bool explosion = true, bool trail = true, bool goneBeforeTheShot = false)
    {
        var at = new Dictionary<string, SceneObject>();
        // Assigned inside the StartFixture callback, which has run by the time StartFixture
        // returns.
        RayShoot shot = null!;
        var catalog = new SceneCatalog().Add("empty", _ => { });
        var h = new HeadlessHost(catalog).StartFixture(scene =>
        {
            SceneObject obj = scene.Create("Shot", Muzzle);
            obj.Transform.Rotation = Aim;
            shot = obj.AddComponent<RayShoot>();
            shot.Damage = Hurt;
            // With goneBeforeTheShot the streak and the blast are made even if their own flags are
            // false, because there must be something to destroy.
            if (trail || goneBeforeTheShot)
                shot.Trail = obj.AddComponent<LineRenderer>();
            if (explosion || goneBeforeTheShot)
            {
                // A template cannot be destroyed; a blast taken from the scene can.
                SceneObject boom = goneBeforeTheShot ? scene.Create("Boom") : scene.CreateTemplate("Boom");
                boom.AddComponent<Damage>();
                shot.Explosion = boom;
            }
            targets?.Invoke(scene, at);
            set?.Invoke(shot);
            // Kept inactive while its blast and streak are destroyed, so the step below does not
            // fire it.
            obj.SetActive(!goneBeforeTheShot);
        });
        if (goneBeforeTheShot)
        {
            // The shot's fields still refer to both objects after this, so the case covers a
            // reference to something destroyed, which is not the same as one never set. The step
            // comes before the activation so that both are gone when the shot fires.
            h.Host.Destroy(shot.Explosion);
            h.Host.Destroy(shot.Trail);
            h.Step();
            shot.Object.SetActive(true);
        }
        // The frame in which the shot fires; everything a Rig reports is read after it.
        h.Step();
        return new Rig { H = h, Shot = shot, At = at };
    }

    private static SceneObject Target(Scene scene, Dictionary<string, SceneObject> at, string name, float distance, bool receivers = true)
    {
        // The distance is to the centre. With radius 1 the ray meets the surface one unit earlier,
        // so a target at 10 is hit at 9. A negative distance puts the target behind the muzzle.
        SceneObject o = scene.Create(name, Muzzle + Ahead * distance);
        o.AddComponent<SphereCollider>().Radius = 1f;
        if (receivers)
        {
            // Two ears on one object show whether the damage reaches every component or stops at
            // the first that takes it.
            o.AddComponent<Health>();
            o.AddComponent<DamageEar>();
            o.AddComponent<DamageEar>();
        }
        at[name] = o;
        return o;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// With no values given, the target must have heard nothing. Hurt is boxed as an int, so damage
    /// sent as a float would not match.
    /// </summary>
    private static void AssertHeard(SceneObject target, params object[] heard)
    {
        var ears = new List<DamageEar>();
        target.GetComponents(ears);
        Assert.Equal(2, ears.Count);
        foreach (DamageEar ear in ears)
            Assert.Equal(heard, ear.Heard);
    }

    [Theory]
    [InlineData(10000)]
    [InlineData(50)]
    public void A_miss_ends_range_units_straight_ahead_with_the_streak_and_the_blast_there(int range)
    {
        // The near side of this target is at range + 4, just out of reach, so a ray that ran too
        // far would hit it.
        var r = Build((scene, at) => Target(scene, at, "Beyond", range + 5f), s => s.Range = range);

        Vector3 end = Muzzle + Ahead * range;
        // The tolerance grows with the range because floats are coarser at large coordinates: 0.01
        // at 10000, 0.00005 at 50.
        AssertNear(end, r.Shot.AimPoint, range * 1e-6f);
        Assert.Equal(Muzzle, r.Shot.Trail!.Start);
        Assert.Equal(r.Shot.AimPoint, r.Shot.Trail.End);
        Assert.Contains(r.Shot.Trail, r.H.Host.Rendering.Lines);
        Assert.Equal(r.Shot.AimPoint, r.Blast!.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means the same orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(Aim, r.Blast.Transform.Rotation)) > 0.99999f, "the blast is turned as the shot");
        Assert.Equal(100f, r.HP("Beyond"));
        AssertHeard(r.At["Beyond"]);
    }

    /// <summary>
    /// Near stops the ray only as a solid collider on the default layer. On the IgnoreRaycast
    /// layer, or as a trigger, it lets the ray through to Far.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, false, "Near")]
    [InlineData(Layers.IgnoreRaycast, false, "Far")]
    [InlineData(Layers.Default, true, "Far")]
    public void A_hit_ends_at_the_hit_point_and_every_component_of_what_was_hit_hears_the_damage(int nearLayer, bool nearIsTrigger, string hit)
    {
        var r = Build((scene, at) =>
        {
            SceneObject near = Target(scene, at, "Near", 10f);
            near.Layer = nearLayer;
            near.GetComponent<SphereCollider>()!.IsTrigger = nearIsTrigger;
            Target(scene, at, "Far", 20f);
        });
        string missed = hit == "Near" ? "Far" : "Near";

        // One radius back from the centre towards the muzzle: 9 units out for Near, 19 for Far.
        Vector3 surface = r.At[hit].Transform.Position - Ahead;
        AssertNear(surface, r.Shot.AimPoint);
        AssertNear(surface, r.Blast!.Transform.Position);
        Assert.Equal(r.Shot.AimPoint, r.Shot.Trail!.End);
        AssertHeard(r.At[hit], Hurt);
        Assert.Equal(100f - Hurt, r.HP(hit));
        AssertHeard(r.At[missed]);
        Assert.Equal(100f, r.HP(missed));
    }

    [Fact]
    public void The_blast_goes_for_the_shots_tags_and_the_shot_is_gone_after_its_lifetime()
    {
        var r = Build((scene, at) => Target(scene, at, "Jet", 30f), s =>
        {
            s.TargetTag = new List<string> { "Jet", "Radar" };
            s.LifeTime = 0.5f;
        });

        Assert.Equal(new[] { "Jet", "Radar" }, r.Blast!.GetComponent<Damage>()!.TargetTag);
        // Build has already run one frame of the lifetime, so this ends a little past 0.45 s,
        // still short of 0.5. The next 0.1 s goes beyond it.
        r.H.RunFor(0.45);
        Assert.True(r.Shot.Object.IsAlive());
        r.H.RunFor(0.1);
        Assert.False(r.Shot.Object.IsAlive());
        Assert.True(r.Blast.IsAlive()); // the blast lives on its own
    }

    [Fact]
    public void The_shot_acts_once_in_its_first_frame_however_long_it_lives()
    {
        var r = Build((scene, at) => Target(scene, at, "Jet", 30f));
        Vector3 aim = r.Shot.AimPoint;
        r.Shot.Transform.Rotation = Quaternion.Identity; // turned away later: it casts no second ray
        r.H.RunFor(0.5);

        Assert.True(r.Shot.Object.IsAlive());
        AssertHeard(r.At["Jet"], Hurt);
        Assert.Equal(100f - Hurt, r.HP("Jet"));
        Assert.Equal(aim, r.Shot.AimPoint);
        Assert.Equal(aim, r.Shot.Trail!.End);
        // The one root with a Damage is the blast of the first frame; a second cast would have
        // left another.
        Assert.Single(r.H.Host.Scenes.Current!.Roots, o => o.GetComponent<Damage>() is not null);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Without_a_blast_a_streak_or_a_receiver_the_shot_still_lands_quietly(bool hitSomething, bool goneBeforeTheShot)
    {
        // At -8 the rock lies behind the muzzle, so the ray misses it.
        var r = Build((scene, at) => Target(scene, at, "Rock", hitSomething ? 8f : -8f, receivers: false),
            explosion: false, trail: false, goneBeforeTheShot: goneBeforeTheShot);

        // A rock at 8 is met at 7. Range is not set here, so the miss shows its default of 10000.
        AssertNear(Muzzle + Ahead * (hitSomething ? 7f : 10000f), r.Shot.AimPoint, hitSomething ? 1e-3f : 1e-2f);
        // Nothing came into the scene, and a streak that is gone was left as it was.
        Assert.Equal(new[] { "Rock", "Shot" }, r.H.Host.Objects.All.Select(o => o.Name).Order());
        Assert.Empty(r.H.Host.Rendering.Lines);
        if (goneBeforeTheShot)
            Assert.Equal((Vector3.Zero, Vector3.Zero), (r.Shot.Trail!.Start, r.Shot.Trail.End));
        Assert.Empty(r.H.Host.Diagnostics.Messages);
        // LifeTime is not set either. The test above finds such a shot alive after 0.5 s, and here
        // it must be gone soon after one second.
        r.H.RunFor(1.05);
        Assert.False(r.Shot.Object.IsAlive());
    }
}
