/*
 * Checks the exercise stations, the somersault and the dances, first in small built scenes and
 * then in the home level. Gym puts a station on a trigger box and moves bodies in and out of it,
 * stepping the host so that the trigger events arrive; the tests then call the station's methods
 * and read the animation bools and the buttons' active state. The tests that use WorldFixture
 * press buttons by method name instead, so the layout, the character's movement and the camera
 * take part as well. Each test creates and disposes its own host.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.Physics;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Fitness;

public sealed class FitnessTests
{
    /// <summary>A station's volume at the origin, a "Player" body with a controller holding the four bools, an untagged body, and the two buttons.</summary>
    private sealed class Gym : IDisposable
    {
        public readonly HeadlessHost Host;
        public SceneObject Player = null!;
        public SceneObject Other = null!;
        public SceneObject Start = null!;
        public SceneObject Stop = null!;
        public AnimationController Anim = null!;
        public Component Station = null!;

        /// <summary>
        /// Builds the scene in dependency order: make receives the start button, the stop button
        /// and the player, so these must exist before the station is created and added to the
        /// trigger box.
        /// </summary>
        public Gym(Func<SceneObject, SceneObject, SceneObject, Component> make)
        {
            Host = PhysicsScene.Start(s =>
            {
                var g = new AnimationGraph("p");
                foreach (var b in new[] { "Box", "Run", "Walk", "Salto" })
                {
                    g.AddBool(b);
                }
                // Both bodies begin 30 m from the origin, on opposite sides and well outside the
                // volume, so no test starts with an overlap.
                Player = PhysicsScene.KinematicSphere(s, "player", new Vector3(30f, 0f, 0f), 0.4f);
                Player.Tag = "Player";
                Anim = Player.Add(new AnimationController { Graph = g });
                Other = PhysicsScene.KinematicSphere(s, "cat", new Vector3(-30f, 0f, 0f), 0.2f);
                Start = s.CreateObject("start");
                Stop = s.CreateObject("stop");
                var volume = PhysicsScene.Box(s, "station", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
                Station = volume.Add(make(Start, Stop, Player));
            });
        }

        /// <summary>
        /// Moves the body just off the volume's centre and steps twice, because the position change
        /// alone raises no trigger event.
        /// </summary>
        public void Enter(SceneObject o)
        {
            o.Transform.Position = new Vector3(0.5f, 0f, 0f);
            Host.Step(2);
        }

        /// <summary>
        /// The target is far outside the volume, and the steps let the exit be noticed before the
        /// caller checks the buttons.
        /// </summary>
        public void Leave(SceneObject o)
        {
            o.Transform.Position = new Vector3(30f, 0f, 30f);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, string, Vector3, float> Stations => new()
    {
        { nameof(FitnessBox), "Box", new Vector3(-2.81f, 0.123f, 7.535f), 180f },
        { nameof(FitnessRun), "Run", new Vector3(2.427f, 0.2616f, 35f), 180f },
        { nameof(FitnessWalk), "Walk", new Vector3(-5.383f, 0.2616f, 35f), 180f },
    };

    /// <summary>
    /// Any kind other than the box and run names yields a FitnessWalk, so a new station needs its
    /// own case here or it would be tested as the wrong type.
    /// </summary>
    private static FitnessStation Make(string kind, SceneObject start, SceneObject stop, SceneObject player)
    {
        FitnessStation s = kind switch
        {
            nameof(FitnessBox) => new FitnessBox(),
            nameof(FitnessRun) => new FitnessRun(),
            _ => new FitnessWalk(),
        };
        s.button1 = start;
        s.button2 = stop;
        s.player = player;
        return s;
    }

    /// <summary>
    /// The starting method has a different name on each station type, hence the switch. A type
    /// without a case would do nothing, and the caller's bool check would then fail.
    /// </summary>
    private static void Begin(FitnessStation s)
    {
        switch (s)
        {
            case FitnessBox b: b.box(); break;
            case FitnessRun r: r.run(); break;
            case FitnessWalk w: w.walk(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Stations))]
    public void StartingPutsThePlayerOnTheSpotAndStopLeavesBothButtonsHidden(string kind, string parameter, Vector3 spot, float heading)
    {
        using var gym = new Gym((a, b, p) => Make(kind, a, b, p));
        var station = (FitnessStation)gym.Station;
        Assert.False(gym.Start.ActiveSelf);
        Assert.False(gym.Stop.ActiveSelf);
        gym.Enter(gym.Player);
        Assert.True(gym.Start.ActiveSelf);

        // No step runs from here to the end, so the pose, the bool and the button states must come
        // from the calls themselves and not from trigger events or a later update.
        Begin(station);
        Assert.True(gym.Anim.GetBool(parameter));
        Assert.Equal(spot, gym.Player.Transform.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0f, heading, 0f), gym.Player.Transform.Rotation) < 0.01f);
        Assert.True(gym.Stop.ActiveSelf);
        Assert.False(gym.Start.ActiveSelf);

        station.stop();
        Assert.False(gym.Anim.GetBool(parameter));
        Assert.False(gym.Stop.ActiveSelf);
        Assert.False(gym.Start.ActiveSelf);
    }

    [Fact]
    public void AnyColliderLeavingHidesTheStartButtonButOnlyThePlayerShowsIt()
    {
        using var gym = new Gym((a, b, p) => Make(nameof(FitnessBox), a, b, p));
        gym.Enter(gym.Other);
        Assert.False(gym.Start.ActiveSelf);
        gym.Enter(gym.Player);
        Assert.True(gym.Start.ActiveSelf);
        gym.Leave(gym.Other);
        // The player is still inside the volume at this point; the exit of the other body alone
        // has hidden the button.
        Assert.False(gym.Start.ActiveSelf);
    }

    [Fact]
    public void TwoStationsCanRunAtOnce()
    {
        using var gym = new Gym((a, b, p) => Make(nameof(FitnessBox), a, b, p));
        // This second station is given a player but no buttons and no volume, so run() has to cope
        // without them. Both stations drive the same animation controller, and starting one must
        // leave the other's bool set.
        var run = gym.Host.Runtime.Scenes.Active!.CreateObject("run").Add(new FitnessRun { player = gym.Player });
        ((FitnessBox)gym.Station).box();
        run.run();
        Assert.True(gym.Anim.GetBool("Box"));
        Assert.True(gym.Anim.GetBool("Run"));
    }

    [Fact]
    public void ASomersaultPressedAtZeroAndTwoSecondsEndsAtThree()
    {
        using var gym = new Gym((a, _, p) => new FitnessSalto { button1 = a, player = p });
        var salto = (FitnessSalto)gym.Station;
        gym.Enter(gym.Player);
        var start = gym.Host.Runtime.Time.Time;
        salto.Salto();
        Assert.True(gym.Anim.GetBool("Salto"));
        gym.Host.StepSeconds(2f);
        // The second press must not restart the timer. Counted from the first press, the bool is
        // still set at 2.96 s and cleared by 3.06 s; a restart at 2 s would have kept it set until
        // 5 s.
        salto.Salto();
        gym.Host.StepSeconds(0.96f);
        Assert.True(gym.Anim.GetBool("Salto"));
        gym.Host.StepSeconds(0.1f);
        Assert.False(gym.Anim.GetBool("Salto"));
        Assert.True(gym.Start.ActiveSelf, "the start button stays");
        Assert.True(gym.Host.Runtime.Time.Time - start < 3.2f);
    }

    /// <summary>
    /// Odd presses start a dance and even ones stop it. From 0 the seven presses run through all
    /// three dances and back to the first, leaving x at 1. From 5 no dance trigger fires on the odd
    /// presses, yet the even ones still fire the stop, and x stays 5.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "1", "stop_dance", "2", "stop_dance", "3", "stop_dance", "1" })]
    [InlineData(5, new[] { "", "stop_dance", "", "stop_dance" })]
    public void DancePressesGoThroughTheDancesInTurn(int x, string[] fired)
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        AnimationController anim = null!;
        PlayerAnim dance = null!;
        host.Register("s", 0, s =>
        {
            var g = new AnimationGraph("p");
            foreach (var t in new[] { "1", "2", "3", "stop_dance" })
            {
                g.AddTrigger(t);
            }
            var o = s.CreateObject("player");
            anim = o.Add(new AnimationController { Graph = g });
            dance = o.Add(new PlayerAnim { x = x });
        });
        host.Start("s");
        foreach (var expected in fired)
        {
            // The host is not stepped between presses, so a trigger set by an earlier press could
            // still be set and be counted again. Clearing all four leaves only what this press
            // fires.
            foreach (var t in new[] { "1", "2", "3", "stop_dance" })
            {
                anim.ResetTrigger(t);
            }
            dance.Dance();
            var set = new[] { "1", "2", "3", "stop_dance" }.Where(anim.GetBool).ToArray();
            Assert.Equal(expected.Length == 0 ? [] : new[] { expected }, set);
        }
        Assert.Equal(x == 5 ? 5 : 1, dance.x);
    }

    [Fact]
    public void AtHomeTheBagIsAheadWhileBoxingTheMachinesHoldTheRunnerAndTheDancesPlay()
    {
        using var world = new WorldFixture();
        world.StartAt("ToHome1", "-2.8,9.2,180");
        var host = world.Host;
        var player = world.Player;
        host.Step(5);
        host.Press(nameof(FitnessBox.box)).StepSeconds(0.4f);
        var forward = player.Transform.Forward;
        var toBag = HomeLayout.PunchBag - player.Transform.Position;
        // Height is dropped from the direction so that only the heading counts. A dot product
        // above 0.95 allows about 18 degrees of error.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(toBag with { Y = 0 })) > 0.95f);
        Assert.True(new Vector2(toBag.X, toBag.Z).Length() < 1.6f);
        Assert.True(player.GetComponent<AnimationController>()!.GetCurrentStateInfo().IsName(FitnessMoves.BoxState));
        host.Press(nameof(FitnessStation.stop)).Step(2);

        // On the treadmill the runner stays put though the keys are held, facing the console.
        player.GetComponent<ThirdPersonCharacter>()!.Teleport(new Vector3(2.4f, 0f, 36.4f));
        host.Step(5);
        host.Press(nameof(FitnessRun.run)).StepSeconds(0.4f);
        host.SetAxis("Vertical", 1f).StepSeconds(1f);
        // Exact equality is intended: a full second of forward input must not move the runner at
        // all.
        Assert.Equal(HomeLayout.RunningMachine, player.Transform.Position);
        Assert.True(player.GetComponent<AnimationController>()!.GetCurrentStateInfo().IsName(FitnessMoves.RunState));
        host.SetAxis("Vertical", 0f).Press(nameof(FitnessStation.stop)).StepSeconds(0.5f);
        // After the stop the same axis has to move him again, which shows that the hold was
        // released and not just that the animation ended.
        host.SetAxis("Vertical", -1f).StepSeconds(0.5f);
        Assert.True(Vector3.Distance(player.Transform.Position, HomeLayout.RunningMachine) > 0.5f,
            $"walks off again: {player.Transform.Position} hold {player.GetComponent<ExerciseHold>()!.Holding} {player.GetComponent<AnimationController>()!.GetCurrentStateInfo().Name} motor {player.GetComponent<ThirdPersonCharacter>()!.Enabled}");
        host.SetAxis("Vertical", 0f);

        // Three distinct dances, each stopped by the next press.
        var anim = player.GetComponent<AnimationController>()!;
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Presses alternate between starting and stopping, and each state name is read 0.6 s
            // later, so the blend into the new state must be over by then.
            host.Press(nameof(PlayerAnim.Dance)).StepSeconds(0.6f);
            seen.Add(anim.GetCurrentStateInfo().Name);
        }
        Assert.Equal(new[] { "Dance 1", "Locomotion", "Dance 2", "Locomotion", "Dance 3", "Locomotion" }, seen);
    }
    [Fact]
    public void TurnedToTheBagFromItsFarSideThePlayerIsSeenFromTheSide()
    {
        using var world = new WorldFixture();
        world.StartAt("ToHome1", "-2.8,4.5,0");
        var host = world.Host;
        host.SetAxis("Vertical", 1f).StepSeconds(1f);
        // The axis is released and a few steps pass before the press, so the walk does not carry
        // on into the exercise.
        host.SetAxis("Vertical", 0f).Step(5);
        host.Press(nameof(FitnessBox.box)).StepSeconds(1.5f);
        var forward = world.Player.Transform.Forward;
        // With X as the first argument, 0 degrees points along +Z and 90 along +X, so the result
        // can be compared with the camera's yaw.
        float heading = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        var view = host.Find<SwingBehind>()!.GetComponent<PlayerCamera>()!;
        // Framed from his side while he works: neither his back nor the bag in front of him is in the way.
        Assert.True(MathF.Abs(MathF.Abs(Mathx.DeltaAngle(view.x, heading)) - 90f) < 10f, $"view yaw {view.x}, hero heading {heading}");
    }
}
