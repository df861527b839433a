using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;

namespace Skyshield.Game.Scenes;

/// <summary>The templates every mission spawns: missiles, markers, blasts and their effects.</summary>
public static class MissionPrefabs
{
    public static readonly Rgba Fire = new(255, 130, 20);
    /// <summary>Rubble's own tag: no zone's, so no missile counts it as a strike.</summary>
    public const string RubbleTag = "Rubble";

    /// <summary>What a struck zone piece leaves: a heap of rubble that burns and smokes.</summary>
    public static SceneObject Rubble(Scene scene)
    {
        SceneObject rubble = scene.CreateTemplate("rubble");
        rubble.Tag = RubbleTag;
        ShapeRenderer.Add(rubble, Shape.Box, new Vector3(9f, 2.2f, 7f), new Rgba(58, 50, 46));
        SceneObject heap = rubble.CreateChild("heap", new Vector3(1.5f, 1.4f, -0.5f));
        heap.Transform.LocalRotation = Geometry.Euler(0f, 35f, 12f);
        ShapeRenderer.Add(heap, Shape.Box, new Vector3(4.5f, 2.4f, 3.5f), new Rgba(84, 72, 64));
        var fire = rubble.CreateChild("fire", new Vector3(0f, 2f, 0f)).AddComponent<SmokeEmitter>();
        (fire.Burst, fire.Rate, fire.Lifetime, fire.Capacity) = (4, 7f, 0.7f, 12);
        (fire.StartRadius, fire.EndRadius, fire.Spread, fire.Drift) = (1.8f, 0.4f, 3.5f, new Vector3(0f, 4f, 0f));
        fire.Color = new Rgba(255, 120, 30, 230);
        fire.Glow = true;
        var smoke = rubble.CreateChild("smoke", new Vector3(0f, 3f, 0f)).AddComponent<SmokeEmitter>();
        (smoke.Burst, smoke.Rate, smoke.Lifetime, smoke.Capacity) = (3, 2.5f, 3f, 12);
        (smoke.StartRadius, smoke.EndRadius, smoke.Drift) = (1f, 4.5f, new Vector3(0.6f, 3f, 0f));
        smoke.Color = new Rgba(50, 48, 50, 170);
        Impact(rubble);
        return rubble;
    }

    /// <summary>
    /// The moment a piece is struck: a white flash, chunks of it thrown up to tumble and fall
    /// (of its own colour: the strike sets it), sparks, and embers and a tall smoke column that
    /// stay on the heap. Sights only: nothing here is seen by the physics or the game's dice.
    /// </summary>
    private static void Impact(SceneObject rubble)
    {
        var flash = rubble.AddComponent<Fireball>();
        (flash.Duration, flash.StartRadius, flash.EndRadius) = (0.35f, 3f, 9f);
        flash.Color = new Rgba(255, 214, 150);
        flash.ScreenFlash = 0.25f;
        var debris = rubble.AddComponent<ParticleBurst>();
        debris.Count = 18;
        debris.Look = new ParticleLook
        {
            Kind = ParticleKind.Debris, Speed = 24f, Upward = true, Spread = 2f, Gravity = 45f, Drag = 0.3f, Life = 1.6f,
            StartSize = 1.3f, EndSize = 0.9f, StartColor = new Rgba(84, 72, 64), EndColor = new Rgba(34, 30, 28), Spin = 9f,
        };
        var sparks = rubble.AddComponent<ParticleBurst>();
        sparks.Count = 26;
        sparks.Look = Sparks(9f);
        var embers = rubble.AddComponent<ParticleStream>();
        embers.Rate = 5f;
        embers.Look = new ParticleLook
        {
            Kind = ParticleKind.Spark, Speed = 1.5f, Drift = new Vector3(0.4f, 5f, 0f), Spread = 2.5f, Drag = 0.4f, Life = 1.3f,
            StartSize = 0.35f, EndSize = 0.1f, StartColor = new Rgba(255, 200, 90), EndColor = new Rgba(255, 70, 20, 0),
        };
        var column = rubble.AddComponent<ParticleStream>();
        column.Rate = 1.2f;
        column.Look = new ParticleLook
        {
            Kind = ParticleKind.Smoke, Speed = 0.5f, Drift = new Vector3(0.8f, 4.5f, 0f), Spread = 1.5f, Drag = 0.1f, Life = 5f,
            StartSize = 2f, EndSize = 8f, StartColor = new Rgba(40, 38, 40, 140), EndColor = new Rgba(70, 70, 74, 0),
        };
        var rumble = rubble.AddComponent<AudioSource>();
        rumble.Clip = Clips.Impact;
        rumble.Volume = 0.8f;
        rumble.PlayOnFirstFrame = true;
    }

    /// <summary>Sparks thrown out of a burst of <paramref name="radius"/>, falling as they cool.</summary>
    private static ParticleLook Sparks(float radius) => new()
    {
        Kind = ParticleKind.Spark, Speed = radius * 4.5f, Drag = 2.2f, Gravity = radius * 2.2f, Life = 0.75f,
        StartSize = radius * 0.09f, EndSize = radius * 0.03f, StartColor = new Rgba(255, 244, 200), EndColor = new Rgba(255, 90, 20, 0),
    };

