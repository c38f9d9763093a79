/*
 * Steps a headless world through a wood pickup and checks the popup's active state as well as its
 * words. The stored amount is set before the scene starts, so the first check sees only what
 * loading brought back and the later ones see a gain made in play. The wording for each kind is
 * checked directly through GainPopup.Text, with no scene started.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>What a pickup gives shows beside the resource bar, briefly; what a save brings back does not.</summary>
public sealed class GainPopupTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void PickingUpWoodShowsItsGainBesideTheBarThenGoes()
    {
        game.Runtime.Settings.SetInt("Wood", 4);
        var spot = IslandLayout.WoodSpots[0];
        game.Host.Start("ToIsland1");
        game.Host.Step(3);
        var wood = Popup(PickupAmount.Wood);
        Assert.False(wood.SceneObject.ActiveInHierarchy, "the loaded 4 Wood must not pop up");

        game.Player.Transform.Position = spot;
        game.Host.Step(6);
        // Four loaded plus one picked up, which confirms the pickup before the popup is judged.
        Assert.Equal(5, game.Host.Find<MoneySave>()!.Wood);
        Assert.True(wood.SceneObject.ActiveInHierarchy);
        Assert.Equal("+1 Wood", wood.Text);
        Assert.False(Popup(PickupAmount.Stone).SceneObject.ActiveInHierarchy);

        // Runs 0.3 s past the display time, so the check does not land on the moment it ends.
        game.Host.StepSeconds(GainPopup.Shown + 0.3f);
        Assert.False(wood.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(PickupAmount.Wood, 2, "+2 Wood")]
    [InlineData(PickupAmount.Stone, 1, "+1 Stone")]
    [InlineData(PickupAmount.Money, 5000, "+5,000")]
    [InlineData(PickupAmount.Gold, 1, "+1 Gold")]
    public void GainsReadAsThePlayerCountsThem(PickupAmount kind, int amount, string text) =>
        Assert.Equal(text, GainPopup.Text(kind, amount));

    /// <summary>
    /// Single throws unless exactly one popup has this kind.
    /// </summary>
    private TextLabel Popup(PickupAmount kind)
    {
        var all = new List<GainPopup>();
        game.Runtime.FindObjectsOfType(all);
        return all.Single(p => p.Kind == kind).Label!;
    }
}
