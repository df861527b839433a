using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Ads;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The ad manager with its network adapters below it, so they live exactly as long as it does:
/// from the splash to the end of the process.
/// </summary>
public static class AdsPrefab
{
    public static AdsManager Add(Scene scene)
    {
        SceneObject root = scene.Create("AdsManager");
        var manager = root.AddComponent<AdsManager>();
        root.AddComponent<Ids>();

        SceneObject admobObject = root.CreateChild("AdmobAdsManager");
        var admob = admobObject.AddComponent<AdmobAdsManager>();
        admob.admobBanner = admobObject.CreateChild("AdmobBanner").AddComponent<AdmobBanner>();
        admob.admobBanner.BannerId = Ids.admobBannerId;
        admob.admobRectBanner = admobObject.CreateChild("AdmobRectBanner").AddComponent<AdmobBanner>();
        admob.admobRectBanner.BannerOrMediumR = AdSizeEnum.MediumRect;
        admob.admobRectBanner.BannerId = Ids.admobRectBannerId;
        admob.admobInterstitial = admobObject.CreateChild("AdmobInterstitial").AddComponent<AdmobInterstitial>();
        admob.admobInterstitial.InterstitialAdId = Ids.admobInterstitialId;
        admob.admobRewardedVideo = admobObject.CreateChild("AdmobRewardedVideo").AddComponent<AdmobRewardedVideo>();
        admob.admobRewardedVideo.rewardedVideoAdId = Ids.admobRewardedVideoId;

        SceneObject unityObject = root.CreateChild("UnityAdsManager");
        var unity = unityObject.AddComponent<UnityAdsManager>();
        unity.unityInterstitial = unityObject.CreateChild("UnityInterstitial").AddComponent<UnityInterstitial>();
        unity.unityrewarded = unityObject.CreateChild("UnityRewarded").AddComponent<UnityRewarded>();

        manager.admobAdsManager = admob;
        manager.unityAdsManager = unity;
        // The reward counter is for whoever wires rewarded ads to a button; until then nobody sees it.
        SceneObject coins = root.CreateChild("coins");
        manager.coins = coins.AddComponent<UiText>();
        coins.SetActive(false);
        return manager;
    }
}
