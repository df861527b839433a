/*
 * Plays the missions frame by frame on a headless host and checks the wave clock, the hand-over
 * between waves, pausing, winning and losing, and which target points are up. MissionFixture
 * starts a chapter's manager on a bare mission, a test calls gameStart, and h.Step or h.RunFor
 * then moves time before the manager's fields and the log are read. WaveTests covers the city's
 * waves in detail, while ChapterManagerTests covers the other two chapters and the rules that
 * differ between them. Wave number, menu and city pool are static, so both classes reset them
 * after each test.
 */
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Storage;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>
/// The bare names wave and menu are static members of GameManagers, brought in by the static using.
/// They belong to the city chapter alone; the later chapters keep a wave number of their own.
/// </summary>
public sealed class WaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a wave number
    /// or an emptied pool left by one case doesn't leak into the next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    private static (HeadlessHost h, GameManagers gm) Playing()
    {
        // The mission opens on its start panel with time frozen, so gameStart must come before the
        // clock can run. The extra frame lets the manager update once in play, which means later
        // times are counted from one frame in.
        var (h, gm) = MissionFixture.Start<GameManagers>(1);
        gm.gameStart();
        h.Step();
        return (h, gm);
    }

    /// <summary>
    /// Minutes are cut to whole numbers but seconds are rounded to two decimals with no carry:
    /// 59.999 has 0 whole minutes and its seconds round up to 60.00, giving "0:60.00". Seconds get
    /// no leading zero, and minutes run past 59 without turning into hours.
    /// </summary>
    [Theory]
    [InlineData(65.25f, "1:5.25")]
    [InlineData(0f, "0:0.00")]
    [InlineData(59.999f, "0:60.00")]
    [InlineData(125.5f, "2:5.50")]
    [InlineData(3600f, "60:0.00")]
    public void The_timer_reads_whole_minutes_and_seconds_with_two_decimals(float t, string text) =>
        Assert.Equal(text, MissionManager.TimerText(t));

    [Fact]
    public void The_label_and_timer_follow_the_wave_clock()
    {
        var (h, gm) = Playing();
        h.RunFor(1.5);
        Assert.Equal("Wave # : 1", gm.wavetext.Text);
        // Only the first decimal is compared, because the frame already played by Playing and the
        // frame length shift the hundredths.
        Assert.StartsWith("0:1.5", gm.timerText.Text);
    }

    [Fact]
    public void A_wave_ends_after_its_time_and_the_next_comes_seven_seconds_later_with_a_full_pool()
    {
        var (h, gm) = Playing();
        h.RunFor(59.9);
        Assert.Equal(1, wave);
        // A pool that is partly used but not empty lets the wave end, and it shows when the refill
        // happens: still 600 about five seconds into the transition, 2000 once wave 2 is in.
        DamageManagerCity.HP = 600;
        h.RunFor(0.2);
        Assert.Equal(2, wave);
        Assert.False(gm.spawnerWave1.ActiveSelf);
        Assert.True(gm.cityWave1.ActiveSelf && gm.myControl.ActiveSelf);
        // The clock restarts when the wave number goes up, and again when the next wave's groups
        // appear, so the seven seconds of transition don't count against wave 2.
        Assert.True(gm.t < 0.2f);

        h.RunFor(5);
        Assert.False(gm.myControl.ActiveSelf || gm.cityWave1.ActiveSelf);
        Assert.True(gm.nextwavepanel.ActiveSelf);
        Assert.Equal(600, DamageManagerCity.HP);

        h.RunFor(2);
        Assert.True(gm.spawnerWave2.ActiveSelf && gm.cityWave2.ActiveSelf && gm.myControl.ActiveSelf);
        Assert.False(gm.nextwavepanel.ActiveSelf);
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.True(gm.t < 0.2f);
        Assert.Equal("Wave # : 2", gm.wavetext.Text);
    }

    /// <summary>Plays wave 1 to its end: the transition has just begun.</summary>
    private static (HeadlessHost h, GameManagers gm) AtFirstWaveEnd()
    {
        var (h, gm) = Playing();
        // The wave number rises in the frame that starts the transition, so stopping on it puts
        // later times at seconds into the transition, to within a frame.
        while (wave == 1)
            h.Step();
        return (h, gm);
    }

    /// <summary>
    /// Emptied at 6.7 s, the pool is refilled at 7 s, before the freeze that follows about half a
    /// second after it ran out. Emptied at 2.0 s, the freeze comes at about 2.5 s and the swap is
    /// never reached. The mission is lost in both cases, so a refill doesn't take back a game over.
    /// </summary>
    [Theory]
    [InlineData(6.7, true)]  // the refill comes before gameOverStart freezes the game
    [InlineData(2.0, false)] // frozen 2.5 s in, the transition stands still
    public void A_pool_emptied_during_a_transition_ends_the_mission_whether_or_not_the_refill_comes(double after, bool refilled)
    {
        var (h, gm) = AtFirstWaveEnd();
        h.RunFor(after);
        DamageManagerCity.HP = 0;
        // The host keeps stepping at time scale 0, so ten seconds are enough to show that nothing
        // moves on after the freeze.
        h.RunFor(10);
        Assert.Equal(MenuOptions.gameover, menu);
        Assert.True(gm.gameOverDailog.ActiveSelf);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(refilled ? 2000 : 0, DamageManagerCity.HP);
        Assert.Equal(refilled, gm.spawnerWave2.ActiveSelf);
        Assert.Equal(!refilled, gm.cityWave1.ActiveSelf);
        Assert.Equal(2, wave);
    }

    /// <summary>
    /// Names the stage of the first transition from what is visible. Before the five-second mark
    /// neither group is up, which leaves the last name; the names have to match those in the test's
    /// table below.
    /// </summary>
    private static string Phase(GameManagers gm) =>
        gm.spawnerWave2.ActiveSelf ? "wave 2" : gm.nextwavepanel.ActiveSelf ? "banner" : "wave 1 leaving";

    [Theory]
    [InlineData(3.0)] // in its first five seconds
    [InlineData(6.0)] // under the banner
    public void A_paused_transition_resumes_where_it_stopped(double pausedAt)
    {
        var (h, gm) = AtFirstWaveEnd();
        h.RunFor(pausedAt);
        string phase = Phase(gm);
        gm.pause();
        h.RunFor(30);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(phase, Phase(gm));

        gm.resume();
        // Counts transition seconds already played, leaving the pause out. Paused at 3.0, the
        // first run is 5 - 3 - 0.1 = 1.9 s, to 4.9 with no banner yet; 0.2 s more reaches 5.1 and
        // the banner. The next run of 1.8 s stops at 6.9, just before wave 2.
        double done = pausedAt;
        foreach ((double at, string next) in new[] { (5.0, "banner"), (7.0, "wave 2") })
        {
            // A pause at 6.0 s is already past the banner's start, so only the swap at 7 s is left
            // to check.
            if (at <= pausedAt)
                continue;
            h.RunFor(at - done - 0.1);
            Assert.NotEqual(next, Phase(gm));
            h.RunFor(0.2);
            Assert.Equal(next, Phase(gm));
            done = at + 0.1;
        }
        Assert.True(gm.cityWave2.ActiveSelf && !gm.cityWave1.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_wave_hands_over_to_the_next_with_every_target_point_back(int n)
    {
        var (h, gm) = Playing();
        SceneObject[] spawners = { gm.spawnerWave1, gm.spawnerWave2, gm.spawnerWave3, gm.spawnerWave4, gm.spawnerWave5 };
        SceneObject[] cities = { gm.cityWave1, gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5 };
        // Puts the scene in the state of wave n without playing the earlier ones: one spawner and
        // one city up, at index n - 1 because the arrays count from zero.
        for (int k = 0; k < 5; k++)
        {
            spawners[k].SetActive(k == n - 1);
            cities[k].SetActive(k == n - 1);
        }
        SceneObject point = h.Host.Scenes.Current!.Create("point");
        gm.midPointsArray = new[] { point };
        wave = n;
        // Moves the start back so that the clock reads 59.99 s, and the single frame that follows
        // carries it past the 60 s limit.
        gm.startTime = gm.Host.Time.TimeSinceSceneLoad - 59.99f;
        h.Step();
        Assert.Equal(n + 1, wave);
        Assert.False(spawners[n - 1].ActiveSelf);

        h.RunFor(1);
        gm.disableMethod(point); // a strike during the hand-over: its point goes off five seconds later
        // The strike came 1 s into the hand-over, so its point goes off at 6 s, and this run stops
        // at 6.1 s. The swap at 7 s must then bring the point back, which shows that points are
        // restored at the swap as well as at the start.
        h.RunFor(5.1);
        Assert.False(point.ActiveSelf);
        Assert.False(cities[n - 1].ActiveSelf);

        h.RunFor(1);
        // Index n is wave n + 1: after wave 2 only spawners[2], which is spawnerWave3, may be up.
        Assert.Equal(new[] { n }, Enumerable.Range(0, 5).Where(k => spawners[k].ActiveSelf));
        Assert.Equal(new[] { n }, Enumerable.Range(0, 5).Where(k => cities[k].ActiveSelf));
        Assert.True(point.ActiveSelf);
    }

    [Fact]
    public void No_wave_ends_while_the_pool_is_empty()
    {
        var (h, gm) = Playing();
        DamageManagerCity.HP = 0;
        h.RunFor(61);
        Assert.Equal(1, wave);
        Assert.Equal(MenuOptions.gameover, menu);
    }

    [Fact]
    public void After_the_last_wave_level_complete_follows_a_frame_later_and_nothing_is_swapped()
    {
        var (h, gm) = Playing();
        // Wave 5 is the last, and the number 6 stands for a finished mission. The clock raises it
        // in one frame, and the next frame sees it and shows level complete, so the HUD is still
        // up in between.
        wave = 5;
        gm.cityWave1.SetActive(false);
        gm.cityWave5.SetActive(true);
        gm.spawnerWave5.SetActive(true);
        gm.startTime = gm.Host.Time.TimeSinceSceneLoad - 59.99f;
        h.Step();
        Assert.Equal(6, wave);
        Assert.Equal(MenuOptions.hud, menu);
        h.Step();
        Assert.Equal(MenuOptions.levelComplete, menu);
        Assert.True(gm.cityWave5.ActiveSelf && gm.spawnerWave5.ActiveSelf && gm.myControl.ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_resume_starts_the_wave_again()
    {
        var (h, gm) = Playing();
        h.RunFor(30);
        gm.pause();
        h.RunFor(100);
        Assert.Equal(1, wave);
        gm.resume();
        h.Step(2);
        // Resuming sets the wave clock back to zero instead of carrying on from 30 s. The 59 s
        // that follow would otherwise have passed the limit at about 89 s in all.
        Assert.True(gm.t < 0.1f);
        h.RunFor(59);
        Assert.Equal(1, wave);
    }

    /// <summary>
    /// Zones are found by tag, z0 to z4, and midpoints0 to midpoints4 go with them by number. The
    /// choice is made in the frame update even before gameStart, so this test never starts play.
    /// </summary>
    [Fact]
    public void The_lowest_standing_zone_picks_the_only_active_midpoint_group()
    {
        SceneObject z0 = null!, z2 = null!;
        var (h, gm) = MissionFixture.Start<GameManagers>(1);
        // Zones are scene content: add two to the bare mission.
        z0 = h.Host.Scenes.Current!.Create("block0");
        z0.Tag = "z0";
        z2 = h.Host.Scenes.Current!.Create("block2");
        z2.Tag = "z2";
        h.Step();
        SceneObject[] groups = { gm.midpoints0, gm.midpoints1, gm.midpoints2, gm.midpoints3, gm.midpoints4 };
        Assert.Equal(new[] { true, false, false, false, false }, groups.Select(g => g.ActiveSelf));

        h.Host.Destroy(z0);
        h.Step(2);
        Assert.Equal(new[] { false, false, true, false, false }, groups.Select(g => g.ActiveSelf));

        gm.midpoints2.SetActive(false); // switched off by other code: back while its zone stands
        h.Step();
        Assert.True(gm.midpoints2.ActiveSelf);

        h.Host.Destroy(z2);
        h.Step(2);
        Assert.True(gm.midpoints2.ActiveSelf); // nothing stands: the groups keep their last state
    }

    [Fact]
    public void A_struck_zone_point_goes_off_five_seconds_later_unless_a_transition_comes_first()
    {
        var (h, gm) = Playing();
        SceneObject first = h.Host.Scenes.Current!.Create("point1"), second = h.Host.Scenes.Current!.Create("point2");
        gm.midPointsArray = new[] { first, second };
        // Starts the delayed switch-off directly as a routine, while the second point below goes
        // through disableMethod; both wait five seconds.
        gm.StartRoutine(gm.disableCoroutine(first));
        h.RunFor(4.9);
        Assert.True(first.ActiveSelf);
        h.RunFor(0.2);
        Assert.False(first.ActiveSelf);

        gm.disableMethod(second);
        h.RunFor(2);
        gm.StartRoutine(gm.nextWave()); // a transition brings every point back and cancels the pending one
        Assert.True(first.ActiveSelf);
        h.RunFor(4);
        // Six seconds after its strike the second point would have been off for one second. The
        // transition is only 4 s old, so its swap at 7 s can't be what keeps the point up; the
        // pending switch-off was cancelled.
        Assert.True(second.ActiveSelf);
    }
}

/// <summary>
/// The three managers share the handlers of MissionManager, but each chapter has its own wave
/// number, scene, stored index and opening.
/// </summary>
public sealed class ChapterManagerTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void The_air_base_opens_on_its_action_camera_and_releases_the_first_wave_twelve_seconds_after_start()
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene2>(2);
        Assert.Same(gm, GameManagersScene2.gameManagerScene2);
        Assert.Equal(GameManagersScene2.AirBaseMissionText, gm.startMissionText.Text);
        Assert.False(gm.allSpawners.ActiveSelf);
        h.RunFor(30); // frozen on the start panel: the sequence waits
        Assert.True(gm.action_cam.ActiveSelf);

        // Left over from elsewhere: the release puts the first wave's groups right.
        foreach (var group in new[] { gm.myControl, gm.cityWave1, gm.spawnerWave1 })
            group.SetActive(false);
        foreach (var city in new[] { gm.cityWave2, gm.cityWave3, gm.cityWave4, gm.cityWave5 })
            city.SetActive(true);
        gm.gameStart();
        // Seconds after gameStart: at 10.1 the action camera is still on, at 11.1 the main camera
        // has taken over, and at 12.1 the spawners are released.
        h.RunFor(10.1);
        Assert.True(gm.actionCamSprite.ActiveSelf);
        Assert.True(gm.action_cam.ActiveSelf);
        h.RunFor(1);
        Assert.False(gm.action_cam.ActiveSelf);
        Assert.True(gm.main_Cam.ActiveSelf);
        Assert.False(gm.allSpawners.ActiveSelf);
        h.RunFor(1);
        Assert.True(gm.allSpawners.ActiveSelf && gm.spawnerWave1.ActiveSelf && gm.cityWave1.ActiveSelf && gm.myControl.ActiveSelf);
        Assert.False(gm.cityWave2.ActiveSelf || gm.cityWave3.ActiveSelf || gm.cityWave4.ActiveSelf || gm.cityWave5.ActiveSelf);
        Assert.True(gm.t < 0.1f);
        // Wave 1's sixty seconds count from the release, not from gameStart: still wave 1 at about
        // 59.6 s, wave 2 by about 60.2 s.
        h.RunFor(59.5);
        Assert.Equal(1, GameManagersScene2.wave);
        h.RunFor(0.6);
        Assert.Equal(2, GameManagersScene2.wave);
    }

    [Fact]
    public void Chapter_two_pauses_from_the_start_panel_and_only_raises_stored_progress()
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene2>(2);
        int mark = h.Log.Count;
        gm.pause();
        h.Step();
        Assert.True(gm.pauseDailog.ActiveSelf);
        Assert.False(gm.OnStart.ActiveSelf);
        // The HUD was never up, so this pause is no entry from play: no ad routine, now or later.
        h.RunFor(2.5);
        Assert.Empty(h.Log.Skip(mark));

        h.Host.Preferences.SetInt("ChaptersCleared", 2);
        gm.LevelComplete();
        Assert.Equal(2, h.Host.Preferences.GetInt("ChaptersCleared"));
        // A second mission with its own preferences, where nothing is stored yet, so the same win
        // now writes chapter two's index, 1.
        var (h2, gm2) = MissionFixture.Start<GameManagersScene2>(2);
        gm2.LevelComplete();
        Assert.Equal(1, h2.Host.Preferences.GetInt("ChaptersCleared"));
    }

    /// <summary>A chapter's manager on the bare mission fixture, after its first frame.</summary>
    private static (HeadlessHost h, MissionManager gm) StartChapter(int chapter, Preferences? preferences = null) => chapter switch
    {
        1 => MissionFixture.Start<GameManagers>(1, preferences),
        2 => MissionFixture.Start<GameManagersScene2>(2, preferences),
        _ => MissionFixture.Start<GameManagersScene3>(3, preferences),
    };

    // Each chapter stores its own index (0, 1, 2) and never lowers what a later win stored.
    [Theory]
    [InlineData(1, null, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 4, 4)]
    public void Winning_a_chapter_only_ever_raises_the_stored_progress(int chapter, int? stored, int expected)
    {
        var prefs = Preferences.InMemory();
        // A null row leaves the key out altogether, which differs from a stored 0.
        if (stored is int value)
            prefs.SetInt("ChaptersCleared", value);
        var (h, gm) = StartChapter(chapter, prefs);
        gm.gameStart();
        h.Step();
        // The wave number is static on each manager class and can't be reached through the shared
        // base type, so the chapter picks which one to set to 6, the finished state.
        switch (chapter)
        {
            case 1: wave = 6; break;
            case 2: GameManagersScene2.wave = 6; break;
            default: GameManagersScene3.wave = 6; break;
        }
        h.Step(2);
        Assert.True(gm.levelCompleteDailog.ActiveSelf);
        // The default of -1 tells a missing key from a stored 0; without it the first row would
        // pass even if the win wrote nothing.
        Assert.Equal(expected, prefs.GetInt("ChaptersCleared", -1));
    }

    [Theory]
    [InlineData(1, "pauseAds Invoked|pauseMenuInvoked")]
    [InlineData(2, "pauseAds Invoked")]
    [InlineData(3, "pauseAds Invoked")]
    public void A_pause_from_play_starts_its_ads_and_only_the_city_logs_it(int chapter, string lines)
    {
        var (h, gm) = StartChapter(chapter);
        gm.gameStart();
        h.Step();
        // Marks the log after the first frame of play, so that lines from the start of the mission
        // are left out of the comparison.
        int mark = h.Log.Count;
        gm.pause();
        h.Step();
        Assert.True(gm.pauseDailog.ActiveSelf);
        Assert.Equal(lines.Split('|'), h.Since(mark));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_struck_point_goes_off_on_the_next_frame_in_the_later_chapters(int chapter)
    {
        var (h, gm) = StartChapter(chapter);
        gm.gameStart();
        h.Step();
        SceneObject point = h.Host.Scenes.Current!.Create("point");
        // The point stays up until the next frame, and there is no five-second wait as in the
        // city.
        gm.disableMethod(point);
        Assert.True(point.ActiveSelf);
        h.Step();
        Assert.False(point.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "restart", "Demo2D")]
    [InlineData(2, "restart", "demo2dscene2")]
    [InlineData(3, "restart", "demo2dscene4")]
    [InlineData(1, "mainmenuShow", "mainmenu")]
    [InlineData(2, "mainmenuShow", "mainmenu")]
    [InlineData(3, "mainmenuShow", "mainmenu")]
    [InlineData(1, "next", null)] // a fixture has no place in the build order: where the city's next leads is checked in the real scene
    [InlineData(3, "next", "mainmenu")]
    public void Each_way_out_refills_the_pool_hides_the_banners_and_loads_behind_the_loading_screen(int chapter, string handler, string? scene)
    {
        var (h, gm) = StartChapter(chapter);
        gm.gameStart();
        h.Step();
        // No frame runs between emptying the pool and the handler, so the refill seen below comes
        // from the handler itself and no game over gets in first.
        DamageManagerCity.HP = 0;
        int mark = h.Log.Count;
        switch (handler)
        {
            case "restart": gm.restart(); break;
            case "mainmenuShow": gm.mainmenuShow(); break;
            default: gm.next(); break;
        }
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.True(gm.loadingScreen.ActiveSelf);
        // No ad delegates are attached here, so each hide call leaves a line saying so, and the
        // lines show both that the calls were made and their order.
        Assert.Equal(new[] { "hideBanner delegate is null", "hideRectBanner delegate is null" }, h.Since(mark));
        h.Step();
        // The load takes effect with the frame after the handler. A row without a scene name
        // checks only that the fixture was left.
        Assert.NotEqual("fixture", h.Host.Scenes.Current!.Name);
        if (scene is not null)
            Assert.Equal(scene, h.Host.Scenes.Current!.Name);
    }

    [Fact]
    public void No_air_base_wave_ends_while_the_action_camera_is_on()
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene2>(2);
        gm.gameStart();
        h.RunFor(12.1); // the opening is over and wave 1's clock starts again
        gm.action_cam.SetActive(true);
        h.RunFor(61);
        Assert.Equal(1, GameManagersScene2.wave);
        // The clock keeps counting under the action camera and only the end of the wave is held
        // back, so wave 1 ends in the first frame after the camera goes off.
        Assert.True(gm.t > 60f);
        gm.action_cam.SetActive(false);
        h.Step();
        Assert.Equal(2, GameManagersScene2.wave);
    }

    [Fact]
    public void The_carriers_log_the_sound_setting_and_lead_back_to_the_menu()
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene3>(3);
        // With nothing stored, the sound setting reads as 1 while the key is still reported
        // missing. The whole log is compared, so one more line at start-up fails this test.
        Assert.Equal(new[] { "sound: 1", "hasKeySOund: False", "unityInterstitialRequest delegate is null" }, h.Log);
        Assert.Equal(GameManagersScene3.CarrierMissionText, gm.startMissionText.Text);
        Assert.Same(gm, GameManagersScene3.gameManagerScene3);
        gm.next();
        h.Step();
        Assert.Equal("mainmenu", h.Host.Scenes.Current!.Name);
        Assert.Equal(4, FrontEnd.MainMenuGM.ChapterSelected);
    }

    [Theory]
    [InlineData(0, "sound: 0")]
    [InlineData(1, "sound: 1")]
    public void With_a_stored_sound_setting_the_carriers_log_it_and_that_the_key_is_there(int sound, string line)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("sound", sound);
        var (h, _) = StartChapter(3, prefs);
        Assert.Equal(new[] { line, "hasKeySOund: True" }, h.Log.Take(2));
        Assert.Equal(sound, (int)h.Host.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(new[] { "z1", "z4" }, "-+-")]
    [InlineData(new[] { "z0", "z3" }, "+--")]
    [InlineData(new[] { "z2", "z5" }, "--+")]
    [InlineData(new[] { "z3" }, "+-+")] // zones past the third are no zones here: the groups keep their state
    [InlineData(new[] { "z4", "z6" }, "+-+")]
    [InlineData(new string[0], "+-+")]
    public void The_carriers_select_among_three_zones_only(string[] standing, string groupsUp)
    {
        var (h, gm) = MissionFixture.Start<GameManagersScene3>(3);
        SceneObject[] groups = { gm.midpoints0, gm.midpoints1, gm.midpoints2 };
        // Starts from "+-+", a pattern no choice can produce because a choice leaves exactly one
        // group up. An unchanged pattern therefore proves that the groups were left alone.
        for (int k = 0; k < 3; k++)
            groups[k].SetActive(k != 1);
        foreach (string tag in standing)
            h.Host.Scenes.Current!.Create("block " + tag).Tag = tag;
        h.Step();
        Assert.Equal(groupsUp, string.Concat(groups.Select(g => g.ActiveSelf ? '+' : '-')));
    }
}
