using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>The home is lit as a room: no sun's shadow map, the sun's patches from the east windows on its floor.</summary>
public sealed class HomeLightTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void EveryEastWindowPaneCastsASunPatchOnTheFloorInsideTheHouse()
    {
        game.StartAt(HomeScene.Name, null);
        var look = game.Runtime.Scenes.Active!.Look;

        var decals = look.Indoors!.Decals(look);

        Assert.False(look.Shadows);
        Assert.NotNull(decals);
        var lit = Enumerable.Range(0, decals.Positions.Length).Where(i => decals.Colors[i].R > 0f).Select(i => decals.Positions[i]).ToList();
        // Seven windows of two panes each, four corners a patch.
        Assert.Equal(7 * 2 * 4, lit.Count);
        var inside = HomeLayout.Inside;
        Assert.All(lit, p => Assert.True(inside.Contains(new Vector2(p.X, p.Z)) && p.X > 4f && p.Y < 0.05f, $"patch corner at {p}"));
    }
}
