/*
 * Runs the simulated ads frame by frame. OnFrame takes in newly joined ad objects, moves each held
 * one through its load states, delivers the queued video results and then advances the card on
 * screen. The interstitial, rewarded video and plain video share one card, built once in OnCreated
 * and refilled by OpenCard, so nothing may open before that. The card field says whether one is
 * up; Busy, the sound level and both buttons follow it. EndCard and Withdraw take the card down
 * through HideCard. Loaded, failed and closed notifications go out only when the matching
 * AdObject.Move succeeds.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Ads;

/// <summary>
/// The SDK's presence in the game: a survivor object that advances loads with real time, draws the
/// banners along their edge and the full-screen cards (interstitial, video), and delivers the video
/// service's results on the main thread. Its buttons close and skip the card on screen.
/// </summary>
public sealed class AdScreen : Component
{
    /// <summary>How this run's ads behave (the --ads mode, delays, failure share).</summary>
    public AdSettings Settings => AdNetwork.SettingsOf(Runtime);

    /// <summary>A phone's pixel density, so a 320 × 50 banner looks the size it does on a device.</summary>
    public const float Density = 1.5f;

    /// <summary>
    /// Static and concurrent, so a failure can be reported without a screen at hand and from any
    /// thread; OnFrame empties it into the log.
    /// </summary>
    private static readonly ConcurrentQueue<string> HandlerFailures = new();
    private static readonly string[] Seconds = BuildSeconds();

    private static readonly Creative[] Creatives =
    [
        new("Harbour Tycoon", "Build a port empire. Free to play!", Rgba.Hex(0x2E86C1)),
        new("Sky Gardens", "Grow a floating island with friends", Rgba.Hex(0x27AE60)),
        new("Pocket Racers", "Tiny cars. Huge drifts.", Rgba.Hex(0xE74C3C)),
        new("Moonlit Tiles", "Relax with 1,000 calm puzzles", Rgba.Hex(0x8E44AD)),
        new("Bakery Rush", "Serve the whole town before noon", Rgba.Hex(0xE67E22)),
    ];

    // Banners are held for the run: the game keeps no reference to them and they stay on screen.
    // Full-screen ads are held weakly, so one whose owner went with its scene is let go.
    private readonly List<BannerView> banners = new();
    private readonly List<WeakReference<AdObject>> ads = new();
    /// <summary>
    /// Results wait here until OnFrame moves them to the delivering list, so a handler runs from
    /// the frame loop and not inside the call that queued it.
    /// </summary>
    private readonly List<(Action<ShowResult> Handler, ShowResult Result)> results = new();
    private readonly List<(Action<ShowResult> Handler, ShowResult Result)> delivering = new();
    /// <summary>
    /// One strip per banner that has filled at least once. A hidden banner keeps its strip
    /// inactive; the entry goes when the banner is destroyed.
    /// </summary>
    private readonly Dictionary<BannerView, SceneObject> strips = new();
    // Failures are drawn from a fixed seed, so a run with a fail rate replays; the creatives vary.
    private readonly Random random = new(20240611);
    /// <summary>
    /// A separate generator, so that picking a creative doesn't advance the sequence Roll draws
    /// from.
    /// </summary>
    private readonly Random look = new();

    private CardKind card;
    private AdObject? cardAd;
    private string cardPlacement = "";
    private Action<ShowResult>? cardHandler;
    private double cardOpenedAt;
    /// <summary>
    /// Set once the reward is granted: a finished rewarded video stays up until closed, and
    /// AdvanceCard runs on it each frame.
    /// </summary>
    private bool cardRewarded;
    /// <summary>
    /// The whole second last written to the countdown; -1 means none yet, which forces the first
    /// write.
    /// </summary>
    private int shownSecond = -1;

    private SceneObject? bannerRoot;
    private SceneObject? cardRoot;
    private Panel? cardArt;
    private TextLabel? cardTitle;
    private TextLabel? cardBody;
    private TextLabel? cardCountdown;
    private TextLabel? cardMarker;
    private Panel? progressBack;
    private Panel? progress;
    private SceneObject? closeButton;
    private SceneObject? skipButton;

    private enum CardKind
    {
        None,
        Interstitial,
        RewardedVideo,
        Video,
    }

    /// <summary>Real seconds since the SDK came up in this runtime (ads load during a pause too).</summary>
    public double Now => Time.UnscaledTime;

    /// <summary>Whether a full-screen ad is on screen.</summary>
    public bool Busy => card != CardKind.None;

    /// <summary>What the card on screen is: "interstitial", "rewarded video", "video", or empty.</summary>
    public string ShowingKind => card switch
    {
        CardKind.Interstitial => "interstitial",
        CardKind.RewardedVideo => "rewarded video",
        CardKind.Video => "video",
        _ => "",
    };

    /// <summary>The banners drawn now.</summary>
    public int BannersShown
    {
        get
        {
            int n = 0;
            foreach (var (b, strip) in strips)
            {
                if (strip.ActiveSelf)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Whether the card's close button is up.</summary>
    public bool CanClose => closeButton != null && closeButton.ActiveSelf && Busy;

    /// <summary>Whether the card's skip button is up.</summary>
    public bool CanSkip => skipButton != null && skipButton.ActiveSelf && Busy;

    /// <summary>
    /// Only queues the exception's type and message; the log line is written by the next OnFrame.
    /// </summary>
    internal static void ReportHandlerFailure(Exception e) => HandlerFailures.Enqueue(e.GetType().Name + ": " + e.Message);

    /// <summary>Button operation: closes the interstitial or the finished rewarded video.</summary>
    public void CloseAd()
    {
        if (!CanClose)
        {
            return;
        }
        // The result has no effect here: EndCard passes it on for plain videos only, and their
        // card never raises the close button.
        EndCard(ShowResult.Finished);
    }

    /// <summary>Button operation: leaves a video before its end (Skipped; a rewarded video grants nothing).</summary>
    public void SkipAd()
    {
        if (!CanSkip)
        {
            return;
        }
        EndCard(ShowResult.Skipped);
    }

    /// <summary>
    /// A rate of 0 draws no number and leaves the sequence where it was. NextDouble stays below 1,
    /// so a rate of 1 always hits.
    /// </summary>
    internal bool Roll(float rate) => rate > 0f && random.NextDouble() < rate;

    internal void QueueResult(Action<ShowResult>? handler, ShowResult result)
    {
        if (handler != null)
        {
            results.Add((handler, result));
        }
    }

    /// <summary>
    /// The ad must already be in the Showing state, or EndCard's move to Idle fails and no closed
    /// notification follows. Opening is raised after the card is set up, so its handlers see Busy
    /// as true.
    /// </summary>
    internal void OpenInterstitial(InterstitialAd ad)
    {
        OpenCard(CardKind.Interstitial, ad, "", null);
        ad.RaiseOpening();
    }

    internal void OpenRewardedVideo(RewardedVideoAd ad)
    {
        OpenCard(CardKind.RewardedVideo, ad, "", null);
        ad.RaiseOpening();
    }

    /// <summary>
    /// A plain video has no ad object behind it: the placement and the handler stand in for one
    /// until EndCard uses them.
    /// </summary>
    internal void OpenVideo(string placement, Action<ShowResult>? handler) => OpenCard(CardKind.Video, null, placement, handler);

    /// <summary>An ad object destroyed while on screen leaves the screen without a closed notification.</summary>
    internal void Withdraw(AdObject ad)
    {
        if (cardAd == ad)
        {
            HideCard();
        }
    }

    protected override void OnCreated()
    {
        SceneObject.AddComponent<Canvas>().SortOrder = UiSystem.OverOverlays;
        // Banners first, so a full-screen card covers them.
        bannerRoot = SceneObject.CreateChild("banners");
        BuildCard();
        // Start reads Now and the load delay from this screen to set when each placement first
        // becomes ready.
        VideoAds.Start(this);
    }

    protected override void OnFrame()
    {
        // The game's own sound steps back while a full-screen ad has the screen.
        Runtime.Audio.Duck = Busy ? 0.2f : 1f;
        while (AdNetwork.TryTakeJoining(out var joined))
        {
            if (joined is BannerView banner)
            {
                banners.Add(banner);
            }
            else
            {
                ads.Add(new WeakReference<AdObject>(joined));
            }
        }
        while (HandlerFailures.TryDequeue(out var failure))
        {
            Log.Error("ads: a notification handler failed: " + failure);
        }
        // Only the joining loop above adds to these lists, so handlers raised by Advance can't
        // grow them mid-loop. The index steps back after a removal so the next entry isn't
        // skipped.
        for (int i = 0; i < banners.Count; i++)
        {
            if (!Advance(banners[i]))
            {
                banners.RemoveAt(i);
                i--;
            }
        }
        for (int i = 0; i < ads.Count; i++)
        {
            // Drops an entry when its ad has been collected as well as when it was destroyed.
            if (!ads[i].TryGetTarget(out var ad) || !Advance(ad))
            {
                ads.RemoveAt(i);
                i--;
            }
        }
        if (results.Count > 0)
        {
            // Handlers may show another video, which queues into the emptied list.
            delivering.AddRange(results);
            results.Clear();
            for (int i = 0; i < delivering.Count; i++)
            {
                delivering[i].Handler(delivering[i].Result);
            }
            delivering.Clear();
        }
        // Runs after the delivery above, so the result of a video that ends in this frame reaches
        // its handler in the next one.
        if (Busy)
        {
            AdvanceCard();
        }
    }

    /// <summary>One object's load step; false once it is destroyed.</summary>
    private bool Advance(AdObject ad)
    {
        switch (ad.State)
        {
            case AdObject.Requested:
                // Set before the move, so an ad in Loading has a valid time. With a delay of 1.5
                // s, a request seen at 10.0 fills on the first frame at or after 11.5; with no
                // delay it still waits for the next frame.
                ad.ReadyAt = Now + Settings.LoadDelaySeconds;
                ad.Move(AdObject.Requested, AdObject.Loading);
                break;
            case AdObject.Loading:
                if (Now >= ad.ReadyAt)
                {
                    Fill(ad);
                }
                break;
            case AdObject.Destroyed:
                // A banner destroyed before its first fill has no strip, so Remove returns false
                // and there is nothing to take off the screen.
                if (ad is BannerView gone && strips.Remove(gone, out var strip))
                {
                    Runtime.Destroy(strip);
                }
                return false;
        }
        if (ad is BannerView banner && strips.TryGetValue(banner, out var s))
        {
            // The strip copies IsShown every frame, so showing or hiding a banner takes effect
            // here without a call to this class.
            s.SetActive(banner.IsShown);
        }
        return true;
    }

    private void Fill(AdObject ad)
    {
        var settings = Settings;
        // Off and Fail decide without a draw; the other modes roll against the fail rate.
        string? failure = settings.Mode switch
        {
            AdMode.Off => "No fill",
            AdMode.Fail => "Internal error",
            _ => Roll(settings.FailRate) ? "Network error" : null,
        };
        if (failure != null)
        {
            if (ad.Move(AdObject.Loading, AdObject.Failed))
            {
                ad.RaiseFailedToLoad(failure);
            }
            return;
        }
        // The move fails if the ad has left Loading meanwhile, and then no strip is built and
        // nothing is raised.
        if (!ad.Move(AdObject.Loading, AdObject.Loaded))
        {
            return;
        }
        // A banner that loads again keeps its first strip, with the position, size and creative
        // chosen then.
        if (ad is BannerView banner && !strips.ContainsKey(banner))
        {
            strips[banner] = BuildStrip(banner);
        }
        ad.RaiseLoaded();
    }

    private void OpenCard(CardKind kind, AdObject? ad, string placement, Action<ShowResult>? handler)
    {
        card = kind;
        // Must be matched by HideCard or OnDestroyed, or the game stays without input.
        Runtime.Input.GameInputBlocked = true;
        cardAd = ad;
        cardPlacement = placement;
        cardHandler = handler;
        cardOpenedAt = Now;
        cardRewarded = false;
        shownSecond = -1;
        var creative = Creatives[look.Next(Creatives.Length)];
        cardArt!.Color = creative.Color;
        cardTitle!.Text = creative.Title;
        cardBody!.Text = creative.Line;
        bool test = ad?.LastRequest?.IsTest ?? false;
        cardMarker!.Text = kind == CardKind.Interstitial ? (test ? "Test Ad · Interstitial" : "Ad") : (test ? "Test Ad · Video" : "Video ad");
        cardCountdown!.Text = "";
        // The card is reused, so both buttons are reset from whatever the last showing left.
        closeButton!.SetActive(false);
        skipButton!.SetActive(kind != CardKind.Interstitial);
        progressBack!.SceneObject.SetActive(kind != CardKind.Interstitial);
        cardRoot!.SetActive(true);
        // Sets the bar and countdown at once, so the card doesn't appear with the last video's
        // progress.
        AdvanceCard();
    }

    private void AdvanceCard()
    {
        var settings = Settings;
        double shown = Now - cardOpenedAt;
        if (card == CardKind.Interstitial)
        {
            if (shown >= settings.InterstitialCloseAfterSeconds)
            {
                closeButton!.SetActive(true);
            }
            return;
        }
        // The floor keeps the division below valid. It also means a video can't end inside
        // OpenCard, where the shown time is still 0, so opening comes before the reward.
        float length = Math.Max(0.1f, settings.VideoSeconds);
        float done = (float)Math.Min(1.0, shown / length);
        // With a 15 s video at 3.2 s, done is about 0.213, the bar is 256 wide and the countdown
        // reads 12, the 11.8 s left rounded up.
        progress!.Size = new Vector2(1200f * done, 14f);
        int left = (int)Math.Ceiling(length - shown);
        if (left != shownSecond && left >= 0)
        {
            shownSecond = left;
            // The labels stop at 120, so a longer video reads "Ends in 120 s" until fewer seconds
            // remain.
            cardCountdown!.Text = left > 0 ? Seconds[Math.Min(left, Seconds.Length - 1)] : "";
        }
        if (shown < length)
        {
            return;
        }
        // A plain video closes itself at its end; a rewarded one grants its reward and waits for
        // the close button.
        if (card == CardKind.Video)
        {
            EndCard(ShowResult.Finished);
            return;
        }
        if (!cardRewarded)
        {
            cardRewarded = true;
            ((RewardedVideoAd)cardAd!).RaiseRewarded();
            skipButton!.SetActive(false);
            closeButton!.SetActive(true);
        }
    }

    private void EndCard(ShowResult result)
    {
        // Copied first because HideCard clears the fields. Hiding comes before the notifications
        // so that a closed handler finds the screen free and can open another ad.
        var kind = card;
        var ad = cardAd;
        var handler = cardHandler;
        var placement = cardPlacement;
        HideCard();
        switch (kind)
        {
            case CardKind.Video:
                QueueResult(handler, result);
                // Show marked the placement as never ready; this makes it ready again one load
                // delay from now, after a skip as well as a full showing.
                VideoAds.Refill(placement, this);
                break;
            case CardKind.Interstitial:
            case CardKind.RewardedVideo:
                // The object is used up: it reloads only when asked again (the closed handlers do).
                if (ad!.Move(AdObject.Showing, AdObject.Idle))
                {
                    ad.RaiseClosed();
                }
                break;
        }
    }

    protected override void OnDestroyed()
    {
        // Never leave the game's keys dead (or its sound dipped) behind a card that is gone.
        if (card != CardKind.None)
        {
            // OnFrame normally restores the sound once Busy is false, but no further frame comes
            // after destruction.
            Runtime.Audio.Duck = 1f;
            Runtime.Input.GameInputBlocked = false;
        }
    }

    /// <summary>
    /// Raises nothing and queues nothing; callers that owe a notification copy what they need
    /// first. The sound recovers on the next OnFrame.
    /// </summary>
    private void HideCard()
    {
        card = CardKind.None;
        Runtime.Input.GameInputBlocked = false;
        cardAd = null;
        cardHandler = null;
        cardRoot?.SetActive(false);
    }

    /// <summary>
    /// Creates the panels, labels and buttons that OpenCard and AdvanceCard use without null
    /// checks.
    /// </summary>
    private void BuildCard()
    {
        cardRoot = SceneObject.CreateChild("ad card");
        cardRoot.AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.Stretch;
            p.Color = new Rgba(0.04f, 0.05f, 0.08f, 0.97f);
            p.Roundness = 0f;
        });
        var art = cardRoot.CreateChild("art");
        cardArt = art.AddComponent<Panel>();
        cardArt.Anchor = Anchor.Center;
        cardArt.Offset = new Vector2(0, -60);
        cardArt.Size = new Vector2(1200, 560);
        cardArt.Roundness = 0.08f;
        cardTitle = Label(art, "title", new Vector2(0, -120), new Vector2(1100, 120), 88);
        cardBody = Label(art, "line", new Vector2(0, 20), new Vector2(1100, 80), 44);
        var install = art.CreateChild("install");
        install.AddComponent<Panel>().Also(p =>
        {
            p.Anchor = Anchor.Bottom;
            p.Offset = new Vector2(0, 50);
            p.Size = new Vector2(360, 90);
            p.Color = Rgba.Hex(0x2ECC71);
            p.Roundness = 0.5f;
        });
        Label(install, "install text", Vector2.Zero, new Vector2(360, 90), 40).Text = "INSTALL";
        cardMarker = Label(cardRoot, "marker", new Vector2(40, 30), new Vector2(600, 50), 30, Anchor.TopLeft, TextAnchor.MiddleLeft);
        cardMarker.Color = new Rgba(1f, 0.85f, 0.3f);
        cardCountdown = Label(cardRoot, "countdown", new Vector2(300, 40), new Vector2(260, 80), 40, Anchor.TopRight, TextAnchor.MiddleRight);

        var back = cardRoot.CreateChild("progress");
        progressBack = back.AddComponent<Panel>();
        progressBack.Anchor = Anchor.Bottom;
        progressBack.Offset = new Vector2(0, 120);
        progressBack.Size = new Vector2(1200, 14);
        progressBack.Color = new Rgba(1, 1, 1, 0.2f);
        progressBack.Roundness = 0.5f;
        progress = back.CreateChild("done").AddComponent<Panel>();
        progress.Anchor = Anchor.Left;
        progress.Size = new Vector2(0, 14);
        progress.Color = new Rgba(1f, 0.8f, 0.2f);
        progress.Roundness = 0.5f;

        closeButton = Button("close", "Close", "close", nameof(CloseAd), new Vector2(40, 40));
        skipButton = Button("skip", "Skip  >>", "", nameof(SkipAd), new Vector2(40, 140));
        cardRoot.SetActive(false);
    }

    private SceneObject Button(string name, string text, string icon, string operation, Vector2 offset)
    {
        var o = cardRoot!.CreateChild(name);
        var b = o.AddComponent<ScreenButton>();
        b.Anchor = Anchor.TopRight;
        b.Offset = offset;
        b.Size = new Vector2(240, 80);
        b.Text = text;
        b.Image = icon;
        b.FontSize = 34;
        b.Color = new Rgba(1, 1, 1, 0.18f);
        // Close and skip share Enter. A card shows at most one of them at a time, and CloseAd and
        // SkipAd each check that their own button is up.
        b.Key = Key.Enter;
        b.Bind(this, operation);
        return o;
    }

    private SceneObject BuildStrip(BannerView banner)
    {
        var o = bannerRoot!.CreateChild("banner " + banner.AdUnitId);
        var p = o.AddComponent<Panel>();
        p.Anchor = banner.Position switch
        {
            AdPosition.TopLeft => Anchor.TopLeft,
            AdPosition.TopRight => Anchor.TopRight,
            AdPosition.Bottom => Anchor.Bottom,
            AdPosition.BottomLeft => Anchor.BottomLeft,
            AdPosition.BottomRight => Anchor.BottomRight,
            AdPosition.Center => Anchor.Center,
            _ => Anchor.Top,
        };
        // The standard 320 × 50 banner becomes 480 × 75 here.
        p.Size = new Vector2(banner.Size.Width * Density, banner.Size.Height * Density);
        p.Color = new Rgba(0.98f, 0.98f, 0.96f, 0.97f);
        p.Border = new Rgba(0.7f, 0.7f, 0.7f);
        p.Roundness = 0.1f;
        var creative = Creatives[look.Next(Creatives.Length)];
        var swatch = o.CreateChild("swatch").AddComponent<Panel>();
        swatch.Anchor = Anchor.Left;
        swatch.Offset = new Vector2(8, 0);
        swatch.Size = new Vector2(58, 58);
        swatch.Color = creative.Color;
        swatch.Roundness = 0.3f;
        // Text starts at 76, which is the swatch's 8 + 58 and a gap of 10. Taking 84 off the width
        // leaves 8 free at the right: 396 for a 480 strip.
        var text = Label(o, "text", new Vector2(76, 0), new Vector2(p.Size.X - 84, p.Size.Y), 22, Anchor.Left, TextAnchor.MiddleLeft);
        text.Shadow = false;
        text.Color = new Rgba(0.1f, 0.1f, 0.12f);
        text.Text = (banner.LastRequest?.IsTest ?? false ? "Test Ad · " : "") + creative.Title + " — " + creative.Line;
        o.SetActive(banner.IsShown);
        return o;
    }

    private static TextLabel Label(SceneObject parent, string name, Vector2 offset, Vector2 size, int fontSize,
        Anchor anchor = Anchor.Center, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = parent.CreateChild(name).AddComponent<TextLabel>();
        l.Anchor = anchor;
        l.Offset = offset;
        l.Size = size;
        l.FontSize = fontSize;
        l.Alignment = align;
        return l;
    }

    private static string[] BuildSeconds()
    {
        // Entries 0 to 120, so the index is the number of seconds. Built once, so the countdown
        // makes no strings while a video plays.
        var s = new string[121];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = "Ends in " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        return s;
    }

    private sealed record Creative(string Title, string Line, Rgba Color);
}

internal static class AdScreenExtensions
{
    /// <summary>
    /// Runs the action at once and returns the same value, so a new component can be set up within
    /// one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
