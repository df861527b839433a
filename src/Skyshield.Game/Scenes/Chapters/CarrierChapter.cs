using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Scenes;

/// <summary>
/// Chapter 3, the carriers, the last: three carriers in depth, one zone each, on open sea. The
/// interceptor knows a fourth flight plane and the enemy missile seven zone tags.
/// </summary>
public static class CarrierChapter
{
    public const string Name = "demo2dscene4";

    public const float SpawnHeight = 200f;

    /// <summary>The lead carrier's depth, where every spawn point lies.</summary>
    private const float LeadDepth = 50f;

    /// <summary>
    /// Spawn points over the given deck pieces of the lead carrier (0 island, 1 radar, 2 to 4 jets,
    /// 5 and 6 guns) and at its depth: a missile left without an aim point (a fallen landmark takes
    /// its point for the rest of the mission) still dives on the lead carrier, not into the sea
    /// before it. The spawner never draws the last point; the centre closes the list.
    /// </summary>
    private static Vector3[] Over(params int[] pieces) =>
        pieces.Select(CarrierWorld.LeadPieceX).Append(0f)
            .Select(x => new Vector3(x, SpawnHeight, LeadDepth)).ToArray();

    public static readonly Chapter Record = new()
    {
        Number = 3,
        Scene = Name,
        Key = "carriers",
        Name = "Chapter 3: The Carriers",
        Sprite = Sprites.ChapterCarriers,
        Line = "A carrier group on open sea",
        Tip = "Tip: when the lead carrier falls, the fight moves to the next one. Keep the outer ships covered.",
        Pieces = "sections",
        Help = "Three carriers at sea. When the lead carrier falls, defend the next.",
        Title = "Carrier Group Defence",
        HowTo = "Tap a missile to meet it; when the lead carrier falls, the fight moves to the next.",
        LostTitle = "Fleet lost",
        WonTitle = "Fleet saved",
        MissionText = GameManagersScene3.CarrierMissionText,
        Zones = new ZoneRow[]
        {
            new("z0", LeadDepth, LeadDepth), new("z1", 250f, 250f), new("z2", 450f, 450f), new("z3", null, 650f),
            new("z4", null, null), new("z5", null, null), new("z6", null, null),
        },
        Aim = AimMode.Fleet,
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
        Manager = o => o.AddComponent<GameManagersScene3>(),
        World = new Fleet(),
    };

    /// <summary>The sea, the fleet of each wave with its deck guns and the recon drones, and the escort that carries the launcher.</summary>
    public sealed class Fleet : ChapterWorld
    {
        private SceneObject gunShot = null!;

        public override void BuildStage(Scene scene, MissionManager gm)
        {
            CarrierWorld.BuildCamera(scene);
            CarrierWorld.BuildSea(scene);
        }

        public override (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene, Chapter chapter) =>
            CarrierWorld.BuildAimPoints(scene);

        public override string RootName => "Fleet";

        public override void BeforeWaves(Scene scene)
        {
            gunShot = CarrierWorld.GunShot(scene);
            CarrierWorld.BuildDroneSpawner(scene);
        }

        public override void BuildWave(SceneObject parent, Chapter chapter, SceneObject[][] aimPoints, int wave) =>
            CarrierWorld.BuildFleet(parent, aimPoints, gunShot, seed: 6301 + wave);

        public override (SceneObject Tank, Transform Outlet) BuildLauncher(Scene scene, SceneObject control) =>
            CarrierWorld.BuildEscort(scene, control);
    }
}
