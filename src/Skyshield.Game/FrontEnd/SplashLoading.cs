using Skyshield.Engine.Objects;
using Skyshield.Game.Ads;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The splash at launch: holds ten seconds, asks for the first ads at eight, then opens the menu.
/// Met again in the same process, it steps aside at once and only asks for the banners.
/// </summary>
public sealed class SplashLoading : Component
{
    /// <summary>Set by the first splash of the process; never cleared.</summary>
    public static bool firstTimeDone;

    protected override void OnFirstFrame()
    {
        if (firstTimeDone)
        {
            Object.SetActive(false);
            AdsAdopter.showBanner();
            AdsAdopter.showRectBanner();
            return;
        }
        firstTimeDone = true;
        InvokeLater(nameof(showAdsAndDisableLoading), 8f);
        InvokeLater(nameof(loadNextScene), 10f);
    }

    public void showAdsAndDisableLoading()
    {
        Host.Log.Write("showAdsAndDisableLoading");
        AdsAdopter.showAdmobUnityInterstitial();
        AdsAdopter.showBanner();
        AdsAdopter.showRectBanner();
    }

    public void loadNextScene() => Host.Scenes.Load(SkyshieldGame.MainMenuScene);
}
