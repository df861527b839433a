/*
 * Logs a load of the rewarded placement on the first frame, on any device since no memory gate
 * applies, and again whenever a show starts.
 */
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

public sealed class UnityRewarded : Component
{
    private readonly string _androidAdUnitId = Ids.unityRewardedVideoPlacementId;

    public string AdUnitId => _androidAdUnitId;

    protected override void OnFirstFrame() => LoadAd();

    public void LoadAd() => Host.Log.Write("Loading Ad: " + _androidAdUnitId);

    public void ShowAd() => Host.Log.Write("Showing Ad: " + _androidAdUnitId);

    /// <summary>
    /// Keeps no ready flag: ShowRewardedVideo answers true whether or not this has run.
    /// </summary>
    public void OnUnityAdsAdLoaded(string adUnitId) => Host.Log.Write("Unity Rewarded Ad Loaded");

    // A shown ad is spent: have the next one ready.
    public void OnUnityAdsShowStart(string adUnitId) => LoadAd();

    public void OnUnityAdsShowClick(string adUnitId) { }

    public void showRewardedVideoAd() { }

    public bool ShowRewardedVideo() => true;
}
