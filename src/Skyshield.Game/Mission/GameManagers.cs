using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;
using Skyshield.Game.Ads;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;

namespace Skyshield.Game.Mission;

/// <summary>
/// The city mission's manager: its user-interface state, the one panel of each state, the time
/// scale, the panels' buttons, chapter progress and navigation, and the ad calls at fixed points.
/// </summary>
public sealed class GameManagers : Component
{
    public enum MenuOptions
    {
        onStart = 0,
        hud = 1,
        pause = 2,
        gameover = 3,
        levelComplete = 4,
    }

    public const string MissionText = "Save 80% City in 5 different waves";

    public int totalWaves = 5;
    public int waveTime = 60;
    public int currentLevel;
    public SceneObject OnStart = null!;
    public SceneObject HUD = null!;
    public SceneObject pauseDailog = null!;
    public SceneObject gameOverDailog = null!;
    public SceneObject levelCompleteDailog = null!;
    public SceneObject loadingScreen = null!;
    public bool isGameOverCalled;
    public UiText startMissionText = null!;
    public SceneObject midpoints0 = null!;
    public SceneObject midpoints1 = null!;
    public SceneObject midpoints2 = null!;
    public SceneObject midpoints3 = null!;
    public SceneObject midpoints4 = null!;
    public SceneObject nextwavepanel = null!;
    public UiText timerText = null!;
    public UiText wavetext = null!;
    public SceneObject myControl = null!;
    public SceneObject spawnerWave1 = null!;
    public SceneObject spawnerWave2 = null!;
    public SceneObject spawnerWave3 = null!;
    public SceneObject spawnerWave4 = null!;
    public SceneObject spawnerWave5 = null!;
    public SceneObject cityWave1 = null!;
    public SceneObject cityWave2 = null!;
    public SceneObject cityWave3 = null!;
    public SceneObject cityWave4 = null!;
    public SceneObject cityWave5 = null!;
    public float startTime;
    public float t;
    public SceneObject[] midPointsArray = Array.Empty<SceneObject>();

    public static bool TutorialMode;
    public static MenuOptions menu = MenuOptions.onStart;
    public static bool isPlaying = true;
    public static int wave = 1;
    public static GameManagers? gameManagerSceneOne;

    // ---- run points

    protected override void OnFirstFrame()
    {
        Host.Audio.MasterVolume = 0f;
        Host.Audio.MasterVolume = Host.Preferences.GetInt("sound", 1) == 1 ? 1f : 0f;
        wave = 1;
        gameManagerSceneOne = GetComponent<GameManagers>();
        Time.TimeScale = 0f;
        menu = MenuOptions.onStart;
        if (MainMenuGM.ChapterSelected == 1)
        {
            startMissionText.Text = MissionText;
            spawnerWave1.SetActive(true);
            myControl.SetActive(true);
            cityWave1.SetActive(true);
        }
        AdsAdopter.LoadUnityInterstitial();
    }

    protected override void OnFrame()
    {
        // The health and last-wave tests; the wave clock joins them with the waves.
        if (DamageManagerCity.HP <= 0)
            menu = MenuOptions.gameover;
        if (wave > totalWaves)
        {
            nextwavepanel.SetActive(false);
            menu = MenuOptions.levelComplete;
        }
    }

    // The entry test comes before the show-operation, which is what makes the entry visible, so
    // each ad routine and banner hiding happens once per entry however often this pass runs.
    protected override void OnGui()
    {
        switch (menu)
        {
            case MenuOptions.onStart:
                ShowStart();
                break;
            case MenuOptions.hud:
                if (!HUD.ActiveSelf)
                {
                    AdsAdopter.hideBannerMethod();
                    AdsAdopter.hideRectBannerMethod();
                }
                ShowHUD();
                break;
            case MenuOptions.pause:
                if (HUD.ActiveSelf && !PauseRefused())
                    StartRoutine(pauseAds());
                PauseMenu();
                break;
            case MenuOptions.gameover:
                if (HUD.ActiveSelf)
                    StartRoutine(gameOverAds());
                GameOver();
                break;
            case MenuOptions.levelComplete:
                if (!levelCompleteDailog.ActiveSelf)
                    StartRoutine(levelCompleteAds());
                LevelComplete();
                break;
        }
    }

