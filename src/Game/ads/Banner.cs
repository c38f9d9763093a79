using Mirelo.Engine;
using Mirelo.Packages.Ads;

namespace Mirelo.Game;

/// <summary>A scene's own top banner, requested when the scene starts and never taken down.</summary>
public class Banner : Component
{
    private static readonly string AdUnitId = AdConfig.BannerUnitId;

    protected override void OnSceneStart() => RequestBanner();

    public void RequestBanner()
    {
        AdNetwork.Initialize(Runtime);
        var banner = new BannerView(AdUnitId, AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Ad.Request(AdConfig.StandaloneTestDevice));
    }
}

/// <summary>The other top banner a scene may carry, with its own ad unit and test device.</summary>
public class MireloBanner : Component
{
    private static readonly string AdUnitId = AdConfig.MireloBannerUnitId;

    protected override void OnSceneStart() => RequestBanner();

    public void RequestBanner()
    {
        AdNetwork.Initialize(Runtime);
        var banner = new BannerView(AdUnitId, AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Ad.Request(AdConfig.MireloBannerTestDevice));
    }
}

/// <summary>A scene's own interstitial, shown by a button once loaded.</summary>
public class Interstitial : Component
{
    private static readonly string AdUnitId = AdConfig.InterstitialUnitId;

    public InterstitialAd? interstitial;

    protected override void OnSceneStart() => RequestInterstitial();

    public void RequestInterstitial()
    {
        AdNetwork.Initialize(Runtime);
        interstitial = new InterstitialAd(AdUnitId);
        interstitial.OnAdClosed += HandleOnAdClosed;
        requestNewInterstitial();
    }

    /// <summary>Any thread: a fresh load of the same object.</summary>
    public void requestNewInterstitial() => interstitial?.LoadAd(Ad.Request(AdConfig.StandaloneTestDevice));

    /// <summary>Ad network, worker thread: only reloads.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => requestNewInterstitial();

    public void ShowAd()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    /// <summary>Releases the ad object through the network; the field keeps pointing at it.</summary>
    public void Destroy() => interstitial?.Destroy();
}
