/*
 * Checks which interface cue the audio system plays as panels appear and disappear and as a button
 * is hovered and pressed. Each test builds its own Ui, a headless host with one canvas scene,
 * changes something on it and then calls Next, which runs a single frame and tells which cue that
 * frame added. Changes made between two Next calls therefore share one frame, which the refusal
 * check relies on.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Audio;

[SideBySide]
public class InterfaceCueTests
{
    private sealed class Target : Component
    {
        public int Presses;

        public void Go() => Presses++;
    }

    private sealed class Ui : IDisposable
    {
        public readonly HeadlessHost Host = new(inMemorySettings: true);
        public SceneObject Window = null!;
        public SceneObject Refusal = null!;
        public ScreenButton Button = null!;

        public Ui()
        {
            Host.Register("ui", 0, scene =>
            {
                var canvas = scene.CreateObject("canvas");
                canvas.AddComponent<Canvas>();
                // Shown from the start: no cue for it.
                canvas.CreateChild("hud").AddComponent<Panel>();
                Window = canvas.CreateChild("window");
                Window.AddComponent<Panel>().Size = new Vector2(600, 400);
                var button = Window.CreateChild("ok");
                Button = button.AddComponent<ScreenButton>();
                Button.Bind(button.AddComponent<Target>(), nameof(Target.Go));
                Window.SetActive(false);
                Refusal = canvas.CreateChild("not enough");
                Refusal.AddComponent<Panel>();
                // A null Close lets this panel go away without a sound, while its Open replaces
                // the ordinary opening cue.
                Refusal.Add(new PanelSound { Open = InterfaceCue.Refusal, Close = null });
                Refusal.SetActive(false);
            });
            Host.Start("ui");
            // Two frames pass first, so a cue caused by the scene's own start would already show
            // in the count.
            Host.Step(2);
        }

        public AudioSystem Audio => Host.Runtime.Audio;

        /// <summary>The cue played by the next frame, or null.</summary>
        public InterfaceCue? Next()
        {
            // The count decides whether this frame played anything; LastCue alone could not tell a
            // new cue from a repeat of the same one.
            int before = Audio.CueCount;
            Host.Step();
            return Audio.CueCount == before ? null : Audio.LastCue;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void PanelsOpenAndCloseWithTheirCuesAndAStartingSceneIsQuiet()
    {
        using var ui = new Ui();
        Assert.Equal(0, ui.Audio.CueCount);

        ui.Window.SetActive(true);
        Assert.Equal(InterfaceCue.Open, ui.Next());
        Assert.Null(ui.Next());
        ui.Window.SetActive(false);
        Assert.Equal(InterfaceCue.Close, ui.Next());

        ui.Refusal.SetActive(true);
        Assert.Equal(InterfaceCue.Refusal, ui.Next());
        ui.Refusal.SetActive(false);
        Assert.Null(ui.Next());

        // One cue a frame: a refusal outranks the panel closing with it.
        ui.Window.SetActive(true);
        // Uses up the opening cue, so the next frame holds just the close and the refusal.
        ui.Next();
        ui.Window.SetActive(false);
        ui.Refusal.SetActive(true);
        Assert.Equal(InterfaceCue.Refusal, ui.Next());
    }

    [Fact]
    public void ButtonsTickWhenThePointerComesOnAndClickWhenPressed()
    {
        using var ui = new Ui();
        ui.Window.SetActive(true);
        // This frame takes the opening cue, leaving the following Next to report the hover alone.
        ui.Host.Step();
        var r = ui.Button.ScreenRect;
        ui.Host.Runtime.Input.PointerPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Assert.Equal(InterfaceCue.Hover, ui.Next());
        Assert.Null(ui.Next());

        ui.Host.Runtime.Ui.Press(ui.Button);
        Assert.Equal(InterfaceCue.Press, ui.Next());
        // A missing target counts as zero presses, so the check fails on it too.
        Assert.Equal(1, ui.Button.Target is { } t ? ((Target)t).Presses : 0);
    }
}
