/*
 * Checks the helpers around mounting: prompts shown by trigger volumes, stride handles that follow
 * the rider's hands, the random idle blend with its sleep counter, and the root motion switch.
 * PromptScene builds one trigger volume and two movable bodies, and its caller must dispose the
 * host it returns. StrideRig builds a horse and a rider that are not yet linked; a test links them
 * by setting riderAnimator and drives the horse's state with the "go" flag. Changes take effect in
 * the frames stepped afterwards, so each assertion follows a step, except where a behaviour is
 * called directly.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Horse;
using Mirelo.Tests.Physics;

namespace Mirelo.Tests.Riding;

public sealed class MountAidsTests
{
    /// <summary>A volume at the origin with the component under test, and two kinematic bodies that walk in and out.</summary>
    private static (HeadlessHost Host, SceneObject Prompt, SceneObject A, SceneObject B) PromptScene(string bodyTag, bool onBody)
    {
        SceneObject prompt = null!, a = null!, b = null!;
        var host = PhysicsScene.Start(s =>
        {
            // Created active, so the later check that it is hidden at the start proves the
            // component under test hid it.
            prompt = s.CreateObject("prompt");
            var volume = PhysicsScene.Box(s, "volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
            a = PhysicsScene.KinematicSphere(s, "a", new Vector3(20f, 0f, 0f), 0.4f);
            b = PhysicsScene.KinematicSphere(s, "b", new Vector3(-20f, 0f, 0f), 0.4f);
            if (onBody)
            {
                // The ship's prompt lives on the player and looks for the boarding point's tag.
                volume.Tag = bodyTag;
                // The roles are swapped here: the moving body carries the component and the volume
                // carries the tag it looks for.
                a.Add(new InOutShip { GetIn = prompt });
            }
            else
            {
                // Both bodies get the tag, so the exit of either one can hide the prompt while the
                // other is still inside.
                a.Tag = bodyTag;
                b.Tag = bodyTag;
                volume.Add(new HorseControl { sit = prompt });
            }
        });
        return (host, prompt, a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PromptsShowOnEntryAndHideOnEveryExitWithoutCounting(bool ship)
    {
        var (host, prompt, a, b) = PromptScene(ship ? "HandleTrigger2" : "Player", ship);
        using (host)
        {
            Assert.False(prompt.ActiveSelf);
            a.Transform.Position = Vector3.Zero;
            host.Step(2);
            Assert.True(prompt.ActiveSelf);
            a.Transform.Position = new Vector3(20f, 0f, 0f);
            host.Step(2);
            Assert.False(prompt.ActiveSelf);
            // Needs two bodies that count for the component. In the ship scene just one body
            // carries it, so this part covers the volume's component alone.
            if (!ship)
            {
                // Two riders in, the first one out: hidden though one is still inside.
                a.Transform.Position = Vector3.Zero;
                // Set slightly off the centre so the two bodies do not share one position; this
                // one stays inside while the other leaves.
                b.Transform.Position = new Vector3(0.5f, 0f, 0f);
                host.Step(2);
                a.Transform.Position = new Vector3(20f, 0f, 0f);
                host.Step(2);
                Assert.False(prompt.ActiveSelf);
            }
        }
    }

    [Fact]
    public void PromptsIgnoreOtherTags()
    {
        var (host, prompt, a, _) = PromptScene("Target", onBody: false);
        using (host)
        {
            a.Transform.Position = Vector3.Zero;
            host.Step(2);
            Assert.False(prompt.ActiveSelf);
        }
        // One character short of the tag that works in the ship case, so a match on the beginning
        // of the tag would fail here.
        var (host2, prompt2, a2, _) = PromptScene("HandleTrigger", onBody: true);
        using (host2)
        {
            a2.Transform.Position = Vector3.Zero;
            host2.Step(2);
            Assert.False(prompt2.ActiveSelf);
        }
    }

    /// <summary>A horse with a two-state graph (idle tagged "Idle", trot), its handles, and a rider rig whose hands may lack fingers.</summary>
    private sealed class StrideRig : IDisposable
    {
        /// <summary>
        /// The fields below are filled in by the scene callback, which has run by the time the
        /// constructor returns; they are usable from then on.
        /// </summary>
        public readonly HeadlessHost Host;
        public HorseController Horse = null!;
        public AnimationController HorseAnim = null!;
        public AnimationController RiderAnim = null!;
        public Transform HandleL = null!;
        public Transform HandleR = null!;
        public Transform HandL = null!;
        public Transform FingersL = null!;
        public Transform HandR = null!;

        public StrideRig(bool rightFingers = true)
        {
            Host = new HeadlessHost(inMemorySettings: true);
            Host.Register("s", 0, s =>
            {
                var o = s.CreateObject("horse");
                var g = new AnimationGraph("h");
                g.AddBool("go");
                var idle = g.AddState("idle", new AnimationClip("i", 1f, true), "Idle");
                var trot = g.AddState("trot", new AnimationClip("t", 1f, true), "Move");
                // Both transitions test the same flag in opposite senses, so "go" alone decides
                // which of the two states plays.
                idle.AddTransition(trot, 0f).If("go");
                trot.AddTransition(idle, 0f).IfNot("go");
                HorseAnim = o.Add(new AnimationController { Graph = g });
                Horse = o.Add(new HorseController());
                HandleL = o.CreateChild("L", new Vector3(-0.1f, 1.7f, 0.3f)).Transform;
                HandleR = o.CreateChild("R", new Vector3(0.1f, 1.7f, 0.3f)).Transform;
                // Receives just the handles. The rider comes in through the horse controller's
                // riderAnimator, which stays unset until a test assigns it.
                o.Add(new IKStrides { StrideHandle_L = HandleL, StrideHandle_R = HandleR });

                var rider = s.CreateObject("rider");
                // Five units ahead of the horse, so the hands are far from the handles' rest
                // positions and a handle that failed to follow cannot pass by chance.
                rider.Transform.Position = new Vector3(0f, 0f, 5f);
                var rig = rider.AddComponent<Rig>();
                HandL = rig.AddBone("LeftHand", null, new Vector3(-0.3f, 1.2f, 0.4f), HumanBone.LeftHand).Transform;
                FingersL = rig.AddBone("LeftFingers", HandL, new Vector3(0f, -0.1f, 0.1f)).Transform;
                HandR = rig.AddBone("RightHand", null, new Vector3(0.3f, 1.2f, 0.4f), HumanBone.RightHand).Transform;
                if (rightFingers)
                {
                    rig.AddBone("RightFingers", HandR, new Vector3(0f, -0.1f, 0.1f));
                }
                RiderAnim = rider.Add(new AnimationController { Rig = rig });
            });
            Host.Start("s");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void StrideHandlesSitInTheHandsOutOfIdleAndGoHomeInIdle()
    {
        using var r = new StrideRig();
        // Rest positions are kept in the horse's local space, before any frame in which the
        // handles could move.
        var restL = r.HandleL.LocalPosition;
        var restR = r.HandleR.LocalPosition;

        // No rider: nothing moves, whatever the horse does.
        r.HorseAnim.SetBool("go", true);
        r.Host.Step(3);
        Assert.Equal(restL, r.HandleL.LocalPosition);

        r.Horse.riderAnimator = r.RiderAnim;
        r.Host.Step(2);
        // The expected grip is halfway from the hand to its child bone. With a child offset of (0,
        // -0.1, 0.1) that is (0, -0.05, 0.05) from the hand.
        var mid = Vector3.Lerp(r.HandL.Position, r.FingersL.Position, 0.5f);
        Assert.True(Vector3.Distance(mid, r.HandleL.Position) < 1e-4f);

        // Back in idle, one ordinary frame eases them part way; a long frame puts them straight home.
        r.HorseAnim.SetBool("go", false);
        r.Host.Step(2);
        r.Host.Step(1, 1f / 60f);
        float part = Vector3.Distance(r.HandleL.LocalPosition, restL);
        // The lower bound shows the handle has not arrived yet, the upper one that it has covered
        // at least one percent of the way. The grip point is in world space, so it is converted to
        // the handle's parent space before the two distances are compared.
        Assert.InRange(part, 1e-3f, Vector3.Distance(r.HandleL.Parent!.InverseTransformPoint(mid), restL) * 0.99f);
        // One quarter-second frame must finish the return. The exact comparisons that follow hold
        // only if the handle lands on its rest position instead of merely nearing it.
        r.Host.Step(1, 0.25f);
        Assert.Equal(restL, r.HandleL.LocalPosition);
        Assert.Equal(restR, r.HandleR.LocalPosition);

        // Taking the rider away leaves them where they are.
        r.HorseAnim.SetBool("go", true);
        // Cleared before the next step, so no frame sees the horse out of idle with a rider still
        // attached.
        r.Horse.riderAnimator = null;
        r.Host.Step(3);
        Assert.Equal(restL, r.HandleL.LocalPosition);
    }

    [Fact]
    public void AHandWithoutAChildLeavesItsHandleAlone()
    {
        using var r = new StrideRig(rightFingers: false);
        var restR = r.HandleR.Position;
        r.Horse.riderAnimator = r.RiderAnim;
        r.HorseAnim.SetBool("go", true);
        r.Host.Step(3);
        // World position is enough here, because the horse itself does not move in this rig. The
        // left hand still has its child, so its handle must follow as usual in the same frames.
        Assert.Equal(restR, r.HandleR.Position);
        Assert.True(Vector3.Distance(r.HandleL.Position, Vector3.Lerp(r.HandL.Position, r.FingersL.Position, 0.5f)) < 1e-4f);
        Assert.Empty(r.Host.Errors());
    }

    /// <summary>Returns the lowest, then the highest value a draw can give.</summary>
    private sealed class EdgeRandom(bool high) : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so the highest value it may return is one below
        /// it.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 4f)]
    public void TheIdleDrawReachesBothEnds(bool high, float expected)
    {
        Assert.Equal(expected, InclusiveRandom.Draw(new EdgeRandom(high), 4f));
        // Scaling by 90 lets one row serve both ranges: 0 stays 0, and 4 becomes 360.
        Assert.Equal(expected * 90f, InclusiveRandom.Draw(new EdgeRandom(high), 360f));
    }

    [Fact]
    public void EachIdleStartDrawsABlendAndTheThresholdPlusOneSetsSleep()
    {
        using var r = new StrideRig();
        r.Horse.sleepThreshold = 2;
        var blend = new BlendIdle();
        var g = r.HorseAnim.Graph!;
        // The rig's graph declares just the "go" flag, so the blend parameter has to be added
        // before the behaviour writes to it.
        g.AddFloat(HorseClips.IdleBlend);
        var values = new HashSet<float>();
        for (int i = 1; i <= 3; i++)
        {
            // Called directly without stepping the host, so the counter changes by these entries
            // alone. With a threshold of 2 it reads 1, then 2; the third entry passes the
            // threshold, sets sleep and puts the counter back to 0.
            blend.OnStateEnter(r.HorseAnim, default, 0);
            float v = r.HorseAnim.GetFloat(HorseClips.IdleBlend);
            Assert.InRange(v, 0f, 4f);
            values.Add(v);
            Assert.Equal(i == 3, r.Horse.sleep);
            Assert.Equal(i == 3 ? 0 : i, r.Horse.sleepCounter);
        }
        Assert.True(values.Count > 1, "the draws vary");
    }

    [Fact]
    public void RootMotionIsOffWhileTheStatePlays()
    {
        using var r = new StrideRig();
        var off = new RootMotionOff();
        // Attached before the flag is set, so it is in place when the state is entered. Leaving
        // the state must turn root motion on again.
        r.HorseAnim.Graph!.State("trot")!.Behaviours.Add(off);
        r.HorseAnim.SetBool("go", true);
        r.Host.Step(2);
        Assert.False(r.HorseAnim.ApplyRootMotion);
        r.HorseAnim.SetBool("go", false);
        r.Host.Step(2);
        Assert.True(r.HorseAnim.ApplyRootMotion);
    }
}
