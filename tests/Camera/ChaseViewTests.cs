using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;
using Xunit.Abstractions;

namespace Mirelo.Tests.Camera;

/// <summary>
/// A scripted drive through every district of the city's streets, its traffic running, measured from the chase view's lens:
/// the vehicle in sight, no faded thing over a quarter of the screen, the lens in nothing.
/// </summary>
public sealed class ChaseViewTests(ITestOutputHelper output) : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheVehicleStaysInSightOnADriveThroughEveryDistrict()
    {
        // Up and down one east-west road in each row of districts, joined by the north-south roads at the ends.
        float[] rows = [CityLayout.RoadsZ[0], CityLayout.RoadsZ[2], CityLayout.RoadsZ[4], CityLayout.RoadsZ[6]];
        float west = CityLayout.RoadsX[0], east = CityLayout.RoadsX[^2];
        var route = new List<Vector2>();
        for (int i = 0; i < rows.Length; i++)
        {
            bool eastward = i % 2 == 0;
            for (int k = 0; k <= 8; k++)
            {
                float x = eastward ? west + (east - west) * k / 8f : east - (east - west) * k / 8f;
                route.Add(new Vector2(x, rows[i]));
            }
        }
        Environment.SetEnvironmentVariable(DevSeat.Variable, "Sedan");
        try
        {
            game.StartAt("City", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{route[0].X - 20f},{route[0].Y},90"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevSeat.Variable, null);
        }
        var host = game.Host;
        host.FrameTime = 1f / 30f;
        var manager = TrafficManager.Active(game.Runtime)!;
        var camera = manager.vehicleCamera!;
        for (int i = 0; i < 300 && !camera.Enabled; i++)
        {
            host.Step();
        }
        Assert.True(camera.Enabled, "seated and chased");
        var car = camera.target!;
        var lens = camera.GetComponent<Mirelo.Engine.Camera>()!;
        var sight = new SightProbe(game.Runtime, lens);

        int next = 1, stuck = 0;
        float sinceCloser = 0f, best = float.MaxValue, clock = 0f, sincePut = 10f;
        while (next < route.Count && clock < 900f)
        {
            var p = car.Position;
            var goal = route[next];
            float left = Vector2.Distance(new Vector2(p.X, p.Z), goal);
            if (left < 8f)
            {
                next++;
                best = float.MaxValue;
                continue;
            }
            if (left < best - 0.5f)
            {
                best = left;
                sinceCloser = 0f;
            }
            if (sinceCloser > 5f)
            {
                // Wedged against traffic: put back on the road at the next spot, facing on.
                stuck++;
                var along = Vector2.Normalize(route[Math.Min(next + 1, route.Count - 1)] - goal);
                car.Position = new Vector3(goal.X, p.Y + 0.5f, goal.Y);
                car.Rotation = Mathx.Euler(0f, MathF.Atan2(along.X, along.Y) * (180f / MathF.PI), 0f);
                next++;
                best = float.MaxValue;
                sinceCloser = 0f;
                sincePut = 0f;
                continue;
            }
            var f = car.Forward;
            float off = Mathx.DeltaAngle(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI), MathF.Atan2(goal.X - p.X, goal.Y - p.Z) * (180f / MathF.PI));
            float speed = manager.vehicleCamera!.target == car ? Speed(car) : 0f;
            host.SetAxis("Horizontal", Math.Clamp(off / 20f, -1f, 1f));
            host.SetAxis("Vertical", MathF.Abs(off) > 35f ? (speed > 6f ? -0.5f : 0.4f) : speed < 14f ? 1f : 0f);
            host.Step();
            // A car put back by hand is not a view a player gets: the chase catches up over a moment.
            if ((sincePut += host.FrameTime) > 1f)
            {
                sight.Sample(car, vehicle: true);
            }
            clock += host.FrameTime;
            sinceCloser += host.FrameTime;
        }
        output.WriteLine(FormattableString.Invariant($"drove {next} of {route.Count} spots in {clock:0} s of game time, put back on the road {stuck} times"));
        output.WriteLine("  " + sight.Report("the vehicle from the chase view"));
        Assert.True(next >= route.Count, "reached the end of the route");
        Assert.True(sight.SeenShare >= 0.98f, sight.Report("the vehicle"));
        Assert.True(sight.BigFades == 0, sight.Report("the vehicle"));
        Assert.True(sight.LensInside == 0, sight.Report("the vehicle"));
    }

    /// <summary>
    /// A lamp post where the chase lens would stand, and a car driven across the line behind the vehicle: the
    /// lens stays out of both, the car fades while it is between, and the view lets back out once it has gone.
    /// </summary>
    [Fact]
    public void TheLensNeverStandsInAPassingCarOrAStreetProp()
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        Transform chased = null!, crossing = null!;
        VehicleCamera camera = null!;
        float behind = VehicleKind.Sedan.ChaseDistance * MathF.Cos(9f * Mathx.Deg2Rad);
        host.Register("street", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
            chased = VehicleKit.Build(scene, VehicleKind.Sedan, 0, Vector3.Zero, 0f, null, AIVehicle.Parked).Transform;
            crossing = VehicleKit.Build(scene, VehicleKind.Van, 1, new Vector3(-30f, 0f, -3.4f), 90f, null, AIVehicle.Parked).Transform;
            StreetProps.Dress(scene, scene.CreateObject("District"), [(StreetPropKind.Lamp, new Vector3(0.1f, 0f, -behind), 0f)]);
            var lens = scene.CreateObject("Camera");
            lens.AddComponent<Mirelo.Engine.Camera>();
            camera = lens.Add(new VehicleCamera { target = chased, lineOfSightMask = LayerMask.Of(Layers.Solid), passMask = LayerMask.Of(VehicleKit.VehicleLayer, Layers.Props) });
            camera.Use(chased.SceneObject.GetComponent<CameraViewSettings>()!);
        });
        host.Start("street").Step(30);
        var hits = new List<Collider>();
        var renderers = new List<MeshRenderer>();
        int inside = 0;
        bool fadedWhileBetween = false;
        for (int i = 0; i < 240; i++)
        {
            crossing.Position += new Vector3(0.25f, 0f, 0f);
            host.Step();
            var lens = camera.Transform.Position;
            hits.Clear();
            host.Runtime.Physics.OverlapSphere(lens, 0.05f, hits, LayerMask.Everything);
            inside += hits.Exists(c => !c.IsTrigger) ? 1 : 0;
            if (MathF.Abs(crossing.Position.X) < 0.5f)
            {
                crossing.SceneObject.GetComponentsInChildren(renderers);
                fadedWhileBetween |= renderers.Exists(r => r.Fade > 0.5f);
            }
        }
        Assert.Equal(0, inside);
        Assert.True(fadedWhileBetween, "the car between was not faded");
        // Gone past: the lens is back most of its distance out, this side of the lamp.
        float reach = Vector3.Distance(camera.Transform.Position, chased.Position);
        Assert.True(reach > 0.6f * VehicleKind.Sedan.ChaseDistance, $"the lens stands {reach:0.0} m off");
    }

    private Vector3 last;

    private float Speed(Transform car)
    {
        float s = Vector3.Distance(car.Position, last) / game.Host.FrameTime;
        last = car.Position;
        return s;
    }
}
