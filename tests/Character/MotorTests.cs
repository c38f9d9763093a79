/*
 * Runs a player in a headless scene and checks where the motor puts the body on terrain, boxes and
 * meshes. A test builds a World, which makes the heightfield, registers a scene and starts it, so
 * the player is ready when the constructor returns. Input goes in through axes, keys, the
 * on-screen stick or direct calls, and takes effect as the host is stepped. Axes and held keys
 * stay set until changed, so later phases of a test build on earlier ones. Expected distances
 * follow from 2.2 m/s walking, 5.5 m/s running and 60 frames a second.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Character;

public class MotorTests
{
    private const int PlayerLayer = 8;

    /// <summary>A 100 × 100 heightfield centred on the origin, a player on it and the control settings.</summary>
    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Heightfield Terrain;
        public SceneObject Player = null!;
        public ThirdPersonCharacter Motor = null!;
        public ThirdPersonUserControl Control = null!;
        public RigidBody Body = null!;
        public AnimationController Anim = null!;

        /// <summary>
        /// The scene callback runs inside Host.Start, which is why the null! fields are filled by
        /// the time this returns. setup sees the motor before the first step of a test; extra runs
        /// last, when the player already exists.
        /// </summary>
        public World(Func<float, float, float>? height = null, Vector3? start = null, Action<Scene>? extra = null,
            Action<ThirdPersonCharacter>? setup = null, int mode = 1)
        {
            // 101 samples a metre apart span 100 m, so sample (i, j) lies at x = i - 50, z = j -
            // 50, and heights between samples are interpolated.
            Terrain = new Heightfield(101, 101, 1f, new Vector3(-50f, 0f, -50f));
            for (int j = 0; j < 101; j++)
            {
                for (int i = 0; i < 101; i++)
                {
                    Terrain[i, j] = height?.Invoke(i - 50f, j - 50f) ?? 0f;
                }
            }
            Host = new HeadlessHost(inMemorySettings: true);
            Host.Register("s", 0, s =>
            {
                s.CreateObject("controls").Add(new ControlSettings { controlMode = mode });
                var ground = s.CreateObject("terrain");
                ground.Add(new TerrainCollider { Heights = Terrain });
                Player = s.CreateObject("Player");
                Player.Tag = "Player";
                Player.Layer = PlayerLayer;
                Player.Transform.Position = start ?? Vector3.Zero;
                Body = Player.Add(new RigidBody { IsKinematic = true, UseGravity = false });
                // Half the height as the centre puts the capsule's bottom at the object's origin,
                // so Position.Y is the height of the feet and can be compared directly with ground
                // heights.
                Player.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
                // The graph gets the same walk and run speeds that the tests expect of the motor;
                // change one and the speed assertions must follow.
                Anim = Player.Add(new AnimationController { Graph = Humanoid.LocomotionGraph(2.2f, 5.5f) });
                Control = Player.AddComponent<ThirdPersonUserControl>();
                Motor = Player.Add(new ThirdPersonCharacter { terrain = Terrain });
                setup?.Invoke(Motor);
                extra?.Invoke(s);
            });
            Host.Start("s");
        }

        public Vector3 Position => Player.Transform.Position;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The size is the full extent around the centre: a box centred at y = 1 and 2 m high has its
    /// top at y = 2.
    /// </summary>
    private static SceneObject Box(Scene s, Vector3 centre, Vector3 size)
    {
        var o = s.CreateObject("box");
        o.Transform.Position = centre;
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    [Fact]
    public void WalkingOverHillsKeepsTheFeetOnTheTerrain()
    {
        static float Hills(float x, float z) => 2f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.12f) + z * 0.08f;
        using var w = new World(Hills, start: new Vector3(0f, Hills(0f, -30f) + 0.2f, -30f));
        Assert.True(w.Motor.IsGrounded);
        Assert.Equal(w.Terrain.SampleHeight(0f, -30f), w.Position.Y, 3);
        w.Host.SetAxis("Vertical", 1f).SetAxis("Horizontal", 0.4f).Hold(Key.LeftShift);
        // 400 frames are about 6.7 s, or some 36 m at a run. Checking every frame catches a short
        // hop off a crest that the end position would hide.
        for (int i = 0; i < 400; i++)
        {
            w.Host.Step();
            Assert.True(w.Motor.IsGrounded, $"airborne at frame {i}");
            Assert.Equal(w.Terrain.SampleHeight(w.Position.X, w.Position.Z), w.Position.Y, 3);
        }
        Assert.True(w.Position.Z > 0f, $"{w.Position}");
        // With no decimals both sides are rounded to whole numbers, which leaves room for the
        // vertical part of the velocity on a slope.
        Assert.Equal(5.5f, w.Body.Velocity.Length(), 0);
        Assert.True(w.Anim.GetFloat(Humanoid.SpeedParameter) > 5f);
    }

    [Fact]
    public void AWallStopsTheBodyAndItSlidesAlongIt()
    {
        using var w = new World(extra: s => Box(s, new Vector3(0f, 1.5f, 5f), new Vector3(20f, 3f, 1f)));
        w.Host.SetAxis("Vertical", 1f).StepSeconds(4f);
        // The wall is 1 m thick around z = 5, so its near face is at 4.5, and the capsule's 0.3 m
        // radius keeps the centre at 4.2 or less.
        float face = 4.5f - 0.3f;
        Assert.InRange(w.Position.Z, face - 0.05f, face);
        Assert.True(w.Body.Velocity.Length() < 0.01f);

        float x = w.Position.X;
        // The forward axis is still held, so the body pushes diagonally into the wall; about 1.56
        // m of the 2.2 m walked in that second points along x.
        w.Host.SetAxis("Horizontal", 1f).StepSeconds(1f);
        Assert.InRange(w.Position.Z, face - 0.05f, face);
        Assert.True(w.Position.X > x + 1f, $"{w.Position}");
    }

    [Fact]
    public void AJumpRisesToItsSetHeightAndLands()
    {
        using var w = new World(setup: m => m.jumpHeight = 1.25f);
        w.Host.Tap(Key.Space);
        float top = 0f;
        bool left = false;
        for (int i = 0; i < 120; i++)
        {
            w.Host.Step();
            // The height is read once a frame, so the true peak can fall between two readings; the
            // range below therefore allows a little under 1.25 m.
            top = MathF.Max(top, w.Position.Y);
            left |= !w.Motor.IsGrounded;
            if (i == 3)
            {
                // The animator may still be blending out of locomotion on the fourth frame, so the
                // jump may be either the current or the next state.
                Assert.True(w.Anim.GetCurrentStateInfo().IsName(Humanoid.JumpState) || w.Anim.GetNextStateInfo().IsName(Humanoid.JumpState));
                Assert.False(w.Anim.GetBool(Humanoid.GroundedParameter));
            }
        }
        Assert.True(left);
        Assert.Equal(1.25f, top, 1);
        Assert.InRange(top, 1.2f, 1.26f);
        Assert.True(w.Motor.IsGrounded);
        Assert.Equal(0f, w.Position.Y, 4);
    }

    [Fact]
    public void TheOnScreenJumpButtonJumpsOnlyFromTheGround()
    {
        using var w = new World();
        w.Control.Jump();
        // Ten frames are a sixth of a second, so the second call comes while the body is still in
        // the air.
        w.Host.Step(10);
        float high = w.Position.Y;
        Assert.True(high > 0.5f);
        w.Control.Jump();
        w.Host.Step();
        Assert.True(w.Position.Y < high + 0.3f);
        w.Host.StepSeconds(2f);
        Assert.Equal(0f, w.Position.Y, 4);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void LowStepsAreClimbedAndHighOnesBlock(float stepHeight, bool climbed)
    {
        // Half the step height as the centre rests the box on the ground, and it covers z = 3 to
        // 7. In 2.5 s a walker covers about 5.5 m, so one that climbs is still on top when
        // checked.
        using var w = new World(extra: s => Box(s, new Vector3(0f, stepHeight / 2f, 5f), new Vector3(4f, stepHeight, 4f)));
        w.Host.SetAxis("Vertical", 1f).StepSeconds(2.5f);
        if (climbed)
        {
            Assert.InRange(w.Position.Z, 4f, 6.5f);
            Assert.Equal(stepHeight, w.Position.Y, 3);
        }
        else
        {
            Assert.True(w.Position.Z < 3f, $"{w.Position}");
            Assert.Equal(0f, w.Position.Y, 3);
        }
    }

    /// <summary>
    /// What the world's batched obstacles (triangle meshes) do to a walker: a kerb taken at an angle is
    /// stepped up, a building's corner met at a shallow angle is slid past, and a gap a little wider than
    /// the body is walked through.
    /// </summary>
    [Theory]
    [InlineData("kerb", 0.12f)]
    [InlineData("kerb", 0.34f)]
    [InlineData("corner", 0f)]
    [InlineData("gap", 0f)]
    public void KerbsCornersAndGapsOfMeshObstaclesDontStopAWalker(string what, float kerb)
    {
        static void Block(Scene s, Vector3 centre, Vector3 size)
        {
            var o = s.CreateObject("block");
            o.Transform.Position = centre;
            o.Add(new MeshCollider { Mesh = new MeshBuilder().AddBox(Vector3.Zero, size, Rgba.White).ToMesh("block") });
        }
        // The corner and gap are placed so that the body clips them. At z = 3 the corner walker is
        // at x = 0.25, nearer than its 0.3 m radius to the edge at x = 0. The gap is 0.74 m wide
        // for a 0.6 m body, which starts 0.1 m off centre and so overlaps one side by 0.03 m.
        var (start, heading, build) = what switch
        {
            "kerb" => (Vector3.Zero, new Vector3(0.3f, 0f, 1f), (Action<Scene>)(s => Block(s, new Vector3(0f, kerb / 2f, 5f), new Vector3(20f, kerb, 4f)))),
            "corner" => (new Vector3(-0.2f, 0f, 0f), new Vector3(0.15f, 0f, 1f), s => Block(s, new Vector3(-5f, 1.5f, 5f), new Vector3(10f, 3f, 4f))),
            _ => (new Vector3(0.1f, 0f, 0f), Vector3.UnitZ, (Action<Scene>)(s =>
            {
                Block(s, new Vector3(-1.37f, 1.5f, 5f), new Vector3(2f, 3f, 1f));
                Block(s, new Vector3(1.37f, 1.5f, 5f), new Vector3(2f, 3f, 1f));
            })),
        };
        using var w = new World(start: start, extra: build);
        // With the control off, the direction passed to Move in the loop is what steers the body,
        // and headings need not match an axis.
        w.Control.Enabled = false;
        var dir = Vector3.Normalize(heading);
        for (int i = 0; i < 180; i++)
        {
            w.Motor.Move(dir, false, false);
            w.Host.Step();
        }
        // 3 s at walking pace: past z = 6 only if nothing held the body up on the way.
        Assert.True(w.Position.Z > 6f, $"{what}: stopped at {w.Position}");
        // The kerb ends at z = 7: short of that the feet are at kerb height, beyond it back on the
        // ground. Corner and gap walkers stay at zero.
        Assert.Equal(what == "kerb" && w.Position.Z < 7f ? kerb : 0f, w.Position.Y, 2);
    }

    [Fact]
    public void ItStandsOnStaticGeometryAndFallsWhenItWalksOff()
    {
        using var w = new World(start: new Vector3(0f, 2f, 0f), extra: s => Box(s, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f)));
        w.Host.Step(30);
        Assert.Equal(2f, w.Position.Y, 3);
        Assert.True(w.Motor.IsGrounded);
        w.Host.SetAxis("Vertical", 1f).StepSeconds(2.5f);
        Assert.True(w.Position.Z > 2f);
        Assert.Equal(0f, w.Position.Y, 3);
    }

    [Fact]
    public void ADeckLevelWithTheTopOfADropHoldsTheBodyOverIt()
    {
        // Ground at 1 m to z = 5, the sea floor at -5 m from z = 6, and a deck at 1 m reaching out over the drop:
        // under the deck the terrain sinks below it between samples, and the body must stay on the deck.
        static float Quay(float x, float z) => z < 5.5f ? 1f : -5f;
        // The deck spans z = 4 to 24 with its top at 1 m, overlapping the quay by a metre, so the
        // body passes from terrain to box without a step.
        using var w = new World(Quay, start: new Vector3(0f, 1f, 0f), extra: s => Box(s, new Vector3(0f, 0.5f, 14f), new Vector3(4f, 1f, 20f)));
        var lowest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            w.Host.SetAxis("Vertical", 1f).Step(1);
            lowest = MathF.Min(lowest, w.Position.Y);
        }
        Assert.True(w.Position.Z > 8f, $"{w.Position}");
        Assert.Equal(1f, lowest, 3);
        Assert.True(w.Motor.IsGrounded);
    }

    [Fact]
    public void SlopesSteeperThanTheLimitAreNotClimbed()
    {
        // Flat up to z = 5, then a 63-degree bank; gentle (22 degrees) the other way.
        static float Bank(float x, float z) => z > 5f ? (z - 5f) * 2f : z < -5f ? (-5f - z) * 0.4f : 0f;
        using var w = new World(Bank);
        w.Host.SetAxis("Vertical", 1f).StepSeconds(4f);
        // The bank rises 2 m for each metre, so z < 6 and y < 1.2 allow the body to press a little
        // into its foot but not to climb it.
        Assert.True(w.Position.Z < 6f, $"{w.Position}");
        Assert.True(w.Position.Y < 1.2f, $"{w.Position}");
        w.Host.SetAxis("Vertical", -1f).Hold(Key.LeftShift).StepSeconds(6f);
        Assert.True(w.Position.Z < -15f, $"{w.Position}");
        Assert.Equal(w.Terrain.SampleHeight(w.Position.X, w.Position.Z), w.Position.Y, 3);
    }

    [Fact]
    public void TheBoundsAndTheSeaKeepThePlayerInTheWorld()
    {
        static float Coast(float x, float z) => x > 10f ? 10f - x : 0f;
        using var w = new World(Coast, setup: m =>
        {
            // The rectangle's second axis is world z, so it covers x from -20 to 20 and z from -8
            // to 8; the body stops its own radius short of the edge.
            m.bounds = new Rect(-20f, -8f, 40f, 16f);
            m.lowestGround = -1f;
        });
        w.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift).StepSeconds(4f);
        Assert.Equal(8f - 0.3f, w.Position.Z, 3);
        w.Host.SetAxis("Vertical", 0f).SetAxis("Horizontal", 1f).StepSeconds(4f);
        // The shore drops a metre per metre from x = 10, reaching the lowest allowed ground of -1
        // at x = 11, where the body must stop although the run could carry it 22 m.
        Assert.InRange(w.Position.X, 10.5f, 11.01f);
        Assert.True(w.Position.Y >= -1f);
    }

    [Fact]
    public void InputAndMotorCanEachBeSwitchedOff()
    {
        using var w = new World();
        w.Host.SetAxis("Vertical", 1f).StepSeconds(1f);
        w.Control.Enabled = false;
        // This second lets the body come to rest, so that the position read next is a settled one.
        w.Host.StepSeconds(1f);
        float z = w.Position.Z;
        w.Host.StepSeconds(1f);
        Assert.Equal(z, w.Position.Z, 4);

        // With the motor off nothing moves it, not even gravity; the body reads as still.
        w.Control.Enabled = true;
        w.Motor.Enabled = false;
        w.Player.Transform.Position = new Vector3(0f, 3f, 0f);
        w.Host.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), w.Position);
        Assert.Equal(Vector3.Zero, w.Body.Velocity);
        // Handing the body back as a dynamic one (as leaving a vehicle does) doesn't let the world push it.
        w.Body.IsKinematic = false;
        w.Body.UseGravity = true;
        w.Motor.Enabled = true;
        w.Host.StepSeconds(2f);
        Assert.True(w.Body.IsKinematic);
        Assert.Equal(0f, w.Position.Y, 3);
        // The forward axis has been held since the start, so the motor walks on as soon as it is
        // enabled again.
        Assert.True(w.Position.Z > 1f);
    }

    [Fact]
    public void MovementIsRelativeToTheCamera()
    {
        SceneObject? cam = null;
        using var w = new World(extra: s =>
        {
            cam = s.CreateObject("cam");
            // A yaw of 90 degrees makes the camera's forward +X, so pushing forward must change x
            // and leave z alone; the pitch must not turn the walk aside.
            cam.Transform.EulerAngles = new Vector3(30f, 90f, 0f);
        });
        w.Control.cam = cam!.Transform;
        w.Host.SetAxis("Vertical", 1f).StepSeconds(1f);
        Assert.True(w.Position.X > 1f, $"{w.Position}");
        Assert.Equal(0f, w.Position.Z, 3);
        // The body turns to face where it goes.
        Assert.Equal(90f, w.Player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void InTouchModeTheMoveStickWalksAndAFullPushRuns()
    {
        OnScreenStick? stick = null;
        using var w = new World(mode: 2, extra: s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            stick = canvas.CreateChild("move").AddComponent<OnScreenStick>();
        });
        w.Host.Step(2);
        var rect = stick!.BaseRect;
        var input = w.Host.Runtime.Input;
        // Screen y grows downwards. A quarter of the way down the base is halfway from its centre
        // to the top edge, giving an axis of 0.5 and half the walking speed; the top edge itself
        // is a full push.
        input.PointerPosition = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.25f);
        input.SetPointerButton(0, true);
        w.Host.StepSeconds(1f);
        Assert.Equal(0.5f, JoystickInput.GetAxis(w.Host.Runtime, JoystickInput.Vertical), 2);
        Assert.Equal(0.5f * 2.2f, w.Body.Velocity.Z, 2);
        input.PointerPosition = new Vector2(rect.X + rect.Width * 0.5f, rect.Y);
        w.Host.StepSeconds(1f);
        Assert.Equal(5.5f, w.Body.Velocity.Z, 2);
    }
}
