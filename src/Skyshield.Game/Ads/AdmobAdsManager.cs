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
