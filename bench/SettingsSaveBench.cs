/*
 * Compares the main-thread cost of a settings frame on StoredSettings with the same frame on
 * NaiveStore, which rewrites its file inside Save. Measure runs the phases in order: warm-up,
 * back-to-back rounds, Save alone, paced frames, frames after a sleep, then the naive store. The
 * values array and the frame counter are shared by all phases, and the counter picks which key a
 * changed frame alters. Flushes separate several phases so that pending writes from one are not
 * carried into the next. Timings are gathered as raw ticks and only turned into microseconds when
 * printed.
 */
using System.Diagnostics;
using Mirelo.Engine;

namespace Mirelo.Bench;

/// <summary>
/// The game's settings pattern: every frame it writes ~60 integer settings (mostly unchanged) and
/// calls Save. Measures the main-thread cost of that frame for the stored settings, unchanged and
/// with one value changed, against a store that rewrites its file synchronously on each Save.
/// </summary>
public sealed class SettingsSaveBench : IBench
{
    /// <summary>
    /// Also the modulus that picks the changed key. The "one key of 60" label in the report is
    /// literal text, so it has to be edited along with this.
    /// </summary>
    private const int KeyCount = 60;

    public string Name => "settings";

    public void Run(string[] args)
    {
        // The GUID gives each run its own folder, so runs at the same time do not share files and
        // the recursive delete only touches this run's output.
        var folder = Path.Combine(Path.GetTempPath(), "mirelo-bench-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The store lives inside Measure, so its using has disposed it by the time the finally
            // block deletes the folder, even when a phase throws.
            Measure(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string folder)
    {
        var keys = new string[KeyCount];
        var values = new int[KeyCount];
        for (var i = 0; i < KeyCount; i++)
        {
            keys[i] = "setting" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            values[i] = i * 10;
        }

        var log = new Log { Keep = true };
        using var store = StoredSettings.Open(Path.Combine(folder, "settings.dat"), log);
        var frame = 0;

        // Warm up both paths for a second, long enough for the JIT's optimised tier to take over.
        var warm = Stopwatch.GetTimestamp();
        for (var i = 0; Stopwatch.GetElapsedTime(warm) < TimeSpan.FromSeconds(1); i++)
        {
            // Alternating changed and unchanged frames exercises both the path that finds a
            // difference and the one that finds none.
            OurFrame(store, keys, values, changed: i % 2 == 0, ref frame);
        }
        // Drains the warm-up's saves before the version and file counters are read as baselines
        // below.
        store.Flush(TimeSpan.FromSeconds(10));

        // Back-to-back frames, in rounds: the median round shrugs off a noisy neighbour.
        const int rounds = 5;
        const int unchangedFrames = 100_000;
        const int changedFrames = 50_000;
        var unchangedMeans = new double[rounds];
        var changedMeans = new double[rounds];
        // One flat array holds every round, 5 x 100,000 ticks, and each round fills its own slice,
        // so the percentiles cover all rounds together. It is allocated up front, outside the
        // measured byte counts.
        var unchangedTicks = new long[rounds * unchangedFrames];
        var changedTicks = new long[rounds * changedFrames];
        double unchangedBytes = 0, changedBytes = 0;
        var savedBefore = store.SavedVersion;
        var filesBefore = store.FilesWritten;
        for (var r = 0; r < rounds; r++)
        {
            // Unchanged and changed runs alternate within each round, so a slow spell on the
            // machine tends to touch both rather than skew one.
            unchangedMeans[r] = TimeFrames(store, keys, values, changed: false, ref frame,
                unchangedTicks.AsSpan(r * unchangedFrames, unchangedFrames), ref unchangedBytes);
            changedMeans[r] = TimeFrames(store, keys, values, changed: true, ref frame,
                changedTicks.AsSpan(r * changedFrames, changedFrames), ref changedBytes);
        }
        var flushStart = Stopwatch.GetTimestamp();
        // Must come before the counters are read again, so that the last version saved is included
        // in the differences. The result is printed, as the flush can time out.
        var flushed = store.Flush(TimeSpan.FromSeconds(10));
        var flushMs = Stopwatch.GetElapsedTime(flushStart).TotalMilliseconds;
        var saved = store.SavedVersion - savedBefore;
        var written = store.FilesWritten - filesBefore;
        // Us picks by rank, so both arrays have to be ascending before the report.
        Array.Sort(unchangedTicks);
        Array.Sort(changedTicks);

        // No SetInt runs here and the store has just been flushed, so this isolates the cost of a
        // Save with nothing new to store.
        var saveOnly = Stopwatch.GetTimestamp();
        for (var i = 0; i < unchangedFrames; i++)
        {
            store.Save();
        }
        var saveOnlyNs = Stopwatch.GetElapsedTime(saveOnly).TotalNanoseconds / unchangedFrames;

        // At a game's pace: frames apart, the writer idle and polling between them.
        var naive = new NaiveStore(Path.Combine(folder, "naive.txt"));
        var pacedUnchanged = Paced(store, naive, keys, values, PacedFrame.Unchanged, ref frame);
        var pacedChanged = Paced(store, naive, keys, values, PacedFrame.Changed, ref frame);
        store.Flush(TimeSpan.FromSeconds(10));

        // After a quiet spell the writer polls rarely; the next changed Save must still cost nothing extra.
        var wakes = new double[3];
        for (var i = 0; i < wakes.Length; i++)
        {
            // Sleeping, unlike the spin in Paced, also idles the main thread, so these figures
            // include its own wake-up cost, as the printed label says.
            Thread.Sleep(2_500);
            var t = Stopwatch.GetTimestamp();
            OurFrame(store, keys, values, changed: true, ref frame);
            wakes[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        store.Flush(TimeSpan.FromSeconds(10));

        // Naive: the same frame, but Save rewrites the whole file before returning.
        warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm) < TimeSpan.FromSeconds(1))
        {
            NaiveFrame(naive, keys, values, ref frame);
        }
        var naiveMeans = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            // Far fewer frames than for the stored settings, because each one writes a whole file.
            const int naiveFrames = 1_000;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < naiveFrames; i++)
            {
                NaiveFrame(naive, keys, values, ref frame);
            }
            naiveMeans[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / naiveFrames;
        }
        var naivePaced = Paced(store, naive, keys, values, PacedFrame.Naive, ref frame);

        // Round means are in microseconds; the unchanged figures are multiplied by 1000 to print
        // nanoseconds.
        var unchangedUs = Median(unchangedMeans);
        var changedUs = Median(changedMeans);
        var naiveUs = Median(naiveMeans);
        Console.WriteLine($"keys per frame: {KeyCount} SetInt, then Save; {rounds} rounds, median round shown");
        Console.WriteLine($"unchanged frame                      {unchangedUs * 1000:0} ns mean (rounds {unchangedMeans.Min() * 1000:0}-{unchangedMeans.Max() * 1000:0})   {unchangedUs * 1000 / KeyCount:0.0} ns per SetInt   p99.9 {Us(unchangedTicks, 0.999):0.00}  max {Us(unchangedTicks, 1):0.0} us");
        Console.WriteLine($"Save() alone, nothing changed        {saveOnlyNs:0.0} ns");
        Console.WriteLine($"bytes allocated per unchanged frame  {unchangedBytes / (rounds * unchangedFrames):0.###}");
        Console.WriteLine($"changed frame (one key of 60)        {changedUs:0.00} us mean (rounds {changedMeans.Min():0.00}-{changedMeans.Max():0.00})   p50 {Us(changedTicks, 0.5):0.00}  p99 {Us(changedTicks, 0.99):0.00}  p99.9 {Us(changedTicks, 0.999):0.00}  max {Us(changedTicks, 1):0.0} us");
        Console.WriteLine($"bytes allocated per changed frame    {changedBytes / (rounds * changedFrames):0.###}");
        Console.WriteLine($"versions saved / files written       {saved} / {written}   (the writer keeps only the newest)");
        Console.WriteLine($"flush of the last version            {(flushed ? "ok" : "TIMED OUT")} in {flushMs:0.0} ms");
        Console.WriteLine($"paced 4 ms apart, unchanged frame    p50 {Us(pacedUnchanged, 0.5):0.00}  p99 {Us(pacedUnchanged, 0.99):0.00}  max {Us(pacedUnchanged, 1):0.0} us");
        Console.WriteLine($"paced 4 ms apart, changed frame      p50 {Us(pacedChanged, 0.5):0.00}  p99 {Us(pacedChanged, 0.99):0.00}  max {Us(pacedChanged, 1):0.0} us");
        Console.WriteLine($"changed frame after 2.5 s idle      {wakes[0]:0.0}, {wakes[1]:0.0}, {wakes[2]:0.0} us   (main thread cold from its own sleep)");
        Console.WriteLine($"naive changed frame (sync rewrite)   {naiveUs:0.0} us mean (rounds {naiveMeans.Min():0.0}-{naiveMeans.Max():0.0});  paced p50 {Us(naivePaced, 0.5):0.0} us");
        Console.WriteLine($"naive / ours, changed frame          {naiveUs / changedUs:0}x back to back, {Us(naivePaced, 0.5) / Us(pacedChanged, 0.5):0}x paced   (target >= 100x, ours < 20 us)");
        // Errors logged by the store do not stop the run, so they are counted and shown here; a
        // nonzero count casts doubt on the timings above.
        var errors = 0;
        foreach (var line in log.Lines)
        {
            if (line.Level == LogLevel.Error)
            {
                errors++;
                Console.WriteLine("log error: " + line.Text);
            }
        }
        Console.WriteLine($"log errors                           {errors}");
    }

    /// <summary>Sorted per-frame ticks of frames 4 ms apart, the main thread busy in between as in a game.</summary>
    private static long[] Paced(StoredSettings store, NaiveStore naive, string[] keys, int[] values, PacedFrame kind, ref int frame)
    {
        var ticks = new long[500];
        for (var i = 0; i < ticks.Length; i++)
        {
            // A 250th of the timer frequency is 4 ms: at 10,000,000 ticks a second, 40,000 ticks.
            // The wait starts when the previous frame ends, so it is a gap between frames, not a
            // fixed period.
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 250;
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }
            // Taken after the spin, so the wait is not part of the frame's time.
            var t = Stopwatch.GetTimestamp();
            switch (kind)
            {
                case PacedFrame.Unchanged:
                    OurFrame(store, keys, values, changed: false, ref frame);
                    break;
                case PacedFrame.Changed:
                    OurFrame(store, keys, values, changed: true, ref frame);
                    break;
                default:
                    NaiveFrame(naive, keys, values, ref frame);
                    break;
            }
            ticks[i] = Stopwatch.GetTimestamp() - t;
        }
        Array.Sort(ticks);
        return ticks;
    }

