/*
 * Measures what the on-screen guides add to a frame, using one headless host for two scenes in
 * turn. For each scene Run starts it, lets it settle, then times map painting, whole frames with
 * and without the guides, opening the settings, and the captions. The steps share the running
 * host, so each one puts back what the next relies on: guides on, settings closed, captions off.
 * Every timing is an array of rounds that is sorted before printing, so the middle index is the
 * median.
 */
using System.Diagnostics;
using System.Globalization;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What the player's guides cost, headless: painting each scene's map picture; the corner map and the
/// objective tracker per frame (the frame with them on against the same frame with them off), what they
/// allocate in steady frames, and the interface commands and texture changes (draw batches) they add;
/// and the frame in which the settings screen opens, against a plain frame.
/// usage: dotnet run --project bench -c Release -- guidance [--frames N]
/// </summary>
public sealed class GuidanceBench : IBench
{
    public string Name => "guidance";

    public void Run(string[] args)
    {
        // A missing, unreadable, zero or negative --frames gives 600.
        int frames = BenchArgs.Int(args, "--frames", 600);
        using var host = GameHost.Fresh();
        foreach (var scene in new[] { "ToIsland1", "City" })
        {
            host.Start(scene);
            host.Step(30);
            Paint(host, scene);
            Frames(host, scene, frames);
            SettingsOpen(host, scene);
            Captions(host, scene);
        }
        // Both are static and would otherwise outlive the host and keep its objects reachable.
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    private static void Paint(HeadlessHost host, string scene)
    {
        var s = host.Runtime.Scenes.Active!;
        var times = new double[5];
        double worstPart = 0;
        int parts = 0;
        for (int r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            // Each round makes a new picture, so it paints from scratch, and the time includes
            // finding the extent and creating the picture.
            var (x0, z0, x1, z1) = MapPicture.Extent(s);
            var pic = new MapPicture(x0, z0, x1, z1);
            // Reset each round so the printed count is for one painting, while worstPart keeps the
            // highest time of any scene over all rounds.
            parts = 0;
            foreach (var loaded in host.Runtime.Scenes.Loaded)
            {
                // The survivors' scene is neither painted nor counted.
                if (loaded != host.Runtime.Scenes.Survivors)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    pic.Paint(loaded);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    worstPart = Math.Max(worstPart, ms);
                    if (r == times.Length - 1)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {loaded.Name}: {ms:0.0} ms"));
                    }
                    parts++;
                }
            }
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // A streamed part is painted in the frame it lands: that one is what a frame feels.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: map picture painted in min {times[0]:0.0} / median {times[2]:0.0} / max {times[^1]:0.0} ms; {parts} part(s), the slowest {worstPart:0.0} ms"));
    }

    /// <summary>The captions' interface pass with three lines up (an animal, a shout, a chime): µs and bytes a frame.</summary>
    private static void Captions(HeadlessHost host, string scene)
    {
        var strip = host.Find<CaptionStrip>();
        // A scene without a caption strip prints no caption figure.
        if (strip == null)
        {
            return;
        }
        var audio = host.Runtime.Audio;
        audio.Captions.Enabled = true;
        float now = host.Runtime.Time.UnscaledTime;
        // The time given to each line lies 600 seconds past the current unscaled time, far beyond
        // what the loops take, and no frame is stepped while they run.
        audio.Captions.Add("Wolf has seen you", audio.ListenerPosition + new System.Numerics.Vector3(8f, 0f, -6f), true, now + 600f);
        audio.Captions.Add("Someone shouts \"Hey!\"", audio.ListenerPosition + new System.Numerics.Vector3(-5f, 0f, 3f), true, now + 600f);
        audio.Captions.Add("Reward chime", audio.ListenerPosition, false, now + 600f);
        const int calls = 2000;
        var gui = host.Runtime.Gui;
        var times = new double[5];
        long bytes = 0;
        for (int r = 0; r < times.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                // The hook is called outside the host's own frame, so the pass it draws into has
                // to be opened and closed by hand.
                gui.BeginPass();
                strip.Invoke(HookSet.Gui);
                gui.EndPass();
            }
            times[r] = sw.Elapsed.TotalMilliseconds / calls;
            // Each round replaces the value, so the figure is the last round's, after the earlier
            // rounds have paid for any first-use allocations.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The host carries on to the next scene, where captions left on would add to the frames
        // timed there.
        audio.Captions.Enabled = false;
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: captions with three lines up min {times[0] * 1000:0.0} / median {times[2] * 1000:0.0} / max {times[^1] * 1000:0.0} µs a frame, {bytes / (double)calls:0.0} B a frame"));
    }

