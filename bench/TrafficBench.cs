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
/// Then each kind's driving figures (top speed, 0-60, braking, turning circle, reverse).
/// usage: dotnet run --project bench -c Release -- traffic [--frames N] [--detail]
/// (--detail lists the frames over 1 ms with the copies made and removed, districts and colliders in each)
/// </summary>
public sealed class TrafficBench : IBench
{
    public string Name => "traffic";

    public void Run(string[] args)
    {
        int frames = 3000;
        bool detail = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length)
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            detail |= args[i] == "--detail";
        }
        City(frames, detail);
        PerCar();
        Driving();
    }

    /// <summary>Each kind's figures on a flat field, measured the way the handling tests measure them.</summary>
    private static void Driving()
    {
        Console.WriteLine("driving, per kind: top km/h, 0-60 km/h s, braking 60-0 m, turning circle m, reverse km/h");
        foreach (var kind in VehicleKind.All)
        {
            var f = HandlingTrack.Measure(kind);
            Console.WriteLine($"  {kind,-8} {f.TopKmh,6:0} {f.ZeroTo60,6:0.00} {f.Brake60,6:0.0} {f.TurningCircle,6:0.0} {f.ReverseKmh,6:0.0}");
        }
    }

    /// <summary>Boards the truck on the motor yard and drives it up the coast avenue and through the grid.</summary>
    private static void City(int frames, bool detail)
    {
        using var h = new HeadlessHost(inMemorySettings: true, extras: [new AdSettings { Mode = AdMode.Off }]);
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
        var places = h.Runtime.All<DestroyObject>();
        var volumes = h.Runtime.All<AdditiveLoad>();
        var route = new Autopilot();
        for (int i = 0; i < 240; i++)
        {
            route.Steer(h, drive);
            h.Step();
        }
        // The goal marker's distance texts are made once per process, the first time each is shown.
        for (int m = 0; m < 1000; m++)
        {
            ScreenMarkers.DistanceText(m);
        }
        var bays = h.Runtime.All<Destry2>();
        var before = new int[places.Count];
        var baysBefore = new int[bays.Count];
        var made = new int[4];
        var removed = new int[4];
        var slow = detail ? new List<(double Ms, string What)>() : null;
        var samples = new double[frames];
        var steadySamples = new List<double>(frames);
        var copyFrames = new List<double>();
        double districtMax = 0;
        int districtFrames = 0;
        long allocated = 0, allocatedChange = 0;
        int allocating = 0, changeFrames = 0;
        int maxCars = 0, maxPeople = 0;
        // Outside the timed step: how often people got out of the truck's way or were knocked over.
        var reactions = new Dictionary<Pedestrian, (int, int)>();
        int dodged = 0, knocked = 0;
        for (int i = 0; i < frames; i++)
        {
            route.Steer(h, drive);
            long copies = Copies(places);
            long streaming = Streaming(volumes);
            int scenes = h.Scenes.Loaded.Count, colliders = h.Runtime.Physics.ColliderCount;
            if (slow != null)
            {
                Snapshot(places, bays, before, baysBefore);
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Through the host, so this frame's pedals and wheel reach the input.
            h.Step(1, 1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            // A frame in which a copy came or went or joined its lane, or a district began or ended streaming
            // or landed, builds objects: not a steady frame.
            if (copies == Copies(places) && streaming == Streaming(volumes) && scenes == h.Scenes.Loaded.Count && colliders == h.Runtime.Physics.ColliderCount)
            {
                allocated += a;
                allocating += a > 0 ? 1 : 0;
                steadySamples.Add(samples[i]);
            }
            else
            {
                allocatedChange += a;
                changeFrames++;
                if (streaming == Streaming(volumes) && scenes == h.Scenes.Loaded.Count)
                {
                    copyFrames.Add(samples[i]);
                }
                else
                {
                    districtFrames++;
                    districtMax = Math.Max(districtMax, samples[i]);
                }
            }
            if (slow != null)
            {
                string what = Changes(places, bays, before, baysBefore, made, removed);
                if (samples[i] > 1.0)
                {
                    slow.Add((samples[i], $"frame {i}: {what}, districts {scenes - 1}->{h.Scenes.Loaded.Count - 1}, colliders {h.Runtime.Physics.ColliderCount - colliders:+0;-0;0}"));
                }
            }
            maxCars = Math.Max(maxCars, manager.liveVehicles);
            maxPeople = Math.Max(maxPeople, manager.livePeople);
            foreach (var person in manager.people)
            {
                var (d, f) = (person.dodges, person.falls);
                var (d0, f0) = reactions.GetValueOrDefault(person);
                dodged += d - d0;
                knocked += f - f0;
                reactions[person] = (d, f);
            }
        }
        if (slow != null)
        {
            Console.WriteLine($"  copies made/removed: cars {made[0]}/{removed[0]}, people {made[1]}/{removed[1]}, parked cars {made[2]}/{removed[2]}, bikes {made[3]}/{removed[3]}; {slow.Count} frames over 1 ms:");
            slow.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            foreach (var (ms, what) in slow)
            {
                Console.WriteLine($"    {ms,7:0.000} ms  {what}");
            }
        }
        Array.Sort(samples);
        steadySamples.Sort();
        copyFrames.Sort();
        int steady = steadySamples.Count;
        Console.WriteLine($"city, driving the truck round four blocks among traffic ({frames} frames): median {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms, max {samples[^1]:0.000} ms (targets 0.5, 1)");
        Console.WriteLine($"  steady frames ({steady}): median {steadySamples[steady / 2]:0.000} ms, p99 {steadySamples[steady * 99 / 100]:0.000} ms");
        if (copyFrames.Count > 0)
        {
            Console.WriteLine($"  frames where copies came or went or joined a lane ({copyFrames.Count}): median {copyFrames[copyFrames.Count / 2]:0.000} ms, max {copyFrames[^1]:0.000} ms; where a district streamed or landed ({districtFrames}): max {districtMax:0.000} ms");
        }
        Console.WriteLine($"  allocated: {allocated / (double)Math.Max(1, steady):0.#} bytes per steady frame ({allocating} of them allocating; target 0), {allocatedChange / Math.Max(1, changeFrames):0} per other frame");
        Console.WriteLine($"  live: up to {maxCars} cars, {maxPeople} people; truck went round {route.Laps} times, now at {drive.Transform.Position}, {drive.Kmh:0} km/h; people stepped aside {dodged} times, knocked over {knocked}");
        Knocked(h, drive, route);
        Pavements(h, manager, truck, drive, places, volumes);
    }

    /// <summary>Ten street props nearest the truck knocked loose in one frame, then the frames while they fall and slide.</summary>
    private static void Knocked(HeadlessHost h, ArcadeDrive drive, Autopilot route)
    {
        var all = h.Runtime.All<StreetProp>();
        var near = new List<StreetProp>();
        foreach (var c in all)
        {
            var p = (StreetProp)c;
            if (!p.Away && p.IsActiveAndEnabled)
            {
                near.Add(p);
            }
        }
        var at = drive.Transform.Position;
        near.Sort((a, b) => Vector3.DistanceSquared(a.home, at).CompareTo(Vector3.DistanceSquared(b.home, at)));
        int n = Math.Min(10, near.Count);
        route.Steer(h, drive);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            var p = near[i];
            var away = p.home - at;
            away.Y = 0f;
            var push = Vector3.Normalize(away) * 12f;
            p.Knock(p.home + new Vector3(0f, 0.5f, 0f), push);
        }
        h.Step(1, 1f / 60f);
        double knockFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var after = new double[180];
        for (int i = 0; i < after.Length; i++)
        {
            route.Steer(h, drive);
            long t1 = Stopwatch.GetTimestamp();
            h.Step(1, 1f / 60f);
            after[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        Array.Sort(after);
        Console.WriteLine($"  street props: {all.Count} in the loaded districts; {n} knocked in one frame: {knockFrame:0.000} ms (target 2); the next 3 s while they fall: median {after[after.Length / 2]:0.000} ms, max {after[^1]:0.000} ms");
    }

    /// <summary>
    /// The truck driven along the pavements round the nearest block, side by side, through the people
    /// walking there: the frames in which they step and jump aside, or are knocked over and get up.
    /// </summary>
    private static void Pavements(HeadlessHost h, TrafficManager manager, AIVehicle truck, ArcadeDrive drive, IReadOnlyList<Component> places, IReadOnlyList<Component> volumes)
    {
        var net = manager.walkways!;
        var at = truck.Transform.Position;
        int loop = net.Nearest(new Vector2(at.X, at.Z), out _);
        var samples = new List<double>();
        long allocated = 0;
        int allocating = 0, dodged = 0, knocked = 0, reacting = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            for (int side = 0; side < 4; side++)
            {
                var from = net.Corner(loop, side);
                var to = net.Corner(loop, side + 1);
                var dir = Vector2.Normalize(to - from);
                var start = from + dir * 4f;
                truck.Transform.SetPositionAndRotation(new Vector3(start.X, net.height, start.Y), Mathx.Euler(0f, MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg, 0f));
                drive.Place();
                h.SetAxis("Vertical", 0.6f).SetAxis("Horizontal", 0f);
                // Past the frames the move itself costs (ground coming in under the truck, copies near it).
                h.Step(20, 1f / 60f);
                int frames = (int)(Vector2.Distance(from, to) / 9f * 60f);
                for (int i = 0; i < frames; i++)
                {
                    int d0 = 0, f0 = 0;
                    foreach (var person in manager.people)
                    {
                        d0 += person.dodges;
                        f0 += person.falls;
                    }
                    long copies = Copies(places), streaming = Streaming(volumes);
                    int scenes = h.Scenes.Loaded.Count, colliders = h.Runtime.Physics.ColliderCount;
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    h.Step(1, 1f / 60f);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (copies == Copies(places) && streaming == Streaming(volumes) && scenes == h.Scenes.Loaded.Count && colliders == h.Runtime.Physics.ColliderCount)
                    {
                        samples.Add(ms);
                        allocated += a;
                        allocating += a > 0 ? 1 : 0;
                    }
                    foreach (var person in manager.people)
                    {
                        d0 -= person.dodges;
                        f0 -= person.falls;
                        reacting += person.Reaction != Pedestrian.Walking ? 1 : 0;
                    }
                    dodged -= d0;
                    knocked -= f0;
                }
                h.SetAxis("Vertical", 0f);
            }
        }
        samples.Sort();
        Console.WriteLine($"city, the truck along the pavements round a block among its people ({samples.Count} steady frames): median {samples[samples.Count / 2]:0.000} ms, p99 {samples[samples.Count * 99 / 100]:0.000} ms, max {samples[^1]:0.000} ms (targets 0.5, 1)");
        Console.WriteLine($"  people stepped or jumped aside {dodged} times, knocked over {knocked}; {reacting} person-frames reacting; allocated {allocated / (double)samples.Count:0.#} bytes a frame ({allocating} frames allocating)");
    }

    private static void Snapshot(IReadOnlyList<Component> places, IReadOnlyList<Component> bays, int[] places0, int[] bays0)
    {
        for (int i = 0; i < places.Count; i++)
        {
            places0[i] = ((DestroyObject)places[i]).ind;
        }
        for (int i = 0; i < bays.Count; i++)
        {
            bays0[i] = ((Destry2)bays[i]).ind;
        }
    }

    /// <summary>What came and went since the snapshot, per kind (cars, people, parked cars, bikes), added to the run's totals.</summary>
    private static string Changes(IReadOnlyList<Component> places, IReadOnlyList<Component> bays, int[] places0, int[] bays0, int[] made, int[] removed)
    {
        Span<int> m = stackalloc int[4], r = stackalloc int[4];
        for (int i = 0; i < places.Count; i++)
        {
            var p = (DestroyObject)places[i];
            int kind = p.vehicle ? 0 : p.human ? 1 : 2;
            m[kind] += places0[i] == 1 && p.ind == 0 ? 1 : 0;
            r[kind] += places0[i] == 0 && p.ind == 1 ? 1 : 0;
        }
        for (int i = 0; i < bays.Count; i++)
        {
            var b = (Destry2)bays[i];
            m[3] += bays0[i] == 1 && b.ind == 0 ? 1 : 0;
            r[3] += bays0[i] == 0 && b.ind == 1 ? 1 : 0;
        }
        for (int k = 0; k < 4; k++)
        {
            made[k] += m[k];
            removed[k] += r[k];
        }
        return $"cars +{m[0]}/-{r[0]}, people +{m[1]}/-{r[1]}, parked +{m[2]}/-{r[2]}, bikes +{m[3]}/-{r[3]}";
    }

    /// <summary>A signature of which places hold a copy now (a change means a copy was made or removed this frame).</summary>
    private static long Copies(IReadOnlyList<Component> places)
    {
        long n = 0;
        for (int i = 0; i < places.Count; i++)
        {
            n += ((DestroyObject)places[i]).ind * (i + 1L);
        }
        return n;
    }

    /// <summary>A signature of which streaming volumes hold the player now (a change starts loading or unloading a district).</summary>
    private static long Streaming(IReadOnlyList<Component> volumes)
    {
        long n = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = (AdditiveLoad)volumes[i];
            n += ((v.loaded ? 1L : 0L) + 2L * v.scenesToUnload.Count) * (i + 1L);
        }
        return n;
    }

    /// <summary>Drives round the blocks between the yard's street and the coast avenue, right turns only, in the right-hand lanes.</summary>
    private sealed class Autopilot
    {
        private static readonly Vector2[] Corners = [new(802.6f, 607.4f), new(922.4f, 607.4f), new(922.4f, 252.6f), new(802.6f, 252.6f)];
        private int next = -1;
        private float stuck;
        private float backing;

        public int Laps { get; private set; }

        public void Steer(HeadlessHost h, ArcadeDrive drive)
        {
            var p = drive.Transform.Position;
            var at = new Vector2(p.X, p.Z);
            // Out of the yard onto its street first.
            var goal = next < 0 ? new Vector2(802.6f, 300f) : Corners[next];
            float left = Vector2.Distance(at, goal);
            if (left < 9f)
            {
                next = (next + 1) % Corners.Length;
                Laps += next == 0 ? 1 : 0;
            }
            // Against something (a car stopped for it, a kerb post): back off, turning the other way.
            stuck = drive.Kmh < 2f ? stuck + h.Runtime.Time.DeltaTime : 0f;
            if (stuck > 1.5f)
            {
                backing = 1.2f;
                stuck = 0f;
            }
            if (backing > 0f)
            {
                backing -= h.Runtime.Time.DeltaTime;
                h.SetAxis("Vertical", -1f).SetAxis("Horizontal", -0.6f);
                return;
            }
            var to = goal - at;
            float err = Mathx.DeltaAngle(drive.Transform.EulerAngles.Y, MathF.Atan2(to.X, to.Y) * 180f / MathF.PI);
            float want = MathF.Abs(err) > 20f ? 6f : left < 35f ? 9f : 16f;
            float speed = drive.Kmh / 3.6f;
            h.SetAxis("Horizontal", Math.Clamp(err / 25f, -1f, 1f));
            h.SetAxis("Vertical", speed < want ? 1f : speed > want + 3f ? -0.5f : 0f);
        }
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
