namespace Mirelo.Packages.Ads;

/// <summary>
/// What banners, interstitials and the rewarded video share: a load state that any thread may ask to
/// change with <see cref="RequestLoad"/>, advanced on the main thread by the SDK's screen, and the
/// notifications, which are raised on a thread-pool thread as a device's ad library raises them.
/// </summary>
public abstract class AdObject
{
    internal const int Idle = 0;
    internal const int Requested = 1;
    internal const int Loading = 2;
    internal const int Loaded = 3;
    internal const int Failed = 4;
    internal const int Showing = 5;
    internal const int Destroyed = 6;

    private static int pendingNotifications;
    private int state;
    private int joined;
    private AdRequest? request;

    protected AdObject(string adUnitId)
    {
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; protected set; }

    /// <summary>Raised on a worker thread when a load fills.</summary>
    public event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>Raised on a worker thread when a load fails (no fill, a network error).</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>Raised on a worker thread when the ad opens on screen.</summary>
    public event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>Raised on a worker thread when the player closes the ad.</summary>
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Loads started so far (tests count reloads).</summary>
    public int LoadCount => Volatile.Read(ref loadCount);

    /// <summary>The request of the newest load.</summary>
    public AdRequest? LastRequest => Volatile.Read(ref request);

    /// <summary>Notifications queued to worker threads and not yet finished, in the whole process.</summary>
    public static int PendingNotifications => Volatile.Read(ref pendingNotifications);

    internal int State => Volatile.Read(ref state);

    internal double ReadyAt { get; set; }

    /// <summary>Main thread: whether a banner strip or a card for this object is up.</summary>
    internal bool OnScreen { get; set; }

    private int loadCount;

    /// <summary>Waits until every queued notification has run (tests); false on timeout.</summary>
    public static bool WaitForNotifications(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (PendingNotifications > 0)
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Any thread: asks for a fresh load. Ignored while showing or once destroyed.</summary>
    protected void RequestLoad(AdRequest adRequest)
    {
        ArgumentNullException.ThrowIfNull(adRequest);
        while (true)
        {
            int s = State;
            if (s is Destroyed or Showing)
            {
                return;
            }
            Volatile.Write(ref request, adRequest);
            if (Interlocked.CompareExchange(ref state, Requested, s) == s)
            {
                break;
            }
        }
        Interlocked.Increment(ref loadCount);
        if (Interlocked.Exchange(ref joined, 1) == 0)
        {
            AdNetwork.Join(this);
        }
    }

    protected void MarkDestroyed() => Volatile.Write(ref state, Destroyed);

    internal bool Move(int from, int to) => Interlocked.CompareExchange(ref state, to, from) == from;

    internal void RaiseLoaded() => Raise(OnAdLoaded, EventArgs.Empty);

    internal void RaiseFailedToLoad(string message) => Raise(OnAdFailedToLoad, new AdFailedToLoadEventArgs(message));

    internal void RaiseOpening() => Raise(OnAdOpening, EventArgs.Empty);

    internal void RaiseClosed() => Raise(OnAdClosed, EventArgs.Empty);

    /// <summary>Queues the handlers to the thread pool; a handler that throws is reported in the game's log
    /// by the screen on the main thread, and never takes the process down.</summary>
    protected void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers == null)
        {
            return;
        }
        Interlocked.Increment(ref pendingNotifications);
        ThreadPool.QueueUserWorkItem(static n =>
        {
            try
            {
                n.Handlers(n.Sender, n.Args);
            }
            catch (Exception e)
            {
                AdScreen.ReportHandlerFailure(e);
            }
            finally
            {
                Interlocked.Decrement(ref pendingNotifications);
            }
        }, new Notification<T>(handlers, this, args), preferLocal: false);
    }

    private sealed record Notification<T>(EventHandler<T> Handlers, object Sender, T Args);
}

/// <summary>A banner view: loads once and then shows at its position for as long as it lives.</summary>
public sealed class BannerView : AdObject
{
    private volatile bool hidden;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
        : base(adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Whether the banner is hidden by <see cref="Hide"/>.</summary>
    public bool IsHidden => hidden;

    /// <summary>Whether the banner has filled and is being drawn.</summary>
    public bool IsShown => State == Loaded && !hidden;

    public void LoadAd(AdRequest adRequest) => RequestLoad(adRequest);

    public void Hide() => hidden = true;

    public void Show() => hidden = false;

    public void Destroy() => MarkDestroyed();
}

/// <summary>A full-screen interstitial: load, check, show once, closed; then it may be loaded again.</summary>
public sealed class InterstitialAd : AdObject
{
    public InterstitialAd(string adUnitId)
        : base(adUnitId)
    {
    }

    public bool IsDestroyed => State == Destroyed;

    public void LoadAd(AdRequest adRequest) => RequestLoad(adRequest);

    public bool IsLoaded() => State == Loaded;

    /// <summary>Main thread: opens the loaded ad on screen; does nothing unless loaded or while another ad shows.</summary>
    public void Show()
    {
        var screen = AdNetwork.Screen;
        if (screen == null || screen.Busy || !Move(Loaded, Showing))
        {
            return;
        }
        screen.OpenInterstitial(this);
    }

    public void Destroy()
    {
        AdNetwork.Screen?.Withdraw(this);
        MarkDestroyed();
    }
}

/// <summary>The SDK's one rewarded-video object for the whole process.</summary>
public sealed class RewardedVideoAd : AdObject
{
    private static RewardedVideoAd? instance;

    private RewardedVideoAd()
        : base("")
    {
    }

    /// <summary>The single rewarded-video object; any thread.</summary>
    public static RewardedVideoAd Instance
    {
        get
        {
            var i = Volatile.Read(ref instance);
            if (i != null)
            {
                return i;
            }
            Interlocked.CompareExchange(ref instance, new RewardedVideoAd(), null);
            return instance!;
        }
    }

    /// <summary>Raised on a worker thread when the player has watched the video to its end.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    /// <summary>Any thread: loads a video for the ad unit.</summary>
    public void LoadAd(AdRequest adRequest, string adUnitId)
    {
        AdUnitId = adUnitId;
        RequestLoad(adRequest);
    }

    public bool IsLoaded() => State == Loaded;

    /// <summary>Main thread: plays the loaded video; does nothing unless loaded or while another ad shows.</summary>
    public void Show()
    {
        var screen = AdNetwork.Screen;
        if (screen == null || screen.Busy || !Move(Loaded, Showing))
        {
            return;
        }
        screen.OpenRewardedVideo(this);
    }

    internal void RaiseRewarded() => Raise(OnAdRewarded, new Reward("coins", 1));

    internal static void ResetInstance() => Volatile.Write(ref instance, null);
}
