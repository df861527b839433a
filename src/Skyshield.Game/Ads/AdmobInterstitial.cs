namespace Skyshield.Game.Ads;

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
