using System.Diagnostics;
using System.Globalization;
using Mirelo.Desktop.Render;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Desktop.Probe;

/// <summary>Where one frame's time went, in stopwatch ticks (the present phase waits for rasterising).</summary>
internal struct FramePhases
{
    public long FrameStart;
    public long Update;
    public long World;
    public long Interface;
    public long Present;

    /// <summary>Bytes this thread has allocated so far (the difference over frames is the garbage).</summary>
    public long Allocated;
}

/// <summary>Frame rate and mean drawing figures after a warm-up, printed for the render benchmark.</summary>
internal sealed class BenchCounter
{
    private const int WarmUp = 30;

    // Garbage is counted from here: the first seconds upload the scene's meshes, which allocates once.
    private const int AllocationWarmUp = 150;
    private double seconds;
    private long draws;
    private long triangles;
    private long shadowTriangles;
    private long instanceTriangles;
    private long update;
    private long world;
    private long ui;
    private long present;
    private long steadyBytes;
    private int counted;
    private int over33;
    private double scaleSum;

    /// <summary>Process start to the first frame's end, in ms; -1 until then.</summary>
    private double firstFrameMs = -1;

    /// <summary>The share of the window the 3D picture was drawn at this frame (dynamic resolution).</summary>
    public float RenderScale { get; set; } = 1f;
    private ThreadCpu cpuAtStart;
    private int shadowReused;
    private int allocationFrames;

    // A part landing builds objects and the renderer then uploads its meshes: that garbage is counted apart.
    private const int LandingFrames = 10;
    private long previousAllocated = -1;
    private int previousScenes = -1;
    private int sinceLanding = int.MaxValue;
    private long landingBytes;
    private int landings;

    // Frame times for percentiles; sized up front so the counted frames allocate nothing.
    private readonly float[] frameTimes = new float[20000];

    // The slowest frames with where their time went, to tell our spikes from the machine's.
    private const int SlowestKept = 5;
    private readonly Slow[] slowest = new Slow[SlowestKept];
    private int slowCount;
    private Slow previous;
    private int previousGcs;

    // The frames whose game update took longest, apart: streaming and landing work hides there.
    private readonly Slow[] slowestUpdates = new Slow[SlowestKept];
    private int slowUpdateCount;

    // The headless estimate beside what the renderer drew, every so often, to show the two agree.
    private readonly DrawEstimate estimate = new() { CountByName = false };
    private long estimated;
    private long drawnMain;
    private long estimatedDraws;
    private long drawnMainDraws;
    private int compared;
    private long shadowDraws;

    /// <summary>Every 15th counted frame: the estimate's main-pass draws and triangles from the same camera as the renderer's.</summary>
    public void CompareEstimate(int frame, Runtime game, in RenderStats stats)
    {
        if (frame <= WarmUp || frame % 15 != 0 || Visibility.MainCamera(game) is not { } cam)
        {
            return;
        }
        int w = Raylib_cs.Raylib.GetRenderWidth();
        int h = Raylib_cs.Raylib.GetRenderHeight();
        estimate.Measure(game, CameraView.Of(cam, h > 0 ? w / (float)h : 1f), game.Scenes.Active?.Look ?? new SceneLook());
        estimated += estimate.Triangles;
        drawnMain += stats.Triangles;
        estimatedDraws += estimate.Draws;
        drawnMainDraws += stats.Draws;
        compared++;
    }

