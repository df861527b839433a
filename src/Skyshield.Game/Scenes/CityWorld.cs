using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The city the first chapter defends: a skyline in five depth rows (one zone each, the nearest
/// first), the ground and the harbour in front, the launcher, the sky and an orthographic camera
/// that looks straight along the depth axis, so a tap's x and y are world x and y.
/// </summary>
public static class CityWorld
{
    public const float ViewHalfHeight = 60f;
    public static readonly Vector3 CameraPosition = new(0f, 45f, -80f);
    public static readonly float[] ZoneDepths = { 0f, 100f, 200f, 300f, 400f };

    private static readonly Rgba[][] Palettes =
    {
        new Rgba[] { new(196, 160, 120), new(170, 178, 186), new(214, 200, 170), new(150, 120, 100) },
        new Rgba[] { new(120, 140, 170), new(180, 186, 196), new(160, 130, 110), new(200, 196, 186) },
        new Rgba[] { new(110, 130, 160), new(150, 160, 176), new(176, 170, 160), new(96, 110, 140) },
        new Rgba[] { new(120, 136, 160), new(140, 150, 170), new(110, 124, 150), new(160, 166, 180) },
        new Rgba[] { new(124, 140, 166), new(136, 150, 176), new(118, 132, 160), new(146, 158, 184) },
    };

    public static SceneObject BuildCamera(Scene scene)
    {
        SceneObject cam = scene.Create("Main Camera", CameraPosition);
        cam.Tag = RenderWorld.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = ViewHalfHeight;
        camera.NearClip = 0.1f;
        camera.FarClip = 3000f;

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
        SceneObject quay = scene.Create("Quay", new Vector3(0f, -3.5f, -52f));
        ShapeRenderer.Add(quay, Shape.Box, new Vector3(900f, 7f, 4f), new Rgba(150, 146, 136));
        SceneObject water = scene.Create("Water", new Vector3(0f, -22f, -62f));
        ShapeRenderer.Add(water, Shape.Box, new Vector3(900f, 30f, 16f), new Rgba(40, 92, 132));
    }

    /// <summary>Five rows of blocks; each block is tagged with its row's zone, "z0" nearest.</summary>
    public static SceneObject[] BuildSkyline(Scene scene, SceneObject parent)
    {
        var rows = new SceneObject[ZoneDepths.Length];
        var random = new Random(7031);
        for (int row = 0; row < rows.Length; row++)
        {
            rows[row] = parent.CreateChild($"zone{row}");
            float z = ZoneDepths[row];
            float minH = 6f + row * 6.5f, maxH = 16f + row * 8.5f;
            float x = -118f + random.NextSingle() * 8f;
            int n = 0;
            while (x < 118f)
            {
                float w = 7f + random.NextSingle() * 9f;
                float h = minH + random.NextSingle() * (maxH - minH);
                float d = 8f + random.NextSingle() * 8f;
                Rgba color = Palettes[row][random.Next(Palettes[row].Length)];
                SceneObject block = rows[row].CreateChild($"block{row}_{n++}", new Vector3(x + w / 2f, h / 2f, z));
                block.Tag = "z" + row;
                // Turned blocks show two lit sides even to a camera that looks straight on.
                block.Transform.LocalRotation = Geometry.Euler(0f, random.Next(3) switch { 0 => 0f, 1 => 30f, _ => -38f }, 0f);
                ShapeRenderer.Add(block, Shape.Box, new Vector3(w, h, d), color);
                AddRoof(block, random, w, h, d, color);
                x += w + 1.5f + random.NextSingle() * 6f;
            }
        }
        return rows;
    }

    private static void AddRoof(SceneObject block, Random random, float w, float h, float d, Rgba color)
    {
        int kind = random.Next(6);
        var darker = new Rgba((byte)(color.R * 0.7f), (byte)(color.G * 0.7f), (byte)(color.B * 0.7f));
        if (kind == 0)
        {
            SceneObject spire = block.CreateChild("spire", new Vector3(0f, 0.5f + 0.12f, 0f));
            spire.Transform.LocalScale = new Vector3(1f / w, 1f / h, 1f / d);
            ShapeRenderer.Add(spire, Shape.Cone, new Vector3(w * 0.5f, h * 0.25f, w * 0.5f), darker);
        }
        else if (kind == 1)
        {
            SceneObject dome = block.CreateChild("dome", new Vector3(0f, 0.5f, 0f));
            dome.Transform.LocalScale = new Vector3(1f / w, 1f / h, 1f / d);
            ShapeRenderer.Add(dome, Shape.Sphere, new Vector3(w * 0.7f, w * 0.7f, w * 0.7f), darker);
        }
        else if (kind == 2)
        {
            SceneObject tower = block.CreateChild("tower", new Vector3(0.2f, 0.5f + 0.1f, 0f));
            tower.Transform.LocalScale = new Vector3(1f / w, 1f / h, 1f / d);
            ShapeRenderer.Add(tower, Shape.Cylinder, new Vector3(w * 0.25f, h * 0.2f, w * 0.25f), darker);
        }
    }

    /// <summary>The ground launcher the interceptors leave from, tagged "tank".</summary>
    public static SceneObject BuildLauncher(Scene scene)
    {
        SceneObject tank = scene.Create("Launcher", new Vector3(0f, 2f, -30f));
        tank.Tag = "tank";
        ShapeRenderer.Add(tank, Shape.Box, new Vector3(16f, 4f, 9f), new Rgba(72, 84, 60));
        SceneObject turret = tank.CreateChild("turret", new Vector3(0f, 3.2f, 0f));
        ShapeRenderer.Add(turret, Shape.Cylinder, new Vector3(7f, 3f, 7f), new Rgba(86, 100, 72));
        SceneObject barrel = turret.CreateChild("barrel", new Vector3(0f, 4f, 0f));
        barrel.Transform.LocalRotation = Geometry.Euler(0f, 0f, -20f);
        ShapeRenderer.Add(barrel, Shape.Cylinder, new Vector3(1.6f, 9f, 1.6f), new Rgba(60, 66, 56));
        SceneObject outlet = barrel.CreateChild("outlet", new Vector3(0f, 4.5f, 0f));
        _ = outlet;
        return tank;
    }
}
