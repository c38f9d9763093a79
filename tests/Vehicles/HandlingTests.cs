/*
 * Holds the figures HandlingTrack.Measure returns for a kind against a table of targets, then
 * compares the launch times of the kinds with one another. The second test guards the order
 * between kinds, which separate tolerances alone would not promise after the targets are edited.
 */
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Each kind's figures, measured with the keys on a flat field, against its targets: the kinds must feel apart.</summary>
public sealed class HandlingTests
{
    // Top speed km/h, 0–60 km/h s, braking 60–0 m, turning circle m, reverse top km/h.
    public static TheoryData<VehicleKind, HandlingFigures> Targets() => new()
    {
        { VehicleKind.Sedan, new(108f, 3.0f, 11.6f, 10f, 20f) },
        { VehicleKind.Van, new(94f, 4.0f, 11.6f, 12.3f, 20f) },
        { VehicleKind.Truck, new(90f, 4.3f, 15.4f, 16f, 19f) },
        { VehicleKind.Monster, new(97f, 5.1f, 17.4f, 11.4f, 19f) },
        { VehicleKind.Quad, new(76f, 2.2f, 12.6f, 4.2f, 6f) },
        { VehicleKind.Moto, new(137f, 1.8f, 10.7f, 5.8f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void EachKindMeasuresItsTargets(VehicleKind kind, HandlingFigures target)
    {
        var f = HandlingTrack.Measure(kind);
        // The tolerance is a share of the target, equal on both sides: 2% of the sedan's 108 km/h
        // accepts 105.84 to 110.16. The first miss throws, so later figures go unreported.
        void Near(string what, float got, float want, float share) =>
            Assert.True(MathF.Abs(got - want) <= want * share, $"{kind} {what}: {got:0.00} against {want:0.00}");
        Near("top speed", f.TopKmh, target.TopKmh, 0.02f);
        Near("0-60", f.ZeroTo60, target.ZeroTo60, 0.08f);
        Near("braking 60-0", f.Brake60, target.Brake60, 0.1f);
        Near("turning circle", f.TurningCircle, target.TurningCircle, 0.12f);
        Near("reverse", f.ReverseKmh, target.ReverseKmh, 0.1f);
    }

    [Fact]
    public void WeightShowsOffTheLine()
    {
        var launch = new Dictionary<VehicleKind, float>();
        foreach (var kind in VehicleKind.All)
        {
            launch[kind] = HandlingTrack.Measure(kind).ZeroTo60;
        }
        // With the quad at 2.2 s the truck must take at least 3.52 s.
        Assert.True(launch[VehicleKind.Truck] >= 1.6f * launch[VehicleKind.Quad], $"pickup {launch[VehicleKind.Truck]:0.00} s, quad {launch[VehicleKind.Quad]:0.00} s");
        foreach (var (kind, t) in launch)
        {
            // The monster truck is let through because it can't beat its own time; a tie by
            // another kind fails.
            Assert.True(kind == VehicleKind.Monster || t < launch[VehicleKind.Monster], $"{kind} ({t:0.00} s) is no quicker than the monster truck");
        }
    }
}
