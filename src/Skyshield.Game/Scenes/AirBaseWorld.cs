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

        // Dusk: the sun just down behind the launcher's right shoulder, still lighting the fronts
        // of the rows warm and low, the sky deep blue overhead and glowing along the horizon.
        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(14, 20, 58);
        look.SkyHorizon = new Rgba(130, 84, 150);
        look.FogColor = new Rgba(132, 80, 78);
        look.FogDensity = 0.0005f;
        look.LightDirection = Vector3.Normalize(new Vector3(-0.75f, -0.3f, 0.6f));
        look.Ambient = 0.42f;
        BuildDuskSky(scene.Create("Dusk"));
        return (main, action);
    }

    // The last of the day along the horizon, beyond the end of the field.
    private static void BuildDuskSky(SceneObject dusk)
    {
        Glow.HorizonBands(dusk, CameraPosition, 3200f, 24000f, 2.5f, 12, new Rgba(255, 150, 40), new Rgba(200, 60, 50), 14);
        // Country past the field's end, out to the glow, so the land fades into the haze instead
        // of ending against the sky. Only seen: the field that missiles land on stays as it was.
        SceneObject land = dusk.CreateChild("far land", new Vector3(0f, -1f, 2000f));
        ShapeRenderer.Add(land, Shape.Box, new Vector3(24000f, 2f, 2000f), new Rgba(62, 66, 46));
    }

    public static void BuildGround(Scene scene)
    {
        SceneObject ground = scene.Create("Ground", new Vector3(0f, -15f, 300f));
        ShapeRenderer.Add(ground, Shape.Box, new Vector3(3000f, 30f, 1400f), new Rgba(62, 66, 46));
        // Missiles that miss end on the ground; its top sits at height 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 30f, 1400f);
        // The apron and the runway across the field, between the launcher and the first row.
        SceneObject apron = scene.Create("Apron", new Vector3(0f, 0.05f, -35f));
        ShapeRenderer.Add(apron, Shape.Box, new Vector3(900f, 0.1f, 40f), new Rgba(64, 62, 66));
        SceneObject runway = scene.Create("Runway", new Vector3(0f, 0.1f, 50f));
        ShapeRenderer.Add(runway, Shape.Box, new Vector3(1400f, 0.1f, 30f), new Rgba(38, 40, 46));
        for (int i = 0; i < 28; i++)
        {
            float x = -675f + i * 50f;
            SceneObject stripe = runway.CreateChild("stripe", new Vector3(x, 0.08f, 0f));
            ShapeRenderer.Add(stripe, Shape.Box, new Vector3(18f, 0.05f, 1.6f), new Rgba(196, 192, 178));
            SceneObject lamp = scene.Create("runway light", new Vector3(x + 25f, 0.8f, 50f + (i % 2 == 0 ? 16f : -16f)));
            ShapeRenderer.Add(lamp, Shape.Sphere, new Vector3(1.4f), RunwayLight).Unlit = true;
        }
        BuildFieldLights(scene.Create("Field Lights"));
    }

    private static readonly Rgba RunwayLight = new(255, 226, 150);

    // Both edges of the runway lit every 25 units and blue lights along the apron's edge: only seen, never struck.
    private static void BuildFieldLights(SceneObject lights)
    {
        for (int i = 0; i < 28; i++)
        {
            float x = -675f + i * 50f;
            // The runway's own lights stand on alternate edges; these fill in the rest.
            Glow.Lamp(lights, "runway edge light", new Vector3(x + 25f, 0.8f, 50f + (i % 2 == 0 ? -16f : 16f)), 1.4f, RunwayLight);
            Glow.Lamp(lights, "runway edge light", new Vector3(x, 0.8f, 34f), 1.4f, RunwayLight);
            Glow.Lamp(lights, "runway edge light", new Vector3(x, 0.8f, 66f), 1.4f, RunwayLight);
        }
        for (int i = 0; i < 31; i++)
            Glow.Lamp(lights, "apron light", new Vector3(-450f + i * 30f, 0.6f, -14.5f), 1.2f, new Rgba(90, 150, 255));
    }

    /// <summary>The aim points, one under every piece, and the tap plane of each zone.</summary>
    public static (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene) =>
        MissionScene.BuildAimPoints(scene, ZoneDepths, PiecesPerZone, (zone, i) => new Vector3(PieceX(zone, i), AimHeight, ZoneDepths[zone]));

    /// <summary>One wave's base: the seven rows of pieces, each tagged with its zone and linked to the aim point beneath it.</summary>
    public static void BuildBase(SceneObject parent, SceneObject[][] aimPoints, int seed)
    {
        var random = new Random(seed);
        // Its own dice for the lit windows and doors, so dressing the base never moves a piece.
        Random lights = Skyline.Lights(seed);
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
                    0 => Hangar(row, at, random, lights),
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

    // Hangar light: the warm of work lamps behind the glass and through an open door.
    private static readonly Rgba HangarLight = new(255, 200, 120);

    private static SceneObject Hangar(SceneObject row, Vector3 at, Random random, Random lights)
    {
        float w = 26f + random.NextSingle() * 8f;
        SceneObject hangar = Piece(row, "hangar", at, new Vector3(w, 14f, 20f));
        var wall = new Rgba(168, 134, 108);
        ShapeRenderer.Add(hangar, Shape.Box, new Vector3(w, 9f, 20f), wall);
        // A band of high windows under the roof, round all four walls, standing a hair proud of them.
        SceneObject band = hangar.CreateChild("windows", new Vector3(0f, 2.6f, 0f));
        ShapeRenderer.Add(band, Shape.Box, new Vector3(w + 0.1f, 2.4f, 20.1f), wall).Windows = HangarWindows(w, lights);
        SceneObject roof = hangar.CreateChild("roof", new Vector3(0f, 4.5f, 0f));
        roof.Transform.LocalRotation = Geometry.Euler(0f, 0f, 90f);
        ShapeRenderer.Add(roof, Shape.Cylinder, new Vector3(9f, w, 20f), new Rgba(120, 106, 102));
        SceneObject door = hangar.CreateChild("door", new Vector3(0f, -1.5f, -10.05f));
        // Every other door or so stands open on the lit hall inside.
        bool open = lights.Next(2) == 0;
        ShapeRenderer.Add(door, Shape.Box, new Vector3(w * 0.6f, 6f, 0.1f), open ? HangarLight : new Rgba(44, 44, 50)).Unlit = open;
        Glow.Lamp(hangar, "door lamp", new Vector3(0f, 3.4f, -10.4f), 0.6f, HangarLight);
        return hangar;
    }

    // Most of the band's panes lit, the ends' a little less often.
    private static Facade HangarWindows(float w, Random lights)
    {
        var windows = new Facade
        {
            Floors = 1,
            Columns = Math.Clamp((int)MathF.Round(w / 4f), 1, Facade.MaxColumns),
            EndColumns = 5,
            Lit = HangarLight,
            Dark = new Rgba(44, 46, 58),
            PaneWidth = 0.6f,
            PaneHeight = 0.6f,
        };
        for (int c = 0; c < windows.Columns; c++)
            windows.SetLit(0, c, end: false, lights.Next(4) != 0);
        for (int c = 0; c < windows.EndColumns; c++)
            windows.SetLit(0, c, end: true, lights.Next(3) != 0);
        return windows;
    }

    private static SceneObject Jet(SceneObject row, Vector3 at, Random random)
    {
        SceneObject jet = Piece(row, "jet", at, new Vector3(18f, 5f, 16f));
        jet.Transform.LocalRotation = Geometry.Euler(0f, random.Next(2) == 0 ? 25f : -30f, 0f);
        // Pale against the darkening field.
        var grey = new Rgba(188, 190, 196);
        SceneObject body = jet.CreateChild("fuselage", new Vector3(0f, -0.5f, 0f));
        body.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(body, Shape.Cylinder, new Vector3(2.4f, 16f, 2.4f), grey);
        SceneObject nose = jet.CreateChild("nose", new Vector3(0f, -0.5f, 9.4f));
        nose.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
        ShapeRenderer.Add(nose, Shape.Cone, new Vector3(2.4f, 3f, 2.4f), grey);
        SceneObject wings = jet.CreateChild("wings", new Vector3(0f, -0.6f, -1f));
        ShapeRenderer.Add(wings, Shape.Box, new Vector3(17f, 0.4f, 5f), new Rgba(170, 174, 182));
        SceneObject tail = jet.CreateChild("tail", new Vector3(0f, 1.4f, -6.5f));
        ShapeRenderer.Add(tail, Shape.Box, new Vector3(0.4f, 3.6f, 3f), new Rgba(170, 174, 182));
        SceneObject canopy = jet.CreateChild("canopy", new Vector3(0f, 0.6f, 4.5f));
        ShapeRenderer.Add(canopy, Shape.Sphere, new Vector3(1.6f, 1.2f, 3f), new Rgba(60, 110, 150));
        // Navigation lights: red on the left wingtip, green on the right, white on the tail.
        Glow.NavigationLights(wings, 8.6f);
        Glow.Lamp(tail, "tail light", new Vector3(0f, 1.9f, -1.4f), 0.5f, new Rgba(255, 250, 240));
        return jet;
    }

    private static SceneObject Tower(SceneObject row, Vector3 at)
    {
        SceneObject tower = Piece(row, "control tower", at, new Vector3(9f, 30f, 9f));
        SceneObject shaft = tower.CreateChild("shaft", new Vector3(0f, -3f, 0f));
        ShapeRenderer.Add(shaft, Shape.Cylinder, new Vector3(4.5f, 24f, 4.5f), new Rgba(176, 164, 150));
        SceneObject cab = tower.CreateChild("cab", new Vector3(0f, 11f, 0f));
        // The cab's glass all round, lit from within.
        ShapeRenderer.Add(cab, Shape.Box, new Vector3(9f, 5f, 9f), new Rgba(56, 70, 86)).Windows = Skyline.AllLit(1, 3, 3, new Rgba(200, 240, 220), 0.8f, 0.6f);
        SceneObject cap = tower.CreateChild("cap", new Vector3(0f, 14f, 0f));
        ShapeRenderer.Add(cap, Shape.Box, new Vector3(10f, 1f, 10f), new Rgba(150, 52, 46));
        Glow.Lamp(tower, "beacon", new Vector3(0f, 15.2f, 0f), 0.8f, new Rgba(255, 50, 40));
        return tower;
    }

    private static SceneObject FuelTanks(SceneObject row, Vector3 at)
    {
        SceneObject tanks = Piece(row, "fuel tanks", at, new Vector3(22f, 9f, 10f));
        for (int k = 0; k < 2; k++)
        {
            SceneObject tank = tanks.CreateChild("tank", new Vector3(k == 0 ? -5.5f : 5.5f, 0f, 0f));
            ShapeRenderer.Add(tank, Shape.Cylinder, new Vector3(9.5f, 9f, 9.5f), new Rgba(204, 192, 174));
            SceneObject band = tank.CreateChild("band", new Vector3(0f, 2.5f, 0f));
            ShapeRenderer.Add(band, Shape.Cylinder, new Vector3(9.7f, 1f, 9.7f), new Rgba(176, 62, 48));
        }
        return tanks;
    }

    private static SceneObject Radar(SceneObject row, Vector3 at)
    {
        SceneObject radar = Piece(row, "radar", at, new Vector3(10f, 14f, 10f));
        SceneObject hut = radar.CreateChild("hut", new Vector3(0f, -3.5f, 0f));
        ShapeRenderer.Add(hut, Shape.Box, new Vector3(8f, 7f, 8f), new Rgba(112, 110, 96));
        SceneObject mast = radar.CreateChild("mast", new Vector3(0f, 2.5f, 0f));
        ShapeRenderer.Add(mast, Shape.Cylinder, new Vector3(1f, 5f, 1f), new Rgba(90, 94, 98));
        SceneObject dish = radar.CreateChild("dish", new Vector3(0f, 5.5f, 0f));
        ShapeRenderer.Add(dish, Shape.Box, new Vector3(9f, 3.5f, 0.6f), new Rgba(200, 200, 200));
        dish.AddComponent<Spin>().degreesPerSecond = 90f;
        return radar;
    }

    /// <summary>The ground launcher, in front of the first row; returns its barrel's tip.</summary>
    public static (SceneObject Tank, Transform Outlet) BuildLauncher(SceneObject parent) =>
        MissionPrefabs.Launcher(parent, new Vector3(0f, 2f, -42f), new Rgba(82, 92, 64), new Rgba(96, 108, 76));
}
