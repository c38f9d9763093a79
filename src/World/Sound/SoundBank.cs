using System.Diagnostics;
using Mirelo.Engine;

namespace Mirelo.World.Sound;

/// <summary>
/// Every synthesised clip of the world, made once per process. <see cref="Warm"/> renders them all on
/// worker threads at start-up while the window opens; a clip asked for before it is ready is made on the
/// spot (each clip is made exactly once either way).
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> surf = Make(AmbienceClips.Surf);
    private static readonly Lazy<AudioClip> wind = Make(AmbienceClips.Wind);
    private static readonly Lazy<AudioClip[]> birds = new(AmbienceClips.BirdPhrases, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> cityHum = Make(AmbienceClips.CityHum);
    private static readonly Lazy<AudioClip> gulls = Make(AmbienceClips.Gulls);
    private static readonly Lazy<AudioClip> roomTone = Make(AmbienceClips.RoomTone);
    private static readonly Lazy<AudioClip> fountain = Make(AmbienceClips.Fountain);
    private static readonly Lazy<AudioClip> landing = Make(EffectClips.Landing);
    private static readonly Lazy<AudioClip> music = Make(Sound.MenuMusic.Render);
    private static readonly Lazy<AudioClip[][]> steps = new(MakeSteps);
    private static readonly Lazy<InterfaceSounds> ui = new(() => new InterfaceSounds
    {
        Hover = EffectClips.Hover(),
        Press = EffectClips.Press(),
        Open = EffectClips.Panel(opening: true),
        Close = EffectClips.Panel(opening: false),
        Refusal = EffectClips.Refusal(),
    });

    private static Task? warming;

    public static AudioClip Surf => surf.Value;

    public static AudioClip Wind => wind.Value;

    /// <summary>Songbird phrases for <see cref="BirdCalls"/> to string together.</summary>
    public static AudioClip[] BirdPhrases => birds.Value;

    public static AudioClip CityHum => cityHum.Value;

    public static AudioClip Gulls => gulls.Value;

    public static AudioClip RoomTone => roomTone.Value;

    public static AudioClip Fountain => fountain.Value;

    public static AudioClip Landing => landing.Value;

    public static AudioClip MenuMusic => music.Value;

    public static InterfaceSounds Interface => ui.Value;

    /// <summary>The variants of a footstep on a surface.</summary>
    public static AudioClip[] Steps(FootSurface surface) => steps.Value[(int)surface];

    /// <summary>Whether a clip can be had without waiting: the warm-up is done, or never started (then each is made when asked).</summary>
    public static bool IsReady => warming == null || warming.IsCompleted;

    /// <summary>Starts making every clip on worker threads; returns at once. Calling it again does nothing.</summary>
    public static Task Warm()
    {
        lock (surf)
        {
            return warming ??= Task.Run(() => Parallel.ForEach(Every(), static make => make()));
        }
    }

    /// <summary>Makes every clip on this thread and returns the time it took per clip (the benchmark's figures).</summary>
    public static List<(string Name, double Milliseconds)> RenderAllTimed()
    {
        var times = new List<(string, double)>();
        void Time(string name, Func<object> make)
        {
            var sw = Stopwatch.StartNew();
            make();
            times.Add((name, sw.Elapsed.TotalMilliseconds));
        }
        Time("surf", AmbienceClips.Surf);
        Time("wind", AmbienceClips.Wind);
        Time("birds", AmbienceClips.BirdPhrases);
        Time("city-hum", AmbienceClips.CityHum);
        Time("gulls", AmbienceClips.Gulls);
        Time("room-tone", AmbienceClips.RoomTone);
        Time("fountain", AmbienceClips.Fountain);
        Time("landing", EffectClips.Landing);
        Time("steps", MakeSteps);
        Time("interface", () => new object[] { EffectClips.Hover(), EffectClips.Press(), EffectClips.Panel(true), EffectClips.Panel(false), EffectClips.Refusal() });
        Time("menu-music", Sound.MenuMusic.Render);
        return times;
    }

    private static IEnumerable<Func<object>> Every()
    {
        // The longest first, so the workers finish together.
        yield return () => music.Value;
        yield return () => surf.Value;
        yield return () => wind.Value;
        yield return () => cityHum.Value;
        yield return () => gulls.Value;
        yield return () => birds.Value;
        yield return () => roomTone.Value;
        yield return () => fountain.Value;
        yield return () => steps.Value;
        yield return () => landing.Value;
        yield return () => ui.Value;
        yield return () => Mirelo.Packages.Horse.HorseSounds.Hoofbeat;
        yield return () => PropClips.Bell;
    }

    private static Lazy<AudioClip> Make(Func<AudioClip> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    private static AudioClip[][] MakeSteps()
    {
        var all = new AudioClip[Enum.GetValues<FootSurface>().Length][];
        for (int s = 0; s < all.Length; s++)
        {
            all[s] = new AudioClip[EffectClips.StepVariants];
            for (int v = 0; v < EffectClips.StepVariants; v++)
            {
                all[s][v] = EffectClips.Step((FootSurface)s, v);
            }
        }
        return all;
    }
}
