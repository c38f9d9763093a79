using System.Collections;
using Mirelo.Engine;
using Mirelo.Packages.Ads;

namespace Mirelo.Game;

/// <summary>The ledger's ad-funded rewards and its own interstitial.</summary>
public partial class MoneySave
{
    /// <summary>The ledger interstitial's ad unit id.</summary>
    public static readonly string LedgerAdUnitId = AdConfig.LedgerInterstitialUnitId;

    /// <summary>Wood for a rewarded video (on Finished), or at once for an interstitial.</summary>
    public void OrboRewardWood()
    {
        if (VideoAds.IsReady(VideoAds.RewardedPlacement))
        {
            VideoAds.Show(VideoAds.RewardedPlacement, new ShowOptions { ResultCallback = HandleShowResult });
        }
        else if (InterstitialLoaded())
        {
            interstitial!.Show();
            Wood++;
            PlayReward();
        }
        else
        {
            FlashRewardPanel();
        }
    }

    public void OrboRewardWood2()
    {
        if (VideoAds.IsReady(VideoAds.RewardedPlacement))
        {
            VideoAds.Show(VideoAds.RewardedPlacement);
        }
        else if (InterstitialLoaded())
        {
            interstitial!.Show();
        }
    }

    /// <summary>Gold for a rewarded video (on Finished), or at once for an interstitial.</summary>
    public void OrboRewardGold()
    {
        if (VideoAds.IsReady(VideoAds.RewardedPlacement))
        {
            VideoAds.Show(VideoAds.RewardedPlacement, new ShowOptions { ResultCallback = HandleShowResult2 });
        }
        else if (InterstitialLoaded())
        {
            interstitial!.Show();
            Gold++;
            PlayReward();
        }
        else
        {
            FlashRewardPanel();
        }
    }

    /// <summary>Stone as soon as an interstitial or a video starts.</summary>
    public void GoogleRewardStone()
    {
        if (!ShowInterstitialFirst())
        {
            FlashRewardPanel();
            return;
        }
        Stone++;
        PlayReward();
    }

    public void GoogleRewardStone2() => ShowInterstitialFirst();

    /// <summary>10,000 money as soon as an interstitial or a video starts.</summary>
    public void GoogleRewardMoney()
    {
        if (!ShowInterstitialFirst())
        {
            FlashRewardPanel();
            return;
        }
        pox += 10000;
        PlayReward();
    }

    public void OrboAd()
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

    public void GoogleAd() => ShowInterstitialFirst();

    /// <summary>Main thread: the video service queues its results to the frame loop.</summary>
    public void HandleShowResult(ShowResult result)
    {
        if (LogResult(result))
        {
            Wood++;
            PlayReward();
        }
    }

    public void HandleShowResult2(ShowResult result)
    {
        if (LogResult(result))
        {
            Gold++;
            PlayReward();
        }
    }

    public void RequestInterstitial()
    {
        AdNetwork.Initialize(Runtime);
        interstitial = new InterstitialAd(LedgerAdUnitId);
        interstitial.OnAdClosed += HandleOnAdClosed;
        requestNewInterstitial();
    }

    /// <summary>Any thread: only starts a load on the same interstitial object.</summary>
    public void requestNewInterstitial()
    {
        var request = new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator)
            .AddTestDevice(AdConfig.LedgerTestDevice)
            .Build();
        interstitial?.LoadAd(request);
    }

    /// <summary>Called by the ad network on a worker thread: reloads and touches nothing else.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => requestNewInterstitial();

    /// <summary>The one-second flash of the reward panel; the caller has shown it.</summary>
    public IEnumerator pan()
    {
        yield return Wait.Seconds(1f);
        rewardpanel?.SetActive(false);
    }

    /// <summary>Writes the result's log line (a failure is also said briefly on screen); true for Finished.</summary>
    internal static bool LogResult(Runtime runtime, ShowResult result)
    {
        var log = runtime.Log;
        switch (result)
        {
            case ShowResult.Finished:
                log.Info("The ad was successfully shown.");
                return true;
            case ShowResult.Skipped:
                log.Info("The ad was skipped before reaching the end.");
                return false;
            case ShowResult.Failed:
                log.Error("The ad failed to be shown.");
                Mirelo.Packages.Hostos.ShareNotice.Show(runtime, "The ad couldn't be shown. Try again in a moment.");
                return false;
            default:
                return false;
        }
    }

    private bool LogResult(ShowResult result) => LogResult(Runtime, result);

    private bool InterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    /// <summary>The interstitial if loaded, else the default video; false when neither could be shown.</summary>
    private bool ShowInterstitialFirst()
    {
        if (InterstitialLoaded())
        {
            interstitial!.Show();
            return true;
        }
        if (VideoAds.IsReady())
        {
            VideoAds.Show();
            return true;
        }
        return false;
    }

    private void FlashRewardPanel()
    {
        rewardpanel?.SetActive(true);
        StartSequence(pan());
    }

    private void PlayReward() => GetComponent<AudioSource>()?.Play();
}
