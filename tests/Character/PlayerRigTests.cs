/*
 * Builds the player rig in a bare scene and checks its wiring, its shoe colours, the camera
 * button, walking and jumping. Each test gets its own host from Start, which hands back the world
 * context through which the player, target, camera and canvas are reached. The test then sets an
 * axis or presses a button by its operation name, steps the host and reads transforms, components
 * or button visibility. The caller owns the host and disposes it.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Character;

public class PlayerRigTests
{
    /// <summary>
    /// The context can only be made once the scene exists, so the build callback stores it in a
    /// local, which is copied to the out parameter after Start has run that callback.
    /// </summary>
    private static HeadlessHost Start(out WorldContext ctx, Func<float, float, float>? ground = null)
    {
        // The save system is held in a static, so it is cleared before the host is made to keep
        // one test's state out of the next.
        SaveSystem.instance = null;
        var h = new HeadlessHost(inMemorySettings: true);
        WorldContext? made = null;
        h.Register("ToIsland1", 1, s =>
        {
            // Without a ground function the land rises 0.05 per metre of X, so the player created
            // at X = 2 should stand at 0.05 * 2 = 0.1.
            made = new WorldContext(s) { GroundHeight = ground ?? ((x, z) => 0.05f * x) };
            PlayerRig.Create(made, new Vector3(2f, 0f, 3f), 90f);
        });
        h.Start("ToIsland1");
        ctx = made!;
        return h;
    }

    [Fact]
    public void TheBodyTargetAndCameraAreWiredForTheRestOfTheGame()
    {
        using var h = Start(out var ctx);
        var player = ctx.Player!;
        Assert.Equal("Player", player.Tag);
        Assert.True(player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotNull(player.GetComponent<CapsuleCollider>());
        Assert.Equal("Target", ctx.PlayerTarget!.Tag);
        Assert.Same(player.Transform, ctx.PlayerTarget.Transform.Parent);
        Assert.NotNull(ctx.PlayerTarget.GetComponent<Collider>());
        Assert.NotNull(player.GetComponent<ThirdPersonCharacter>());
        Assert.NotNull(player.GetComponent<ThirdPersonUserControl>());
        Assert.NotNull(ctx.Canvas!.GetComponent<Canvas>());

        var cam = ctx.Camera!;
        Assert.NotNull(cam.GetComponent<Mirelo.Engine.Camera>());
        Assert.NotNull(cam.GetComponent<CamFar>());
        Assert.True(cam.GetComponent<PlayerCamera>()!.Enabled);
        Assert.False(cam.GetComponent<PlayerCamera1>()!.Enabled);
        Assert.Same(player.Transform, cam.GetComponent<PlayerCamera>()!.target);

        // Standing on the sloped ground, facing its heading, with the camera behind it.
        Assert.Equal(0.1f, player.Transform.Position.Y, 3);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 1);
        h.StepSeconds(1f);
        // A heading of 90 degrees faces +X, so behind the player means a smaller X.
        Assert.True(cam.Transform.Position.X < player.Transform.Position.X - 2f, $"{cam.Transform.Position}");
    }

    [Fact]
    public void TheShoesUndersideAndItsLowestCentimetreAreDark()
    {
        using var h = Start(out var ctx);
        foreach (var bone in (ReadOnlySpan<string>)[Humanoid.LeftFoot, Humanoid.RightFoot])
        {
            var mesh = ctx.Player!.Transform.FindDeep(bone + " mesh")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            // Taken from the mesh's own vertices, so the height of the foot in the world doesn't
            // matter.
            float bottom = mesh.Positions.Min(p => p.Y);
            // What a raised foot shows from behind: its underside and the faces of its lowest centimetre.
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                var c = mesh.Colors[i];
                // A normal with Y below 0.5 leans more than 60 degrees from straight up. That
                // takes in the underside (-1) and upright sides (0) but leaves out faces that look
                // upward.
                bool low = mesh.Positions[i].Y < bottom + 0.01f && mesh.Normals[i].Y < 0.5f;
                // Vertices outside the low band pass at once. For the others the weighted
                // brightness must be under 0.3: a grey of 0.2 gives 0.2 and passes, white gives 1
                // and fails.
                Assert.True(!low || 0.3f * c.R + 0.59f * c.G + 0.11f * c.B < 0.3f, $"{bone}: a light face at the sole, {c}");
            }
        }
    }

    [Fact]
    public void TheCameraButtonSwapsTheJumpButtonForTheHorsePanelAndBack()
    {
        using var h = Start(out _);
        Assert.True(h.IsButtonShown(nameof(ThirdPersonUserControl.Jump)));
        h.Press(nameof(ChangeCamera.Change)).Step();
        Assert.False(h.IsButtonShown(nameof(ThirdPersonUserControl.Jump)));
        Assert.True(h.Find<ChangeCamera>()!.horsepanel!.ActiveSelf);
        h.Press(nameof(ChangeCamera.Change)).Step();
        Assert.True(h.IsButtonShown(nameof(ThirdPersonUserControl.Jump)));
        Assert.False(h.Find<ChangeCamera>()!.horsepanel!.ActiveSelf);
    }

    [Fact]
    public void WalkingForwardGoesWhereTheCameraLooksAndSwingsTheLimbs()
    {
        // Flat ground at height 0 keeps the slope out of the distances measured here.
        using var h = Start(out var ctx, (_, _) => 0f);
        var anim = ctx.Player!.GetComponent<AnimationController>()!;
        var hand = anim.GetBoneTransform(HumanBone.RightHand)!;
        var seen = new List<float>();
        h.SetAxis("Vertical", 1f);
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            // Measured in the body's own space, so the player's travel cancels out and only the
            // swing of the arm is left.
            seen.Add(ctx.Player.Transform.InverseTransformPoint(hand.Position).Z);
        }
        // The player starts at X = 2, so this asks for more than 3 m in 120 steps, while Z must
        // stay at its starting 3.
        Assert.True(ctx.Player.Transform.Position.X > 5f, $"{ctx.Player.Transform.Position}");
        Assert.Equal(3f, ctx.Player.Transform.Position.Z, 2);
        Assert.True(anim.GetCurrentStateInfo().IsName(Humanoid.LocomotionState));
        Assert.Equal(PlayerRig.WalkSpeed, anim.GetFloat(Humanoid.SpeedParameter), 2);
        // The arm swings forward and back of the body as the walk cycles.
        Assert.True(seen.Skip(60).Max() - seen.Skip(60).Min() > 0.15f);
    }

    [Fact]
    public void TheJumpButtonJumps()
    {
        using var h = Start(out var ctx, (_, _) => 0f);
        // Fifteen steps are a quarter of a second, soon enough to catch the player still in the
        // air.
        h.Press(nameof(ThirdPersonUserControl.Jump)).Step(15);
        Assert.True(ctx.Player!.Transform.Position.Y > 0.5f);
        Assert.True(ctx.Player.GetComponent<AnimationController>()!.GetCurrentStateInfo().IsTag("Air"));
    }
}
