/*
 * Checks the paddock's fixed layout without a host: the island horses' spots, with the gate
 * horse's appended, must lie inside the fence by a margin and more than 3.4 apart.
 */
using System.Numerics;
using Mirelo.World;

namespace Mirelo.Tests.Riding;

/// <summary>The island's paddock: horses that stand apart, inside its fence.</summary>
public sealed class PaddockTests
{
    [Fact]
    public void ThePaddockHorsesStandABodysLengthApart()
    {
        var spots = RidingPlacement.IslandHorses.Select(h => h.At).Append(SpawnPlacement.GateHorse).ToList();
        for (int i = 0; i < spots.Count; i++)
        {
            Assert.True(RidingPlacement.Paddock.Shrink(1f).Contains(spots[i]), $"{spots[i]} is at the fence");
            // Starting at i + 1 compares each pair once and never a spot with itself.
            for (int j = i + 1; j < spots.Count; j++)
            {
                Assert.True(Vector2.Distance(spots[i], spots[j]) > 3.4f, $"{spots[i]} and {spots[j]}");
            }
        }
    }
}
