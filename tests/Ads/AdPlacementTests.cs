/*
 * Tests the ad placements and the ad network beneath them in a headless host, where scenes start
 * and time passes only as a test steps it. Ad state is static, so each test class clears it in its
 * constructor before a host is made. The usual path is to start a scene, step past the load delay,
 * trigger an ad, and then read what the screen shows and the load and show counters. Ad events
 * arrive on another thread, so tests wait for pending notifications before checking what a handler
 * did.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Tests.Ads;

public class AdPlacementTests
{
    // Quick ads: ready within a few frames, videos a second long.
    private readonly AdSettings ads = new() { LoadDelaySeconds = 0.1f, VideoSeconds = 1f };

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. Without it a
    /// placement or network state left in the statics by one test would reach the next.
    /// </summary>
    public AdPlacementTests()
    {
        AdNetwork.Reset();
        Ad.ad = null;
    }

    [Fact]
    public void LoadingTheAdSceneAgainKeepsOnePlacementOneBannerAndOneInterstitial()
    {
        using var h = Host();
        h.Start("menu");
        var first = Ad.ad!;
        var firstInterstitial = first.interstitial;
        // Longer than the 0.1 second load delay, so the first interstitial is loaded before the
        // scene is loaded again.
        h.StepSeconds(0.3f);
        h.Scenes.Load("menu");
        h.StepSeconds(0.3f);

        Assert.Same(first, Ad.ad);
        Assert.Single(h.Runtime.All<Ad>());
        Assert.Same(firstInterstitial, first.interstitial);
        // A count of 1 shows that the second scene load neither made nor requested another
        // interstitial.
        Assert.Equal(1, firstInterstitial!.LoadCount);
        Assert.Equal(1, AdNetwork.Screen!.BannersShown);
    }

    [Fact]
    public void AdGoogleTakesTheInterstitialAndAdOrboTheVideoWhenBothAreReady()
    {
        using var h = Host();
        h.Start("menu");
        h.StepSeconds(0.3f);
        var ad = Ad.ad!;
        Assert.True(ad.interstitial!.IsLoaded());
        Assert.True(VideoAds.IsReady());

        ad.AdGoogle();
        Assert.Equal("interstitial", AdNetwork.Screen!.ShowingKind);
        // The video was ready as well, so the untouched show count proves that the interstitial
        // was chosen.
        Assert.Equal(0, VideoAds.ShowCount);
        Close(h);

        // Sets readiness directly, so this half does not depend on what the first ad left behind.
        VideoAds.ForceReady(VideoAds.DefaultPlacement, true);
        ad.AdOrbo();
        Assert.Equal("video", AdNetwork.Screen.ShowingKind);
        Assert.Equal(1, VideoAds.ShowCount);
    }

    [Fact]
    public void AClosedInterstitialReloadsOnTheSameObjectFromAWorkerThread()
    {
        using var h = Host();
        h.Start("menu");
        h.StepSeconds(0.3f);
        var ad = Ad.ad!;
        var interstitial = ad.interstitial!;
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the later inequality also fails if the close handler
        // never runs.
        int closedOn = mainThread;
        interstitial.OnAdClosed += (_, _) => closedOn = Environment.CurrentManagedThreadId;

        ad.AdGoogle();
        Assert.False(interstitial.IsLoaded());
        Close(h);

        Assert.NotEqual(mainThread, closedOn);
        Assert.Same(interstitial, ad.interstitial);
        // One load at the start and one caused by the close. The new load still needs its delay,
        // hence the step before the next check.
        Assert.Equal(2, interstitial.LoadCount);
        h.StepSeconds(0.3f);
        Assert.True(interstitial.IsLoaded());
        ad.AdGoogle();
        Assert.Equal("interstitial", AdNetwork.Screen!.ShowingKind);
    }

    [Fact]
    public void AdRewardWithNothingReadyDoesNothingAndSaysNothing()
    {
        // Set before the host is made, so that the scene's first load requests already meet this
        // mode.
        ads.Mode = AdMode.Off;
        using var h = Host();
        h.Start("menu");
        h.StepSeconds(0.5f);
        // Counted after startup, so only lines written by the three calls or the time after them
        // can break the equality.
        int lines = h.Log.Lines.Count;
        Ad.ad!.AdReward();
        Ad.ad.AdGoogle();
        Ad.ad.AdOrbo();
        h.StepSeconds(0.5f);
        Assert.False(AdNetwork.Screen!.Busy);
        Assert.Equal(lines, h.Log.Lines.Count);
        Assert.Equal(0, AdNetwork.Screen.BannersShown);
    }

    [Fact]
    public void AdRewardPrefersTheLoadedVideoOfTheNetworkAndItsCloseLoadsTheNextOnce()
    {
        using var h = Host();
        h.Start("menu");
        h.StepSeconds(0.3f);
        var video = RewardedVideoAd.Instance;
        Assert.True(video.IsLoaded());
        Ad.ad!.AdReward();
        Assert.Equal("rewarded video", AdNetwork.Screen!.ShowingKind);
        Assert.Equal(0, VideoAds.ShowCount);
        // Steps past the one-second video first; Close then waits for the button and presses it.
        h.StepSeconds(1.1f);
        Close(h);
        Assert.Equal(2, video.LoadCount);
        h.StepSeconds(0.3f);
        Assert.True(video.IsLoaded());
    }

    [Theory]
    [InlineData(ShowResult.Finished, "The ad was successfully shown.", false)]
    [InlineData(ShowResult.Skipped, "The ad was skipped before reaching the end.", false)]
    [InlineData(ShowResult.Failed, "The ad failed to be shown.", true)]
    public void AdRewardsOwnVideoOnlyLogsHowItEnded(ShowResult result, string line, bool error)
    {
        if (result == ShowResult.Failed)
        {
            // A failed showing is produced through the network's mode, whereas finishing and
            // skipping come from letting the video run or pressing skip.
            ads.Mode = AdMode.Fail;
        }
        using var h = Host();
        h.Start("menu");
        // No time is stepped between start and this call, so the network's own rewarded video,
        // which AdReward would prefer, has not had its load delay.
        VideoAds.ForceReady(VideoAds.RewardedPlacement, true);
        Ad.ad!.AdReward();
        if (result == ShowResult.Skipped)
        {
            // One step with the video open before skip is pressed.
            h.Step();
            h.Press(nameof(AdScreen.SkipAd));
        }
        h.StepSeconds(1.2f);

        // Fails on no match as well as on two, so the outcome must be logged exactly once.
        var logged = Assert.Single(h.Log.Lines, l => l.Text.StartsWith("The ad", StringComparison.Ordinal));
        Assert.Equal(line, logged.Text);
        Assert.Equal(error, logged.Level == LogLevel.Error);
    }

    [Fact]
    public void StandAloneBannersAndInterstitialsServeTheirScene()
    {
        // Builds its own host because this scene needs the separate components and no Ad object.
        using var h = new HeadlessHost(inMemorySettings: true, extras: [ads]);
        h.Register("city", 1, scene =>
        {
            scene.CreateObject("banner").AddComponent<Banner>();
            scene.CreateObject("banner 2").AddComponent<MireloBanner>();
            scene.CreateObject("inter").AddComponent<Interstitial>();
        });
        h.Start("city");
        h.StepSeconds(0.3f);
        var own = h.Find<Interstitial>()!;
        Assert.Equal(2, AdNetwork.Screen!.BannersShown);
        Assert.Equal(AdConfig.InterstitialUnitId, own.interstitial!.AdUnitId);
        Assert.Equal([AdRequest.TestDeviceSimulator, AdConfig.StandaloneTestDevice], own.interstitial.LastRequest!.TestDevices);

        own.ShowAd();
        Close(h);
        h.StepSeconds(0.3f);
        Assert.True(own.interstitial.IsLoaded());
        own.Destroy();
        // Destroying the component also unloads its interstitial, and ShowAd afterwards must leave
        // the screen idle.
        Assert.False(own.interstitial.IsLoaded());
        own.ShowAd();
        Assert.False(AdNetwork.Screen.Busy);
    }

    /// <summary>Waits for the close button, presses it, and waits for the closed notification to run.</summary>
    internal static void Close(HeadlessHost h)
    {
        // The wait comes from the host's settings plus a 0.05 second margin, so it follows a
        // changed close delay.
        h.StepSeconds(AdNetwork.SettingsOf(h.Runtime).InterstitialCloseAfterSeconds + 0.05f);
        h.Press(nameof(AdScreen.CloseAd)).Step();
        // Events run off the main thread, so callers may check their effects only after this
        // returns true. Five seconds is the limit before the test fails.
        Assert.True(AdObject.WaitForNotifications(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// The caller owns the host and disposes it. The registered builder runs on each load of the
    /// scene, so loading "menu" twice creates a second Ad, as the single-placement test needs.
    /// </summary>
    private HeadlessHost Host()
    {
        var h = new HeadlessHost(inMemorySettings: true, extras: [ads]);
        h.Register("menu", 0, scene => scene.CreateObject("ads").AddComponent<Ad>());
        return h;
    }
}

public class AdNetworkTests
{
    private readonly AdSettings ads = new() { LoadDelaySeconds = 0.1f };

    /// <summary>
    /// No Ad component is created in this class, so resetting the network is enough.
    /// </summary>
    public AdNetworkTests()
    {
        AdNetwork.Reset();
    }

    [Fact]
    public void AnInterstitialNobodyHoldsAnyMoreIsLetGoButABannerStays()
    {
        using var h = new HeadlessHost(inMemorySettings: true, extras: [ads]);
        h.Register("s", 0, _ => { });
        h.Start("s");
        AdNetwork.Initialize(h.Runtime);
        var dropped = LoadAndDrop();
        // Lets the load finish before collecting, so a pending request is not what keeps the
        // interstitial alive.
        h.StepSeconds(0.3f);
        // The first pass finds unreachable objects and queues their finalizers, the wait lets
        // those run, and the second pass frees what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        h.Step();
        Assert.False(dropped.TryGetTarget(out _));
        Assert.Equal(1, AdNetwork.Screen!.BannersShown);
    }

    [Theory]
    [InlineData(AdMode.Off, false, "No fill")]
    [InlineData(AdMode.Fail, false, "Internal error")]
    [InlineData(AdMode.On, true, "")]
    public void TheModeDecidesWhetherLoadsFill(AdMode mode, bool fills, string failure)
    {
        ads.Mode = mode;
        using var h = new HeadlessHost(inMemorySettings: true, extras: [ads]);
        h.Register("s", 0, _ => { });
        h.Start("s");
        AdNetwork.Initialize(h.Runtime);
        var ad = new InterstitialAd("unit");
        string reported = "";
        ad.OnAdFailedToLoad += (_, e) => reported = e.Message;
        ad.LoadAd(new AdRequest.Builder().Build());
        h.StepSeconds(0.3f);
        // The failure message is set by a handler on another thread, so reading it before this
        // wait would be a race.
        Assert.True(AdObject.WaitForNotifications(TimeSpan.FromSeconds(5)));
        Assert.Equal(fills, ad.IsLoaded());
        Assert.Equal(failure, reported);
        // Failing videos are offered and then fail to show; with no fill nothing is offered.
        Assert.Equal(mode != AdMode.Off, VideoAds.IsReady() && VideoAds.IsReady(VideoAds.RewardedPlacement));
        Assert.True(AdSettings.TryParseMode(mode.ToString(), out var parsed) && parsed == mode);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedOnTheMainThreadAndTheGameGoesOn()
    {
        using var h = new HeadlessHost(inMemorySettings: true, extras: [ads]);
        h.Register("s", 0, _ => { });
        h.Start("s");
        AdNetwork.Initialize(h.Runtime);
        var ad = new InterstitialAd("unit");
        ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("boom");
        ad.LoadAd(new AdRequest.Builder().Build());
        h.StepSeconds(0.3f);
        Assert.True(AdObject.WaitForNotifications(TimeSpan.FromSeconds(5)));
        // The exception is thrown on the notification thread; this step gives the main thread a
        // frame in which to log it.
        h.Step();
        Assert.Contains(h.Errors(), e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of line so that the local reference ends with this method's frame. Inlined into the
    /// test, it could stay a root and the weak reference would never clear.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<InterstitialAd> LoadAndDrop()
    {
        var ad = new InterstitialAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        new BannerView("banner", AdSize.Banner, AdPosition.Top).LoadAd(new AdRequest.Builder().Build());
        return new WeakReference<InterstitialAd>(ad);
    }
}
