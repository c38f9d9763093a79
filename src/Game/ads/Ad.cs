using Mirelo.Engine;
using Mirelo.Packages.Ads;

namespace Mirelo.Game;

/// <summary>
/// The shared ad placement: one per run, kept across scene loads (the first copy wins). Shows the top
/// banner, keeps an interstitial loaded, and offers the show-an-ad-now operations other components call.
/// No operation here changes game state.
/// </summary>
public class Ad : Component
{
    /// <summary>The one kept placement; empty (or destroyed) until the first Ad is created.</summary>
    public static Ad? ad;

    public RewardedVideoAd? rewardBasedVideo;
    public InterstitialAd? interstitial;
    public string BannerID = AdConfig.AdBannerUnitId;
    public string InterID = AdConfig.AdInterstitialUnitId;
    public string RewardID = AdConfig.AdRewardedUnitId;

    // Written by the closed handler on a worker thread too; it only decides whether to subscribe.
    private volatile bool rewardedAttached;

    protected override void OnCreated()
    {
        if (!Alive(ad))
        {
            SceneObject.KeepAcrossLoads();
            ad = this;
            AdNetwork.Initialize(Runtime);
        }
        else if (ad != this)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnSceneStart()
    {
        RequestBanner();
        RequestInterstitial();
        // Nothing else asks for the first rewarded video; without it AdReward could only use the video service.
        RequestRewardBasedVideo();
    }

    /// <summary>Interstitial first, then the video service's default placement.</summary>
    public void AdGoogle()
    {
        if (InterstitialLoaded())
        {
            interstitial!.Show();
        }
        else if (VideoAds.IsReady())
        {
            VideoAds.Show();
        }
    }

    /// <summary>The video service's default placement first, then the interstitial.</summary>
    public void AdOrbo()
    {
        if (VideoAds.IsReady())
        {
            VideoAds.Show();
        }
        else if (InterstitialLoaded())
        {
            interstitial!.Show();
        }
    }

    public void AdReward()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }
        ShowAd();
    }

    /// <summary>The video service's "rewardedVideo", if ready, with the logging result handler.</summary>
    public void ShowAd()
    {
        if (VideoAds.IsReady(VideoAds.RewardedPlacement))
        {
            VideoAds.Show(VideoAds.RewardedPlacement, new ShowOptions { ResultCallback = HandleShowResult });
        }
    }

    /// <summary>Main thread: logs how the video ended; grants nothing.</summary>
    public void HandleShowResult(ShowResult result) => MoneySave.LogResult(Runtime, result);

    public void RequestBanner()
    {
        var banner = new BannerView(BannerID, AdSize.Banner, AdPosition.Top);
        banner.LoadAd(Request(AdConfig.AdBannerTestDevice));
    }

    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(InterID);
        interstitial.OnAdClosed += HandleOnAdClosed;
        requestNewInterstitial();
    }

    /// <summary>Any thread: loads the same interstitial object with a fresh request.</summary>
    public void requestNewInterstitial() => interstitial?.LoadAd(Request(AdConfig.AdInterstitialTestDevice));

    /// <summary>Ad network, worker thread: only starts a new load.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => requestNewInterstitial();

    /// <summary>Any thread (the closed handler calls it): loads the single rewarded video; subscribes on the first call only.</summary>
    public void RequestRewardBasedVideo()
    {
        var video = RewardedVideoAd.Instance;
        rewardBasedVideo = video;
        var request = Request(AdConfig.AdInterstitialTestDevice);
        if (!rewardedAttached)
        {
            rewardedAttached = true;
            video.OnAdRewarded += HandleRewardBasedVideoRewarded;
            video.OnAdClosed += HandleRewardBasedVideoClosed;
        }
        video.LoadAd(request, RewardID);
    }

    /// <summary>Ad network, worker thread: the reward of the placement's own video grants nothing.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
    }

    /// <summary>Ad network, worker thread: only loads the next video.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    /// <summary>A fresh request: the emulator and one further test device.</summary>
    internal static AdRequest Request(string testDevice) =>
        new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).AddTestDevice(testDevice).Build();

    private bool InterstitialLoaded() => interstitial != null && interstitial.IsLoaded();
}
