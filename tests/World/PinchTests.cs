/*
 * Checks walkability in two ways: by probing the built island scene in a headless game, and by
 * measuring gaps between plants straight from the layout data. The path and plant tests gather
 * each offending place in a list and assert that it is empty, so one failure names them together.
 * The gangway test instead steers the real motor frame by frame until the player can board.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>No place on the ways a player walks is narrower than the body: paths are clear down the middle, and no two obstacles leave a slot to wedge into.</summary>
public sealed class PinchTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheIslandPathsAreClearDownTheMiddleInTheBuiltWorld()
    {
        game.Host.Start("ToIsland1");
        var blocked = new List<string>();
        foreach (var path in IslandLayout.Paths)
        {
            for (int k = 0; k + 1 < path.Length; k++)
            {
                float len = Vector2.Distance(path[k], path[k + 1]);
                // Samples a metre apart: a 2.5 m stretch is probed at 0, 1 and 2 m. Its far end is
                // left to the next stretch, and a zero-length stretch is skipped before t / len
                // could divide by zero.
                for (float t = 0f; t < len; t += 1f)
                {
                    var p = Vector2.Lerp(path[k], path[k + 1], t / len);
                    // With the 0.6 radius the probe spans 0.3 to 1.5 m above the ground, so lower
                    // things don't count as blocking.
                    var at = IslandLayout.Ground(p) + new Vector3(0f, 0.9f, 0f);
                    foreach (var c in game.SolidsAt(at, 0.6f))
                    {
                        if (!c.IsTrigger && c is not TerrainCollider)
                        {
                            blocked.Add($"{c.SceneObject.Name} at {p}");
                        }
                    }
                }
            }
        }
        Assert.Empty(blocked);
    }

    [Fact]
    public void FromTheShipyardTheBuiltShipsGangwayIsWalkedUpToItsPromptAndSails()
    {
        game.Host.Settings.SetInt("ind5", 1);
        // Commas part the fields, so the numbers need the invariant culture's decimal point.
        game.StartAt("ToIsland1", FormattableString.Invariant($"{IslandLayout.DockX - 0.5f},{IslandLayout.Dock.Z},0,{IslandLayout.DeckHeight}"));
        var motor = game.Player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>()!;
        game.Player.GetComponent<Mirelo.Packages.Character.ThirdPersonUserControl>()!.Enabled = false;
        // Up the deck to abreast of the gangway, then east along it to the ship's rail, steering as a player would.
        for (int i = 0; i < 600; i++)
        {
            var p = game.Player.Transform.Position;
            var dir = p.Z < IslandLayout.GangwayZ - 0.3f ? new Vector3(0.15f, 0f, 1f) : new Vector3(1f, 0f, 0f);
            motor.Move(Vector3.Normalize(dir), false, false);
            game.Host.Step();
        }
        // Walking alone must not change the scene; only the press below sails.
        Assert.Equal("ToIsland1", game.Host.ActiveScene);
        Assert.True(game.Player.Transform.Position.X > IslandLayout.ShipBuildSpot.X - 3f, $"stopped at {game.Player.Transform.Position}");
        game.Host.Press(nameof(ShipAboard.GoAboard)).Step(3);
        Assert.Equal("ToCity1", game.Host.ActiveScene);
    }

    [Theory]
    [InlineData("island")]
    [InlineData("city hill")]
    [InlineData("city park")]
    public void NoTwoTrunksOrRocksLeaveASlotNarrowerThanTheBody(string where)
    {
        IReadOnlyList<PlantSpot> all = where switch
        {
            "island" => IslandFlora.All,
            "city hill" => CityGreenery.Hill,
            _ => CityGreenery.Park(CityLayout.Park),
        };
        var solid = IslandScene.Passable(all).FindAll(s => IslandScene.Girth(s) > 0f);
        solid.Sort((a, b) => a.Position.X.CompareTo(b.Position.X));
        var pinches = new List<string>();
        for (int i = 0; i < solid.Count; i++)
        {
            // Sorting by X lets this loop stop early. The 6 m cutoff misses no pinch while two
            // girths add up to 5.3 m or less.
            for (int j = i + 1; j < solid.Count && solid[j].Position.X - solid[i].Position.X < 6f; j++)
            {
                var a = solid[i];
                var b = solid[j];
                float gap = Vector2.Distance(new Vector2(a.Position.X, a.Position.Z), new Vector2(b.Position.X, b.Position.Z)) - IslandScene.Girth(a) - IslandScene.Girth(b);
                // Centres 2 m apart with girths 0.8 and 0.7 leave 0.5, a pinch; zero or less means
                // they touch and leave no slot.
                if (gap > 0f && gap < 0.7f)
                {
                    pinches.Add($"{a.Kind} at {a.Position} and {b.Kind} at {b.Position}: {gap:0.00} m");
                }
            }
        }
        Assert.Empty(pinches);
        // Only a few plants make way: the forest stays a forest.
        int before = all.Count(s => IslandScene.Girth(s) > 0f);
        // Also fails when there are no obstacles at all, since 0 > 0 is false.
        Assert.True(solid.Count > 0.85f * before, $"{solid.Count} of {before} obstacles kept");
    }
}
