using System.Globalization;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;
using Skyshield.Game.Ads;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Score;

namespace Skyshield.Game.Mission;

/// <summary>
/// The skeleton the three mission managers share: the user-interface state machine with its one
/// panel per state, the time scale, the panels' buttons, the wave clock and its transitions,
/// zone progression, results, navigation and the ad calls at fixed points. Each chapter's
/// manager keeps its own statics and states its differences through the members below.
/// </summary>
public abstract class MissionManager : Component
{
    /// <summary>The five user-interface states, numbered as every manager's own MenuOptions.</summary>
    protected enum MenuState
    {
        onStart = 0,
        hud = 1,
        pause = 2,
        gameover = 3,
        levelComplete = 4,
    }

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
    /// <summary>Every wave's spawner group and world, the first wave's first; a manager built bare has only the five named fields.</summary>
    public SceneObject[] spawnerWaves = Array.Empty<SceneObject>();
    public SceneObject[] cityWaves = Array.Empty<SceneObject>();

    // Bumped to cancel every pending midpoint-disable routine at once.
    private int disableGeneration;
    // When an arcade run last stood a piece up again, by its aim point: a strike's switch-off that
    // began before that leaves the point on. Empty in the chapters.
    private readonly Dictionary<SceneObject, float> revivedAt = new();
    private int shownWave = int.MinValue;
    private float shownTimer = float.NaN;

    // ---- what a chapter says about itself

    /// <summary>The chapter the builder made this manager for; a manager built bare plays its own class's chapter.</summary>
    public Scenes.Chapter? record;

    /// <summary>The chapter of this manager's class.</summary>
    protected abstract Scenes.Chapter OwnChapter { get; }

    private Scenes.Chapter Record => record ?? OwnChapter;

    /// <summary>The endless run this mission plays instead of the chapter's five waves, if it is one.</summary>
    public Arcade.ArcadeRun? arcade;

    /// <summary>True for an arcade run: no last wave, and no level complete.</summary>
    public bool Endless => arcade is not null;

    /// <summary>The chapter's number in the menu's chapter selection.</summary>
    protected int Chapter => Record.Number;

    protected string MissionText => Record.MissionText;

    /// <summary>The scene restart reloads.</summary>
    protected string SceneName => Record.Scene;

    /// <summary>The manager's own static user-interface state.</summary>
    protected abstract MenuState Menu { get; set; }

    /// <summary>The manager's own static wave counter.</summary>
    protected abstract int Wave { get; set; }

    /// <summary>The wave under way (or the next, during a transition), for whoever shows it.</summary>
    public int CurrentWave => Wave;

    /// <summary>The user-interface state by number: 0 start, 1 HUD, 2 pause, 3 game over, 4 level complete.</summary>
    public int MenuNumber => (int)Menu;

    /// <summary>Publishes this manager as the live one of its chapter.</summary>
    protected abstract void RegisterLive();

    /// <summary>The midpoint groups, one per zone tag from "z0" on.</summary>
    protected abstract SceneObject[] MidpointGroups();

    /// <summary>Takes the builder's midpoint groups into the chapter's named fields.</summary>
    public abstract void PlaceMidpoints(SceneObject[] groups);

    /// <summary>Seconds of scaled time before a struck zone's target point goes off.</summary>
    private float MidpointDisableDelay => Record.StruckPointDelay;

    /// <summary>Work of the first frame right after the volume is set (chapter 3's sound lines).</summary>
    protected virtual void AfterVolume() { }

    /// <summary>Work of the first frame just before the state is set: the chapter's opening, if it has one.</summary>
    private void BeforeMenu()
    {
        if (Record.Opening is { } opening)
            StartRoutine(opening(this));
    }

    /// <summary>A further condition for a wave to end (chapter 2: the action camera is off).</summary>
    protected virtual bool WaveMayEnd() => true;

    /// <summary>Whether PauseMenu refuses; chapter 1 also refuses while time stands still.</summary>
    protected virtual bool PauseRefused() => pauseDailog.ActiveSelf || loadingScreen.ActiveSelf;

    /// <summary>Chapter 1 logs its pause; the others do not.</summary>
    protected virtual void LogPause() { }

    /// <summary>Stores the chapter's progress when the mission is won.</summary>
    private void RecordProgress()
    {
        // Progress only rises: winning an earlier chapter again must not lock the later ones.
        if (Host.Preferences.GetInt(PreferenceKeys.ChaptersCleared, -1) < currentLevel)
            Host.Preferences.SetInt(PreferenceKeys.ChaptersCleared, currentLevel);
    }

    // ---- run points