    // ---- show-operations: each returns at once while its panel is already up

    public void ShowStart()
    {
        if (OnStart.ActiveSelf)
            return;
        Time.TimeScale = 0f;
        HUD.SetActive(false);
        pauseDailog.SetActive(false);
        levelCompleteDailog.SetActive(false);
        gameOverDailog.SetActive(false);
        OnStart.SetActive(true);
    }

    public void ShowHUD()
    {
        if (HUD.ActiveSelf)
            return;
        Time.TimeScale = 1f;
        startTime = Time.TimeSinceSceneLoad;
        HUD.SetActive(true);
        OnStart.SetActive(false);
        pauseDailog.SetActive(false);
        levelCompleteDailog.SetActive(false);
        gameOverDailog.SetActive(false);
    }

    private bool PauseRefused() => pauseDailog.ActiveSelf || loadingScreen.ActiveSelf || Time.TimeScale == 0f;

    public void PauseMenu()
    {
        if (PauseRefused())
            return;
        Host.Log.Write("pauseMenuInvoked");
        Time.TimeScale = 0f;
        pauseDailog.SetActive(true);
        OnStart.SetActive(false);
        HUD.SetActive(false);
        levelCompleteDailog.SetActive(false);
        gameOverDailog.SetActive(false);
    }

    public void GameOver()
    {
        if (gameOverDailog.ActiveSelf || isGameOverCalled || loadingScreen.ActiveSelf)
            return;
        OnStart.SetActive(false);
        HUD.SetActive(false);
        pauseDailog.SetActive(false);
        levelCompleteDailog.SetActive(false);
        InvokeLater(nameof(gameOverStart), 0.5f);
        isGameOverCalled = true;
    }

    public void gameOverStart()
    {
        Time.TimeScale = 0f;
        gameOverDailog.SetActive(true);
    }

    public void LevelComplete()
    {
        if (levelCompleteDailog.ActiveSelf || loadingScreen.ActiveSelf)
            return;
        // Chapter 1 always overwrites the stored progress.
        Host.Preferences.SetInt("ChaptersCleared", currentLevel);
        Time.TimeScale = 0f;
        OnStart.SetActive(false);
        HUD.SetActive(false);
        pauseDailog.SetActive(false);
        levelCompleteDailog.SetActive(true);
        gameOverDailog.SetActive(false);
    }

    // ---- button handlers

    public void gameStart()
    {
        DamageManagerCity.HP = 2000;
        Time.TimeScale = 0f;
        menu = MenuOptions.hud;
    }

    public void pause() => menu = MenuOptions.pause;

    public void resume()
    {
        Time.TimeScale = 1f;
        pauseDailog.SetActive(false);
        menu = MenuOptions.hud;
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
        AdsAdopter.LoadUnityInterstitial();
    }

    public void restart()
    {
        DamageManagerCity.HP = 2000;
        menu = MenuOptions.onStart;
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
        loadingScreen.SetActive(true);
        Host.Scenes.Load("Demo2D");
    }

    public void mainmenuShow()
    {
        DamageManagerCity.HP = 2000;
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
        loadingScreen.SetActive(true);
        Host.Scenes.Load("mainmenu");
    }

    public void next()
    {
        DamageManagerCity.HP = 2000;
        MainMenuGM.ChapterSelected += 1;
        loadingScreen.SetActive(true);
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
        Host.Scenes.Load(Host.Scenes.CurrentBuildIndex + 1);
    }

    // ---- ad routines: real-time waits, as the time scale is (or is about to be) 0

    private IEnumerator<Wait> pauseAds()
    {
        Host.Log.Write("pauseAds Invoked");
        yield return Wait.ForRealSeconds(2f);
        AdsAdopter.showPausedAds();
    }

    private IEnumerator<Wait> gameOverAds()
    {
        yield return Wait.ForRealSeconds(2f);
        AdsAdopter.showFailedAds();
    }

    private IEnumerator<Wait> levelCompleteAds()
    {
        yield return Wait.ForRealSeconds(2f);
        AdsAdopter.showCompletedAds();
    }
}
