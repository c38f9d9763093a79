using Mirelo.Engine;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.World;

/// <summary>Touch buttons that have keys become small key hints with keyboard and mouse, and come back for touch.</summary>
public sealed class KeyHintTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void JumpAndViewFollowTheControlModeAndTheBindings()
    {
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Simple;
        game.Host.Start("ToIsland1");
        game.Host.Step(2);
        var jump = Button("jump");
        var view = Button("camera mode");
        Assert.Equal("Space  Jump", jump.Text);
        Assert.Equal("C  View", view.Text);
        Assert.True(jump.Size.X < 250f && jump.Size.Y <= 60f, $"jump hint is {jump.Size}");

        game.Runtime.Input.Bindings.TryBind(GameAction.Jump, 0, Key.J);
        game.Host.Step();
        Assert.Equal("J  Jump", jump.Text);

        ControlSettings.Active(game.Runtime)!.controlMode = ControlSettings.Touch;
        game.Host.Step();
        Assert.Equal("JUMP", jump.Text);
        Assert.Equal("VIEW", view.Text);
        Assert.Equal(180f, jump.Size.X);
    }

    [Theory]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    public void OnScreenSticksLeaveTheTouchButtonsClear(string scene)
    {
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Touch;
        game.Host.Start(scene);
        game.Host.Step(2);
        var sticks = new List<OnScreenStick>();
        game.Runtime.FindObjectsOfType(sticks);
        var buttons = new List<ScreenButton>();
        game.Runtime.FindObjectsOfType(buttons);
        Assert.Equal(2, sticks.Count);
        foreach (var stick in sticks)
        {
            var a = stick.BaseRect;
            Assert.True(a.Width > 0f, $"{stick.SceneObject.Name} is not shown");
            foreach (var b in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var r = b.ScreenRect;
                bool overlap = a.X < r.Right && r.X < a.Right && a.Y < r.Bottom && r.Y < a.Bottom;
                Assert.False(overlap, $"{stick.SceneObject.Name} {a} covers {b.SceneObject.Name} {r}");
            }
        }
    }

    private ScreenButton Button(string name)
    {
        var all = new List<ScreenButton>();
        game.Runtime.FindObjectsOfType(all);
        return all.Single(b => b.SceneObject.Name == name);
    }
}
