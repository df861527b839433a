using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Player;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The air base the second chapter defends, seen in perspective from behind the launcher: seven
/// zones in depth ("z0" nearest), each a row of hangars, parked jets, towers, fuel tanks and
/// radars; a runway with its lights; and the two cameras of the opening sequence.
/// </summary>
public static class AirBaseWorld
{
    public static float[] ZoneDepths => AirBaseChapter.Record.Depths;
    public const int PiecesPerZone = 5;
    public const float AimHeight = 3f;

    public const int AimPlaneLayer = MissionScene.TapPlaneLayer;

    public static readonly Vector3 CameraPosition = new(0f, 72f, -205f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 260f);
    public const float FieldOfView = 36f;

    /// <summary>How far from the middle a zone's pieces stand: the farther rows spread wider, as the view does.</summary>
    public static float ZoneHalfWidth(int zone) => 95f + zone * 32f;

    /// <summary>Piece i of a zone, in x; every wave's base uses the same plan.</summary>
    public static float PieceX(int zone, int i)
    {
        float half = ZoneHalfWidth(zone);
        // Rows are staggered, so pieces behind are not hidden behind those in front.
        float stagger = zone % 2 == 0 ? 0f : half / PiecesPerZone;
        return -half + stagger + (i + 0.5f) * (2f * half - stagger) / PiecesPerZone;
    }

