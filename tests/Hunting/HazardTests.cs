/*
 * Checks the deadly zone driven by Wasted: its count, the loss that follows, and the way out
 * through the panel's buttons. The zone is added to HuntFixture's scene, whose quarter-second
 * frames let the tests count time exactly. Enter and Leave deliver the contacts by hand, so nobody
 * has to be moved into the volume.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Hunting;

public sealed class HazardTests : IDisposable
{
    private readonly HuntFixture f;
    private Wasted zone = null!;
    private SceneObject sound = null!, jump = null!;

    public HazardTests()
    {
        // The callback runs after the fixture has built its own objects, so the panels and the
        // slider can be handed to the zone.
        f = new HuntFixture(more: (s, h) =>
        {
            sound = s.CreateObject("Audio");
            jump = s.CreateObject("jump");
            var o = s.CreateObject("Swamp");
            o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 3f, 10f) });
            zone = o.Add(new Wasted
            {
                lossPanel = h.LossPanel, slider = h.Slider, Audio = sound, MainPanel = h.MainPanel, JumpButton = jump,
                NewGameLevelName = "ToIsland1",
            });
            // A loss panel left showing by a scene builder is hidden at start.
            h.LossPanel.SetActive(true);
        });
    }

    public void Dispose() => f.Dispose();

    private Collider Target => f.W.Player.GetComponent<Collider>()!;

    private void Enter() => f.Runtime.DeliverContact(zone.GetComponent<Collider>()!, Target, ContactPhase.Enter);

    private void Leave() => f.Runtime.DeliverContact(zone.GetComponent<Collider>()!, Target, ContactPhase.Exit);

    [Fact]
    public void ExactlyNineSecondsInsideAreSurvivedAndAMomentMoreKills()
    {
        Assert.False(f.LossPanel.ActiveSelf);
        Enter();
        f.Host.Step();
        Assert.True(f.Slider.ActiveSelf);
        Assert.False(jump.ActiveSelf);
        // With the step above this makes 36 frames of 0.25 s, exactly 9 s, which is still
        // survived. The 37th frame goes past the limit.
        f.Host.Step(35);
        Assert.Equal(9f, zone.time);
        Assert.False(f.LossPanel.ActiveSelf);

        f.Host.Step();
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(sound.ActiveSelf || f.MainPanel.ActiveSelf || f.Slider.ActiveSelf);
        Assert.True(f.W.AdShown);
        Assert.Equal(0f, zone.time);

        // Out again before the stop: the jump button comes back, the gauge stays hidden, the stop still comes.
        Leave();
        f.Host.Step();
        Assert.True(jump.ActiveSelf);
        Assert.False(f.Slider.ActiveSelf);
        // Leaving does not call off the stop that the loss has set going: time and sound are still
        // brought to zero.
        f.Host.StepSeconds(5f);
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        Assert.Equal(0f, f.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void LeavingAt8Point75AndComingBackStartsTheCountFromNothing()
    {
        Enter();
        f.Host.Step(35);
        Leave();
        f.Host.Step();
        Assert.Equal(0f, zone.time);
        Enter();
        // 30 frames are 7.5 s. Added to the 8.75 s before leaving they would pass 9, so the hidden
        // panel shows that the count began again.
        f.Host.Step(30);
        Assert.False(f.LossPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(Wasted.NewGame), "ToIsland1")]
    [InlineData(nameof(Wasted.Menu), "ToMenu")]
    public void TheLossPanelButtonsGiveTimeAndSoundBackBeforeTheLoadAndForgetTheKeptPlace(string button, string scene)
    {
        Enter();
        // 58 frames are 14.5 s: 9.25 s to the loss, then 5.25 s for the delayed stop to arrive.
        f.Host.Step(58);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        f.W.Keeper.saved = true;
        typeof(Wasted).GetMethod(button)!.Invoke(zone, null);
        // Checked before the next step, so the button call itself must restore time and sound; the
        // new scene becomes active only with that step.
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Equal(1f, f.Runtime.Audio.MasterVolume);
        Assert.False(f.W.Keeper.saved);
        f.Host.Step();
        Assert.Equal(scene, f.Host.ActiveScene);
    }
}
