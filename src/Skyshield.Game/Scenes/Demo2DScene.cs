using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The city mission: its manager, the city of each wave in five zones, the aim points, the
/// spawners (the first one teaches), the launcher, the templates, and the five screens.
/// </summary>
public static class Demo2DScene
{
    public const string Name = "Demo2D";

    public const float SpawnHeight = 112f;
    public const int TutorialShots = 3;

    private static Vector3[] At(params float[] xs) => WavePlan.Row(SpawnHeight, xs);

    /// <summary>
    /// Spawn points over the given blocks of the front row, in its plane: a missile left without an
    /// aim point (a fallen landmark takes its point for the rest of the mission) still falls on the
    /// row, not in a gap. The spawner never draws the last point; the centre closes the list.
    /// </summary>
    private static Vector3[] Over(params int[] blocks) => At(blocks.Select(CityWorld.BlockX).Append(0f).ToArray());

    public static readonly MissionPlan Plan = new()
    {
        Title = "City Defence",
        HowTo = "Tap the sky to launch an interceptor: it bursts where you tapped.",
        LostTitle = "City lost",
        WonTitle = "City saved",
        // Quick interceptors with a tight burst: a careful aim pays, a hasty one misses.
        InterceptorSpeed = 6000f,
        BlastRadius = 4.5f,
        Waves = new WavePlan[]
        {
            new(560f, new[] { 1.5f, 1.9f, 2.3f, 9f }, At(-50f, 10f, 60f, -20f)),
            // Faster missiles from a fourth point; a fuller magazine eases the step from the tutorial.
            new(760f, new[] { 1.6f, 2.0f, 2.4f, 9f }, Over(1, 4, 6, 8)) { ShotsPerMissile = 1.8f },
            new(950f, new[] { 1.0f, 1.35f, 1.7f, 9f }, Over(0, 2, 4, 6, 8)),
            new(1100f, new[] { 0.86f, 1.16f, 1.48f, 9f }, Over(1, 3, 4, 6, 8, 9)),
            new(1330f, new[] { 0.65f, 0.91f, 1.19f, 9f }, Over(0, 2, 3, 4, 5, 7, 8, 9)),
        },
    };

    public static void Build(Scene scene)
    {
        SceneObject managerObject = scene.Create("GameManager");
        var gm = managerObject.AddComponent<GameManagers>();
        gm.currentLevel = 0;

        CityWorld.BuildCamera(scene);
        CityWorld.BuildGround(scene);

        var (groups, points) = CityWorld.BuildAimPoints(scene);
        (gm.midpoints0, gm.midpoints1, gm.midpoints2, gm.midpoints3, gm.midpoints4) = (groups[0], groups[1], groups[2], groups[3], groups[4]);
        gm.midPointsArray = points.SelectMany(p => p).ToArray();

        SceneObject cities = scene.Create("City");
        var cityWaves = new SceneObject[5];
        for (int w = 0; w < 5; w++)
        {
            cityWaves[w] = cities.CreateChild($"cityWave{w + 1}");
            CityWorld.BuildCity(cityWaves[w], points, seed: 7031 + w);
            cityWaves[w].SetActive(false);
        }
        (gm.cityWave1, gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5) = (cityWaves[0], cityWaves[1], cityWaves[2], cityWaves[3], cityWaves[4]);

        SceneObject canvas = MissionScene.BuildScreens(scene, gm, Plan);
        Spawner first = MissionScene.BuildSpawners(scene, scene.Create("Spawners"), gm, Plan)[0];
        first.isVeryFirstSpawnerOfGame = true;
        first.tryShotsForTutorial = TutorialShots;
        AddGuides(canvas, first, Plan.Waves[0], points[0][3].Transform.Position);

        SceneObject control = scene.Create("myControl");
        var (tank, outlet) = CityWorld.BuildLauncher(control);
        MissionScene.BuildControl<TankMover2D, MoverMissile>(scene, gm, control, tank, outlet, Plan).GM = gm;
        MissionScene.BuildLoadingScreen(canvas, gm);
    }

    /// <summary>
    /// One guide per spawn point, first placed where that point's tutorial missile is expected when
    /// the game freezes (two seconds into its flight towards the fourth aim point): a ring round the
    /// missile with a hint beside it (see <see cref="TutorialGuide"/>). All are named "Guide".
    /// </summary>
    private static void AddGuides(SceneObject canvas, Spawner spawner, WavePlan wave, Vector3 aim)
    {
        SceneObject guides = Layer(canvas, "Guides");
        float unitsPerSecond = wave.Speed * 0.02f;
        foreach (Vector3 start in wave.Spawns)
        {
            Vector3 at = start + Vector3.Normalize(aim - start) * unitsPerSecond * 2f;
            var button = Spawner.GuideButton(guides, "Guide", "Tap the missile", spawner, Anchors.TopLeft, ToReference(at));
            TutorialGuide.Dress(button, ToReference(at));
            spawner.tutorialGuaidButtons.Add(button.Object);
        }
    }

    /// <summary>A world point on the city's straight orthographic view, in reference pixels from the top left.</summary>
    public static Vector2 ToReference(Vector3 world)
    {
        float pixelsPerUnit = UiLayout.ReferenceHeight / (2f * CityWorld.ViewHalfHeight);
        return new Vector2(
            UiLayout.ReferenceWidth / 2f + (world.X - CityWorld.CameraPosition.X) * pixelsPerUnit,
            UiLayout.ReferenceHeight / 2f - (world.Y - CityWorld.CameraPosition.Y) * pixelsPerUnit);
    }
}
