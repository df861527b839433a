/*
 * Writes load and show requests for the interstitial placement to the log. The first frame asks
 * for a load if the device passes UnityAdsManager's memory gate, and the loaded callback then sets
 * isReady, which the manager reads.
 */
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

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

    /// <summary>
    /// Checks no memory itself, unlike ShowAd: a caller must ask InterstitialAllowed first, as
    /// OnFirstFrame does.
    /// </summary>
    public void LoadAd() => Host.Log.Write("Loading Ad: " + _androidAdUnitId);

    public void ShowAd()
    {
        if (UnityAdsManager.InterstitialAllowed(this))
            Host.Log.Write("Showing Ad: " + _androidAdUnitId);
    }

    public void OnUnityAdsAdLoaded(string adUnitId)
    {
        Host.Log.Write("Unity Ad Loaded");
        // A callback for another placement is logged but leaves isReady unchanged.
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
