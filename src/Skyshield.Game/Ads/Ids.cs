using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

/// <summary>The ad accounts' settings, by name; each adapter carries its own default, so nothing reads these.</summary>
public sealed class Ids : Component
{
    public const string admobAppId = ProductSettings.AdmobAppId;
    public const string admobBannerId = ProductSettings.AdmobBannerId;
    public const string admobRectBannerId = ProductSettings.AdmobRectBannerId;
    public const string admobInterstitialId = ProductSettings.AdmobInterstitialId;
    public const string admobRewardedVideoId = "";
    public const string unityAdsGameId = ProductSettings.VideoAdsGameId;
    public const string unityInterstitialPlacementId = "Android_Interstitial";
    public const string unityRewardedVideoPlacementId = "Android_Rewarded";
    public const string packageName = ProductSettings.PackageId;
}
