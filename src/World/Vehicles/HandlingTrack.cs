using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>What a kind of vehicle measures on a flat field: km/h, seconds and metres.</summary>
public readonly record struct HandlingFigures(float TopKmh, float ZeroTo60, float Brake60, float TurningCircle, float ReverseKmh);

/// <summary>
/// Drives one vehicle of a kind on an empty flat field, as a player would with the keys, and measures it:
/// top speed, 0–60 km/h, the stopping distance from 60, the turning circle at a crawl on full lock and the
/// reverse top speed. The handling tests hold these to each kind's targets; the driving bench prints them.
/// </summary>
public static class HandlingTrack
{
    private const float Sixty = 60f / 3.6f;

    public static HandlingFigures Measure(VehicleKind kind)
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        ArcadeDrive drive = null!;
        host.Register("field", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 2f, 4000f);
            drive = VehicleKit.Build(scene, kind, 0, Vector3.Zero, 0f, null, AIVehicle.PlayerDriven).GetComponent<ArcadeDrive>()!;
        });
        host.Start("field").Step();
        float dt = host.FrameTime;

        // From rest, flat out: the time to 60, then the top speed.
        float zeroTo60 = float.NaN;
        host.SetAxis("Vertical", 1f);
        for (float t = 0f; t < 40f; t += dt)
        {
            host.Step();
            if (float.IsNaN(zeroTo60) && drive.Speed >= Sixty)
            {
                zeroTo60 = t + dt;
            }
        }
        float top = drive.Speed;

        // Off the throttle to 60, then the brake to a stop (scaled to exactly 60 from the speed it began at).
        host.SetAxis("Vertical", 0f);
        while (drive.Speed > Sixty)
        {
            host.SetAxis("Vertical", drive.Speed > Sixty + 1f ? -1f : 0f).Step();
        }
        float from = drive.Speed;
        var start = drive.Transform.Position;
        host.SetAxis("Vertical", -1f);
        while (drive.Speed > 0.05f)
        {
            host.Step();
        }
        float brake = Vector3.Distance(start, drive.Transform.Position) * (Sixty / MathF.Max(from, 1f)) * (Sixty / MathF.Max(from, 1f));

        // Held back: it reverses up to its top speed backwards.
        host.StepSeconds(8f);
        float reverse = -drive.Speed;

        // Stopped, then a crawl on full right lock: the circle's width.
        host.SetAxis("Vertical", 1f);
        while (drive.Speed < 0f)
        {
            host.Step();
        }
        host.SetAxis("Horizontal", 1f);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (float t = 0f; t < 30f; t += dt)
        {
            host.SetAxis("Vertical", drive.Speed < 2.5f ? 0.6f : 0f).Step();
            if (t > 6f)
            {
                var p = drive.Transform.Position;
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }
        var size = max - min;
        return new HandlingFigures(top * 3.6f, zeroTo60, brake, (size.X + size.Y) / 2f, reverse * 3.6f);
    }
}
