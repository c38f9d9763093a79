/*
 * Follows the LoadScene, LoadCity and IslandorCity triggers from contact to scene change. Build
 * puts one of each into the fixture's start scene and waits for the ads; a test then sends the
 * player or the stranger into a volume and steps the host so that the load lands. The first two
 * react to the object held in tuft, while IslandorCity goes by the tag. Build has to come first in
 * each test, as the trigger fields are null until it has run.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

public sealed class TravelTriggerTests : IDisposable
{
    private readonly TravelFixture w = new();

    public void Dispose() => w.Dispose();

    private LoadScene door = null!;
    private LoadCity homeDoor = null!;
    private IslandorCity ship = null!;

    private void Build()
    {
        w.Content = (s, f) =>
        {
            // The boxes are 4 wide and stand at x 0, 20 and 40, so the player at x 10 starts
            // outside them all.
            door = f.Volume<LoadScene>(s, "Door", Vector3.Zero);
            // The fixture makes the player before it runs Content, so the reference is already set
            // here.
            door.tuft = f.Player;
            door.level = "City";
            homeDoor = f.Volume<LoadCity>(s, "Home door", new Vector3(20, 0, 0));
            homeDoor.tuft = f.Player;
            ship = f.Volume<IslandorCity>(s, "trigger", new Vector3(40, 0, 0));
            ship.MoneySave = f.Ledger.SceneObject;
        };
        w.Begin();
    }

    [Fact]
    public void OnlyTuftSetsOffLoadSceneAndLoadCity()
    {
        Build();
        w.Keeper.pos = new Vector3(1, 2, 3);
        // The stranger carries the same tag as the player, so this shows that the tag alone is not
        // enough.
        w.Enter(door, w.Stranger);
        w.Enter(homeDoor, w.Stranger);
        w.Host.Step(2);
        Assert.Equal("Start", w.Host.ActiveScene);
        Assert.False(w.AdShown);
        Assert.False(w.Keeper.saved);
        Assert.Null(w.Keeper.level);
        Assert.Equal(new Vector3(1, 2, 3), w.Keeper.pos);
    }

    [Fact]
    public void LoadSceneRecordsTheLeavingPlayerAndLoadsItsLevel()
    {
        Build();
        w.Enter(door, w.Player);
        // The ad and the record are checked before any frame is stepped: they happen within the
        // contact itself, and the scene changes in the next frame.
        Assert.True(w.AdShown);
        Assert.Equal("City", w.Keeper.level);
        Assert.Equal(new Vector3(12, 5, 7), w.Keeper.pos);
        // The fixture turns the player by half of pi, which is 90 degrees; three decimals allow
        // for rounding through the quaternion.
        Assert.Equal(90f, w.Keeper.rot, 3);
        Assert.True(w.Keeper.saved);
        w.Host.Step();
        Assert.Equal("City", w.Host.ActiveScene);
    }

    [Fact]
    public void LoadSceneToTheHomeRecordsTheHouseDoorNotThePlayer()
    {
        Build();
        // Changing the level after Build works because the door reads it at the moment of contact.
        door.level = "ToHome1";
        w.Enter(door, w.Player);
        w.Host.Step();
        Assert.Equal(new Vector3(155.1f, 20.04f, 130.2f), w.Keeper.pos);
        Assert.Equal("ToHome1", w.Host.ActiveScene);
    }

    [Fact]
    public void LoadCityGoesToTheCityAndRecordsNothing()
    {
        Build();
        w.Enter(homeDoor, w.Player);
        w.Host.Step();
        Assert.Equal("ToCity1", w.Host.ActiveScene);
        Assert.False(w.Keeper.saved);
        Assert.Null(w.Keeper.level);
    }

    [Fact]
    public void IslandorCityNeedsTheTargetTagAndStoresInd6BeforeTheCityLoads()
    {
        Build();
        w.Player.Tag = "Player";
        w.Enter(ship, w.Player);
        w.Host.Step();
        Assert.Equal("Start", w.Host.ActiveScene);
        Assert.Equal(0, w.Ledger.ind6);

        // Any collider tagged "Target" will do here, not only tuft.
        w.Enter(ship, w.Stranger);
        Assert.Equal(1, w.Ledger.ind6);
        Assert.True(w.AdShown);
        w.Host.Step();
        Assert.Equal("ToCity1", w.Host.ActiveScene);
        // The ledger belonged to the scene just left, so the value is read from the settings,
        // where it has to outlast the load.
        Assert.Equal(1, w.Host.Settings.GetInt("ind6"));
        Assert.False(w.Keeper.saved);
    }
}
