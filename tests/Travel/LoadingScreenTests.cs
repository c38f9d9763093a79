/*
 * Runs the loading screens on a bare headless host with small made-up scenes. A button screen
 * stores a level name and leads to the pass-through screen, which waits a second and then loads
 * its own level in the background. The tests cover that path, the bar's progress and a screen that
 * was given no level name. Loads take several frames, so the tests step past BackgroundFrames
 * before looking at the new scene.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public LoadingScreenTests()
    {
        // The rectangle and font sizes expected below hold for this resolution.
        host.Host.SetResolution(1920, 1080, false);
        host.Register("LoadingBars/scene1", 5, s => s.CreateObject("screen").AddComponent<scene1>());
        host.Register("LoadingBars/scene2", 6, s => s.CreateObject("screen").Add(new scene2 { levelName = "Next" }));
        host.Register("LoadingBars/scene3", 7, s => s.CreateObject("screen").AddComponent<scene3>());
        host.Register("Next", 8, s => s.CreateObject("ground"));
        // Its levelName is left unset, unlike the screen above that leads to "Next".
        host.Register("Empty", 9, s => s.CreateObject("screen").AddComponent<scene2>());
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fails unless exactly one button was drawn, so a stray second one is caught as well.
    /// </summary>
    private GuiCommand OnlyButton()
    {
        var buttons = host.Runtime.Gui.Commands.ToArray().Where(c => c.Kind == GuiCommandKind.Button).ToArray();
        return Assert.Single(buttons);
    }

    private void Click(Rect r)
    {
        // Down in one frame, up in the next: the host writes input after each frame's BeginFrame.
        var input = host.Runtime.Input;
        input.PointerPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        foreach (bool down in new[] { true, false })
        {
            input.BeginFrame();
            input.SetPointerButton(0, down);
            host.Runtime.Frame(host.FrameTime);
        }
    }

    [Theory]
    [InlineData("LoadingBars/scene1", "Load 2nd level", "LoadingBars/scene3")]
    [InlineData("LoadingBars/scene3", "Load 1st level", "LoadingBars/scene1")]
    public void TheButtonScalesWithTheScreenAndLeadsToThePassThroughScreen(string screen, string label, string stored)
    {
        host.Start(screen);
        var b = OnlyButton();
        Assert.Equal(label, b.Text);
        // As shares of 1920 by 1080: 31% from the left, 60% down, 40% wide and 10% high.
        Assert.Equal(new Rect(595.2f, 648f, 768f, 108f), b.Rect);
        Assert.Equal(54, b.FontSize);
        Assert.Equal(48, host.Runtime.Gui.Skin.Label.FontSize);

        Click(b.Rect);
        Assert.Equal(stored, host.Settings.GetString("LevelName"));
        host.Step(host.Scenes.BackgroundFrames + 1);
        Assert.Equal("LoadingBars/scene2", host.ActiveScene);

        // One second later the pass-through screen loads its own level, whatever "LevelName" says.
        host.StepSeconds(0.9f);
        var pass = host.Find<scene2>()!;
        // At 0.9 seconds the load must not have begun; the next 0.2 carry the clock past the
        // one-second mark.
        Assert.Null(pass.async);
        host.StepSeconds(0.2f);
        Assert.NotNull(pass.async);
        Assert.Equal("Next", pass.async!.Name);
        host.Step(host.Scenes.BackgroundFrames + 1);
        Assert.Equal("Next", host.ActiveScene);
    }

    [Fact]
    public void ThePassThroughScreenDrawsABarThatFillsWithTheLoad()
    {
        host.Start("LoadingBars/scene2");
        var pass = host.Find<scene2>()!;
        Assert.Equal(0f, pass.Progress);
        Assert.Contains("Loading…", host.DrawnTexts());
        while (pass.async == null)
        {
            host.Step();
        }
        float last = pass.Progress;
        int rising = 0;
        while (host.ActiveScene == "LoadingBars/scene2")
        {
            host.Step();
            // Asked again because the step may just have changed the scene, after which the old
            // screen's progress no longer counts.
            if (host.ActiveScene == "LoadingBars/scene2")
            {
                // Using the last value as the lower bound means the bar may pause but not fall
                // back.
                Assert.InRange(pass.Progress, last, 1f);
                rising += pass.Progress > last ? 1 : 0;
                last = pass.Progress;
            }
        }
        // A bar that jumps from empty to full in one go rises once and fails here.
        Assert.True(rising >= 2);
    }

    [Fact]
    public void AnEmptyLevelNameIsLeftToTheSceneLoader()
    {
        host.Start("Empty");
        // Long enough for the one-second wait to end and the load to be tried; the scene must
        // stay, with a single error logged.
        host.StepSeconds(1.1f);
        Assert.Equal("Empty", host.ActiveScene);
        Assert.Single(host.Errors(), e => e.Contains("couldn't be loaded", StringComparison.Ordinal));
    }
}
