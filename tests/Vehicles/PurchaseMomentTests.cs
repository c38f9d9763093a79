/*
 * Plays a purchase through the running city and follows its two signs: the card on screen and the
 * marker on the vehicle. The first test puts the player at a booth, presses Buy, waits out the
 * card and then boards the truck to clear the marker. The second starts with a vehicle already
 * owned and expects no card. Settings are written before the city starts, so that the scene comes
 * up with them in place.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Buying a vehicle at the motor yard: the card that says so, and the vehicle marked new until first driven.</summary>
public sealed class PurchaseMomentTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private PurchaseCard Card => game.Runtime.FindObjectOfType<PurchaseCard>()!;

    private NewVehicleMarker MarkerOf(string vehicle) =>
        TrafficManager.Active(game.Runtime)!.vehicles.First(v => v.Name == vehicle).GetComponent<NewVehicleMarker>()!;

    /// <summary>
    /// On the map takes two things: the marker is the source of a collected map marker, and that
    /// one passes IsShown for the present ledger.
    /// </summary>
    private bool OnMap(NewVehicleMarker marker)
    {
        var all = new List<MapMarker>();
        MapMarkers.Collect(game.Runtime, all);
        var ledger = game.Runtime.FindObjectOfType<MoneySave>();
        return all.Any(m => m.Source == marker && MapMarkers.IsShown(m, ledger));
    }

    [Fact]
    public void ABuyShowsTheCardAndMarksTheVehicleNewUntilFirstDriven()
    {
        game.Host.Settings.SetInt("pox", 60000);
        game.Host.Settings.SetInt("Gold", 5);
        game.Host.Start("City").Step(5);
        var marker = MarkerOf("Truck");
        Assert.False(marker.IsNew);
        Assert.False(OnMap(marker));

        var booth = EconomyPlacement.VehicleLots[0].Booth;
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(booth + new System.Numerics.Vector3(0f, 0.3f, 0f));
        game.Host.Step(3);
        // Pressed by operation name, after three frames in which the station can notice the player
        // at its booth.
        game.Host.Press(nameof(VehicleStation.Buy)).Step(2);
        Assert.Equal(1, game.Runtime.FindObjectOfType<MoneySave>()!.ind1);
        Assert.True(Card.card!.ActiveSelf);
        Assert.Equal("Truck bought!", Card.title!.Text);
        Assert.True(marker.IsNew);
        Assert.True(OnMap(marker));
        // Half a second beyond the card's showing time, so it has to have closed by itself.
        game.Host.StepSeconds(PurchaseCard.Shown + 0.5f);
        Assert.False(Card.card.ActiveSelf);
        Assert.True(marker.IsNew, "still new until driven");

        // In and seated once: no longer new, on the map as any owned vehicle.
        var truck = TrafficManager.Active(game.Runtime)!.vehicles.First(v => v.Name == "Truck");
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(truck.GetComponent<CarComponents>()!.handleTrigger!.Position);
        game.Host.Step(3).Tap(Key.F).Step();
        // Gives boarding up to 600 frames; if it never finishes, the IsNew check below is what
        // fails.
        for (int i = 0; i < 600 && truck.vehicleStatus != AIVehicle.PlayerDriven; i++)
        {
            game.Host.Step();
        }
        // Lets the marker see the changed vehicle status before it is read.
        game.Host.Step(2);
        Assert.False(marker.IsNew);
        Assert.False(OnMap(marker));
    }

    [Fact]
    public void APurchaseMadeBeforeTheSceneStartedShowsNoCard()
    {
        game.Host.Settings.SetInt("ind2", 1);
        game.Host.Start("City").Step(30);
        Assert.False(Card.card!.ActiveSelf);
        // An inactive card could have been shown and closed within the 30 frames; LastShown still
        // at 0 rules that out.
        Assert.Equal(0, Card.LastShown);
    }
}
