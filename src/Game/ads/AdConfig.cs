using System.Globalization;
using System.Resources;

namespace Mirelo.Game;

/// <summary>
/// Ad unit ids and test-device ids: build configuration, kept in AdConfig.resx next to this file.
/// Read once, when the game first touches an ad.
/// </summary>
public static class AdConfig
{
    private static readonly ResourceManager Values = new(typeof(AdConfig));

    // Ad unit ids of the shared placement `Ad` (its scene fields start from these).
    public static readonly string AdBannerUnitId = Get(nameof(AdBannerUnitId));
    public static readonly string AdInterstitialUnitId = Get(nameof(AdInterstitialUnitId));
    public static readonly string AdRewardedUnitId = Get(nameof(AdRewardedUnitId));

    // Ad unit ids that are constants of their components.
    public static readonly string BannerUnitId = Get(nameof(BannerUnitId));
    public static readonly string MireloBannerUnitId = Get(nameof(MireloBannerUnitId));
    public static readonly string InterstitialUnitId = Get(nameof(InterstitialUnitId));
    public static readonly string LedgerInterstitialUnitId = Get(nameof(LedgerInterstitialUnitId));

    // The further test device each kind of request names after the emulator.
    public static readonly string AdBannerTestDevice = Get(nameof(AdBannerTestDevice));
    public static readonly string AdInterstitialTestDevice = Get(nameof(AdInterstitialTestDevice));
    public static readonly string StandaloneTestDevice = Get(nameof(StandaloneTestDevice));
    public static readonly string MireloBannerTestDevice = Get(nameof(MireloBannerTestDevice));
    public static readonly string LedgerTestDevice = Get(nameof(LedgerTestDevice));

    /// <summary>An absent value is the empty text (the ledger's test device is meant to be empty).</summary>
    private static string Get(string name) => Values.GetString(name, CultureInfo.InvariantCulture) ?? "";
}
