/*
 * Checks a spawner that clones a hidden template at a given point once the player is near enough.
 * Start builds the scene with the spawner armed or not and with or without a known player.
 * Approach moves the player and steps the host, and Copies counts the clones that result.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Riding;

public sealed class SpawnerTests
{
    /// <summary>A template under a hidden holder, a turned spawn point at (30, 0, 0), and the player where asked.</summary>
    private static HeadlessHost Start(bool armed, Vector3 player, bool withPlayer = true)
    {
        var host = new HeadlessHost(inMemorySettings: true);
        host.Register("spawn", 0, s =>
        {
            var body = s.CreateObject("Player");
            body.Transform.Position = player;
            // The player object exists either way; leaving this reference null is what makes the
            // case without a player.
            s.CreateObject("Traffic manager").Add(new TrafficManager { player = withPlayer ? body.Transform : null });
            var holder = s.CreateObject("Templates");
            var template = holder.CreateChild("Cart");
            // The template and the spawn point are turned by different angles, so an unturned copy
            // can have taken its rotation from neither.
            template.Transform.Rotation = Mathx.Euler(0f, 70f, 0f);
            holder.SetActive(false);
            var qd = s.CreateObject("Spawn point");
            qd.Transform.Position = new Vector3(30f, 0f, 0f);
            qd.Transform.Rotation = Mathx.Euler(0f, 45f, 0f);
            s.CreateObject("Spawner").Add(new inter { myRoot = template, qd = qd, aa = armed });
        });
        host.Start("spawn");
        return host;
    }

    /// <summary>
    /// Looks at root objects with the clone's name, so the template, a child named "Cart", is not
    /// counted.
    /// </summary>
    private static List<SceneObject> Copies(HeadlessHost host) =>
        host.Runtime.Scenes.Active!.Roots.Where(o => o.Name == "Cart(Clone)").ToList();

    private static void Approach(HeadlessHost host, float x)
    {
        host.Runtime.Scenes.Active!.Roots.First(o => o.Name == "Player").Transform.Position = new Vector3(x, 0f, 0f);
        host.Step(2);
    }

    [Fact]
    public void ArmedSpawnerMakesOneUnturnedCopyAtItsPointWhenThePlayerComesWithinTwenty()
    {
        using var host = Start(armed: true, player: Vector3.Zero);
        host.Step(3);
        // 30 - 9.99 leaves 20.01, just out of range; 10.5 later leaves 19.5, inside it.
        Approach(host, 9.99f);
        Assert.Empty(Copies(host));

        Approach(host, 10.5f);
        var copy = Assert.Single(Copies(host));
        Assert.Equal(new Vector3(30f, 0f, 0f), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Single(host.LogTexts(), t => t == "aaaaaaaaaaa");

        // Spent: walking off and back makes no second one.
        Approach(host, -40f);
        Approach(host, 29f);
        Assert.Single(Copies(host));
    }

    [Fact]
    public void APlayerAlreadyCloseGetsTheCopyInTheFirstFrame()
    {
        using var host = Start(armed: true, player: new Vector3(25f, 0f, 0f));
        // No step is made here, so the copy must come from the frame that starting the scene runs.
        Assert.Single(Copies(host));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void UnarmedOrWithoutAPlayerItNeverSpawns(bool armed, bool withPlayer)
    {
        // The player stands on the spawn point itself, so distance cannot be what prevents the
        // copy.
        using var host = Start(armed, new Vector3(30f, 0f, 0f), withPlayer);
        host.Step(30);
        Assert.Empty(Copies(host));
        Assert.DoesNotContain("aaaaaaaaaaa", host.LogTexts());
    }
}
