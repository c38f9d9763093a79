/*
 * Follows key names from the bindings to the screen: button hints, bracketed prompts and the
 * controls card must all name the key or pad button that works now. PromptKeys.Name rewrites a
 * prompt for the current bindings and device, and KeyTokens then finds the names in the text so
 * that they can be drawn as key caps or glyphs. Tests that need a scene start it on the
 * WorldFixture and step a frame after each change, as the texts are read after the step; the
 * others work on bare InputBindings, InputState or strings. The Tokens helper turns what KeyTokens
 * finds into a string that can be compared.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>Touch buttons that have keys become small key hints with keyboard and mouse, and come back for touch.</summary>
public sealed class KeyHintTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets its own world, and
    /// bindings or modes changed in one do not reach the next.
    /// </summary>
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void JumpAndViewFollowTheControlModeAndTheBindings()
    {
        // Set before the scene starts, so the buttons come up in keyboard and mouse mode from
        // their first frame.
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
        game.Runtime.Input.PadInUse = true;
        game.Host.Step();
        Assert.Equal("Pad A  Jump", jump.Text);
        Assert.Equal("0+5=A", Tokens(jump.Text));
        // Cleared before the switch to touch, so that the change of control mode alone accounts
        // for the labels that follow.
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
        // The loop below would pass on an empty list, so the number of sticks is fixed first.
        Assert.Equal(2, sticks.Count);
        foreach (var stick in sticks)
        {
            var a = stick.BaseRect;
            // A stick with an empty rectangle could miss every button and prove nothing.
            Assert.True(a.Width > 0f, $"{stick.SceneObject.Name} is not shown");
            foreach (var b in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var r = b.ScreenRect;
                // The comparisons are strict, so rectangles that only share an edge are clear of
                // each other: a stick ending at x = 200 does not cover a button starting at 200.
                bool overlap = a.X < r.Right && r.X < a.Right && a.Y < r.Bottom && r.Y < a.Bottom;
                Assert.False(overlap, $"{stick.SceneObject.Name} {a} covers {b.SceneObject.Name} {r}");
            }
        }
    }

    /// <summary>
    /// Each row gives the text, an action with its new key, whether the pad is in use, and the text
    /// expected. GameAction.None means no rebinding. With Interact moved to R, "BOX  [E]" reads
    /// "BOX  [R]", because [E] stands for the action whose default key is E.
    /// </summary>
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
        // A set of bindings apart from the game's own, so rebinding here leaves the running
        // scene's texts alone.
        var bindings = new InputBindings();
        var prompts = buttons.Where(b => b.Action != GameAction.None && b.Text.Contains('[')).ToList();
        Assert.NotEmpty(prompts);
        foreach (var b in prompts)
        {
            // Rebinding the button's own action must change the key its text names.
            bindings.ResetToDefaults();
            bindings.TryBind(b.Action, 0, Key.Alpha7);
            Assert.True(PromptKeys.Name(b.Text, bindings, false).Contains("[7]"), $"{b.SceneObject.Name}: \"{b.Text}\" does not name the key of {b.Action}");
        }
    }

    /// <summary>
    /// A bracketed name's span takes in its brackets: in "BOX  [E]" the bracket opens at 5 and the
    /// span is 3 long, though the label is only E. An unbracketed pad name starts at its P, so "Pad
    /// B" after "Pad Back then " is 14+5.
    /// </summary>
    [Theory]
    // start+length=glyph (KeyCap:label for a keyboard key), in order.
    [InlineData("BOX  [Pad X]", "5+7=X")]
    [InlineData("BOX  [E]", "5+3=KeyCap:E")]
    [InlineData("Pad A  Jump", "0+5=A")]
    [InlineData("Pad Back then Pad B, Pad LB and Pad L", "0+8=Back,14+5=B,21+6=LB,32+5=LeftStick")]
    [InlineData("[Left Shift] gallop · [Space] rear · [Pad RT]", "0+12=KeyCap:Left Shift,22+7=KeyCap:Space,37+8=RT")]
    [InlineData("Pad L3 / Pad R3 / Pad Up", "0+6=LeftStickPress,9+6=RightStickPress,18+6=DpadUp")]
    // Not keys: a name run on into a word, an unknown name, brackets round other things, an unclosed bracket.
    [InlineData("Padding, Pad Bx, Pad Q, SPad A", "")]
    [InlineData("[x2] [] [Pad] [E", "")]
    public void TextsNameKeysWhereTheyStand(string text, string expected) => Assert.Equal(expected, Tokens(text));

    [Fact]
    public void EveryPadButtonsNameReadsAsItsGlyph()
    {
        // Relies on the pad's keys standing together at the end of the enum, from PadJump up to
        // but not including Count.
        for (var k = Key.PadJump; k < Key.Count; k++)
        {
            var label = InputBindings.KeyLabel(k);
            Assert.NotEqual(PadGlyph.None, KeyTokens.GlyphOf(k));
            Assert.Equal($"0+{label.Length}={KeyTokens.GlyphOf(k)}", Tokens(label));
            // The way back from glyph to name must agree too, so two pad keys may share a glyph
            // only if they share a label.
            Assert.Equal(label, KeyTokens.Text(KeyTokens.GlyphOf(k)));
        }
    }

    [Fact]
    public void APromptCarriesThePadsGlyphUntilAKeyIsPressed()
    {
        var input = new InputState();
        const string prompt = "Take  [E]";
        input.SetKey(Key.PadInteract, true);
        // Neither device has moved, so the press of the pad button alone has to switch the device.
        input.NoteDevice(padMoved: false, deskMoved: false);
        Assert.True(input.PadInUse);
        var shown = PromptKeys.Name(prompt, input.Bindings, input.PadInUse);
        Assert.Equal("Take  [Pad X]", shown);
        Assert.Equal("6+7=X", Tokens(shown));

        // Pad and keyboard together, or nothing at all, leave the device as it was.
        input.BeginFrame();
        input.SetKey(Key.PadInteract, false);
        input.NoteDevice(padMoved: true, deskMoved: true);
        input.NoteDevice(padMoved: false, deskMoved: false);
        // One check covers both calls: had the first wrongly switched to the keyboard, the second
        // would have left it so.
        Assert.True(input.PadInUse);

        input.BeginFrame();
        input.SetKey(Key.E, true);
        input.NoteDevice(padMoved: false, deskMoved: false);
        Assert.False(input.PadInUse);
        shown = PromptKeys.Name(prompt, input.Bindings, input.PadInUse);
        Assert.Equal(prompt, shown);
        Assert.Equal("6+3=KeyCap:E", Tokens(shown));

        // The stick alone brings the pad back.
        input.BeginFrame();
        // E is let go first, so no keyboard key competes with the stick.
        input.SetKey(Key.E, false);
        input.NoteDevice(padMoved: true, deskMoved: false);
        Assert.True(input.PadInUse);
    }

    [Fact]
    public void TheControlsCardDrawsKeyCapsAndGlyphsAndNamesThePadsOwnControlsOnThePad()
    {
        game.Host.Start("ToIsland1");
        game.Host.Step(2);
        var card = game.Runtime.All<ControlsOverlay>().Cast<ControlsOverlay>().First();
        card.Show();
        game.Host.Step();
        // Read after a step, since the card's texts appear only once a frame has been drawn with
        // it showing.
        var texts = game.Runtime.Gui.Texts().ToList();
        Assert.Contains("[Space]  Pad A", texts);
        Assert.Contains("[Left Shift]  [Right Shift]  Pad LB", texts);
        Assert.Contains("Got it  [Enter]", texts);
        // The list for tests and the log keeps its plain form.
        Assert.Contains(card.Lines(), l => l == InputBindings.Label(GameAction.Jump) + "|Space / Pad A");

        game.Runtime.Input.PadInUse = true;
        game.Host.Step();
        texts = game.Runtime.Gui.Texts().ToList();
        Assert.Contains("Got it  [Pad A]", texts);
        var pads = texts.Single(t => t.Contains("Pad RT", StringComparison.Ordinal));
        // The comma ends the glyph's name, so LeftStickPress cannot pass for LeftStick; it also
        // means another key must follow in the same text.
        Assert.Contains("=LeftStick,", Tokens(pads), StringComparison.Ordinal);
        Assert.Contains("=RightStick,", Tokens(pads), StringComparison.Ordinal);
    }

    /// <summary>The keys a text names, as "start+length=glyph" joined by commas.</summary>
    private static string Tokens(string text)
    {
        var parts = new List<string>();
        // Each search starts where the last key ended, so spans never overlap, and a text without
        // keys gives an empty string.
        for (int at = 0; KeyTokens.Next(text, at, out var t); at = t.End)
        {
            string what = t.IsPad ? t.Pad.ToString() : "KeyCap:" + text.Substring(t.LabelStart, t.LabelLength);
            parts.Add($"{t.Start}+{t.Length}={what}");
        }
        return string.Join(",", parts);
    }

    private ScreenButton Button(string name)
    {
        var all = new List<ScreenButton>();
        game.Runtime.FindObjectsOfType(all);
        // Single throws when no button or more than one has the name, so a renamed or doubled
        // button fails here.
        return all.Single(b => b.SceneObject.Name == name);
    }
}