    /// <summary>A burst's smoke: it drifts up, spreads and fades after the fire.</summary>
    private static ParticleLook BurstSmoke(float radius) => new()
    {
        Kind = ParticleKind.Smoke, Speed = radius * 0.6f, Drift = new Vector3(0.5f, radius * 0.25f, 0f), Spread = radius * 0.4f, Drag = 1.2f,
        Life = 2.6f, StartSize = radius * 0.35f, EndSize = radius * 0.95f, StartColor = new Rgba(72, 68, 66, 150), EndColor = new Rgba(110, 108, 112, 0),
    };

    /// <summary>Smoke left where an enemy missile ended.</summary>
    public static SceneObject Smoke(Scene scene)
    {
        SceneObject smoke = scene.CreateTemplate("smoke");
        var puffs = smoke.AddComponent<SmokeEmitter>();
        puffs.Burst = 7;
        puffs.Lifetime = 2.2f;
        puffs.EndRadius = 4f;
        smoke.AddComponent<DestroyAfter>().Seconds = 3.5f;
        return smoke;
    }

    /// <summary>
    /// A fireball with its bang, sparks and smoke; removes itself unless its spawner does. With
    /// <paramref name="shock"/> (the player's bursts) a shock ring runs out to the radius and the
    /// screen flashes.
    /// </summary>
    public static SceneObject Explosion(Scene scene, string name, float radius, float? lifetime, bool shock = false)
    {
        SceneObject fx = scene.CreateTemplate(name);
        var fire = fx.AddComponent<Fireball>();
        fire.Duration = 0.8f;
        fire.StartRadius = radius * 0.2f;
        fire.EndRadius = radius;
        fire.Color = Fire;
        if (shock)
        {
            fire.RingSeconds = 0.25f;
            fire.ScreenFlash = 0.3f;
        }
        var sparks = fx.AddComponent<ParticleBurst>();
        (sparks.Count, sparks.Look) = (shock ? 32 : 16, Sparks(radius));
        var smoke = fx.AddComponent<ParticleBurst>();
        (smoke.Count, smoke.Look) = (shock ? 8 : 5, BurstSmoke(radius));
        var bang = fx.AddComponent<AudioSource>();
        bang.Clip = Clips.Explosion;
        bang.Volume = 0.7f;
        bang.PlayOnFirstFrame = true;
        if (shock)
        {
            var crack = fx.AddComponent<AudioSource>();
            (crack.Clip, crack.Volume, crack.PlayOnFirstFrame) = (Clips.Crack, 0.5f, true);
        }
        if (lifetime is float seconds)
            fx.AddComponent<DestroyAfter>().Seconds = seconds;
        return fx;
    }

    /// <summary>A short flash of light; with <paramref name="lethal"/> it also removes enemy missiles it touches.</summary>
    public static SceneObject BlastSphere(Scene scene, string name, float radius, bool lethal)
    {
        SceneObject blast = scene.CreateTemplate(name);
        ShapeRenderer.Add(blast, Shape.Sphere, new Vector3(radius * 2f), new Rgba(255, 210, 120, 150)).Unlit = true;
        if (lethal)
        {
            blast.AddComponent<SphereCollider>().Radius = radius;
            blast.AddComponent<sphereColider>();
        }
        return blast;
    }

    /// <param name="sceneNo">1 in the city; any other number tells the missile it flies over the air base.</param>
    /// <param name="carriers">The carriers' own missile instead, with the part that turns to its aim.</param>
    public static SceneObject EnemyMissile(Scene scene, string name, float speed, SceneObject smoke, SceneObject explosion, SceneObject spheree,
        int sceneNo = 1, bool carriers = false)
    {
        SceneObject m = scene.CreateTemplate(name);
        m.Tag = Missiles.EnemyMissile.EnemyTag;
        m.AddComponent<RigidBody>();
        m.AddComponent<SphereCollider>().Radius = 1.3f;
        EnemyMissile flight;
        if (carriers)
        {
            flight = m.AddComponent<MoverMissileScene3>();
            m.AddComponent<missileLookAt>();
        }
        else
        {
            var first = m.AddComponent<MoverMissile1>();
            first.sceneNo = sceneNo;
            first.spheree = spheree;
            flight = first;
        }
        flight.Speed = flight.SpeedMax = speed;
        flight.Noise = new Vector3(4f, 4f, 0f);
        flight.Damping = 2.5f;
        flight.TargetLockDirection = 0.3f;
        flight.LifeTime = 30f;
        (flight.smoke, flight.explosion) = (smoke, explosion);
        // A hot head and a long glowing exhaust: a threat must read at a glance against any sky.
        Palette colours = Palette.For(scene.Host);
        Body(m, colours.EnemyBody, colours.EnemyNose, 1.1f, 5f);
        SceneObject glow = m.CreateChild("head glow", new Vector3(0f, 0f, 3.2f));
        ShapeRenderer.Add(glow, Shape.Sphere, new Vector3(3.2f), new Rgba(255, 236, 160, 200)).Unlit = true;
        var trail = m.AddComponent<Trail>();
        trail.Color = new Rgba(255, 170, 60, 235);
        trail.Width = 3.2f;
        trail.Lifetime = 2.6f;
        // Smoke laid along the path lingers after the glowing exhaust, thinning and widening as it goes.
        var wake = m.AddComponent<ParticleStream>();
        wake.Spacing = 1.5f;
        wake.Look = new ParticleLook
        {
            Kind = ParticleKind.Smoke, Speed = 0.6f, Drift = new Vector3(0.3f, 0.8f, 0f), Spread = 0.4f, Drag = 0.5f, Life = 3f,
            StartSize = 1.6f, EndSize = 5f, StartColor = new Rgba(214, 208, 200, 90), EndColor = new Rgba(160, 160, 166, 0),
        };
        return m;
    }

