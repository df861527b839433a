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

    public static readonly MissionPlan Plan = new()
    {
        Title = "City Defence",
        HowTo = "Tap the sky to launch an interceptor: it bursts where you tapped.",
        LostTitle = "City lost",
        WonTitle = "City saved",
        Waves = new WavePlan[]
        {
            new(560f, new[] { 1.5f, 1.9f, 2.3f, 9f }, At(-50f, 10f, 60f, -20f)),
            new(720f, new[] { 1.3f, 1.7f, 2.1f, 9f }, At(-70f, -20f, 30f, 80f, 0f)),
            new(900f, new[] { 1.1f, 1.5f, 1.9f, 9f }, At(-85f, -40f, 0f, 40f, 85f, 20f)),
            new(1150f, new[] { 0.85f, 1.2f, 1.55f, 9f }, At(-90f, -55f, -20f, 15f, 50f, 85f, 0f)),
            new(1300f, new[] { 0.76f, 1.05f, 1.38f, 9f }, At(-95f, -65f, -35f, -5f, 25f, 55f, 85f, 10f)),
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
