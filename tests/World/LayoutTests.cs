/*
 * Checks the city and island plans as plain data, with no scene started. Ground rectangles are
 * compared as Area values, whose corners are given as X0, Z0, X1, Z1, while heights come from the
 * layout's own Height function or from plant positions. Most plan points are two-dimensional, so
 * their Y stands for the world's Z. Minimum counts accompany the placement rules, because an empty
 * plan would satisfy those rules without proving anything.
 */
using System.Numerics;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>The plans the scenes are built from: nothing stands where it would block a road, a lot, a path or a return point.</summary>
public sealed class LayoutTests
{
    [Fact]
    public void CityBuildingsStandInsideTheirBlocksOffTheRoadsAndApart()
    {
        int count = 0;
        foreach (var block in CityLayout.Blocks)
        {
            var list = CityBuildings.Of(block);
            for (int i = 0; i < list.Length; i++)
            {
                var f = list[i].Footprint;
                count++;
                // The 0.01 m slack absorbs rounding where a wall lies exactly on the block's inner
                // edge.
                Assert.True(f.X0 >= block.Interior.X0 - 0.01f && f.X1 <= block.Interior.X1 + 0.01f
                    && f.Z0 >= block.Interior.Z0 - 0.01f && f.Z1 <= block.Interior.Z1 + 0.01f, $"block {block.Index}: {f} leaves {block.Interior}");
                // Samples the four corners and the centre, not the whole outline; Center is a plan
                // point, so its Y is passed as Z.
                foreach (var (x, z) in new[] { (f.X0, f.Z0), (f.X1, f.Z0), (f.X0, f.Z1), (f.X1, f.Z1), (f.Center.X, f.Center.Y) })
                {
                    Assert.False(CityLayout.OnRoad(x, z), $"block {block.Index}: building at {f} is on a road");
                }
                // Starting at i + 1 compares each pair once and never a building with itself.
                // Shrinking one footprint by 0.05 m lets neighbours share a wall without counting
                // as overlapping.
                for (int j = i + 1; j < list.Length; j++)
                {
                    Assert.False(f.Shrink(0.05f).Overlaps(list[j].Footprint), $"block {block.Index}: {f} overlaps {list[j].Footprint}");
                }
                foreach (var lot in CityLayout.StationLots)
                {
                    // The lot's centre is a world position but its size is a plan size, so Size.Y
                    // is the depth along Z. A lot centred at X 100 with Size.X 8 runs from 96 to
                    // 104.
                    var la = new Area(lot.Center.X - lot.Size.X / 2, lot.Center.Z - lot.Size.Y / 2, lot.Center.X + lot.Size.X / 2, lot.Center.Z + lot.Size.Y / 2);
                    Assert.False(f.Overlaps(la), $"building {f} stands on the station lot at {lot.Center}");
                }
                // Growing the footprint by 3 m turns the point test into a clearance: the return
                // point and the landmark must stay outside that margin.
                Assert.False(f.Grow(3f).Contains(CityLayout.HouseReturn.X, CityLayout.HouseReturn.Z));
                Assert.False(f.Grow(3f).Contains(CityLayout.Landmark.X, CityLayout.Landmark.Z));
            }
        }
        Assert.True(count > 300, $"only {count} buildings");
    }

    [Fact]
    public void TheFourStationLotsAreOpenFlatGroundInTheMotorYard()
    {
        var yard = CityLayout.BlockOf(BlockUse.Motors).Interior;
        var lots = CityLayout.StationLots;
        Assert.Equal(4, lots.Length);
        for (int i = 0; i < lots.Length; i++)
        {
            var a = lots[i];
            var ai = new Area(a.Center.X - a.Size.X / 2, a.Center.Z - a.Size.Y / 2, a.Center.X + a.Size.X / 2, a.Center.Z + a.Size.Y / 2);
            Assert.True(yard.Contains(ai.X0, ai.Z0) && yard.Contains(ai.X1, ai.Z1), $"lot {i} leaves the yard");
            // Only the height at the lot's centre is sampled, and it must equal street level
            // exactly.
            Assert.Equal(CityLayout.StreetLevel, CityLayout.Height(a.Center.X, a.Center.Z));
            for (int j = i + 1; j < lots.Length; j++)
            {
                var b = lots[j];
                Assert.False(ai.Overlaps(new Area(b.Center.X - b.Size.X / 2, b.Center.Z - b.Size.Y / 2, b.Center.X + b.Size.X / 2, b.Center.Z + b.Size.Y / 2)));
            }
        }
    }

