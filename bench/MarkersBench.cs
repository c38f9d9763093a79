using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What the screen markers cost a frame, headless: the markers' interface pass (every source asked, each
/// point placed and drawn) with the camera turned through eight headings, so the goal is on screen in some
/// and at the edge in others; on the island with every predator chasing (eight edge markers besides the
/// goal) and in the city with a mission running (the gate's edge marker, the arrow's tilt and its distance
/// label); what they allocate in steady frames.
/// usage: dotnet run --project bench -c Release -- markers [--calls N]
/// </summary>
public sealed class MarkersBench : IBench
{
    public string Name => "markers";

    public void Run(string[] args)
    {
        int calls = BenchArgs.Int(args, "--calls", 4000);
        using var host = GameHost.Fresh();

        host.Start("ToIsland1");
        host.Step(30);
        host.Find<ControlsOverlay>()?.Hide();
        foreach (var c in host.Runtime.All<NavMeshTrig>())
        {
            var zone = (NavMeshTrig)c;
            zone.ind = 1;
            zone.aa = true;
        }
        host.StepSeconds(0.5f);
        Report(host, "ToIsland1, eight animals chasing", calls, null, null);

        host.Start("City");
        host.Step(30);
        host.Find<ControlsOverlay>()?.Hide();
        var board = host.Runtime.FindObjectOfType<Game.Missions>()!;
        board.StartMission();
        host.StepSeconds(0.5f);
        var arrow = board.Arrow!;
        // The arrow's own hooks: its tilt on the shape after movement, its distance label in the interface pass.
        Report(host, "City, a mission running", calls, arrow, arrow.Transform.Find("shape")!.SceneObject);
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    private static void Report(HeadlessHost host, string what, int calls, SceneObject? label, SceneObject? tilt)
    {
        var markers = host.Find<ScreenMarkers>()!;
        var lens = Visibility.MainCamera(host.Runtime)!.Transform;
        var gui = host.Runtime.Gui;
        var start = lens.Rotation;
        var times = new double[5];
        long bytes = 0;
        int drawn = 0;
        int edge = 0;
        for (int r = -1; r < times.Length; r++)
        {
            // The first round warms the distance texts up; the rest are measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                lens.Rotation = Mathx.Euler(8f, (i & 7) * 45f, 0f);
                Each(tilt, HookSet.AfterMovement);
                gui.BeginPass();
                markers.Invoke(HookSet.Gui);
                Each(label, HookSet.Gui);
                gui.EndPass();
                drawn += markers.Drawn;
                edge += markers.AtEdge;
            }
            double us = sw.Elapsed.TotalMilliseconds * 1000.0 / calls;
            if (r >= 0)
            {
                times[r] = us;
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                drawn = edge = 0;
            }
        }
        lens.Rotation = start;
        Array.Sort(times);
        int passes = calls * times.Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: markers a frame min {times[0]:0.0} / median {times[2]:0.0} / max {times[^1]:0.0} µs; " +
            $"{drawn / (double)passes:0.0} drawn a frame, {edge / (double)passes:0.0} of them at the edge; {bytes / (double)calls:0.0} B a steady frame"));
    }

    private static void Each(SceneObject? o, HookSet hook)
    {
        if (o == null)
        {
            return;
        }
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Invoke(hook);
        }
    }
}
