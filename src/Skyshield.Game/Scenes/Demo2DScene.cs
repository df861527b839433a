using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>The city mission: its manager, its five screens, and the groups the waves switch.</summary>
public static class Demo2DScene
{
    public const string Name = "Demo2D";

    public static void Build(Scene scene)
    {
        SceneObject managerObject = scene.Create("GameManager");
        var gm = managerObject.AddComponent<GameManagers>();
        gm.currentLevel = 0;

        CityWorld.BuildCamera(scene);
        CityWorld.BuildGround(scene);
        CityWorld.BuildSkyline(scene, scene.Create("Skyline"));
        CityWorld.BuildLauncher(scene);

        BuildWaveGroups(scene, gm);
        BuildScreens(scene, gm);
    }

    private static void BuildWaveGroups(Scene scene, GameManagers gm)
    {
        SceneObject spawners = scene.Create("Spawners");
        SceneObject cities = scene.Create("City");
        var spawnerWaves = new SceneObject[5];
        var cityWaves = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            spawnerWaves[i] = spawners.CreateChild($"spawnerWave{i + 1}");
            spawnerWaves[i].SetActive(false);
            cityWaves[i] = cities.CreateChild($"cityWave{i + 1}");
            cityWaves[i].SetActive(false);
        }
        (gm.spawnerWave1, gm.spawnerWave2, gm.spawnerWave3, gm.spawnerWave4, gm.spawnerWave5) =
            (spawnerWaves[0], spawnerWaves[1], spawnerWaves[2], spawnerWaves[3], spawnerWaves[4]);
        (gm.cityWave1, gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5) =
            (cityWaves[0], cityWaves[1], cityWaves[2], cityWaves[3], cityWaves[4]);

        SceneObject midpoints = scene.Create("Midpoints");
        var groups = new SceneObject[5];
        for (int i = 0; i < 5; i++)
            groups[i] = midpoints.CreateChild($"midpoints{i}");
        (gm.midpoints0, gm.midpoints1, gm.midpoints2, gm.midpoints3, gm.midpoints4) =
            (groups[0], groups[1], groups[2], groups[3], groups[4]);

        gm.myControl = scene.Create("myControl");
        gm.myControl.SetActive(false);
    }

    private static void BuildScreens(Scene scene, GameManagers gm)
    {
        SceneObject canvas = Canvas(scene);

        // Start panel: the mission text and the way in.
        SceneObject start = Panel(canvas, "StartPanel", new Vector2(760f, 420f));
        Label(start, "Title", "City Defence", Anchors.Top, new Vector2(0f, 60f), new Vector2(700f, 60f), 48f);
        gm.startMissionText = Label(start, "MissionText", "", Anchors.Center, new Vector2(0f, -20f), new Vector2(700f, 80f), 30f);
        Button(start, "Start", "Start", gm, nameof(GameManagers.gameStart), Anchors.Bottom, new Vector2(0f, -70f), color: ButtonGreen);
        gm.OnStart = start;

        // HUD: wave label, timer and the pause button over the play field.
        SceneObject hud = Layer(canvas, "HUD", active: false);
        gm.wavetext = Label(hud, "wavetext", "", Anchors.TopLeft, new Vector2(130f, 36f), new Vector2(240f, 40f), 28f, TextAlign.Left);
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

        // Drawn last, so it covers everything while a scene loads.
        gm.loadingScreen = Layer(canvas, "loadingScreen", active: false, background: new Rgba(0, 0, 0, 235));
        Label(gm.loadingScreen, "LoadingText", "Loading...", Anchors.Center, Vector2.Zero, new Vector2(400f, 60f), 40f);
    }
}
