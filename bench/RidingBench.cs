/*
 * Runs the island scene without a display and prints frame time and allocation figures for two
 * phases: the player standing beside a horse, then riding it along a fixed route. Run drives the
 * whole sequence on one HeadlessHost, and each phase goes through Sample, which steps the host and
 * times it, then Report, which picks percentiles from the sorted times. The mount must come before
 * the riding phase, and the run-up before its sampling, so start-up cost stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// The island's game logic, headless, with the player on foot by the paddock and then riding one of its
/// horses at a gallop round the fields (median, p99 and max per frame; bytes allocated per frame once
/// riding has settled, target 0).
/// usage: dotnet run --project bench -c Release -- riding [--frames N]
/// </summary>
public sealed class RidingBench : IBench
{
    public string Name => "riding";

    public void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 3000);
        // These statics outlive the host, so they are cleared here and again at the end to keep
        // state from passing between benches in one process.
        SaveSystem.instance = null;
        Ad.ad = null;
        using var h = new HeadlessHost(inMemorySettings: true, extras: [new AdSettings { Mode = AdMode.Off }]);
        SceneTable.RegisterAll(h.Scenes);
        h.Start("ToIsland1").Step(120);
        var player = h.Runtime.FindWithTag("Player")!;
        var motor = player.GetComponent<ThirdPersonCharacter>()!;
        var horse = h.Runtime.Find("Horse 1")!.GetComponent<HorseController>()!;
        // Negative Right puts the player 1.4 units to the horse's left, close by for the
        // MountNearest press later; the steps after it let the scene settle before sampling.
        motor.Teleport(horse.Transform.Position + horse.Transform.Right * -1.4f);
        h.Step(240);
        Report("island, on foot beside the paddock", Sample(h, frames / 2, _ => { }));

        h.Press(nameof(HorseRider.MountNearest)).Step(5);
        Console.WriteLine($"mounted: {horse.IsRidden}");
        // Out through the gate and along the east path to the far beach and back, steering for each bend.
        Vector2[] route = [new(2f, -154f), new(2f, -147f), new(20f, -142f), new(60f, -150f), new(100f, -138f), new(140f, -108f), new(176f, -68f)];
        int next = 0, step = 1;
        int galloping = 0;
        void Steer(int i)
        {
            var at = new Vector2(horse.Transform.Position.X, horse.Transform.Position.Z);
            if (Vector2.Distance(at, route[next]) < 6f)
            {
                // Turns round at either end without returning to point 0. At index 6 going up, 7
                // is past the end, so next becomes 5; at index 1 going down, 0 is refused, so next
                // becomes 2.
                if (next + step < 1 || next + step >= route.Length)
                {
                    step = -step;
                }
                next += step;
            }
            var to = route[next] - at;
            // X comes first in Atan2, so heading 0 points along +Z and 90 along +X.
            float want = MathF.Atan2(to.X, to.Y) * Mathx.Rad2Deg;
            // Steering is proportional: 10 degrees off gives 0.4, and 25 degrees or more gives
            // full lock.
            h.SetAxis("Horizontal", Math.Clamp(Mathx.DeltaAngle(horse.Heading, want) / 25f, -1f, 1f));
            // The run-up passes -1, so only sampled frames count towards the gallop percentage.
            if (i >= 0 && horse.Speed > HorseClips.CanterSpeed)
            {
                galloping++;
            }
        }
        h.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        for (int i = 0; i < 300; i++)
        {
            Steer(-1);
            h.Step();
        }
        var gallop = Sample(h, frames, Steer);
        Report("island, riding at a gallop", gallop);
        Console.WriteLine($"  horse at {horse.Transform.Position}, {horse.Speed:0.0} m/s; faster than a canter in {100.0 * galloping / frames:0}% of the frames");

        Console.WriteLine($"horses in the scene: {h.Runtime.All<HorseController>().Count} (one ridden)");
        h.SetAxis("Vertical", 0f).Release(Key.LeftShift);
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    private static (double[] Ms, double Bytes) Sample(HeadlessHost h, int frames, Action<int> input)
    {
        var ms = new double[frames];
        int allocating = 0;
        long total = 0;
        // Read after the ms array is allocated, so that array is not charged to the frames. This
        // total also covers the input callback, whereas a0 below brackets the step alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            input(i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a > 0)
            {
                allocating++;
                total += a;
            }
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        if (allocating > 0)
        {
            Console.WriteLine($"  {allocating} frames allocated, {total} bytes in all");
        }
        // Report indexes by rank, so the times must be ascending; frame order is lost here.
        Array.Sort(ms);
        return (ms, bytes);
    }

    private static void Report(string what, (double[] Ms, double Bytes) s)
    {
        var ms = s.Ms;
        // With 3000 samples the median is index 1500 and p99 index 2970. At least one sample is
        // needed.
        Console.WriteLine($"{what} ({ms.Length} frames): median {ms[ms.Length / 2]:0.000} ms, p99 {ms[ms.Length * 99 / 100]:0.000} ms, max {ms[^1]:0.000} ms; allocated {s.Bytes:0.#} bytes a frame (target 0)");
    }
}
