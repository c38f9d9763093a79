/*
 * Tests the mission countdown by itself, in an economy scene with nothing added but a sounding
 * object and a panel. The nested Countdown class builds that scene and keeps the current timer
 * component, the number of builds and the boxes drawn in the last interface pass. Starting the
 * scene already takes one frame off the clock, which is why several start values carry an extra
 * 1/60 s. Ad state is static, so it is cleared before each scene and reset after it.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Tests.Economy;

namespace Mirelo.Tests.Missions;

public class TimeDownTests
{
    private sealed class Countdown : IDisposable
    {
        public Countdown(float? timer, bool ads = false)
        {
            EconomyScene.ForgetAds();
            Scene = new EconomyScene(ads: ads ? new AdSettings() : null).With((scene, _) =>
            {
                // Counts how often the scene is built, so a test can tell a reload from a scene
                // that merely kept running.
                Builds++;
                var panel = scene.CreateObject("panel3");
                var o = scene.CreateObject("countdown");
                o.AddComponent<AudioSource>().Clip = new AudioClip("ticks", new float[44100], 44100);
                Timer = o.Add(new TimeDown { Font = GuiFont.Digits, panel3 = panel });
                // Null leaves the component's own default time in place, which the first test
                // relies on.
                if (timer is { } t)
                {
                    Timer.timer = t;
                }
            });
        }

        public EconomyScene Scene { get; }

        public HeadlessHost Host => Scene.Host;

        public TimeDown Timer { get; private set; } = null!;

        public int Builds { get; private set; }

        /// <summary>The two boxes of the last interface pass.</summary>
        public GuiCommand[] Boxes() => Host.Runtime.Gui.Commands.ToArray().Where(c => c.Kind == GuiCommandKind.Box).ToArray();

        public void Dispose()
        {
            // The scene goes first, so nothing in it is still running when the ad network is
            // reset.
            Scene.Dispose();
            AdNetwork.Reset();
        }
    }

    [Fact]
    public void FromTheDefaultTenTheSoundNeverStartsAndTheBoxIsRedAtOnce()
    {
        using var c = new Countdown(null);
        c.Scene.Start();
        Assert.True(c.Timer.timer < 10f);
        Assert.False(c.Timer.source!.IsPlaying);
        var boxes = c.Boxes();
        Assert.Equal(2, boxes.Length);
        Assert.All(boxes, b =>
        {
            Assert.Equal(TimeDown.BoxRect, b.Rect);
            Assert.Equal(90, b.FontSize);
            Assert.Equal(GuiFont.Digits, b.Font);
            // One frame after ten the time is about 9.98: already under ten, yet still rounded to
            // 10.
            Assert.Equal("10", b.Text);
        });
        Assert.Equal(TimeDown.Green, boxes[0].TextColor);
        Assert.Equal(TimeDown.Red, boxes[1].TextColor);
        // The skin and colour are left as they were for whoever draws next.
        Assert.Null(c.Host.Runtime.Gui.Skin.Font);
        Assert.Equal(Rgba.White, c.Host.Runtime.Gui.Color);
    }

    [Fact]
    public void FromSixtyTheSoundIsToldToPlayEveryFrameUntilTheCountDropsUnderTen()
    {
        using var c = new Countdown(60f);
        c.Scene.Start();
        var audio = c.Host.Runtime.Audio;
        int before = audio.PlayedCount;
        c.Host.Step(60);
        Assert.Equal(before + 60, audio.PlayedCount);
        Assert.All(c.Boxes(), b => Assert.Equal(TimeDown.Green, b.TextColor));
        // The next frame brings this to about 9.993, so the text still reads 10 while the colour
        // has changed.
        c.Timer.timer = 10.01f;
        c.Host.Step();
        Assert.Equal("10", c.Boxes()[1].Text);
        Assert.Equal(TimeDown.Red, c.Boxes()[1].TextColor);
        int atTen = audio.PlayedCount;
        c.Host.Step(30);
        Assert.Equal(atTen, audio.PlayedCount);
        // The count of plays stands still but the sound does not stop: the clip last started is a
        // second long, and only half a second has passed.
        Assert.True(c.Timer.source!.IsPlaying);
    }

    [Theory]
    [InlineData(9.5f + 1f / 60f, "10")]
    [InlineData(0.4f + 1f / 60f, "0")]
    [InlineData(25.49f + 1f / 60f, "25")]
    public void TheBoxShowsTheTimeRoundedToWholeSeconds(float timer, string shown)
    {
        using var c = new Countdown(timer);
        c.Scene.Start();
        Assert.Equal(shown, c.Boxes()[0].Text);
    }

    [Fact]
    public void InTheLastSecondThePanelShowsAndAtZeroAReadyAdShowsAndTheSceneStartsAgain()
    {
        using var c = new Countdown(1.5f, ads: true);
        c.Scene.Start();
        Assert.False(c.Timer.panel3!.ActiveSelf);
        VideoAds.ForceReady(VideoAds.DefaultPlacement, true);
        int shows = VideoAds.ShowCount;
        // 1.5 less the starting frame and half a second leaves about 0.98, just inside the last
        // second.
        c.Host.StepSeconds(0.5f);
        Assert.True(c.Timer.panel3.ActiveSelf);
        // Kept because the reload puts a new component into Timer; the final time has to be read
        // from the old one.
        var first = c.Timer;
        // Runs past zero, and the extra step gives the scene change a frame to happen.
        c.Host.StepSeconds(1f).Step();
        Assert.Equal(0f, first.timer);
        Assert.Equal(shows + 1, VideoAds.ShowCount);
        Assert.Equal(2, c.Builds);
        Assert.NotSame(first, c.Timer);
        Assert.Equal(EconomyScene.Name, c.Host.ActiveScene);
    }
}
