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

public sealed class UnityInterstitial : Component
{
    private readonly string _androidAdUnitId = Ids.unityInterstitialPlacementId;
    public bool isReady;

    public string AdUnitId => _androidAdUnitId;

    protected override void OnFirstFrame()
    {
        if (UnityAdsManager.InterstitialAllowed(this))
            LoadAd();
    }

    public void LoadAd() => Host.Log.Write("Loading Ad: " + _androidAdUnitId);

    public void ShowAd()
    {
        if (UnityAdsManager.InterstitialAllowed(this))
            Host.Log.Write("Showing Ad: " + _androidAdUnitId);
    }

    public void OnUnityAdsAdLoaded(string adUnitId)
    {
        Host.Log.Write("Unity Ad Loaded");
        if (adUnitId == _androidAdUnitId)
            isReady = true;
    }

    public void OnUnityAdsShowClick(string adUnitId) { }

    /// <summary>No network to show it: only counted, so the way here can be checked.</summary>
    public void showInterstitialAd() => ShowRequests++;

    /// <summary>Show requests that reached this adapter.</summary>
    public int ShowRequests { get; private set; }

    public bool showInterstitial() => isReady;
}

public sealed class UnityRewarded : Component
{
    private readonly string _androidAdUnitId = Ids.unityRewardedVideoPlacementId;

    public string AdUnitId => _androidAdUnitId;

    protected override void OnFirstFrame() => LoadAd();

    public void LoadAd() => Host.Log.Write("Loading Ad: " + _androidAdUnitId);

    public void ShowAd() => Host.Log.Write("Showing Ad: " + _androidAdUnitId);

    public void OnUnityAdsAdLoaded(string adUnitId) => Host.Log.Write("Unity Rewarded Ad Loaded");

    // A shown ad is spent: have the next one ready.
    public void OnUnityAdsShowStart(string adUnitId) => LoadAd();

    public void OnUnityAdsShowClick(string adUnitId) { }

    public void showRewardedVideoAd() { }

    public bool ShowRewardedVideo() => true;
}