    protected override void OnFirstFrame()
    {
        Host.Audio.MasterVolume = 0f;
        Host.Audio.MasterVolume = Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 1 ? 1f : 0f;
        AfterVolume();
        Time.TimeScale = 0f;
        Wave = 1;
        RegisterLive();
        BeforeMenu();
        Menu = MenuState.onStart;
        if (MainMenuGM.ChapterSelected == Chapter)
        {
            startMissionText.Text = MissionText;
            spawnerWave1.SetActive(true);
            myControl.SetActive(true);
            cityWave1.SetActive(true);
        }
        AdsAdopter.LoadUnityInterstitial();
        if (MissionScore.Of(Host) is { } score)
        {
            score.chapter = Chapter;
            score.pieces = Record.Pieces;
        }
        arcade?.Begin();
    }

    protected override void OnFrame()
    {
        int wave = Wave;
        if (wave != shownWave)
        {
            wavetext.SetText($"Wave # : {wave}");
            shownWave = wave;
        }

        SelectMidpointGroup();
        // The run's pool is what stands, counted before the check.
        arcade?.Frame();

        if (DamageManagerCity.HP <= 0)
            Menu = MenuState.gameover;
        if (Wave > totalWaves)
        {
            nextwavepanel.SetActive(false);
            Menu = MenuState.levelComplete;
        }

        t = Time.TimeSinceSceneLoad - startTime;
        if (t != shownTimer)
        {
            Span<char> chars = stackalloc char[32];
            timerText.SetText(chars[..FormatTimer(t, chars)]);
            shownTimer = t;
        }

        if (t >= waveTime && DamageManagerCity.HP >= 1 && WaveMayEnd())
        {
            StartRoutine(nextWave());
            startTime = Time.TimeSinceSceneLoad;
            Wave += 1;
        }
    }

    /// <summary>Minutes (whole) and seconds with two decimals: 65.25 s reads 1:5.25, 59.999 s reads 0:60.00.</summary>
    public static string TimerText(float seconds)
    {
        Span<char> chars = stackalloc char[32];
        return new string(chars[..FormatTimer(seconds, chars)]);
    }

    private static int FormatTimer(float seconds, Span<char> into)
    {
        int minutes = (int)seconds / 60;
        float rest = seconds % 60f;
        minutes.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        into[n++] = ':';
        rest.TryFormat(into[n..], out int m, "0.00", CultureInfo.InvariantCulture);
        return n + m;
    }

    /// <summary>The lowest standing zone's midpoint group is the only one up; with no zone standing nothing changes.</summary>
    private void SelectMidpointGroup()
    {
        SceneObject[] groups = MidpointGroups();
        int lowest = ZoneTags.FirstStanding(Host, groups.Length);
        if (lowest < 0)
            return;
        for (int k = 0; k < groups.Length; k++)
            groups[k].SetActive(k == lowest);
    }

