/*
 * Pins down how the two orbit cameras, PlayerCamera1 and PlayerCamera, follow a target: resting
 * position, sway with speed, pitch limits, walls in the way, and mouse or stick input. Rig builds
 * and starts a scene with one of them, chosen by a factory passed in, so a test can adjust the
 * component before the scene starts. Tests then set axes, pointer or velocity on the host, step
 * it, and read either the requested angles x and y or the smoothed ones that are applied.
 * Positions are judged from Pivot, the point the camera looks at.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Camera;

public class OrbitCameraTests
{
    /// <summary>
    /// Height of the point looked at above the player's origin; the rig's target offset, Pivot and
    /// the test walls must all agree on it.
    /// </summary>
    private const float PivotHeight = 1.5f;

    /// <summary>A player body with a rigid body at the origin, a camera looking from (pitch 10, yaw 30), and control settings.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public SceneObject Player = null!;
        public SceneObject CameraObject = null!;
        public RigidBody Body = null!;
        public OrbitFollowCamera Cam = null!;
        public ControlSettings Settings = null!;

        /// <summary>
        /// The factory adds the camera component and may change its fields, but target, offset and
        /// mask are set after it returns and override its choice. The extra callback comes last,
        /// when player and camera already exist.
        /// </summary>
        public Rig(Func<SceneObject, OrbitFollowCamera> member, string scene = "s", int mode = 1, Vector3? startAngles = null,
            Action<Scene>? extra = null, float frameTime = 1f / 60f)
        {
            // Clears the static keeper so that a position saved in another test cannot move this
            // player.
            SaveSystem.instance = null;
            Host = new HeadlessHost(inMemorySettings: true) { FrameTime = frameTime };
            Host.Register(scene, 0, s =>
            {
                Settings = s.CreateObject("controls").Add(new ControlSettings { controlMode = mode });
                Player = s.CreateObject("Player");
                Player.Tag = "Player";
                Body = Player.Add(new RigidBody { IsKinematic = true, UseGravity = false });
                CameraObject = s.CreateObject("Main Camera");
                CameraObject.Transform.EulerAngles = startAngles ?? new Vector3(10f, 30f, 0f);
                CameraObject.AddComponent<Mirelo.Engine.Camera>();
                Cam = member(CameraObject);
                Cam.target = Player.Transform;
                Cam.targetOffset = new Vector3(0f, PivotHeight, 0f);
                // Layer 0 alone blocks the view; the see-through wall test depends on this.
                Cam.lineOfSightMask = LayerMask.Of(0);
                extra?.Invoke(s);
            });
            Host.Start(scene);
        }

        public Vector3 Pivot => Player.Transform.Position + new Vector3(0f, PivotHeight, 0f);

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string> Members => new() { nameof(PlayerCamera1), nameof(PlayerCamera) };

    /// <summary>
    /// Test rows carry a name, which is turned into a factory here; any name but PlayerCamera1
    /// gives PlayerCamera.
    /// </summary>
    private static Func<SceneObject, OrbitFollowCamera> Member(string name) =>
        name == nameof(PlayerCamera1) ? o => o.AddComponent<PlayerCamera1>() : o => o.AddComponent<PlayerCamera>();

    [Theory]
    [MemberData(nameof(Members))]
    public void ATargetAtRestIsViewedFromTheRequestedAnglesAtTheRestingDistance(string member)
    {
        using var r = new Rig(Member(member));
        Assert.Equal(30f, r.Cam.x, 3);
        Assert.Equal(10f, r.Cam.y, 3);
        r.Host.StepSeconds(3f);

        Assert.Equal(30f, r.Cam.xSmooth, 2);
        Assert.Equal(10f, r.Cam.ySmooth, 2);
        Assert.Equal(0f, r.Cam.zSmooth, 2);
        var rot = Mathx.Euler(10f, 30f, 0f);
        // The resting distance is 2.5 and the camera sits 0.1 nearer than that, so it ends up 2.4
        // behind the pivot along its view.
        var expected = r.Pivot + Mathx.Rotate(rot, new Vector3(0f, 0f, 0.1f - 2.5f));
        Assert.True(Vector3.Distance(expected, r.CameraObject.Transform.Position) < 1e-3f, $"{r.CameraObject.Transform.Position} vs {expected}");
        Assert.True(Mathx.Angle(rot, r.CameraObject.Transform.Rotation) < 0.05f);
    }

    /// <summary>Expected sway at 10 units per second: (half swing, period) for yaw, pitch and roll; period 0 is a steady offset.</summary>
    public static TheoryData<string, float, float, float, float, float, float> Sways => new()
    {
        { nameof(PlayerCamera1), 5f, 1f, 2.5f, 0.5f, 2.5f, 1f },
        { nameof(PlayerCamera), 2.5f, 1f, 1.25f, 0.5f, -1.25f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sways))]
    public void SwayGrowsWithTheTargetsSpeed(string member, float yawHalf, float yawPeriod, float pitchHalf, float pitchPeriod, float roll, float rollPeriod)
    {
        // Smoothing is made instant so the applied angles show the sway itself.
        using var r = new Rig(o =>
        {
            var c = Member(member)(o);
            c.smoothTime = 0f;
            return c;
        }, frameTime: 0.005f);
        // The length of (6, 0, 8) is 10, the speed for which the Sways rows are given.
        r.Body.Velocity = new Vector3(6f, 0f, 8f);
        var times = new List<float>();
        var yaw = new List<float>();
        var pitch = new List<float>();
        var rollSeen = new List<float>();
        // 600 frames of 0.005 s make three seconds, enough for three full swings of the slowest
        // wave.
        for (int i = 0; i < 600; i++)
        {
            r.Host.Step();
            times.Add(r.Host.Runtime.Time.Time);
            // Subtracting the requested angle leaves the sway alone. Roll has no requested angle,
            // so it is taken as it is.
            yaw.Add(r.Cam.xSmooth - r.Cam.x);
            pitch.Add(r.Cam.ySmooth - r.Cam.y);
            rollSeen.Add(r.Cam.zSmooth);
        }
        AssertWave(yaw, yawHalf, yawPeriod, 0.005f);
        AssertWave(pitch, pitchHalf, pitchPeriod, 0.005f);
        // A period of 0 marks a steady offset, and AssertWave would divide by it.
        if (rollPeriod == 0f)
        {
            Assert.All(rollSeen, v => Assert.Equal(roll, v, 2));
        }
        else
        {
            AssertWave(rollSeen, roll, rollPeriod, 0.005f);
        }
    }

    /// <summary>A triangle wave swinging ±half that repeats after the period and is mirrored half a period on.</summary>
    private static void AssertWave(List<float> v, float half, float period, float dt)
    {
        Assert.Equal(half, v.Max(), 1);
        Assert.Equal(-half, v.Min(), 1);
        // The period in samples: 1 s at 0.005 s a frame is 200, so the mirrored value lies 100
        // samples on.
        int p = (int)MathF.Round(period / dt);
        // A triangle wave moves 4 * half in one period, so this allows one and a half samples'
        // worth of change. For half 5 and period 1 that is 0.15 degrees.
        float tolerance = half * 4f * dt / period * 1.5f;
        for (int i = 0; i + p < v.Count; i++)
        {
            Assert.True(MathF.Abs(v[i + p] - v[i]) <= tolerance, $"not periodic at {i}: {v[i]} vs {v[i + p]}");
            Assert.True(MathF.Abs(v[i + p / 2] + v[i]) <= tolerance, $"not mirrored at {i}: {v[i]} vs {v[i + p / 2]}");
        }
    }

    [Fact]
    public void PitchInputStopsAtTheLowerLimitAndTheCameraComesCloser()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera>());
        // Positive input lowers the pitch. The push goes well past the limit, so the requested
        // angle must stop at exactly -40.
        r.Host.SetAxis("Mouse Y", 5f).Step(10).SetAxis("Mouse Y", 0f);
        Assert.Equal(-40f, r.Cam.y);
        r.Host.StepSeconds(3f);

        // A pitch below zero shortens the distance by a thirtieth of a unit for each degree: 2.5 -
        // 40/30 is about 1.167. With the 0.1 taken off, the camera is about 1.067 from the pivot.
        float resting = 2.5f - 40f / 30f;
        Assert.Equal(resting, r.Cam.distance, 3);
        Assert.Equal(resting - 0.1f, Vector3.Distance(r.Pivot, r.CameraObject.Transform.Position), 3);
        // Looking up from below: the camera sits under the pivot.
        Assert.True(r.CameraObject.Transform.Position.Y < r.Pivot.Y);
    }

    [Fact]
    public void AWallOnTheLineOfSightBringsTheCameraToIt()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera>(), startAngles: Vector3.Zero, extra: s =>
        {
            var wall = s.CreateObject("wall");
            // The box is 1 deep and centred at -2, so its near face is at -1.5. The camera stops
            // 0.1 in front of that, at -1.4, instead of at the free distance of 2.4.
            wall.Transform.Position = new Vector3(0f, PivotHeight, -1.5f - 0.5f);
            wall.Add(new BoxCollider { Size = new Vector3(6f, 6f, 1f) });
        });
        r.Host.StepSeconds(3f);
        var expected = r.Pivot + new Vector3(0f, 0f, -1.5f + 0.1f);
        Assert.True(Vector3.Distance(expected, r.CameraObject.Transform.Position) < 1e-3f, $"{r.CameraObject.Transform.Position}");
    }

    [Fact]
    public void AWallOffTheMaskIsSeenThrough()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera>(), startAngles: Vector3.Zero, extra: s =>
        {
            var wall = s.CreateObject("glass");
            // The same box in the same place, but on a layer outside the mask, so the camera keeps
            // its full distance.
            wall.Layer = 5;
            wall.Transform.Position = new Vector3(0f, PivotHeight, -2f);
            wall.Add(new BoxCollider { Size = new Vector3(6f, 6f, 1f) });
        });
        r.Host.StepSeconds(3f);
        Assert.Equal(2.4f, Vector3.Distance(r.Pivot, r.CameraObject.Transform.Position), 3);
    }

    [Fact]
    public void AStartingPitchOf350ClampsToTheUpperLimitOnTheFirstFrame()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera1>(), startAngles: new Vector3(350f, 0f, 0f));
        // 350 is not read as -10; it lies above 60 and is cut to it. The value is checked without
        // stepping a frame after the start.
        Assert.Equal(60f, r.Cam.y);
    }

    /// <summary>
    /// One turn is added below -360 or taken off above 360, and then the limits apply: -370 becomes
    /// -10, and 719 becomes 359 and so 60. Angles within a turn are just clamped, so 350 gives 60.
    /// </summary>
    [Theory]
    [InlineData(-361f, -1f)]
    [InlineData(-370f, -10f)]
    [InlineData(350f, 60f)]
    [InlineData(361f, 1f)]
    [InlineData(-50f, -40f)]
    [InlineData(719f, 60f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float expected) =>
        Assert.Equal(expected, OrbitFollowCamera.ClampAngle(angle, -40f, 60f), 3);

    [Fact]
    public void InTouchModeOnlyTheOnScreenStickTurnsTheCamera()
    {
        OnScreenStick? look = null;
        using var r = new Rig(o => o.AddComponent<PlayerCamera>(), mode: 2, extra: s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            look = canvas.CreateChild("look").Add(new OnScreenStick
            {
                horizontalAxis = JoystickInput.CameraX,
                verticalAxis = JoystickInput.CameraY,
                anchor = Anchor.BottomRight,
            });
        });
        // In mode 2 the mouse axes must have no effect, even held for 30 frames.
        r.Host.SetAxis("Mouse X", 3f).SetAxis("Mouse Y", 2f).Step(30);
        Assert.Equal(30f, r.Cam.x, 3);
        Assert.Equal(10f, r.Cam.y, 3);

        // Drag the look stick fully right.
        var rect = look!.BaseRect;
        Assert.True(rect.Width > 0);
        var input = r.Host.Runtime.Input;
        input.PointerPosition = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        input.SetPointerButton(0, true);
        r.Host.Step();
        // The press started at the stick's centre; moving a whole width away goes past its edge,
        // and the axis must still read no more than 1.
        input.PointerPosition += new Vector2(rect.Width, 0f);
        r.Host.Step(10);
        Assert.Equal(1f, JoystickInput.GetAxis(r.Host.Runtime, JoystickInput.CameraX), 3);
        // Each frame adds axis * 150 * 0.02, or 3 degrees at full deflection, so ten frames turn
        // the camera from 30 to 60.
        Assert.Equal(30f + 10 * 150f * 0.02f, r.Cam.x, 2);

        input.SetPointerButton(0, false);
        // Letting go must bring the stick's axis back to zero.
        r.Host.Step(5);
        Assert.Equal(0f, JoystickInput.GetAxis(r.Host.Runtime, JoystickInput.CameraX));
    }

    [Fact]
    public void WithoutControlSettingsNoLookInputIsRead()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera>(), mode: 7);
        // Mode 7 is neither the mouse mode nor the touch mode, so the held axis is ignored.
        r.Host.SetAxis("Mouse X", 3f).Step(20);
        Assert.Equal(30f, r.Cam.x, 3);
        r.Settings.controlMode = 1;
        r.Host.Step();
        // The mode is read while running: with the axis still at 3, one frame in mode 1 adds 3 *
        // 150 * 0.02 = 9 degrees.
        Assert.Equal(39f, r.Cam.x, 3);
    }

    [Fact]
    public void TheCursorIsHiddenFromTheStartWhenAsked()
    {
        using var shown = new Rig(o => o.AddComponent<PlayerCamera>());
        Assert.True(shown.Host.Host.CursorVisible);
        using var hidden = new Rig(o =>
        {
            var c = o.AddComponent<PlayerCamera>();
            // Set inside the factory, since the cursor must already be hidden once the scene has
            // started.
            c.visibleMouseCursor = false;
            return c;
        });
        Assert.False(hidden.Host.Host.CursorVisible);
    }

    [Fact]
    public void WithoutATargetTheCameraStaysPut()
    {
        using var r = new Rig(o => o.AddComponent<PlayerCamera>());
        r.Host.Step(10);
        var before = r.CameraObject.Transform.Position;
        // A destroyed target has to count as no target: the camera holds its last position exactly
        // and the frames still run.
        r.Host.Runtime.Destroy(r.Player);
        r.Host.Step(10);
        Assert.Equal(before, r.CameraObject.Transform.Position);
    }
}
