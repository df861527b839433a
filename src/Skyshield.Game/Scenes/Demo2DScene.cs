using System.Numerics;
using Skyshield.Engine.Kit;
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

    /// <summary>Per wave: missile speed, the delay table (its last entry is never drawn), and the spawn points' x.</summary>
    public static readonly (float Speed, float[] Delays, float[] SpawnX)[] Waves =
    {
        (560f, new[] { 1.4f, 1.8f, 2.2f, 9f }, new[] { -50f, 10f, 60f, -20f }),
        (700f, new[] { 2.0f, 2.7f, 3.4f, 9f }, new[] { -70f, -20f, 30f, 80f, 0f }),
        (860f, new[] { 1.5f, 2.1f, 2.7f, 9f }, new[] { -85f, -40f, 0f, 40f, 85f, 20f }),
        (1020f, new[] { 1.1f, 1.6f, 2.1f, 9f }, new[] { -90f, -55f, -20f, 15f, 50f, 85f, 0f }),
        (1180f, new[] { 0.8f, 1.2f, 1.6f, 9f }, new[] { -95f, -65f, -35f, -5f, 25f, 55f, 85f, 10f }),
    };

    public const int TutorialShots = 3;
    public const float SpawnHeight = 112f;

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

        SceneObject canvas = Canvas(scene);
        BuildScreens(canvas, gm);
        BuildSpawners(scene, canvas, gm, points);
        BuildControl(scene, gm);
        // Drawn last, so it covers everything while a scene loads.
        gm.loadingScreen = Layer(canvas, "loadingScreen", active: false, background: new Rgba(0, 0, 0, 235));
        Label(gm.loadingScreen, "LoadingText", "Loading...", Anchors.Center, Vector2.Zero, new Vector2(400f, 60f), 40f);
    }

    private static void BuildSpawners(Scene scene, SceneObject canvas, GameManagers gm, SceneObject[][] points)
    {
        SceneObject smoke = CityPrefabs.Smoke(scene);
        SceneObject explosion = CityPrefabs.Explosion(scene, "explosion", 6f, lifetime: 2f);
        SceneObject strikeFlash = CityPrefabs.BlastSphere(scene, "strike flash", 5f, lethal: false);
        SceneObject spawners = scene.Create("Spawners");
        var groups = new SceneObject[5];
        for (int w = 0; w < 5; w++)
        {
            var (speed, delays, spawnX) = Waves[w];
            groups[w] = spawners.CreateChild($"spawnerWave{w + 1}");
            SceneObject template = CityPrefabs.EnemyMissile(scene, $"enemy missile {w + 1}", speed, smoke, explosion, strikeFlash);
            var spawner = groups[w].CreateChild("spawner").AddComponent<Spawner>();
            spawner.ObjectSpawn = template;
            spawner.missileDelays = delays.ToList();
            spawner.missileDelayMultiplier = 1f;
            for (int i = 0; i < spawnX.Length; i++)
            {
                SceneObject point = spawner.Object.CreateChild($"spawn{i}", new Vector3(spawnX[i], SpawnHeight, 0f));
                // Every missile leaves with spawn point 0's rotation: nose down.
                point.Transform.Rotation = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
                spawner.SpawnPositions.Add(point.Transform);
            }
            if (w == 0)
            {
                spawner.isVeryFirstSpawnerOfGame = true;
                spawner.tryShotsForTutorial = TutorialShots;
                AddGuides(canvas, spawner, spawnX, speed, points[0][3].Transform.Position);
            }
            groups[w].SetActive(false);
        }
        (gm.spawnerWave1, gm.spawnerWave2, gm.spawnerWave3, gm.spawnerWave4, gm.spawnerWave5) = (groups[0], groups[1], groups[2], groups[3], groups[4]);
    }

    /// <summary>
    /// One guide per spawn point, where that point's tutorial missile is when the game freezes
    /// (two seconds into its flight towards the fourth aim point). All are named "Guide".
    /// </summary>
    private static void AddGuides(SceneObject canvas, Spawner spawner, float[] spawnX, float speed, Vector3 aim)
    {
        SceneObject guides = Layer(canvas, "Guides");
        float unitsPerSecond = speed * 0.02f;
        for (int i = 0; i < spawnX.Length; i++)
        {
            var start = new Vector3(spawnX[i], SpawnHeight, 0f);
            Vector3 at = start + Vector3.Normalize(aim - start) * unitsPerSecond * 2f;
            var button = Spawner.GuideButton(guides, "Guide", "Tap here to intercept", spawner, Anchors.TopLeft, ToReference(at), new Vector2(330f, 64f));
            button.Object.FindChild("GuideLabel")!.GetComponent<UiText>()!.FontSize = 24f;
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

    private static void BuildControl(Scene scene, GameManagers gm)
    {
        gm.myControl = scene.Create("myControl");
        var (tank, outlet) = CityWorld.BuildLauncher(gm.myControl);
        SceneObject effect = CityPrefabs.Explosion(scene, "interceptor blast", 9f, lifetime: null);
        SceneObject blast = CityPrefabs.BlastSphere(scene, "blast sphere", 5.5f, lethal: true);
        SceneObject interceptor = CityPrefabs.Interceptor(scene, effect, blast);
        var launcher = tank.AddComponent<TankMover2D>();
        launcher.GM = gm;
        launcher.fingerCube = CityPrefabs.Marker(scene);
        var weapon = outlet.Object.AddComponent<ProjectileLauncher>();
        weapon.Weapons.Add(new WeaponSlot { Name = "interceptor", Projectile = interceptor, FireInterval = 0.2f, Outlet = outlet });
        gm.myControl.SetActive(false);
    }

    private static void BuildScreens(SceneObject canvas, GameManagers gm)
    {
        // Start panel: the mission text and the way in.
        SceneObject start = Panel(canvas, "StartPanel", new Vector2(760f, 440f));
        Label(start, "Title", "City Defence", Anchors.Top, new Vector2(0f, 60f), new Vector2(700f, 60f), 48f);
        gm.startMissionText = Label(start, "MissionText", "", Anchors.Center, new Vector2(0f, -50f), new Vector2(700f, 60f), 30f);
        Label(start, "HowTo", "Tap the sky to launch an interceptor: it bursts where you tapped.", Anchors.Center, new Vector2(0f, 20f), new Vector2(700f, 40f), 22f);
        Button(start, "Start", "Start", gm, nameof(GameManagers.gameStart), Anchors.Bottom, new Vector2(0f, -70f), color: ButtonGreen);
        gm.OnStart = start;

        // HUD: wave label, health bar, timer and the pause button over the play field.
        SceneObject hud = Layer(canvas, "HUD", active: false);
        gm.wavetext = Label(hud, "wavetext", "", Anchors.TopLeft, new Vector2(150f, 34f), new Vector2(260f, 40f), 28f, TextAlign.Left);
        SceneObject bar = hud.CreateChild("HealthBar");
        var slider = bar.AddComponent<UiSlider>();
        slider.Place(Anchors.TopLeft, new Vector2(150f, 70f), new Vector2(260f, 18f));
        slider.MaxValue = 2000f;
        slider.Fill = new Rgba(90, 220, 120);
        bar.AddComponent<DamageManagerCity>().slider = slider;
        gm.timerText = Label(hud, "timerText", "", Anchors.Top, new Vector2(0f, 36f), new Vector2(200f, 40f), 30f);
        IconButton(hud, "Pause", Sprites.Pause, gm, nameof(GameManagers.pause), Anchors.TopRight, new Vector2(-56f, 46f), new Vector2(72f, 72f));
        gm.HUD = hud;

        // The banner between two waves.
        gm.nextwavepanel = Panel(canvas, "nextwavepanel", new Vector2(520f, 120f), active: false);
        Label(gm.nextwavepanel, "NextWaveText", "Next wave incoming", Anchors.Center, Vector2.Zero, new Vector2(500f, 60f), 40f);

        SceneObject pause = Panel(canvas, "PausePanel", new Vector2(520f, 420f), active: false);
        Label(pause, "Title", "Paused", Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(pause, "Resume", "Resume", gm, nameof(GameManagers.resume), Anchors.Center, new Vector2(0f, -30f), color: ButtonGreen);
        Button(pause, "Restart", "Restart", gm, nameof(GameManagers.restart), Anchors.Center, new Vector2(0f, 50f));
        Button(pause, "MainMenu", "Main menu", gm, nameof(GameManagers.mainmenuShow), Anchors.Center, new Vector2(0f, 130f));
        gm.pauseDailog = pause;

        SceneObject over = Panel(canvas, "GameOverPanel", new Vector2(520f, 360f), active: false);
        Label(over, "Title", "City lost", Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(over, "Restart", "Try again", gm, nameof(GameManagers.restart), Anchors.Center, new Vector2(0f, 10f), color: ButtonGreen);
        Button(over, "MainMenu", "Main menu", gm, nameof(GameManagers.mainmenuShow), Anchors.Center, new Vector2(0f, 90f));
        gm.gameOverDailog = over;

        SceneObject done = Panel(canvas, "LevelCompletePanel", new Vector2(520f, 420f), active: false);
        Label(done, "Title", "City saved", Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(done, "Next", "Next chapter", gm, nameof(GameManagers.next), Anchors.Center, new Vector2(0f, -30f), color: ButtonGreen);
        Button(done, "Restart", "Play again", gm, nameof(GameManagers.restart), Anchors.Center, new Vector2(0f, 50f));
        Button(done, "MainMenu", "Main menu", gm, nameof(GameManagers.mainmenuShow), Anchors.Center, new Vector2(0f, 130f));
        gm.levelCompleteDailog = done;
    }
}
