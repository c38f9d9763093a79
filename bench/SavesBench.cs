using System.Diagnostics;
using System.Reflection;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What saving where the player stands costs the main thread, on the real island: the statistics' watch each
/// frame, and the two-minute save of the place and the statistics (handed to their writers, which put them on
/// disk on threads of their own). Figures per call: min, median, 99th percentile and max, and bytes allocated.
/// </summary>
public sealed class SavesBench : IBench
{
    public string Name => "saves";

    public void Run(string[] args)
    {
        int saves = BenchArgs.Int(args, "--saves", 600);
        var folder = Path.Combine(Path.GetTempPath(), "mirelo-bench-saves-" + Guid.NewGuid().ToString("N"));
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        try
        {
            using var h = new HeadlessHost(folder, extras: [new AdSettings { Mode = AdMode.Off }], saveSlots: true);
            SceneTable.RegisterAll(h.Scenes);
            h.Start(MenuScene.Name);
            h.Press(nameof(MenuScript.Play)).Step(3);
            h.Step(240);
            var keeper = SaveSystem.instance!;
            var record = keeper.GetComponent<PlayRecord>()!;
            var recorder = h.Find<AutoSave>()!;

            var watch = typeof(PlayRecord).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(record);
            const int frames = 50_000;
            var watchTicks = new long[frames];
            for (int i = 0; i < 5000; i++)
            {
                watch();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                watch();
                watchTicks[i] = Stopwatch.GetTimestamp() - t;
            }
            long watchBytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // One save a few milliseconds apart: each finds its writers idle, as one every two minutes would.
            var saveTicks = new long[saves];
            for (int i = 0; i < 50; i++)
            {
                recorder.SaveNow(null);
            }
            keeper.FlushSaves();
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < saves; i++)
            {
                long t = Stopwatch.GetTimestamp();
                recorder.SaveNow(null);
                saveTicks[i] = Stopwatch.GetTimestamp() - t;
                // Play goes on meanwhile: the thread stays busy rather than asleep, as the main thread is.
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3 / 1000;
                while (Stopwatch.GetTimestamp() < until)
                {
                    Thread.SpinWait(50);
                }
            }
            long saveBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var flush = Stopwatch.GetTimestamp();
            bool flushed = keeper.FlushSaves();
            var flushMs = Stopwatch.GetElapsedTime(flush).TotalMilliseconds;

            Console.WriteLine($"saves: {Environment.ProcessorCount} cores, load {Load()}");
            Console.WriteLine($"statistics watch per frame: {Figures(watchTicks)}, {watchBytes / (double)frames:0.##} bytes a frame (target 0)");
            Console.WriteLine($"two-minute save on the main thread: {Figures(saveTicks)} (target <= 20 us), {saveBytes / (double)saves:0} bytes a save");
            Console.WriteLine($"last save on disk {(flushed ? "after" : "NOT within")} {flushMs:0.0} ms; {h.Errors().Count()} errors");
        }
        finally
        {
            SaveSystem.instance = null;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Figures(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        double us(long t) => t * 1e6 / Stopwatch.Frequency;
        return $"min {us(sorted[0]):0.00} / median {us(sorted[sorted.Length / 2]):0.00} / p99 {us(sorted[sorted.Length * 99 / 100]):0.00} / max {us(sorted[^1]):0.0} us";
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
