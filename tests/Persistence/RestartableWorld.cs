using Mirelo.Engine;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Persistence;

/// <summary>The whole game on a data folder of its own, which a restart opens again.</summary>
internal sealed class RestartableWorld : IDisposable
{
    private readonly TempFolder folder = new();

    private readonly bool saveSlots;

    public RestartableWorld(bool saveSlots = false)
    {
        this.saveSlots = saveSlots;
        World = new WorldFixture(folder.Path, saveSlots);
    }

    public WorldFixture World { get; private set; }

    public HeadlessHost Host => World.Host;

    public string Folder => folder.Path;

    /// <summary>Closes the game and starts it again on the same folder.</summary>
    public void Restart()
    {
        World.Dispose();
        World = new WorldFixture(folder.Path, saveSlots);
    }

    public void Dispose()
    {
        World.Dispose();
        folder.Dispose();
    }
}
