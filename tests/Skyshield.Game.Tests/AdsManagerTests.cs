/*
 * Runs the ad manager, its AdMob and Unity adapters and the static dispatch calls of AdsAdopter on
 * a headless host, and judges them by the log lines they write, the answers they give and the
 * adapters' ShowRequests counters. Most tests start from Wired, which builds a scene holding only
 * the ad prefab, lets the test change the manager and then steps one frame so the start-up work
 * runs. During then isolates the lines that a single call adds. The dispatch slots and
 * AdsManager.Instance are static, so the later tests also check who fills those slots when a
 * manager is destroyed, doubled or carried from scene to scene.
 */
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Game.Ads;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The ad manager and its adapters, as the splash builds them, on a headless host.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, rows of a theory included, and disposes it
    /// afterwards. The reset therefore runs between cases, where static state would otherwise pass
    /// from one to the next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The whole log of the first frame with enough memory, in order. It is compared as a complete
    /// list, so a new start-up line or a changed order breaks the memory test. The repeated
    /// admobBanner line matches the two banner adapters, plain and rectangular.
    /// </summary>
    private static readonly string[] FirstFrame =
    {
        "adsmanager", "admobBanner", "admobBanner", "admobInterstitial", "Loading Ad: Android_Interstitial", "Loading Ad: Android_Rewarded",
    };

    /// <summary>A fixture with only the ad manager; <paramref name="setUp"/> changes it before its first frame.</summary>
    private static (HeadlessHost H, AdsManager M) Wired(int memoryMb = 8000, Action<AdsManager>? setUp = null)
    {
        var h = GameHarness.Host();
        // The platform goes in before the fixture is built, so the memory size is already in place
        // when the adapters first ask for it.
        h.Host.App.Platform = new HeadlessPlatform(memoryMb);
        AdsManager m = null!;
        // The callback fills m while the fixture starts, and the next line relies on that: setUp
        // would receive null if the scene were built any later.
        h.StartFixture(scene => m = AdsPrefab.Add(scene));
        setUp?.Invoke(m);
        h.Step();
        return (h, m);
    }

    /// <summary>
    /// Notes the length of the log, runs the call and returns what was added. After a first frame
    /// of six lines it skips six. Lines written on a later frame are not caught, because no step is
    /// made here.
    /// </summary>
    private static string[] During(HeadlessHost h, Action call)
    {
        int seen = h.Log.Count;
        call();
        return h.Log.Skip(seen).ToArray();
    }

    /// <summary>
    /// In the first row test mode wins over an id set in the scene. In the second the scene's id
    /// survives because test mode is off. The last row ends with the published id although test
    /// mode is off.
    /// </summary>
    [Theory]
    [InlineData(true, "ca-app-pub-0000000000000000/1111111111", true)]
    [InlineData(false, "ca-app-pub-0000000000000000/1111111111", false)]
    [InlineData(false, "", true)]
    public void AdMob_adapters_take_the_published_test_ids_in_test_mode_or_without_an_id(bool testMode, string sceneId, bool testIdUsed)
    {
        var (_, m) = Wired(setUp: m =>
        {
            m.testMode = testMode;
            // The adapters' ids are set here but not their own testMode flags, so the flag check
            // at the end of the test sees what the manager handed down.
            var a = m.admobAdsManager;
            a.admobBanner.BannerId = a.admobRectBanner.BannerId = a.admobInterstitial.InterstitialAdId = a.admobRewardedVideo.rewardedVideoAdId = sceneId;
        });
        var admob = m.admobAdsManager;
        Assert.Equal(testIdUsed ? AdmobBanner.PublishedTestId : sceneId, admob.admobBanner.BannerId);
        Assert.Equal(testIdUsed ? AdmobBanner.PublishedTestId : sceneId, admob.admobRectBanner.BannerId);
        Assert.Equal(testIdUsed ? AdmobInterstitial.PublishedTestId : sceneId, admob.admobInterstitial.InterstitialAdId);
        Assert.Equal(testIdUsed ? AdmobRewardedVideo.PublishedTestId : sceneId, admob.admobRewardedVideo.rewardedVideoAdId);
        // The adapters start with test mode on, so the rows with false show that the manager
        // writes its own value into all four.
        Assert.All(new AdmobAdapter[] { admob.admobBanner, admob.admobRectBanner, admob.admobInterstitial, admob.admobRewardedVideo },
            a => Assert.Equal(testMode, a.testMode));
    }

    [Theory]
    [InlineData("Android_Rewarded", false)]
    [InlineData("android_interstitial", false)]
    [InlineData("Android_Interstitial", true)]
    public void Only_its_own_placement_loaded_makes_the_interstitial_ready(string placement, bool ready)
    {
        var (h, m) = Wired();
        UnityInterstitial interstitial = m.unityAdsManager.unityInterstitial;
        // The line is written for all three placements. The ready flag alone tells them apart, and
        // the match is case-sensitive: android_interstitial is logged but leaves the flag off.
        Assert.Equal(new[] { "Unity Ad Loaded" }, During(h, () => interstitial.OnUnityAdsAdLoaded(placement)));
        Assert.Equal(ready, interstitial.isReady);
        Assert.Equal(ready, m.unityAdsManager.showInterstitial());
    }

    /// <summary>
    /// The two rows sit on either side of the limit: exactly 1200 MB is still refused and 1201 MB
    /// is the first size allowed.
    /// </summary>
    [Theory]
    [InlineData(1200, false)]
    [InlineData(1201, true)]
    public void The_video_interstitial_needs_more_than_1200_MB_and_the_rewarded_video_does_not(int memoryMb, bool allowed)
    {
        var (h, m) = Wired(memoryMb);
        // Under the limit the video interstitial is not even loaded at start-up, so exactly that
        // line is missing while the rewarded load stays.
        string[] firstFrame = allowed ? FirstFrame : FirstFrame.Where(l => l != "Loading Ad: Android_Interstitial").ToArray();
        Assert.Equal(firstFrame, h.Log);
        UnityInterstitial interstitial = m.unityAdsManager.unityInterstitial;
        Assert.Equal(allowed ? new[] { "Showing Ad: Android_Interstitial" } : Array.Empty<string>(), During(h, interstitial.ShowAd));
        m.unityAdsManager.showInterstitialAd();
        // Two show calls have been made by now, ShowAd and showInterstitialAd, yet the allowed
        // total is 1, so just one of them adds to ShowRequests. Under the limit neither does.
        Assert.Equal(allowed ? 1 : 0, interstitial.ShowRequests);
        Assert.Equal(new[] { "Showing Ad: Android_Rewarded" }, During(h, m.unityAdsManager.unityrewarded.ShowAd));
    }

    // The gate holds on every way the game asks for a video interstitial, not only on the adapter's own call.
    [Theory]
    [InlineData(512, 0)]
    [InlineData(1200, 0)]
    [InlineData(1201, 1)]
    [InlineData(8000, 1)]
    public void Every_dispatch_call_that_reaches_the_video_interstitial_keeps_the_memory_gate(int memoryMb, int shown)
    {
        var (_, m) = Wired(memoryMb);
        UnityInterstitial video = m.unityAdsManager.unityInterstitial;
        // Three of these go through AdsAdopter and the fourth is the manager's own failAds, which
        // does not start from a dispatch call.
        foreach (Action call in new Action[] { AdsAdopter.showUnityInterstitial, AdsAdopter.showAdmobUnityInterstitial, AdsAdopter.showFailedAds, m.failAds })
        {
            // ShowRequests keeps its total across the loop, so each call is measured as a
            // difference. With 8000 MB it climbs 1, 2, 3, 4 and each step must be exactly 1.
            int before = video.ShowRequests;
            call();
            Assert.Equal(shown, video.ShowRequests - before);
        }
    }

    [Fact]
    public void A_rewarded_show_start_loads_the_next_one()
    {
        var (h, m) = Wired();
        UnityRewarded rewarded = m.unityAdsManager.unityrewarded;
        // The reload hangs on the start of the show, not on its end, so the next video is
        // requested while the current one plays.
        Assert.Equal(new[] { "Loading Ad: Android_Rewarded" }, During(h, () => rewarded.OnUnityAdsShowStart("Android_Rewarded")));
        // The complete list holds one line, so the loaded callback must not start another load by
        // itself.
        Assert.Equal(new[] { "Unity Rewarded Ad Loaded" }, During(h, () => rewarded.OnUnityAdsAdLoaded("Android_Rewarded")));
    }

    [Fact]
    public void Network_events_write_their_lines()
    {
        var (h, m) = Wired();
        var admob = m.admobAdsManager;
        // Both adapters are driven through their shared base type and must write the same four
        // lines in the order of the calls.
        foreach (AdmobEventAdapter a in new AdmobEventAdapter[] { admob.admobBanner, admob.admobInterstitial })
        {
            Assert.Equal(new[]
            {
                "HandleAdLoaded event received", "HandleAdOpened event received", "HandleAdClosed event received", "HandleAdLeavingApplication event received",
            }, During(h, () =>
            {
                a.HandleOnAdLoaded(this, EventArgs.Empty);
                a.HandleOnAdOpened(this, EventArgs.Empty);
                a.HandleOnAdClosed(this, EventArgs.Empty);
                a.HandleOnAdLeavingApplication(this, EventArgs.Empty);
            }));
        }
        // Three handlers are called but two lines are expected: closing a rewarded ad writes
        // nothing.
        Assert.Equal(new[] { "HandleRewardedAdLoaded event received", "HandleRewardedAdOpening event received" }, During(h, () =>
        {
            admob.admobRewardedVideo.HandleRewardedAdLoaded(this, EventArgs.Empty);
            admob.admobRewardedVideo.HandleRewardedAdOpening(this, EventArgs.Empty);
            admob.admobRewardedVideo.HandleRewardedAdClosed(this, EventArgs.Empty);
        }));
        Assert.Equal(new[] { "Unity Ads initialization complete." }, During(h, m.unityAdsManager.OnInitializationComplete));
        // The loaded events raised above do not make the AdMob show calls answer true. The Unity
        // rewarded calls below answer true although this test reports no loaded placement to them.
        Assert.False(admob.showInterstitial());
        Assert.False(admob.admobInterstitial.showInsterstitial());
        Assert.False(admob.admobRewardedVideo.UserChoseToWatchAd());
        Assert.True(m.unityAdsManager.ShowRewardedVideo());
        Assert.True(m.unityAdsManager.unityrewarded.ShowRewardedVideo());
    }

    [Fact]
    public void Components_start_with_their_defaults()
    {
        // The components are made with new and never enter a scene, so these are the values before
        // any start-up code replaces an id.
        Assert.True(new AdsManager().testMode);
        Assert.Equal(0, new AdsManager().coinsTest);
        Assert.True(new AdmobAdsManager().testMode);
        var banner = new AdmobBanner();
        Assert.Equal((AdSizeEnum.Banner, "", true), (banner.BannerOrMediumR, banner.BannerId, banner.testMode));
        Assert.Equal(("", true), (new AdmobInterstitial().InterstitialAdId, new AdmobInterstitial().testMode));
        Assert.Equal(("", true), (new AdmobRewardedVideo().rewardedVideoAdId, new AdmobRewardedVideo().testMode));
        Assert.Equal(("Android_Interstitial", false), (new UnityInterstitial().AdUnitId, new UnityInterstitial().isReady));
        Assert.Equal("Android_Rewarded", new UnityRewarded().AdUnitId);
        Assert.Equal(7, new UnityAdsManager().GameId.Length);
        Assert.Equal(Ids.unityAdsGameId, new UnityAdsManager().GameId);
        // An AdMob id is the prefix ca-app-pub- (11 characters), 16 digits, a separator and 10
        // digits: 11 + 16 + 1 + 10 = 38. A cut-off id fails here, a wrong digit does not.
        Assert.All(new[] { Ids.admobAppId, Ids.admobBannerId, Ids.admobRectBannerId, Ids.admobInterstitialId }, id => Assert.Equal(38, id.Length));
    }

    /// <summary>
    /// Each row pairs a dispatch method with the complete log of one call. An unfilled slot is
    /// reported as null instead of throwing. The LoadUnityInterstitial row shows that the
    /// dispatcher writes its line after the callback has run. The interstitial rows hold no
    /// "Showing Ad" line, so whether a request reached an adapter has to be checked through
    /// ShowRequests.
    /// </summary>
    public static TheoryData<string, string[]> Chains => new()
    {
        { nameof(AdsAdopter.showBanner), new[] { "banner delegate is null" } },
        { nameof(AdsAdopter.showRectBanner), new[] { "rectBanner delegate Invoked" } },
        { nameof(AdsAdopter.hideBannerMethod), new[] { "hideBanner delegate Invoked" } },
        { nameof(AdsAdopter.hideRectBannerMethod), new[] { "hideRectBanner delegate Invoked" } },
        { nameof(AdsAdopter.showAdmobInterstitial), new[] { "admobInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showUnityInterstitial), new[] { "unityInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showAdmobUnityInterstitial), new[] { "admobUnityInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showUnityAdmobInterstitial), new[] { "unityAdmobInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showRewardedAdmobUnity), new[] { "rewardedAdmobUnity delegate Invoked" } },
        { nameof(AdsAdopter.showRewardedAdmob), new[] { "rewardedAdmob delegate is null" } },
        { nameof(AdsAdopter.showRewardedUnity), new[] { "rewardedUnity delegate is null" } },
        { nameof(AdsAdopter.showRewardedUnityAdmob), new[] { "rewardedUnityAdmob delegate is null" } },
        { nameof(AdsAdopter.LoadUnityInterstitial), new[] { "Loading Ad: Android_Interstitial", "unityInterstitialRequest delegate Invoked" } },
        { nameof(AdsAdopter.showPausedAds), new[] { "banner delegate is null", "rectBanner delegate Invoked", "unityAdmobInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showCompletedAds), new[] { "banner delegate is null", "rectBanner delegate Invoked", "unityAdmobInterstitial delegate Invoked" } },
        { nameof(AdsAdopter.showFailedAds), new[] { "banner delegate is null", "rectBanner delegate Invoked", "admobUnityInterstitial delegate Invoked" } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_dispatch_call_runs_its_wired_chain(string call, string[] lines)
    {
        var (h, _) = Wired();
        // The method is found by name and invoked as a static without arguments. An overload under
        // the same name would make GetMethod throw.
        Assert.Equal(lines, During(h, () => typeof(AdsAdopter).GetMethod(call)!.Invoke(null, null)));
    }

    [Fact]
    public void The_interstitial_chains_reach_the_adapters_they_name()
    {
        var (_, m) = Wired();
        UnityInterstitial video = m.unityAdsManager.unityInterstitial;
        AdmobInterstitial admob = m.admobAdsManager.admobInterstitial;
        AdsAdopter.showAdmobUnityInterstitial();
        AdsAdopter.showUnityInterstitial();
        // Both calls went to the video network, so AdMob was not asked: in the AdMob-Unity chain
        // the video network answers first.
        Assert.Equal((2, 0), (video.ShowRequests, admob.ShowRequests));
        AdsAdopter.showAdmobInterstitial();
        Assert.Equal((2, 1), (video.ShowRequests, admob.ShowRequests));
        // Nothing ready on the video network: the AdMob interstitial is asked instead.
        AdsAdopter.showUnityAdmobInterstitial();
        Assert.Equal((2, 2), (video.ShowRequests, admob.ShowRequests));
        // Once the video network has one ready, it answers and AdMob is left alone.
        video.OnUnityAdsAdLoaded("Android_Interstitial");
        AdsAdopter.showUnityAdmobInterstitial();
        // ShowRequests of the video adapter stays at 2 as well, so the ready answer in this chain
        // is not counted there.
        Assert.Equal((2, 2), (video.ShowRequests, admob.ShowRequests));
    }

    /// <summary>How many callbacks each wired slot holds.</summary>
    private static int[] SlotSizes() => new Delegate?[]
    {
        AdsAdopter.rectBanner, AdsAdopter.hideBanner, AdsAdopter.hideRectBanner, AdsAdopter.admobInterstitial, AdsAdopter.unityInterstitial,
        AdsAdopter.admobUnityInterstitial, AdsAdopter.unityAdmobInterstitial, AdsAdopter.rewardedAdmobUnity, AdsAdopter.unityInterstitialRequest,
    }.Select(d => d?.GetInvocationList().Length ?? 0).ToArray();

    [Fact]
    public void A_destroyed_manager_empties_its_slots_and_a_new_one_fills_them_once()
    {
        var (h, m) = Wired();
        // SlotSizes counts the subscribers of the nine wired slots, a null slot as 0. The four
        // slots that the chain rows report as null are not in its list.
        Assert.All(SlotSizes(), n => Assert.Equal(1, n));
        h.Host.Destroy(m.Object);
        h.Step();
        Assert.All(SlotSizes(), n => Assert.Equal(0, n));
        Assert.Null(AdsManager.Instance);
        // With the manager gone the call must still return normally and write the null line.
        Assert.Equal(new[] { "rectBanner delegate is null" }, During(h, AdsAdopter.showRectBanner));

        h.Host.Scenes.LoadFixture("again", scene => AdsPrefab.Add(scene));
        h.Step(2);
        Assert.All(SlotSizes(), n => Assert.Equal(1, n));
        Assert.NotSame(m, AdsManager.Instance);
        // A count of 1 could also be a leftover callback. Target is the object the delegate is
        // bound to, so this proves that it belongs to the new manager.
        Assert.Same(AdsManager.Instance, AdsAdopter.admobUnityInterstitial!.Target);
    }

    [Fact]
    public void A_second_manager_in_a_loaded_scene_removes_itself_and_changes_nothing()
    {
        var (h, first) = Wired();
        int seen = h.Log.Count;
        h.Host.Scenes.LoadFixture("second", scene => AdsPrefab.Add(scene));
        h.Step(3);
        Assert.Same(first, AdsManager.Instance);
        // The first manager has to outlive the change of scene, since the static slots still point
        // at its methods.
        Assert.False(first.IsDestroyed);
        Assert.All(SlotSizes(), n => Assert.Equal(1, n));
        Assert.Same(first, AdsAdopter.unityAdmobInterstitial!.Target);
        // The duplicate must leave before it writes the start-up line, so that line marks a
        // manager that really took over.
        Assert.DoesNotContain("adsmanager", h.Log.Skip(seen));
        // Only the component goes: its object and the second set of adapters stay in the scene.
        var second = h.Host.Scenes.Current!.Roots.Single(r => r.Name == "AdsManager");
        Assert.Null(second.GetComponent<AdsManager>());
    }

    [Fact]
    public void Three_rewards_count_to_three()
    {
        var (h, m) = Wired();
        m.grantReward();
        m.grantReward();
        // Only the third call is captured, with the count already at 2. The manager's lines come
        // before the dispatcher's, so the count is updated first.
        Assert.Equal(new[] { "Rewarded Ad CoinsTest: 3", "AdsManager grantReward()", "AdsAdopter grantReward()" }, During(h, m.grantReward));
        Assert.Equal("3", m.coins.Text);
        Assert.Equal(3, m.coinsTest);
    }

    [Fact]
    public void From_the_splash_to_a_mission_and_back_one_manager_serves_the_whole_run()
    {
        var h = GameHarness.Host().Start();
        h.RunFor(10.5);
        for (int visit = 0; visit < 2; visit++)
        {
            Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
            Assert.True(h.Click("Play"));
            Assert.True(h.Click("Chapter1"));
            h.RunFor(9);
            Assert.Equal(CityChapter.Name, h.Host.Scenes.Current!.Name);
            Assert.True(h.Click("Start"));
            // Goes back to the menu through the manager, and the two steps after it let the scene
            // change finish before the next visit looks for Play.
            GameManagers.gameManagerSceneOne!.mainmenuShow();
            h.Step(2);
        }
        string[] lines = h.Since(0);
        Assert.Single(lines, l => l == "adsmanager");
        Assert.All(SlotSizes(), n => Assert.Equal(1, n));
        // Every interstitial request loads exactly once; no wired slot ever finds itself empty.
        int requests = lines.Count(l => l == "unityInterstitialRequest delegate Invoked");
        Assert.Equal(2, requests);
        // The extra load is the one made at start-up: two mission visits give 2 requests and 2 + 1
        // = 3 loads. A doubled subscription would show up here as too many loads.
        Assert.Equal(requests + 1, lines.Count(l => l == "Loading Ad: Android_Interstitial"));
        Assert.All(lines.Where(l => l.EndsWith(" delegate is null")), l => Assert.Equal("banner delegate is null", l));
        Assert.Equal(1, MainMenuGM.ChapterSelected);
    }
}
