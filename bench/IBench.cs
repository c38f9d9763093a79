using Mirelo.Engine;

namespace Mirelo.Bench;

/// <summary>One benchmark: prints its own figures. Found by reflection, so a new one is just a new file.</summary>
public interface IBench
{
    string Name { get; }

    void Run(string[] args);
}

/// <summary>Command-line pieces the benchmarks share.</summary>
public static class BenchArgs
{
    /// <summary>The positive whole number after name, or fallback.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length
            && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : fallback;
    }
}

/// <summary>The whole game headless as a bench plays it: no position keeper, ad or ad network left from a run before, ads off, every scene registered.</summary>
public static class GameHost
{
    public static HeadlessHost Fresh()
    {
        Mirelo.Game.SaveSystem.instance = null;
        Mirelo.Game.Ad.ad = null;
        Mirelo.Packages.Ads.AdNetwork.Reset();
        var host = new HeadlessHost(inMemorySettings: true, extras: [new Mirelo.Packages.Ads.AdSettings { Mode = Mirelo.Packages.Ads.AdMode.Off }]);
        Mirelo.World.SceneTable.RegisterAll(host.Scenes);
        return host;
    }
}
