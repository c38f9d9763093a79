namespace Mirelo.Packages.Ads;

/// <summary>How a video showing ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Options of one video show: the handler that receives how it ended.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// The simulated video-ad service: full-screen videos addressed by placement names, each ready a while
/// after the service starts and again a while after each showing. Main thread only; show results are
/// queued to the frame loop and delivered at the next frame, never inside the show call.
/// </summary>
public static class VideoAds
{
    /// <summary>The placement used when a call names none.</summary>
    public const string DefaultPlacement = "video";

    public const string RewardedPlacement = "rewardedVideo";

    private static readonly Dictionary<string, double> ReadyAt = new(StringComparer.Ordinal);

    /// <summary>Shows started so far, by any placement (tests).</summary>
    public static int ShowCount { get; private set; }

    /// <summary>The placement of the newest show, or empty.</summary>
    public static string LastShownPlacement { get; private set; } = "";

    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placementId)
    {
        var screen = AdNetwork.Screen;
        if (screen == null || !screen.Settings.Fill || screen.Busy)
        {
            return false;
        }
        return ReadyAt.TryGetValue(placementId, out var at) && screen.Now >= at;
    }

    public static void Show() => Show(DefaultPlacement, null);

    public static void Show(string placementId) => Show(placementId, null);

    public static void Show(ShowOptions options) => Show(DefaultPlacement, options);

    public static void Show(string placementId, ShowOptions? options)
    {
        var screen = AdNetwork.Screen;
        var handler = options?.ResultCallback;
        if (screen == null)
        {
            return;
        }
        if (!IsReady(placementId))
        {
            screen.QueueResult(handler, ShowResult.Failed);
            return;
        }
        ShowCount++;
        LastShownPlacement = placementId;
        ReadyAt[placementId] = double.MaxValue;
        if (screen.Settings.Mode == AdMode.Fail || screen.Roll(screen.Settings.FailRate))
        {
            screen.QueueResult(handler, ShowResult.Failed);
            Refill(placementId, screen);
            return;
        }
        screen.OpenVideo(placementId, handler);
    }

    /// <summary>The service came up: every placement fills after the load delay.</summary>
    internal static void Start(AdScreen screen)
    {
        ReadyAt.Clear();
        Refill(DefaultPlacement, screen);
        Refill(RewardedPlacement, screen);
    }

    internal static void Refill(string placementId, AdScreen screen) =>
        ReadyAt[placementId] = screen.Now + screen.Settings.LoadDelaySeconds;

    /// <summary>Makes a placement ready now, or never until its next showing (tests).</summary>
    internal static void ForceReady(string placementId, bool ready) =>
        ReadyAt[placementId] = ready ? double.MinValue : double.MaxValue;

    internal static void ResetState()
    {
        ReadyAt.Clear();
        ShowCount = 0;
        LastShownPlacement = "";
    }
}
