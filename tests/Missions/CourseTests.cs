/*
 * Tests the checkpoint course, the arrow that points along it, and the finish and reward volumes.
 * StartMission on the board brings up the course; its controller shows the first checkpoint, and
 * an entry hides that one, adds a point, and shows and targets the next. The tests move the target
 * through the volumes with MoveTo and Away, then read the controller, the counter and the host's
 * log. Arrow and CallbackList, the list of subscribers behind a checkpoint's event, are also
 * tested on their own.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.Economy;

namespace Mirelo.Tests.Missions;

public class CourseTests
{
    /// <summary>
    /// Counts log lines that read exactly "Activate". A passed checkpoint writes one, and so does
    /// taking the money at the finish.
    /// </summary>
    private static int Activations(HeadlessHost h) => h.LogTexts().Count(t => t == "Activate");

    [Fact]
    public void ACourseShowsOneCheckpointAtATimeInOrderAndEndsWithTheArrowHidden()
    {
        using var f = new MissionFixture().Start();
        var c = f.Controller;
        f.Board.StartMission();
        f.Host.Step();
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => f.Checkpoint(i).ActiveSelf));
        Assert.Same(f.Checkpoint(0).Transform, f.Arrow.Target);
        Assert.Equal(0, c.CheckpointId);

        // The third, entered early, is hidden: nothing happens.
        f.MoveTo(MissionFixture.CheckpointAt(2));
        Assert.Equal(0, c.CheckpointId);
        Assert.Equal(0, f.Counter.point);

        for (int i = 0; i < 3; i++)
        {
            f.MoveTo(MissionFixture.CheckpointAt(i));
            Assert.Equal(i + 1, c.CheckpointId);
            Assert.Equal(i + 1, f.Counter.point);
            Assert.False(f.Checkpoint(i).ActiveSelf);
            if (i < 2)
            {
                Assert.True(f.Checkpoint(i + 1).ActiveSelf);
                Assert.Same(f.Checkpoint(i + 1).Transform, f.Arrow.Target);
                Assert.True(f.Arrow.SceneObject.ActiveSelf);
            }
        }
        // At the end the id equals the number of checkpoints, one past the last index, while
        // CurrentCheckpoint still holds the last one. Its list of subscribers is empty, so nothing
        // can advance the course further.
        Assert.Equal(3, c.CheckpointId);
        Assert.False(f.Arrow.SceneObject.ActiveSelf);
        Assert.Same(c.CheckpointsList[2], c.CurrentCheckpoint);
        Assert.Equal(0, c.CheckpointsList[2].CheckpointActivated.Count);
        Assert.Equal(3, Activations(f.Host));

        // Hidden and shown again (as a reward does), the sequencer doesn't start over.
        f.Course.SetActive(false);
        f.Host.Step();
        f.Course.SetActive(true);
        f.Host.Step();
        Assert.Equal(3, c.CheckpointId);
        Assert.All(c.CheckpointsList, cp => Assert.False(cp.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The tag is taken away before the mission starts. The checkpoint is still shown, but an entry
    /// neither logs nor advances nor hides it, so the course stays at its first step.
    /// </summary>
    [Fact]
    public void ACheckpointWhoseObjectIsNotTaggedCheckpointNeverReports()
    {
        using var f = new MissionFixture().Start();
        f.Checkpoint(0).Tag = "Untagged";
        f.Board.StartMission();
        f.Host.Step();
        f.MoveTo(MissionFixture.CheckpointAt(0));
        Assert.Equal(0, Activations(f.Host));
        Assert.Equal(0, f.Controller.CheckpointId);
        Assert.True(f.Checkpoint(0).ActiveSelf);
    }

    /// <summary>
    /// With no checkpoints the arrow keeps the target set in the scene, and there is no current
    /// checkpoint. The fixture's checkpoint objects, no longer in the list, stay visible because
    /// nothing hides them.
    /// </summary>
    [Fact]
    public void AnEmptyCourseChangesNothingAtItsStart()
    {
        Transform? marker = null;
        using var f = new MissionFixture((scene, fx) =>
        {
            fx.Controller.CheckpointsList = [];
            marker = scene.CreateObject("scene-set target").Transform;
            fx.Arrow.Target = marker;
        }).Start();
        f.Board.StartMission();
        f.Host.Step();
        Assert.Same(marker, f.Arrow.Target);
        Assert.Null(f.Controller.CurrentCheckpoint);
        Assert.True(f.Host.Runtime.Find("Checkpoint 0")!.ActiveSelf);
    }

    [Fact]
    public void ASubscriberThatRemovesItselfWhileTheListIsCalledLetsTheRestRun()
    {
        var list = new CallbackList();
        var calls = new List<string>();
        Action? first = null;
        first = () =>
        {
            calls.Add("first");
            // Removal during the call shifts the rest of the list, so a plain loop by index would
            // skip "second" in the first round. The expected order shows that it runs in both
            // rounds, and "first" only once.
            list.RemoveListener(first!);
        };
        list.AddListener(first);
        list.AddListener(() => calls.Add("second"));
        list.Invoke();
        list.Invoke();
        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(1, list.Count);
    }

    /// <summary>
    /// The share of the turn made in a frame is frame time × damping, at most 1. At 0.02 s it is
    /// 0.12, which makes the damping 6 and the turn 10.8 of 90 degrees; at 0.2 s it would be 1.2
    /// and is cut to the full turn. Without smoothing, the arrow turns fully in one frame.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f, 90f)]
    [InlineData(true, 0.02f, 90f * 0.12f)]
    [InlineData(false, 0.02f, 90f)]
    public void TheArrowTurnsTowardItsTargetByFrameTimeTimesDamping(bool smooth, float dt, float turned)
    {
        using var f = new MissionFixture((scene, fx) =>
        {
            var t = scene.CreateObject("east");
            t.Transform.Position = new Vector3(50, 0, 0);
            fx.Arrow.Target = t.Transform;
            fx.Arrow.smooth = smooth;
            fx.Arrow.SceneObject.SetActive(true);
        }).Start();
        var arrow = f.Arrow.Transform;
        arrow.Rotation = Quaternion.Identity;
        f.Host.Step(1, dt);
        Assert.Equal(turned, Mathx.Angle(Quaternion.Identity, arrow.Rotation), 0.05f);
        // The first angle gives only the size of the turn; this one shows that it went toward the
        // target.
        Assert.Equal(90f - turned, Mathx.Angle(arrow.Forward, Vector3.UnitX), 0.05f);
    }

    /// <summary>
    /// Straight above or at the same point, the target has no horizontal direction to turn to, so
    /// the heading of 30 degrees must survive.
    /// </summary>
    [Fact]
    public void WithItsTargetStraightAboveOrOnItTheArrowKeepsItsHeading()
    {
        using var f = new MissionFixture((_, fx) => fx.Arrow.SceneObject.SetActive(true)).Start();
        var arrow = f.Arrow.Transform;
        var heading = Mathx.Euler(0f, 30f, 0f);
        arrow.Rotation = heading;
        var target = f.Host.Runtime.CreateObject("above", f.Host.Runtime.Scenes.Active!);
        f.Arrow.Target = target.Transform;
        foreach (var at in new[] { arrow.Position + new Vector3(0, 8, 0), arrow.Position })
        {
            target.Transform.Position = at;
            f.Host.Step(3);
            Assert.True(Mathx.Angle(heading, arrow.Rotation) < 0.01f, $"turned for {at}");
        }
    }

    [Fact]
    public void TheFinishAndRewardVolumesShowTheirPanelsToTheTargetOnly()
    {
        CheckpointFinish? finish = null;
        GetReward? reward = null;
        using var f = new MissionFixture((scene, fx) =>
        {
            var panel = scene.CreateObject("finish panel");
            // Hidden from the start, so that the panel can only have been shown by the volume.
            panel.SetActive(false);
            finish = EconomyScene.Trigger(scene, "Finish", new Vector3(0, 0, 40)).Add(new CheckpointFinish { panel = panel });
            reward = EconomyScene.Trigger(scene, "Reward", new Vector3(0, 0, 80)).Add(new GetReward { RewardPanel = fx.Board.RewardPanel });
        }).Start();

        f.MoveTo(new Vector3(0, 0, 40));
        Assert.True(finish!.panel!.ActiveSelf);
        f.Away();
        Assert.False(finish.panel.ActiveSelf);
        f.MoveTo(new Vector3(0, 0, 40));
        finish.TakeMoney();
        Assert.False(finish.panel.ActiveSelf);
        // Two entries came before, yet there is one log line: it comes from TakeMoney and not from
        // entering.
        Assert.Equal(1, Activations(f.Host));

        // The reward panel shows on every entry, taken or not.
        for (int i = 0; i < 2; i++)
        {
            f.MoveTo(new Vector3(0, 0, 80));
            Assert.True(reward!.RewardPanel!.ActiveSelf);
            f.Board.GetReward1();
            Assert.False(reward.RewardPanel.ActiveSelf);
            f.Away();
        }
    }
}