    private static void Frames(HeadlessHost host, string scene, int frames)
    {
        var map = host.Find<Minimap>()!;
        var tracker = host.Find<ObjectiveTracker>()!;
        var on = new double[5];
        var off = new double[5];
        long bytesOn = 0;
        long bytesOff = 0;
        // Off and on alternate within each round, so a machine that slows down or speeds up midway
        // affects both sides rather than one.
        for (int r = 0; r < on.Length; r++)
        {
            map.Enabled = tracker.Enabled = false;
            // Ten untimed frames after each switch keep the cost of switching out of the
            // measurement.
            host.Step(10);
            (off[r], long b0) = Measure(host, frames);
            map.Enabled = tracker.Enabled = true;
            host.Step(10);
            (on[r], long b1) = Measure(host, frames);
            bytesOff = b0;
            bytesOn = b1;
        }
        // Sorting each array alone breaks the pairing of rounds: the share printed is the
        // difference of two medians, and noise can make it negative.
        Array.Sort(on);
        Array.Sort(off);
        var gui = host.Runtime.Gui.Commands;
        // The counts are those of the latest frame, so one frame is stepped after each switch and
        // the numbers are read before the next. The second switch also leaves the guides on for
        // what follows.
        map.Enabled = tracker.Enabled = false;
        host.Step();
        int without = host.Runtime.Gui.CommandCount;
        int batchesWithout = Batches(host.Runtime.Gui.Commands);
        map.Enabled = tracker.Enabled = true;
        host.Step();
        int with = host.Runtime.Gui.CommandCount;
        int batchesWith = Batches(host.Runtime.Gui.Commands);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: frame logic with map and tracker min {on[0]:0.000} / median {on[2]:0.000} / max {on[^1]:0.000} ms, " +
            $"without min {off[0]:0.000} / median {off[2]:0.000} / max {off[^1]:0.000} ms; their share (medians) {on[2] - off[2]:0.000} ms"));
        var own = Own(host, map, tracker);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: their own hooks (frame + interface, map and tracker) min {own[0] * 1000:0.0} / median {own[2] * 1000:0.0} / max {own[^1] * 1000:0.0} µs a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: allocated per steady frame with {bytesOn / (double)frames:0.0} B, without {bytesOff / (double)frames:0.0} B; " +
            $"interface commands {without} -> {with}, draw batches {batchesWithout} -> {batchesWith} (+{batchesWith - batchesWithout})"));
    }

    /// <summary>
    /// Milliseconds for the map's and the tracker's own frame and interface hooks, called straight in a
    /// draw pass of their own: the whole-frame difference above is within the noise of the rest.
    /// </summary>
    private static double[] Own(HeadlessHost host, Minimap map, ObjectiveTracker tracker)
    {
        const int calls = 2000;
        var gui = host.Runtime.Gui;
        var times = new double[5];
        for (int r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                map.Invoke(HookSet.Frame);
                tracker.Invoke(HookSet.Frame);
                gui.BeginPass();
                tracker.Invoke(HookSet.Gui);
                map.Invoke(HookSet.Gui);
                gui.EndPass();
            }
            times[r] = sw.Elapsed.TotalMilliseconds / calls;
        }
        // This has to be checked before the next step, which draws a pass of its own. An empty
        // list means the hooks returned without drawing, so the time would say nothing of their
        // real cost.
        if (gui.CommandCount == 0)
        {
            Console.WriteLine("  (the map and tracker drew nothing in that pass: the figure is not theirs)");
        }
        // An ordinary frame replaces the hand-made pass before anything else is measured.
        host.Step();
        Array.Sort(times);
        return times;
    }

    /// <summary>Mean milliseconds per frame and bytes allocated over the run.</summary>
    private static (double Ms, long Bytes) Measure(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        // This is a mean over the run, so one slow frame raises the whole round's figure; the
        // callers' several rounds show that spread.
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>How many times the painter changes texture through the list: shapes, text and pictures batch apart.</summary>
    private static int Batches(ReadOnlySpan<GuiCommand> commands)
    {
        int batches = 0;
        // Holds the texture in use: -1 for none yet, 0 for shapes, 1 for text, 2 for a picture.
        // Two filled buttons with text count 4, as each goes to shapes and back to text; two
        // labels in a row count 1.
        int last = -1;
        foreach (ref readonly var c in commands)
        {
            // The background is counted before the text because one command can need both. A
            // transparent background adds nothing, and labels and images never count as shapes.
            int shapes = c.Kind != GuiCommandKind.Label && c.Kind != GuiCommandKind.Image && c.Background.A > 0f ? 1 : 0;
            if (shapes == 1 && last != 0)
            {
                batches++;
                last = 0;
            }
            if (c.Kind == GuiCommandKind.Image)
            {
                // The picture clips with a scissor: a batch of its own.
                batches++;
                last = 2;
            }
            else if (!string.IsNullOrEmpty(c.Text) && last != 1)
            {
                batches++;
                last = 1;
            }
        }
        return batches;
    }

    private static void SettingsOpen(HeadlessHost host, string scene)
    {
        var screen = host.Find<SettingsScreen>()!;
        var open = new double[7];
        var plain = new double[7];
        for (int r = 0; r < open.Length; r++)
        {
            // A plain frame is timed right before each opening, so both figures are taken under
            // the same load.
            var sw = Stopwatch.StartNew();
            host.Step();
            plain[r] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // Opening is inside the timed span, so work done in the call counts as well as work
            // done in the following frame.
            screen.Open();
            host.Step();
            open[r] = sw.Elapsed.TotalMilliseconds;
            screen.Close();
            // Closing and three more frames go untimed, so the next round's plain frame doesn't
            // carry the cost of closing.
            host.Step(3);
        }
        // Seven rounds put the median at index 3.
        Array.Sort(open);
        Array.Sort(plain);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: the frame the settings open min {open[0]:0.000} / median {open[3]:0.000} / max {open[^1]:0.000} ms " +
            $"(a plain frame median {plain[3]:0.000} ms; one frame at 60 fps is 16.7 ms)"));
    }
}
