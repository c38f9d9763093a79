using System.Diagnostics;
using System.Globalization;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What keeping the hero in sight costs a frame, headless: the follow camera's lens clearance and the fades of
/// crowns, bodies and the hero, called straight after a frame on the island's forest path (among trees) and at
/// the village; and the chase view in the city's streets. Time per frame (min / median / max of five rounds) and
/// the bytes a steady frame allocates.
/// usage: dotnet run --project bench -c Release -- camera [--frames N]
/// </summary>
public sealed class CameraBench : IBench
{
    public string Name => "camera";

    /// <summary>The developer option that seats the player in a vehicle at the spawn.</summary>
    private const string VehicleVariable = "MIRELO_VEHICLE";

    public void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 2000);
        using var host = GameHost.Fresh();
        foreach (var (name, spot) in new[] { ("island forest", "-36.2,6.9,180"), ("island village", "-61,61,180") })
        {
            Start(host, "ToIsland1", spot, null);
            var cam = host.Find<LensClearance>()!.SceneObject;
            Component[] parts = [cam.GetComponent<LensClearance>()!, cam.GetComponent<HeroFade>()!, cam.GetComponent<BodyFade>()!, cam.GetComponent<FoliageFade>()!];
            Report(name, Measure(host, parts, frames));
        }
        Start(host, "City", "700,250,90", "Sedan");
        var chase = TrafficManager.Active(host.Runtime)!.vehicleCamera!;
        // Boarding takes its few seconds before the chase view is on.
        for (int i = 0; i < 600 && !chase.Enabled; i++)
        {
            host.Step();
        }
        Report("city chase view", Measure(host, [chase], frames));
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    private static void Start(HeadlessHost host, string scene, string spot, string? vehicle)
    {
        Environment.SetEnvironmentVariable(DevSpawn.Variable, spot);
        Environment.SetEnvironmentVariable(VehicleVariable, vehicle);
        try
        {
            host.Start(scene);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevSpawn.Variable, null);
            Environment.SetEnvironmentVariable(VehicleVariable, null);
        }
        // Past the streaming of the scene's colliders, and the view settled.
        host.Step(120);
    }

    /// <summary>Microseconds a frame for the components' after-movement hooks, five rounds; and bytes allocated a frame.</summary>
    private static (double[] Times, double Bytes) Measure(HeadlessHost host, Component[] parts, int frames)
    {
        var times = new double[5];
        long bytes = 0;
        for (int r = 0; r < times.Length; r++)
        {
            host.Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                foreach (var p in parts)
                {
                    p.Invoke(HookSet.AfterMovement);
                }
            }
            times[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
            bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Array.Sort(times);
        return (times, bytes / (double)frames);
    }

    private static void Report(string name, (double[] Times, double Bytes) m) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: camera clearance and fades min {m.Times[0]:0.0} / median {m.Times[2]:0.0} / max {m.Times[^1]:0.0} µs a frame, {m.Bytes:0.0} B a frame"));
}
