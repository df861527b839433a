namespace Skyshield.Game.Ads;

/// <summary>A banner or an interstitial: the two take the same four events from the network.</summary>
public abstract class AdmobEventAdapter : AdmobAdapter
{
    public void HandleOnAdLoaded(object sender, EventArgs args) => Host.Log.Write("HandleAdLoaded event received");
    public void HandleOnAdOpened(object sender, EventArgs args) => Host.Log.Write("HandleAdOpened event received");
    public void HandleOnAdClosed(object sender, EventArgs args) => Host.Log.Write("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication(object sender, EventArgs args) => Host.Log.Write("HandleAdLeavingApplication event received");
}
