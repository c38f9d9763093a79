/*
 * Checks key bindings at three levels: the default table, the rules for accepting a new key, and
 * the effect of a changed key on a running player. The first tests use InputBindings and
 * InputState alone, with BeginFrame marking each new frame by hand. The last one changes the
 * bindings of a headless host's own input, so the player rig reads them as it would in play.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Settings;

public class BindingsTests
{
    [Theory]
    [InlineData(GameAction.Pause, "escape")]
    [InlineData(GameAction.Screenshot, "f9")]
    [InlineData(GameAction.FullScreen, "f5")]
    [InlineData(GameAction.Vehicle, "f")]
    [InlineData(GameAction.Jump, "space")]
    [InlineData(GameAction.Run, "left shift")]
    [InlineData(GameAction.Interact, "e")]
    [InlineData(GameAction.CameraView, "c")]
    [InlineData(GameAction.MoveForward, "w")]
    public void TheDefaultsAreTheKeysTheGameHasAlwaysUsed(GameAction action, string key)
    {
        Assert.Equal(InputState.ParseKey(key), new InputBindings().Get(action, 0));
    }

    [Fact]
    public void AKeyAlreadyInUseIsRefusedAndNamesItsUser()
    {
        var b = new InputBindings();
        Assert.False(b.TryBind(GameAction.Jump, 0, Key.E, out var user));
        Assert.Equal(GameAction.Interact, user);
        // A refused attempt must leave the old key in place.
        Assert.Equal(Key.Space, b.Get(GameAction.Jump, 0));

        // A gamepad button belongs in the gamepad slot only, and a key never goes there.
        Assert.False(b.TryBind(GameAction.Jump, 0, Key.PadStrike));
        Assert.False(b.TryBind(GameAction.Jump, InputBindings.PadSlot, Key.J));

        // Rebinding an action onto a key it already has, or a free key, is fine.
        Assert.True(b.TryBind(GameAction.Jump, 1, Key.Space));
        Assert.True(b.TryBind(GameAction.Jump, 0, Key.J));
        b.ResetToDefaults();
        Assert.Equal(Key.Space, b.Get(GameAction.Jump, 0));
    }

    [Fact]
    public void AnActionIsUpOnlyWhenTheLastOfItsKeysLetsGo()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.LeftShift, true);
        input.SetKey(Key.RightShift, true);
        Assert.True(input.GetActionDown(GameAction.Run));
        // Presses and releases are judged within one frame, so the two keys are let go in separate
        // frames to tell the first release from the last.
        input.BeginFrame();
        input.SetKey(Key.LeftShift, false);
        Assert.False(input.GetActionUp(GameAction.Run));
        Assert.True(input.GetAction(GameAction.Run));
        input.BeginFrame();
        input.SetKey(Key.RightShift, false);
        Assert.True(input.GetActionUp(GameAction.Run));
    }

    [Fact]
    public void AReboundMoveKeyMovesThePlayerAndTheOldOneNoLongerDoes()
    {
        // This is static and outlives a test, so it is cleared to keep a save system left by an
        // earlier one out of this scene.
        SaveSystem.instance = null;
        using var h = new HeadlessHost(inMemorySettings: true);
        WorldContext? ctx = null;
        h.Register("ToIsland1", 1, s =>
        {
            ctx = new WorldContext(s) { GroundHeight = (_, _) => 0f };
            PlayerRig.Create(ctx, Vector3.Zero, 0f);
        });
        h.Start("ToIsland1");
        var body = ctx!.Player!.Transform;
        var bindings = h.Runtime.Input.Bindings;
        Assert.True(bindings.TryBind(GameAction.MoveForward, 0, Key.I));

        var start = body.Position;
        // The extra half second after the release lets any delayed movement show before the
        // position is compared.
        h.Hold(Key.W).StepSeconds(0.5f).Release(Key.W).StepSeconds(0.5f);
        Assert.True(Vector3.Distance(start, body.Position) < 0.05f, $"W still moved the player to {body.Position}");

        h.Hold(Key.I).StepSeconds(0.8f).Release(Key.I);
        Assert.True(Vector3.Distance(start, body.Position) > 1f, $"I did not move the player: {body.Position}");

        // Jump rebound the same way: the new key leaves the ground, Space no longer does.
        Assert.True(bindings.TryBind(GameAction.Jump, 0, Key.J));
        // Lets the player come to rest, so the height read next is that of standing on the ground.
        h.StepSeconds(1f);
        float ground = body.Position.Y;
        h.Tap(Key.Space).StepSeconds(0.25f);
        Assert.Equal(ground, body.Position.Y, 2);
        // A quarter second after the tap the jump is still in the air, so the height is read
        // before landing.
        h.Tap(Key.J).StepSeconds(0.25f);
        Assert.True(body.Position.Y > ground + 0.2f, $"{body.Position.Y}");
    }
}
