/*
 * Runs the splash, the loading screen and the pause before a wave's ads on a headless host, a
 * frame at a time, and checks the log, the bar and the current scene at chosen moments. The splash
 * tests start the whole game and read its log, where the order of lines counts. The loading tests
 * go through Loader, which builds a bare fixture scene and sets how long a load takes to prepare,
 * so that progress can be worked out by frame. The first-time flag of the splash is a static that
 * outlives a host, so each test ends with a reset of the statics.
 */
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

public sealed class SplashAndLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the reset runs
    /// between tests; without it a finished splash could make the next test's splash step aside.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Compared as a sequence, so both the wording and the order are pinned. The last two lines are
    /// also what a second splash logs.
    /// </summary>
    private static readonly string[] SplashAds =
    {
        "showAdsAndDisableLoading",
        "admobUnityInterstitial delegate Invoked",
        "banner delegate is null",
        "rectBanner delegate Invoked",
    };

    /// <summary>The ad manager and its adapters on their first frame, in the splash.</summary>
    private static readonly string[] AdsFirstFrame =
    {
        "adsmanager", "admobBanner", "admobBanner", "admobInterstitial", "Loading Ad: Android_Interstitial", "Loading Ad: Android_Rewarded",
    };

    [Fact]
    public void A_run_opens_on_the_splash_which_asks_for_ads_at_eight_seconds_and_opens_the_menu_at_ten()
    {
        // The run is cut just before and just after each deadline. With the single first frame,
        // the checks fall at about 5.02, 7.95, 8.05, 9.95 and 10.05 seconds.
        var h = GameHarness.Host().Start();
        Assert.Equal(SplashScene.Name, h.Host.Scenes.Current!.Name);
        h.Step();
        Assert.Equal(AdsFirstFrame, h.Log);
        // Marks the end of the first frame's lines, so that later checks see only what the splash
        // itself adds.
        int first = h.Log.Count;
        h.RunFor(5);
        // The splash's bar says how much of the wait is behind.
        Assert.Equal(0.5f, h.Host.Find("SplashBar")!.GetComponent<UiSlider>()!.Value, 0.02f);
        h.RunFor(2.93);
        Assert.Empty(h.Since(first));
        // The flag is already set before the eight-second mark, so it does not wait for the ads or
        // the menu.
        Assert.True(SplashLoading.firstTimeDone);
        h.RunFor(0.1);
        Assert.Equal(SplashAds, h.Since(first));
        h.RunFor(1.9);
        Assert.Equal(SplashScene.Name, h.Host.Scenes.Current!.Name);
        h.RunFor(0.1);
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        Assert.Equal(SplashAds, h.Since(first));
    }

    [Fact]
    public void The_splash_waits_in_scaled_time_so_nothing_fires_while_time_stands_still()
    {
        var h = GameHarness.Host().Start();
        h.Step();
        h.Host.Time.TimeScale = 0f;
        // Thirty seconds of frames still run here, three times the whole wait, but they add
        // nothing to scaled time.
        h.RunFor(30);
        Assert.Equal(AdsFirstFrame, h.Log);
        Assert.Equal(SplashScene.Name, h.Host.Scenes.Current!.Name);
        h.Host.Time.TimeScale = 1f;
        // Ten seconds are enough only because the one frame stepped before the stop already
        // counted towards the wait.
        h.RunFor(10);
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
    }

    [Fact]
    public void A_second_splash_in_the_process_steps_aside_and_only_asks_for_the_banners()
    {
        var h = GameHarness.Host();
        // Must be set before the start, because the splash acts on it by the end of its first
        // frame.
        SplashLoading.firstTimeDone = true;
        h.Start();
        h.Step();
        Assert.False(h.Host.Find("Canvas")!.FindChild("Splash")!.ActiveSelf);
        Assert.Equal([.. AdsFirstFrame, "banner delegate is null", "rectBanner delegate Invoked"], h.Log);
        // Well past both deadlines of a first splash, so neither the interstitial request nor the
        // move to the menu can still be pending.
        h.RunFor(15);
        Assert.Equal(AdsFirstFrame.Length + 2, h.Log.Count);
        Assert.Equal(SplashScene.Name, h.Host.Scenes.Current!.Name);
    }

    /// <summary>A fixture with only a loading screen, its bar and its label.</summary>
    private static (HeadlessHost H, loadingScreen L) Loader(double preparationSeconds)
    {
        var h = GameHarness.Host();
        loadingScreen loader = null!;
        h.StartFixture(scene =>
        {
            SceneObject canvas = UiKit.Canvas(scene);
            // The loader sits on the canvas and not on the overlay, which starts inactive and is
            // switched on by the load.
            loader = canvas.AddComponent<loadingScreen>();
            loader.loadingScreenobj = UiKit.Layer(canvas, "LoadingBar", active: false);
            loader.slider = UiKit.Bar(loader.loadingScreenobj, "Bar", Anchors.Center, default, new(400, 20), Rgba.White);
            loader.Percentage = UiKit.Label(loader.loadingScreenobj, "Percentage", "", Anchors.Center, default, new(100, 30));
        });
        // Set before a test asks for a load, since this time decides how many frames the progress
        // takes to reach 0.9.
        h.Host.Scenes.AsyncPreparationSeconds = preparationSeconds;
        h.Step();
        return (h, loader);
    }

    [Fact]
    public void The_bar_and_label_follow_the_load_and_activation_waits_for_exactly_0_9()
    {
        // One second of preparation at 60 frames a second: progress 0.9 * frames / 60.
        var (h, l) = Loader(1.0);
        l.loadScreenStart(MainMenuScene.Name);
        Assert.True(l.loadingScreenobj.ActiveSelf);
        Assert.False(l.Load!.AllowActivation);
        // After 30 of 60 frames the progress is 0.9 * 30 / 60 = 0.45. The bar shows that raw
        // value, while the label shows it as a share of 0.9, hence 50.
        h.Step(30);
        Assert.Equal(0.45f, l.slider.Value);
        Assert.Equal("50 % ", l.Percentage.Text);
        // Frame 59 gives 0.9 * 59 / 60 = 0.885, the last value short of the threshold, so the old
        // scene must still be current.
        h.Step(29);
        Assert.True(l.slider.Value is > 0.88f and < 0.9f);
        Assert.False(l.Load.AllowActivation);
        Assert.Equal("fixture", h.Host.Scenes.Current!.Name);
        // Held in a local because the next frame replaces the scene the loader lives in.
        SceneLoad load = l.Load;
        h.Step();
        // The label is worked out before the bar is filled.
        Assert.Equal("100 % ", l.Percentage.Text);
        Assert.Equal(1f, l.slider.Value);
        Assert.True(load.AllowActivation);
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        Assert.True(load.IsDone);
    }

    [Fact]
    public void A_chapter_loads_within_a_second_of_the_start_and_the_bar_moves_on_the_way()
    {
        var (h, l) = Loader(0.5);
        l.loadScreenStart(CityChapter.Name);
        var seen = new HashSet<float>();
        int frames = 0;
        // The cap of 120 frames ends the loop if the load never finishes; the count then fails the
        // check below instead of hanging the run.
        while (h.Host.Scenes.Current!.Name == "fixture" && frames++ < 120)
        {
            seen.Add(l.slider.Value);
            h.Step();
        }
        Assert.True(frames <= 60, $"{frames} frames");
        Assert.True(seen.Count > 10, "the bar stood still");
    }

    [Fact]
    public void A_scene_name_the_build_lacks_loads_nothing_and_leaves_the_overlay_up()
    {
        var (h, l) = Loader(0.5);
        l.loadScreenStart("Moon");
        // Six times the preparation time, so a load that had begun would have finished by now.
        h.RunFor(3);
        Assert.True(l.loadingScreenobj.ActiveSelf);
        Assert.Null(l.Load);
        Assert.Equal("fixture", h.Host.Scenes.Current!.Name);
    }

    [Fact]
    public void The_wave_ad_pause_lasts_one_second_of_scaled_time()
    {
        var h = GameHarness.Host();
        NextWaveAds ads = null!;
        h.StartFixture(scene => ads = scene.Create("ads").AddComponent<NextWaveAds>());
        h.Step();
        Routine wait = ads.StartRoutine(ads.callNextWaveAds());
        h.RunFor(0.95);
        Assert.True(wait.IsRunning);
        h.RunFor(0.1);
        Assert.False(wait.IsRunning);
    }
}
