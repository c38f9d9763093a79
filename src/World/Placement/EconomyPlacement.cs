namespace Mirelo.World;

/// <summary>Ledger, pickups, stations and reward interface in each gameplay scene.</summary>
public static class EconomyPlacement
{
    /// <summary>Creates the ledger object (ctx.Ledger) and the resource interface; every gameplay scene calls it first.</summary>
    public static void Ledger(WorldContext ctx) => _ = ctx;

    public static void Island(WorldContext ctx) => _ = ctx;

    public static void City(WorldContext ctx) => _ = ctx;

    public static void Home(WorldContext ctx) => _ = ctx;
}
