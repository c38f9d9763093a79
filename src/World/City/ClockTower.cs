using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Clock;

namespace Mirelo.World;

/// <summary>
/// The clock tower on the harbour square: an analogue dial with hour and minute hands on each side, one
/// movement turning all four, and a digital read-out over the door facing the square. Its clock timer
/// starts it at the local time of day the city is built.
/// </summary>
public static class ClockTower
{
    /// <summary>Height of the dials' centres above the tower's foot.</summary>
    public const float DialHeight = 34.8f;

    /// <summary>The tower's side with the read-out: toward the square's fountain (-x).</summary>
    public static readonly Vector3 ReadoutSide = -Vector3.UnitX;

    private static readonly Rgba Hands = Rgba.Hex(0x1E1E22);
    private static readonly Rgba Led = Rgba.Hex(0xFF5A3C);

    public static SceneObject Build(Scene scene, SceneObject parent, Vector3 foot)
    {
        var tower = WorldKit.Prop(scene, "Clock tower", CityPlaces.ClockTower(), foot, 0f, parent: parent);

        var movement = tower.CreateChild("Movement").AddComponent<AnalogClock>();
        var hours = new List<Transform>();
        var minutes = new List<Transform>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // A dial's +z looks out of the wall, so a positive turn about it goes clockwise to the onlooker.
            var dial = tower.CreateChild("Dial");
            dial.Transform.LocalPosition = n * 4.05f + new Vector3(0, DialHeight, 0);
            dial.Transform.LocalRotation = Mathx.Euler(0f, MathF.Atan2(n.X, n.Z) * Mathx.Rad2Deg, 0f);
            hours.Add(Hand(dial, "Hour hand", HourHand));
            minutes.Add(Hand(dial, "Minute hand", MinuteHand));
        }
        movement.hourHands = hours.ToArray();
        movement.minuteHands = minutes.ToArray();

        Readout(tower);

        var now = DateTime.Now;
        tower.Add(new ClockTimer { initialHoursValue = now.Hour, initialMinutesValue = now.Minute, initialSecondsValue = now.Second });
        return tower;
    }

    /// <summary>HH:MM:SS in glowing digits on a dark plate over the door; displays read from the square.</summary>
    private static void Readout(SceneObject tower)
    {
        var n = ReadoutSide;
        var plate = tower.CreateChild("Read-out");
        // Digits face away from their +z: the plate's +z points into the wall.
        plate.Transform.LocalPosition = n * 5.12f + new Vector3(0, 4.05f, 0);
        plate.Transform.LocalRotation = Mathx.Euler(0f, MathF.Atan2(-n.X, -n.Z) * Mathx.Rad2Deg, 0f);
        var clock = plate.AddComponent<DigitalClock>();
        clock.hours = Display(plate, "Hours", -1.25f);
        clock.minutes = Display(plate, "Minutes", 0f);
        clock.seconds = Display(plate, "Seconds", 1.25f);
        var points = plate.CreateChild("Points");
        points.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        points.Transform.LocalScale = new Vector3(0.62f);
        var pr = points.AddComponent<MeshRenderer>();
        pr.Mesh = PointsMesh.Value;
        Lit(pr);
        clock.points = points;
    }

    private static ValueDisplay Display(SceneObject plate, string name, float x)
    {
        var o = plate.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(x, 0, -0.02f);
        o.Transform.LocalScale = new Vector3(0.62f);
        Lit(o.AddComponent<MeshRenderer>());
        return o.AddComponent<ValueDisplay>();
    }

    private static void Lit(MeshRenderer r)
    {
        r.Material = new Material { Unlit = true, Color = Led };
        r.CastShadows = false;
        r.DrawDistance = 90f;
    }

    private static Transform Hand(SceneObject dial, string name, Lazy<Mesh> mesh)
    {
        var o = dial.CreateChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Value;
        r.CastShadows = false;
        r.DrawDistance = 320f;
        return o.Transform;
    }

    private static readonly Lazy<Mesh> HourHand = new(() => new MeshBuilder()
        .AddBox(new Vector3(0, 0.5f, 0.07f), new Vector3(0.24f, 1.35f, 0.06f), Hands)
        .AddBox(new Vector3(0, 1.2f, 0.07f), new Vector3(0.12f, 0.2f, 0.06f), Hands, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f))
        .ToMesh("hour hand"));

    private static readonly Lazy<Mesh> MinuteHand = new(() => new MeshBuilder()
        .AddBox(new Vector3(0, 0.8f, 0.12f), new Vector3(0.15f, 2.0f, 0.05f), Hands)
        .ToMesh("minute hand"));

    private static readonly Lazy<Mesh> PointsMesh = new(SegmentDigits.Points);
}
