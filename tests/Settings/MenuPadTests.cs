/*
 * Holds the D-pad down in the main menu and counts, step by step, how often ButtonFocus moves,
 * which pins both the pause before repeating and the pace after it.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Settings;

public sealed class MenuPadTests : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void HoldingTheDPadWalksTheMenuAtASteadyPaceAfterAPause()
    {
        var h = w.Host;
        h.Start("ToMenu");
        h.Step(3);
        var focus = h.Find<ButtonFocus>()!;
        // A tap brings the focus ring up first, so the count starts from a button already in
        // focus.
        h.Tap(Key.PadDown).Step().Step();
        Assert.True(focus.RingShown);
        int start = focus.Focused;
        int moves = 0;
        int last = start;
        h.Hold(Key.PadDown);
        for (float t = 0f; t < 0.35f; t += h.FrameTime)
        {
            h.Step();
            moves += focus.Focused != last ? 1 : 0;
            last = focus.Focused;
        }
        // A press moves once; the repeat waits a moment before it starts.
        Assert.Equal(1, moves);
        for (float t = 0f; t < 0.6f; t += h.FrameTime)
        {
            h.Step();
            moves += focus.Focused != last ? 1 : 0;
            last = focus.Focused;
        }
        h.Release(Key.PadDown).Step();
        // The count still includes the first press, so these 0.6 s must add two to six repeats.
        Assert.InRange(moves, 3, 7);
    }
}
