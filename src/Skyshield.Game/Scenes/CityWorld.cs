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
    public static float[] ZoneDepths => CityChapter.Record.Depths;

    /// <summary>Blocks per zone row, each over its own aim point.</summary>
    public const int BlocksPerZone = 10;
    public const float AimHeight = 3f;

    /// <summary>Where block i of a zone row stands, in x; every wave's city uses the same plan.</summary>
    public static float BlockX(int i) => -94.5f + i * 21f;

    public static SceneObject BuildCamera(Scene scene)
    {
        SceneObject cam = scene.Create("Main Camera", CameraPosition);
        cam.Tag = RenderWorld.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = ViewHalfHeight;
        camera.DesignAspect = MissionScene.FramingAspect;
        camera.NearClip = 0.1f;
        camera.FarClip = 3000f;
        cam.AddComponent<CameraShake>().shakeAmount = 0.9f;

        // Night over the city, the last of the dusk low behind the skyline: the threat's glowing
        // trails and the shots' cyan read against all of it, and the distant rows fade into the glow.
        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(6, 10, 30);
        look.SkyHorizon = new Rgba(40, 34, 86);
        look.HorizonGlow = new Rgba(210, 96, 80, 180);
        look.HorizonGlowHeight = 0.5f;
        look.FogColor = new Rgba(58, 42, 76);
        look.FogDensity = 0.0018f;
        look.LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.65f, 0.6f));
        look.Ambient = 0.4f;
        return cam;
    }

    public static void BuildGround(Scene scene)
    {
        SceneObject ground = scene.Create("Ground", new Vector3(0f, -15f, 230f));
        ShapeRenderer.Add(ground, Shape.Box, new Vector3(900f, 30f, 560f), new Rgba(30, 34, 34));
        // Missiles that miss end on the ground; the top face sits at height 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(900f, 30f, 560f);
        SceneObject quay = scene.Create("Quay", new Vector3(0f, -3.5f, -52f));
        ShapeRenderer.Add(quay, Shape.Box, new Vector3(900f, 7f, 4f), new Rgba(40, 38, 46));
        // The harbour's water reaches far below the quay: a portrait window sees much deeper down than the framing.
        SceneObject water = scene.Create("Water", new Vector3(0f, -207f, -62f));
        ShapeRenderer.Add(water, Shape.Box, new Vector3(900f, 400f, 16f), new Rgba(18, 30, 60));
        BuildHarbour(scene.Create("Harbour"));
    }

    // Lamps along the quay, each laid on the water as a streak of light, under the sky's glow.
    private static void BuildHarbour(SceneObject harbour)
    {
        const int lamps = 19;
        const float spacing = 24f;
        var first = new Vector3(-spacing * (lamps - 1) / 2f, 0.9f, -54.2f);
        SceneObject[] placed = Skyline.HarbourLamps(harbour, first, spacing, lamps, 1.3f);
        for (int i = 0; i < placed.Length; i++)
        {
            // Broken by the ripples: a few dashes, narrower and fainter further down.
            Vector3 at = placed[i].Transform.Position;
            for (int k = 0; k < 3; k++)
            {
                SceneObject streak = harbour.CreateChild("reflection", new Vector3(at.X, -8.6f - k * 2.2f, -70.2f));
                ShapeRenderer.Add(streak, Shape.Box, new Vector3(1.7f - k * 0.45f, 1.2f, 0.1f), new Rgba(255, 196, 120, (byte)(120 - k * 35))).Unlit = true;
            }
        }
        SceneObject glow = harbour.CreateChild("glow on the water", new Vector3(0f, -8.2f, -70.2f));
        ShapeRenderer.Add(glow, Shape.Box, new Vector3(900f, 2.4f, 0.1f), new Rgba(180, 90, 70, 45)).Unlit = true;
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
        Random lights = Skyline.Lights(seed);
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
                Rgba color = Skyline.BlockShade(random, row);
                float x = BlockX(i) + (random.NextSingle() - 0.5f) * 4f;
                SceneObject block = zone.CreateChild($"block{row}_{i}", new Vector3(x, h / 2f, z));
                block.Tag = CityChapter.Record.Zones[row].Tag;
                // Turned blocks show two lit sides even to a camera that looks straight on.
                block.Transform.LocalRotation = Geometry.Euler(0f, random.Next(3) switch { 0 => 0f, 1 => 30f, _ => -38f }, 0f);
                Skyline.Block(block, new Vector3(w, h, d), color, lights);
                block.AddComponent<BoxCollider>().Size = new Vector3(w, h, d);
                block.AddComponent<TargetPoint>().targetPoint = aimPoints[row][i];
                block.AddComponent<collisionOfCubeWithEnemyBullet>();
                if (i == landmark)
                    block.AddComponent<DestroyScript>().RelatedCityPoint = aimPoints[row][i];
                AddRoof(block, random, w, h, color);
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

    /// <summary>The ground launcher, in front of the first row; returns its barrel's tip.</summary>
    public static (SceneObject Tank, Transform Outlet) BuildLauncher(SceneObject parent) =>
        MissionPrefabs.Launcher(parent, new Vector3(0f, 2f, -30f), new Rgba(72, 84, 60), new Rgba(86, 100, 72));
}
