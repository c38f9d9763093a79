namespace Mirelo.Game;

/// <summary>
/// The build's configuration: ad unit ids, test-device ids and web links. Every such value of the game
/// lives here, in this one file, so a release build changes them in one place and nowhere else.
/// </summary>
public static class BuildConfig
{
    // Ad unit ids of the shared placement `Ad` (its scene fields start from these).
    public const string AdBannerUnitId = "mirelo3-banner-top-01";
    public const string AdInterstitialUnitId = "mirelo3-interstitial-01";
    public const string AdRewardedUnitId = "mirelo3-rewarded-01";

    // Ad unit ids that are constants of their components.
    public const string BannerUnitId = "INSERT_ANDROID_BANNER_AD_UNIT_ID_HERE";
    public const string MireloBannerUnitId = "mirelo3-banner-top-02";
    public const string InterstitialUnitId = "mirelo3-interstitial-02";
    public const string LedgerInterstitialUnitId = "mirelo3-interstitial-ledger";

    // The further test device each kind of request names after the emulator.
    public const string AdBannerTestDevice = "3F2A6C1E9B7D4A50";
    public const string AdInterstitialTestDevice = "8C41D07E2B9F6A13";
    public const string StandaloneTestDevice = "5E9B3A7C1D2F4860";
    public const string MireloBannerTestDevice = "A07D5C93E1B24F68";
    public const string LedgerTestDevice = "";

    // Web and store links of the menus.
    public const string siblingLink1 = "https://store.example.com/apps/details?id=com.mirelo.game1";
    public const string siblingLink2 = "https://store.example.com/apps/details?id=com.mirelo.game2";
    public const string siblingLink4 = "https://store.example.com/apps/details?id=com.mirelo.game4";
    public const string siblingLink5 = "https://store.example.com/apps/details?id=com.mirelo.game5";
    public const string moreGamesLink = "https://store.example.com/apps/developer?id=Mirelo+Games";
    public const string storeLink = "https://store.example.com/apps/details?id=com.mirelo.game3";
    public const string privacyLink = "https://mirelo.example.com/privacy";
    public const string partnerGameLink = "https://store.example.com/apps/details?id=com.partner.racing";
}
