/*
 * Checks what the ledger's ad buttons pay and when: an interstitial pays in the same press, a
 * video pays once it has played through, and a skipped video or a press with no ad ready pays
 * nothing. Most tests take a started scene from Loaded, which sets whether the video service is
 * ready, then press a button and step the host's clock past the video's length. The ad state is
 * static, so the constructor clears it before each test.
 */
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Tests.Economy;

namespace Mirelo.Tests.Ads;

public class LedgerRewardTests
{
    // Quick ads: ready within a few frames, videos a second long.
    private readonly AdSettings ads = new() { LoadDelaySeconds = 0.1f, VideoSeconds = 1f };

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. AdNetwork and
    /// Ad.ad are static: without the reset, an ad left loaded or showing by one test would carry
    /// into the next.
    /// </summary>
    public LedgerRewardTests()
    {
        AdNetwork.Reset();
        Ad.ad = null;
    }

    [Fact]
    public void GoogleRewardMoneyPaysInTheSamePressThatShowsTheInterstitial()
    {
        using var s = Loaded(video: false);
        // Read just before the press, so sounds played while the scene started don't count towards
        // the one expected here.
        int played = s.Runtime.Audio.PlayedCount;
        s.Ledger.GoogleRewardMoney();
        Assert.Equal("interstitial", AdNetwork.Screen!.ShowingKind);
        Assert.Equal(10000, s.Ledger.pox);
        Assert.Equal(played + 1, s.Runtime.Audio.PlayedCount);
    }

    [Fact]
    public void OrboRewardWoodWaitsForTheVideoToFinish()
    {
        using var s = Loaded(video: true);
        s.Ledger.OrboRewardWood();
        Assert.Equal("video", AdNetwork.Screen!.ShowingKind);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(0, s.Ledger.Wood);
        // 0.5 s and 0.6 s make 1.1 s, just past the 1 s video, so the wood must arrive between the
        // two checks.
        s.Host.StepSeconds(0.6f);
        Assert.Equal(1, s.Ledger.Wood);
        Assert.Contains("The ad was successfully shown.", s.Host.LogTexts());

        VideoAds.ForceReady(VideoAds.RewardedPlacement, true);
        s.Ledger.OrboRewardWood();
        s.Host.Step();
        // The wait after the skip is longer than a whole video: a reward still tied to the video's
        // clock would have raised Wood to 2 by now.
        s.Host.Press(nameof(AdScreen.SkipAd)).StepSeconds(1.2f);
        Assert.Equal(1, s.Ledger.Wood);
        Assert.Contains("The ad was skipped before reaching the end.", s.Host.LogTexts());
    }

