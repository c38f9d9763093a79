/*
 * Checks SaveSystem as the one keeper of level, position and saved flag across scene loads, and as
 * the queue of scenes to unload. Menu and Other each create a keeper of their own, so starting one
 * after the other produces a duplicate, while PartA and PartB are loaded alongside as things to
 * unload. Each test starts Menu first, which fills the static instance it then works through.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

public sealed class PositionKeeperTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public PositionKeeperTests()
    {
        SaveSystem.instance = null;
        host.Register("Menu", 0, s => s.CreateObject("Keeper").AddComponent<SaveSystem>());
        host.Register("Other", 1, s => s.CreateObject("Keeper").AddComponent<SaveSystem>());
        host.Register("PartA", 2, s => s.CreateObject("A"));
        host.Register("PartB", 3, s => s.CreateObject("B"));
    }

    public void Dispose()
    {
        host.Dispose();
        SaveSystem.instance = null;
    }

    /// <summary>
    /// Just the exact string ToHome1 discards the given position for the fixed door. A different
    /// case, a trailing space or null falls to the other branch, which adds 2 to x: 10 gives 12 and
    /// -3 gives -1.
    /// </summary>
    [Theory]
    [InlineData("ToHome1", 10f, 5f, 7f, 155.1f, 20.04f, 130.2f)]
    [InlineData("ToHome1", -400f, 0f, 9999f, 155.1f, 20.04f, 130.2f)]
    [InlineData(null, 10f, 5f, 7f, 12f, 5f, 7f)]
    [InlineData("City", 10f, 5f, 7f, 12f, 5f, 7f)]
    [InlineData("toHome1", 10f, 5f, 7f, 12f, 5f, 7f)]
    [InlineData("ToHome1 ", -3f, 1f, 2f, -1f, 1f, 2f)]
    public void SetPosUsesTheHomeDoorForToHome1AndShiftsXOtherwise(string? level, float x, float y, float z, float ex, float ey, float ez)
    {
        host.Start("Menu");
        var keeper = SaveSystem.instance!;
        // The level goes in before the position, because setPos chooses its branch by the level
        // already held.
        keeper.setLevel(level);
        keeper.setPos(new Vector3(x, y, z));
        Assert.Equal(new Vector3(ex, ey, ez), keeper.getPos());
    }

    [Fact]
    public void TheFirstKeeperSurvivesLoadsAndALaterCopyDestroysItself()
    {
        host.Start("Menu");
        var first = SaveSystem.instance!;
        first.setLevel("ToHome1");
        first.setSaved(true);
        host.Start("Other");
        Assert.Same(first, SaveSystem.instance);
        Assert.True(Component.Alive(first));
        Assert.True(first.isSaved());
        Assert.Equal("ToHome1", first.getLevel());
        Assert.Single(host.Runtime.All<SaveSystem>());
        // No root named Keeper in the new scene means that the duplicate's whole object went, not
        // just its component, and that the survivor lives outside the active scene.
        Assert.Null(host.Scenes.Active!.FindRoot("Keeper"));
    }

    [Fact]
    public void ADestroyedKeeperCountsAsNone()
    {
        host.Start("Menu");
        var first = SaveSystem.instance!;
        // The static still refers to the destroyed component here, so the next keeper must test
        // for being alive and not just for null.
        host.Runtime.Destroy(first.SceneObject);
        host.Start("Other");
        Assert.NotSame(first, SaveSystem.instance);
        Assert.True(Component.Alive(SaveSystem.instance));
    }

    [Fact]
    public void NamesAddedBeforeAFrameAreAllUnloadedInThatFrameInOrder()
    {
        host.Start("Menu");
        host.Scenes.LoadAsync("PartA", true);
        host.Scenes.LoadAsync("PartB", true);
        host.Step(6);
        Assert.True(host.Scenes.IsLoaded("PartA") && host.Scenes.IsLoaded("PartB"));
        var keeper = SaveSystem.instance!;
        // Unknown names are mixed in with real ones: PartA comes after Nowhere, so a failed unload
        // must not stop the rest of the list.
        keeper.addSceneToUnload("PartB");
        keeper.addSceneToUnload("Nowhere");
        keeper.addSceneToUnload("PartA");
        keeper.addSceneToUnload("Elsewhere");
        host.Step();
        Assert.Empty(keeper.scenesToUnload);
        // The list empties in one frame, but the unloads themselves are given two more to finish.
        host.Step(2);
        Assert.False(host.Scenes.IsLoaded("PartA"));
        Assert.False(host.Scenes.IsLoaded("PartB"));
        // The one that was never loaded is the scene loader's to report; the list is cleared all the same.
        Assert.Equal(["Nowhere", "Elsewhere"], host.Errors().Where(e => e.Contains("couldn't be unloaded", StringComparison.Ordinal)).Select(e => e.Split('\'')[1]));
    }
}