    public void Frame(int frame, float dt, in RenderStats stats, in FramePhases phases, int scenesLoaded)
    {
        if (frame == 1)
        {
            firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        long bytes = previousAllocated < 0 ? 0 : phases.Allocated - previousAllocated;
        previousAllocated = phases.Allocated;
        if (previousScenes >= 0 && scenesLoaded != previousScenes)
        {
            sinceLanding = 0;
            if (frame >= AllocationWarmUp)
            {
                landings++;
            }
        }
        previousScenes = scenesLoaded;
        bool landing = sinceLanding < LandingFrames;
        if (sinceLanding < int.MaxValue)
        {
            sinceLanding++;
        }
        // dt is the time from the last frame's start to this one's: it belongs to the last frame's phases.
        var last = previous;
        int gcs = GC.CollectionCount(0);
        previous = new Slow
        {
            Frame = frame,
            Update = phases.Update,
            World = phases.World,
            Interface = phases.Interface,
            Present = phases.Present,
            ShadowTriangles = stats.ShadowTriangles,
            Draws = stats.TotalDraws,
            Collections = gcs - previousGcs,
            Landing = landing,
        };
        previousGcs = gcs;
        if (frame <= WarmUp)
        {
            if (frame == WarmUp)
            {
                cpuAtStart = ThreadCpu.Sample();
            }
            return;
        }
        last.Ms = dt * 1000f;
        KeepIfSlow(last);
        KeepIfSlowUpdate(last);
        seconds += dt;
        over33 += dt > 1f / 30f ? 1 : 0;
        scaleSum += RenderScale;
        if (counted < frameTimes.Length)
        {
            frameTimes[counted] = dt;
        }
        draws += stats.TotalDraws;
        shadowDraws += stats.ShadowDraws;
        triangles += stats.TotalTriangles;
        shadowTriangles += stats.ShadowTriangles;
        instanceTriangles += stats.InstanceTriangles;
        shadowReused += stats.ShadowReused ? 1 : 0;
        update += phases.Update;
        world += phases.World;
        ui += phases.Interface;
        present += phases.Present;
        if (frame >= AllocationWarmUp)
        {
            if (landing)
            {
                landingBytes += bytes;
            }
            else
            {
                steadyBytes += bytes;
                allocationFrames++;
            }
        }
        counted++;
    }

    public void Print(string label, int frames)
    {
        var cpu = ThreadCpu.Sample() - cpuAtStart;
        double fps = seconds > 0 ? counted / seconds : 0;
        int n = Math.Max(1, counted);
        double ms = 1000.0 / Stopwatch.Frequency / n;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {label}: frames={frames} fps={fps:0.0} draws={draws / n} triangles={triangles / n} shadowTriangles={shadowTriangles / n} " +
            $"instanceTriangles={instanceTriangles / n} updateMs={update * ms:0.00} worldMs={world * ms:0.00} uiMs={ui * ms:0.00} presentMs={present * ms:0.00} " +
            $"bytesPerFrame={(allocationFrames > 0 ? steadyBytes / allocationFrames : 0)} landings={landings} landingBytes={landingBytes} " +
            $"p50Ms={Percentile(0.50):0.00} p95Ms={Percentile(0.95):0.00} p99Ms={Percentile(0.99):0.00} maxMs={Percentile(1.0):0.00} " +
            $"over33Pct={100.0 * over33 / n:0.0} meanScale={scaleSum / n:0.00} " +
            $"mainTriangles={drawnMain / Math.Max(1, compared)} estimateTriangles={estimated / Math.Max(1, compared)} " +
            $"shadowDraws={shadowDraws / n} mainDraws={drawnMainDraws / Math.Max(1, compared)} estimateDraws={estimatedDraws / Math.Max(1, compared)} " +
            $"shadowReusedPct={100.0 * shadowReused / n:0} " +
            $"mainCpuMs={cpu.MainMs / n:0.00} rasterCpuMs={cpu.RasterMs / n:0.00} rasterThreads={cpu.RasterThreads} firstFrameMs={firstFrameMs:0} " +
            $"residentPeakMiB={PeakResidentMiB():0} gcCommittedMiB={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0}"));
        Console.Out.Flush();
    }

    /// <summary>The most this process has held resident since it started (Linux), or the working set now.</summary>
    private static double PeakResidentMiB()
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        return Environment.WorkingSet / 1048576.0;
    }

    /// <summary>The slowest frames: total, then update / world / interface / present and the rest (outside them) in ms.</summary>
    public void PrintSlowest(string label)
    {
        double tick = 1000.0 / Stopwatch.Frequency;
        var sb = new System.Text.StringBuilder($"bench {label} slowest:");
        for (int i = 0; i < slowCount; i++)
        {
            var f = slowest[i];
            double u = f.Update * tick, w = f.World * tick, ui = f.Interface * tick, pr = f.Present * tick;
            sb.Append(CultureInfo.InvariantCulture,
                $" [frame {f.Frame} {f.Ms:0.0} ms: update {u:0.0} world {w:0.0} ui {ui:0.0} present {pr:0.0} rest {f.Ms - u - w - ui - pr:0.0}; draws {f.Draws} shadow {f.ShadowTriangles}{(f.Collections > 0 ? $" gc0 {f.Collections}" : "")}{(f.Landing ? " landing" : "")}]");
        }
        Console.Out.WriteLine(sb.ToString());
        sb.Clear().Append(CultureInfo.InvariantCulture, $"bench {label} slowest updates:");
        for (int i = 0; i < slowUpdateCount; i++)
        {
            var f = slowestUpdates[i];
            sb.Append(CultureInfo.InvariantCulture, $" [frame {f.Frame} update {f.Update * tick:0.0} of {f.Ms:0.0} ms{(f.Collections > 0 ? $" gc0 {f.Collections}" : "")}]");
        }
        Console.Out.WriteLine(sb.ToString());
    }

    private void KeepIfSlowUpdate(in Slow f) => Keep(slowestUpdates, ref slowUpdateCount, f, byUpdate: true);

    private void KeepIfSlow(in Slow f) => Keep(slowest, ref slowCount, f, byUpdate: false);

    /// <summary>Keeps the slowest frames in order, by their whole time or by their update's.</summary>
    private static void Keep(Slow[] kept, ref int count, in Slow f, bool byUpdate)
    {
        int at = count;
        while (at > 0 && (byUpdate ? kept[at - 1].Update < f.Update : kept[at - 1].Ms < f.Ms))
        {
            at--;
        }
        if (at >= SlowestKept)
        {
            return;
        }
        for (int k = Math.Min(count, SlowestKept - 1); k > at; k--)
        {
            kept[k] = kept[k - 1];
        }
        kept[at] = f;
        count = Math.Min(count + 1, SlowestKept);
    }

    private struct Slow
    {
        public int Frame;
        public float Ms;
        public long Update;
        public long World;
        public long Interface;
        public long Present;
        public int ShadowTriangles;
        public int Draws;
        public int Collections;
        public bool Landing;
    }

    private double Percentile(double q)
    {
        int n = Math.Min(counted, frameTimes.Length);
        if (n == 0)
        {
            return 0;
        }
        var sorted = frameTimes[..n];
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1);
        return sorted[i] * 1000.0;
    }
}
