/*
 * Plays the city mission on a headless host and checks its screens, its clock, its stored progress
 * and the ad lines it logs, then checks that the scene catalog loads. A test gets a running scene
 * from StartCity, or from Playing when it needs the HUD up, changes the game's statics or clicks a
 * button, steps frames, and reads back the menu state, the panels and the log. The statics (menu,
 * wave, DamageManagerCity.HP, the current manager) belong to the process, so the harness resets
 * them before a host is built and Dispose resets them afterwards. Log checks take the line count
 * first and compare only what follows it.
 */
using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>
/// The tests read menu, wave and gameManagerSceneOne unqualified, through the static using of
/// GameManagers. They are process-wide values, not members of the manager a helper returns.
/// </summary>
public sealed class GameManagersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a value such as HP =
    /// -400 does not leak into the next test.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Leaves the mission frozen on its start panel. The step has to come before the static is
    /// read, because the manager registers itself in gameManagerSceneOne in its first frame;
    /// without it the value would be null after the reset.
    /// </summary>
    private static (HeadlessHost h, GameManagers gm) StartCity(Preferences? prefs = null)
    {
        var h = GameHarness.Start("Demo2D", prefs);
        h.Step();
        return (h, gameManagerSceneOne!);
    }

    /// <summary>Which of the five panels are up, in the order start, HUD, pause, game over, level complete.</summary>
    private static string Panels(GameManagers gm) => string.Concat(
        new[] { gm.OnStart, gm.HUD, gm.pauseDailog, gm.gameOverDailog, gm.levelCompleteDailog }.Select(p => p.ActiveSelf ? '1' : '0'));

    /// <summary>
    /// Goes one click further than StartCity, to the HUD with time running. The spawner can only be
    /// quieted after the scene's first frame, since that frame is what activates it for the
    /// chapter.
    /// </summary>
    private static (HeadlessHost h, GameManagers gm) Playing()
    {
        var (h, gm) = StartCity();
        Assert.True(h.Click("Start"));
        // These are about the screens: keep the tutorial's freezes out of them.
        gm.spawnerWave1.SetActive(false);
        return (h, gm);
    }

    /// <summary>
    /// The panel string reads start, HUD, pause, game over, level complete, so "10000" means the
    /// start panel alone. The single log line also shows that no banner is requested or hidden
    /// before the player has done anything.
    /// </summary>
    [Fact]
    public void The_first_frame_freezes_the_mission_on_its_start_panel()
    {
        var (h, gm) = StartCity();
        Assert.Same(gm, gameManagerSceneOne);
        Assert.Equal(MenuOptions.onStart, menu);
        Assert.Equal(1, wave);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal("10000", Panels(gm));
        Assert.Equal(CityMissionText, gm.startMissionText.Text);
        Assert.True(gm.spawnerWave1.ActiveSelf && gm.myControl.ActiveSelf && gm.cityWave1.ActiveSelf);
        Assert.False(gm.spawnerWave2.ActiveSelf);
        Assert.Equal(1f, h.Host.Audio.MasterVolume);
        Assert.Equal(new[] { "unityInterstitialRequest delegate is null" }, h.Log);
        Assert.Equal(0, gm.currentLevel);
    }

    /// <summary>
    /// The counterpart of the first-frame test: with chapter 2 selected, the city scene must not
    /// switch on its own wave, controls or city, nor write its mission text, yet it still stops at
    /// the start panel.
    /// </summary>
    [Fact]
    public void Entered_for_another_chapter_the_scene_keeps_its_own_activation_and_sound_off_mutes()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("sound", 0);
        var h = GameHarness.Host(preferences: prefs);
        // Has to sit between Host and Start. Host resets the statics and would wipe an earlier
        // value, while the scene reads the chapter once it is running.
        MainMenuGM.ChapterSelected = 2;
        h.Start("Demo2D");
        h.Step();
        GameManagers gm = gameManagerSceneOne!;
        Assert.Equal("", gm.startMissionText.Text);
        Assert.False(gm.spawnerWave1.ActiveSelf || gm.myControl.ActiveSelf || gm.cityWave1.ActiveSelf);
        Assert.Equal(0f, h.Host.Audio.MasterVolume);
        Assert.Equal(MenuOptions.onStart, menu);
    }

    [Fact]
    public void Start_shows_the_HUD_once_starts_the_clock_and_hides_the_banners_once()
    {
        var (h, gm) = StartCity();
        // A value the game would not set itself, so that the 2000 read after the click proves that
        // Start refilled it.
        DamageManagerCity.HP = 5;
        int mark = h.Log.Count;
        h.RunFor(1);
        Assert.True(h.Click("Start"));
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.Equal(MenuOptions.hud, menu);
        Assert.Equal("01000", Panels(gm));
        Assert.Equal(1f, h.Host.Time.TimeScale);
        Assert.Equal(h.Host.Time.TimeSinceSceneLoad, gm.startTime);
        // Ten more frames on the HUD would add more hide lines if entering it were repeated on
        // each pass. Exactly one pair is expected.
        h.Step(10);
        Assert.Equal(new[] { "hideBanner delegate is null", "hideRectBanner delegate is null" }, h.Since(mark));
    }

    /// <summary>
    /// The pause logs its two lines at once and its three ad lines two seconds later. As the time
    /// scale is 0 throughout, that wait can only finish if it counts real time.
    /// </summary>
    [Fact]
    public void Pause_freezes_with_one_ad_routine_whose_ads_follow_two_real_seconds_later()
    {
        var (h, gm) = Playing();
        h.RunFor(0.5);
        int mark = h.Log.Count;
        Assert.True(h.Click("Pause"));
        Assert.Equal(MenuOptions.pause, menu);
        Assert.Equal("00100", Panels(gm));
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));

        // Brackets the two-second wait: at 1.9 seconds there are still only the two entry lines,
        // and at 2.1 all five are there.
        h.RunFor(1.9);
        Assert.Equal(2, h.Since(mark).Length);
        h.RunFor(0.2);
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked",
            "banner delegate is null", "rectBanner delegate is null", "unityAdmobInterstitial delegate is null" }, h.Since(mark));
    }

    [Fact]
    public void Resume_returns_to_the_HUD_and_restarts_the_wave_clock()
    {
        var (h, gm) = Playing();
        h.RunFor(3);
        Assert.True(h.Click("Pause"));
        h.RunFor(1);
        int mark = h.Log.Count;
        // Kept from the first Start, so that the later comparison proves Resume set the wave clock
        // anew and did not carry on with the old one.
        float before = gm.startTime;
        Assert.True(h.Click("Resume"));
        Assert.Equal(MenuOptions.hud, menu);
        Assert.Equal("01000", Panels(gm));
        Assert.Equal(1f, h.Host.Time.TimeScale);
        Assert.True(gm.startTime > before);
        Assert.Equal(h.Host.Time.TimeSinceSceneLoad, gm.startTime, 2);
        // resume hides both banners and asks for an interstitial; the GUI pass then enters the HUD
        // (still down after the pause) and hides them once more.
        Assert.Equal(new[]
        {
            "hideBanner delegate is null", "hideRectBanner delegate is null", "unityInterstitialRequest delegate is null",
            "hideBanner delegate is null", "hideRectBanner delegate is null",
        }, h.Since(mark));
    }

    /// <summary>
    /// A refused pause still changes menu to pause, but the panel, the log and the ads stay as they
    /// were. Start must then overwrite that pending state and not fall into the pause.
    /// </summary>
    [Fact]
    public void Pause_on_the_start_panel_is_refused_and_start_still_works()
    {
        var (h, gm) = StartCity();
        int mark = h.Log.Count;
        // Called directly, because the HUD is down on the start panel and there is no Pause button
        // to click.
        gm.pause();
        h.Step(5);
        Assert.Equal(MenuOptions.pause, menu);
        Assert.Equal("10000", Panels(gm));
        Assert.Empty(h.Since(mark));
        h.Click("Start");
        Assert.Equal("01000", Panels(gm));
        Assert.Equal(MenuOptions.hud, menu);
    }

    /// <summary>
    /// The request is remembered in menu and carried out only when time runs again. Thirty frozen
    /// frames must neither show the panel nor log anything, or a pause would cut into a tutorial
    /// freeze.
    /// </summary>
    [Fact]
    public void Pause_during_a_time_freeze_with_the_HUD_up_waits_for_time_to_run_again()
    {
        var (h, gm) = Playing();
        h.Host.Time.TimeScale = 0f; // as the tutorial does
        int mark = h.Log.Count;
        h.Click("Pause");
        h.Step(30);
        Assert.Equal(MenuOptions.pause, menu);
        Assert.Equal("01000", Panels(gm));
        Assert.Empty(h.Since(mark));

        h.Host.Time.TimeScale = 1f;
        h.Step(3);
        Assert.Equal("00100", Panels(gm));
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));
    }

    /// <summary>
    /// Game over has two delays that start together: the panel and the freeze come after half a
    /// second of running time, the ads after two real seconds. The steps here fall on either side
    /// of each.
    /// </summary>
    [Fact]
    public void Game_over_runs_on_for_half_a_second_then_freezes_with_its_ads_once()
    {
        var (h, gm) = Playing();
        int mark = h.Log.Count;
        DamageManagerCity.HP = 0;
        h.Step();
        Assert.Equal(MenuOptions.gameover, menu);
        Assert.True(gm.isGameOverCalled);
        Assert.Equal("00000", Panels(gm));
        Assert.Equal(1f, h.Host.Time.TimeScale);

        // HP stays at or below zero for the rest of the test, so the losing condition holds in
        // every later frame. The entry must not run again because of it.
        DamageManagerCity.HP = -400; // missiles still land meanwhile
        // With the one frame already stepped, about 0.47 seconds have passed, just short of the
        // half second. The next 0.1 takes it to about 0.57, and the panel is up.
        h.RunFor(0.45);
        Assert.Equal("00000", Panels(gm));
        h.RunFor(0.1);
        Assert.Equal("00010", Panels(gm));
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Empty(h.Since(mark)); // the ads wait two real seconds from the entry

        h.RunFor(2);
        Assert.Equal(new[] { "banner delegate is null", "rectBanner delegate is null", "admobUnityInterstitial delegate is null" }, h.Since(mark));
        // Three more seconds leave the count at three lines, so the ad routine was started once
        // and does not repeat.
        h.RunFor(3);
        Assert.Equal(3, h.Since(mark).Length);
    }

    /// <summary>
    /// Wave 6 and a negative HP make both endings true in the same frame, and level complete has to
    /// win. Unlike game over, it shows its panel and freezes at once.
    /// </summary>
    [Fact]
    public void Level_complete_wins_over_an_empty_pool_and_keeps_higher_progress()
    {
        var prefs = Preferences.InMemory();
        // Progress already beyond the city. Completing the city must leave the 2 in place and not
        // lower it.
        prefs.SetInt("ChaptersCleared", 2);
        var (h, gm) = StartCity(prefs);
        h.Click("Start");
        int mark = h.Log.Count;
        gm.nextwavepanel.SetActive(true);
        wave = 6;
        DamageManagerCity.HP = -200;
        h.Step();
        Assert.Equal(MenuOptions.levelComplete, menu);
        Assert.False(gm.nextwavepanel.ActiveSelf);
        Assert.Equal("00001", Panels(gm));
        Assert.Equal(0f, h.Host.Time.TimeScale);
        // The default of -1 differs from the expected 2, so a missing key fails here too.
        Assert.Equal(2, prefs.GetInt("ChaptersCleared", -1));

        h.RunFor(1.9);
        Assert.Empty(h.Since(mark));
        h.RunFor(0.2);
        Assert.Equal(new[] { "banner delegate is null", "rectBanner delegate is null", "unityAdmobInterstitial delegate is null" }, h.Since(mark));
    }

    /// <summary>
    /// While the loading screen is up no panel may change, whichever state is asked for. Pause is
    /// refused entirely, but the two result states still start their ad routines, which is why the
    /// log is checked at the end by content and not for being empty.
    /// </summary>
    [Fact]
    public void Nothing_is_shown_over_the_loading_screen_yet_the_result_states_start_their_ad_routines()
    {
        var (h, gm) = Playing();
        gm.loadingScreen.SetActive(true);
        int mark = h.Log.Count;
        gm.pause();
        h.RunFor(2.5);
        Assert.Equal("01000", Panels(gm));
        // A refused pause starts no ad routine: neither its line nor, two seconds on, its ads.
        Assert.Empty(h.Since(mark));

        // Set directly to reach the result state without playing the waves. With the panel
        // refused, the progress is not stored either.
        menu = MenuOptions.levelComplete;
        h.Step(2);
        Assert.Equal("01000", Panels(gm));
        Assert.False(h.Host.Preferences.HasKey("ChaptersCleared"));
        DamageManagerCity.HP = 0;
        h.Step(40);
        Assert.False(gm.isGameOverCalled);
        Assert.Equal("01000", Panels(gm));

        // The entry tests come before the refused panels: each result state's routine was started.
        h.RunFor(2.1);
        string[] lines = h.Since(mark);
        Assert.Contains("unityAdmobInterstitial delegate is null", lines); // level complete's ads
        Assert.Contains("admobUnityInterstitial delegate is null", lines); // game over's ads
        Assert.DoesNotContain("pauseAds Invoked", lines);
        Assert.Equal("01000", Panels(gm));
    }

    /// <summary>
    /// Runs one frame by hand so that its GUI pass happens six times. An immediate-mode GUI may be
    /// drawn more than once per frame, so entering the pause must depend on state and not on the
    /// number of passes.
    /// </summary>
    [Fact]
    public void The_gui_pass_is_idempotent_however_often_it_runs()
    {
        var (h, gm) = Playing();
        gm.pause();
        int mark = h.Log.Count;
        h.Host.BeginFrame();
        for (int i = 0; i < 6; i++)
            h.Host.GuiPass();
        h.Host.EndFrame();
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));
        Assert.Equal("00100", Panels(gm));
    }

    [Fact]
    public void Restart_reloads_the_city_with_a_fresh_manager()
    {
        var (h, gm) = Playing();
        DamageManagerCity.HP = 0;
        // Long enough for the game-over panel to come up after its half second, which gives the
        // click a Restart button to find.
        h.RunFor(1);
        Assert.True(gm.isGameOverCalled);
        int mark = h.Log.Count;
        Assert.True(h.Click("Restart"));
        Assert.Equal("Demo2D", h.Host.Scenes.Current!.Name);
        Assert.True(gm.IsDestroyed);
        Assert.Same(gm, gameManagerSceneOne); // stale until the new manager's first frame
        h.Step();
        GameManagers fresh = gameManagerSceneOne!;
        Assert.NotSame(gm, fresh);
        Assert.False(fresh.isGameOverCalled);
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.Equal(MenuOptions.onStart, menu);
        Assert.Equal("10000", Panels(fresh));
        Assert.Equal(new[] { "hideBanner delegate is null", "hideRectBanner delegate is null", "unityInterstitialRequest delegate is null" }, h.Since(mark));
    }

    /// <summary>
    /// Both buttons are on the level-complete panel, reached by setting wave to 6. Leaving must
    /// also refill the city's HP: the 10 set before the click has to read 2000 after it. MainMenu
    /// keeps chapter 1 selected, Next moves on to chapter 2.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "mainmenu", 1)]
    [InlineData("Next", "demo2dscene2", 2)]
    public void Result_panel_navigation_loads_the_menu_or_the_next_chapter(string button, string scene, int chapter)
    {
        var (h, gm) = Playing();
        wave = 6;
        h.Step();
        DamageManagerCity.HP = 10;
        Assert.True(h.Click(button));
        Assert.Equal(scene, h.Host.Scenes.Current!.Name);
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.Equal(chapter, MainMenuGM.ChapterSelected);
        Assert.True(gm.IsDestroyed);
    }
}

public sealed class CatalogTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The build index has to match the position in the list: "Demo2D" is third and must report
    /// index 2. Two frames run in each scene so that a failure in its first updates also reaches
    /// the diagnostics.
    /// </summary>
    [Fact]
    public void All_five_scenes_load_by_name_in_build_order()
    {
        string[] order = { "splash", "mainmenu", "Demo2D", "demo2dscene2", "demo2dscene4" };
        var h = GameHarness.Start("splash");
        for (int i = 0; i < order.Length; i++)
        {
            h.Host.Scenes.Load(order[i]);
            h.Step(2);
            Assert.Equal(i, h.Host.Scenes.CurrentBuildIndex);
            Assert.Equal(order[i], h.Host.Scenes.Current!.Name);
        }
        Assert.Empty(h.Host.Diagnostics.Messages);
    }

    /// <summary>
    /// Checks the compiled assembly's own reference list, so a use of the window library anywhere
    /// in the game fails here. The headless host depends on the game running without a window.
    /// </summary>
    [Fact]
    public void The_game_knows_nothing_of_the_window_library()
    {
        var references = typeof(GameStatics).Assembly.GetReferencedAssemblies().Select(r => r.Name);
        Assert.DoesNotContain(references, n => n!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
