using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

/// <summary>
/// The AdMob side. No ad library is linked: the adapters keep their ids and test switch, answer
/// the dispatch, and write what the network's events would have told them.
/// </summary>
public sealed class AdmobAdsManager : Component
{
    public AdmobBanner admobBanner = null!;
    public AdmobBanner admobRectBanner = null!;
    public AdmobInterstitial admobInterstitial = null!;
    public AdmobRewardedVideo admobRewardedVideo = null!;
    public bool testMode = true;

    public void showbanner() { }
    public void hideBanner() { }
    public void showRectBanner() { }
    public void hideRectBanner() { }
    public void showRewardedVideo() { }

    /// <summary>Whether an interstitial was shown: never, with no network behind us.</summary>
    public bool showInterstitial() => false;
}

public enum AdSizeEnum
{
    Banner = 0,
    MediumRect = 1,
}

/// <summary>What the three AdMob adapters share: the test switch taken from the live manager, and the published test ids.</summary>
public abstract class AdmobAdapter : Component
{
    public bool testMode = true;

    /// <summary>The line written at the start of the first frame, if any.</summary>
    protected virtual string? FirstFrameLine => null;

    protected abstract string TestId { get; }

    protected abstract string UnitId { get; set; }

    protected override void OnFirstFrame()
    {
        if (FirstFrameLine is { } line)
            Host.Log.Write(line);
        // The manager lives from the splash on; an adapter met without one keeps its own switch.
        if (AdsManager.Instance.IsAlive())
            testMode = AdsManager.Instance!.testMode;
        if (testMode || UnitId.Length == 0)
            UnitId = TestId;
    }
}

/// <summary>A banner or an interstitial: the two take the same four events from the network.</summary>
public abstract class AdmobEventAdapter : AdmobAdapter
{
    public void HandleOnAdLoaded(object sender, EventArgs args) => Host.Log.Write("HandleAdLoaded event received");
    public void HandleOnAdOpened(object sender, EventArgs args) => Host.Log.Write("HandleAdOpened event received");
    public void HandleOnAdClosed(object sender, EventArgs args) => Host.Log.Write("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication(object sender, EventArgs args) => Host.Log.Write("HandleAdLeavingApplication event received");
}

public sealed class AdmobBanner : AdmobEventAdapter
{
    public const string PublishedTestId = "ca-app-pub-3940256099942544/6300978111";

    public AdSizeEnum BannerOrMediumR = AdSizeEnum.Banner;
    public string BannerId = "";

    protected override string FirstFrameLine => "admobBanner";
    protected override string TestId => PublishedTestId;
    protected override string UnitId { get => BannerId; set => BannerId = value; }

    public void RequestBanner() { }
    public void ShowBanner() { }
    public void HideBanner() { }
}

public sealed class AdmobInterstitial : AdmobEventAdapter
{
    public const string PublishedTestId = "ca-app-pub-3940256099942544/1033173712";

    public string InterstitialAdId = "";

    protected override string FirstFrameLine => "admobInterstitial";
    protected override string TestId => PublishedTestId;
    protected override string UnitId { get => InterstitialAdId; set => InterstitialAdId = value; }

    public void requestInsterstitial() { }

    /// <summary>No network to show it: only counted, so the way here can be checked.</summary>
    public void showInterstitialAd() => ShowRequests++;

    /// <summary>Show requests that reached this adapter.</summary>
    public int ShowRequests { get; private set; }

    public bool showInsterstitial() => false;
}

public sealed class AdmobRewardedVideo : AdmobAdapter
{
    public const string PublishedTestId = "ca-app-pub-3940256099942544/5224354917";

    public string rewardedVideoAdId = "";

    protected override string TestId => PublishedTestId;
    protected override string UnitId { get => rewardedVideoAdId; set => rewardedVideoAdId = value; }

    public void HandleRewardedAdLoaded(object sender, EventArgs args) => Host.Log.Write("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdOpening(object sender, EventArgs args) => Host.Log.Write("HandleRewardedAdOpening event received");
    public void HandleRewardedAdClosed(object sender, EventArgs args) { }
    public void showRewardedVideo() { }
    public bool UserChoseToWatchAd() => false;
}
