using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// The island's navigation: the walkable surface's bake (target under 500 ms, on a worker, frames going on
/// meanwhile) and its memory; path queries between random walkable points (median and p99 µs); the eight
/// animals' agents chasing the player, per frame together (target under 0.1 ms); and what a steady island
/// frame with all eight chasing allocates (target 0).
/// usage: dotnet run --project bench -c Release -- navigation [--runs N] [--queries N] [--frames N]
/// </summary>
public sealed class NavigationBench : IBench
{
    public string Name => "navigation";

    public void Run(string[] args)
    {
        int runs = BenchArgs.Int(args, "--runs", 5), queries = BenchArgs.Int(args, "--queries", 2000), frames = BenchArgs.Int(args, "--frames", 1200);
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        using (var host = new HeadlessHost(inMemorySettings: true, extras: [new AdSettings { Mode = AdMode.Off }]))
        {
            SceneTable.RegisterAll(host.Scenes);
            var grid = Bake(host, runs);
            Paths(grid, queries, NavSurface.Of(host.Runtime.Scenes.Active!)!.SearchBudget);
            Agents(host, frames, near: true);
            Agents(host, frames, near: false);
        }
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    private static NavGrid Bake(HeadlessHost host, int runs)
    {
        // As the game does it: the scene starts, the worker bakes, frames go on until the surface is ready.
        var ready = new double[runs];
        var worker = new double[runs];
        var gather = new double[runs];
        var slowest = new double[runs];
        var waited = new int[runs];
        NavSurface surface = null!;
        for (int r = 0; r < runs; r++)
        {
            host.Start(IslandScene.Name);
            var t0 = Stopwatch.StartNew();
            surface = NavSurface.Of(host.Runtime.Scenes.Active!)!;
            double worst = 0;
            int n = 0;
            while (!surface.IsReady && n < 100000)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.Step();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                n++;
            }
            ready[r] = t0.Elapsed.TotalMilliseconds;
            worker[r] = surface.BakeMilliseconds;
            gather[r] = surface.GatherMilliseconds;
            slowest[r] = worst;
            waited[r] = n;
        }
        var grid = surface.Grid!;
        Console.WriteLine(Inv($"bake on the worker: {Mmm(worker)} ms (target < 500); gathering colliders on the main thread: {Mmm(gather)} ms"));
        Console.WriteLine(Inv($"  frames run while baking: {string.Join(", ", waited)}; slowest of them {Mmm(slowest)} ms; ready after the scene's first frame {Mmm(ready)} ms"));

        // The same bake on this thread, to count what it allocates.
        var blockers = NavSurface.Gather(host.Runtime.Scenes.Active!);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var again = NavGrid.Bake(surface.Ground!, blockers, surface.Settings);
        long bakeBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        _ = new NavPathfinder(again);
        long finderBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine(Inv($"  grid {grid.CountX} x {grid.CountZ} cells of {grid.CellSize} m, {grid.WalkableCount} walkable; {blockers.TriangleCount} blocking triangles"));
        Console.WriteLine(Inv($"  memory: grid kept {grid.MemoryBytes / 1024.0:0} KiB, path finder's work arrays {finderBytes / 1048576.0:0.0} MiB, bake allocates {bakeBytes / 1048576.0:0.0} MiB in all"));
        return grid;
    }

