/*
 * Keeps a rewarded video's unit id, which the inherited first frame replaces with the test id in
 * test mode or when it is empty. FirstFrameLine is not overridden, so that step logs no opening
 * line here.
 */
namespace Skyshield.Game.Ads;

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