    [Fact]
    public void KeysDontReachTheGameUnderAFullScreenAdUntilItCloses()
    {
        using var s = Loaded(video: true);
        var input = s.Runtime.Input;
        s.Ledger.OrboRewardWood();
        Assert.Equal("video", AdNetwork.Screen!.ShowingKind);
        s.Host.Hold(Mirelo.Engine.Key.W).SetAxis("Vertical", 1f).Tap(Mirelo.Engine.Key.Escape).Step();
        Assert.False(input.GetKey(Mirelo.Engine.Key.W));
        Assert.Equal(0f, input.GetAxis("Vertical"));

        s.Host.StepSeconds(1.2f);
        Assert.Equal("", AdNetwork.Screen!.ShowingKind);
        Assert.True(input.GetKey(Mirelo.Engine.Key.W));
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void OrboRewardGoldFallsBackToTheInterstitialAndPaysAtOnce()
    {
        using var s = Loaded(video: false);
        s.Ledger.OrboRewardGold();
        Assert.Equal("interstitial", AdNetwork.Screen!.ShowingKind);
        Assert.Equal(1, s.Ledger.Gold);
    }

    [Theory]
    [InlineData(nameof(MoneySave.OrboRewardWood))]
    [InlineData(nameof(MoneySave.OrboRewardGold))]
    [InlineData(nameof(MoneySave.GoogleRewardStone))]
    [InlineData(nameof(MoneySave.GoogleRewardMoney))]
    public void ARewardButtonWithNothingReadyFlashesTheRewardPanelForOneSecond(string operation)
    {
        // The mode must be set before the scene is made from these settings. Loaded can't be used
        // here, since it asserts a loaded interstitial.
        ads.Mode = AdMode.Off;
        using var s = new EconomyScene(ads: ads).Start();
        Call(s.Ledger, operation);
        s.Host.Step();
        Assert.True(s.Ledger.rewardpanel!.ActiveSelf);
        s.Host.StepSeconds(0.95f);
        Assert.True(s.Ledger.rewardpanel.ActiveSelf);
        s.Host.StepSeconds(0.1f);
        Assert.False(s.Ledger.rewardpanel.ActiveSelf);
        Assert.Equal((0, 0, 0, 0), (s.Ledger.Wood, s.Ledger.Stone, s.Ledger.pox, s.Ledger.Gold));
    }

    [Theory]
    [InlineData(nameof(MoneySave.OrboRewardWood2), true)]
    [InlineData(nameof(MoneySave.OrboRewardWood2), false)]
    [InlineData(nameof(MoneySave.GoogleRewardStone2), true)]
    [InlineData(nameof(MoneySave.GoogleRewardStone2), false)]
    [InlineData(nameof(MoneySave.OrboAd), true)]
    [InlineData(nameof(MoneySave.OrboAd), false)]
    [InlineData(nameof(MoneySave.GoogleAd), true)]
    [InlineData(nameof(MoneySave.GoogleAd), false)]
    public void TheAdOnlyButtonsShowAnAdAndGrantNothing(string operation, bool video)
    {
        using var s = Loaded(video);
        Call(s.Ledger, operation);
        Assert.True(AdNetwork.Screen!.Busy);
        s.Host.StepSeconds(1.2f);
        // A 1 s video has ended by itself after 1.2 s; an ad that can still be closed needs the
        // press.
        if (AdNetwork.Screen.CanClose)
        {
            s.Host.Press(nameof(AdScreen.CloseAd)).Step();
        }
        // Ad events can arrive on a worker thread, so the test waits for them in real time, then
        // steps once more to let anything they set off reach the game before the amounts are read.
        Assert.True(AdObject.WaitForNotifications(TimeSpan.FromSeconds(5)));
        s.Host.Step();
        Assert.Equal((0, 0, 0, 0), (s.Ledger.Wood, s.Ledger.Stone, s.Ledger.pox, s.Ledger.Gold));
        Assert.False(s.Ledger.rewardpanel!.ActiveSelf);
    }

    [Fact]
    public void TheLedgersClosedInterstitialReloadsOnAWorkerAndTouchesNoAmount()
    {
        using var s = Loaded(video: false);
        var interstitial = s.Ledger.interstitial!;
        Assert.Equal(AdConfig.LedgerInterstitialUnitId, interstitial.AdUnitId);
        Assert.Equal([AdRequest.TestDeviceSimulator, ""], interstitial.LastRequest!.TestDevices);
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the NotEqual below also fails if the close event
        // never comes.
        int closedOn = mainThread;
        interstitial.OnAdClosed += (_, _) => closedOn = Environment.CurrentManagedThreadId;

        s.Ledger.GoogleAd();
        var before = (s.Ledger.Wood, s.Ledger.Stone, s.Ledger.pox, s.Ledger.Gold, s.Ledger.sum.Sum());
        AdPlacementTests.Close(s.Host);

        Assert.NotEqual(mainThread, closedOn);
        Assert.Equal(before, (s.Ledger.Wood, s.Ledger.Stone, s.Ledger.pox, s.Ledger.Gold, s.Ledger.sum.Sum()));
        Assert.Same(interstitial, s.Ledger.interstitial);
        s.Host.StepSeconds(0.3f);
        Assert.True(interstitial.IsLoaded());
        s.Ledger.GoogleRewardStone();
        Assert.Equal(1, s.Ledger.Stone);
    }

    /// <summary>The ledger's interstitial loaded; the video service ready or not.</summary>
    private EconomyScene Loaded(bool video)
    {
        var s = new EconomyScene(ads: ads).Start();
        s.Host.StepSeconds(0.3f);
        Assert.True(s.Ledger.interstitial!.IsLoaded());
        VideoAds.ForceReady(VideoAds.DefaultPlacement, video);
        VideoAds.ForceReady(VideoAds.RewardedPlacement, video);
        return s;
    }

    /// <summary>
    /// Finds a public method by name and runs it without arguments. An exception inside it surfaces
    /// wrapped in a TargetInvocationException, and an overload of the same name would make the
    /// lookup ambiguous.
    /// </summary>
    private static void Call(MoneySave ledger, string operation) => typeof(MoneySave).GetMethod(operation)!.Invoke(ledger, null);
}
