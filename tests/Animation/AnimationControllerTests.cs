/*
 * Pins down how an AnimationController walks an AnimationGraph: triggers, bools and exit times,
 * crossfades, blend trees, state callbacks, copies and the humanoid graph. Some tests put the
 * controller in a headless scene, where the host's steps move it on; others leave it outside a
 * scene and call Advance themselves, starting with Advance(0) to enter the default state. A graph
 * can be shared between controllers, while the current state, parameters and subscriptions belong
 * to each controller. The step that enters a state adds no time to it, which the expected times
 * depend on.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Animation;

[SideBySide]
public class AnimationControllerTests
{
    /// <summary>Idle (1 s loop) goes to Attack (0.5 s one-shot) on the trigger "hit", back on exit time; bool "run" leads to Run.</summary>
    private static AnimationGraph Graph(float fade = 0f)
    {
        var g = new AnimationGraph("test");
        g.AddTrigger("hit");
        g.AddBool("run");
        g.AddFloat("speed");
        var idle = g.AddState("Idle", new AnimationClip("idle", 1f, true), "Calm");
        var attack = g.AddState("Attack", new AnimationClip("attack", 0.5f, false), "Fight");
        var run = g.AddState("Run", new AnimationClip("run", 1f, true));
        idle.AddTransition(attack, fade).If("hit");
        // Exit time is a fraction of the clip, so 1 on the 0.5 s clip means half a second.
        attack.AddTransition(idle, fade).AfterExitTime(1f);
        idle.AddTransition(run, fade).If("run");
        run.AddTransition(idle, fade).IfNot("run");
        return g;
    }

    /// <summary>
    /// Keeps enter and exit calls in the order they come. One instance may be added to several
    /// states, so the list also shows how their calls interleave.
    /// </summary>
    private sealed class Recorder : StateBehaviour
    {
        public readonly List<string> Lines = new();

        public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer) => Lines.Add("enter " + state.Name);

        public override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layer) => Lines.Add("exit " + state.Name);
    }

    /// <summary>
    /// Builds a one-object scene at 0.1 s a frame, so ten steps are one second. The builder passed
    /// to Register runs during Start, which is why anim is set by the time it is returned; the
    /// caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, AnimationController Anim) Scene(AnimationGraph g)
    {
        var h = new HeadlessHost(inMemorySettings: true) { FrameTime = 0.1f };
        AnimationController? anim = null;
        h.Register("s", 0, scene => anim = scene.CreateObject("npc").Add(new AnimationController { Graph = g }));
        h.Start("s");
        return (h, anim!);
    }

    [Fact]
    public void StartsInTheDefaultStateAndCountsNormalizedTimePastOne()
    {
        var (h, anim) = Scene(Graph());
        using var _ = h;
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(anim.GetCurrentStateInfo(0).IsTag("Calm"));
        h.Step(15);
        // 15 steps of 0.1 s on a 1 s clip give 1.5: the finished loops stay in the whole part
        // instead of the time wrapping to 0.5.
        Assert.Equal(1.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void ATriggerFiresOneTransitionAndIsConsumed()
    {
        var (h, anim) = Scene(Graph());
        using var _ = h;
        anim.SetTrigger("hit");
        h.Step();
        Assert.True(anim.GetCurrentStateInfo().IsName("Attack"));
        Assert.False(anim.GetBool("hit"));

        // The one-shot plays to its end (0.5 s), then exit time takes it home; the used trigger doesn't fire again.
        h.Step(4);
        Assert.True(anim.GetCurrentStateInfo().IsName("Attack"));
        h.Step(2);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
        h.Step(10);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void ATriggerWaitsUntilAStateCanUseIt()
    {
        var (h, anim) = Scene(Graph());
        using var _ = h;
        anim.SetBool("run", true);
        h.Step();
        anim.SetTrigger("hit");
        h.Step(3);
        Assert.True(anim.GetCurrentStateInfo().IsName("Run"));
        Assert.True(anim.GetBool("hit"));
        anim.SetBool("run", false);
        // Two changes must fit here: Run goes back to Idle because the bool is clear, then Idle
        // takes the waiting trigger to Attack.
        h.Step(2);
        Assert.True(anim.GetCurrentStateInfo().IsName("Attack"));
        Assert.False(anim.GetBool("hit"));
    }

    [Fact]
    public void ExitTimeOnALoopFiresEachTimeTheFractionIsPassed()
    {
        var g = new AnimationGraph("loop");
        g.AddBool("go");
        var a = g.AddState("A", new AnimationClip("a", 1f, true));
        var b = g.AddState("B", new AnimationClip("b", 1f, true));
        a.AddTransition(b, 0f).AfterExitTime(0.5f).If("go");
        var anim = new AnimationController { Graph = g };
        anim.Advance(0f);
        anim.Advance(0.6f);
        // The mark at 0.5 was passed while "go" was clear: it waits for the next loop's 1.5.
        anim.SetBool("go", true);
        anim.Advance(0.3f);
        Assert.True(anim.GetCurrentStateInfo().IsName("A"));
        // The time goes 0.6, 0.9, 1.6: only the last advance crosses 1.5, now with the bool set.
        anim.Advance(0.7f);
        Assert.True(anim.GetCurrentStateInfo().IsName("B"));
    }

    [Fact]
    public void CrossfadeEntersTheNewStateAtOnceAndLeavesTheOldAtItsEnd()
    {
        var g = Graph(fade: 0.2f);
        var rec = new Recorder();
        foreach (var s in g.States)
        {
            s.Behaviours.Add(rec);
        }
        var anim = new AnimationController { Graph = g };
        anim.Advance(0f);
        anim.SetBool("run", true);
        // Starts the fade. Until it ends, the old state is still the current one and the new one
        // is only the next, though its enter call has already come.
        anim.Advance(0.1f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(anim.GetNextStateInfo().IsName("Run"));
        Assert.Equal(new[] { "enter Idle", "enter Run" }, rec.Lines);
        anim.Advance(0.1f);
        anim.Advance(0.1f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo().IsName("Run"));
        // Run's clock started with the fade, so after the two further 0.1 s advances it stands at
        // 0.2, not at 0.
        Assert.Equal(0.2f, anim.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(new[] { "enter Idle", "enter Run", "exit Idle" }, rec.Lines);
    }

    [Fact]
    public void SubscribersHearOnlyTheirStateAndOnlyOnTheirController()
    {
        var g = Graph();
        var (h, anim) = Scene(g);
        using var _ = h;
        // Shares the graph but not the scene, so only the Advance calls below move it. It enters
        // Attack too, and the recorder must hear nothing, since Subscribe was called on anim
        // alone; a recorder in the state's Behaviours would belong to the shared graph.
        var other = new AnimationController { Graph = g };
        var rec = new Recorder();
        anim.Subscribe("Attack", rec);
        anim.SetTrigger("hit");
        other.SetTrigger("hit");
        other.Advance(0f);
        other.Advance(0.1f);
        Assert.Empty(rec.Lines);
        // One step enters Attack, its clip takes five more, and the seventh leaves room for the
        // exit.
        h.Step(7);
        Assert.Equal(new[] { "enter Attack", "exit Attack" }, rec.Lines);
    }

    [Fact]
    public void PlayRestartsAStateFromItsStartAtTheNextAnimationStep()
    {
        var g = Graph();
        var rec = new Recorder();
        g.State("Run")!.Behaviours.Add(rec);
        var (h, anim) = Scene(g);
        using var _ = h;
        // Without the bool, Run's own transition would lead back to Idle once Play had entered it.
        anim.SetBool("run", true);
        anim.Play("Run", 0, 0f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
        // The first step carries out the Play at time 0, the next two add 0.1 each: 0.2.
        h.Step(3);
        Assert.True(anim.GetCurrentStateInfo().IsName("Run"));
        Assert.Equal(0.2f, anim.GetCurrentStateInfo().NormalizedTime, 3);
        anim.Play("Run");
        h.Step();
        Assert.Equal(0f, anim.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(new[] { "enter Run", "exit Run", "enter Run" }, rec.Lines);

        // Unlike Play, this moves the time at once and without leaving the state, so no enter or
        // exit is recorded.
        anim.SetNormalizedTime(0f);
        Assert.Equal(0f, anim.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(3, rec.Lines.Count);
    }

    [Fact]
    public void UnknownNamesAreReportedOnceAndChangeNothing()
    {
        var (h, anim) = Scene(Graph());
        using var _ = h;
        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("nope", true);
            anim.Play("Nowhere");
        }
        h.Step();
        Assert.Equal(2, h.Errors().Count());
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void ADisabledControllerHoldsItsStateAndTime()
    {
        var (h, anim) = Scene(Graph());
        using var _ = h;
        h.Step(2);
        anim.Enabled = false;
        // Half a second passes here without counting: the time stays 0.2 and goes on to 0.3 after
        // one enabled step.
        h.Step(5);
        Assert.Equal(0.2f, anim.GetCurrentStateInfo().NormalizedTime, 3);
        anim.Enabled = true;
        h.Step();
        Assert.Equal(0.3f, anim.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void BlendTreeMixesNeighboursBySpeedAndCrossfadesPoses()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        Rig? rig = null;
        h.Register("s", 0, scene =>
        {
            var o = scene.CreateObject("body");
            rig = o.AddComponent<Rig>();
            rig.AddBone("arm", null, Vector3.Zero);
        });
        h.Start("s");

        // Each clip has a single key, so its pitch is the same at any time and the results depend
        // only on the weights.
        var slow = new AnimationClip("slow", 1f, true).Key("arm", 0f, 10f);
        var fast = new AnimationClip("fast", 1f, true).Key("arm", 0f, 30f);
        var pose = new AnimationClip("pose", 1f, true).Key("arm", 0f, 90f);
        var g = new AnimationGraph("blend");
        g.AddFloat("speed");
        g.AddBool("pose");
        // Added with the higher threshold first; the mix must still follow the thresholds. Speed 3
        // lies halfway from 2 to 4, giving 20 from 10 and 30, while 0 and 9 lie outside and take
        // the nearest clip's pitch unchanged.
        var move = g.AddState("Move", new BlendTree1D("move", "speed").Add(fast, 4f).Add(slow, 2f));
        var posed = g.AddState("Posed", pose);
        move.AddTransition(posed, 1f).If("pose");
        var anim = new AnimationController { Graph = g, Rig = rig };

        float Pitch() => Mathx.ToEuler(rig!.Bone(0).LocalRotation).X;
        foreach (var (speed, pitch) in new[] { (0f, 10f), (3f, 20f), (4f, 30f), (9f, 30f) })
        {
            anim.SetFloat("speed", speed);
            anim.Advance(0.01f);
            Assert.Equal(pitch, Pitch(), 1);
        }
        anim.SetBool("pose", true);
        // Advance(0) only starts the 1 s fade. Half a second later the pitch is midway between the
        // blend tree's 30 and the pose's 90, so 60; the speed is still 9 from the loop.
        anim.Advance(0f);
        anim.Advance(0.5f);
        Assert.Equal(60f, Pitch(), 1);
        anim.Advance(0.5f);
        Assert.Equal(90f, Pitch(), 1);
    }

    [Fact]
    public void ACopyPosesItsOwnBonesWithItsOwnParameters()
    {
        var g = new AnimationGraph("copy");
        g.AddBool("up");
        var down = g.AddState("Down", new AnimationClip("down", 1f, true).Key("arm", 0f, 0f));
        var up = g.AddState("Up", new AnimationClip("up", 1f, true).Key("arm", 0f, -90f));
        down.AddTransition(up, 0f).If("up");
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneObject? template = null;
        h.Register("s", 0, scene =>
        {
            template = scene.CreateObject("wolf");
            // No Rig is assigned, so the controller has to find the one in its own children. A
            // copy that kept the template's rig would turn the wrong arm.
            template.Add(new AnimationController { Graph = g });
            template.CreateChild("model").AddComponent<Rig>().AddBone("arm", null, Vector3.Zero);
        });
        h.Start("s");
        var copy = h.Runtime.Instantiate(template!, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        copy.GetComponent<AnimationController>()!.SetBool("up", true);
        h.Step(2);

        // DeltaAngle from 0 brings the angle into the signed range, so a reading of 270 compares
        // as -90.
        static float Pitch(SceneObject o) => Mathx.DeltaAngle(0f, Mathx.ToEuler(o.GetComponentInChildren<Rig>()!.Bone(0).LocalRotation).X);
        Assert.Equal(-90f, Pitch(copy), 1);
        Assert.Equal(0f, Pitch(template!), 1);
        Assert.False(template!.GetComponent<AnimationController>()!.GetBool("up"));
    }

    [Fact]
    public void ACopyComingIntoViewPosesWithoutAllocating()
    {
        // People wait hidden until their place is clear; their first steps happen in play, not at the load.
        var g = new AnimationGraph("walker");
        g.AddFloat("speed");
        g.AddBool("wave");
        var walk = g.AddState("Walk", new BlendTree1D("walk", "speed")
            .Add(new AnimationClip("idle", 1f, true).Key("leg", 0f, 0f), 0f)
            .Add(new AnimationClip("stride", 1f, true).Key("leg", 0f, 30f).Key("arm", 0f, -20f), 2f));
        var wave = g.AddState("Wave", new AnimationClip("wave", 1f, true).Key("arm", 0f, -70f));
        walk.AddTransition(wave, 0.3f).If("wave");
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneObject? template = null;
        h.Register("s", 0, scene =>
        {
            template = scene.CreateObject("walker");
            var rig = template.AddComponent<Rig>();
            rig.AddBone("leg", null, Vector3.Zero);
            rig.AddBone("arm", null, Vector3.UnitY);
            template.Add(new AnimationController { Graph = g, Rig = rig });
            template.SetActive(false);
        });
        h.Start("s");
        // One already walking, as the street has.
        h.Runtime.Instantiate(template!).SetActive(true);
        var copy = h.Runtime.Instantiate(template!);
        var anim = copy.GetComponent<AnimationController>()!;
        anim.SetFloat("speed", 1f);
        // The copy is still hidden, so the walker already in view is the one being animated; costs
        // that shared code pays once fall in these frames, before the count starts.
        h.Step(3);
        copy.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(3);
        anim.SetBool("wave", true);
        h.Step(30);
        // The counter covers this thread alone, and the difference is worked out before
        // Assert.Equal is entered, so the assertion's own allocations stay outside it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(-70f, Mathx.DeltaAngle(0f, Mathx.ToEuler(copy.GetComponent<Rig>()!.Bone(1).LocalRotation).X), 1);
    }

    [Fact]
    public void HumanoidHandsAreFoundAndEachHasAChild()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        AnimationController? anim = null;
        h.Register("s", 0, scene =>
        {
            var body = scene.CreateObject("body");
            anim = body.Add(new AnimationController { Graph = Humanoid.LocomotionGraph(2f, 5f) });
            Humanoid.BuildRig(body.CreateChild("model"));
        });
        h.Start("s");

        foreach (var hand in new[] { HumanBone.LeftHand, HumanBone.RightHand })
        {
            var t = anim!.GetBoneTransform(hand);
            Assert.NotNull(t);
            Assert.Equal(1, t!.ChildCount);
        }
        Assert.True(anim!.GetBoneTransform(HumanBone.LeftHand)!.Position.X < 0);
        Assert.True(anim.GetBoneTransform(HumanBone.RightHand)!.Position.X > 0);
    }

    [Fact]
    public void TheHumanoidJumpsFallsAndLandsByItsParameters()
    {
        var anim = new AnimationController { Graph = Humanoid.LocomotionGraph(2f, 5f) };
        anim.Advance(0f);
        anim.SetTrigger(Humanoid.JumpParameter);
        anim.SetBool(Humanoid.GroundedParameter, false);
        anim.Advance(0.02f);
        Assert.True(anim.GetNextStateInfo().IsName(Humanoid.JumpState));
        // 50 advances of 0.02 s are a full second with the grounded bool still false, time enough
        // for the jump to pass into the fall; 0.2 s after it is set, the landing must be over.
        for (int i = 0; i < 50; i++)
        {
            anim.Advance(0.02f);
        }
        Assert.True(anim.GetCurrentStateInfo().IsName(Humanoid.FallState));
        anim.SetBool(Humanoid.GroundedParameter, true);
        for (int i = 0; i < 10; i++)
        {
            anim.Advance(0.02f);
        }
        Assert.True(anim.GetCurrentStateInfo().IsName(Humanoid.LocomotionState));
    }
}