    /// <summary>The player's missile, of the chapter's own kind.</summary>
    public static SceneObject Interceptor<T>(Scene scene, SceneObject effect, SceneObject spheree, float speed = 4000f) where T : Interceptor, new()
    {
        SceneObject m = scene.CreateTemplate("interceptor");
        m.AddComponent<RigidBody>();
        m.AddComponent<SphereCollider>().Radius = 1f;
        var flight = m.AddComponent<T>();
        flight.Speed = flight.SpeedMax = speed;
        flight.Noise = new Vector3(1.5f, 1.5f, 0f);
        flight.LifeTime = 6f;
        (flight.Effect, flight.spheree) = (effect, spheree);
        // Out of fuel without a hit: it bursts harmlessly instead of flying off for ever.
        var fuse = m.AddComponent<Engine.Kit.Damage>();
        fuse.Effect = null;
        fuse.ExplosionSound = "";
        // Its own colour, never the threat's: the player's shots must not be mistaken for the enemy.
        Body(m, new Rgba(230, 240, 250), Palette.For(scene.Host).InterceptorNose, 0.8f, 3.6f);
        var trail = m.AddComponent<Trail>();
        trail.Color = new Rgba(80, 230, 255, 220);
        trail.Width = 0.9f;
        trail.Lifetime = 0.7f;
        return m;
    }

    /// <summary>Where a tap sent an interceptor: a trigger the interceptor enters, with a brief glow.</summary>
    public static SceneObject Marker(Scene scene)
    {
        SceneObject marker = scene.CreateTemplate("marker");
        marker.Layer = Layers.IgnoreRaycast;
        var trigger = marker.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2.5f;
        // The glow shows the player where the shot goes, then fades; the marker itself stays.
        SceneObject glow = marker.CreateChild("glow");
        ShapeRenderer.Add(glow, Shape.Sphere, new Vector3(2.2f), Palette.For(scene.Host).MarkerGlow).Unlit = true;
        glow.AddComponent<DestroyAfter>().Seconds = 1.2f;
        return marker;
    }

    /// <summary>
    /// The ground launcher the interceptors leave from, tagged "tank", standing at <paramref name="at"/>
    /// in the chapter's colours; returns its barrel's tip.
    /// </summary>
    public static (SceneObject Tank, Transform Outlet) Launcher(SceneObject parent, Vector3 at, Rgba hull, Rgba turretColor)
    {
        SceneObject tank = parent.CreateChild("Launcher", at);
        tank.Tag = TouchLauncher.LauncherTag;
        ShapeRenderer.Add(tank, Shape.Box, new Vector3(16f, 4f, 9f), hull);
        tank.AddComponent<BoxCollider>().Size = new Vector3(16f, 4f, 9f);
        tank.AddComponent<collisionOfTankWithEnemyBullet>();
        SceneObject turret = tank.CreateChild("turret", new Vector3(0f, 3.2f, 0f));
        ShapeRenderer.Add(turret, Shape.Cylinder, new Vector3(7f, 3f, 7f), turretColor);
        SceneObject barrel = turret.CreateChild("barrel", new Vector3(0f, 4f, 0f));
        ShapeRenderer.Add(barrel, Shape.Cylinder, new Vector3(1.6f, 9f, 1.6f), new Rgba(60, 66, 56));
        SceneObject outlet = barrel.CreateChild("outlet", new Vector3(0f, 5.5f, 0f));
        return (tank, outlet.Transform);
    }

    /// <summary>A missile's body along its nose (+z): a cylinder with a cone in front.</summary>
    private static void Body(SceneObject missile, Rgba body, Rgba nose, float thickness, float length)
    {
        SceneObject hull = missile.CreateChild("hull");
        hull.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(hull, Shape.Cylinder, new Vector3(thickness, length, thickness), body);
        SceneObject tip = missile.CreateChild("nose", new Vector3(0f, 0f, length * 0.5f + thickness * 0.6f));
        tip.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(tip, Shape.Cone, new Vector3(thickness, thickness * 1.4f, thickness), nose);
    }
}
