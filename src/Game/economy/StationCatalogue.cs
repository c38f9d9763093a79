using System.Collections.Concurrent;

namespace Mirelo.Game;

/// <summary>The ledger flag a purchase sets, handed out by reference so a station can set it and the map read it.</summary>
public delegate ref int LedgerFlag(MoneySave ledger);

/// <summary>
/// One vehicle station: its price in money and Gold, the flag its purchase sets, the boarding tag that flag
/// unlocks, and the station component that sells it (a plain <see cref="VehicleStation"/> unless named).
/// Making a row makes its tag known to boarding and the map.
/// </summary>
public sealed class StationRow
{
    private readonly Func<StationRow, VehicleStation> station;

    public StationRow(int price, int goldPrice, LedgerFlag flag, string unlocks, Func<StationRow, VehicleStation>? station = null)
    {
        Price = price;
        GoldPrice = goldPrice;
        Flag = flag;
        Unlocks = unlocks;
        this.station = station ?? (static row => new VehicleStation(row));
        StationCatalogue.Add(this);
    }

    public int Price { get; }

    public int GoldPrice { get; }

    public LedgerFlag Flag { get; }

    /// <summary>The boarding tag this row's purchase unlocks.</summary>
    public string Unlocks { get; }

    /// <summary>A new station component for this row.</summary>
    public VehicleStation NewStation() => station(this);

    public bool Bought(MoneySave ledger) => Flag(ledger) == 1;
}

/// <summary>Every vehicle station, a row each; the stations, boarding and the map read their price, flag and tag from here.</summary>
public static class StationCatalogue
{
    // First, so the rows below find it as they are made.
    private static readonly ConcurrentDictionary<string, StationRow> byTag = new();

    public static readonly StationRow Truck = new(50000, 3, static l => ref l.ind1, "BuyTrigger1", static _ => new buyTruck());
    public static readonly StationRow Monster = new(60000, 4, static l => ref l.ind2, "BuyTrigger2", static _ => new buyMonster());
    public static readonly StationRow Quad = new(30000, 2, static l => ref l.ind3, "BuyTrigger3", static _ => new buyQuadrobike());
    public static readonly StationRow Moto = new(30000, 2, static l => ref l.ind4, "BuyTrigger4", static _ => new buyMoto());

    /// <summary>The row whose purchase unlocks boarding points of this tag, if any.</summary>
    public static StationRow? Unlocking(string tag) => byTag.GetValueOrDefault(tag);

    /// <summary>The one rule from a boarding tag to its purchase: a bought vehicle's point, its flag set.</summary>
    public static bool Unlocked(string tag, MoneySave ledger) => Unlocking(tag) is { } row && row.Bought(ledger);

    internal static void Add(StationRow row)
    {
        if (!byTag.TryAdd(row.Unlocks, row))
        {
            throw new InvalidOperationException("Two stations unlock the boarding tag " + row.Unlocks + ".");
        }
    }
}
