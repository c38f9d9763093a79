/*
 * Exercises the two despawning components in a small scene built by hand, without the city. Start
 * registers and runs that scene, and Followers and Prop build on it to add the places under test.
 * A test then moves the copy, the player or the camera, steps the host, and reads the result from
 * ind, which is 0 while the copy is there and 1 while it is gone, and from the manager's live
 * counts. Changes show only after a step, so the number of steps between assertions is part of
 * what is tested.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Vehicles;

/// <summary>Copies kept only near the player: a moving one that is followed (DestroyObject), a still prop changed only unseen (Destry2).</summary>
public sealed class DistanceDespawnTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    /// <summary>
    /// These four are filled while the scene is being built, so they hold null until Start has run.
    /// </summary>
    private TrafficManager manager = null!;
    private SceneObject player = null!;
    private SceneObject template = null!;
    private Mirelo.Engine.Camera camera = null!;

    public void Dispose() => host.Dispose();

    /// <summary>A manager with its player at the origin, a hidden template, a camera looking north from the origin, then the place.</summary>
    private void Start(Action<Scene> place, bool withPlayer = true)
    {
        // Registering only stores the callback. It runs inside host.Start, and the step after it
        // lets the components run a first frame, so callers find their copies already made.
        host.Register("despawn", 0, scene =>
        {
            player = scene.CreateObject("Player");
            manager = scene.CreateObject("Traffic manager").Add(new TrafficManager { player = withPlayer ? player.Transform : null });
            var hidden = scene.CreateObject("Templates");
            // An inactive parent keeps the template itself out of the running scene; only its
            // copies take part.
            hidden.SetActive(false);
            template = hidden.CreateChild("Car");
            template.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One, Rgba.White) });
            camera = scene.CreateObject("Camera").AddComponent<Mirelo.Engine.Camera>();
            // Called last, so a place can rely on the player, manager, template and camera being
            // there.
            place(scene);
        });
        host.Start("despawn").Step();
    }

    private DestroyObject Follower(Vector3 at, bool human = false, bool vehicle = true) => Followers([at], human, vehicle)[0];

    /// <summary>Places in the order given (the order their frames run in), with 10 people and 10 vehicles counted live.</summary>
    private List<DestroyObject> Followers(Vector3[] at, bool human = false, bool vehicle = true, Action<Scene>? more = null)
    {
        // Filled by the callback below, which has run by the time Start returns, so the list is
        // complete when handed back.
        var all = new List<DestroyObject>();
        Start(scene =>
        {
            foreach (var p in at)
            {
                var o = scene.CreateObject("Place");
                o.Transform.Position = p;
                // Every place gets an anchor of its own, since the anchor follows that place's
                // copy and marks where it was last seen.
                all.Add(o.Add(new DestroyObject { myRoot = template, pos = scene.CreateObject("Anchor"), human = human, vehicle = vehicle }));
            }
            more?.Invoke(scene);
        });
        // Set after the first frame, which replaces whatever was counted during the start. From
        // this baseline one removal reads 9 and a return reads 10.
        manager.liveVehicles = manager.livePeople = 10;
        return all;
    }

    /// <summary>
    /// Puts the place, the template and a separate body at the same point. The body is what the
    /// camera sees or misses; without it the component gets null. The camera starts out facing
    /// north, so a prop placed there with a body is in view during the first frame.
    /// </summary>
    private Destry2 Prop(Vector3 at, bool withBody = true)
    {
        Destry2 d = null!;
        Start(scene =>
        {
            var o = scene.CreateObject("Prop place");
            o.Transform.Position = at;
            template.Transform.Position = at;
            var body = scene.CreateObject("Body");
            body.Transform.Position = at;
            var r = body.Add(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One, Rgba.White) });
            d = o.Add(new Destry2 { myRoot = template, myBody = withBody ? r : null });
        });
        return d;
    }

    /// <summary>
    /// Turns the camera without moving it: yaw 0 looks along +Z, where the tests put their props,
    /// and 180 looks the other way. It faces the prop only while the camera stands south of it.
    /// </summary>
    private void Look(bool atTemplate) => camera.Transform.Rotation = Mathx.Euler(0f, atTemplate ? 0f : 180f, 0f);

    [Fact]
    public void ACarDrivenPastTheDistanceGoesAndComesBackAUnitAboveWhereItWent()
    {
        var d = Follower(new Vector3(0f, 0f, 10f));
        var copy = d.ob!;
        // 250 m from the player at the origin, past the 200 m at which a copy goes.
        copy.Transform.Position = new Vector3(0f, 0f, 250f);
        copy.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        host.Step();

        Assert.False(SceneObject.Alive(copy));
        Assert.Equal(1, d.ind);
        Assert.Equal(9, manager.liveVehicles);
        // The place is marked as a vehicle only, so the count of people must not move.
        Assert.Equal(10, manager.livePeople);
        Assert.Contains(host.LogTexts(), l => l.Contains("250", StringComparison.Ordinal));

        // The player is now 190 m from where the car went, which is inside the distance again.
        player.Transform.Position = new Vector3(0f, 0f, 60f);
        host.Step();
        Assert.Equal(0, d.ind);
        Assert.True(SceneObject.Alive(d.ob));
        Assert.Equal(new Vector3(0f, 1f, 250f), d.ob!.Transform.Position);
        Assert.True(Mathx.Angle(d.ob.Transform.Rotation, Mathx.Euler(0f, 90f, 0f)) < 0.1f);
        Assert.Equal(10, manager.liveVehicles);
    }

    [Fact]
    public void RemovedCopiesAreLetGo()
    {
        // Each place kept its removed copy, and the runtime's by-type lists every destroyed part until a
        // scene went: a long drive kept a city's worth of dead cars alive.
        var places = Followers(Enumerable.Range(0, 60).Select(i => new Vector3(i, 0f, 10f)).ToArray());
        // Only weak references come back from here, so the test can ask about the copies without
        // keeping them alive.
        var gone = DriveAway(places);
        host.Step();
        GC.Collect();
        // The second collection takes whatever was held until finalizers had run.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Confirms that all 60 places did lose their copies, so the check after it is about
        // removed copies.
        Assert.All(places, d => Assert.Equal(1, d.ind));
        Assert.DoesNotContain(gone, w => w.IsAlive);
    }

    // Apart, so no local of the test's own frame keeps a copy alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> DriveAway(List<DestroyObject> places)
    {
        var weak = places.Select(d => new WeakReference(d.ob)).ToList();
        foreach (var d in places)
        {
            d.ob!.Transform.Position = new Vector3(0f, 0f, 300f);
        }
        host.Step();
        return weak;
    }

    [Fact]
    public void AGoneCopyComesBackInTheFirstFrameThePlayerWalksIntoReach()
    {
        var d = Follower(new Vector3(0f, 0f, 10f));
        // One round in each direction. The second starts from where the first left the player, and
        // the copy is read from the place afresh because the return made a new one.
        foreach (float gone in new[] { 250f, -330f })
        {
            d.ob!.Transform.Position = new Vector3(0f, 0f, gone);
            host.Step();
            Assert.Equal(1, d.ind);
            // Toward the anchor, 0.7 m a frame: back in the first frame that leaves it under 200 m away.
            float dir = MathF.Sign(gone - player.Transform.Position.Z);
            // In the first round 71 steps leave 200.3 m and the 72nd leaves 199.6 m, so the loop
            // ends right after the first step taken within reach. The assertion inside catches a
            // copy that returns early, and the one after the loop a copy that returns late.
            while (MathF.Abs(gone - player.Transform.Position.Z) >= 200f)
            {
                Assert.Equal(1, d.ind);
                player.Transform.Position += new Vector3(0f, 0f, 0.7f * dir);
                host.Step();
            }
            Assert.Equal(0, d.ind);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void OnlyTheCountsTheCopyBelongsToMove(bool human, bool vehicle)
    {
        var d = Follower(new Vector3(0f, 0f, 10f), human, vehicle);
        d.ob!.Transform.Position = new Vector3(0f, 0f, 300f);
        host.Step();
        // A count drops only if its flag is set; with neither flag the copy goes and both stay at
        // 10.
        Assert.Equal(human ? 9 : 10, manager.livePeople);
        Assert.Equal(vehicle ? 9 : 10, manager.liveVehicles);
        // 10 m from the anchor, so the copy returns and the same counts must rise back.
        player.Transform.Position = new Vector3(0f, 0f, 290f);
        host.Step();
        Assert.Equal(10, manager.livePeople);
        Assert.Equal(10, manager.liveVehicles);
    }

    [Fact]
    public void AtExactlyTheDistanceNothingChangesEitherWay()
    {
        var d = Follower(new Vector3(0f, 0f, 10f));
        // Exactly 200 m is not enough to remove a copy; it takes more.
        d.ob!.Transform.Position = new Vector3(0f, 0f, 200f);
        host.Step(3);
        Assert.Equal(0, d.ind);

        d.ob.Transform.Position = new Vector3(0f, 0f, 201f);
        host.Step();
        // From 201 m the copy went, and this brings the gap back to exactly 200 m, where a return
        // needs less. Three frames pass to show that it stays away and isn't just late.
        player.Transform.Position = new Vector3(0f, 0f, 1f);
        host.Step(3);
        Assert.Equal(1, d.ind);
        Assert.False(SceneObject.Alive(d.ob));
    }

    [Fact]
    public void WithoutAPlayerNothingIsRemovedButTheAnchorStillFollows()
    {
        DestroyObject d = null!;
        // Built directly with Start because Followers always gives the manager a player.
        Start(scene =>
        {
            var o = scene.CreateObject("Place");
            d = o.Add(new DestroyObject { myRoot = template, pos = scene.CreateObject("Anchor"), vehicle = true });
        }, withPlayer: false);
        d.ob!.Transform.Position = new Vector3(0f, 0f, 900f);
        host.Step(3);
        Assert.Equal(0, d.ind);
        Assert.True(SceneObject.Alive(d.ob));
        // The anchor is updated even though no distance can be measured.
        Assert.Equal(new Vector3(0f, 0f, 900f), d.pos!.Transform.Position);
    }

    [Fact]
    public void ACopyDestroyedByOtherMeansIsCountedOutAndComesBackWhereItWasLastSeen()
    {
        var d = Follower(new Vector3(0f, 0f, 10f));
        d.ob!.Transform.Position = new Vector3(5f, 0f, 40f);
        // This frame lets the anchor take up the new position before the copy is destroyed; the
        // return point checked at the end depends on it.
        host.Step();
        host.Runtime.Destroy(d.ob);
        // The place notices the loss in this frame and counts it out; making the copy again waits
        // for the next one.
        host.Step();
        Assert.Equal(9, manager.liveVehicles);

        // Near the player, so it is made again at once, where it was, a unit up.
        host.Step();
        Assert.Equal(10, manager.liveVehicles);
        Assert.Equal(0, d.ind);
        Assert.Equal(new Vector3(5f, 1f, 40f), d.ob!.Transform.Position);
    }

    [Fact]
    public void CopiesComingBackTogetherComeOneAFrameNearestFirstAndTheCountsFollow()
    {
        // Run first is the farthest; all five go at once, then come back as the player returns.
        float[] away = [50f, 40f, 10f, 30f, 20f];
        // The distances must differ from one another, since the loop below uses them to tell the
        // places apart.
        var places = Followers([.. away.Select(z => new Vector3(0f, 0f, z))]);
        // Even the nearest place, at 50, is now 450 m off, so all five are due to go in the same
        // frame.
        player.Transform.Position = new Vector3(0f, 0f, 500f);
        host.Step();
        Assert.All(places, d => Assert.Equal(1, d.ind));
        // Removals aren't spread over frames: one step takes the count from 10 to 5.
        Assert.Equal(5, manager.liveVehicles);

        player.Transform.Position = Vector3.Zero;
        var order = new List<float>();
        for (int frame = 0; frame < 5; frame++)
        {
            host.Step();
            // The places that returned in this frame alone. Exactly one is required, so both a
            // frame with two returns and a frame with none fail.
            var back = Enumerable.Range(0, 5).Where(i => places[i].ind == 0 && !order.Contains(away[i])).ToList();
            Assert.Single(back);
            order.Add(away[back[0]]);
            // Rises from 6 to 10 over the five frames, in step with the returns.
            Assert.Equal(5 + order.Count, manager.liveVehicles);
        }
        // The first asker goes at once; the rest wait and go nearest first.
        Assert.Equal([50f, 10f, 20f, 30f, 40f], order);
        Assert.All(places, d => Assert.True(SceneObject.Alive(d.ob)));
    }

    [Fact]
    public void NoCopyComesBackInTheFrameADistrictLandsNorInTheNext()
    {
        host.Register("district", 1, scene => scene.CreateObject("Block"));
        var d = Followers([new(0f, 0f, 10f)])[0];
        player.Transform.Position = new Vector3(0f, 0f, 500f);
        host.Step();
        Assert.Equal(1, d.ind);
        var landing = host.Runtime.Scenes.LoadAsync("district", true)!;
        // Holds the loaded scene back from landing, so the test can choose the frame in which it
        // does.
        landing.AllowActivation = false;
        host.Step(8);

        // Back in reach in the very frame the district lands.
        player.Transform.Position = Vector3.Zero;
        landing.AllowActivation = true;
        host.Step();
        // Proves that the district landed in this very step; otherwise the wait checked next would
        // show nothing.
        Assert.True(host.Runtime.Scenes.IsLoaded("district"));
        Assert.Equal(1, d.ind);
        host.Step();
        Assert.Equal(1, d.ind);
        // The third frame, counting the landing as the first, is the earliest in which the copy
        // may return.
        host.Step();
        Assert.Equal(0, d.ind);
        Assert.Equal(10, manager.liveVehicles);
    }

    [Fact]
    public void APropInViewStaysPastTheDistanceAndGoesOnceOutOfView()
    {
        var d = Prop(new Vector3(0f, 0f, 40f));
        Look(atTemplate: true);
        // The prop stands 40 m off, past its distance of 30, and several frames go by so that a
        // late removal would show too.
        host.Step(3);
        Assert.True(SceneObject.Alive(d.ob));
        Assert.Equal(0, d.ind);

        // Nothing but the view changes here, so the removal in the next frame is due to the camera
        // alone.
        Look(atTemplate: false);
        host.Step();
        Assert.False(SceneObject.Alive(d.ob));
        Assert.Equal(1, d.ind);
    }

    [Fact]
    public void AGonePropComesBackOnlyWithinTheDistanceOfItsPlaceAndUnseen()
    {
        var d = Prop(new Vector3(0f, 0f, 40f));
        Look(atTemplate: false);
        host.Step();
        Assert.Equal(1, d.ind);

        // Within 30 of its place but looking at it: it stays away.
        player.Transform.Position = new Vector3(0f, 0f, 15f);
        // The camera moves along with the player, so it faces the prop from 25 m away.
        camera.Transform.Position = player.Transform.Position;
        Look(atTemplate: true);
        host.Step(3);
        Assert.Equal(1, d.ind);

        // The distance is still 25 m; being unseen is the one condition that was missing.
        Look(atTemplate: false);
        host.Step();
        Assert.Equal(0, d.ind);
        Assert.True(SceneObject.Alive(d.ob));
        // Unlike a followed copy, a prop returns exactly at its place, with no unit added to its
        // height and no rotation carried over.
        Assert.Equal(new Vector3(0f, 0f, 40f), d.ob!.Transform.Position);
        Assert.Equal(Quaternion.Identity, d.ob.Transform.Rotation);
    }

    [Fact]
    public void APropWithoutABodyCountsAsUnseen()
    {
        // At 40 m with the camera turned toward it, the same prop with a body would stay.
        var d = Prop(new Vector3(0f, 0f, 40f), withBody: false);
        Look(atTemplate: true);
        host.Step();
        Assert.Equal(1, d.ind);
    }
}
