/*
 * Claims the static Instance on creation, then on its first frame adds adapter methods and its own
 * to the static slots of AdsAdopter, whose show and hide operations invoke them. Destruction takes
 * the same entries out, since static slots would otherwise keep calling a dead manager. The
 * adapter fields must be assigned before the first frame, which reads through them.
 */
using System.Globalization;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Ads;

/// <summary>
/// The one object that connects the ad dispatch table to the network adapters. It lives across
/// scene loads; a second one that comes with a scene removes itself and wires nothing.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    public UnityAdsManager unityAdsManager = null!;
    public AdmobAdsManager admobAdsManager = null!;
    public bool testMode = true;
    public int coinsTest;
    public UiText coins = null!;

    // What went into the slots, so that exactly those come out again.
    private AdmobAdsManager? wiredAdmob;
    private AdmobInterstitial? wiredInterstitial;
    private UnityAdsManager? wiredUnity;
    /// <summary>
    /// True from the end of wiring until destruction, so a manager that never wired leaves the
    /// slots and Instance alone.
    /// </summary>
    private bool wired;

    protected override void OnCreated()
    {
        // IsAlive rather than a plain null test lets a new manager take over when Instance still
        // refers to a destroyed one.
        if (Instance.IsAlive())
        {
            Destroy(this);
            return;
        }
        Instance = this;
        Host.KeepAlive(Object);
    }

    protected override void OnFirstFrame()
    {
        // A second manager is on its way out by now: it wires nothing.
        if (Instance != this)
            return;
        Host.Log.Write("adsmanager");
        // The slots bind to these very objects; the public fields may be reassigned later without
        // upsetting the removal in OnDestroyed.
        wiredAdmob = admobAdsManager;
        wiredInterstitial = admobAdsManager.admobInterstitial;
        wiredUnity = unityAdsManager;
        AdsAdopter.rectBanner += wiredAdmob.showRectBanner;
        AdsAdopter.hideBanner += wiredAdmob.hideBanner;
        AdsAdopter.hideRectBanner += wiredAdmob.hideRectBanner;
        AdsAdopter.admobInterstitial += wiredInterstitial.showInterstitialAd;
        AdsAdopter.unityInterstitial += wiredUnity.showInterstitialAd;
        AdsAdopter.admobUnityInterstitial += admobUnityInterstitial;
        AdsAdopter.unityAdmobInterstitial += unityAdmobInterstitial;
        AdsAdopter.rewardedAdmobUnity += showAvailableRewardedVideo;
        AdsAdopter.unityInterstitialRequest += loadUnityInterstitial;
        wired = true;
    }

    protected override void OnDestroyed()
    {
        if (!wired)
            return;
        wired = false;
        // Delegate removal matches on target object and method, so it must go through the
        // remembered adapters; a different instance would match nothing and leave the old entry
        // behind.
        AdsAdopter.rectBanner -= wiredAdmob!.showRectBanner;
        AdsAdopter.hideBanner -= wiredAdmob.hideBanner;
        AdsAdopter.hideRectBanner -= wiredAdmob.hideRectBanner;
        AdsAdopter.admobInterstitial -= wiredInterstitial!.showInterstitialAd;
        AdsAdopter.unityInterstitial -= wiredUnity!.showInterstitialAd;
        AdsAdopter.admobUnityInterstitial -= admobUnityInterstitial;
        AdsAdopter.unityAdmobInterstitial -= unityAdmobInterstitial;
        AdsAdopter.rewardedAdmobUnity -= showAvailableRewardedVideo;
        AdsAdopter.unityInterstitialRequest -= loadUnityInterstitial;
        if (Instance == this)
            Instance = null;
    }

    // ---- what the slots reach

    public void admobUnityInterstitial() => unityAdsManager.showInterstitialAd();

    public void failAds() => admobUnityInterstitial();

    /// <summary>The video network first; when it has nothing ready, AdMob.</summary>
    public void unityAdmobInterstitial()
    {
        // showInterstitial only reports isReady, so AdMob's ShowRequests rises just when that is
        // false.
        if (!unityAdsManager.showInterstitial())
            admobAdsManager.admobInterstitial.showInterstitialAd();
    }

    public void pauseAds() => unityAdmobInterstitial();

    public void completeAds() => unityAdmobInterstitial();

    public void showAvailableRewardedVideo() => unityAdsManager.ShowRewardedVideo();

    public void showUnityRewardedVideo() => unityAdsManager.ShowRewardedVideoAd();

    public void showAdmobRewardedVideo() { }

    public void objectiveAds() { }

    public void loadUnityInterstitial() => unityAdsManager.unityInterstitial.LoadAd();

    public void grantReward()
    {
        // The count goes up before the label is written: from 0, coinsTest becomes 1 and the label
        // reads "1". AdsAdopter.grantReward only logs, so the call at the end does not come back
        // here.
        coinsTest += 1;
        string count = coinsTest.ToString(CultureInfo.InvariantCulture);
        coins.Text = count;
        Host.Log.Write("Rewarded Ad CoinsTest: " + count);
        Host.Log.Write("AdsManager grantReward()");
        AdsAdopter.grantReward();
    }
}
