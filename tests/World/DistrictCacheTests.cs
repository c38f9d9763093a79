using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>The city's per-district meshes stay within their budget, least recently used first, and never drop what a loaded district holds.</summary>
[SideBySide]
public sealed class DistrictCacheTests
{
    private static int made;

    private static Mesh Make(int size)
    {
        made++;
        return MeshBuilder.Box(new Vector3(size), Rgba.White);
    }

    [Fact]
    public void PastTheBudgetTheOldestUnheldDistrictGoesAndIsMadeAgainOnItsNextVisit()
    {
        long one = DistrictCache<int>.SizeOf(Make(1));
        var cache = new DistrictCache<int>(3 * one);
        var held = cache.GetOrMake(0, 10, 1, Make);
        cache.Hold(0);
        cache.GetOrMake(1, 11, 1, Make);
        cache.GetOrMake(2, 12, 1, Make);
        // A second visit to district 1 makes it newer than 2; district 0 is oldest but held.
        cache.GetOrMake(1, 11, 1, Make);
        cache.GetOrMake(3, 13, 1, Make);
        Assert.True(cache.Bytes <= 3 * one);
        Assert.True(cache.Has(0, 10));
        Assert.True(cache.Has(1, 11));
        Assert.False(cache.Has(2, 12));
        Assert.True(cache.Has(3, 13));
        Assert.Same(held, cache.GetOrMake(0, 10, 1, Make));

        // Held districts alone over the budget: nothing of theirs goes, nor the district just asked for.
        cache.Hold(1);
        cache.Hold(3);
        cache.GetOrMake(4, 14, 1, Make);
        Assert.True(cache.Has(0, 10) && cache.Has(1, 11) && cache.Has(3, 13) && cache.Has(4, 14));
        Assert.Equal(4 * one, cache.Bytes);

        // Let go, the oldest of those go back down to the budget; a dropped mesh is made anew when asked.
        cache.Release(0);
        Assert.False(cache.Has(0, 10));
        Assert.Equal(3 * one, cache.Bytes);
        int before = made;
        Assert.NotSame(held, cache.GetOrMake(0, 10, 1, Make));
        Assert.Equal(before + 1, made);
    }
}
