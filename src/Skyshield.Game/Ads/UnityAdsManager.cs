using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

/// <summary>
/// The video-ad network's side, addressed by placement ids. Small devices never load or show
/// its interstitial: the memory gate below says what small is.
/// </summary>
public sealed class UnityAdsManager : Component
{
    /// <summary>A device needs more memory than this (MB) for the video interstitial.</summary>
    public const int InterstitialMemoryMb = 1200;

    public UnityInterstitial unityInterstitial = null!;
    public UnityRewarded unityrewarded = null!;
    private readonly string gameId = ProductSettings.VideoAdsGameId;

    public string GameId => gameId;

    /// <summary>Whether this device may load and show the video interstitial.</summary>
    public static bool InterstitialAllowed(Component asker) => asker.Host.App.DeviceMemoryMb > InterstitialMemoryMb;

    public void OnInitializationComplete() => Host.Log.Write("Unity Ads initialization complete.");

    public bool ShowRewardedVideo() => true;

    public void ShowRewardedVideoAd() { }

    public bool showInterstitial() => unityInterstitial.isReady;

    public void showInterstitialAd()
    {
        if (InterstitialAllowed(this))
            unityInterstitial.showInterstitialAd();
    }
}
