/*
 * Checks the labels of on-screen buttons against the control mode, the key bindings and the
 * gamepad state. Some cases step a running scene, because the button texts are compared only after
 * a step has followed each change. Others call PromptKeys.Name directly with their own
 * InputBindings, which keeps rebinding apart from the running game. The touch layout is checked by
 * comparing the screen rectangles of sticks and buttons.
 */
using Mirelo.Engine;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>Touch buttons that have keys become small key hints with keyboard and mouse, and come back for touch.</summary>
public sealed class KeyHintTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void JumpAndViewFollowTheControlModeAndTheBindings()
    {
        // The mode is forced before the scene starts, so the first labels read are those for
        // keyboard and mouse.
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Simple;
        game.Host.Start("ToIsland1");
        game.Host.Step(2);
        var jump = Button("jump");
        var view = Button("camera mode");
        Assert.Equal("Space  Jump", jump.Text);
        Assert.Equal("C  View", view.Text);
        Assert.True(jump.Size.X < 250f && jump.Size.Y <= 60f, $"jump hint is {jump.Size}");

        // Slot 0 is the binding the hint shows: putting J there turns "Space  Jump" into "J  Jump"
        // after one step.
        game.Runtime.Input.Bindings.TryBind(GameAction.Jump, 0, Key.J);
        game.Host.Step();
        Assert.Equal("J  Jump", jump.Text);
        game.Runtime.Input.PadInUse = true;
        game.Host.Step();
        Assert.Equal("Pad A  Jump", jump.Text);
        // Cleared before the switch to touch, so the touch labels are not checked with a pad still
        // in use.
        game.Runtime.Input.PadInUse = false;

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
        // A fixed count keeps the loop below from passing because no stick was found.
        Assert.Equal(2, sticks.Count);
        foreach (var stick in sticks)
        {
            var a = stick.BaseRect;
            Assert.True(a.Width > 0f, $"{stick.SceneObject.Name} is not shown");
            foreach (var b in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var r = b.ScreenRect;
                // The comparisons are strict, so rectangles that only share an edge do not
                // overlap. A stick from X 0 to 200 and a button starting at X 200 pass; a button
                // starting at 199 fails if their heights also cross.
                bool overlap = a.X < r.Right && r.X < a.Right && a.Y < r.Bottom && r.Y < a.Bottom;
                Assert.False(overlap, $"{stick.SceneObject.Name} {a} covers {b.SceneObject.Name} {r}");
            }
        }
    }

    [Theory]
    // As bound by default the prompt is left as written.
    [InlineData("BOX  [E]", GameAction.None, Key.None, false, "BOX  [E]")]
    [InlineData("BOX  [E]", GameAction.Interact, Key.R, false, "BOX  [R]")]
    [InlineData("Get in    [F]", GameAction.Vehicle, Key.RightControl, false, "Get in    [Right Ctrl]")]
    [InlineData("BOX  [E]", GameAction.None, Key.None, true, "BOX  [Pad X]")]
    // A key nothing rebinds, and an action with no pad button, keep their keyboard names.
    [InlineData("DANCE [G] [Enter]", GameAction.None, Key.None, true, "DANCE [G] [Enter]")]
    [InlineData("[F9] to save the picture", GameAction.None, Key.None, true, "[F9] to save the picture")]
    public void PromptsNameTheKeyBoundNow(string text, GameAction rebound, Key to, bool pad, string shown)
    {
        var bindings = new InputBindings();
        // GameAction.None marks a row that keeps the default bindings. For other rows the bind
        // itself must succeed, or the text comparison would be made against the old key.
        if (rebound != GameAction.None)
        {
            Assert.True(bindings.TryBind(rebound, 0, to));
        }
        Assert.Equal(shown, PromptKeys.Name(text, bindings, pad));
    }

    [Theory]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    [InlineData("ToHome1")]
    public void EveryPromptNamesTheKeyOfTheActionItPresses(string scene)
    {
        game.Host.Start(scene);
        game.Host.Step(2);
        var buttons = game.Runtime.All<ScreenButton>().Cast<ScreenButton>().ToList();
        var bindings = new InputBindings();
        // Buttons with no action, or with no bracketed key in their text, have nothing to compare
        // and are left out.
        var prompts = buttons.Where(b => b.Action != GameAction.None && b.Text.Contains('[')).ToList();
        Assert.NotEmpty(prompts);
        foreach (var b in prompts)
        {
            // Rebinding the button's own action must change the key its text names.
            bindings.ResetToDefaults();
            // The bindings object is shared by the whole loop, so it is reset first; otherwise
            // Alpha7 would still be bound to the previous button's action. A prompt such as "BOX
            // [E]" must then read "BOX  [7]" if its button really presses the action bound to E.
            bindings.TryBind(b.Action, 0, Key.Alpha7);
            Assert.True(PromptKeys.Name(b.Text, bindings, false).Contains("[7]"), $"{b.SceneObject.Name}: \"{b.Text}\" does not name the key of {b.Action}");
        }
    }

    /// <summary>
    /// Matches the scene object's name, not the label, since the label changes with mode and
    /// bindings. Single throws if the name is missing or repeated.
    /// </summary>
    private ScreenButton Button(string name)
    {
        var all = new List<ScreenButton>();
        game.Runtime.FindObjectsOfType(all);
        return all.Single(b => b.SceneObject.Name == name);
    }
}
