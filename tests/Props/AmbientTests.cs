/*
 * Runs small scenery components in headless scenes and checks the turning, enabling and sound that
 * result after a number of frames. SpinFor plays the same rotator scene at a chosen frame rate so
 * two runs can be compared. The other tests build their scene in a callback that hands objects out
 * through captured locals, which stay null until the scene has started. Bodies enter trigger
 * volumes by having their position set, and the steps that follow let the engine notice the
 * overlap.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.Physics;

namespace Mirelo.Tests.Props;

public sealed class AmbientTests
{
    /// <summary>
    /// Builds a fresh scene per call and returns the rotation relative to the object's attitude
    /// after the start frame. The step count follows the rate: one second is 20 steps at 20 fps and
    /// 144 at 144 fps.
    /// </summary>
    private static Quaternion SpinFor(float seconds, int fps)
    {
        using var host = new HeadlessHost(inMemorySettings: true) { FrameTime = 1f / fps };
        SceneObject o = null!;
        host.Register("s", 0, s =>
        {
            o = s.CreateObject("sails");
            o.AddComponent<Rotator>();
        });
        host.Start("s");
        // The start frame turns too; measure from after it.
        var from = o.Transform.Rotation;
        host.Step((int)MathF.Round(seconds * fps));
        return Quaternion.Inverse(from) * o.Transform.Rotation;
    }

    [Fact]
    public void ARotatorTurnsAlikeAtTwentyAndAHundredAndFortyFourFramesASecond()
    {
        var slow = SpinFor(1f, 20);
        var fast = SpinFor(1f, 144);
        Assert.True(Mathx.Angle(slow, fast) < 1.5f, $"{Mathx.Angle(slow, fast)} degrees apart");
        // About its own y alone it is exact: 30 degrees a second.
        float turned = Mathx.Angle(Quaternion.Identity, fast);
        // The angle from identity is the whole turn about whatever axis results, so it is not tied
        // to the rate about one axis.
        Assert.InRange(turned, 50f, 62f);
    }

    [Fact]
    public void TreeRotatorsTurnOncePerEnablingEachByItsOwnAngle()
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        SceneObject a = null!, b = null!;
        rRotate_V1_Trees ra = null!;
        host.Register("s", 0, s =>
        {
            a = s.CreateObject("tree a");
            b = s.CreateObject("tree b");
            ra = a.AddComponent<rRotate_V1_Trees>();
            b.AddComponent<rRotate_V1_Trees>();
            s.CreateObject("other").AddComponent<rRotate_V3_Trees>();
        });
        host.Start("s");
        host.Step(3);
        var first = a.Transform.Rotation;
        Assert.False(ra.Enabled);
        Assert.True(Mathx.Angle(first, b.Transform.Rotation) > 1e-3f, "independent headings");
        // A pure turn about the up axis has only Y and W in its quaternion, so X or Z away from
        // zero would mean a tilt.
        Assert.True(MathF.Abs(first.X) < 1e-5f && MathF.Abs(first.Z) < 1e-5f, "about the up axis only");

        ra.Enabled = true;
        host.Step(2);
        var second = a.Transform.Rotation;
        Assert.True(Mathx.Angle(first, second) > 1e-3f);
        // This counts as a new enabling only because the component switched itself off during the
        // two steps before.
        ra.Enabled = true;
        host.Step(2);
        Assert.True(Mathx.Angle(second, a.Transform.Rotation) > 1e-3f, "turned again, adding to the last heading");
        host.Step(5);
        Assert.False(ra.Enabled);
    }

    [Fact]
    public void TriggerPropsStartTheirAnimationOnceAndRestartTheirSoundOnEveryEntry()
    {
        AnimationController gate = null!;
        AudioSource bell = null!;
        SceneObject a = null!, b = null!;
        using var host = PhysicsScene.Start(s =>
        {
            var g = PhysicsScene.Box(s, "gate", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true);
            gate = g.Add(new AnimationController { Graph = new AnimationGraph("swing") });
            g.AddComponent<AnimatorON>();
            var c = PhysicsScene.Box(s, "chimes", new Vector3(10f, 0f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
            bell = c.Add(new AudioSource { Clip = new AudioClip("chime", new float[44100], 44100) });
            c.AddComponent<AudioON>();
            a = PhysicsScene.KinematicSphere(s, "a", new Vector3(0f, 0f, 30f), 0.3f);
            b = PhysicsScene.KinematicSphere(s, "b", new Vector3(10f, 0f, 30f), 0.3f);
        });
        host.Step(2);
        // Nothing in the setup disables the controller, so finding it off shows that the trigger
        // component holds it back until an entry.
        Assert.False(gate.Enabled);
        a.Transform.Position = Vector3.Zero;
        host.Step(2);
        Assert.True(gate.Enabled);
        a.Transform.Position = new Vector3(0f, 0f, 30f);
        host.Step(2);
        Assert.True(gate.Enabled, "nothing stops it again");

        // Taken after the gate part, so the later difference covers just the two chime entries.
        int played = host.Runtime.Audio.PlayedCount;
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step(20);
        Assert.True(bell.PlayPosition > 0.1f);
        // The other body is still inside, so this entry must restart a clip that is already
        // playing. The clip lasts one second, and the restart shows as a play position back under
        // 0.1.
        a.Transform.Position = new Vector3(10.5f, 0f, 0f);
        host.Step(2);
        Assert.Equal(played + 2, host.Runtime.Audio.PlayedCount);
        Assert.True(bell.IsPlaying && bell.PlayPosition < 0.1f, "started over");
    }
}
