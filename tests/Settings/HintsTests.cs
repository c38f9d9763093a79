/*
 * Starts an island in the simple control mode and follows its jump button through changes of
 * preference and mode, checking when it is active. xUnit disposes the world fixture after the
 * test.
 */
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Settings;

public sealed class HintsTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void HintsOffHidesTheKeyHintsButNeverTheTouchButtons()
    {
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Simple;
        game.Host.Start("ToIsland1");
        game.Host.Step(2);
        var all = new List<ScreenButton>();
        game.Runtime.FindObjectsOfType(all);
        var jump = all.Single(b => b.SceneObject.Name == "jump");
        Assert.True(jump.IsActiveAndEnabled);

        var prefs = Preferences.Of(game.Runtime);
        prefs.ShowHints = false;
        prefs.Changed();
        game.Host.Step();
        Assert.False(jump.IsActiveAndEnabled);

        // The preference is still off here, so only the change of mode can bring the button back.
        ControlSettings.Active(game.Runtime)!.controlMode = ControlSettings.Touch;
        game.Host.Step();
        Assert.True(jump.IsActiveAndEnabled);

        ControlSettings.Active(game.Runtime)!.controlMode = ControlSettings.Simple;
        // In simple mode again, the button depends on this setting being on.
        prefs.ShowHints = true;
        game.Host.Step();
        Assert.True(jump.IsActiveAndEnabled);
        Assert.Equal("Space  Jump", jump.Text);
    }
}
