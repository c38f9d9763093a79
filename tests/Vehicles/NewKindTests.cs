using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>A kind of vehicle that exists only here, added as one row and a body: it is sold, marked, boarded and driven like the others.</summary>
public sealed class NewKindTests : IDisposable
{
    // Its purchase flag: the ledger's own flags belong to the four kinds it has always sold.
    private static int bought;

    private static readonly VehicleKind Buggy = new()
    {
        Name = "Buggy",
        Label = "Dune buggy",
        Shape = new(0.8f, 3.4f, 1.3f, 0.36f, 2.2f, 1.5f, 0.32f),
        Body = static (b, _, paint) => b.AddBox(new Vector3(0f, 0.68f, 0f), new Vector3(1.6f, 0.7f, 3.4f), paint),
        Paint = Rgba.Hex(0x33AA77),
        FarCabin = (1.6f, -0.2f),
        Sale = new StationRow(20000, 1, static _ => ref bought, "BuyTriggerBuggy"),
    };

    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose() => host.Dispose();

    /// <summary>A flat yard with the catalogue's kinds for sale and the buggy on a fifth lot, the player beside it.</summary>
    private void StartYard()
    {
        host.Register("yard", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 2f, 400f);
            var ctx = WorldKit.BeginGameplay(scene, Looks.City(), static (_, _) => 0f, new Vector3(-25f, 0f, 0f), 90f);
            var lots = new StationLot[5];
            for (int i = 0; i < lots.Length; i++)
            {
                lots[i] = new StationLot(new Vector3(0f, 0f, 30f * i), new Vector2(28f, 20f), 90f);
            }
            var yard = EconomyPlacement.Lots([.. VehicleKind.ForSale, Buggy], lots);
            EconomyPlacement.Booths(ctx, yard);
            VehiclePlacement.Driving(ctx);
            VehiclePlacement.MotorYard(ctx, yard);
        });
        host.Start("yard").Step(5);
    }

    /// <summary>What the map finds in the scene, as it finds it once and then asks each frame what shows.</summary>
    private List<MapMarker> Markers()
    {
        var all = new List<MapMarker>();
        MapMarkers.Collect(host.Runtime, all);
        return all;
    }

    [Fact]
    public void ABuggyRowIsSoldAtItsBoothMarkedOnTheMapOnceBoughtAndDriven()
    {
        bought = 0;
        host.Settings.SetInt("pox", 25000);
        host.Settings.SetInt("Gold", 3);
        StartYard();
        var ledger = host.Find<MoneySave>()!;
        var player = host.Runtime.FindWithTag("Player")!;
        var station = host.Runtime.All<VehicleStation>().Cast<VehicleStation>().Single(s => s.Row == Buggy.Sale);
        var buggy = TrafficManager.Active(host.Runtime)!.vehicles.Single(v => v.Name == "Buggy");
        var point = buggy.Transform.Find(VehicleKit.BoardingPoint)!.SceneObject;
        var markers = Markers();
        bool Marked(int kind) => markers.Exists(m => m.Kind == kind && (m.Source == station || m.Object == point) && MapMarkers.IsShown(m, ledger));
        Assert.True(Marked(MapMarkers.StationForSale));
        Assert.False(Marked(MapMarkers.OwnVehicle));
        Assert.False(Marked(MapMarkers.StationBought));
        Assert.False(DriveVehicle.Boardable(point.Tag, ledger));

        // Offered at its booth, bought with what it costs.
        player.GetComponent<ThirdPersonCharacter>()!.Teleport(station.Transform.Position + new Vector3(0f, 0.3f, 0f));
        host.Step(3);
        Assert.True(station.BuyButton!.ActiveSelf);
        host.Press(nameof(VehicleStation.Buy)).Step(2);
        Assert.Equal(1, bought);
        Assert.Equal((5000, 2), (ledger.pox, ledger.Gold));
        Assert.Equal("Dune buggy bought!", host.Find<PurchaseCard>()!.title!.Text);
        Assert.False(Marked(MapMarkers.StationForSale));
        Assert.True(Marked(MapMarkers.OwnVehicle));
        Assert.True(Marked(MapMarkers.StationBought));
        Assert.True(DriveVehicle.Boardable(point.Tag, ledger));

        // Boarded like any car, then driven off.
        player.GetComponent<ThirdPersonCharacter>()!.Teleport(buggy.GetComponent<CarComponents>()!.handleTrigger!.Position);
        host.Step(3).Tap(Key.F).Step();
        for (int i = 0; i < 600 && buggy.vehicleStatus != AIVehicle.PlayerDriven; i++)
        {
            host.Step();
        }
        Assert.Equal(AIVehicle.PlayerDriven, buggy.vehicleStatus);
        var from = buggy.Transform.Position;
        host.SetAxis("Vertical", 1f).StepSeconds(1.5f);
        var drive = buggy.GetComponent<ArcadeDrive>()!;
        Assert.True(drive.Speed > 4f, $"speed {drive.Speed:0.0} m/s");
        Assert.True(Vector3.Dot(buggy.Transform.Position - from, buggy.Transform.Forward) > 3f, "it drives forward");
    }
}
