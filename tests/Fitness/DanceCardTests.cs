/*
 * Plays the home level through key taps and checks that the dancer's state, the card and its
 * button agree after each one. Every tap is followed by two steps, so the input is handled and the
 * interface refreshed before anything is read. Both tests start the level and step three times
 * first, then look up the components on the player.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Fitness;

/// <summary>The dance key at home: bound like any action, and a card that says which dance plays and how to stop it.</summary>
public sealed class DanceCardTests : IDisposable
{
    private readonly WorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheDanceKeyTakesTurnsAndTheCardAndButtonSayWhatItDoes()
    {
        world.Host.Start("ToHome1");
        world.Host.Step(3);
        var dancer = world.Player.GetComponent<PlayerAnim>()!;
        var card = world.Player.GetComponent<DanceCard>()!;
        // The card is shown and hidden through the parent of its text line, so that object is the
        // one to watch.
        var face = card.line!.SceneObject.Transform.Parent!.SceneObject;
        Assert.False(face.ActiveInHierarchy);
        Assert.Equal(DanceCard.ButtonTexts[0], card.button!.Text);

        // Start, stop, start the next: the card names each dance and the button turns to STOP while it plays.
        world.Host.Tap(Key.G).Step(2);
        Assert.True(dancer.dance);
        Assert.True(face.ActiveInHierarchy);
        Assert.Contains("the Pump", card.line.Text);
        Assert.Contains("[G] stops", card.line.Text);
        Assert.Equal(DanceCard.StopText, card.button.Text);
        world.Host.Tap(Key.G).Step(2);
        Assert.False(dancer.dance);
        Assert.False(face.ActiveInHierarchy);
        // The idle caption has moved on to the next entry, since stopping the first dance hands
        // the turn to the second.
        Assert.Equal(DanceCard.ButtonTexts[1], card.button.Text);
        world.Host.Tap(Key.G).Step(2);
        Assert.Contains("the Twist", card.line.Text);
    }

    [Fact]
    public void TheDanceKeyIsOnTheControlsCardAndCanBeRebound()
    {
        world.Host.Start("ToHome1");
        world.Host.Step(3);
        var overlay = world.Runtime.All<ControlsOverlay>().Cast<ControlsOverlay>().First();
        Assert.Contains(overlay.Lines(), l => l == InputBindings.Label(GameAction.Dance) + "|G");
        Assert.True(world.Runtime.Input.Bindings.TryBind(GameAction.Dance, 0, Key.H));
        var dancer = world.Player.GetComponent<PlayerAnim>()!;
        // The old key goes first: if G still worked, the dance would start here and the check
        // would fail.
        world.Host.Tap(Key.G).Step(2);
        Assert.False(dancer.dance);
        world.Host.Tap(Key.H).Step(2);
        Assert.True(dancer.dance);
        Assert.Contains(overlay.Lines(), l => l == InputBindings.Label(GameAction.Dance) + "|H");
    }
}
