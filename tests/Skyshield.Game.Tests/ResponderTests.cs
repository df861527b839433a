/*
 * Checks the small components that answer a contact, a destroyed object or the city's health:
 * camera shakers, blast spheres, interceptors, blocks tied to city points and the health bar.
 * Contacts are delivered by hand through ContactHelper, so no test depends on objects moving into
 * each other. The usual path is to build a fixture, step once, deliver the contact, and step again
 * where a destruction has to take effect. DamageManagerCity.HP is static, which is one reason the
 * game's statics are reset around each test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

public sealed class ResponderTests : IDisposable
{
    public ResponderTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The catalog holds one empty scene because the constructor is given a catalog; the objects
    /// under test come from the build callback.
    /// </summary>
    private static HeadlessHost Fixture(Action<Scene> build) =>
        new HeadlessHost(new SceneCatalog().Add("empty", _ => { })).StartFixture(build);

    private static SceneObject Tagged(Scene scene, string name, string tag)
    {
        SceneObject obj = scene.Create(name);
        obj.Tag = tag;
        return obj;
    }

    /// <summary>Tags that must and must not count as an enemy missile.</summary>
    public static TheoryData<string, bool> Tags => new()
    {
        { "EnemyBullet", true },
        { "enemybullet", false },
        { "ENEMYBULLET", false },
        { "enemyBullet", false },
        { "EnemyBullet ", false },
        { SceneObject.Untagged, false },
        { "tank", false },
    };

    /// <summary>
    /// Crosses both shakers with the seven tags, 14 cases in all, so both are held to the same
    /// exact, case-sensitive match. The shaker travels as a name because theory data is passed as
    /// values, and AddShaker turns it back into a component.
    /// </summary>
    public static TheoryData<string, string, bool> ShakersAndTags()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (string shaker in new[] { nameof(collisionOfCubeWithEnemyBullet), nameof(collisionOfTankWithEnemyBullet) })
            foreach (var row in Tags)
                data.Add(shaker, (string)row[0], (bool)row[1]);
        return data;
    }

    /// <summary>
    /// Any name other than the cube's gives the tank's component, so a third shaker would need its
    /// own branch here.
    /// </summary>
    private static Component AddShaker(SceneObject obj, string shaker) => shaker == nameof(collisionOfCubeWithEnemyBullet)
        ? obj.AddComponent<collisionOfCubeWithEnemyBullet>()
        : obj.AddComponent<collisionOfTankWithEnemyBullet>();

    [Fact]
    public void The_health_bar_shows_the_raw_pool_every_frame_within_the_sliders_range()
    {
        UiSlider bar = null!;
        var h = Fixture(scene =>
        {
            SceneObject obj = scene.Create("HealthBar");
            bar = obj.AddComponent<UiSlider>();
            // The slider's upper limit, which is why a pool of 4000 is expected to show as 2000.
            bar.MaxValue = 2000f;
            obj.AddComponent<DamageManagerCity>().slider = bar;
        });
        // The pool before any mission (4000), in play, struck below zero: the slider clamps.
        foreach ((int hp, float shown) in new[] { (4000, 2000f), (1400, 1400f), (2000, 2000f), (-200, 0f), (1, 1f) })
        {
            // The pool is written straight to the static field, and one frame must be enough for
            // the bar to follow.
            DamageManagerCity.HP = hp;
            h.Step();
            Assert.Equal(shown, bar.Value);
            // The clamping belongs to the slider alone: at -200 the bar shows 0, but the pool
            // stays at -200.
            Assert.Equal(hp, DamageManagerCity.HP);
        }
    }

    [Theory]
    [MemberData(nameof(ShakersAndTags))]
    public void A_missile_touching_a_block_or_the_launcher_shakes_the_camera_for_one_second_and_is_left_alone(string shaker, string tag, bool shakes)
    {
        SceneObject block = null!, missile = null!;
        CameraShake shake = null!;
        var h = Fixture(scene =>
        {
            // The shaker is given no reference to this camera; the main camera tag is what lets it
            // be found.
            shake = Tagged(scene, "Camera", RenderWorld.MainCameraTag).AddComponent<CameraShake>();
            block = scene.Create("Block");
            AddShaker(block, shaker);
            missile = Tagged(scene, "Missile", tag);
        });
        h.Step();

        ContactHelper.DeliverContact(block, missile);
        // Read straight after the contact, before another frame can change the value.
        Assert.Equal(shakes ? 1f : 0f, shake.shakeDuration);
        h.Step();

        // A destroyed object stays until the end of its frame, so being alive means something only
        // after the step above.
        Assert.True(missile.IsAlive());
        Assert.True(block.IsAlive());
    }

    [Theory]
    [InlineData(nameof(collisionOfCubeWithEnemyBullet))]
    [InlineData(nameof(collisionOfTankWithEnemyBullet))]
    public void A_new_impact_sets_the_shake_back_to_one_second_rather_than_adding(string shaker)
    {
        SceneObject block = null!, missile = null!;
        CameraShake shake = null!;
        var h = Fixture(scene =>
        {
            shake = Tagged(scene, "Camera", RenderWorld.MainCameraTag).AddComponent<CameraShake>();
            block = scene.Create("Block");
            AddShaker(block, shaker);
            missile = Tagged(scene, "Missile", "EnemyBullet");
        });
        h.Step();
        // A shake with 0.3 s left. Adding would give 1.3; setting it back gives exactly 1.
        shake.shakeDuration = 0.3f;

        ContactHelper.DeliverContact(block, missile);

        Assert.Equal(1f, shake.shakeDuration);
    }

    [Fact]
    public void The_shake_goes_to_the_first_active_main_camera_and_only_if_it_carries_a_shake()
    {
        SceneObject block = null!, missile = null!, plainCamera = null!;
        CameraShake hidden = null!, later = null!;
        var h = Fixture(scene =>
        {
            // Three cameras carry the tag, in this order: an inactive one with a shake, an active
            // one without, and an active one with a shake. Picking by tag alone would reach the
            // first, and searching for any shake would reach the last.
            SceneObject off = Tagged(scene, "OffCamera", RenderWorld.MainCameraTag);
            hidden = off.AddComponent<CameraShake>();
            off.SetActive(false);
            plainCamera = Tagged(scene, "PlainCamera", RenderWorld.MainCameraTag);
            later = Tagged(scene, "LaterCamera", RenderWorld.MainCameraTag).AddComponent<CameraShake>();
            block = scene.Create("Block");
            block.AddComponent<collisionOfCubeWithEnemyBullet>();
            missile = Tagged(scene, "Missile", "EnemyBullet");
        });
        h.Step();

        // The first active camera has no shake: that contact shakes nothing.
        ContactHelper.DeliverContact(block, missile);
        Assert.Equal(0f, hidden.shakeDuration);
        Assert.Equal(0f, later.shakeDuration);

        // With the plain camera off, the last one becomes the first active main camera, so the
        // same contact now reaches its shake.
        plainCamera.SetActive(false);
        ContactHelper.DeliverContact(block, missile);
        Assert.Equal(0f, hidden.shakeDuration);
        Assert.Equal(1f, later.shakeDuration);
    }

    [Fact]
    public void Without_a_main_camera_an_impact_shakes_nothing_and_does_not_fail()
    {
        SceneObject block = null!, missile = null!;
        CameraShake untagged = null!;
        var h = Fixture(scene =>
        {
            // This camera has a shake but not the tag, so its duration would give away a lookup
            // that settles for any camera.
            untagged = scene.Create("Camera").AddComponent<CameraShake>();
            block = scene.Create("Block");
            block.AddComponent<collisionOfTankWithEnemyBullet>();
            missile = Tagged(scene, "Missile", "EnemyBullet");
        });
        h.Step();

        // The contact itself must not throw, and neither must the frame after it.
        ContactHelper.DeliverContact(block, missile);
        h.Step();

        Assert.Equal(0f, untagged.shakeDuration);
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_blast_sphere_removes_enemy_missiles_only_and_stays_itself(string tag, bool removed)
    {
        SceneObject sphere = null!, other = null!;
        var h = Fixture(scene =>
        {
            sphere = scene.Create("Blast");
            sphere.AddComponent<sphereColider>();
            other = Tagged(scene, "Other", tag);
        });
        h.Step();

        // The sphere is the one that receives the contact; the other object carries no component
        // that could remove it.
        ContactHelper.DeliverContact(sphere, other);
        h.Step();

        // Read after a step, since the removal shows only once the frame has ended.
        Assert.Equal(removed, other.IsDestroyed);
        Assert.True(sphere.IsAlive());
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void Collision_with_enemy_trades_its_object_for_the_missile(string tag, bool traded)
    {
        SceneObject holder = null!, other = null!;
        var h = Fixture(scene =>
        {
            holder = scene.Create("Interceptor");
            holder.AddComponent<CollisionWithEnemy>();
            other = Tagged(scene, "Other", tag);
        });
        h.Step();

        ContactHelper.DeliverContact(holder, other);
        h.Step();

        // Both go or both stay: one flag is expected of the two objects, so a wrong tag must spare
        // the interceptor as well.
        Assert.Equal(traded, other.IsDestroyed);
        Assert.Equal(traded, holder.IsDestroyed);
    }

    [Fact]
    public void Trigger_entries_are_not_contacts_for_any_responder()
    {
        // One object for each responder. All four meet the same missile, which carries the tag
        // they react to, so only the kind of event can hold them back.
        SceneObject cube = null!, tank = null!, sphere = null!, interceptor = null!, missile = null!;
        CameraShake shake = null!;
        var h = Fixture(scene =>
        {
            shake = Tagged(scene, "Camera", RenderWorld.MainCameraTag).AddComponent<CameraShake>();
            (cube = scene.Create("Cube")).AddComponent<collisionOfCubeWithEnemyBullet>();
            (tank = scene.Create("Tank")).AddComponent<collisionOfTankWithEnemyBullet>();
            (sphere = scene.Create("Sphere")).AddComponent<sphereColider>();
            (interceptor = scene.Create("Interceptor")).AddComponent<CollisionWithEnemy>();
            missile = Tagged(scene, "Missile", "EnemyBullet");
        });
        h.Step();

        // The missile's survival speaks for the sphere and the interceptor, and the still camera
        // for the cube and the tank.
        foreach (SceneObject responder in new[] { cube, tank, sphere, interceptor })
            ContactHelper.DeliverTriggerEntered(responder, missile);
        h.Step();

        Assert.Equal(0f, shake.shakeDuration);
        Assert.True(missile.IsAlive());
        Assert.True(interceptor.IsAlive());
    }

    [Fact]
    public void Destroying_a_block_takes_its_city_point_along_but_not_the_other_way_round()
    {
        // Pair A loses its block and pair B its point, so one frame shows both directions of the
        // link.
        SceneObject blockA = null!, pointA = null!, blockB = null!, pointB = null!;
        var h = Fixture(scene =>
        {
            blockA = scene.Create("BlockA");
            // Placed away from its block, so the two are joined by the reference and not by
            // position.
            pointA = scene.Create("PointA", new Vector3(10f, 0f, 0f));
            blockA.AddComponent<DestroyScript>().RelatedCityPoint = pointA;
            blockB = scene.Create("BlockB");
            pointB = scene.Create("PointB");
            blockB.AddComponent<DestroyScript>().RelatedCityPoint = pointB;
        });
        h.Step();

        h.Host.Destroy(blockA);
        // BlockB now refers to a destroyed point; it must outlive this and later be destroyed
        // itself without trouble.
        h.Host.Destroy(pointB);
        h.Step();

        Assert.True(blockA.IsDestroyed);
        Assert.True(pointA.IsDestroyed);
        Assert.True(pointB.IsDestroyed);
        Assert.True(blockB.IsAlive());

        // Its city point already gone, the block still goes quietly.
        h.Host.Destroy(blockB);
        h.Step();
        Assert.True(blockB.IsDestroyed);
    }

    [Fact]
    public void A_block_with_no_city_point_is_destroyed_quietly()
    {
        // RelatedCityPoint is left unset here, which is a different case from a point that was set
        // and has since been destroyed.
        SceneObject block = null!;
        var h = Fixture(scene =>
        {
            block = scene.Create("Block");
            block.AddComponent<DestroyScript>();
        });
        h.Step();

        h.Host.Destroy(block);
        h.Step();

        Assert.True(block.IsDestroyed);
    }
}
