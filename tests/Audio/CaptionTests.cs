/*
 * Follows a captioned clip from Play to the caption log and on to the text and arrow that
 * CaptionStrip draws. Each case places the source on one side of an unturned camera, where +x is
 * right and +z is ahead, so (-7, -7) is behind to the left.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Audio;

[SideBySide]
public class CaptionTests
{
    [Theory]
    [InlineData(10f, 0f, "→")]
    [InlineData(-10f, 0f, "←")]
    [InlineData(0f, 10f, "↑")]
    [InlineData(0f, -10f, "↓")]
    [InlineData(-7f, -7f, "↙")]
    public void ACaptionedSoundIsCaptionedWithTheWayItCameFrom(float x, float z, string arrow)
    {
        var clip = MixScene.Tone("wolf growl", 0.3f);
        clip.Caption = "Wolf snarls";
        AudioSource s = null!;
        using var m = new MixScene((scene, _) =>
        {
            s = MixScene.Source(scene, new Vector3(x, 0f, z), clip);
            // Source sets up a loop that starts by itself; here only the explicit Play calls may
            // log a caption.
            s.PlayOnAwake = false;
            s.Loop = false;
            var strip = scene.CreateObject("captions");
            strip.AddComponent<CaptionStrip>();
        });
        var audio = m.Runtime.Audio;
        m.Host.Step();
        s.Play();
        m.Host.Step();
        // The first Play came while captions were off and must leave nothing behind.
        Assert.Equal(0, audio.Captions.Count);

        audio.Captions.Enabled = true;
        s.Play();
        m.Host.Step();
        s.Play();
        m.Host.Step();
        // Played twice in a moment: one line, refreshed.
        Assert.Equal(2, audio.Captions.Count);
        // All is filtered by Until, so only lines still on show are counted.
        var live = audio.Captions.All.ToArray().Where(l => l.Until > m.Runtime.Time.UnscaledTime).ToList();
        var line = Assert.Single(live);
        Assert.Equal(arrow, CaptionLog.Arrow(line, audio.ListenerPosition, audio.ListenerRight));
        var drawn = m.Runtime.Gui.Commands.ToArray();
        Assert.Contains(drawn, c => c.Text == "Wolf snarls");
        Assert.Contains(drawn, c => c.Text == arrow);

        // Gone after its time.
        m.Host.StepSeconds(CaptionLog.Shown + 0.5f);
        Assert.DoesNotContain(m.Runtime.Gui.Commands.ToArray(), c => c.Text == "Wolf snarls");
    }
}
