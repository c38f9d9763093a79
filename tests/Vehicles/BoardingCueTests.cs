using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Finding where to get in: the ring at the driver's door, and the line shown at the wrong side or at a vehicle not yet bought.</summary>
public sealed class BoardingCueTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private BoardingCue Cue => game.Runtime.FindObjectOfType<BoardingCue>()!;

    private TrafficManager Manager => TrafficManager.Active(game.Runtime)!;

    private string Line => Cue.hint!.ActiveSelf ? Cue.hintText!.Text : "";

    private bool GetInShown => ControlSettings.Active(game.Runtime)!.getInButton!.ActiveSelf;

    private void Start(params string[] bought)
    {
        foreach (var flag in bought)
        {
            game.Host.Settings.SetInt(flag, 1);
        }
        game.Host.Start("City").Step(5);
    }

    private AIVehicle Named(string name) => Manager.vehicles.First(v => v.Name == name);

    /// <summary>The parked car nearest the spawn (parked cars stand one to a street, well apart).</summary>
    private AIVehicle ParkedCar()
    {
        var at = game.Player.Transform.Position;
        return Manager.vehicles
            .Where(v => v.vehicleStatus == AIVehicle.Parked && v.Transform.Find(VehicleKit.BoardingPoint)?.SceneObject.Tag == "HandleTrigger")
            .OrderBy(v => Vector3.Distance(v.Transform.Position, at))
            .First();
    }

    /// <summary>Puts the player at a point given in the vehicle's own frame (x right, z ahead), on the ground there.</summary>
    private void StandBy(AIVehicle v, float x, float z)
    {
        var p = v.Transform.TransformPoint(new Vector3(x, 0f, z));
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(p + new Vector3(0f, 0.2f, 0f));
        game.Host.Step(4);
    }

    private static Vector3 Handle(AIVehicle v) =>
        (v.GetComponent<CarComponents>()?.handleTrigger ?? v.GetComponent<BikeComponents>()!.handleTrigger)!.Position;

    [Fact]
    public void AParkedCarShowsTheRingAtItsDoorAndTheOtherSidesSayWhereToGetIn()
    {
        Start();
        var car = ParkedCar();
        float w = car.halfWidth, l = car.halfLength;

        // A few metres off on the road side: the ring shows at the handle, no line yet.
        StandBy(car, -w - 6f, 0f);
        Assert.Same(car, Cue.Marked);
        Assert.True(Cue.marker!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(Cue.marker.Transform.Position, Handle(car)) < 0.1f);
        Assert.Equal("", Line);

        // At the passenger side and at the back: no button, and the line points to the driver's door with the key.
        foreach (var (x, z) in new[] { (w + 0.7f, 0f), (0f, -l - 0.8f) })
        {
            StandBy(car, x, z);
            Assert.False(GetInShown, $"button at {x},{z}");
            Assert.Same(car, Cue.Hinted);
            Assert.Contains("driver's door", Line, StringComparison.Ordinal);
            Assert.EndsWith("[F]", Line, StringComparison.Ordinal);
        }

        // On the ring: the get-in button takes over and the line goes.
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(Handle(car) + new Vector3(0f, 0.2f, 0f));
        game.Host.Step(4);
        Assert.True(GetInShown);
        Assert.Equal("", Line);
        Assert.Same(car, Cue.Marked);
    }

    [Fact]
    public void TheLineFollowsTheVehicleKeyAsBound()
    {
        Start();
        var car = ParkedCar();
        Assert.True(game.Runtime.Input.Bindings.TryBind(GameAction.Vehicle, 0, Key.J));
        StandBy(car, car.halfWidth + 0.7f, 0f);
        Assert.EndsWith("[J]", Line, StringComparison.Ordinal);
        game.Runtime.Input.PadInUse = true;
        game.Host.Step();
        Assert.EndsWith("[Pad B]", Line, StringComparison.Ordinal);
    }

    [Fact]
    public void ByTouchTheLineNamesNoKey()
    {
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Touch;
        Start();
        var car = ParkedCar();
        StandBy(car, car.halfWidth + 0.7f, 0f);
        Assert.Contains("driver's door", Line, StringComparison.Ordinal);
        Assert.DoesNotContain("[", Line, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnboughtQuadShowsItsPriceAndNoRingUntilBought()
    {
        Start();
        var quad = Named("Quad");
        StandBy(quad, quad.halfWidth + 0.6f, 0f);
        Assert.Null(Cue.Marked);
        Assert.False(Cue.marker!.ActiveInHierarchy);
        Assert.Contains("Quad bike for sale: 30,000 and 2 Gold", Line, StringComparison.Ordinal);

        game.Runtime.FindObjectOfType<MoneySave>()!.ind3 = 1;
        game.Host.Step(2);
        Assert.Same(quad, Cue.Marked);
        Assert.StartsWith("Get on from the left", Line, StringComparison.Ordinal);
    }

    [Fact]
    public void SeatedNeitherTheRingNorTheLineShows()
    {
        Start("ind1");
        var truck = Named("Truck");
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(Handle(truck));
        game.Host.Step(3);
        game.Host.Hold(Key.F).Step(3).Release(Key.F);
        for (int i = 0; i < 600 && truck.vehicleStatus != AIVehicle.PlayerDriven; i++)
        {
            game.Host.Step();
        }
        Assert.Equal(AIVehicle.PlayerDriven, truck.vehicleStatus);
        Assert.False(Cue.marker!.ActiveInHierarchy);
        Assert.False(Cue.hint!.ActiveInHierarchy);
    }
}
