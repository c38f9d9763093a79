using System.Diagnostics;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// The city's game logic with its traffic and people while the player drives (median and p99 per frame,
/// bytes allocated in steady frames), and the traffic's own cost per car from 10 to 200 cars.
/// usage: dotnet run --project bench -c Release -- traffic [--frames N]
/// </summary>
public sealed class TrafficBench : IBench
{
    public string Name => "traffic";

    public void Run(string[] args)
    {
        int frames = 3000;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        City(frames);
        PerCar();
    }

    /// <summary>Boards the truck on the motor yard and drives it up the coast avenue and through the grid.</summary>
    private static void City(int frames)
    {
        AdNetwork.Settings.Mode = AdMode.Off;
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneTable.RegisterAll(h.Scenes);
        h.Settings.SetInt("ind1", 1);
        h.Start("City").Step(30);
        var manager = TrafficManager.Active(h.Runtime)!;
        var player = h.Runtime.FindWithTag("Player")!;
        AIVehicle? truck = null;
        foreach (var v in manager.vehicles)
        {
            if (v.Name == "Truck")
            {
                truck = v;
            }
        }
        var handle = truck!.GetComponent<CarComponents>()!.handleTrigger!;
        player.GetComponent<ThirdPersonCharacter>()!.Teleport(handle.Position);
        h.Step(10).Hold(Key.F).Step(3).Release(Key.F);
        for (int i = 0; i < 600 && truck.vehicleStatus != AIVehicle.PlayerDriven; i++)
        {
            h.Step();
        }
        Console.WriteLine($"boarded: {truck.vehicleStatus == AIVehicle.PlayerDriven}");
        var drive = truck.GetComponent<ArcadeDrive>()!;
        h.SetAxis("Vertical", 1f).Step(240);

        var samples = new double[frames];
        long allocated = 0;
        int steady = 0;
        long allocatedSpawn = 0;
        int spawnFrames = 0;
        int maxCars = 0, maxPeople = 0;
        for (int i = 0; i < frames; i++)
        {
            // A lazy slalom, so the truck turns at the junctions and meets the traffic.
            h.SetAxis("Horizontal", MathF.Sin(i * 0.004f) > 0.7f ? 0.6f : 0f);
            int cars = manager.liveVehicles, people = manager.livePeople;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Runtime.Frame(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            // A frame in which a copy came or went makes a new object: that's a spawn, not a steady frame.
            if (cars == manager.liveVehicles && people == manager.livePeople)
            {
                allocated += a;
                steady++;
            }
            else
            {
                allocatedSpawn += a;
                spawnFrames++;
            }
            maxCars = Math.Max(maxCars, manager.liveVehicles);
            maxPeople = Math.Max(maxPeople, manager.livePeople);
        }
        Array.Sort(samples);
        Console.WriteLine($"city, driving among traffic ({frames} frames): median {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms, max {samples[^1]:0.000} ms (targets 0.5, 1)");
        Console.WriteLine($"allocated: {allocated / (double)Math.Max(1, steady):0.#} bytes per steady frame ({steady} frames; target 0), {allocatedSpawn / Math.Max(1, spawnFrames):0} per spawn frame ({spawnFrames})");
        Console.WriteLine($"live near the player: up to {maxCars} cars, {maxPeople} people; truck at {drive.Transform.Position}, {drive.Kmh:0} km/h");
    }

    /// <summary>Cars on the city's lanes with nothing else: the traffic rules' cost per car.</summary>
    private static void PerCar()
    {
        foreach (int n in new[] { 10, 25, 50, 100, 200 })
        {
            using var h = new HeadlessHost(inMemorySettings: true);
            h.Register("lanes", 0, scene =>
            {
                var m = scene.CreateObject("manager").Add(new TrafficManager { network = CityTraffic.Network() });
                var spots = CityTraffic.CarSpots();
                for (int i = 0; i < n; i++)
                {
                    var (at, heading) = spots[i * spots.Count / n];
                    var car = scene.CreateObject("car " + i);
                    car.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, heading, 0f));
                    car.Add(new AIVehicle { vehicleStatus = AIVehicle.Traffic });
                }
                _ = m;
            });
            h.Start("lanes").Step(120);
            const int frames = 1500;
            var samples = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                h.Runtime.Frame(1f / 60f);
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(samples);
            double median = samples[frames / 2];
            Console.WriteLine($"traffic only, {n,3} cars: median {median:0} us/frame, {median / n:0.00} us per car");
        }
    }
}