    /// <summary>
    /// Paced handles Naive in its default branch, so a member added here without its own case would
    /// be timed as a naive frame.
    /// </summary>
    private enum PacedFrame
    {
        Unchanged,
        Changed,
        Naive,
    }

    /// <summary>Mean microseconds per frame over perFrame.Length frames; each frame's ticks go into perFrame.</summary>
    private static double TimeFrames(StoredSettings store, string[] keys, int[] values, bool changed, ref int frame,
        Span<long> perFrame, ref double allocatedBytes)
    {
        // The caller's total is added to rather than replaced, so the report divides by rounds
        // times frames. The mean also includes the per-frame timestamp reads, which the individual
        // ticks mostly leave out.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            OurFrame(store, keys, values, changed, ref frame);
            perFrame[i] = Stopwatch.GetTimestamp() - t;
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return elapsed.TotalMicroseconds / perFrame.Length;
    }

    private static void OurFrame(StoredSettings store, string[] keys, int[] values, bool changed, ref int frame)
    {
        if (changed)
        {
            // Bumps one value before the loop writes them, so exactly one key differs from the
            // previous frame. Frame 125 changes key 5, and successive changed frames walk through
            // the keys.
            values[frame % KeyCount]++;
        }
        // Advances on unchanged frames too, so the next changed key depends on all frames run so
        // far.
        frame++;
        for (var k = 0; k < keys.Length; k++)
        {
            store.SetInt(keys[k], values[k]);
        }
        store.Save();
    }

