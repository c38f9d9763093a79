/*
 * Drives the settings screen in a headless host with simulated keyboard and pad presses, and
 * checks what is drawn and what reaches the preferences, bindings, audio, camera and host. The
 * tests that begin at the menu share one helper, which opens the screen by pad and hands it back;
 * the others start a scene and go on from play or the pause menu. Input and changed settings are
 * followed by stepped frames before their effect is asserted, so a new test must step too. xUnit
 * makes a new instance for each case, so each gets its own fixture and host.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Settings;

public sealed class SettingsScreenTests : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    private HeadlessHost H => w.Host;

    /// <summary>A press and a frame with nothing held, as fingers do.</summary>
    private void Press(Key k) => H.Tap(k).Step().Step();

    /// <summary>
    /// The first pad press has to bring up the focus ring and the second has to leave the focus on
    /// the button that opens the settings, so the path depends on the order of the menu's buttons.
    /// The scene is still the menu afterwards and Play is hidden: the screen opens over the menu
    /// instead of loading a scene.
    /// </summary>
    private SettingsScreen OpenFromMenuWithThePad()
    {
        H.Start("ToMenu");
        H.Step(3);
        var focus = H.Find<ButtonFocus>()!;
        Press(Key.PadDown);
        Assert.True(focus.RingShown);
        Press(Key.PadDown);
        Assert.Equal(nameof(SettingsScreen.Open), focus.buttons[focus.Focused].Operation);
        Press(Key.PadJump);
        var screen = H.Find<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.Equal("ToMenu", H.ActiveScene);
        Assert.False(H.IsButtonShown(nameof(MenuScript.Play)));
        return screen;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheCardLiesBelowTheAdsTopStrip(int width, int height)
    {
        H.Host.SetResolution(width, height, false);
        OpenFromMenuWithThePad();
        H.Step();
        var drawn = H.Runtime.Gui.Commands.ToArray();
        var title = drawn.Single(c => c.Kind == GuiCommandKind.Label && c.Text == "SETTINGS").Rect;
        // Finds the card by its shape, as boxes carry no name here: narrower than the screen,
        // which rules out a full-width backdrop, and with its top left corner at or before the
        // title's. Of several such boxes the one drawn last counts.
        var card = drawn.Last(c => c.Kind == GuiCommandKind.Box && c.Rect.Width < width && c.Rect.X <= title.X && c.Rect.Y <= title.Y).Rect;
        // The strip is centred at the top, in interface units.
        float strip = AdSize.Banner.Height * AdScreen.Density * H.Runtime.Ui.Scale;
        Assert.True(card.Y >= strip, $"card {card} starts under the strip's {strip} px");
        Assert.True(card.Bottom <= height, $"card {card} runs off the {height} px screen");
    }

    [Fact]
    public void ChangingTheControlModeMidSceneFreesOrCapturesThePointerOnReturningToPlay()
    {
        H.Start("ToIsland1");
        H.Step(2);
        Assert.False(H.Host.CursorVisible);
        // Play starts with the pointer captured, so Touch comes first to prove that it is freed,
        // and Simple then proves that it is captured again. In the other order the first round
        // would pass without any change.
        foreach (var (mode, free) in new[] { (ControlSettings.Touch, true), (ControlSettings.Simple, false) })
        {
            // Paused (the pointer is free for the menus), the mode changed in the settings, then play goes on.
            Press(Key.Escape);
            Assert.True(H.Host.CursorVisible);
            ControlSettings.Active(H.Runtime)!.SetControlMode(mode);
            Press(Key.Escape);
            H.Step(2);
            Assert.Equal(free, H.Host.CursorVisible);
        }
    }

    [Fact]
    public void TheGamepadAloneReachesEveryRowOfEverySection()
    {
        var screen = OpenFromMenuWithThePad();
        foreach (var section in Enum.GetValues<SettingsScreen.Section>())
        {
            Assert.Equal(section, screen.Current);
            var seen = new HashSet<int> { screen.Focus };
            // Makes one press more than is needed to visit each row from the first. With 5 rows
            // that gives 6 readings, of which 5 must differ; a row the pad skips would leave 4.
            for (int i = 0; i < screen.RowCount; i++)
            {
                Press(Key.PadDown);
                seen.Add(screen.Focus);
            }
            Assert.Equal(screen.RowCount, seen.Count);
            // From Back, right goes on to the next section.
            while (screen.FocusedItem != SettingsScreen.Item.Back)
            {
                Press(Key.PadUp);
            }
            Press(Key.PadRight);
        }
        // Right from the last section must wrap round to the first. The check at the top of the
        // loop also ties the order of the enum to the order in which the screen shows its
        // sections.
        Assert.Equal(SettingsScreen.Section.Controls, screen.Current);
        Press(Key.PadBack);
        Assert.False(screen.IsOpen);
        Assert.True(H.IsButtonShown(nameof(MenuScript.Play)));
    }

    [Fact]
    public void RebindingJumpAndLoweringTheVolumeHoldAfterARestart()
    {
        var screen = OpenFromMenuWithThePad();
        // The walk ends only on the Jump row, so that row must be in the section the screen opens
        // with.
        while (screen.FocusedAction != GameAction.Jump)
        {
            Press(Key.Down);
        }
        // The keyboard slot: a key in use is refused and named, a free one taken.
        Press(Key.Enter);
        Assert.True(screen.Capturing);
        // E already belongs to Interact. The refusal also ends the capture and leaves Space in
        // place, which is why Enter is pressed again before J.
        Press(Key.E);
        Assert.False(screen.Capturing);
        Assert.Contains("Interact", screen.Message);
        Assert.Equal(Key.Space, Preferences.Of(H.Runtime).Bindings.Get(GameAction.Jump, 0));
        Press(Key.Enter);
        Press(Key.J);
        Assert.Equal(Key.J, Preferences.Of(H.Runtime).Bindings.Get(GameAction.Jump, 0));

        // The gamepad slot takes only pad buttons.
        Press(Key.PadRight);
        Press(Key.PadRight);
        Assert.Equal(InputBindings.PadSlot, screen.FocusColumn);
        Press(Key.PadJump);
        // Unlike the refused E, a keyboard key in the pad slot is passed over and the capture
        // stays open, so the next pad button is still taken.
        Press(Key.K);
        Assert.True(screen.Capturing);
        Press(Key.PadUp);
        Assert.Equal(Key.PadUp, Preferences.Of(H.Runtime).Bindings.Get(GameAction.Jump, InputBindings.PadSlot));

        screen.ShowSection(SettingsScreen.Section.Audio);
        Assert.Equal(PlayerSettings.MasterVolume, screen.FocusedSetting);
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Left);
        }
        // The same volume is checked where it is stored, where it is heard and as the row's text.
        // Floats are compared to three decimals, as repeated steps need not land exactly on 0.8.
        Assert.Equal(0.8f, Preferences.Of(H.Runtime).MasterVolume, 3);
        Assert.Equal(0.8f, H.Runtime.Audio.MasterVolume, 3);
        Assert.Equal("80 %", screen.ValueText(0));
        Press(Key.Escape);
        Assert.False(screen.IsOpen);

        // A second host on the same data folder plays the restart. The first is not disposed until
        // the test ends, so the choices must have been saved before that.
        using var again = new HeadlessHost(H.DataDirectory, inMemorySettings: true);
        var p = Preferences.Of(again.Runtime);
        Assert.Equal(Key.J, again.Runtime.Input.Bindings.Get(GameAction.Jump, 0));
        Assert.Equal(Key.PadUp, again.Runtime.Input.Bindings.Get(GameAction.Jump, InputBindings.PadSlot));
        Assert.Equal(0.8f, p.MasterVolume, 3);
    }

    [Fact]
    public void FromThePauseMenuEscapeGoesBackToItWithoutResuming()
    {
        H.Start("ToHome1");
        H.Step(3);
        var pause = H.Find<PauseScript>()!;
        Press(Key.Escape);
        Assert.True(pause.pauseEnabled);
        H.Press(nameof(SettingsScreen.Open)).Step();
        var screen = H.Find<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.False(pause.PauseCanvas!.ActiveSelf);

        // One Escape may close only one layer: this one closes the settings and brings back the
        // pause canvas with time still at 0, and the next one resumes play.
        Press(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(pause.pauseEnabled);
        Assert.True(pause.PauseCanvas.ActiveSelf);
        Assert.Equal(0f, H.Runtime.Time.TimeScale);
        H.Step(2);
        Press(Key.Escape);
        Assert.False(pause.pauseEnabled);
    }

    [Fact]
    public void DisplayChoicesReachTheCameraAndTheHost()
    {
        H.Start("ToHome1");
        H.Step(2);
        var applied = H.Find<PlayerPreferences>()!;
        var cam = applied.cam!;
        float machine = applied.MachineFar;
        Assert.True(machine > 0f);
        var p = Preferences.Of(H.Runtime);
        p.FieldOfView = 85f;
        // The machine's own far plane is an upper limit: a choice of 5000 leaves the camera at
        // that limit, while 200 below is under it and is taken as it is. The test so needs a limit
        // between the two.
        p.ViewDistance = 5000f;
        p.Changed();
        H.Step();
        Assert.Equal(85f, cam.FieldOfView);
        Assert.Equal(machine, cam.FarClipPlane);
        p.ViewDistance = 200f;
        p.Changed();
        H.Step();
        Assert.Equal(200f, cam.FarClipPlane);

        var screen = H.Find<SettingsScreen>()!;
        screen.Open();
        screen.Change(SettingsScreen.Item.FullScreen, 1);
        Assert.True(H.Host.FullScreen);
        screen.Change(PlayerSettings.FrameCap, 1);
        Assert.Equal((true, 30), H.Host.FrameLimits);
    }
}
