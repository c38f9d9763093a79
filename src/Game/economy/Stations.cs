using System.Collections;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A vehicle purchase station: a buy button while the player's body stands in its volume; a purchase
/// takes money and Gold, sets the station's flag and removes the station for good.
/// </summary>
public class VehicleStation : Component
{
    public SceneObject? BuyButton;
    public SceneObject? obj;
    public SceneObject? panel;
    public SceneObject? Audio;

    public VehicleStation(StationRow row)
    {
        Row = row;
    }

    /// <summary>This station's row in the catalogue.</summary>
    public StationRow Row { get; }

    public int Price => Row.Price;

    public int GoldPrice => Row.GoldPrice;

    /// <summary>Seconds the not-enough panel stays up.</summary>
    public float PanelSeconds => 1f;

    /// <summary>The ledger flag this station's purchase sets.</summary>
    public ref int FlagOf(MoneySave ledger) => ref Row.Flag(ledger);

    public void Buy() => StationRules.Buy(this, obj, panel, pan, l => l.pox >= Price && l.Gold >= GoldPrice, l =>
    {
        l.pox -= Price;
        l.Gold -= GoldPrice;
        FlagOf(l) = 1;
        BuyButton?.SetActive(false);
        StationRules.PlaySound(Audio);
    });

    /// <summary>The flash of the not-enough panel; the caller has shown it.</summary>
    public IEnumerator pan()
    {
        yield return Wait.Seconds(PanelSeconds);
        panel?.SetActive(false);
    }

    protected override void OnSceneStart()
    {
        BuyButton?.SetActive(false);
        panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var ledger = PickupRules.LedgerOf(obj);
        if (ledger != null && FlagOf(ledger) == 1)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", BuyButton);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Player", BuyButton);
}

public class buyTruck() : VehicleStation(StationCatalogue.Truck);

public class buyMonster() : VehicleStation(StationCatalogue.Monster);

public class buyQuadrobike() : VehicleStation(StationCatalogue.Quad);

public class buyMoto() : VehicleStation(StationCatalogue.Moto);

/// <summary>
/// The ship's building site at the island's dock: <see cref="WoodPrice"/> Wood and <see cref="StonePrice"/> Stone build the ship, which swaps the
/// unbuilt keel and frames (<c>bita</c>, <c>vran</c>) for the finished ship (<c>trigger</c>), now and at every later start.
/// </summary>
public class BuildShip : Component
{
    public const int WoodPrice = 11;
    public const int StonePrice = 9;

    public SceneObject? BuildButton;
    public SceneObject? obj;
    public SceneObject? panel;
    public SceneObject? Audio;
    public SceneObject? trigger;
    public SceneObject? bita;
    public SceneObject? vran;

    public void Buy() => StationRules.Buy(this, obj, panel, pan, l => l.Wood >= WoodPrice && l.Stone >= StonePrice, l =>
    {
        l.Wood -= WoodPrice;
        l.Stone -= StonePrice;
        l.ind5 = 1;
        bita?.SetActive(false);
        BuildButton?.SetActive(false);
        StationRules.PlaySound(Audio);
        trigger?.SetActive(true);
        vran?.SetActive(false);
    });

    /// <summary>The two-second flash of the not-enough panel; the caller has shown it.</summary>
    public IEnumerator pan()
    {
        yield return Wait.Seconds(2f);
        panel?.SetActive(false);
    }

    protected override void OnSceneStart()
    {
        var ledger = PickupRules.LedgerOf(obj);
        if (ledger != null && ledger.ind5 == 1)
        {
            vran?.SetActive(false);
            trigger?.SetActive(true);
            bita?.SetActive(false);
            Destroy(SceneObject);
        }
        else
        {
            trigger?.SetActive(false);
        }
        BuildButton?.SetActive(false);
        panel?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", BuildButton);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Player", BuildButton);
}

internal static class StationRules
{
    /// <summary>
    /// Every station's purchase: short of the price, the not-enough panel flashes for the station's time;
    /// otherwise a ready video shows, the station takes the price and shows what was bought (its sound
    /// among those steps), and the station goes for good.
    /// </summary>
    public static void Buy(Component station, SceneObject? obj, SceneObject? panel, Func<IEnumerator> flash,
        Func<MoneySave, bool> affords, Action<MoneySave> complete)
    {
        var ledger = PickupRules.LedgerOf(obj);
        if (ledger == null)
        {
            return;
        }
        if (!affords(ledger))
        {
            panel?.SetActive(true);
            station.StartSequence(flash());
            return;
        }
        ShowVideoIfReady();
        complete(ledger);
        station.Destroy(station.SceneObject);
    }

    /// <summary>A purchase shows the video service's default placement if it is ready, and never waits for it.</summary>
    public static void ShowVideoIfReady()
    {
        if (Packages.Ads.VideoAds.IsReady())
        {
            Packages.Ads.VideoAds.Show();
        }
    }

    public static void PlaySound(SceneObject? audio)
    {
        if (SceneObject.Alive(audio))
        {
            audio!.GetComponent<AudioSource>()?.Play();
        }
    }
}
