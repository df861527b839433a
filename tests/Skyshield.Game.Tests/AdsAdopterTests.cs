/*
 * Checks `AdsAdopter`, whose static delegate slots are filled by others and invoked by its
 * operations, each call leaving one line in the log. Tables name operations and slots as text, and
 * reflection turns those names into calls and fields. The log lines then show which slot was
 * reached, in what order, and whether it was empty. As slots and log are static, they are reset
 * around each test.
 */
using Skyshield.Engine.Platform;
using Skyshield.Game.Ads;

namespace Skyshield.Game.Tests;

public sealed class AdsAdopterTests : IDisposable
{
    private readonly Log log = new();

    /// <summary>
    /// A callback left in a slot by an earlier test would run here, so the reset comes first. The
    /// log is put in afterwards, where the reset cannot displace it.
    /// </summary>
    public AdsAdopterTests()
    {
        GameStatics.Reset();
        AdsAdopter.log = log;
    }

    /// <summary>
    /// Leaves no callback or log of this test behind for whichever test runs next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    // Each slot operation, the slot it reads, and its line stem.
    public static TheoryData<string, string> Operations => new()
    {
        { nameof(AdsAdopter.showBanner), "banner" },
        { nameof(AdsAdopter.showRectBanner), "rectBanner" },
        { nameof(AdsAdopter.hideBannerMethod), "hideBanner" },
        { nameof(AdsAdopter.hideRectBannerMethod), "hideRectBanner" },
        { nameof(AdsAdopter.showAdmobInterstitial), "admobInterstitial" },
        { nameof(AdsAdopter.showUnityInterstitial), "unityInterstitial" },
        { nameof(AdsAdopter.showAdmobUnityInterstitial), "admobUnityInterstitial" },
        { nameof(AdsAdopter.showUnityAdmobInterstitial), "unityAdmobInterstitial" },
        { nameof(AdsAdopter.showRewardedAdmob), "rewardedAdmob" },
        { nameof(AdsAdopter.showRewardedUnity), "rewardedUnity" },
        { nameof(AdsAdopter.showRewardedAdmobUnity), "rewardedAdmobUnity" },
        { nameof(AdsAdopter.showRewardedUnityAdmob), "rewardedUnityAdmob" },
        { nameof(AdsAdopter.LoadUnityInterstitial), "unityInterstitialRequest" },
    };

    /// <summary>
    /// The operations are static and take nothing, hence the two nulls. An exception from a
    /// callback comes back wrapped by reflection, so a failed check inside one still fails the
    /// test.
    /// </summary>
    private static void Call(string operation) => typeof(AdsAdopter).GetMethod(operation)!.Invoke(null, null);

    private static System.Reflection.FieldInfo Slot(string name) => typeof(AdsAdopter).GetField(name)!;

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_reports_its_empty_slot_then_invokes_it_once_filled(string operation, string slot)
    {
        Call(operation);
        // An empty slot is no error: the call returns normally and only says so in the log.
        Assert.Equal(new[] { slot + " delegate is null" }, log.Lines);

        int calls = 0;
        // The cast gives the lambda the slot's delegate type, which `SetValue` could not work out
        // from a plain object.
        Slot(slot).SetValue(null, (AdsAdopter.AdsDelegate)(() =>
        {
            calls++;
            Assert.Single(log.Lines); // the callback runs before the line is written
        }));
        Call(operation);
        Assert.Equal(1, calls);
        Assert.Equal(slot + " delegate Invoked", log.Lines[^1]);
    }

    [Fact]
    public void There_are_seventeen_slots_in_the_declared_order()
    {
        var slots = typeof(AdsAdopter).GetFields()
            .Where(f => f.FieldType == typeof(AdsAdopter.AdsDelegate))
            .Select(f => f.Name);
        // Compares names, number and order at once, so a slot added, dropped or moved fails here.
        Assert.Equal(new[]
        {
            "banner", "rectBanner", "hideBanner", "hideRectBanner", "admobInterstitial", "unityInterstitial",
            "admobUnityInterstitial", "unityAdmobInterstitial", "rewardedAdmob", "rewardedUnity",
            "rewardedAdmobUnity", "rewardedUnityAdmob", "splashInterstitial", "failedAds", "pausedAds",
            "completeAds", "unityInterstitialRequest",
        }, slots);
    }

    [Fact]
    public void Two_callbacks_run_in_order_of_adding_with_one_line_and_removal_takes_the_last_equal_entry()
    {
        var order = new List<string>();
        var first = new Recorder("first", order);
        var second = new Recorder("second", order);
        AdsAdopter.rectBanner += first.Show;
        AdsAdopter.rectBanner += second.Show;
        AdsAdopter.rectBanner += first.Show;
        AdsAdopter.showRectBanner();
        Assert.Equal(new[] { "first", "second", "first" }, order);
        // One line for the whole call, though three callbacks ran.
        Assert.Equal(new[] { "rectBanner delegate Invoked" }, log.Lines);

        order.Clear();
        // Each `first.Show` makes a new delegate, but two are equal if target and method match.
        // The search runs from the end, so first, second, first becomes first, second.
        AdsAdopter.rectBanner -= first.Show;
        AdsAdopter.showRectBanner();
        Assert.Equal(new[] { "first", "second" }, order);

        AdsAdopter.rectBanner -= first.Show;
        // Removing the last callback turns the slot back to null, so the operation reports it as
        // empty again.
        AdsAdopter.rectBanner -= second.Show;
        AdsAdopter.showRectBanner();
        Assert.Equal("rectBanner delegate is null", log.Lines[^1]);
    }

    /// <summary>
    /// Each instance is a different delegate target, so removing one recorder's callback cannot
    /// take the other's.
    /// </summary>
    private sealed class Recorder(string name, List<string> order)
    {
        public void Show() => order.Add(name);
    }

    /// <summary>
    /// The first value is the operation and the rest are the slots it should reach. All slots are
    /// empty, so each one reached leaves its own line, and the log spells out the order.
    /// </summary>
    [Theory]
    [InlineData(nameof(AdsAdopter.showFailedAds), "banner", "rectBanner", "admobUnityInterstitial")]
    [InlineData(nameof(AdsAdopter.showPausedAds), "banner", "rectBanner", "unityAdmobInterstitial")]
    [InlineData(nameof(AdsAdopter.showCompletedAds), "banner", "rectBanner", "unityAdmobInterstitial")]
    [InlineData(nameof(AdsAdopter.showSplashAd), "admobInterstitial")]
    public void Grouped_operations_call_their_slot_operations_in_order(string operation, params string[] slots)
    {
        Call(operation);
        Assert.Equal(slots.Select(s => s + " delegate is null"), log.Lines);
    }

    [Fact]
    public void Filled_slots_do_not_change_the_banner_line_and_grant_reward_touches_no_slot()
    {
        AdsAdopter.rectBanner += () => { };
        AdsAdopter.showFailedAds();
        // An empty slot does not end the group: the calls after it are still made, and only the
        // filled slot's line differs.
        Assert.Equal(new[] { "banner delegate is null", "rectBanner delegate Invoked", "admobUnityInterstitial delegate is null" }, log.Lines);

        // Cleared so that the next check sees the lines of `grantReward` alone; a slot operation
        // called from it would add another.
        log.Clear();
        AdsAdopter.grantReward();
        Assert.Equal(new[] { "AdsAdopter grantReward()" }, log.Lines);
    }
}
