/*
 * Checks the finished ship, its gangway, the dock rescue and the sea by stepping the real scenes
 * in a headless host. Three tests begin with StartWithTheShip, which sets the built flag before
 * the scene starts; the arrival test builds the ship with the button instead, because the sailing
 * in plays only then. The tests place or steer the player, step frames, then read the scene,
 * positions and buttons that result.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Travel;

/// <summary>The finished ship's one way to the city, and the sea that keeps under the camera, on the real scenes.</summary>
public sealed class ShipAndSeaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no world or setting carries
    /// over between them.
    /// </summary>
    private readonly WorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheFinishedShipHasOneWayToTheCityOverItsDeckOnly()
    {
        var ship = StartWithTheShip();
        var one = Assert.Single(world.Runtime.All<IslandorCity>().Where(c => c.IsActiveAndEnabled).ToList());
        Assert.Same(ship, one.SceneObject);
        var volume = ship.GetComponent<BoxCollider>()!;
        // Works in the ship's own frame, comparing the distance from the box's centre with half
        // its size on each axis; a point exactly on a face counts as outside.
        bool Inside(Vector3 local) => MathF.Abs(local.X - volume.Center.X) < volume.Size.X / 2f
            && MathF.Abs(local.Y - volume.Center.Y) < volume.Size.Y / 2f
            && MathF.Abs(local.Z - volume.Center.Z) < volume.Size.Z / 2f;
        // The deck's middle, where the prompt puts the player, is in it; under the hull and along the gangway is not.
        Assert.True(Inside(new Vector3(0f, 2.3f, 1f)));
        // The last two points share the deck point's height of 2.3, so it is the volume's extent
        // across or along the ship that must leave them out, not its height.
        foreach (var outside in new[] { new Vector3(0f, 0.5f, 0f), new Vector3(0f, -3f, 2f), new Vector3(2.35f, 2.3f, -2.5f), new Vector3(6f, 2.3f, -2.5f) })
        {
            Assert.False(Inside(outside), $"{outside} is in the travel volume");
        }
    }

    [Fact]
    public void TheGangwayHoldsTheWalkerAndOnlyThePromptTakesHimAboard()
    {
        var ship = StartWithTheShip();
        var motor = world.Player.GetComponent<ThirdPersonCharacter>()!;
        // With the user control off, the Move calls below do the steering without its input mixed
        // in.
        world.Player.GetComponent<ThirdPersonUserControl>()!.Enabled = false;
        // The foot is 4.6 units out from the gangway's place along the ship's x axis, turned into
        // world space; its height is then replaced, so he starts just above the dock.
        var foot = ship.Transform.TransformPoint(TravelPlacement.GangwayAt + new Vector3(4.6f, 0f, 0f)) with { Y = IslandLayout.DeckHeight + 0.05f };
        motor.Teleport(foot);
        var toShip = Vector3.Normalize((ship.Transform.Position - foot) with { Y = 0f });
        // A quarter turn of toShip in the ground plane: (1, 0, 0) gives (0, 0, 1), so this and its
        // negative point at the two side rails.
        var along = new Vector3(-toShip.Z, 0f, toShip.X);
        // Gives the motor its direction anew before every frame; 4 seconds come to about 240
        // frames.
        void Walk(Vector3 dir, float seconds)
        {
            for (float t = 0f; t < seconds; t += 1f / 60f)
            {
                motor.Move(dir, true, false);
                world.Host.Step();

            }
        }
        // Up the gangway to the ship's closed rail, then against each of the gangway's rails, running and
        // jumping: no fall, no crossing.
        Walk(toShip, 4f);
        Assert.True(world.Host.IsButtonShown(nameof(ShipAboard.GoAboard)));
        foreach (var side in new[] { along, -along })
        {
            foreach (bool jump in new[] { false, true })
            {
                // The 0.3 share towards the ship tilts the push about 17 degrees off sideways. He
                // isn't put back between rounds, so each starts where the last one ended.
                motor.Move(side + toShip * 0.3f, true, jump);
                Walk(side + toShip * 0.3f, 1.5f);
                Assert.Equal("ToIsland1", world.Host.ActiveScene);
                // A fall off the gangway would take the height out of this band even if the scene
                // stayed the same.
                Assert.InRange(world.Player.Transform.Position.Y, 1.3f, 1.7f);
            }
        }
        Assert.True(world.Host.IsButtonShown(nameof(ShipAboard.GoAboard)));
        world.Host.Press(nameof(ShipAboard.GoAboard)).Step(3);
        Assert.Equal("ToCity1", world.Host.ActiveScene);
    }

    [Fact]
    public void AFallIntoTheBerthEndsBackOnTheDockWithTheLensAboveTheWater()
    {
        StartWithTheShip();
        var motor = world.Player.GetComponent<ThirdPersonCharacter>()!;
        // In the water between the dock and the ship, off the gangway.
        var fell = new Vector3(IslandLayout.DockX + 5f, 0.2f, IslandLayout.ShipBuildSpot.Z - 3f);
        motor.Teleport(fell);
        var water = world.Runtime.All<WaterSurface>().Single().SceneObject.Transform;
        var lens = ((watercam)world.Runtime.All<watercam>().Single()).trans!;
        var rescue = world.Player.GetComponent<DockRescue>()!;
        // Starts at the largest float so that the first measured height replaces it.
        float lowest = float.MaxValue;
        // Ends at the first rescue or after 180 frames, so a rescue that never comes fails the
        // count below instead of hanging. The lens is measured after each frame, the rescuing one
        // included, to catch its lowest point on the way.
        for (int i = 0; i < 180 && rescue.Rescues == 0; i++)
        {
            world.Host.Step();
            lowest = MathF.Min(lowest, lens.Position.Y - water.Position.Y);
        }
        Assert.Equal(1, rescue.Rescues);
        Assert.True(lowest > 0.3f, $"the lens went to {lowest} m over the water");
        var p = world.Player.Transform.Position;
        Assert.InRange(p.Y, IslandLayout.DeckHeight - 0.05f, IslandLayout.DeckHeight + 0.2f);
        // He went in 5 units from DockX, so being within 1.5 of it shows that he was moved back.
        Assert.InRange(p.X, IslandLayout.DockX - 1.5f, IslandLayout.DockX + 1.5f);
        Assert.True(rescue.word!.ActiveInHierarchy);
        Assert.Contains("back onto the dock", rescue.word.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void TheBuiltShipSailsInToTheDockAndOnlyThen()
    {
        // The built flag stays unset here; the wood and stone let the build button do the work.
        world.Host.Settings.SetInt("Wood", 11);
        world.Host.Settings.SetInt("Stone", 9);
        world.Host.Start("ToIsland1");
        world.Host.Step(3);
        var arrival = world.Runtime.All<ShipArrival>().Cast<ShipArrival>().Single();
        var ship = arrival.ship!;
        world.Player.Transform.Position = IslandLayout.Dock + new Vector3(0, 0.1f, 0);
        world.Host.Step(5);
        world.Host.Press("Buy", typeof(BuildShip)).Step(2);
        Assert.True(ship.ActiveInHierarchy);
        Assert.True(arrival.Arriving);
        // During the arrival the real ship is active but not drawn, and a separate object,
        // "Arriving ship", makes the trip in its place.
        Assert.False(ship.GetComponent<MeshRenderer>()!.Enabled);
        var copy = world.Runtime.Find("Arriving ship")!.Transform;
        float far = Vector3.Distance(copy.Position, ship.Transform.Position);
        Assert.True(far > 30f, $"starts {far} m out");
        Assert.True(arrival.caption!.ActiveInHierarchy);
        world.Host.StepSeconds(arrival.seconds * 0.5f);
        // Halfway through the time, at least half the distance must be covered without having
        // arrived: from 40 m out, between 1 and 20 m may remain.
        Assert.InRange(Vector3.Distance(copy.Position, ship.Transform.Position), 1f, far * 0.5f);
        // The extra 0.2 seconds carry it past the end, where the copy is gone and the real ship is
        // drawn again.
        world.Host.StepSeconds(arrival.seconds * 0.5f + 0.2f);
        Assert.False(arrival.Arriving);
        Assert.True(ship.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(ship.Transform.Find("Gangway")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(arrival.caption.ActiveInHierarchy);
        Assert.Null(world.Runtime.Find("Arriving ship"));

        // Found built at the next start, it is simply there.
        world.Host.Start("ToIsland1");
        world.Host.Step(10);
        Assert.False(world.Runtime.All<ShipArrival>().Cast<ShipArrival>().Single().Arriving);
    }

    /// <summary>The island with the ship built, a couple of frames in.</summary>
    private SceneObject StartWithTheShip()
    {
        // Must be set before Start, so that the scene comes up with the ship already built. Single
        // then throws unless there is exactly one IslandorCity.
        world.Host.Settings.SetInt("ind5", 1);
        world.Host.Start("ToIsland1");
        world.Host.Step(2);
        return world.Runtime.All<IslandorCity>().Single().SceneObject;
    }

    [Theory]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    public void TheSeaFollowsTheCameraAcrossAndKeepsItsHeight(string scene)
    {
        world.Host.Start(scene);
        world.Host.Step(2);
        var water = world.Runtime.All<WaterSurface>().Single().SceneObject.Transform;
        float height = water.Position.Y;
        // Shifts the player about 36 m across the ground at the same height; a sea that stayed put
        // would miss the 0.05 limit by far. The 120 frames give the camera time to catch up.
        world.Player.Transform.Position += new Vector3(30f, 0f, -20f);
        world.Host.Step(120);
        // The sea moves in the frame step and the camera after it, so the sea trails by one frame's motion.
        var cam = ((watercam)world.Runtime.All<watercam>().Single()).trans!.Position;
        Assert.InRange(Vector2.Distance(new Vector2(cam.X, cam.Z), new Vector2(water.Position.X, water.Position.Z)), 0f, 0.05f);
        // Exact equality holds the sea to no vertical drift at all while it follows.
        Assert.Equal(height, water.Position.Y);
    }
}