    private static void NaiveFrame(NaiveStore store, string[] keys, int[] values, ref int frame)
    {
        // Alters one key just as a changed OurFrame does, which keeps the two workloads
        // comparable.
        values[frame % KeyCount]++;
        frame++;
        for (var k = 0; k < keys.Length; k++)
        {
            store.SetInt(keys[k], values[k]);
        }
        store.Save();
    }

    private static double Median(double[] xs)
    {
        // Sorts a copy, leaving the caller's rounds in order. Five rounds give index 2; an even
        // count would give the upper of the two middle values.
        var sorted = (double[])xs.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double Us(long[] sortedTicks, double quantile)
    {
        // Needs a non-empty ascending array. For 500 ticks, 0.5 gives index 250, while 1 gives
        // 500, which is clamped to 499, the maximum.
        var i = Math.Min(sortedTicks.Length - 1, (int)(quantile * sortedTicks.Length));
        return sortedTicks[i] * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>The obvious store: a dictionary, and Save writes every key to the file before returning
    /// (no fsync, which flatters it).</summary>
    private sealed class NaiveStore(string path)
    {
        private readonly Dictionary<string, int> values = new();

        /// <summary>
        /// Stores without comparing against the old value, so an unchanged key costs as much as a
        /// changed one.
        /// </summary>
        public void SetInt(string key, int value) => values[key] = value;

        public void Save()
        {
            // Opening without append truncates the old file, and the using closes the writer
            // before Save returns, so the whole rewrite falls inside the timed frame.
            using var writer = new StreamWriter(path, append: false);
            foreach (var pair in values)
            {
                writer.Write(pair.Key);
                writer.Write('=');
                writer.Write(pair.Value);
                writer.Write('\n');
            }
        }
    }
}