    // The entry test comes before the show-operation, which is what makes the entry visible, so
    // each ad routine and banner hiding happens once per entry however often this pass runs.
    protected override void OnGui()
    {
        switch (Menu)
        {
            case MenuState.onStart:
                ShowStart();
                break;
            case MenuState.hud:
                if (!HUD.ActiveSelf)
                    HideBanners();
                ShowHUD();
                break;
            case MenuState.pause:
                if (HUD.ActiveSelf && !PauseRefused())
                    StartRoutine(pauseAds());
                PauseMenu();
                break;
            case MenuState.gameover:
                if (HUD.ActiveSelf)
                    StartRoutine(gameOverAds());
                GameOver();
                break;
            case MenuState.levelComplete:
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

    public void PauseMenu()
    {
        if (PauseRefused())
            return;
        LogPause();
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
        MissionScore.Of(Host)?.Finish(won: false, Math.Min(Wave, totalWaves));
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
        RecordProgress();
        MissionScore.Of(Host)?.Finish(won: true, Math.Min(Wave, totalWaves));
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
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        Time.TimeScale = 0f;
        Menu = MenuState.hud;
    }

    public void pause() => Menu = MenuState.pause;

    public void resume()
    {
        Time.TimeScale = 1f;
        pauseDailog.SetActive(false);
        Menu = MenuState.hud;
        HideBanners();
        AdsAdopter.LoadUnityInterstitial();
    }

    public void restart()
    {
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        Menu = MenuState.onStart;
        HideBanners();
        loadingScreen.SetActive(true);
        Host.Scenes.Load(SceneName);
    }

    public void mainmenuShow()
    {
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        HideBanners();
        loadingScreen.SetActive(true);
        Host.Scenes.Load(SkyshieldGame.MainMenuScene);
    }

    /// <summary>On to the next chapter: the scene that follows this one in build order.</summary>
    public virtual void next()
    {
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        MainMenuGM.ChapterSelected += 1;
        loadingScreen.SetActive(true);
        HideBanners();
        Host.Scenes.Load(Host.Scenes.CurrentBuildIndex + 1);
    }

    private static void HideBanners()
    {
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
    }

    // ---- waves

    /// <summary>Takes the builder's groups, one a wave: the named fields hold the first five, the mission runs as many as there are.</summary>
    public void PlaceWaves(SceneObject[] cities, SceneObject[] spawners)
    {
        (cityWaves, spawnerWaves, totalWaves) = (cities, spawners, cities.Length);
        SceneObject? At(SceneObject[] groups, int i) => i < groups.Length ? groups[i] : null;
        (cityWave1, cityWave2, cityWave3, cityWave4, cityWave5) = (At(cities, 0)!, At(cities, 1)!, At(cities, 2)!, At(cities, 3)!, At(cities, 4)!);
        (spawnerWave1, spawnerWave2, spawnerWave3, spawnerWave4, spawnerWave5) =
            (At(spawners, 0)!, At(spawners, 1)!, At(spawners, 2)!, At(spawners, 3)!, At(spawners, 4)!);
    }

    // A manager built bare has only the five named fields: they become its lists at first use.
    private SceneObject[] CityGroups => cityWaves.Length > 0 ? cityWaves : cityWaves = [cityWave1, cityWave2, cityWave3, cityWave4, cityWave5];

    private SceneObject[] SpawnerGroups => spawnerWaves.Length > 0 ? spawnerWaves
        : spawnerWaves = [spawnerWave1, spawnerWave2, spawnerWave3, spawnerWave4, spawnerWave5];

    /// <summary>How many waves have a world of their own.</summary>
    protected int WaveGroups => CityGroups.Length;

    // Waves past the last group keep the last one.
    private SceneObject SpawnerGroup(int wave) => SpawnerGroups[Math.Min(wave, SpawnerGroups.Length) - 1];

    protected SceneObject CityGroup(int wave) => CityGroups[Math.Min(wave, CityGroups.Length) - 1];

    private void RestoreMidpoints()
    {
        disableGeneration++;
        for (int i = 0; i < midPointsArray.Length; i++)
            if (midPointsArray[i].IsAlive())
                midPointsArray[i].SetActive(true);
    }

    /// <summary>The wave transition: the old wave's spawners off at once, the banner after 5 s, the next wave 2 s later.</summary>
    public IEnumerator<Wait> nextWave()
    {
        RestoreMidpoints();
        int n = 0;
        for (int k = 1; k < WaveGroups && n == 0; k++)
            if (CityGroup(k).ActiveInScene)
                n = k;
        if (n == 0)
        {
            // The last wave has ended: level complete follows, nothing more to swap.
            RestoreMidpoints();
            yield break;
        }
        SpawnerGroup(n).SetActive(false);
        yield return Wait.ForSeconds(5f);
        MissionScore.Of(Host)?.TallyWave(n, CityGroup(n));
        myControl.SetActive(false);
        CityGroup(n).SetActive(false);
        nextwavepanel.SetActive(true);
        yield return Wait.ForSeconds(2f);
        SpawnerGroup(n + 1).SetActive(true);
        myControl.SetActive(true);
        CityGroup(n + 1).SetActive(true);
        nextwavepanel.SetActive(false);
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        startTime = Time.TimeSinceSceneLoad;
        RestoreMidpoints();
    }

    /// <summary>Switches a struck zone's target point off after a while, unless a wave transition comes first.</summary>
    public IEnumerator<Wait> disableCoroutine(SceneObject midPoint)
    {
        int generation = disableGeneration;
        float began = Time.TimeSinceSceneLoad;
        yield return Wait.ForSeconds(MidpointDisableDelay);
        if (generation == disableGeneration && midPoint.IsAlive()
            && !(revivedAt.TryGetValue(midPoint, out float revived) && revived >= began))
            midPoint.SetActive(false);
    }

    /// <summary>An arcade run stood the piece of this aim point up again: switch-offs of earlier strikes pass it by.</summary>
    internal void Revived(SceneObject midPoint) => revivedAt[midPoint] = Time.TimeSinceSceneLoad;

    public void disableMethod(SceneObject midPoint) => StartRoutine(disableCoroutine(midPoint));

    /// <summary>An arcade run's next wave: it keeps its own transition.</summary>
    internal void AdvanceWave() => Wave += 1;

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
