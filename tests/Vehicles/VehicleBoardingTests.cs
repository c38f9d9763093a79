/*
 * Boards and leaves vehicles in the running city through the same key and screen buttons a player
 * uses. StartAt stores the ownership flags, starts the city and puts the player at a vehicle's
 * handle, while StartSeatedIn uses the developer's option to begin in the seat. From there a test
 * presses F or a button, and StepUntil advances frames until the drive or vehicle status reaches
 * the wanted stage. The checks cover what must change hands on the way: parent, cameras,
 * colliders, controls and the on-screen buttons.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Getting into and out of the city's vehicles as a player does: at the bought vehicles on the motor yard.</summary>
public sealed class VehicleBoardingTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private DriveVehicle Drive => game.Player.GetComponent<DriveVehicle>()!;

    private MoneySave Ledger => game.Runtime.FindObjectOfType<MoneySave>()!;

    /// <summary>
    /// Found through the active control settings, so it can be read only once the city has started.
    /// </summary>
    private SceneObject GetIn => ControlSettings.Active(game.Runtime)!.getInButton!;

    private AIVehicle Vehicle(string name)
    {
        foreach (var v in TrafficManager.Active(game.Runtime)!.vehicles)
        {
            if (v.Name == name)
            {
                return v;
            }
        }
        // Fails by name here, rather than as a null reference later in a test.
        throw new InvalidOperationException("no " + name);
    }

    private AIVehicle StartAt(string vehicle, params string[] bought)
    {
        // The flags go in before the city starts, so the vehicles count as bought from the first
        // frame.
        foreach (var flag in bought)
        {
            game.Host.Settings.SetInt(flag, 1);
        }
        game.Host.Start("City").Step(5);
        var v = Vehicle(vehicle);
        // Vehicles with CarComponents give their door handle; the others, such as the quad, fall
        // back to the handle in BikeComponents.
        var handle = (v.GetComponent<CarComponents>()?.handleTrigger ?? v.GetComponent<BikeComponents>()!.handleTrigger)!;
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(handle.Position);
        // Frames for the boarding volume to register the teleported player before a test presses
        // anything.
        game.Host.Step(3);
        return v;
    }

    /// <summary>Starts the city with the developer's option seating the player in a vehicle of that kind at the spawn.</summary>
    private void StartSeatedIn(string kind, string spawn)
    {
        Environment.SetEnvironmentVariable(DevSeat.Variable, kind);
        try
        {
            game.StartAt("City", spawn);
        }
        finally
        {
            // The variable belongs to the whole process, so it is cleared even when the start
            // throws; left set, it would seat the player in later tests too.
            Environment.SetEnvironmentVariable(DevSeat.Variable, null);
        }
    }

    /// <summary>Holds the vehicle key for a few frames, then lets it go.</summary>
    private void PressF() => game.Host.Hold(Key.F).Step(3).Release(Key.F).Step();

    /// <summary>
    /// Tests the condition before each step, so one already true costs no frame, and once more in
    /// the assertion. A condition with side effects must bear that extra call. The default 10
    /// seconds is 600 frames.
    /// </summary>
    private void StepUntil(Func<bool> done, float seconds = 10f)
    {
        for (int i = 0; i < seconds * 60f && !done(); i++)
        {
            game.Host.Step();
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void AnUnboughtQuadShowsNoButtonAndBoardsLikeAnyOtherOnceBought()
    {
        var quad = StartAt("Quad");
        Assert.False(GetIn.ActiveSelf);
        PressF();
        Assert.False(Drive.gettingOnBike);

        // Written straight to the running ledger, so the button has to follow ownership without a
        // restart or a visit to the booth.
        Ledger.ind3 = 1;
        game.Host.Step(2);
        Assert.True(GetIn.ActiveSelf);
        PressF();
        Assert.True(Drive.gettingOnBike);
        Assert.False(GetIn.ActiveSelf);
        StepUntil(() => quad.vehicleStatus == AIVehicle.PlayerDriven);
        var manager = TrafficManager.Active(game.Runtime)!;
        Assert.True(manager.vehicleCamera!.Enabled);
        Assert.Same(quad.Transform, manager.vehicleCamera.target);
        Assert.False(manager.playerCamera!.Enabled);
        // Seated, the player is a child of the sit point and so is carried along by the quad.
        Assert.Same(quad.GetComponent<BikeComponents>()!.sitPoint, game.Player.Transform.Parent);
    }

    [Fact]
    public void GettingInAndOutOfTheTruckRunsTheDoorSequenceAndHandsTheBodyBackOnFoot()
    {
        var truck = StartAt("Truck", "ind1");
        var door = truck.GetComponent<CarComponents>()!.door!;
        float widest = 0f;
        game.Host.Hold(Key.F);
        StepUntil(() =>
        {
            // Sampled inside the condition because the door opens and shuts again before Sit is
            // reached; only a running maximum catches its widest angle, about 45 degrees.
            widest = MathF.Max(widest, Mathx.Angle(door.LocalRotation, Quaternion.Identity));
            return Drive.playerCarStatus == DriveVehicle.Sit;
        });
        Assert.InRange(widest, 44f, 46f);
        Assert.True(Mathx.Angle(door.LocalRotation, Quaternion.Identity) < 1f, "the door is shut again");
        // F still held from getting in: no new request, so the player stays seated.
        game.Host.Step(120);
        Assert.Equal(DriveVehicle.Sit, Drive.playerCarStatus);
        Assert.Equal(AIVehicle.PlayerDriven, truck.vehicleStatus);

        // One frame with the key up makes the next hold a new press, which is what asks to get
        // out.
        game.Host.Release(Key.F).Step();
        game.Host.Hold(Key.F);
        StepUntil(() => !Drive.gettingOnCar);
        // Still holding F inside the boarding volume: it does not board again.
        game.Host.Step(60);
        Assert.False(Drive.gettingOnCar);
        Assert.Equal(AIVehicle.Empty, truck.vehicleStatus);

        var player = game.Player;
        Assert.Null(player.Transform.Parent);
        Assert.True(player.GetComponent<ThirdPersonCharacter>()!.Enabled);
        Assert.True(player.GetComponent<ThirdPersonUserControl>()!.Enabled);
        // Collider and controls must be back on and the parent gone, or the player would stay tied
        // to the truck or unable to walk.
        Assert.True(player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(Mathx.Angle(player.Transform.Up, Vector3.UnitY) < 0.5f);
        var manager = TrafficManager.Active(game.Runtime)!;
        Assert.True(manager.playerCamera!.Enabled);
        Assert.False(manager.vehicleCamera!.Enabled);
        // Standing on the ground, not falling through it.
        float y = player.Transform.Position.Y;
        game.Host.Release(Key.F).Step(120);
        Assert.InRange(player.Transform.Position.Y, y - 0.2f, y + 0.2f);
        // The range above is relative to a height read after getting out; this absolute limit
        // catches a body that had already dropped by then.
        Assert.True(player.Transform.Position.Y > 1f);
    }

    [Fact]
    public void SeatedAtTheWheelNoScreenButtonCoversAnother()
    {
        game.Host.Host.SetResolution(1280, 720, false);
        StartAt("Truck", "ind1");
        PressF();
        StepUntil(() => Drive.playerCarStatus == DriveVehicle.Sit);
        game.Host.Step(5);
        // Lays the screen out now, so the rectangles compared below belong to the buttons visible
        // in the seat.
        game.Runtime.Ui.Layout();
        var buttons = game.Runtime.Ui.Visible.OfType<ScreenButton>().ToList();
        // Without this an empty or wrong button list would pass the pair check below unnoticed.
        Assert.True(buttons.Any(b => b.Operation == nameof(VehicleHud.GetOut)), string.Join(",", buttons.Select(b => b.Operation)));
        foreach (var b in buttons)
        {
            foreach (var other in buttons.Where(o => o != b))
            {
                var r = b.ScreenRect;
                var q = other.ScreenRect;
                // Two rectangles are apart if one ends before the other begins on either axis.
                // Shared edges are allowed: one ending at x 100 and another starting at 100 do not
                // overlap.
                bool apart = r.Right <= q.X || q.Right <= r.X || r.Bottom <= q.Y || q.Bottom <= r.Y;
                Assert.True(apart, $"{b.Operation} covers {other.Operation}");
            }
        }
    }

    [Fact]
    public void GettingOutWaitsForTheSeatedPoseToPlayThrough()
    {
        StartAt("Truck", "ind1");
        PressF();
        StepUntil(() => Drive.playerCarStatus == DriveVehicle.Sit);
        // A tap straight after sitting down must be ignored, not remembered; only the press a
        // second later starts the way out.
        game.Host.Tap(Key.F).Step();
        Assert.Equal(DriveVehicle.Sit, Drive.playerCarStatus);
        game.Host.Step(60);
        PressF();
        Assert.Equal(DriveVehicle.OutCar, Drive.playerCarStatus);
    }

    [Fact]
    public void LeavingABoardingPointHidesTheButtonEvenAtAnUnboughtVehicle()
    {
        StartAt("Monster");
        // The monster is not bought, so the button is switched on by hand; leaving must hide it
        // whatever the ownership.
        GetIn.SetActive(true);
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(game.Player.Transform.Position + new Vector3(-12f, 0f, 0f));
        game.Host.Step(3);
        Assert.False(GetIn.ActiveSelf);
    }

    [Fact]
    public void TouchModeBoardsOnTheButtonsFlagAndAgainAfterASequenceEnds()
    {
        // Set before the city starts, so touch mode holds from its first frame.
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Touch;
        var quad = StartAt("Quad", "ind3");
        Assert.True(GetIn.ActiveSelf);
        // In touch mode the key must do nothing; boarding comes from the button's operation alone.
        PressF();
        Assert.False(Drive.gettingOnBike);

        game.Host.Press(nameof(VehicleHud.GetIn)).Step(2);
        Assert.True(Drive.gettingOnBike);
        StepUntil(() => quad.vehicleStatus == AIVehicle.PlayerDriven);
        // Getting out is accepted only after the seated pose has played, so a second passes before
        // the button is pressed.
        game.Host.Step(60);
        game.Host.Press(nameof(VehicleHud.GetOut)).Step();
        StepUntil(() => !Drive.gettingOnBike);
        Assert.False(Drive.sitbool);

        game.Host.Step(5);
        // The player has not been moved since getting out, so this shows that a finished sequence
        // leaves nothing behind that blocks the next one.
        game.Host.Press(nameof(VehicleHud.GetIn)).Step(2);
        Assert.True(Drive.gettingOnBike);
    }

    [Fact]
    public void TheRidingViewsCameraStaysOffWhileDrivingAndComesBackAfter()
    {
        StartAt("Truck", "ind1");
        var modes = game.Runtime.FindObjectOfType<ChangeCamera>()!;
        // Chosen on foot, before boarding: the choice has to survive the drive, in which both
        // cameras are off, and bring back cam2 rather than cam.
        modes.Change1();
        PressF();
        StepUntil(() => Drive.playerCarStatus == DriveVehicle.Sit);
        game.Host.Step(2);
        Assert.False(modes.cam!.Enabled);
        Assert.False(modes.cam2!.Enabled);

        game.Host.Step(60);
        PressF();
        StepUntil(() => !Drive.gettingOnCar);
        Assert.True(modes.cam2.Enabled);
        Assert.False(modes.cam.Enabled);
    }

    [Fact]
    public void TheDevelopersVehicleOptionSeatsThePlayerAtTheSpawnInTheNamedVehicle()
    {
        StartSeatedIn("monster", "202,148,-108");
        var monster = Vehicle("Monster");
        StepUntil(() => monster.vehicleStatus == AIVehicle.PlayerDriven);
        var at = monster.Transform.Position;
        // Compared over the ground only, x and z, since the height depends on the terrain at the
        // spawn.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(202f, 148f)) < 1f, at.ToString());
        // Moved from its lot, not a second one.
        Assert.Single(game.Runtime.All<CarComponents>(), c => c.Name == "Monster");
    }

    /// <summary>
    /// Kinds are passed by name because attribute arguments must be constants, and are looked up
    /// again in the test.
    /// </summary>
    [Theory]
    [InlineData(nameof(VehicleKind.Sedan))]
    [InlineData(nameof(VehicleKind.Hatch))]
    [InlineData(nameof(VehicleKind.Taxi))]
    [InlineData(nameof(VehicleKind.Van))]
    [InlineData(nameof(VehicleKind.Truck))]
    public void SeatedAtTheWheelTheDriversHeadStaysUnderTheRoof(string kindName)
    {
        var kind = VehicleKind.Named(kindName)!;
        StartSeatedIn(kind.ToString(), "131,470,0");
        StepUntil(() => Drive.playerCarStatus == DriveVehicle.Sit);
        // A second for the seated pose to settle, since the head's height is read from the
        // animated bone.
        game.Host.Step(60);
        var head = game.Player.GetComponent<AnimationController>()!.GetBoneTransform(HumanBone.Head)!;
        // The hair's crown stands about 0.35 m over the head's bone.
        float top = Drive.m_AIVehicle!.Transform.InverseTransformPoint(head.Position).Y + 0.35f;
        // Measured in the vehicle's own frame, so slope and height of the street drop out. Under a
        // 1.50 m roof, a head bone at 1.10 m puts the crown at 1.45 m, below the 1.48 m limit, and
        // passes.
        Assert.True(top < kind.Shape.Height - 0.02f, $"crown at {top:0.00} m, roof at {kind.Shape.Height:0.00} m");
    }
}
