/*
 * Plays one round trip in a headless host: menu, city, home, city, menu and city again. The steps
 * share the host and run in order, so each starts in the scene and at the spot where the one
 * before ended. The keeper caught at the house door and the position noted before leaving for the
 * menu are carried on for later steps to compare against. WalkTo crosses the doors by moving the
 * player frame by frame.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Travel;

/// <summary>
/// The city half of the route on the real scenes: into the city, to the home and back out at the house
/// door, streaming districts on the way; pause, menu and Play again straight into the city.
/// </summary>
public sealed class CityRouteTests : IDisposable
{
    // The shared world fixture resets the process-wide instances and turns ads off.
    private readonly WorldFixture world = new();

    private HeadlessHost host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up at each use, so after a scene change it finds the player of the scene now running.
    /// </summary>
    private SceneObject Player => host.Runtime.FindWithTag("Player")!;

    /// <summary>
    /// Stops once the active scene is no longer the one being left, or after maxFrames, and doesn't
    /// fail by itself: callers assert the scene afterwards. At 0.06 units a frame, 600 frames cover
    /// at most 36 units.
    /// </summary>
    private void WalkTo(Vector3 goal, string leaving, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && host.ActiveScene == leaving; i++)
        {
            var p = Player.Transform.Position;
            var d = (goal - p) with { Y = 0 };
            // At the goal it only steps frames, since normalizing a zero vector would give NaN.
            if (d.Length() < 0.05f)
            {
                host.Step();
                continue;
            }
            var step = Vector3.Normalize(d) * MathF.Min(0.06f, d.Length());
            // Atan2(x, z) is the yaw that turns +Z onto the step: (0.06, 0, 0) gives a quarter
            // turn, towards +X.
            Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(step.X, step.Z));
            Player.Transform.Position = p + step;
            host.Step();
        }
    }

    private int DistrictsLoaded() => host.Scenes.Loaded.Count(s => s.Name.StartsWith("City/District", StringComparison.Ordinal));

    [Fact]
    public void CityHomeAndBackOutAtTheHouseDoorThenMenuAndPlayIntoTheCity()
    {
        RouteStep.Run("Play from the menu goes by the crossing into the city", () =>
        {
            host.Settings.SetInt("ind6", 1);
            host.Start("ToMenu");
            host.Press("Play").Step(2);
            Assert.Equal("ToCity1", host.ActiveScene);
            host.StepSeconds(1.2f);
            Assert.Equal("City", host.ActiveScene);
            host.Step(10);
        });

        // The upper bound is one below the district count, so having all of them loaded fails as
        // surely as having none.
        RouteStep.Run("the districts round the spawn stream in, the far ones don't", () =>
            Assert.InRange(DistrictsLoaded(), 1, CityLayout.Districts.Length - 1));

        SaveSystem keeper = null!;
        RouteStep.Run("in at the house door: the home, with the door spot recorded", () =>
        {
            // Ten frames on the return spot must not set off the door, because coming out puts the
            // player right here.
            Player.Transform.Position = CityLayout.HouseReturn;
            host.Step(10);
            Assert.Equal("City", host.ActiveScene);
            WalkTo(CityLayout.HouseDoor + new Vector3(-1f, 0, 0), "City");
            Assert.Equal("ToHome1", host.ActiveScene);
            host.Step();
            keeper = SaveSystem.instance!;
            Assert.True(keeper.saved);
            // The recorded position is the fixed return spot, not the point at the door where the
            // walk ended.
            Assert.Equal(CityLayout.HouseReturn, keeper.pos);
            Assert.Equal(0, DistrictsLoaded());
        });

        RouteStep.Run("out of the home's door: on the path before the house, facing away", () =>
        {
            host.Step(5);
            WalkTo(HomeLayout.Door + new Vector3(0, 0, -1f), "ToHome1");
            Assert.Equal("ToCity1", host.ActiveScene);
            host.StepSeconds(1.2f);
            Assert.Equal("City", host.ActiveScene);
            host.Step(3);
            var at = Player.Transform.Position;
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(CityLayout.HouseReturn.X, CityLayout.HouseReturn.Z)) < 0.5f, $"came out at {at}");
            // Above 0.7 means within about 45 degrees of +X, the opposite of the way he walked in.
            Assert.True(Player.Transform.Forward.X > 0.7f, $"facing {Player.Transform.Forward}");
            host.Step(30);
            Assert.Equal("City", host.ActiveScene);
            Assert.True(DistrictsLoaded() >= 1);
        });

        var left = Vector3.Zero;
        RouteStep.Run("pause and back to the menu: the travel spot is dropped, where the player stands is saved", () =>
        {
            left = Player.Transform.Position;
            host.Tap(Key.Escape).Step();
            Assert.Equal(0f, host.Runtime.Time.TimeScale);
            host.Press("Menu").Step(2);
            Assert.Equal("ToMenu", host.ActiveScene);
            Assert.False(keeper.saved);
            Assert.Equal(1f, host.Runtime.Time.TimeScale);
            Assert.Equal(1f, host.Runtime.Audio.MasterVolume);
        });

        RouteStep.Run("Play again goes straight to the city, where the player left it", () =>
        {
            // The flush has to succeed before Play, as the last check compares the restored
            // position with the one left.
            Assert.True(keeper.FlushSaves());
            host.Press("Play").Step(2);
            Assert.Equal("ToCity1", host.ActiveScene);
            host.StepSeconds(1.2f);
            Assert.Equal("City", host.ActiveScene);
            host.StepSeconds(0.5f);
            Assert.True(Vector3.Distance(Player.Transform.Position, left) < 0.05f, $"left at {left}, back at {Player.Transform.Position}");
            Assert.DoesNotContain(host.Errors(), e => e.Contains("couldn't be loaded", StringComparison.Ordinal));
        });
    }
}
