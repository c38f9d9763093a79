using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Economy;

public sealed class PileReachTests
{
    [Fact]
    public void EveryPileAnswersAHeroSteppingOntoItsDiscFromAnySideAndNotFromAfar()
    {
        using var game = new WorldFixture();
        game.Host.Start("ToIsland1");
        game.Host.Step(2);
        var ledger = game.Runtime.FindObjectOfType<MoneySave>()!;
        var piles = game.Runtime.All<TouchPickup>().Cast<TouchPickup>().ToList();
        Assert.Equal(15, piles.Count);
        foreach (var pile in piles)
        {
            var at = pile.Transform.Position;
            float a = pile.Flag * 2.4f;
            var side = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var panel = (pile as ButtonPickup)?.panel;
            // Far off the disc nothing answers; short of its rim, where the camera behind him shows the logs at his
            // legs, the pile is taken, or offers itself.
            foreach (var (reach, answers) in new[] { (EconomyPlacement.DiscRadius + 2.2f, false), (EconomyPlacement.DiscRadius + 1.2f, true) })
            {
                game.Player.Transform.Position = at + side * reach + new Vector3(0, 0.3f, 0);
                game.Host.Step(3);
                bool answered = panel != null ? panel.ActiveSelf : ledger.sum[pile.Flag] == 1;
                Assert.True(answered == answers, $"{pile.SceneObject.Name} at {reach} m on its {a:0.0} rad side: {(answered ? "answered" : "nothing")}");
            }
            // Up out of every volume, to end the contact.
            game.Player.Transform.Position = at + new Vector3(0, 50f, 0);
            game.Host.Step(3);
        }
    }
}
