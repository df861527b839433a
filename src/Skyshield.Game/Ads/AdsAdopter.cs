using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;

namespace Skyshield.Game.Ads;

/// <summary>
/// The ad dispatch table. Every ad request of the game goes through one of these static
/// operations, each of which invokes one named slot; an empty slot only writes its log line.
/// The slot names say which network is asked first.
/// </summary>
public sealed class AdsAdopter : Component
{
    public delegate void AdsDelegate();

    // The seventeen slots, in their declared order. Multicast delegates give exactly the slot
    // rules: adding appends, removing takes out the last equal entry, invoking calls in order.
    public static AdsDelegate? banner;
    public static AdsDelegate? rectBanner;
    public static AdsDelegate? hideBanner;
    public static AdsDelegate? hideRectBanner;
    public static AdsDelegate? admobInterstitial;
    public static AdsDelegate? unityInterstitial;
    public static AdsDelegate? admobUnityInterstitial;
    public static AdsDelegate? unityAdmobInterstitial;
    public static AdsDelegate? rewardedAdmob;
    public static AdsDelegate? rewardedUnity;
    public static AdsDelegate? rewardedAdmobUnity;
    public static AdsDelegate? rewardedUnityAdmob;
    public static AdsDelegate? splashInterstitial;
    public static AdsDelegate? failedAds;
    public static AdsDelegate? pausedAds;
    public static AdsDelegate? completeAds;
    public static AdsDelegate? unityInterstitialRequest;

    // Static because the table's operations take no host, and they write their lines even in a run
    // that starts past the splash and so never has an ad manager to reach a host through.
    /// <summary>Where the table writes; the running host's log, set when the game is attached to it.</summary>
    internal static Log? log;

    public static void showBanner() => Dispatch(banner, nameof(banner));
    public static void showRectBanner() => Dispatch(rectBanner, nameof(rectBanner));
    public static void hideBannerMethod() => Dispatch(hideBanner, nameof(hideBanner));
    public static void hideRectBannerMethod() => Dispatch(hideRectBanner, nameof(hideRectBanner));
    public static void showAdmobInterstitial() => Dispatch(admobInterstitial, nameof(admobInterstitial));
    public static void showUnityInterstitial() => Dispatch(unityInterstitial, nameof(unityInterstitial));
    public static void showAdmobUnityInterstitial() => Dispatch(admobUnityInterstitial, nameof(admobUnityInterstitial));
    public static void showUnityAdmobInterstitial() => Dispatch(unityAdmobInterstitial, nameof(unityAdmobInterstitial));
    public static void showRewardedAdmob() => Dispatch(rewardedAdmob, nameof(rewardedAdmob));
    public static void showRewardedUnity() => Dispatch(rewardedUnity, nameof(rewardedUnity));
    public static void showRewardedAdmobUnity() => Dispatch(rewardedAdmobUnity, nameof(rewardedAdmobUnity));
    public static void showRewardedUnityAdmob() => Dispatch(rewardedUnityAdmob, nameof(rewardedUnityAdmob));
    public static void LoadUnityInterstitial() => Dispatch(unityInterstitialRequest, nameof(unityInterstitialRequest));

    public static void showSplashAd() => showAdmobInterstitial();

    public static void showFailedAds()
    {
        showBanner();
        showRectBanner();
        showAdmobUnityInterstitial();
    }

    public static void showPausedAds()
    {
        showBanner();
        showRectBanner();
        showUnityAdmobInterstitial();
    }

    public static void showCompletedAds()
    {
        showBanner();
        showRectBanner();
        showUnityAdmobInterstitial();
    }

    public static void grantReward() => log?.Write("AdsAdopter grantReward()");

    private static void Dispatch(AdsDelegate? slot, string slotName)
    {
        if (slot is null)
        {
            log?.Write(slotName + " delegate is null");
            return;
        }
        slot();
        log?.Write(slotName + " delegate Invoked");
    }

    /// <summary>Empties every slot: a process starts with them empty.</summary>
    internal static void ClearSlots()
    {
        banner = rectBanner = hideBanner = hideRectBanner = null;
        admobInterstitial = unityInterstitial = admobUnityInterstitial = unityAdmobInterstitial = null;
        rewardedAdmob = rewardedUnity = rewardedAdmobUnity = rewardedUnityAdmob = null;
        splashInterstitial = failedAds = pausedAds = completeAds = null;
        unityInterstitialRequest = null;
    }
}
