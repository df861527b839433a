using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Player;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The carrier group the last chapter defends, on open sea: three carriers in depth ("z0" the
/// lead, nearest), each with its island, radar, deck aircraft and close-in guns, and the escort
/// that carries the launcher in front of them, seen in perspective from behind the escort.
/// </summary>
public static class CarrierWorld
{
    /// <summary>The carriers' depths: where the interceptor flies while each is the first standing.</summary>
    public static float[] ZoneDepths => CarrierChapter.Record.Depths;
    public const float DeckHeight = 9f;
    public const float AimHeight = DeckHeight + 3f;

    public const int AimPlaneLayer = MissionScene.TapPlaneLayer;

    public static readonly Vector3 CameraPosition = new(0f, 70f, -215f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 320f);
    public const float FieldOfView = 38f;

    /// <summary>
    /// The pieces of a carrier the missiles strike, along its deck (x) and a little across it (z):
    /// each straddles the carrier's depth plane, where the missiles fly.
    /// </summary>
    private static readonly (string Kind, float X, float Z)[] Deck =
    {
        ("island", 38f, 3f), ("radar", 54f, 3f), ("jet", -52f, -2f), ("jet", -22f, 2f), ("jet", 8f, -2f),
        ("gun", -82f, 2f), ("gun", 76f, -2f),
    };

    /// <summary>Each carrier sits a little off the line, so the ones behind show past the lead.</summary>
    private static readonly float[] CarrierX = { -20f, 70f, -80f };

    public static int PiecesPerZone => Deck.Length;

    /// <summary>Where piece <paramref name="piece"/> of the lead carrier stands along its deck (x).</summary>
    public static float LeadPieceX(int piece) => CarrierX[0] + Deck[piece].X;

    public static SceneObject BuildCamera(Scene scene)
    {
        SceneObject main = MissionScene.PerspectiveCamera(scene, CameraPosition, CameraTarget, FieldOfView, 5000f);

        // Sunset over open sea: the sun on the horizon a little left of ahead, the fleet dark
        // against its light, its decks catching the last of it and its lights coming on.
        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(18, 26, 70);
        look.SkyHorizon = new Rgba(150, 96, 150);
        look.FogColor = new Rgba(150, 88, 80);
        look.FogDensity = 0.0005f;
        look.LightDirection = Vector3.Normalize(SunLight);
        look.Ambient = 0.44f;
        BuildSunset(scene.Create("Sunset"));
        return main;
    }

    /// <summary>Where the sun sits, as a direction from the camera: low on the horizon, a little left of ahead.</summary>
    private static readonly Vector3 SunWay = Vector3.Normalize(new Vector3(-0.14f, -0.002f, 1f));
    // Its light comes in higher than the disc sits, so the decks still catch some of it.
    private static readonly Vector3 SunLight = new(0.14f, -0.22f, -1f);
    private static readonly Rgba SunGold = new(255, 196, 120);

    private static void BuildSunset(SceneObject sunset)
    {
        Glow.HorizonBands(sunset, CameraPosition, 4500f, 24000f, 3.5f, 12, new Rgba(255, 150, 50), new Rgba(200, 60, 70), 14);
        Glow.Sun(sunset, CameraPosition + SunWay * 4300f, 80f, new Rgba(255, 236, 190), new Rgba(255, 150, 60));
    }

    public static void BuildSea(Scene scene)
    {
        var water = new Rgba(26, 36, 60);
        SceneObject sea = scene.Create("Sea", new Vector3(0f, -15f, 600f));
        ShapeRenderer.Add(sea, Shape.Box, new Vector3(6000f, 30f, 2400f), water);
        // Missiles that miss end in the water; its surface sits at height 0.
        sea.AddComponent<BoxCollider>().Size = new Vector3(6000f, 30f, 2400f);
        // Open sea on to the horizon, only seen: the water that missiles end in stays as it was.
        SceneObject far = scene.Create("far sea", new Vector3(0f, -1f, 2900f));
        ShapeRenderer.Add(far, Shape.Box, new Vector3(14000f, 2f, 2200f), water);
        var random = new Random(911);
        for (int i = 0; i < 60; i++)
        {
            // Whitecaps and swell, so the sea reads as water and the depth as distance.
            var at = new Vector3(-700f + random.NextSingle() * 1400f, 0.06f, -80f + random.NextSingle() * 900f);
            SceneObject cap = scene.Create("whitecap", at);
            ShapeRenderer.Add(cap, Shape.Box, new Vector3(6f + random.NextSingle() * 10f, 0.05f, 0.8f), new Rgba(120, 112, 124));
        }
        BuildSunPath(scene.Create("Sun Path"), new Random(9113));
    }

    // The sun's road across the water: glints on the surface between the camera and the sun,
    // widening as they come nearer. Each is sized so it shows a few pixels wide and a pixel or
    // two tall at its distance, however grazing the view.
    private static void BuildSunPath(SceneObject path, Random random)
    {
        const int glints = 400;
        Vector3 eye = CameraPosition;
        var ground = Vector3.Normalize(SunWay with { Y = 0f });
        for (int i = 0; i < glints; i++)
        {
            // Evenly out to the horizon: the road widens towards the camera, so it thins out there, as on water.
            float distance = 200f + random.NextSingle() * 3800f;
            float across = (random.NextSingle() - 0.5f) * (2f + random.NextSingle()) * (30f + distance * 0.05f);
            Vector3 at = new Vector3(eye.X, 0.15f, eye.Z) + ground * distance + new Vector3(ground.Z, 0f, -ground.X) * across;
            float pixel = distance * 0.0011f;
            var size = new Vector3(pixel * (3f + random.NextSingle() * 10f), 0.05f, 0.00003f * distance * distance + 0.5f);
            byte alpha = (byte)(70 + random.Next(110) * (1f - MathF.Abs(across) / (90f + distance * 0.08f)));
            ShapeRenderer.Add(path.CreateChild("glint", at), Shape.Box, size, SunGold with { A = alpha }).Unlit = true;
        }
    }

    /// <summary>The aim points on each carrier's deck, and the tap plane at its depth.</summary>
    public static (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene) =>
        MissionScene.BuildAimPoints(scene, ZoneDepths, Deck.Length,
            (zone, i) => new Vector3(CarrierX[zone] + Deck[i].X, AimHeight, ZoneDepths[zone]));

    /// <summary>One wave's fleet: the three carriers, their pieces tagged by carrier and linked to the aim points.</summary>
    public static void BuildFleet(SceneObject parent, SceneObject[][] aimPoints, SceneObject gunShot, int seed)
    {
        var random = new Random(seed);
        // Its own dice for the lit windows, so dressing the fleet never moves a piece.
        Random lights = Skyline.Lights(seed);
        for (int zone = 0; zone < ZoneDepths.Length; zone++)
        {
            float depth = ZoneDepths[zone], cx = CarrierX[zone];
            SceneObject carrier = parent.CreateChild($"carrier{zone}", new Vector3(cx, 0f, depth));
            Hull(carrier);
            DeckLights(carrier);
            carrier.AddComponent<ShipListing>();
            int landmark = random.Next(Deck.Length);
            for (int i = 0; i < Deck.Length; i++)
            {
                var (kind, x, z) = Deck[i];
                var at = new Vector3(cx + x, DeckHeight, depth + z);
                SceneObject piece = kind switch
                {
                    "island" => Island(carrier, at, lights),
                    "radar" => Radar(carrier, at),
                    "jet" => DeckJet(carrier, at, random),
                    _ => Gun(carrier, at, gunShot),
                };
                piece.Tag = CarrierChapter.Record.Zones[zone].Tag;
                piece.AddComponent<TargetPoint>().targetPoint = aimPoints[zone][i];
                piece.AddComponent<collisionOfCubeWithEnemyBullet>();
                if (i == landmark)
                    piece.AddComponent<DestroyScript>().RelatedCityPoint = aimPoints[zone][i];
            }
        }
    }

    // A carrier's hull and flight deck: scenery a missile bursts on without harm.
    private static void Hull(SceneObject carrier)
    {
        SceneObject hull = carrier.CreateChild("hull", new Vector3(0f, 4f, 0f));
        ShapeRenderer.Add(hull, Shape.Box, new Vector3(200f, 8f, 34f), new Rgba(84, 90, 98));
        hull.AddComponent<BoxCollider>().Size = new Vector3(200f, 8f, 34f);
        SceneObject bow = carrier.CreateChild("bow", new Vector3(-100f, 4f, 0f));
        bow.Transform.LocalRotation = Geometry.Euler(0f, 45f, 0f);
        ShapeRenderer.Add(bow, Shape.Box, new Vector3(24f, 8f, 24f), new Rgba(84, 90, 98));
        SceneObject deck = carrier.CreateChild("deck", new Vector3(0f, 8.4f, 0f));
        ShapeRenderer.Add(deck, Shape.Box, new Vector3(210f, 0.8f, 40f), new Rgba(74, 76, 80));
        SceneObject line = deck.CreateChild("centre line", new Vector3(0f, 0.45f, 0f));
        ShapeRenderer.Add(line, Shape.Box, new Vector3(190f, 0.05f, 0.8f), new Rgba(230, 230, 214));
        SceneObject angled = deck.CreateChild("angled line", new Vector3(-30f, 0.45f, -8f));
        angled.Transform.LocalRotation = Geometry.Euler(0f, -9f, 0f);
        ShapeRenderer.Add(angled, Shape.Box, new Vector3(110f, 0.05f, 0.6f), new Rgba(236, 214, 90));
    }

    private static readonly Rgba DeckAmber = new(255, 180, 80), White = new(255, 248, 236), Red = new(255, 60, 50), Green = new(60, 255, 120);

    // Amber along both edges of the flight deck, white down its centre line: only seen, never struck.
    private static void DeckLights(SceneObject carrier)
    {
        for (int i = 0; i <= 10; i++)
        {
            float x = -100f + i * 20f;
            Glow.Lamp(carrier, "deck edge light", new Vector3(x, 9.1f, -20.2f), 1f, DeckAmber);
            Glow.Lamp(carrier, "deck edge light", new Vector3(x, 9.1f, 20.2f), 1f, DeckAmber);
            if (i < 10)
                Glow.Lamp(carrier, "centre line light", new Vector3(x + 10f, 9f, 0f), 0.6f, White);
        }
    }

    private static SceneObject Piece(SceneObject carrier, string name, Vector3 at, Vector3 size)
    {
        SceneObject piece = carrier.CreateChild(name);
        piece.Transform.Position = at + new Vector3(0f, size.Y / 2f, 0f);
        piece.AddComponent<BoxCollider>().Size = size;
        return piece;
    }

    private static SceneObject Island(SceneObject carrier, Vector3 at, Random lights)
    {
        SceneObject island = Piece(carrier, "island", at, new Vector3(16f, 22f, 8f));
        ShapeRenderer.Add(island, Shape.Box, new Vector3(16f, 16f, 8f), new Rgba(120, 126, 134)).Windows = IslandWindows(lights);
        SceneObject bridge = island.CreateChild("bridge", new Vector3(0f, 9f, 0f));
        // The bridge's glass all round, lit.
        ShapeRenderer.Add(bridge, Shape.Box, new Vector3(12f, 3f, 7f), new Rgba(50, 62, 80)).Windows = Skyline.AllLit(1, 5, 3, new Rgba(255, 226, 170), 0.8f, 0.6f);
        SceneObject mast = island.CreateChild("mast", new Vector3(2f, 14f, 0f));
        ShapeRenderer.Add(mast, Shape.Cylinder, new Vector3(1f, 10f, 1f), new Rgba(70, 74, 80));
        // The masthead light on top, red and green on the island's sides.
        Glow.Lamp(mast, "masthead light", new Vector3(0f, 5.4f, 0f), 1f, White);
        Glow.Lamp(island, "port light", new Vector3(-5f, 6f, -4.2f), 0.9f, Red);
        Glow.Lamp(island, "starboard light", new Vector3(-5f, 6f, 4.2f), 0.9f, Green);
        return island;
    }

    // Portholes and offices up the island, some lit.
    private static Facade IslandWindows(Random lights)
    {
        var windows = new Facade { Floors = 4, Columns = 5, EndColumns = 2, Lit = new Rgba(255, 214, 150), PaneWidth = 0.45f, PaneHeight = 0.4f };
        for (int f = 0; f < windows.Floors; f++)
        {
            for (int c = 0; c < windows.Columns; c++)
                windows.SetLit(f, c, end: false, lights.Next(5) < 3);
            for (int c = 0; c < windows.EndColumns; c++)
                windows.SetLit(f, c, end: true, lights.Next(5) < 3);
        }
        return windows;
    }

    private static SceneObject Radar(SceneObject carrier, Vector3 at)
    {
        SceneObject radar = Piece(carrier, "radar", at, new Vector3(8f, 10f, 8f));
        SceneObject post = radar.CreateChild("post", new Vector3(0f, -2f, 0f));
        ShapeRenderer.Add(post, Shape.Cylinder, new Vector3(2.4f, 6f, 2.4f), new Rgba(110, 114, 120));
        SceneObject dish = radar.CreateChild("dish", new Vector3(0f, 2.5f, 0f));
        ShapeRenderer.Add(dish, Shape.Box, new Vector3(8f, 3f, 0.6f), new Rgba(222, 226, 230));
        dish.AddComponent<Spin>().degreesPerSecond = 120f;
        return radar;
    }

    private static SceneObject DeckJet(SceneObject carrier, Vector3 at, Random random)
    {
        SceneObject jet = Piece(carrier, "deck jet", at, new Vector3(16f, 4f, 14f));
        jet.Transform.LocalRotation = Geometry.Euler(0f, random.Next(2) == 0 ? 60f : 110f, 0f);
        var grey = new Rgba(146, 154, 166);
        SceneObject body = jet.CreateChild("fuselage", new Vector3(0f, -0.6f, 0f));
        body.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(body, Shape.Cylinder, new Vector3(2.2f, 14f, 2.2f), grey);
        SceneObject wings = jet.CreateChild("wings", new Vector3(0f, -0.8f, -1f));
        ShapeRenderer.Add(wings, Shape.Box, new Vector3(13f, 0.4f, 4.5f), new Rgba(128, 136, 148));
        SceneObject tail = jet.CreateChild("tail", new Vector3(0f, 1f, -6f));
        ShapeRenderer.Add(tail, Shape.Box, new Vector3(0.4f, 3.2f, 2.6f), new Rgba(128, 136, 148));
        Glow.NavigationLights(wings, 6.4f);
        return jet;
    }

    private static SceneObject Gun(SceneObject carrier, Vector3 at, SceneObject shot)
    {
        SceneObject gun = Piece(carrier, "deck gun", at, new Vector3(6f, 7f, 8f));
        // Its shots leave from behind the carrier's tap plane, towards the drones further back.
        gun.AddComponent<CloseInGun>().shot = shot;
        SceneObject mount = gun.CreateChild("mount", new Vector3(0f, -1.5f, 0f));
        ShapeRenderer.Add(mount, Shape.Cylinder, new Vector3(5f, 4f, 5f), new Rgba(200, 204, 208));
        SceneObject dome = gun.CreateChild("dome", new Vector3(0f, 1.5f, 0f));
        ShapeRenderer.Add(dome, Shape.Sphere, new Vector3(4.6f), new Rgba(226, 228, 232));
        return gun;
    }

    // ---- the fleet's own defence: drones that come and go behind the carriers, and guns that shoot them down

    /// <summary>
    /// The recon drone the fleet's guns shoot at, tagged "Enemy": its body is found only by rays,
    /// so it never meets a missile or takes a tap. The carriers sit in front of its flight, so a
    /// gun's shot never crosses the plane that catches the player's taps.
    /// </summary>
    public static SceneObject Drone(Scene scene)
    {
        SceneObject drone = scene.CreateTemplate("recon drone");
        drone.Tag = CloseInGun.DroneTag;
        var body = drone.AddComponent<SphereCollider>();
        body.Radius = 10f;
        body.RaysOnly = true;
        var health = drone.AddComponent<Engine.Kit.Health>();
        health.HP = health.MaxHP = 40f;
        drone.AddComponent<Engine.Kit.Reward>().Money = 1;
        SceneObject hull = drone.CreateChild("body");
        hull.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(hull, Shape.Cylinder, new Vector3(4f, 16f, 4f), new Rgba(56, 60, 66));
        SceneObject wings = drone.CreateChild("wings");
        ShapeRenderer.Add(wings, Shape.Box, new Vector3(30f, 0.8f, 5f), new Rgba(74, 78, 86));
        SceneObject light = drone.CreateChild("light", new Vector3(0f, -2.4f, 0f));
        ShapeRenderer.Add(light, Shape.Sphere, new Vector3(2.4f), new Rgba(255, 70, 60)).Unlit = true;
        drone.AddComponent<DroneOrbit>();
        health.DeathEffect = Burst(scene, "drone burst", 14f);
        return drone;
    }

    /// <summary>A gun's instant shot, with the tracer the player sees and a spark where it ends.</summary>
    public static SceneObject GunShot(Scene scene)
    {
        SceneObject shot = scene.CreateTemplate("gun shot");
        var ray = shot.AddComponent<RayShoot>();
        ray.Damage = 3;
        ray.Range = 1000;
        ray.LifeTime = 0.22f;
        ray.Explosion = Burst(scene, "gun spark", 2.5f);
        var tracer = shot.AddComponent<LineRenderer>();
        tracer.Width = 0.9f;
        tracer.Color = new Rgba(255, 214, 90);
        ray.Trail = tracer;
        return shot;
    }

    // A quiet fireball: the guns chatter often, so their sparks make no bang of their own.
    private static SceneObject Burst(Scene scene, string name, float radius)
    {
        SceneObject fx = scene.CreateTemplate(name);
        var fire = fx.AddComponent<Fireball>();
        fire.Duration = 0.5f;
        fire.StartRadius = radius * 0.3f;
        fire.EndRadius = radius;
        fire.Color = MissionPrefabs.Fire;
        fx.AddComponent<DestroyAfter>().Seconds = 0.6f;
        return fx;
    }

    /// <summary>Keeps up to three drones aloft behind the fleet, each a little tougher than the last.</summary>
    public static void BuildDroneSpawner(Scene scene)
    {
        // Drones are launched at twice the spawner's height: high over the fleet's far side.
        var spawner = scene.Create("Drone Spawner", new Vector3(0f, 70f, 560f)).AddComponent<EnemySpawner>();
        spawner.ObjectSpawn = Drone(scene);
        spawner.ObjectCount = 3;
        spawner.TimeSpawn = 5f;
        spawner.Delay = 1f;
        spawner.Radiun = 150;
        spawner.RandomScale = false;
    }

    /// <summary>The escort in front of the fleet, with the launcher on its deck; returns the launcher and its barrel's tip.</summary>
    public static (SceneObject Tank, Transform Outlet) BuildEscort(Scene scene, SceneObject control)
    {
        SceneObject escort = scene.Create("Escort", new Vector3(0f, 0f, -40f));
        SceneObject hull = escort.CreateChild("hull", new Vector3(0f, 3f, 0f));
        ShapeRenderer.Add(hull, Shape.Box, new Vector3(80f, 6f, 14f), new Rgba(96, 102, 110));
        SceneObject bridge = escort.CreateChild("bridge", new Vector3(18f, 9f, 0f));
        ShapeRenderer.Add(bridge, Shape.Box, new Vector3(14f, 6f, 9f), new Rgba(130, 136, 144)).Windows = Skyline.AllLit(2, 5, 3, new Rgba(255, 220, 160), 0.6f, 0.4f);
        Glow.Lamp(bridge, "masthead light", new Vector3(0f, 4f, 0f), 1f, White);
        Glow.Lamp(escort, "port light", new Vector3(-30f, 6.6f, -7.2f), 1f, Red);
        Glow.Lamp(escort, "stern light", new Vector3(39.6f, 6.6f, 0f), 1f, White);
        // A deckhouse forward of the launcher, its mess lit.
        SceneObject house = escort.CreateChild("deckhouse", new Vector3(-30f, 7.5f, 0f));
        ShapeRenderer.Add(house, Shape.Box, new Vector3(10f, 3f, 8f), new Rgba(120, 126, 134)).Windows = Skyline.AllLit(1, 3, 2, new Rgba(255, 220, 160), 0.6f, 0.5f);
        return MissionPrefabs.Launcher(control, new Vector3(-14f, 8f, -40f), new Rgba(88, 94, 104), new Rgba(110, 116, 126));
    }
}
