/*
 * Fills a scene with a dusk harbour in one pass: camera and sky first, then ground, water and
 * quay, then four rows of city blocks. After that it builds two templates, a tracer and the burst
 * it refers to, and hands the tracer to the flak component. The one seed drives the block layout,
 * the lights and the flak.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The world behind the splash and the menu: a city at dusk by the water, seen from the harbour
/// by a slowly drifting camera, with interceptors now and then rising over it. Only scenery: no
/// tags, no colliders, nothing the missions look for.
/// </summary>
public static class MenuBackdrop
{
    public static void Build(Scene scene, int seed)
    {
        SceneObject cam = scene.Create("Backdrop Camera", new Vector3(0f, 34f, -150f));
        cam.Tag = RenderWorld.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.DesignAspect = MissionScene.FramingAspect;
        camera.NearClip = 1f;
        camera.FarClip = 2500f;
        var drift = cam.AddComponent<BackdropDrift>();
        drift.lookAt = new Vector3(0f, 30f, 220f);

        var look = scene.Create("Look").AddComponent<SceneLook>();
        look.SkyTop = new Rgba(14, 22, 58);
        look.SkyHorizon = new Rgba(226, 128, 92);
        look.FogColor = new Rgba(150, 92, 100);
        look.FogDensity = 0.0012f;
        look.LightDirection = Vector3.Normalize(new Vector3(-0.6f, -0.35f, 0.7f));
        look.Ambient = 0.5f;

        // The slabs are placed by their centres, so the ground's top lies at y = 0 and the water's
        // at -1. They meet at z = 40, and the quay, spanning z 39 to 45 with its top at 1, covers
        // that seam.
        SceneObject ground = scene.Create("Ground", new Vector3(0f, -5f, 400f));
        ShapeRenderer.Add(ground, Shape.Box, new Vector3(2400f, 10f, 720f), new Rgba(46, 52, 44));
        SceneObject water = scene.Create("Water", new Vector3(0f, -6f, -40f));
        ShapeRenderer.Add(water, Shape.Box, new Vector3(2400f, 10f, 160f), new Rgba(44, 70, 110));
        SceneObject quay = scene.Create("Quay", new Vector3(0f, -1f, 42f));
        ShapeRenderer.Add(quay, Shape.Box, new Vector3(2400f, 4f, 6f), new Rgba(90, 86, 84));
        Skyline.HarbourLamps(scene.Create("Harbour"), new Vector3(-460f, 2.5f, 40f), 40f, 24, 1.6f);

        // The order of draws from this generator decides the city: adding, removing or moving one
        // below changes every later block for the same seed.
        var random = new Random(seed);
        Random lights = Skyline.Lights(seed);
        SceneObject skyline = scene.Create("Skyline");
        for (int row = 0; row < 4; row++)
        {
            float z = 90f + row * 90f;
            int blocks = 18 + row * 4;
            float span = 360f + row * 150f;
            for (int i = 0; i < blocks; i++)
            {
                float w = 12f + random.NextSingle() * 10f;
                // Farther rows are taller so that they show above the nearer ones: 16 to 42 in row
                // 0, 46 to 114 in row 3.
                float h = 16f + row * 10f + random.NextSingle() * (26f + row * 14f);
                // Centres each block in its equal share of the span, then shifts it by up to 3
                // either way. Row 0 has shares of 20, so its first block lies near x = -170.
                float x = -span / 2f + (i + 0.5f) * span / blocks + (random.NextSingle() - 0.5f) * 6f;
                Rgba color = Skyline.BlockShade(random, row);
                // Half the height as y stands the block on the ground's top at 0.
                SceneObject block = skyline.CreateChild("block", new Vector3(x, h / 2f, z + random.NextSingle() * 20f));
                Skyline.Block(block, new Vector3(w, h, 14f), color, lights);
            }
        }

        SceneObject tracer = scene.CreateTemplate("backdrop tracer");
        ShapeRenderer.Add(tracer, Shape.Sphere, new Vector3(1.6f), new Rgba(255, 236, 190)).Unlit = true;
        var trail = tracer.AddComponent<Trail>();
        trail.Lifetime = 1.1f;
        trail.Width = 1.2f;
        trail.Color = new Rgba(255, 220, 170, 170);
        var rise = tracer.AddComponent<BackdropRise>();
        SceneObject burst = scene.CreateTemplate("backdrop burst");
        var fire = burst.AddComponent<Fireball>();
        fire.Duration = 0.9f;
        fire.StartRadius = 2f;
        fire.EndRadius = 12f;
        fire.Color = MissionPrefabs.Fire;
        // Slightly longer than the fireball's 0.9 seconds, so the fire finishes before its object
        // goes.
        burst.AddComponent<DestroyAfter>().Seconds = 1f;
        rise.burst = burst;

        var flak = scene.Create("Backdrop Flak").AddComponent<BackdropFlak>();
        flak.tracer = tracer;
        flak.seed = seed;
    }
}
