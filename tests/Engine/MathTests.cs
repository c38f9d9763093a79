/*
 * Pins the rotation conventions the engine relies on: angles in degrees, +z forward, +x right and
 * +y up, with roll applied first, then pitch, then yaw. It also checks how a child transform
 * follows its parent and how smoothing settles on a goal. Vectors are compared by distance within
 * a tolerance, since the sines and cosines behind them are not exact in float.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Engine;

[SideBySide]
public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last case pitch 45 first tips +z to (0, -0.707, 0.707), then yaw 90 swings the z part
    /// onto +x, giving (0.707, -0.707, 0).
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)] // positive pitch looks down
    [InlineData(0, 90, 0, 1, 0, 0)] // positive yaw turns forward to the right
    [InlineData(0, 0, 90, 0, 0, 1)] // roll keeps forward
    [InlineData(45, 90, 0, 0.7071068f, -0.7071068f, 0)]
    public void EulerTurnsForwardAsTheWorldExpects(float pitch, float yaw, float roll, float x, float y, float z)
    {
        Near(new Vector3(x, y, z), Mathx.Rotate(Mathx.Euler(pitch, yaw, roll), Vector3.UnitZ));
    }

    /// <summary>
    /// The reverse order would take +x to -z by yaw, to +y by pitch and to -x by roll, so the
    /// expected +x tells the two apart.
    /// </summary>
    [Fact]
    public void RollTurnsFirstThenPitchThenYaw()
    {
        // Roll 90 takes right (+x) to up; pitch 90 then takes up to forward; yaw 90 takes forward to right.
        Near(Vector3.UnitX, Mathx.Rotate(Mathx.Euler(90, 90, 90), Vector3.UnitX));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(-40, 190, 359)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesReadBackIn0To360(float pitch, float yaw, float roll)
    {
        var e = Mathx.ToEuler(Mathx.Euler(pitch, yaw, roll));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Compares the rotations rather than the three angles, since different angles can describe
        // the same turn.
        Assert.True(Mathx.Angle(Mathx.Euler(pitch, yaw, roll), Mathx.Euler(e)) < 0.01f);
        // Pitch is also compared directly: -40 must come back as 320.
        Assert.Equal(Mathx.Wrap360(pitch), e.X, 2);
    }

    [Fact]
    public void ChildTransformsFollowTheirParent()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, _ => { });
        h.Start("s");
        var p = h.Runtime.CreateObject("p");
        var c = p.CreateChild("c", new Vector3(0, 0, 2));
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // The child's offset (0, 0, 2) is local: the parent's yaw of 90 turns it to (2, 0, 0), and
        // adding (10, 0, 0) gives 12.
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);
        Near(new Vector3(0, 0, 1), c.Transform.InverseTransformDirection(Vector3.UnitX));
        // Setting a world position rewrites the local one: minus the parent's position it is (0,
        // 5, 0), which a yaw leaves unchanged.
        c.Transform.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 5, 0), c.Transform.LocalPosition);
        Near(Vector3.UnitZ, Mathx.Rotate(Mathx.LookRotation(new Vector3(0, 0, 5)), Vector3.UnitZ));
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), Mathx.Rotate(Mathx.LookRotation(new Vector3(1, 1, 0)), Vector3.UnitZ));
    }

    [Fact]
    public void SmoothingReachesItsGoalWithoutOvershoot()
    {
        // v carries the velocity from one call to the next and has to start at zero.
        float v = 0f, x = 0f;
        float max = 0f;
        // 120 steps of 1/60 s make 2 s, over thirteen times the 0.15 s smoothing time. The highest
        // value is kept because the final one would not reveal an overshoot on the way.
        for (int i = 0; i < 120; i++)
        {
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.15f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.True(max <= 10f);
        Assert.Equal(10f, x, 3);
    }
}
