namespace Skyshield.Game;

/// <summary>
/// Settings of the product that the game hands to the outside world: where the store links go
/// and what a shared text says. One place, so a re-release under another account changes one file.
/// </summary>
public static class ProductSettings
{
    /// <summary>The shown name of the game, at the head of a shared text.</summary>
    public const string DisplayTitle = "Skyshield: Missile Defence";

    /// <summary>The app store's web host; links are always https.</summary>
    public const string StoreHost = "play.google.com";

    /// <summary>The maker's developer account number on the store.</summary>
    public const string DeveloperAccount = "6020194712305588417";

    /// <summary>The game's application package identifier on the store.</summary>
    public const string PackageId = "com.skyshield.missiledefence";

    // The ad networks' account settings. Ad unit ids ship inside every copy of a game; they are
    // names, not secrets.

    /// <summary>The AdMob application id of the maker's account.</summary>
    public const string AdmobAppId = "ca-app-pub-5217093846120374~4093218765";

    public const string AdmobBannerId = "ca-app-pub-5217093846120374/2718093456";

    public const string AdmobRectBannerId = "ca-app-pub-5217093846120374/8460912371";

    public const string AdmobInterstitialId = "ca-app-pub-5217093846120374/6032718849";

    /// <summary>The video-ad network's game id.</summary>
    public const string VideoAdsGameId = "4729163";

    /// <summary>The maker's page of games.</summary>
    public static string DeveloperPageUrl => $"https://{StoreHost}/store/apps/dev?id={Uri.EscapeDataString(DeveloperAccount)}";

    /// <summary>This game's page, where players rate it.</summary>
    public static string DetailsPageUrl => $"https://{StoreHost}/store/apps/details?id={Uri.EscapeDataString(PackageId)}";
}
