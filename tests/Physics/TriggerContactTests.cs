using System.Numerics;
using Mirelo.Engine;
using static Mirelo.Tests.Physics.PhysicsScene;

namespace Mirelo.Tests.Physics;

[SideBySide]
public sealed class TriggerContactTests
{
    /// <summary>
    /// Whole lists are compared, so a doubled enter, a missed stay or an exit one step late fails.
    /// Both sides keep a log because each must hear of the other on the same steps.
    /// </summary>
    [Fact]
    public void KinematicBodyPassingThroughATriggerGetsEnterStaysAndExitOnTheExactSteps()
    {
        ContactLog zoneLog = null!, moverLog = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            // The start of -3.1 keeps the centre well off the 1.5 limit at each crossing: -1.6
            // after step 6 and -1.35 after step 7, then 1.4 after step 18 and 1.65 after step 19.
            // Rounding can't shift an event to a neighbouring step.
            var mover = KinematicSphere(scene, "mover", new Vector3(-3.1f, 0f, 0f), 0.5f);
            mover.AddComponent<StepMover>().PerStep = new Vector3(0.25f, 0f, 0f);
            moverLog = mover.AddComponent<ContactLog>();
        });
        // These are steps 2 to 26. The ones after 19 would show a stray event once the sphere is
        // clear.
        h.Step(25);

        // After step k the sphere's centre is at -3.1 + 0.25k; it overlaps the box while |x| < 1.5: steps 7 to 18.
        var expected = new List<string> { "enter {0} @7" };
        for (int k = 8; k <= 18; k++)
        {
            expected.Add($"stay {{0}} @{k}");
        }
        expected.Add("exit {0} @19");
        Assert.Equal(expected.Select(e => string.Format(e, "mover")), zoneLog.Events);
        Assert.Equal(expected.Select(e => string.Format(e, "zone")), moverLog.Events);
    }

    [Fact]
    public void OverlapIsTestedOnTheShapesNotTheirBounds()
    {
        ContactLog zoneLog = null!;
        SceneObject mover = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            // Off the box's corner: the bounding boxes overlap, the sphere (0.57 from the corner) does not.
            mover = KinematicSphere(scene, "mover", new Vector3(1.4f, 1.4f, 0f), 0.5f);
        });
        h.Step(3);
        Assert.Empty(zoneLog.Events);

        // Now 0.3 off the corner on both axes, so 0.42 away and within the 0.5 radius. Three steps
        // have followed Start's own, which makes the next one step 5.
        mover.Transform.Position = new Vector3(1.3f, 1.3f, 0f);
        h.Step();
        Assert.Equal(["enter mover @5"], zoneLog.Events);

        // A box turned 45° about y: along its diagonal the face is 1 away, its bounds reach 1.41 on x and z.
        var zone2 = Box(h.Scenes.Active!, "diamond", new Vector3(0f, 0f, 10f), new Vector3(2f), trigger: true);
        // Turned and given its log before another step runs, so its first overlap test already
        // sees the final pose.
        zone2.Transform.Rotation = Mathx.Euler(0f, 45f, 0f);
        var log2 = zone2.AddComponent<ContactLog>();
        // 1.2 on both axes is 1.70 along the diagonal, 0.70 past the face and out of the sphere's
        // reach, though the sphere's near side at 0.7 is well within the 1.41 bounds.
        mover.Transform.Position = new Vector3(1.2f, 0f, 11.2f);
        h.Step();
        Assert.Empty(log2.Events);
        // 0.9 on both axes is 1.27 along the diagonal, 0.27 past the face, so the sphere reaches
        // it.
        mover.Transform.Position = new Vector3(0.9f, 0f, 10.9f);
        h.Step();
        Assert.Equal(["enter mover @7"], log2.Events);
    }

    [Fact]
    public void ABodyInsideATurnedVolumeTouchesItAndOneBesideItsFaceDoesNot()
    {
        // A streaming volume turned 30° with a ball going round inside it and out past its faces and corners;
        // every place lies within the volume's bounds, so only the turned box decides.
        ContactLog zoneLog = null!;
        SceneObject zone = null!, ball = null!;
        using var h = Start(scene =>
        {
            // Half sizes are 2, 1 and 3, and the ball adds 0.2, so contact ends at 2.2 on local x
            // and 3.2 on local z. The places at 2.3 and -3.3 miss by just 0.1.
            zone = Box(scene, "zone", new Vector3(40f, 0f, 20f), new Vector3(4f, 2f, 6f), trigger: true);
            zone.Transform.Rotation = Mathx.Euler(0f, 30f, 0f);
            zoneLog = zone.AddComponent<ContactLog>();
            ball = KinematicSphere(scene, "ball", new Vector3(0f, 30f, 0f), 0.2f);
        });
        (Vector3 Local, bool Inside)[] places =
        [
            (new(1.7f, 0f, 2.7f), true),
            (new(-1.7f, 0.7f, -2.7f), true),
            (new(2.3f, 0f, 0f), false),
            (new(0f, 0f, -3.3f), false),
            (new(-2.3f, 0f, 2.5f), false),
            (new(1.5f, 0f, -2.5f), true),
        ];
        foreach (var (local, inside) in places)
        {
            // The places are given in the zone's own space; TransformPoint applies its 30° turn
            // and its offset, so they stay right if the zone is moved.
            ball.Transform.Position = zone.Transform.TransformPoint(local);
            h.Step();
            Assert.True(inside == (h.Runtime.Physics.ContactCount == 1), $"ball at {local} in the volume's space");
            // Parked 30 up between visits, so each place starts without a contact and the count
            // above can't be left over from the last one.
            ball.Transform.Position = new Vector3(0f, 30f, 0f);
            h.Step();
        }
        // Three of the six places are inside, and each gives one enter and one exit with no stay,
        // as the ball is there for a single step.
        Assert.Equal(6, zoneLog.Events.Count);
    }

    [Fact]
    public void NoStepsAndNoContactsWhileTimeIsStopped()
    {
        ContactLog zoneLog = null!;
        StepMover mover = null!;
        SceneObject crate = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            mover = KinematicSphere(scene, "mover", Vector3.Zero, 0.5f).AddComponent<StepMover>();
            crate = Box(scene, "crate", new Vector3(20f, 10f, 0f), Vector3.One);
            crate.AddComponent<RigidBody>();
        });
        Assert.Equal(["enter mover @1"], zoneLog.Events);
        h.Runtime.Time.TimeScale = 0f;
        var crateAt = crate.Transform.Position;
        // Ten frames go by without a physics step: no stay is logged, the mover's step count holds
        // at 1 and the crate hangs where it was.
        h.Step(10);

        Assert.Single(zoneLog.Events);
        Assert.Equal(1, mover.Steps);
        Assert.Equal(crateAt, crate.Transform.Position);

        h.Runtime.Time.TimeScale = 1f;
        h.Step();
        // The count goes on at 2, so the stopped frames were not numbered, and the contact carries
        // on as a stay instead of starting over with an enter.
        Assert.Equal(["enter mover @1", "stay mover @2"], zoneLog.Events);
        Assert.True(crate.Transform.Position.Y < crateAt.Y);
    }

    /// <summary>
    /// Ways to end a contact that is under way. They differ in how much goes: a whole object along
    /// with its log, a parent above it, or just a collider, which leaves its object able to hear
    /// the exit.
    /// </summary>
    public enum Interruption
    {
        HideMover,
        HideZone,
        HideMoversParent,
        DestroyMover,
        DestroyZone,
        DisableMoverCollider,
        DisableZoneCollider,
        DestroyMoverCollider,
    }

    /// <summary>
    /// The two flags follow one rule: a side whose object is hidden or destroyed hears nothing,
    /// while one that loses just its collider is still told. HideMover is therefore false, true and
    /// DisableMoverCollider true, true.
    /// </summary>
    [Theory]
    [InlineData(Interruption.HideMover, false, true)]
    [InlineData(Interruption.HideZone, true, false)]
    [InlineData(Interruption.HideMoversParent, false, true)]
    [InlineData(Interruption.DestroyMover, false, true)]
    [InlineData(Interruption.DestroyZone, true, false)]
    [InlineData(Interruption.DisableMoverCollider, true, true)]
    [InlineData(Interruption.DisableZoneCollider, true, true)]
    [InlineData(Interruption.DestroyMoverCollider, true, true)]
    public void ASideLeavingMidContactEndsItAndOnlyTheLiveSideHearsTheExit(Interruption what, bool moverHears, bool zoneHears)
    {
        SceneObject zone = null!, mover = null!, holder = null!;
        ContactLog zoneLog = null!, moverLog = null!;
        using var h = Start(scene =>
        {
            zone = Box(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            holder = scene.CreateObject("holder");
            mover = KinematicSphere(scene, "mover", Vector3.Zero, 0.5f);
            // With a parent of its own, the mover can be switched off through the hierarchy while
            // its own active flag is left alone.
            mover.Transform.SetParent(holder.Transform);
            moverLog = mover.AddComponent<ContactLog>();
        });
        h.Step(2);
        Assert.Equal(["enter zone @1", "stay zone @2", "stay zone @3"], moverLog.Events);
        // Emptied so that the lists below hold just what the interruption causes.
        moverLog.Events.Clear();
        zoneLog.Events.Clear();

        switch (what)
        {
            case Interruption.HideMover: mover.SetActive(false); break;
            case Interruption.HideZone: zone.SetActive(false); break;
            case Interruption.HideMoversParent: holder.SetActive(false); break;
            case Interruption.DestroyMover: h.Runtime.Destroy(mover); break;
            case Interruption.DestroyZone: h.Runtime.Destroy(zone); break;
            case Interruption.DisableMoverCollider: mover.GetComponent<Collider>()!.Enabled = false; break;
            case Interruption.DisableZoneCollider: zone.GetComponent<Collider>()!.Enabled = false; break;
            case Interruption.DestroyMoverCollider: h.Runtime.Destroy(mover.GetComponent<Collider>()!); break;
        }
        // Steps 4 to 6: the exit belongs to step 4, and the other two show that it isn't repeated.
        h.Step(3);

        Assert.Equal(moverHears ? ["exit zone @4"] : [], moverLog.Events);
        Assert.Equal(zoneHears ? ["exit mover @4"] : [], zoneLog.Events);
        Assert.Equal(0, h.Runtime.Physics.ContactCount);

        // Back again inside the volume: a new contact.
        bool comesBack = true;
        switch (what)
        {
            case Interruption.HideMover: mover.SetActive(true); break;
            case Interruption.HideZone: zone.SetActive(true); break;
            case Interruption.HideMoversParent: holder.SetActive(true); break;
            case Interruption.DisableMoverCollider: mover.GetComponent<Collider>()!.Enabled = true; break;
            case Interruption.DisableZoneCollider: zone.GetComponent<Collider>()!.Enabled = true; break;
            // What was destroyed can't be switched back on, so in these cases both logs must stay
            // empty.
            default: comesBack = false; break;
        }
        moverLog.Events.Clear();
        zoneLog.Events.Clear();
        h.Step();
        Assert.Equal(comesBack ? ["enter zone @7"] : [], moverLog.Events);
        Assert.Equal(comesBack ? ["enter mover @7"] : [], zoneLog.Events);
    }

    /// <summary>
    /// At step 2 the sphere overlaps just as it did at step 1, so comparing overlaps between steps
    /// would give a stay. Hiding has to end the contact by itself, with the exit logged ahead of
    /// the new enter.
    /// </summary>
    [Fact]
    public void HiddenAndShownAgainBeforeTheNextStepIsANewContact()
    {
        SceneObject mover = null!;
        ContactLog zoneLog = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", Vector3.Zero, new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            mover = KinematicSphere(scene, "mover", Vector3.Zero, 0.5f);
        });
        mover.SetActive(false);
        mover.SetActive(true);
        h.Step();
        Assert.Equal(["enter mover @1", "exit mover @2", "enter mover @2"], zoneLog.Events);
    }

    [Fact]
    public void APairCountsOnlyWithARigidBodyOnOneSideAndNeverBetweenTwoTriggersOrWithinOneBody()
    {
        SceneObject prop = null!;
        ContactLog zoneLog = null!, bodyLog = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent<ContactLog>();
            // A plain static box inside a static trigger: no body on either side.
            prop = Box(scene, "prop", Vector3.Zero, Vector3.One);
            // Another trigger with a body, inside the zone: two triggers don't touch.
            var sensor = Box(scene, "sensor", new Vector3(1.5f, 0f, 0f), Vector3.One, trigger: true);
            // The sensor spans x from 1 to 2 and the prop from -0.5 to 0.5. They don't overlap, so
            // the body given to the prop later adds a pair with the zone alone.
            sensor.AddComponent<RigidBody>().IsKinematic = true;
            // A body far away whose own trigger child overlaps its own solid collider.
            var player = KinematicSphere(scene, "player", new Vector3(30f, 0f, 0f), 0.5f);
            bodyLog = player.AddComponent<ContactLog>();
            var reach = player.CreateChild("reach");
            reach.AddComponent<SphereCollider>().IsTrigger = true;
            reach.AddComponent<ContactLog>();
        });
        h.Step(3);
        Assert.Empty(zoneLog.Events);
        Assert.Empty(bodyLog.Events);

        // Given a (kinematic) body, the same box sets the trigger off.
        prop.AddComponent<RigidBody>().IsKinematic = true;
        h.Step();
        Assert.Equal(["enter prop @5"], zoneLog.Events);

        // Without it again, the contact ends.
        h.Runtime.Destroy(prop.GetComponent<RigidBody>()!);
        // The prop's collider is still in place inside the zone; losing the body is enough to end
        // the pair.
        h.Step();
        Assert.Equal(["enter prop @5", "exit prop @6"], zoneLog.Events);
    }

    [Fact]
    public void AColliderOnAChildOfABodyMovesWithItAndSetsTriggersOff()
    {
        SceneObject car = null!;
        ContactLog zoneLog = null!;
        using var h = Start(scene =>
        {
            zoneLog = Box(scene, "zone", new Vector3(10f, 0f, 3f), new Vector3(2f), trigger: true).AddComponent<ContactLog>();
            car = scene.CreateObject("car");
            car.AddComponent<RigidBody>().IsKinematic = true;
            var bumper = car.CreateChild("bumper", new Vector3(0f, 0f, 3f));
            bumper.AddComponent<BoxCollider>();
        });
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Equal("bumper", hit.Collider.Name);

        // The raycasts below come before the next step, so moving the parent must by itself take
        // the child's shape from x = 0 to x = 10 for queries.
        car.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.False(h.Runtime.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out _, 10f, LayerMask.Everything, hitTriggers: false));
        // The zone covers this spot too, so triggers are left out to make the ray answer for the
        // bumper.
        Assert.True(h.Runtime.Physics.Raycast(new Vector3(10f, 5f, 3f), -Vector3.UnitY, out hit, 10f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("bumper", hit.Collider.Name);
        h.Step();
        // The log names the child that holds the collider, not the car that holds the body.
        Assert.Equal(["enter bumper @2"], zoneLog.Events);
    }
}
