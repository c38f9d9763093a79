using System.Collections.Concurrent;
using Mirelo.Engine;

namespace Mirelo.Packages.Ads;

/// <summary>How the simulated ad providers behave: filled, empty, or failing. Set per run before play, or by a test.</summary>
public enum AdMode
{
    /// <summary>Ads fill after the load delay; <see cref="AdSettings.FailRate"/> of loads and shows fail.</summary>
    On,

    /// <summary>No fill: nothing ever loads and no video placement is ever ready.</summary>
    Off,

    /// <summary>Every load fails and every video show ends Failed.</summary>
    Fail,
}

/// <summary>
/// The knobs of the simulated ad providers, one set per run (<see cref="AdNetwork.SettingsOf"/>). Read on the
/// main thread when a load or show is decided.
/// </summary>
public sealed class AdSettings
{
    public AdMode Mode { get; set; } = AdMode.On;

    /// <summary>Real seconds from a load request (or the end of a showing) to the ad being ready.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Share of loads and video shows that fail while the mode is On, 0..1.</summary>
    public float FailRate { get; set; }

    /// <summary>Length of a video, in real seconds.</summary>
    public float VideoSeconds { get; set; } = 6f;

    /// <summary>How long an interstitial shows before its close button appears.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 2f;

    /// <summary>Whether ads fill at all.</summary>
    public bool Fill => Mode != AdMode.Off;

    /// <summary>Reads the value of the --ads flag: "on", "off" or "fail"; false for anything else.</summary>
    public static bool TryParseMode(string text, out AdMode mode)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "on":
                mode = AdMode.On;
                return true;
            case "off":
                mode = AdMode.Off;
                return true;
            case "fail":
                mode = AdMode.Fail;
                return true;
            default:
                mode = AdMode.On;
                return false;
        }
    }
}

/// <summary>
/// The simulated ad network SDK's process-wide state: the ad objects it serves and the screen it draws
/// them on. Its settings belong to each run. The game calls <see cref="Initialize"/> before its first request; the SDK then
/// keeps a survivor object in that runtime that advances loads and shows the ads.
/// Ad objects may be asked to load from any thread (notification handlers run on worker threads); they
/// are advanced and shown on the main thread only.
/// </summary>
public static class AdNetwork
{
    private static readonly ConcurrentQueue<AdObject> Joining = new();
    private static AdScreen? screen;

    /// <summary>The run's ad settings: the desktop fills them from --ads, a test sets what it needs.</summary>
    public static AdSettings SettingsOf(Runtime runtime) => runtime.Options<AdSettings>();

    /// <summary>The screen of the runtime the SDK serves; null before <see cref="Initialize"/>.</summary>
    public static AdScreen? Screen => Component.Alive(screen) ? screen : null;

    /// <summary>Binds the SDK to a runtime (main thread). Repeated calls for the same runtime do nothing;
    /// a new runtime (a new test, a new host) starts from a clean SDK.</summary>
    public static void Initialize(Runtime runtime)
    {
        if (Component.Alive(screen) && screen!.Runtime == runtime)
        {
            return;
        }
        ForgetObjects();
        var o = runtime.CreateObject("ad network");
        o.KeepAcrossLoads();
        screen = o.AddComponent<AdScreen>();
    }

    /// <summary>Back to a fresh process: no ad objects, no screen binding (tests).</summary>
    public static void Reset()
    {
        if (Component.Alive(screen))
        {
            screen!.Runtime.Destroy(screen.SceneObject);
        }
        screen = null;
        ForgetObjects();
    }

    internal static void Join(AdObject ad) => Joining.Enqueue(ad);

    internal static bool TryTakeJoining(out AdObject ad) => Joining.TryDequeue(out ad!);

    private static void ForgetObjects()
    {
        while (Joining.TryDequeue(out _))
        {
        }
        RewardedVideoAd.ResetInstance();
        VideoAds.ResetState();
    }
}
