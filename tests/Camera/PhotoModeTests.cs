/*
 * Runs photo mode in a real island scene through key presses alone, and checks what it changes and
 * what it gives back. The first test is one long session in which the lens and hero positions
 * taken before P is pressed are the yardstick for all later checks, so its steps can't be
 * reordered. The second opens the pause menu first and checks that P is then ignored.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Camera;

public sealed class PhotoModeTests : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    private HeadlessHost H => w.Host;

    [Fact]
    public void ThePhotoKeyStopsTheGameHidesTheInterfaceFliesTheLensNearTheHeroAndEscapePutsAllBack()
    {
        H.Start("ToIsland1");
        H.StepSeconds(2f);
        var photo = H.Find<PhotoMode>()!;
        var lens = photo.Transform;
        var hero = w.Player.Transform;
        var lensBefore = (lens.Position, lens.Rotation);
        var heroBefore = hero.Position;
        Assert.NotEmpty(H.Runtime.Ui.Visible);

        H.Tap(Key.P).Step();
        Assert.True(photo.Active);
        Assert.Equal(0f, H.Runtime.Time.TimeScale);
        // The interface is checked one frame after the mode turns on, not in the same frame.
        H.Step();
        Assert.Empty(H.Runtime.Ui.Visible);
        // Only photo mode's own card is drawn.
        Assert.Contains(H.Runtime.Gui.Commands.ToArray(), c => c.Text == "PHOTO MODE");
        Assert.DoesNotContain(H.Runtime.Gui.Commands.ToArray(), c => c.Text.StartsWith("NEXT", StringComparison.Ordinal));

        // WASD flies the lens, not the hero; it stays within reach of him however far it is flown.
        H.Hold(Key.S).Hold(Key.E).StepSeconds(12f);
        H.Release(Key.S).Release(Key.E).Step();
        Assert.Equal(heroBefore, hero.Position);
        float reach = Vector3.Distance(lens.Position, hero.Position + new Vector3(0f, 1.2f, 0f));
        // Reach is measured from a point 1.2 m above the hero's origin. Twelve seconds of flying
        // back and up must leave the lens clear of him yet no farther than the mode's radius.
        Assert.InRange(reach, 3f, photo.radius + 0.01f);
        Assert.True(lens.Position.Y > lensBefore.Position.Y + 1f, "Q/E moved it up");

        // The vignette darkens the edges, in the picture as well.
        H.Tap(Key.V).Step();
        H.Tap(Key.V).Step();
        Assert.Equal(0.4f, photo.Vignette, 3);
        Assert.True(H.Runtime.Gui.Commands.ToArray().Count(c => c.Kind == GuiCommandKind.Box && c.Background.A > 0f && c.Rect.Y <= 0.5f) >= 1);

        // Escape: everything as before, and it doesn't also open the pause menu.
        H.Tap(Key.Escape).Step();
        Assert.False(photo.Active);
        Assert.Equal(lensBefore.Position, lens.Position);
        Assert.Equal(1f, H.Runtime.Time.TimeScale);
        // Three more frames give a late reaction to the same Escape press time to show up as an
        // open pause menu.
        H.Step(3);
        Assert.False(H.Find<PauseScript>()!.pauseEnabled);
        Assert.False(H.Runtime.Input.GameInputBlocked);
        Assert.NotEmpty(H.Runtime.Ui.Visible);
        H.Hold(Key.W).StepSeconds(1f);
        H.Release(Key.W);
        Assert.True(Vector3.Distance(heroBefore, hero.Position) > 1f, "the hero walks again");
    }

    [Fact]
    public void NotWhilePaused()
    {
        H.Start("ToIsland1");
        H.StepSeconds(1f);
        var photo = H.Find<PhotoMode>()!;
        H.Tap(Key.Escape).Step(2);
        Assert.True(H.Find<PauseScript>()!.pauseEnabled);
        H.Tap(Key.P).Step();
        Assert.False(photo.Active);
    }
}