    private static void Paths(NavGrid grid, int queries, int budget)
    {
        // With the agents' budget: a goal that can't be reached costs at most that many cells.
        var finder = new NavPathfinder(grid) { MaxExpanded = budget };
        var rnd = new Random(7);
        var cells = new List<int>();
        for (int i = 0; i < grid.CellCount; i++)
        {
            if (grid.IsWalkable(i))
            {
                cells.Add(i);
            }
        }
        Span<Vector3> corners = stackalloc Vector3[48];
        // Warm the code first.
        for (int i = 0; i < 50; i++)
        {
            finder.FindPath(grid.CellCenter(cells[rnd.Next(cells.Count)]), grid.CellCenter(cells[rnd.Next(cells.Count)]), corners, out _);
        }
        var all = new double[queries];
        var chase = new double[queries];
        var opened = new int[queries];
        var pairs = new (Vector3 A, Vector3 B, Vector3 C)[queries];
        int incomplete = 0;
        long expanded = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < queries; i++)
        {
            var a = grid.CellCenter(cells[rnd.Next(cells.Count)]);
            var b = grid.CellCenter(cells[rnd.Next(cells.Count)]);
            long t0 = Stopwatch.GetTimestamp();
            finder.FindPath(a, b, corners, out bool complete);
            all[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            expanded += finder.LastExpanded;
            opened[i] = complete ? finder.LastExpanded : 0;
            incomplete += complete ? 0 : 1;

            // A chase: the goal within a zone's reach of the start.
            float ang = (float)rnd.NextDouble() * MathF.Tau;
            var c = a + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * (4f + 16f * (float)rnd.NextDouble());
            pairs[i] = (a, b, c);
            t0 = Stopwatch.GetTimestamp();
            finder.FindPath(a, c, corners, out _);
            chase[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Once its work heap has grown to the largest search, the finder allocates nothing.
        a0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (a, b, c) in pairs)
        {
            finder.FindPath(a, b, corners, out _);
            finder.FindPath(a, c, corners, out _);
        }
        long again = GC.GetAllocatedBytesForCurrentThread() - a0;
        Array.Sort(all);
        Array.Sort(chase);
        Array.Sort(opened);
        Console.WriteLine(Inv($"path across the island ({queries} random walkable pairs): median {all[queries / 2]:0} µs, p99 {all[queries * 99 / 100]:0} µs, max {all[^1]:0} µs; {expanded / queries} cells opened on average, {opened[queries * 99 / 100]} at p99 and {opened[^1]} at most for a reachable goal; {incomplete} not reachable (budget {budget} cells)"));
        Console.WriteLine(Inv($"path within a zone (4 to 20 m): median {chase[queries / 2]:0} µs, p99 {chase[queries * 99 / 100]:0} µs, max {chase[^1]:0} µs; {queries * 2} queries allocated {bytes} bytes (the work heap growing), the same again {again}"));
    }

    /// <summary>
    /// All eight animals hunt the player, who walks a circle: near puts them in a ring 12 m round the
    /// player (a busy fight), far leaves them at home so every path crosses the island. The agents are
    /// stepped by the bench between the scene's frames, so their cost is timed on its own.
    /// </summary>
    private static void Agents(HeadlessHost host, int frames, bool near)
    {
        host.Start(IslandScene.Name);
        NavSurface.Of(host.Runtime.Scenes.Active!)!.WaitReady();
        var player = host.Runtime.FindWithTag("Player")!;
        var motor = player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>();
        var centre = player.Transform.Position;
        var agents = new NavigationAgent[HuntingPlacement.Tags.Length];
        for (int i = 0; i < agents.Length; i++)
        {
            var a = host.Runtime.FindWithTag(HuntingPlacement.Tags[i])!;
            agents[i] = a.GetComponent<NavigationAgent>()!;
            agents[i].Enabled = false;
            agents[i].speed = 6f;
            agents[i].stoppingDistance = AnimalKind.ByTag(HuntingPlacement.Tags[i]).ChaseStop;
            // Held countdowns: the fight goes on for the whole run instead of ending in a game over.
            host.Runtime.Find("zone " + HuntingPlacement.Tags[i])!.GetComponent<NavMeshTrig>()!.aa = false;
            if (near)
            {
                float ang = i * MathF.Tau / agents.Length;
                agents[i].Warp(centre + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * 12f);
            }
        }
        var us = new double[frames];
        long steadyBytes = 0;
        int allocating = 0;
        float dt = host.FrameTime;
        for (int f = -120; f < frames; f++)
        {
            float ang = (f + 120) * dt * 0.25f;
            var goal = centre + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * 5f;
            motor?.Teleport(goal);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < agents.Length; i++)
            {
                agents[i].SetDestination(player.Transform.Position);
                agents[i].Step(dt);
            }
            double t = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (f >= 0)
            {
                us[f] = t;
                steadyBytes += bytes;
                allocating += bytes > 0 ? 1 : 0;
            }
        }
        float closest = float.MaxValue;
        foreach (var a in agents)
        {
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, player.Transform.Position));
        }
        Array.Sort(us);
        Console.WriteLine(Inv($"eight agents chasing, {(near ? "from 12 m round the player" : "from their homes across the island")}: median {us[frames / 2]:0.0} µs/frame, p99 {us[frames * 99 / 100]:0.0}, max {us[^1]:0.0} (target < 100 µs)"));
        Console.WriteLine(Inv($"  island frames with them allocated {steadyBytes / (double)frames:0} bytes/frame ({allocating} of {frames} frames allocated; target 0); nearest animal ended {closest:0.0} m from the player"));
    }

    private static string Mmm(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return Inv($"min {s[0]:0.0} / median {s[s.Length / 2]:0.0} / max {s[^1]:0.0}");
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
