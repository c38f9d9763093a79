/*
 * Plays through what EconomyPlacement puts into the island and the city, without the EconomyScene
 * fixture. Each test registers a scene on a HeadlessHost, has the placement code fill it, and
 * starts it by name; the two that need a player then carry him from spot to spot. The island test
 * runs twice on one settings folder to cover a restart, while the others keep their settings in
 * memory.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.World;

namespace Mirelo.Tests.Economy;

/// <summary>The economy as placed in the island and the city, played through headless.</summary>
public class PlacementTests
{
    public PlacementTests() => EconomyScene.ForgetAds();

    [Fact]
    public void ANewPlayerGathersAllWoodAndStoneOnTheIslandAndBuildsTheShip()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mirelo3-island-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = IslandHost(dir, out var player))
            {
                var ledger = h.Find<MoneySave>()!;
                Assert.Equal("0", ledger.textwood!.Text);
                // A ship that Find doesn't return counts as hidden, just like an inactive one.
                Assert.False(h.Runtime.Find("Ship")?.ActiveSelf ?? false);
                foreach (var spot in IslandLayout.ResourceSpots)
                {
                    player.Transform.Position = spot + new Vector3(0, 1f, 0);
                    h.Step(3);
                    // Touch pickups have paid by now; button pickups are still waiting and need
                    // the E key.
                    if (h.IsButtonShown(nameof(ButtonPickup.Take)))
                    {
                        h.Tap(Key.E).Step();
                    }
                }
                h.StepSeconds(0.2f);
                // Exactly the ship's price, which is why building it below leaves both amounts at
                // 0.
                Assert.Equal((11, 9), (ledger.Wood, ledger.Stone));
                Assert.Equal("11", ledger.textwood.Text);
                Assert.Empty(h.Runtime.All<TouchPickup>());

                player.Transform.Position = IslandLayout.Dock + new Vector3(0, 1f, 0);
                h.Step(3);
                Assert.True(h.IsButtonShown(nameof(BuildShip.Buy)));
                h.Tap(Key.E).Step();
                Assert.Equal((0, 0, 1), (ledger.Wood, ledger.Stone, ledger.ind5));
                Assert.True(h.Runtime.Find("Ship")!.ActiveSelf);
                Assert.Null(h.Runtime.Find("Keel"));
                Assert.Equal("purchase", h.Runtime.Audio.LastPlayedClip);
                Assert.Empty(h.Errors());
            }
            using var again = IslandHost(dir, out _);
            again.StepSeconds(0.2f);
            // Nothing is bought in this run: the stored ind5 alone shows the ship and removes its
            // building parts.
            Assert.True(again.Runtime.Find("Ship")!.ActiveSelf);
            Assert.Null(again.Runtime.Find("Frames"));
            Assert.Empty(again.Runtime.All<TouchPickup>());
            Assert.Equal(1, again.Find<MoneySave>()!.ind5);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void RisingPickupsArePlacedOnceEachAcrossTheIslandAndTheCityAndPayOnTouch()
    {
        // Gathers the flags of both scenes, to be checked as one set after the loop.
        var seen = new List<int>();
        foreach (var name in new[] { "island", "city" })
        {
            // Each pass has its own in-memory settings, so nothing collected on the island counts
            // in the city.
            using var h = new HeadlessHost(inMemorySettings: true);
            SceneObject player = null!;
            h.Register(name, 0, scene =>
            {
                var ctx = new WorldContext(scene);
                player = Player(scene);
                EconomyPlacement.Ledger(ctx);
                if (name == "island")
                {
                    EconomyPlacement.Island(ctx);
                }
                else
                {
                    EconomyPlacement.City(ctx);
                }
            });
            h.Start(name);
            // Listed before the player touches anything, so the pickup collected below is still
            // included.
            var rising = h.Runtime.All<RisingPickup>().Cast<RisingPickup>().ToList();
            seen.AddRange(rising.Select(r => r.Flag));
            var ledger = h.Find<MoneySave>()!;
            var first = rising[0];
            player.Transform.Position = first.Transform.Position;
            h.Step(3);
            Assert.Equal(1, ledger.sum[first.Flag]);
            Assert.True(ledger.pox == 5000 || ledger.Gold == 1);
            if (name == "city")
            {
                Assert.Equal(4, h.Runtime.All<VehicleStation>().Count);
                // Of the 23 rising pickups, at least 12 and so more than half stand in the city.
                Assert.True(rising.Count > 11);
            }
        }
        // Expects 15 to 37 once each; a pickup missing, or placed in both scenes, breaks the
        // sequence.
        Assert.Equal(Enumerable.Range(15, 23), seen.Order());
    }

    [Fact]
    public void TheAdButtonsOfTheHudFlashTheRewardPanelWhenNoAdFills()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("island", 0, scene => EconomyPlacement.Ledger(new WorldContext(scene)));
        h.Start("island");
        h.Press(nameof(MoneySave.GoogleRewardMoney)).Step();
        Assert.NotNull(h.Runtime.Find("Reward panel"));
        // Slightly more than the one second the panel stays up.
        h.StepSeconds(1.05f);
        Assert.Null(h.Runtime.Find("Reward panel"));
    }

    /// <summary>
    /// Returns a started host, which the caller must dispose before opening another on the same
    /// folder.
    /// </summary>
    private static HeadlessHost IslandHost(string dir, out SceneObject player)
    {
        var h = new HeadlessHost(dir);
        // A lambda can't capture an out parameter, so the callback fills this local and it is
        // copied out after Start.
        SceneObject? p = null;
        h.Register("island", 0, scene =>
        {
            var ctx = new WorldContext(scene) { GroundHeight = IslandTerrain.Height };
            p = Player(scene);
            EconomyPlacement.Ledger(ctx);
            EconomyPlacement.Island(ctx);
        });
        h.Start("island");
        player = p!;
        return h;
    }

    private static SceneObject Player(Scene scene)
    {
        var player = scene.CreateObject("player");
        player.Tag = "Player";
        // High above the placed objects, so nothing is touched until a test moves him.
        player.Transform.Position = new Vector3(0, 500, 0);
        var body = player.AddComponent<RigidBody>();
        // Kinematic and without gravity, he stays where a test puts him between steps.
        body.IsKinematic = true;
        body.UseGravity = false;
        player.AddComponent<CapsuleCollider>();
        // As a child it moves with the player and brings the "Target" collider that rising pickups
        // answer.
        var target = player.CreateChild("target");
        target.Tag = "Target";
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        return player;
    }
}
