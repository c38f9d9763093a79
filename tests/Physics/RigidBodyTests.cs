using System.Numerics;
using Mirelo.Engine;
using static Mirelo.Tests.Physics.PhysicsScene;

namespace Mirelo.Tests.Physics;

[SideBySide]
public sealed class RigidBodyTests
{
    [Fact]
    public void ADynamicBoxFallsOntoTheTerrainAndRestsOnIt()
    {
        SceneObject crate = null!, ground = null!;
        RigidBody body = null!;
        ContactLog zoneLog = null!;
        using var h = Start(scene =>
        {
            ground = scene.CreateObject("ground");
            ground.AddComponent<TerrainCollider>().Heights = Flat(10f, 3f);
            // A trigger on the way down: it is told, and it doesn't hold the box up.
            zoneLog = Box(scene, "zone", new Vector3(0f, 6f, 0f), new Vector3(4f, 1f, 4f), trigger: true).AddComponent<ContactLog>();
            crate = Box(scene, "crate", new Vector3(0.3f, 8f, -0.2f), Vector3.One);
            body = crate.AddComponent<RigidBody>();
            body.Mass = 20f;
        });
        h.Step(10);
        Assert.True(crate.Transform.Position.Y < 7.9f);
        Assert.True(body.Velocity.Y < -1f);

        h.StepSeconds(3f);
        var p = crate.Transform.Position;
        Assert.Equal(3.5f, p.Y, 0.05f);
        Assert.True(MathF.Abs(p.X - 0.3f) < 0.05f && MathF.Abs(p.Z + 0.2f) < 0.05f, $"slid to {p}");
        Assert.True(body.Velocity.Length() < 0.05f);
        // Its shape went with it.
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(0.3f, 10f, -0.2f), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(4f, hit.Point.Y, 0.06f);
        Assert.Equal(1, zoneLog.Count("enter crate"));
        Assert.Equal(1, zoneLog.Count("exit crate"));

        // Asleep on the ground, it falls again once the ground is gone.
        ground.SetActive(false);
        h.Step(10);
        Assert.True(crate.Transform.Position.Y < 3.4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKinematicBodyTurningFarFromTheOriginKeepsItsShapes(bool onChild)
    {
        // An animal hundreds of metres out, or a car with its boarding point on a child object: turning it
        // must not look like its collider moved within it.
        SceneObject beast = null!;
        using var h = Start(scene =>
        {
            beast = scene.CreateObject("beast");
            beast.Transform.Position = new Vector3(817.3f, 6f, -652.9f);
            beast.AddComponent<RigidBody>().IsKinematic = true;
            var holder = onChild ? beast.CreateChild("door", new Vector3(-1.1f, 0.4f, 0.7f)) : beast;
            holder.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 1.6f, 2f), Center = new Vector3(0f, 0.8f, 0.4f) });
        });
        void Turn(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                beast.Transform.SetPositionAndRotation(beast.Transform.Position + new Vector3(0.03f, 0f, 0.02f), Mathx.Euler(0f, i * 7.3f, 0f));
                h.Step();
            }
        }
        Turn(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Turn(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AKinematicBodyTurnedOrMovedAloneCarriesItsShapes()
    {
        // A barrier arm along x: turned on the spot it lies along z; then slid along z only.
        SceneObject arm = null!;
        using var h = Start(scene =>
        {
            arm = Box(scene, "arm", new Vector3(600f, 1f, 400f), new Vector3(6f, 0.2f, 0.2f));
            arm.AddComponent<RigidBody>().IsKinematic = true;
            for (int i = 0; i < 8; i++)
            {
                Box(scene, "post " + i, new Vector3(590f + i * 3f, -2f, 390f), Vector3.One);
            }
        });
        bool Hits(float x, float z) => h.Runtime.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _, 10f, LayerMask.Everything);
        Assert.True(Hits(602.5f, 400f));
        arm.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        Assert.False(Hits(602.5f, 400f));
        Assert.True(Hits(600f, 402.5f));
        arm.Transform.Position = new Vector3(600f, 1f, 410f);
        Assert.False(Hits(600f, 402.5f));
        Assert.True(Hits(600f, 412.5f));
    }

    [Fact]
    public void KinematicBodiesAndBodiesWithoutGravityStayWhereCodePutsThem()
    {
        SceneObject lift = null!, balloon = null!, thrown = null!;
        using var h = Start(scene =>
        {
            lift = Box(scene, "lift", new Vector3(0f, 5f, 0f), Vector3.One);
            lift.AddComponent<RigidBody>().IsKinematic = true;
            balloon = Box(scene, "balloon", new Vector3(5f, 5f, 0f), Vector3.One);
            balloon.AddComponent<RigidBody>().UseGravity = false;
            thrown = Box(scene, "thrown", new Vector3(10f, 5f, 0f), Vector3.One);
            var rb = thrown.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0f, 0f, 2f);
        });
        h.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 5f, 0f), lift.Transform.Position);
        Assert.Equal(5f, balloon.Transform.Position.Y, 1e-3f);
        Assert.Equal(2f, thrown.Transform.Position.Z, 0.1f);

        // A kinematic body moved by code goes where it is put, and a dynamic one can be teleported.
        lift.Transform.Position = new Vector3(0f, 9f, 0f);
        balloon.Transform.Position = new Vector3(5f, 20f, 0f);
        h.Step();
        Assert.Equal(new Vector3(0f, 9f, 0f), lift.Transform.Position);
        Assert.Equal(20f, balloon.Transform.Position.Y, 1e-3f);

        // Switching a body to dynamic hands it to the world.
        lift.GetComponent<RigidBody>()!.IsKinematic = false;
        h.Step(10);
        Assert.True(lift.Transform.Position.Y < 9f);
    }

    [Fact]
    public void AKinematicBodyMadeDynamicWhereItStandsRestsOnTheGroundAtOnce()
    {
        // Pairs with still shapes are left out while a body can't move, so they must be found when it can.
        SceneObject crate = null!;
        using var h = Start(scene =>
        {
            scene.CreateObject("ground").AddComponent<TerrainCollider>().Heights = Flat(10f, 3f);
            crate = Box(scene, "crate", new Vector3(0f, 3.5f, 0f), Vector3.One);
            crate.AddComponent<RigidBody>().IsKinematic = true;
        });
        // Put there by code a moment ago, so it is still awake.
        h.Step(5);
        crate.Transform.Position = new Vector3(1f, 3.5f, 0f);
        h.Step();
        crate.GetComponent<RigidBody>()!.IsKinematic = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }
        Assert.True(lowest > 3.499f, $"sank to {lowest}");
        Assert.Equal(3.5f, crate.Transform.Position.Y, 0.02f);
    }
}
