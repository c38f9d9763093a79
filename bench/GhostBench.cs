using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What timing a mission run and showing its ghost cost a frame, headless in the city: mission 1 running
/// against a best run on foot along its gates, the run's frame (its clock, the path's samples, the gates) and
/// the ghost's (its place between two samples, its figure's pose), and what they allocate in steady frames.
/// usage: dotnet run --project bench -c Release -- ghost [--calls N]
/// </summary>
public sealed class GhostBench : IBench
{
    public string Name => "ghost";

    public void Run(string[] args)
    {
        // A round's calls move the run's clock on by a frame each: six rounds stay inside the best run's minute and a bit.
        int calls = BenchArgs.Int(args, "--calls", 700);
        using var host = GameHost.Fresh();
        host.Start("City");
        host.Step(30);
        host.Find<ControlsOverlay>()?.Hide();

        var course = MissionPlacement.Courses[0];
        BestRuns.Of(host.Runtime).Offer(1, Along(course, 5f));
        var board = host.Runtime.All<Game.Missions>().Cast<Game.Missions>().First(m => m.SceneObject.Name == "Mission1");
        board.StartMission();
        host.StepSeconds(0.5f);
        var run = board.CheckpointController!.GetComponent<MissionRun>()!;
        var ghost = host.Runtime.Find("Mission ghost")!;
        var figure = ghost.Transform.Find("ghost hero")!.SceneObject.GetComponent<AnimationController>()!;
        if (!run.Running || run.Comparison == null || !figure.IsActiveAndEnabled)
        {
            throw new InvalidOperationException("the run or its ghost didn't start");
        }

        var times = new double[5];
        long bytes = 0;
        for (int r = -1; r < times.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long began = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++)
            {
                run.Invoke(HookSet.Frame);
                figure.Invoke(HookSet.Animation);
                Each(ghost, HookSet.AfterMovement);
            }
            double us = Stopwatch.GetElapsedTime(began).TotalMilliseconds * 1000.0 / calls;
            if (r >= 0)
            {
                times[r] = us;
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"City, mission 1 against a best on foot: run and ghost a frame min {times[0]:0.00} / median {times[2]:0.00} / max {times[^1]:0.00} µs " +
            $"(the ghost figure's animation hook included); {bytes / (double)calls:0.0} B a steady frame; clock {run.Clock:0.0} s"));
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    /// <summary>A best run along a course's gates at a steady speed, sampled as a run samples.</summary>
    private static BestRun Along(MissionPlacement.Course c, float speed)
    {
        var points = new List<Vector3> { c.Board };
        foreach (var g in c.Gates)
        {
            points.Add(new Vector3(g.X, CityLayout.StreetLevel, g.Y));
        }
        var path = new List<float>();
        var gates = new float[c.Gates.Length];
        float t = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            float leg = d.Length() / speed;
            float heading = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
            for (float u = path.Count / 4 / BestRun.SampleRate - t; u < leg; u += 1f / BestRun.SampleRate)
            {
                var p = points[i - 1] + d * (u / leg);
                path.AddRange([p.X, p.Y, p.Z, heading]);
            }
            t += leg;
            gates[i - 1] = t;
        }
        return new BestRun { Kind = BestRun.OnFoot, Seconds = t, Gates = gates, Path = path.ToArray() };
    }

    private static void Each(SceneObject o, HookSet hook)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Invoke(hook);
        }
    }
}
