using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The carrier mission, the last: its manager, the fleet of each wave (three carriers, one zone
/// each), the aim points and their tap planes, the spawners, the launcher on the escort, and the
/// screens of every mission.
/// </summary>
public static class CarrierScene
{
    public const string Name = "demo2dscene4";

    public const float SpawnHeight = 200f;

    private static Vector3[] At(params float[] xs) => WavePlan.Row(SpawnHeight, xs);

    public static readonly MissionPlan Plan = new()
    {
        Title = "Carrier Group Defence",
        HowTo = "Tap a missile to meet it; when the lead carrier falls, the fight moves to the next.",
        LostTitle = "Fleet lost",
        WonTitle = "Fleet saved",
        CarrierMissiles = true,
        EnemyRadius = 1.8f,
        InterceptorSpeed = 7000f,
        BlastRadius = 6f,
        FireInterval = 0.2f,
        Waves = new WavePlan[]
        {
            new(1500f, new[] { 0.75f, 1.1f, 1.45f, 9f }, At(-120f, -40f, 30f, 110f)),
            new(1750f, new[] { 0.68f, 0.98f, 1.28f, 9f }, At(-150f, -80f, 0f, 70f, 140f)),
            new(2000f, new[] { 0.56f, 0.84f, 1.08f, 9f }, At(-170f, -100f, -30f, 40f, 110f, 170f)),
            new(2150f, new[] { 0.52f, 0.75f, 0.97f, 9f }, At(-180f, -120f, -60f, 0f, 60f, 120f, 180f)),
            new(2150f, new[] { 0.5f, 0.72f, 0.95f, 9f }, At(-190f, -140f, -80f, -20f, 40f, 100f, 160f, 200f)),
        },
    };

    public static void Build(Scene scene)
    {
        SceneObject managerObject = scene.Create("GameManager");
        var gm = managerObject.AddComponent<GameManagersScene3>();

        CarrierWorld.BuildCamera(scene);
        CarrierWorld.BuildSea(scene);

        var (groups, points) = CarrierWorld.BuildAimPoints(scene);
        (gm.midpoints0, gm.midpoints1, gm.midpoints2) = (groups[0], groups[1], groups[2]);
        gm.midPointsArray = points.SelectMany(p => p).ToArray();

        SceneObject gunShot = CarrierWorld.GunShot(scene);
        CarrierWorld.BuildDroneSpawner(scene);
        SceneObject fleets = scene.Create("Fleet");
        var waves = new SceneObject[5];
        for (int w = 0; w < 5; w++)
        {
            waves[w] = fleets.CreateChild($"cityWave{w + 1}");
            CarrierWorld.BuildFleet(waves[w], points, gunShot, seed: 6301 + w);
            waves[w].SetActive(false);
        }
        (gm.cityWave1, gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5) = (waves[0], waves[1], waves[2], waves[3], waves[4]);

        SceneObject canvas = MissionScene.BuildScreens(scene, gm, Plan);
        MissionScene.BuildSpawners(scene, scene.Create("Spawners"), gm, Plan);

        SceneObject control = scene.Create("myControl");
        var (tank, outlet) = CarrierWorld.BuildEscort(scene, control);
        var launcher = MissionScene.BuildControl<TankMover2D3, MoverMissileHero>(scene, gm, control, tank, outlet, Plan);
        launcher.GM = gm;
        launcher.layerMask = Layers.Mask(CarrierWorld.AimPlaneLayer);
        MissionScene.BuildLoadingScreen(canvas, gm);
    }
}
