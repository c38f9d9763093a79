namespace Mirelo.Game;

/// <summary>The ledger flag a purchase sets, handed out by reference so a station can set it and the map read it.</summary>
public delegate ref int LedgerFlag(MoneySave ledger);

/// <summary>One vehicle station: its price in money and Gold, the flag its purchase sets, and the boarding tag that flag unlocks.</summary>
public sealed record StationRow(string Station, int Price, int GoldPrice, LedgerFlag Flag, string Unlocks);

/// <summary>Every vehicle station, a row each; the stations and the map read their price and flag from here.</summary>
public static class StationCatalogue
{
    public static readonly StationRow Truck = new(nameof(buyTruck), 50000, 3, static l => ref l.ind1, "BuyTrigger1");
    public static readonly StationRow Monster = new(nameof(buyMonster), 60000, 4, static l => ref l.ind2, "BuyTrigger2");
    public static readonly StationRow Quad = new(nameof(buyQuadrobike), 30000, 2, static l => ref l.ind3, "BuyTrigger3");
    public static readonly StationRow Moto = new(nameof(buyMoto), 30000, 2, static l => ref l.ind4, "BuyTrigger4");

    public static readonly StationRow[] Rows = [Truck, Monster, Quad, Moto];
}