    [Fact]
    public void TheDistrictsShareOutTheCityAndTheirVolumesReachPastTheirGround()
    {
        var d = CityLayout.Districts;
        Assert.Equal(16, d.Length);
        Assert.Equal(16, d.Select(x => x.Name).Distinct().Count());
        for (int k = 0; k < d.Length; k++)
        {
            Assert.Equal($"City/District{k + 1}", d[k].Name);
            // Names count from 1 while build indices count from FirstDistrictIndex, so the array
            // order ties the two together: element 0 is District1 and has the first index.
            Assert.Equal(CityLayout.FirstDistrictIndex + k, d[k].BuildIndex);
            var v = new Area(d[k].VolumeCenter.X - d[k].VolumeSize.X / 2, d[k].VolumeCenter.Z - d[k].VolumeSize.Z / 2,
                d[k].VolumeCenter.X + d[k].VolumeSize.X / 2, d[k].VolumeCenter.Z + d[k].VolumeSize.Z / 2);
            // The volume is drawn in by 1 m less than the stream margin, and must still hold the
            // district's centre and overlap its ground.
            Assert.True(v.Shrink(CityLayout.StreamMargin - 1f).Contains(d[k].Bounds.Center) && v.Shrink(CityLayout.StreamMargin - 1f).Overlaps(d[k].Bounds));
            Assert.True(d[k].VolumeCenter.Y - d[k].VolumeSize.Y / 2 < CityLayout.StreetLevel && d[k].VolumeCenter.Y + d[k].VolumeSize.Y / 2 > CityLayout.HillTop + 2f,
                "the volume spans the streets and the hilltop");
        }
        foreach (var block in CityLayout.Blocks)
        {
            // Half-open squares: a block on a shared edge belongs to the district east or north of it.
            var c = block.Area.Center;
            // The lower edge is included and the upper one is not, so a centre on a shared edge is
            // counted once. With districts 0 to 100 and 100 to 200, X = 100 belongs only to the
            // second.
            int inside = d.Count(x => c.X >= x.Bounds.X0 && c.X < x.Bounds.X1 && c.Y >= x.Bounds.Z0 && c.Y < x.Bounds.Z1);
            Assert.Equal(1, inside);
            Assert.True(d[CityLayout.DistrictAt(c.X, c.Y)].Bounds.Contains(c));
        }
    }

    [Fact]
    public void TheHouseDoorFacesItsReturnPointAcrossTheGarden()
    {
        var door = CityLayout.HouseDoor;
        var ret = CityLayout.HouseReturn;
        Assert.InRange(Vector2.Distance(new Vector2(door.X, door.Z), new Vector2(ret.X, ret.Z)), 3f, 6f);
        // The last argument is a tolerance: the door may lie up to 0.5 m either side of the
        // house's X1 wall.
        Assert.Equal(CityLayout.HouseArea.X1, door.X, 0.5f);
        Assert.False(CityLayout.HouseArea.Contains(ret.X, ret.Z));
        Assert.Equal(CityLayout.HillTop, CityLayout.Height(ret.X, ret.Z));
        // Half a metre further along X is the ground just in front of the door, which must be
        // level with the hilltop.
        Assert.Equal(CityLayout.HillTop, CityLayout.Height(door.X + 0.5f, door.Z));
    }

    [Fact]
    public void TheIslandKeepsItsForestOffThePathsClearingsAndTheSea()
    {
        var plants = IslandFlora.All;
        int trees = plants.Count(p => p.Kind is PlantKind.Pine or PlantKind.Broadleaf or PlantKind.Palm);
        Assert.True(trees > 2500, $"only {trees} trees");
        foreach (var p in plants)
        {
            var at = new Vector2(p.Position.X, p.Position.Z);
            Assert.False(IslandFlora.Blocked(at), $"{p.Kind} at {at} stands in a kept-clear place");
            // Rocks are exempt from the height rule and may stand at or below the waterline.
            if (p.Kind != PlantKind.Rock)
            {
                Assert.True(p.Position.Y > 0.5f, $"{p.Kind} at {p.Position} is in the sea");
            }
            // Palms count as trees above but are not held to the 3 m path distance.
            if (p.Kind is PlantKind.Pine or PlantKind.Broadleaf)
            {
                Assert.True(IslandLayout.PathDistance(at) > 3f, $"tree on the path at {at}");
            }
        }
        foreach (var (hut, _) in IslandLayout.Huts)
        {
            Assert.True(IslandLayout.PathDistance(new Vector2(hut.X, hut.Z)) > 3f, $"hut on a path at {hut}: {IslandLayout.PathDistance(new Vector2(hut.X, hut.Z))}");
        }
        Assert.True(IslandLayout.Spawn.Y > 2f);
        // The island is about 500 m across with its beaches.
        float reach = IslandLayout.SeaEdge.Max(p => p.Length());
        // Reach is the farthest edge point from the origin, so doubling it gives a rough width.
        // The limits allow a reach between 210 and 310 m; 250 m gives 500.
        Assert.True(reach * 2f is > 420f and < 620f, $"the sea edge reaches {reach} m out");
    }
}
