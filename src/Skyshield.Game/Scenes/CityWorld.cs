using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Player;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The city the first chapter defends: a skyline in five depth rows (one zone each, "z0"
/// nearest), the ground and the harbour in front, the sky, and an orthographic camera that looks
/// straight along the depth axis, so a tap's x and y are world x and y.
/// </summary>
public static class CityWorld
{
    public const float ViewHalfHeight = 60f;
    public static readonly Vector3 CameraPosition = new(0f, 45f, -80f);
    public static readonly float[] ZoneDepths = { 0f, 100f, 200f, 300f, 400f };

    /// <summary>Blocks per zone row, each over its own aim point.</summary>
    public const int BlocksPerZone = 10;
    public const float AimHeight = 3f;

    private static readonly Rgba[][] Palettes =
    {
        new Rgba[] { new(196, 160, 120), new(170, 178, 186), new(214, 200, 170), new(150, 120, 100) },
        new Rgba[] { new(120, 140, 170), new(180, 186, 196), new(160, 130, 110), new(200, 196, 186) },
        new Rgba[] { new(110, 130, 160), new(150, 160, 176), new(176, 170, 160), new(96, 110, 140) },
        new Rgba[] { new(120, 136, 160), new(140, 150, 170), new(110, 124, 150), new(160, 166, 180) },
        new Rgba[] { new(124, 140, 166), new(136, 150, 176), new(118, 132, 160), new(146, 158, 184) },
    };

    /// <summary>Where block i of a zone row stands, in x; every wave's city uses the same plan.</summary>
    public static float BlockX(int i) => -94.5f + i * 21f;

    public static SceneObject BuildCamera(Scene scene)
    {
        SceneObject cam = scene.Create("Main Camera", CameraPosition);
        cam.Tag = RenderWorld.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = ViewHalfHeight;
        camera.NearClip = 0.1f;
        camera.FarClip = 3000f;
        cam.AddComponent<CameraShake>().shakeAmount = 0.9f;

        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(34, 68, 138);
        look.SkyHorizon = new Rgba(232, 196, 164);
        look.FogColor = new Rgba(206, 192, 186);
        look.FogDensity = 0.0024f;
        look.LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.65f, 0.6f));
        look.Ambient = 0.42f;
        return cam;
    }

    public static void BuildGround(Scene scene)
    {
        SceneObject ground = scene.Create("Ground", new Vector3(0f, -15f, 230f));
        ShapeRenderer.Add(ground, Shape.Box, new Vector3(900f, 30f, 560f), new Rgba(92, 112, 70));
        // Missiles that miss end on the ground; the top face sits at height 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(900f, 30f, 560f);
        SceneObject quay = scene.Create("Quay", new Vector3(0f, -3.5f, -52f));
        ShapeRenderer.Add(quay, Shape.Box, new Vector3(900f, 7f, 4f), new Rgba(150, 146, 136));
        SceneObject water = scene.Create("Water", new Vector3(0f, -22f, -62f));
        ShapeRenderer.Add(water, Shape.Box, new Vector3(900f, 30f, 16f), new Rgba(40, 92, 132));
    }

    /// <summary>
    /// The aim points of each zone, one under every block of the plan, grouped per zone. Returns
    /// the groups (midpoints0..4) and every point, for the wave transition to bring back.
    /// </summary>
    public static (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene)
    {
        SceneObject holder = scene.Create("Midpoints");
        var groups = new SceneObject[ZoneDepths.Length];
        var points = new SceneObject[ZoneDepths.Length][];
        for (int zone = 0; zone < groups.Length; zone++)
        {
            groups[zone] = holder.CreateChild($"midpoints{zone}");
            points[zone] = new SceneObject[BlocksPerZone];
            for (int i = 0; i < BlocksPerZone; i++)
            {
                SceneObject p = groups[zone].CreateChild($"citypoint{zone}_{i}", new Vector3(BlockX(i), AimHeight, ZoneDepths[zone]));
                p.Tag = Missiles.EnemyMissile.AimPointTag;
                points[zone][i] = p;
            }
        }
        return (groups, points);
    }

    /// <summary>
    /// One wave's city: five rows of blocks, each tagged with its row's zone and linked to the
    /// aim point beneath it. The landmark of each row takes its aim point with it when it falls.
    /// </summary>
    public static SceneObject BuildCity(SceneObject parent, SceneObject[][] aimPoints, int seed)
    {
        var random = new Random(seed);
        // Windows draw from dice of their own, so dressing the blocks never moves them.
        var lights = new Random(seed ^ 0x5EED);
        for (int row = 0; row < ZoneDepths.Length; row++)
        {
            SceneObject zone = parent.CreateChild($"zone{row}");
            float z = ZoneDepths[row];
            float minH = 9f + row * 6f, maxH = 18f + row * 8f;
            int landmark = random.Next(BlocksPerZone);
            for (int i = 0; i < BlocksPerZone; i++)
            {
                float w = 9.5f + random.NextSingle() * 7f;
                float h = minH + random.NextSingle() * (maxH - minH);
                if (i == landmark)
                    h += 10f;
                float d = 10f + random.NextSingle() * 8f;
                Rgba color = Palettes[row][random.Next(Palettes[row].Length)];
                float x = BlockX(i) + (random.NextSingle() - 0.5f) * 4f;
                SceneObject block = zone.CreateChild($"block{row}_{i}", new Vector3(x, h / 2f, z));
                block.Tag = ZoneTags.All[row];
                // Turned blocks show two lit sides even to a camera that looks straight on.
                block.Transform.LocalRotation = Geometry.Euler(0f, random.Next(3) switch { 0 => 0f, 1 => 30f, _ => -38f }, 0f);
                ShapeRenderer.Add(block, Shape.Box, new Vector3(w, h, d), color);
                block.AddComponent<BoxCollider>().Size = new Vector3(w, h, d);
                block.AddComponent<TargetPoint>().targetPoint = aimPoints[row][i];
                block.AddComponent<collisionOfCubeWithEnemyBullet>();
                if (i == landmark)
                    block.AddComponent<DestroyScript>().RelatedCityPoint = aimPoints[row][i];
                AddRoof(block, random, w, h, color);
                AddWindows(block, lights, w, h, d);
            }
        }
        return parent;
    }

    private static void AddRoof(SceneObject block, Random random, float w, float h, Rgba color)
    {
        int kind = random.Next(5);
        var darker = new Rgba((byte)(color.R * 0.7f), (byte)(color.G * 0.7f), (byte)(color.B * 0.7f));
        if (kind == 0)
        {
            SceneObject spire = block.CreateChild("spire", new Vector3(0f, h * 0.5f + h * 0.12f, 0f));
            ShapeRenderer.Add(spire, Shape.Cone, new Vector3(w * 0.5f, h * 0.25f, w * 0.5f), darker);
        }
        else if (kind == 1)
        {
            SceneObject dome = block.CreateChild("dome", new Vector3(0f, h * 0.5f, 0f));
            ShapeRenderer.Add(dome, Shape.Sphere, new Vector3(w * 0.7f), darker);
        }
        else if (kind == 2)
        {
            SceneObject tower = block.CreateChild("tower", new Vector3(w * 0.2f, h * 0.5f + 2f, 0f));
            ShapeRenderer.Add(tower, Shape.Cylinder, new Vector3(w * 0.25f, 4f, w * 0.25f), darker);
        }
    }

    /// <summary>Rows of windows on the face towards the camera; a few are lit.</summary>
    private static void AddWindows(SceneObject block, Random random, float w, float h, float d)
    {
        int rows = Math.Min(6, (int)(h / 5f));
        for (int r = 0; r < rows; r++)
        {
            float y = -h / 2f + 3.5f + r * ((h - 5f) / Math.Max(1, rows));
            bool lit = random.Next(4) == 0;
            SceneObject band = block.CreateChild("windows", new Vector3(0f, y, -d / 2f - 0.06f));
            ShapeRenderer.Add(band, Shape.Box, new Vector3(w * 0.78f, 1.3f, 0.1f), lit ? new Rgba(255, 214, 140) : new Rgba(60, 70, 90));
        }
    }

    /// <summary>The ground launcher, in front of the first row; returns its barrel's tip.</summary>
    public static (SceneObject Tank, Transform Outlet) BuildLauncher(SceneObject parent) =>
        MissionPrefabs.Launcher(parent, new Vector3(0f, 2f, -30f), new Rgba(72, 84, 60), new Rgba(86, 100, 72));
}
