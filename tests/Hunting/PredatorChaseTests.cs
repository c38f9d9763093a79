/*
 * Plays hunts frame by frame on a shared fixture to pin down when a predator's zone chases, counts
 * down and loses the game. A test places the hunter, steps the host and then reads the zone, the
 * animation, the panels and the runtime's time scale and volume. A frame lasts 0.25 s here, so the
 * nine seconds of a countdown take 36 frames and the loss shows on the 37th. The fixture is
 * changed in place, so assertions depend on the steps before them.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Hunting;

public sealed class PredatorChaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case begins with its
    /// own fixture.
    /// </summary>
    private readonly HuntFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With a distance the hunter is placed anew before each step. Without one he stays where the
    /// test put him, which matters once a test positions hunter and animals itself.
    /// </summary>
    private void Frames(int n, float? distance = null)
    {
        for (int i = 0; i < n; i++)
        {
            if (distance is { } d)
            {
                f.HunterAt(d);
            }
            f.Host.Step();
        }
    }

    [Fact]
    public void NineSecondsUnbrokenWithinReachLoseTheGameAndFiveSecondsLaterSoundAndTimeStop()
    {
        Assert.False(f.Slider.ActiveSelf);
        // While playing, the camera holds the pointer; the loss panel's buttons need it back.
        f.Runtime.Host.CursorVisible = false;
        Frames(1, 2f);
        Assert.True(f.Zone.yes && f.Slider.ActiveSelf);
        Assert.True(f.WolfAnim.GetBool("harcakum"));
        // The countdown runs already in the frame the hunter came within reach.
        Assert.Equal(9f - HuntFixture.Frame, f.Zone.time);

        // One frame has gone already, so 35 more make 36 × 0.25 s = 9 s: the countdown stands at
        // exactly zero, yet the loss waits for the next frame.
        Frames(35, 2f);
        Assert.Equal(0f, f.Zone.time);
        Assert.False(f.LossPanel.ActiveSelf);

        Frames(1, 2f);
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(f.MainPanel.ActiveSelf || f.Slider.ActiveSelf);
        Assert.True(Mirelo.Game.LossPanel.IsUp(f.Runtime));
        Assert.True(f.Runtime.Host.CursorVisible);
        // Time still runs at full scale at the loss. Sound and time stop only after 20 more
        // frames, 20 × 0.25 s = 5 s.
        Assert.Equal(1f, f.Runtime.Time.TimeScale);

        Frames(19, 2f);
        Assert.Equal(1f, f.Runtime.Audio.MasterVolume);
        Frames(1, 2f);
        Assert.Equal(0f, f.Runtime.Audio.MasterVolume);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        Assert.False(f.Slider.ActiveSelf);
    }

    /// <summary>
    /// Sixteen frames at distance 1 use up 4 s and leave 5. The expected value only picks the case:
    /// 9 asserts a full countdown, anything else asserts one more frame, 5 - 0.25 = 4.75.
    /// </summary>
    [Theory]
    [InlineData(3.01f, 9f)]  // a frame beyond reach puts the countdown back
    [InlineData(3f, 5f)]     // exactly at reach it goes on
    public void AFrameAtADistanceAfterFourSecondsInReach(float distance, float expected)
    {
        Frames(16, 1f);
        Assert.Equal(5f, f.Zone.time);
        f.HunterAt(distance);
        f.Host.Step();
        Assert.Equal(expected == 9f ? 9f : 5f - HuntFixture.Frame, f.Zone.time);
        Assert.Equal(distance <= 3f, f.Slider.ActiveSelf);
    }

    [Fact]
    public void SteppingInAndOutOfReachNeverLoses()
    {
        for (int k = 0; k < 6; k++)
        {
            // 24 frames are 6 s, short of the 9 s a loss takes. A countdown that kept its value
            // over the frame at distance 5 would lose in the second round.
            Frames(24, 2f);
            Frames(1, 5f);
        }
        Assert.False(f.LossPanel.ActiveSelf);
        Assert.Equal(9f, f.Zone.time);
    }

    [Fact]
    public void WhileTheCountdownMayNotRunItHoldsAndAPauseHoldsIt()
    {
        Frames(4, 2f);
        f.Zone.aa = false;
        // 40 frames are 10 s, more than the 8 s left, so a countdown that ran on would end in a
        // loss.
        Frames(40, 2f);
        Assert.Equal(8f, f.Zone.time);
        Assert.False(f.LossPanel.ActiveSelf);

        f.Zone.aa = true;
        // With aa on again, the zero time scale alone has to hold the countdown.
        f.Runtime.Time.TimeScale = 0f;
        Frames(40, 2f);
        Assert.Equal(8f, f.Zone.time);
    }

    [Fact]
    public void StayingInTheZoneChasesAndLeavingStopsTheRunThreeSecondsLater()
    {
        f.HunterAt(12f);
        f.StayFrame();
        Assert.Equal(1, f.Zone.ind);
        Assert.True(f.WolfAnim.GetBool("run"));
        Assert.True(f.Zone.source!.Enabled);
        Assert.Equal(f.Hunter.Transform.Position, f.Wolf.GetComponent<NavigationAgent>()!.Destination);

        f.LeaveZone();
        f.Host.Step();
        Assert.Equal(0, f.Zone.ind);
        Assert.False(f.Zone.source.Enabled);
        // Back in within the three seconds: the pending stop still comes, and the next stay undoes it.
        f.Host.StepSeconds(2f);
        f.StayFrame();
        // One frame, 2 s and 1 s make at least 3.25 s since leaving, so the stop is due although a
        // stay came between.
        f.Host.StepSeconds(1f);
        Assert.False(f.WolfAnim.GetBool("run"));
        f.StayFrame();
        Assert.True(f.WolfAnim.GetBool("run"));
    }

    [Fact]
    public void OnlyThePlayerTagCountsForTheZone()
    {
        f.Runtime.DeliverContact(f.Zone.GetComponent<Collider>()!, f.W.Player.GetComponent<Collider>()!, ContactPhase.Stay);
        f.Host.Step();
        Assert.Equal(0, f.Zone.ind);
    }

    [Fact]
    public void AZoneWhoseAnimalIsGoneNeverChasesNorKills()
    {
        // Read before the destroy, so that the hunter can later stand exactly where the animal
        // was.
        var last = f.Wolf.Transform.Position;
        f.Runtime.Destroy(f.Wolf);
        f.Host.Step();
        f.Hunter.Transform.Position = last;
        f.StayFrame();
        // With a living animal 37 frames within reach are enough to lose; these 60 go well past
        // that.
        for (int i = 0; i < 60; i++)
        {
            f.StayFrame();
        }
        Assert.Equal(0, f.Zone.ind);
        Assert.False(f.Zone.yes || f.LossPanel.ActiveSelf || f.Slider.ActiveSelf);
    }

    [Fact]
    public void TheLossPanelLeavesThePauseKeyWithNothingToGiveBack()
    {
        var pause = f.Runtime.CreateObject("Pause", f.Runtime.Scenes.Active).AddComponent<PauseScript>();
        f.Host.Step();
        Frames(37, 2f);
        Assert.True(f.LossPanel.ActiveSelf);
        f.Host.Tap(Key.Escape).Step();
        Assert.False(pause.pauseEnabled);
        Frames(20, 2f);
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        // Two presses, so that a pause followed by a resume would be caught: a resume that put
        // time and volume back would undo the stop made by the loss.
        f.Host.Tap(Key.Escape).Step();
        f.Host.Tap(Key.Escape).Step();
        Assert.Equal(0f, f.Runtime.Time.TimeScale);
        Assert.Equal(0f, f.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void TwoPredatorsCountDownApartAndEitherLoses()
    {
        var w = f.Wolf.Transform.Position;
        var bear = f.AddPredator("bear", w + new Vector3(0f, 0f, 1f));
        f.Hunter.Transform.Position = w + new Vector3(2f, 0f, 0f);
        // The hunter is 2 from the wolf and √5 ≈ 2.24 from the bear, both inside the reach of 3.
        // This step and the next 15 frames are 4 s, so both countdowns stand at 5.
        f.Host.Step();
        Frames(15);
        Assert.Equal(5f, bear.time);
        Assert.Equal(5f, f.Zone.time);
        // The wolf falls behind; the bear stays on.
        f.Wolf.Transform.Position = w + new Vector3(0f, 0f, -5f);
        // The wolf is now √29 ≈ 5.4 away and goes back to 9, while 20 frames take the bear's last
        // 5 s to zero.
        Frames(20);
        Assert.Equal(0f, bear.time);
        Assert.False(f.LossPanel.ActiveSelf);
        Frames(1);
        Assert.Equal(9f, f.Zone.time);
        Assert.True(f.LossPanel.ActiveSelf, "the bear's countdown ran out");
    }

    [Fact]
    public void ChasersListsTheAnimalsAfterThePlayerAttackersFirstAndNotTheFallen()
    {
        var found = new Chaser[4];
        Assert.Equal(0, Chasers.Gather(f.Runtime, found));
        var bear = f.AddPredator("bear", f.Wolf.Transform.Position + new Vector3(0f, 0f, 30f));
        f.HunterAt(12f);
        // A stay in each zone sets both animals after the player. He is out of reach of both, so
        // the nearer one, the wolf, comes first.
        f.StayFrame();
        f.StayFrame(bear);
        Assert.Equal(2, Chasers.Gather(f.Runtime, found));
        Assert.True(Chasers.Nearest(f.Runtime, f.Hunter.Transform.Position, out var first));
        Assert.Same(f.Wolf, first.Animal);
        Assert.False(first.Attacking);

        // The bear comes within reach: it ranks first although the wolf is as near.
        f.Hunter.Transform.Position = bear.kendani!.Transform.Position + new Vector3(2f, 0f, 0f);
        f.StayFrame(bear);
        Assert.True(Chasers.Nearest(f.Runtime, f.Hunter.Transform.Position, out first));
        Assert.Same(bear, first.Zone);
        Assert.True(first.Attacking);

        // The press opens the window in which the hit counts. Felling the bear takes its zone off
        // the list, and the wolf's moves to index 0.
        f.Strike.udar();
        f.Hit(bear.kendani);
        f.Host.Step();
        Assert.Equal(1, Chasers.Gather(f.Runtime, found));
        Assert.Same(f.Zone, found[0].Zone);
    }
}
