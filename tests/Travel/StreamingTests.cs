/*
 * Exercises AdditiveLoad, a trigger volume that loads its OpenScene alongside the current scene
 * when a collider tagged "Target" enters, and queues an unload when one leaves. The fixture
 * delivers contacts straight to the volume, so nobody has to be moved. A leave fills
 * scenesToUnload, the next frame turns that list into requests to the scene loader, and Settle
 * waits for the background work before PartsLoaded counts the copies.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

public sealed class StreamingTests : IDisposable
{
    private readonly TravelFixture w = new();
    private AdditiveLoad edge = null!;

    public StreamingTests()
    {
        // Content must be set before Begin, which builds the start scene and runs it.
        w.Content = (s, f) =>
        {
            edge = f.Volume<AdditiveLoad>(s, "Edge", Vector3.Zero);
            edge.OpenScene = "Part";
        };
        w.Begin();
    }

    public void Dispose() => w.Dispose();

    private int PartsLoaded()
    {
        int n = 0;
        foreach (var s in w.Host.Scenes.Loaded)
        {
            // Copies are counted because a plain loaded check couldn't tell one part from two.
            n += s.Name == "Part" ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// The wait follows the loader's own number of background frames, with three to spare.
    /// </summary>
    private void Settle() => w.Host.Step(w.Host.Scenes.BackgroundFrames + 3);

    [Fact]
    public void EnteringTwiceLoadsOnePartAndLeavingUnloadsIt()
    {
        w.Enter(edge, w.Player);
        w.Enter(edge, w.Player);
        // The flag is set when the load is asked for, not when it lands, which is how the second
        // enter is kept from loading another copy.
        Assert.True(edge.loaded);
        Settle();
        Assert.Equal(1, PartsLoaded());
        Assert.Equal("Start", w.Host.ActiveScene);

        w.Leave(edge, w.Player);
        Assert.False(edge.loaded);
        Assert.Equal(["Part"], edge.scenesToUnload);
        w.Host.Step();
        Assert.Empty(edge.scenesToUnload);
        Settle();
        Assert.Equal(0, PartsLoaded());
        Assert.Empty(w.Host.Errors());
    }

    [Fact]
    public void OnlyTheTargetTagStreams()
    {
        w.Player.Tag = "Player";
        w.Enter(edge, w.Player);
        w.Leave(edge, w.Player);
        Assert.False(edge.loaded);
        Assert.Empty(edge.scenesToUnload);
    }

    [Fact]
    public void EveryLeaveQueuesAnUnloadAndAllAreAskedForInOneFrame()
    {
        w.Leave(edge, w.Player);
        w.Leave(edge, w.Stranger);
        // Leaves are neither matched with enters nor merged, so two leaves give two entries for
        // the same part.
        Assert.Equal(["Part", "Part"], edge.scenesToUnload);
        w.Host.Step();
        Assert.Empty(edge.scenesToUnload);
        // Nothing was loaded: the scene loader says so, once per request.
        Assert.Equal(2, w.Host.Errors().Count(e => e.Contains("'Part' couldn't be unloaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void APartLeftBeforeItHasLandedIsUnloadedOnceItLands()
    {
        w.Enter(edge, w.Player);
        w.Leave(edge, w.Player);
        // The first wait lets the load land, and the second leaves time for the unload that had to
        // wait for it.
        Settle();
        Settle();
        Assert.Equal(0, PartsLoaded());
        Assert.Empty(edge.scenesToUnload);

        // In, out and in again before anything landed: one part stays, for the player inside.
        w.Enter(edge, w.Player);
        w.Leave(edge, w.Player);
        w.Enter(edge, w.Player);
        Settle();
        Settle();
        Assert.Equal(1, PartsLoaded());
        Assert.True(edge.loaded);
    }

    [Fact]
    public void TheSceneStartClearsLoaded()
    {
        var o = w.Host.Scenes.Active!.CreateObject("Late");
        // The object is switched off before the component is added, so its start is held back
        // until loaded has been set to true and can be seen to clear it.
        o.SetActive(false);
        var late = o.AddComponent<AdditiveLoad>();
        late.loaded = true;
        o.SetActive(true);
        w.Host.Step();
        Assert.False(late.loaded);
    }
}
