/*
 * Assembles the air-base mission in one pass through Build, which creates the objects and hands
 * references to them to a GameManagersScene2 component. Cameras, ground, bases and launcher come
 * from AirBaseWorld, while screens, spawners and controls come from MissionScene, driven by the
 * numbers in Plan. The order matters: aim points must exist before the bases that link to them,
 * the canvas before the layers placed on it, and the launcher's tank and outlet before its
 * controls.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The air-base mission: its manager, the base of each wave in seven zones, the aim points and
/// their tap planes, the spawners held under one group through the opening shot, the launcher,
/// and the screens of every mission.
/// </summary>
public static class AirBaseScene
{
    public const string Name = "demo2dscene2";

    public const float SpawnHeight = 185f;

    /// <summary>
    /// Passes the shared SpawnHeight along with the x positions, so a wave in the plan lists only
    /// where its missiles start from left to right.
    /// </summary>
    private static Vector3[] At(params float[] xs) => WavePlan.Row(SpawnHeight, xs);

    /// <summary>
    /// From wave to wave the leading number climbs from 1100 to 1950, the first three times shrink
    /// while the fourth stays 9, and one spawn point is added, from four up to eight.
    /// </summary>
    public static readonly MissionPlan Plan = new()
    {
        Title = "Air Base Defence",
        HowTo = "Tap a missile to meet it: the interceptor bursts where you tapped, at the first standing row.",
        LostTitle = "Air base lost",
        WonTitle = "Air base saved",
        EnemySceneNo = 2,
        EnemyRadius = 1.8f,
        InterceptorSpeed = 6500f,
        BlastRadius = 6.5f,
        FireInterval = 0.2f,
        Waves = new WavePlan[]
        {
            new(1100f, new[] { 1.0f, 1.4f, 1.8f, 9f }, At(-90f, -20f, 40f, 100f)),
            new(1500f, new[] { 0.9f, 1.22f, 1.6f, 9f }, At(-120f, -60f, 0f, 60f, 120f)),
            new(1550f, new[] { 0.74f, 1.0f, 1.3f, 9f }, At(-140f, -80f, -20f, 40f, 100f, 150f)),
            new(1800f, new[] { 0.6f, 0.84f, 1.08f, 9f }, At(-160f, -100f, -40f, 20f, 80f, 140f, 0f)),
            new(1950f, new[] { 0.58f, 0.83f, 1.07f, 9f }, At(-170f, -120f, -60f, 0f, 60f, 120f, 170f, -30f)),
        },
    };

    public static void Build(Scene scene)
    {
        SceneObject managerObject = scene.Create("GameManager");
        var gm = managerObject.AddComponent<GameManagersScene2>();

        var (main, action) = AirBaseWorld.BuildCameras(scene);
        (gm.main_Cam, gm.action_cam) = (main, action);
        AirBaseWorld.BuildGround(scene);

        // Fewer than seven groups would throw here, so the depths in AirBaseChapter.Record must
        // cover seven zones.
        var (groups, points) = AirBaseWorld.BuildAimPoints(scene);
        (gm.midpoints0, gm.midpoints1, gm.midpoints2, gm.midpoints3, gm.midpoints4, gm.midpoints5, gm.midpoints6) =
            (groups[0], groups[1], groups[2], groups[3], groups[4], groups[5], groups[6]);
        // Flattened zone by zone in order: with five points a zone, points[2][1] lands at index
        // 11.
        gm.midPointsArray = points.SelectMany(p => p).ToArray();

        SceneObject bases = scene.Create("AirBase");
        var waves = new SceneObject[5];
        // Five is tied to the cityWave fields below and to the five entries in Plan.Waves; change
        // them together.
        for (int w = 0; w < 5; w++)
        {
            waves[w] = bases.CreateChild($"cityWave{w + 1}");
            // A fixed seed per wave, 5113 to 5117, gives each base its own layout that repeats on
            // every load.
            AirBaseWorld.BuildBase(waves[w], points, seed: 5113 + w);
            waves[w].SetActive(false);
        }
        (gm.cityWave1, gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5) = (waves[0], waves[1], waves[2], waves[3], waves[4]);

        SceneObject canvas = MissionScene.BuildScreens(scene, gm, Plan);
        gm.allSpawners = scene.Create("Spawners");
        MissionScene.BuildSpawners(scene, gm.allSpawners, gm, Plan);

        SceneObject control = scene.Create("myControl");
        var (tank, outlet) = AirBaseWorld.BuildLauncher(control);
        var launcher = MissionScene.BuildControl<TankMover2Dscene2, MoverMissileScene2>(scene, gm, control, tank, outlet, Plan);
        launcher.GM = gm;
        launcher.layerMask = Layers.Mask(AirBaseWorld.AimPlaneLayer);

        // One second before the hand-over: the player is told what comes.
        gm.actionCamSprite = Layer(canvas, "actionCamSprite", active: false);
        UiText incoming = Label(gm.actionCamSprite, "Incoming", "Incoming!", Anchors.Center, new Vector2(0f, -90f), new Vector2(900f, 110f), 96f);
        incoming.Color = new Rgba(255, 120, 80);
        UiText hint = Label(gm.actionCamSprite, "IncomingHint", "Tap the missiles before they reach the hangars", Anchors.Center, new Vector2(0f, 0f), new Vector2(900f, 40f), 30f);
        // Both texts share one timing: 2.2 seconds held plus 0.8 fading makes 3 seconds.
        var fade = gm.actionCamSprite.AddComponent<FadeAfter>();
        fade.texts = new[] { incoming, hint };
        fade.holdSeconds = 2.2f;
        fade.fadeSeconds = 0.8f;

        MissionScene.BuildLoadingScreen(canvas, gm);
    }
}