    public static (SceneObject Main, SceneObject Action) BuildCameras(Scene scene)
    {
        SceneObject main = MissionScene.PerspectiveCamera(scene, CameraPosition, CameraTarget, FieldOfView, 4000f);
        main.SetActive(false);

        // The opening shot: low over the apron, gliding along the rows.
        SceneObject action = scene.Create("Action Camera", new Vector3(-170f, 14f, -90f));
        var actionCamera = action.AddComponent<Camera>();
        actionCamera.FieldOfView = 48f;
        actionCamera.DesignAspect = MissionScene.FramingAspect;
        actionCamera.NearClip = 0.5f;
        actionCamera.FarClip = 4000f;
        var flight = action.AddComponent<OpeningFlight>();
        flight.from = new Vector3(-170f, 14f, -90f);
        flight.to = new Vector3(150f, 34f, -140f);
        flight.lookAt = new Vector3(0f, 8f, 220f);
        flight.seconds = 12f;

        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(52, 96, 170);
        look.SkyHorizon = new Rgba(214, 206, 190);
        look.FogColor = new Rgba(196, 196, 192);
        look.FogDensity = 0.00045f;
        look.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.55f));
        look.Ambient = 0.45f;
        return (main, action);
    }

    public static void BuildGround(Scene scene)
    {
        SceneObject ground = scene.Create("Ground", new Vector3(0f, -15f, 300f));
        ShapeRenderer.Add(ground, Shape.Box, new Vector3(3000f, 30f, 1400f), new Rgba(104, 122, 80));
        // Missiles that miss end on the ground; its top sits at height 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 30f, 1400f);
        // The apron and the runway across the field, between the launcher and the first row.
        SceneObject apron = scene.Create("Apron", new Vector3(0f, 0.05f, -35f));
        ShapeRenderer.Add(apron, Shape.Box, new Vector3(900f, 0.1f, 40f), new Rgba(120, 122, 124));
        SceneObject runway = scene.Create("Runway", new Vector3(0f, 0.1f, 50f));
        ShapeRenderer.Add(runway, Shape.Box, new Vector3(1400f, 0.1f, 30f), new Rgba(70, 72, 76));
        for (int i = 0; i < 28; i++)
        {
            float x = -675f + i * 50f;
            SceneObject stripe = runway.CreateChild("stripe", new Vector3(x, 0.08f, 0f));
            ShapeRenderer.Add(stripe, Shape.Box, new Vector3(18f, 0.05f, 1.6f), new Rgba(232, 232, 224));
            SceneObject lamp = scene.Create("runway light", new Vector3(x + 25f, 0.8f, 50f + (i % 2 == 0 ? 16f : -16f)));
            ShapeRenderer.Add(lamp, Shape.Sphere, new Vector3(1.4f), new Rgba(255, 226, 120)).Unlit = true;
        }
    }

    /// <summary>The aim points, one under every piece, and the tap plane of each zone.</summary>
    public static (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene) =>
        MissionScene.BuildAimPoints(scene, ZoneDepths, PiecesPerZone, (zone, i) => new Vector3(PieceX(zone, i), AimHeight, ZoneDepths[zone]));

    /// <summary>One wave's base: the seven rows of pieces, each tagged with its zone and linked to the aim point beneath it.</summary>
    public static void BuildBase(SceneObject parent, SceneObject[][] aimPoints, int seed)
    {
        var random = new Random(seed);
        for (int zone = 0; zone < ZoneDepths.Length; zone++)
        {
            SceneObject row = parent.CreateChild($"zone{zone}");
            int landmark = random.Next(PiecesPerZone);
            for (int i = 0; i < PiecesPerZone; i++)
            {
                var at = new Vector3(PieceX(zone, i) + (random.NextSingle() - 0.5f) * 6f, 0f, ZoneDepths[zone]);
                // Mostly hangars and jets, as an air base is; towers, tanks and radars between them.
                int kind = (i + zone) % 5 == 2 ? 2 + random.Next(3) : random.Next(2);
                SceneObject piece = kind switch
                {
                    0 => Hangar(row, at, random),
                    1 => Jet(row, at, random),
                    2 => Tower(row, at),
                    3 => FuelTanks(row, at),
                    _ => Radar(row, at),
                };
                piece.Tag = AirBaseChapter.Record.Zones[zone].Tag;
                piece.AddComponent<TargetPoint>().targetPoint = aimPoints[zone][i];
                piece.AddComponent<collisionOfCubeWithEnemyBullet>();
                if (i == landmark)
                    piece.AddComponent<DestroyScript>().RelatedCityPoint = aimPoints[zone][i];
            }
        }
    }

    // ---- the pieces: each a solid box the missiles strike, dressed with shapes

    /// <summary>Pieces are built at a comfortable size and then scaled up, so they read from the launcher's view.</summary>
    public const float PieceScale = 1.6f;

    private static SceneObject Piece(SceneObject row, string name, Vector3 at, Vector3 size)
    {
        SceneObject piece = row.CreateChild(name, at + new Vector3(0f, size.Y * PieceScale / 2f, 0f));
        piece.Transform.LocalScale = new Vector3(PieceScale);
        piece.AddComponent<BoxCollider>().Size = size;
        return piece;
    }

    private static SceneObject Hangar(SceneObject row, Vector3 at, Random random)
    {
        float w = 26f + random.NextSingle() * 8f;
        SceneObject hangar = Piece(row, "hangar", at, new Vector3(w, 14f, 20f));
        ShapeRenderer.Add(hangar, Shape.Box, new Vector3(w, 9f, 20f), new Rgba(168, 172, 166));
        SceneObject roof = hangar.CreateChild("roof", new Vector3(0f, 4.5f, 0f));
        roof.Transform.LocalRotation = Geometry.Euler(0f, 0f, 90f);
        ShapeRenderer.Add(roof, Shape.Cylinder, new Vector3(9f, w, 20f), new Rgba(138, 146, 142));
        SceneObject door = hangar.CreateChild("door", new Vector3(0f, -1.5f, -10.05f));
        ShapeRenderer.Add(door, Shape.Box, new Vector3(w * 0.6f, 6f, 0.1f), new Rgba(54, 58, 62));
        return hangar;
    }

    private static SceneObject Jet(SceneObject row, Vector3 at, Random random)
    {
        SceneObject jet = Piece(row, "jet", at, new Vector3(18f, 5f, 16f));
        jet.Transform.LocalRotation = Geometry.Euler(0f, random.Next(2) == 0 ? 25f : -30f, 0f);
        var grey = new Rgba(150, 158, 168);
        SceneObject body = jet.CreateChild("fuselage", new Vector3(0f, -0.5f, 0f));
        body.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(body, Shape.Cylinder, new Vector3(2.4f, 16f, 2.4f), grey);
        SceneObject nose = jet.CreateChild("nose", new Vector3(0f, -0.5f, 9.4f));
        nose.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(nose, Shape.Cone, new Vector3(2.4f, 3f, 2.4f), grey);
        SceneObject wings = jet.CreateChild("wings", new Vector3(0f, -0.6f, -1f));
        ShapeRenderer.Add(wings, Shape.Box, new Vector3(17f, 0.4f, 5f), new Rgba(132, 140, 150));
        SceneObject tail = jet.CreateChild("tail", new Vector3(0f, 1.4f, -6.5f));
        ShapeRenderer.Add(tail, Shape.Box, new Vector3(0.4f, 3.6f, 3f), new Rgba(132, 140, 150));
        SceneObject canopy = jet.CreateChild("canopy", new Vector3(0f, 0.6f, 4.5f));
        ShapeRenderer.Add(canopy, Shape.Sphere, new Vector3(1.6f, 1.2f, 3f), new Rgba(60, 110, 150));
        return jet;
    }

    private static SceneObject Tower(SceneObject row, Vector3 at)
    {
        SceneObject tower = Piece(row, "control tower", at, new Vector3(9f, 30f, 9f));
        SceneObject shaft = tower.CreateChild("shaft", new Vector3(0f, -3f, 0f));
        ShapeRenderer.Add(shaft, Shape.Cylinder, new Vector3(4.5f, 24f, 4.5f), new Rgba(214, 212, 204));
        SceneObject cab = tower.CreateChild("cab", new Vector3(0f, 11f, 0f));
        ShapeRenderer.Add(cab, Shape.Box, new Vector3(9f, 5f, 9f), new Rgba(70, 130, 170));
        SceneObject cap = tower.CreateChild("cap", new Vector3(0f, 14f, 0f));
        ShapeRenderer.Add(cap, Shape.Box, new Vector3(10f, 1f, 10f), new Rgba(180, 60, 50));
        return tower;
    }

    private static SceneObject FuelTanks(SceneObject row, Vector3 at)
    {
        SceneObject tanks = Piece(row, "fuel tanks", at, new Vector3(22f, 9f, 10f));
        for (int k = 0; k < 2; k++)
        {
            SceneObject tank = tanks.CreateChild("tank", new Vector3(k == 0 ? -5.5f : 5.5f, 0f, 0f));
            ShapeRenderer.Add(tank, Shape.Cylinder, new Vector3(9.5f, 9f, 9.5f), new Rgba(226, 222, 210));
            SceneObject band = tank.CreateChild("band", new Vector3(0f, 2.5f, 0f));
            ShapeRenderer.Add(band, Shape.Cylinder, new Vector3(9.7f, 1f, 9.7f), new Rgba(196, 70, 54));
        }
        return tanks;
    }

    private static SceneObject Radar(SceneObject row, Vector3 at)
    {
        SceneObject radar = Piece(row, "radar", at, new Vector3(10f, 14f, 10f));
        SceneObject hut = radar.CreateChild("hut", new Vector3(0f, -3.5f, 0f));
        ShapeRenderer.Add(hut, Shape.Box, new Vector3(8f, 7f, 8f), new Rgba(120, 128, 110));
        SceneObject mast = radar.CreateChild("mast", new Vector3(0f, 2.5f, 0f));
        ShapeRenderer.Add(mast, Shape.Cylinder, new Vector3(1f, 5f, 1f), new Rgba(90, 94, 98));
        SceneObject dish = radar.CreateChild("dish", new Vector3(0f, 5.5f, 0f));
        ShapeRenderer.Add(dish, Shape.Box, new Vector3(9f, 3.5f, 0.6f), new Rgba(220, 224, 228));
        dish.AddComponent<Spin>().degreesPerSecond = 90f;
        return radar;
    }

    /// <summary>The ground launcher, in front of the first row; returns its barrel's tip.</summary>
    public static (SceneObject Tank, Transform Outlet) BuildLauncher(SceneObject parent) =>
        MissionPrefabs.Launcher(parent, new Vector3(0f, 2f, -42f), new Rgba(82, 92, 64), new Rgba(96, 108, 76));
}
