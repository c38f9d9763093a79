/*
 * Checks scenery that moves: a spinner, trees that turn their drawn instances, and the gate and
 * bell of the island world. The first two tests register a small scene on a headless host, and the
 * objects they capture are set when that scene is built, so they are read after Start. The last
 * one runs the full world and teleports the player to set things off.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Props;

public sealed class AmbientPlacementTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(144)]
    public void ASpinnerTurnsAboutTheAxisItWasGiven(int fps)
    {
        using var host = new HeadlessHost(inMemorySettings: true) { FrameTime = 1f / fps };
        var axis = Vector3.Normalize(new Vector3(0.3f, 0.2f, 1f));
        SceneObject body = null!;
        host.Register("s", 0, s => body = AmbientPlacement.Spinner(s.CreateObject("mill"), "sails", Vector3.Zero, axis));
        host.Start("s");
        // Right lies across the spin axis, so it sweeps the full turn, while Forward should hold
        // still along the axis.
        var start = body.Transform.Right;
        for (int i = 0; i < 4; i++)
        {
            // FrameTime is 1 / fps, so fps frames make one second at either rate.
            host.Step(fps);
            // A long frame's Euler step leans the turn's axis by about a degree; no more.
            Assert.True(Mathx.Angle(body.Transform.Forward, axis) < 2f, $"axis off by {Mathx.Angle(body.Transform.Forward, axis)} degrees");
        }
        // Round and round: four seconds at the rotator's 56 degrees a second.
        Assert.InRange(Mathx.Angle(start, body.Transform.Right), 360f - 4 * 56.1f - 3f, 360f - 4 * 56.1f + 3f);
    }

    [Fact]
    public void TreeGroupsTurnTheirDrawnCopiesAndLeaveTheRestAndTheBatchesAlone()
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        InstancedRenderer pines = null!, rocks = null!;
        SceneObject group = null!;
        var same = Matrix4x4.CreateScale(1.3f) * Matrix4x4.CreateTranslation(0f, 0f, 0f);
        host.Register("s", 0, s =>
        {
            var places = new List<Matrix4x4> { same, same * Matrix4x4.CreateTranslation(4f, 0f, 0f), same * Matrix4x4.CreateTranslation(90f, 0f, 0f) };
            pines = WorldKit.Instances(s, "Pine 0", Mirelo.World.Props.Pine(0), null, places, 200f, 30f, 20f);
            rocks = WorldKit.Instances(s, "Rock 0", Mirelo.World.Props.Rock(0), null, places, 200f, 30f, 20f);
            // The name filter leaves out the rocks and the position filter the pine at x = 90, so
            // two of the six instances get a tree.
            group = AmbientPlacement.TreeGroup<rRotate_V1_Trees>(s, "Village trees", n => n.StartsWith("Pine", StringComparison.Ordinal), p => p.X < 50f);
        });
        host.Start("s").Step(2);

        Assert.Equal(2, group.Transform.ChildCount);
        // Still the two batches made above: the group adds no renderer and writes into the pines'
        // instances.
        Assert.Equal(2, host.Runtime.All<InstancedRenderer>().Count);
        var a = pines.Instances[0];
        var b = pines.Instances[1];
        Assert.Equal(Vector3.Zero, a.Translation);
        Assert.Equal(new Vector3(4f, 0f, 0f), b.Translation);
        Assert.NotEqual(same, a);
        Assert.NotEqual(a.M11, b.M11);
        // Still upright and the same size: only the heading changed.
        Assert.Equal(1.3f, a.M22, 4);
        // The first row is the scaled x axis; a turn about y changes its direction but not its
        // length.
        Assert.Equal(1.3f, new Vector3(a.M11, a.M12, a.M13).Length(), 4);
        Assert.Equal(same * Matrix4x4.CreateTranslation(90f, 0f, 0f), pines.Instances[2]);
        Assert.Equal(same, rocks.Instances[0]);

        // Enabled again, a tree turns its drawn copy once more.
        var tree = group.Transform.GetChild(0).SceneObject.GetComponent<rRotate_V1_Trees>()!;
        tree.Enabled = true;
        host.Step(2);
        Assert.NotEqual(a, pines.Instances[0]);
        // The second tree kept its heading through two more frames, so its turn was done once and
        // doesn't go on.
        Assert.Equal(b, pines.Instances[1]);
    }

    [Fact]
    public void TheIslandsGateStaysStillUntilSomeoneWalksThroughAndTheDockBellRingsOnEveryPass()
    {
        using var w = new WorldFixture();
        w.Host.Start("ToIsland1");
        w.Host.Step(3);
        var gate = w.Runtime.Find("Paddock gate")!;
        var leaf = gate.Transform.FindDeep(AmbientPlacement.GateLeaf)!;
        var bell = w.Runtime.Find("Bell reach")!.GetComponent<AudioSource>()!;
        var rest = leaf.LocalRotation;
        Assert.False(gate.GetComponent<AnimationController>()!.Enabled);
        w.Host.StepSeconds(2f);
        Assert.Equal(rest, leaf.LocalRotation);
        Assert.False(bell.IsPlaying);

        var motor = w.Player.GetComponent<ThirdPersonCharacter>()!;
        var p = RidingPlacement.Paddock;
        // p.Z1 is the paddock edge the gate stands on, so the player lands in the gateway.
        motor.Teleport(new Vector3(RidingPlacement.GateX, IslandTerrainHeight(w, RidingPlacement.GateX, p.Z1), p.Z1));
        w.Host.StepSeconds(1.5f);
        Assert.True(gate.GetComponent<AnimationController>()!.Enabled);
        Assert.True(Mathx.Angle(rest, leaf.LocalRotation) > 3f, "the leaf swings");
        // Solid where it is drawn, swung or not: a ray across its middle stops on it.
        var mid = leaf.TransformPoint(new Vector3(1.6f, 0.65f, 0f));
        var across = leaf.TransformDirection(Vector3.UnitZ);
        // Both points are taken from the leaf after it swung. The ray starts 1 before its middle
        // and runs 2, so a collider left in the closed pose could be missed.
        Assert.True(w.Runtime.Physics.Raycast(mid - across, across, out var hit, 2f, LayerMask.Of(Layers.Solid), hitTriggers: false));
        Assert.Equal("Gate leaf collider", hit.Collider.SceneObject.Name);

        var reach = w.Runtime.Find("Bell reach")!.Transform.Position;
        // The reach's own height is swapped for the ground's, so the player stands on the surface
        // there.
        motor.Teleport(reach with { Y = IslandTerrainHeight(w, reach.X, reach.Z) });
        w.Host.Step(4);
        Assert.True(bell.IsPlaying);
    }

    /// <summary>
    /// The extra 0.05 sets the player down just above the surface instead of in it.
    /// </summary>
    private static float IslandTerrainHeight(WorldFixture w, float x, float z) => w.SurfaceBelow(new Vector3(x, 30f, z), 60f) + 0.05f;
}
