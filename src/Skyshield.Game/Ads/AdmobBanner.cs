/*
 * Keeps a banner's size choice and unit id. The first frame inherited from AdmobAdapter writes the
 * published test id into BannerId through UnitId when testMode is on or BannerId is empty.
 */
namespace Skyshield.Game.Ads;

public enum AdSizeEnum
{
    Banner = 0,
    MediumRect = 1,
}

public sealed class AdmobBanner : AdmobEventAdapter
{
    public const string PublishedTestId = "ca-app-pub-3940256099942544/6300978111";

    public AdSizeEnum BannerOrMediumR = AdSizeEnum.Banner;
    public string BannerId = "";

    protected override string FirstFrameLine => "admobBanner";
    protected override string TestId => PublishedTestId;
    protected override string UnitId { get => BannerId; set => BannerId = value; }

    public void RequestBanner() { }
    public void ShowBanner() { }
    public void HideBanner() { }
}
