/*
 * Covers the places where gathered goods are spent: the four vehicle stations and the ship's
 * building site. The Vehicle and Ship helpers build a scene with one such place, optionally seed
 * the stored settings, and start it. A test then sets the ledger, moves the player into the
 * trigger, presses the button by its method name and checks amounts, flags, sounds and objects.
 * Refusals are followed over time, since the "not enough" panel hides itself after a delay.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Tests.Economy;

public class StationTests
{
    private static readonly Vector3 At = new(10, 0, 0);

    /// <summary>
    /// xUnit creates the class anew for each test case, so this runs before each one. The ad state
    /// is static, and one test expects a ShowCount of exactly 1.
    /// </summary>
    public StationTests() => EconomyScene.ForgetAds();

    /// <summary>
    /// Station, money, gold, and whether it sells. Each station has a row one short of its money
    /// price and a row with exactly its price.
    /// </summary>
    public static TheoryData<string, int, int, bool> VehiclePrices => new()
    {
        { nameof(buyMoto), 29999, 10, false },
        { nameof(buyMoto), 30000, 1, false },
        { nameof(buyMoto), 30000, 2, true },
        { nameof(buyQuadrobike), 29999, 2, false },
        { nameof(buyQuadrobike), 30000, 2, true },
        { nameof(buyTruck), 49999, 3, false },
        { nameof(buyTruck), 50000, 2, false },
        { nameof(buyTruck), 50000, 3, true },
        { nameof(buyMonster), 59999, 4, false },
        { nameof(buyMonster), 60000, 3, false },
        { nameof(buyMonster), 60000, 4, true },
    };

    [Theory]
    [MemberData(nameof(VehiclePrices))]
    public void AVehicleStationSellsAtExactlyItsPriceAndNeverBelow(string station, int pox, int gold, bool sells)
    {
        using var s = Vehicle(station);
        (s.Ledger.pox, s.Ledger.Gold) = (pox, gold);
        s.MoveTo(At);
        // Read after the move, so only a sound caused by the purchase is counted.
        int played = s.Runtime.Audio.PlayedCount;
        s.Host.Press(nameof(VehicleStation.Buy)).Step();

        var flags = new[] { s.Ledger.ind1, s.Ledger.ind2, s.Ledger.ind3, s.Ledger.ind4 };
        // The names stand in the order of the flags above, so a station's index here finds its
        // flag: buyTruck goes with ind1 and buyMoto with ind4.
        int own = Array.IndexOf(new[] { nameof(buyTruck), nameof(buyMonster), nameof(buyQuadrobike), nameof(buyMoto) }, station);
        var panel = s.Runtime.Find("not enough");
        if (sells)
        {
            // The selling rows hold exactly the price, so both amounts must drop to 0.
            Assert.Equal((0, 0), (s.Ledger.pox, s.Ledger.Gold));
            Assert.Equal(1, flags[own]);
            Assert.Equal(played + 1, s.Runtime.Audio.PlayedCount);
            Assert.Null(s.Runtime.Find("lot"));
            Assert.False(s.Host.IsButtonShown(nameof(VehicleStation.Buy)));
        }
        else
        {
            // A refusal takes nothing, not even the part that would suffice: 30000 money with 1
            // gold stays as it is.
            Assert.Equal((pox, gold), (s.Ledger.pox, s.Ledger.Gold));
            Assert.All(flags, f => Assert.Equal(0, f));
            Assert.NotNull(panel);
            s.Host.StepSeconds(1.01f);
            Assert.Null(s.Runtime.Find("not enough"));
        }
    }

    [Theory]
    [InlineData(11, 9, true)]
    [InlineData(10, 99, false)]
    [InlineData(99, 8, false)]
    [InlineData(30, 20, true)]
    public void TheShipIsBuiltFromElevenWoodAndNineStone(int wood, int stone, bool builds)
    {
        using var s = Ship();
        (s.Ledger.Wood, s.Ledger.Stone) = (wood, stone);
        s.MoveTo(At);
        s.Host.Press(nameof(BuildShip.Buy)).Step();

        // With 30 wood and 20 stone the result is (19, 11, 1); with 10 and 99 nothing changes,
        // because spare stone can't replace the missing wood.
        Assert.Equal(builds ? (wood - 11, stone - 9, 1) : (wood, stone, 0), (s.Ledger.Wood, s.Ledger.Stone, s.Ledger.ind5));
        Assert.Equal(builds, s.Runtime.Find("ship")?.ActiveSelf ?? false);
        Assert.Equal(builds, s.Runtime.Find("keel") == null);
        Assert.Equal(builds, s.Runtime.Find("frames") == null);
        Assert.Equal(builds, s.Host.Find<BuildShip>() == null);
    }

    [Fact]
    public void EachRefusalFlashesOnItsOwnAndTheEarliestHidesThePanel()
    {
        // The ledger is left at zero, so each press below is refused.
        using var s = Vehicle(nameof(buyMoto));
        s.MoveTo(At);
        s.Host.Press(nameof(VehicleStation.Buy)).Step();
        s.Host.StepSeconds(0.5f);
        // Pressed half a second into the first flash; its own flash would last until 1.5 s.
        s.Host.Press(nameof(VehicleStation.Buy)).Step();
        Assert.NotNull(s.Runtime.Find("not enough"));
        // The first flash ends at 1 s and hides the panel the second press showed again.
        s.Host.StepSeconds(0.5f);
        Assert.Null(s.Runtime.Find("not enough"));

        using var ship = Ship();
        ship.MoveTo(At);
        ship.Host.Press(nameof(BuildShip.Buy)).Step();
        // The ship's refusal lasts longer than a vehicle's: still shown at 1.9 s, gone by 2.05 s.
        ship.Host.StepSeconds(1.9f);
        Assert.NotNull(ship.Runtime.Find("not enough"));
        ship.Host.StepSeconds(0.15f);
        Assert.Null(ship.Runtime.Find("not enough"));
    }

    [Fact]
    public void APurchaseShowsAReadyVideoWithoutWaitingForIt()
    {
        using var s = Vehicle(nameof(buyQuadrobike), ads: new AdSettings { LoadDelaySeconds = 0.05f });
        // Twice the load delay, so the video is ready before the purchase.
        s.Host.StepSeconds(0.1f);
        Assert.True(VideoAds.IsReady());
        (s.Ledger.pox, s.Ledger.Gold) = (40000, 5);
        s.MoveTo(At);
        s.Host.Press(nameof(VehicleStation.Buy)).Step();

        Assert.Equal(1, VideoAds.ShowCount);
        Assert.Equal("video", AdNetwork.Screen!.ShowingKind);
        // The sale is complete while the video is still showing: 40000 - 30000 leaves 10000, and 5
        // - 2 leaves 3 gold.
        Assert.Equal((10000, 3, 1), (s.Ledger.pox, s.Ledger.Gold, s.Ledger.ind3));
        Assert.Null(s.Host.Find<buyQuadrobike>());
    }

    [Fact]
    public void BoughtThingsStayBoughtAfterARestart()
    {
        using var ship = Ship(before: st => st.SetInt("ind5", 1));
        Assert.True(ship.Runtime.Find("ship")!.ActiveSelf);
        Assert.Null(ship.Runtime.Find("keel"));
        Assert.Null(ship.Runtime.Find("frames"));
        Assert.Null(ship.Host.Find<BuildShip>());

        // The same scene without the stored flag, to show that the changes above come from ind5.
        using var fresh = Ship();
        Assert.Null(fresh.Runtime.Find("ship"));
        Assert.NotNull(fresh.Runtime.Find("keel"));

        using var monster = Vehicle(nameof(buyMonster), st => st.SetInt("ind2", 1));
        // Gone by its first frame step, which runs in the scene's first frame.
        Assert.Null(monster.Host.Find<buyMonster>());
    }

    [Fact]
    public void TheTargetColliderShowsNoBuyButton()
    {
        using var s = Vehicle(nameof(buyTruck));
        s.Player.GetComponent<CapsuleCollider>()!.Enabled = false;
        s.MoveTo(At);
        Assert.False(s.Host.IsButtonShown(nameof(VehicleStation.Buy)));
        s.Player.GetComponent<CapsuleCollider>()!.Enabled = true;
        // The player hasn't moved: switching his body collider back on inside the trigger is
        // enough to count as entering.
        s.Host.Step(2);
        Assert.True(s.Host.IsButtonShown(nameof(VehicleStation.Buy)));
    }

    /// <summary>
    /// The before callback edits the stored settings ahead of Start, so the ledger loads them as an
    /// earlier session's values.
    /// </summary>
    private static EconomyScene Vehicle(string station, Action<StoredSettings>? before = null, AdSettings? ads = null)
    {
        var s = new EconomyScene(ads: ads).With((scene, _) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            var lot = EconomyScene.Trigger(scene, "lot", At, 3f);
            // Looks the class up by name in the game's namespace; a name that isn't there gives
            // null and makes CreateInstance throw.
            var c = (VehicleStation)Activator.CreateInstance(typeof(MoneySave).Assembly.GetType("Mirelo.Game." + station)!)!;
            c.obj = led;
            c.Audio = Sound(scene);
            c.panel = scene.CreateObject("hud2").Also(o => o.AddComponent<Canvas>()).CreateChild("not enough");
            c.panel.AddComponent<Panel>();
            lot.Add(c);
            // Comes last because the button needs the finished component to call its Buy method.
            c.BuyButton = EconomyScene.ButtonPanel(scene, "buy", c, nameof(VehicleStation.Buy));
        });
        before?.Invoke(s.Host.Settings);
        return s.Start();
    }

    /// <summary>
    /// Builds the dock with the finished ship and its two building parts as separate objects, so a
    /// test can see which of them remain.
    /// </summary>
    private static EconomyScene Ship(Action<StoredSettings>? before = null)
    {
        var s = new EconomyScene().With((scene, _) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            var site = EconomyScene.Trigger(scene, "dock", At, 3f);
            var b = new BuildShip
            {
                obj = led,
                Audio = Sound(scene),
                trigger = scene.CreateObject("ship"),
                bita = scene.CreateObject("keel"),
                vran = scene.CreateObject("frames"),
                panel = scene.CreateObject("hud2").Also(o => o.AddComponent<Canvas>()).CreateChild("not enough"),
            };
            b.panel.AddComponent<Panel>();
            site.Add(b);
            b.BuildButton = EconomyScene.ButtonPanel(scene, "build", b, nameof(BuildShip.Buy));
        });
        before?.Invoke(s.Host.Settings);
        return s.Start();
    }

    private static SceneObject Sound(Scene scene)
    {
        var o = scene.CreateObject("purchase sound");
        // 441 samples at 44100 Hz make a silent clip of 0.01 s, enough for the play count and clip
        // name to be checked.
        o.AddComponent<AudioSource>().Clip = new AudioClip("purchase", new float[441], 44100);
        return o;
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Hands back the same object, so a component can be added in the middle of a call chain;
    /// AddComponent itself returns the component.
    /// </summary>
    public static SceneObject Also(this SceneObject o, Action<SceneObject> act)
    {
        act(o);
        return o;
    }
}
