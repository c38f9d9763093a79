/*
 * Measures the engine's frame loop with small components that do almost nothing, so the figure is
 * mostly the engine's own dispatch. The scene is built in the registered callback, run for a while
 * to settle, and then timed frame by frame while the thread's allocations are counted. The nested
 * components override different hooks, so several phases of the frame have work.
 */
using System.Diagnostics;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Bench;

/// <summary>The engine's own cost per frame: 2,000 components on 500 objects, and what a steady frame allocates.</summary>
public sealed class EngineFrameBench : IBench
{
    public string Name => "engine";

    public void Run(string[] args)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("bench", 0, scene =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = scene.CreateObject("o" + i);
                o.Transform.Position = new Vector3(i, 0, 0);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>();
                o.AddComponent<Counter>();
                o.AddComponent<Idle>();
            }
        });
        h.Start("bench");
        // Leaves start-up and first-call compilation out of the samples.
        h.Step(300);

        const int frames = 2000;
        // Created before the allocation baseline is read, so the array itself doesn't show up as
        // frame allocation.
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            h.Runtime.Frame(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        Console.WriteLine($"2000 components on 500 objects: median {samples[frames / 2]:0} us/frame, p95 {samples[frames * 95 / 100]:0} us (target < 500)");
        Console.WriteLine($"allocated in steady state: {allocated / (double)frames:0.##} bytes/frame (target 0)");
    }

    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.Rotate(0, 90f * Time.DeltaTime, 0);
    }

    /// <summary>
    /// Pulls its object from its starting x towards the origin after the movement phase. The
    /// velocity must live in a field, since SmoothDamp carries it from one frame to the next.
    /// </summary>
    private sealed class Follower : Component
    {
        private Vector3 velocity;

        protected override void OnAfterMovement() =>
            Transform.Position = Mathx.SmoothDamp(Transform.Position, Vector3.Zero, ref velocity, 5f, Time.DeltaTime);
    }

    private sealed class Counter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// Overrides no hook: it adds to the component count without any work of its own.
    /// </summary>
    private sealed class Idle : Component
    {
    }
}
