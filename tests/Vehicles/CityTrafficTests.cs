/*
 * Runs the City scene headless and watches its traffic in two tests. The first steps ten minutes
 * of game time and, at every tenth frame, checks the traffic cars against the road layout and
 * against one another, then recounts the live copies to compare them with the manager's own
 * counts. The second boards the truck, steers it along a fixed route and measures the bytes
 * allocated by frames in which nothing came, went or streamed. Signature tells such frames apart,
 * while Overlap and Footprint reduce cars to boxes on the ground for the first test.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>The city's traffic left to itself for ten minutes of game time while the player moves about.</summary>
public sealed class CityTrafficTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TenMinutesOfTrafficKeepToTheRoadsNeverOverlapAndKeepTheCountsTrue()
    {
        var host = game.Host;
        host.Start("City").Step(5);
        // At 1/20 s a frame, the 12000 frames below make 600 s, the ten minutes in the test's
        // name.
        host.FrameTime = 1f / 20f;
        var manager = TrafficManager.Active(game.Runtime)!;
        var motor = game.Player.GetComponent<ThirdPersonCharacter>()!;
        var places = game.Runtime.All<DestroyObject>();
        // On the pavements, clear of the junctions: a player standing in the road holds the traffic up.
        Vector2[] visits = [new(968f, 500f), new(608f, 520f), new(378f, 280f), new(808f, 700f), new(498f, 820f)];
        // The first number counts samples, not distinct cars: one car moving through 30 checks
        // adds 30.
        int moving = 0, checks = 0;
        float longest = 0f;
        var travelled = new Dictionary<AIVehicle, float>();
        for (int frame = 0; frame < 12000; frame++)
        {
            // A new place every 2400 frames, or 120 s. The index runs from 0 to 4 over the 12000
            // frames, so a longer run needs more entries in visits.
            if (frame % 2400 == 0)
            {
                var v = visits[frame / 2400];
                motor.Teleport(new Vector3(v.X, Mirelo.World.CityLayout.StreetLevel + Mirelo.World.CityLayout.KerbHeight, v.Y));
            }
            host.Step();
            if (frame % 10 != 0)
            {
                continue;
            }
            // Frame 0 is checked too, so a full run makes 1200 checks.
            checks++;
            var cars = new List<AIVehicle>();
            foreach (var c in manager.vehicles)
            {
                // A copy waiting for room on its lane is neither drawn nor solid.
                if (c.vehicleStatus == AIVehicle.Traffic && SceneObject.Alive(c.SceneObject) && !c.Waiting)
                {
                    cars.Add(c);
                    var p = c.Transform.Position;
                    Assert.True(Mirelo.World.CityLayout.OnRoad(p.X, p.Z), $"{c.Name} off the road at {p}");
                    // Distance is estimated from the speed at the sample: ten frames of 0.05 s are
                    // 0.5 s, so 8 m/s adds 4 m. The 10 must stay equal to the sampling interval
                    // above.
                    float d = travelled.GetValueOrDefault(c) + c.Speed * host.FrameTime * 10f;
                    travelled[c] = d;
                    longest = MathF.Max(longest, d);
                    moving += c.Speed > 1f ? 1 : 0;
                }
            }
            for (int i = 0; i < cars.Count; i++)
            {
                // Starting at i + 1 tests a pair once and never a car against itself.
                for (int j = i + 1; j < cars.Count; j++)
                {
                    Assert.False(Overlap(cars[i], cars[j]), $"frame {frame}: {cars[i].Name} at {cars[i].Transform.Position} ({cars[i].OnNetwork}, {cars[i].Speed}, {cars[i].Transform.EulerAngles.Y}) overlaps {cars[j].Name} at {cars[j].Transform.Position} ({cars[j].OnNetwork}, {cars[j].Speed}, {cars[j].Transform.EulerAngles.Y})");
                }
            }
            // Recounted from the places themselves, so a removal or return that missed its count
            // shows up as a difference from the manager's totals.
            int liveVehicles = 0, livePeople = 0;
            foreach (var c in places)
            {
                var d = (DestroyObject)c;
                if (d.ind == 0 && SceneObject.Alive(d.ob))
                {
                    liveVehicles += d.vehicle ? 1 : 0;
                    livePeople += d.human ? 1 : 0;
                }
            }
            Assert.Equal(liveVehicles, manager.liveVehicles);
            Assert.Equal(livePeople, manager.livePeople);
            // The list of people must agree as well as the number, or an entry was left behind or
            // left out.
            Assert.Equal(livePeople, manager.people.Count);
        }
        Assert.Empty(host.Errors());
        // The traffic moved: most cars most of the time, and some went far.
        Assert.True(moving > checks * 10, $"only {moving} moving cars over {checks} checks");
        // Adding up over one vehicle object, this catches traffic that only creeps back and forth
        // past the speed test above.
        Assert.True(longest > 500f, $"the farthest car drove {longest} m");
    }

    [Fact]
    public void DrivingThroughTheTrafficAllocatesNothingInSteadyFrames()
    {
        var host = game.Host;
        host.Settings.SetInt("ind1", 1);
        host.Start("City").Step(30);
        host.FrameTime = 1f / 30f;
        var manager = TrafficManager.Active(game.Runtime)!;
        var truck = manager.vehicles.Find(v => v.Name == "Truck")!;
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(truck.GetComponent<CarComponents>()!.handleTrigger!.Position);
        // The key stays down for three frames, 0.1 s at this frame time, before it is let go.
        host.Step(10).Hold(Key.F).Step(3).Release(Key.F);
        // Waits up to 300 frames, 10 s, for the boarding to finish; the assertion after the loop
        // reports a boarding that never did.
        for (int i = 0; i < 300 && truck.vehicleStatus != AIVehicle.PlayerDriven; i++)
        {
            host.Step();
        }
        Assert.Equal(AIVehicle.PlayerDriven, truck.vehicleStatus);

        // Out of the motor yard and up the middle of its street to the coast avenue, among the traffic and the
        // people: the line between the lanes passes the cars queued at a light, which the driver here never steers round.
        Vector2[] route = [new(800f, 300f), new(800f, 607.4f), new(922.4f, 607.4f)];
        int leg = 0;
        var places = game.Runtime.All<DestroyObject>();
        var volumes = game.Runtime.All<AdditiveLoad>();
        var start = truck.Transform.Position;
        var drive = truck.GetComponent<ArcadeDrive>()!;
        long bytes = 0;
        int steady = 0, allocating = 0;
        // The goal marker's distance texts are made once per process, the first time each is shown.
        for (int m = 0; m < 1000; m++)
        {
            ScreenMarkers.DistanceText(m);
        }
        // 900 frames are 30 s of driving, of which the first 60 are left out of the measurement as
        // warm-up.
        for (int frame = 0; frame < 900; frame++)
        {
            var p = truck.Transform.Position;
            var to = route[leg] - new Vector2(p.X, p.Z);
            // The next point is taken up 9 m early, which leaves room for the turn. The last point
            // stays the target, so the index can't run past the route.
            if (to.Length() < 9f && leg < route.Length - 1)
            {
                leg++;
            }
            // The arguments are X then Z, so the angle is 0 along +Z and 90 along +X, like the
            // truck's yaw. An error of 5 degrees steers 0.2, and 25 or more gives full lock.
            float err = Mathx.DeltaAngle(truck.Transform.EulerAngles.Y, MathF.Atan2(to.X, to.Y) * 180f / MathF.PI);
            host.SetAxis("Horizontal", Math.Clamp(err / 25f, -1f, 1f));
            host.SetAxis("Vertical", drive.Kmh < 30f ? 1f : 0f);

            // A copy coming or going or joining its lane, or a district streaming, makes objects: not steady.
            long before = Signature(places, volumes);
            int colliders = game.Runtime.Physics.ColliderCount;
            // Only this thread's allocations are counted, and only the step lies between the two
            // readings, so the test's own work doesn't enter the sum.
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            a = GC.GetAllocatedBytesForCurrentThread() - a;
            // Both the signature and the collider count must be unchanged across the step. A frame
            // that fails this is left out, not reported as a failure.
            if (frame >= 60 && before == Signature(places, volumes) && colliders == game.Runtime.Physics.ColliderCount)
            {
                steady++;
                bytes += a;
                allocating += a > 0 ? 1 : 0;
            }
        }
        // Without this a truck stuck at the start would pass, having allocated nothing in a scene
        // that hardly changed.
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 150f, $"the truck only got from {start} to {truck.Transform.Position}");
        // At most 840 frames can count, so this keeps the zero below from resting on a handful of
        // them.
        Assert.True(steady > 600, $"only {steady} steady frames");
        Assert.True(bytes == 0, $"{bytes} bytes in {allocating} of {steady} steady frames");
    }

    /// <summary>
    /// Folds the state of the places and streaming volumes into one number without allocating a
    /// list. Weighting by index makes a swap visible: if place 0 goes from 1 to 0 while place 1
    /// goes from 0 to 1, the sum moves from 1 to 2. Both lists must keep their order between the
    /// two calls compared.
    /// </summary>
    private static long Signature(List<Component> places, List<Component> volumes)
    {
        long n = 0;
        for (int i = 0; i < places.Count; i++)
        {
            n += ((DestroyObject)places[i]).ind * (i + 1L);
        }
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = (AdditiveLoad)volumes[i];
            // The loaded flag fills the odd unit and the pending unloads count in twos, so they
            // can't be mistaken for each other: loaded with one pending gives 3, unloaded with one
            // pending gives 2.
            n += ((v.loaded ? 1L : 0L) + 2L * v.scenesToUnload.Count) * (i + 1L) * 7919L;
        }
        return n;
    }

    /// <summary>The two cars' footprints (boxes on the ground) intersect, by the separating axis test.</summary>
    private static bool Overlap(AIVehicle a, AIVehicle b)
    {
        var (ca, fa, ra) = Footprint(a);
        var (cb, fb, rb) = Footprint(b);
        // For two rectangles the directions of their sides are the only axes that need trying; one
        // axis with a gap proves them apart.
        Vector2[] axes = [fa, ra, fb, rb];
        foreach (var axis in axes)
        {
            // Half the box's shadow on the axis. With half length 2 and half width 1, it is 2
            // along the car's own forward and 1 along its right.
            float spanA = MathF.Abs(Vector2.Dot(fa * a.halfLength, axis)) + MathF.Abs(Vector2.Dot(ra * a.halfWidth, axis));
            float spanB = MathF.Abs(Vector2.Dot(fb * b.halfLength, axis)) + MathF.Abs(Vector2.Dot(rb * b.halfWidth, axis));
            // The comparison is strict, so boxes that just touch count as overlapping.
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) > spanA + spanB)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Drops the height and flattens the forward direction to unit length, so a car on a slope
    /// keeps its full length. Forward must have a horizontal part to normalize. The right vector is
    /// a quarter turn from it: (0, 1) gives (1, 0).
    /// </summary>
    private static (Vector2 Center, Vector2 Forward, Vector2 Right) Footprint(AIVehicle v)
    {
        var p = v.Transform.Position;
        var f = v.Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(f.X, f.Z));
        return (new Vector2(p.X, p.Z), forward, new Vector2(forward.Y, -forward.X));
    }
}
