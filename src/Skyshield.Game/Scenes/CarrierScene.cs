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

    /// <summary>
    /// Spawn points over the given deck pieces of the lead carrier (0 island, 1 radar, 2 to 4 jets,
    /// 5 and 6 guns) and at its depth: a missile left without an aim point (a fallen landmark takes
    /// its point for the rest of the mission) still dives on the lead carrier, not into the sea
    /// before it. The spawner never draws the last point; the centre closes the list.
    /// </summary>
    private static Vector3[] Over(params int[] pieces) =>
        pieces.Select(CarrierWorld.LeadPieceX).Append(0f)
            .Select(x => new Vector3(x, SpawnHeight, CarrierWorld.ZoneDepths[0])).ToArray();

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
            new(1400f, new[] { 0.8f, 1.16f, 1.52f, 9f }, Over(2, 3, 4, 0)),
            new(1600f, new[] { 0.75f, 1.08f, 1.4f, 9f }, Over(2, 3, 4, 0, 1)),
            new(1780f, new[] { 0.71f, 1.02f, 1.32f, 9f }, Over(5, 2, 3, 4, 0, 1)),
            new(2000f, new[] { 0.59f, 0.86f, 1.12f, 9f }, Over(5, 2, 3, 4, 0, 1, 6)),
            new(2250f, new[] { 0.53f, 0.78f, 1.03f, 9f }, Over(5, 2, 3, 4, 0, 1, 6)),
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
