/*
 * Plays the first mission end to end with a player moved a little each frame, then opens a second
 * world on the same data folder to see what was saved. Walk and FollowArrow both move him through
 * Step, which puts him on the ground and advances one frame; Walk knows its goal, while
 * FollowArrow knows only the arrow's direction. The RouteStep blocks depend on their order, since
 * each starts from the state the one before left: offer up, mission running, gates passed, reward
 * taken.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.Persistence;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

/// <summary>Mission 1 in the real city, as a player runs it: the board, the arrow through every gate, the reward, a restart.</summary>
public sealed class MissionRouteTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>Running pace on foot, per 1/60 s frame.</summary>
    private const float Stride = 5.5f / 60f;

    [Fact]
    public void MissionOneFromTheBoardThroughEveryGateToTheRewardStaysDoneAfterARestart()
    {
        var course = MissionPlacement.Courses[0];
        // The first world has to be disposed before the second one opens the same folder, so its
        // life ends with this block.
        using (var world = new WorldFixture(data.Path))
        {
            var host = world.Host;
            host.Start(CityScene.Name);
            var board = (Game.Missions)host.Runtime.Find("Mission1")!.Components.First(c => c is Game.Missions);
            var controller = board.CheckpointController!.GetComponent<CheckpointController>()!;
            var countdown = board.CheckpointController.GetComponent<TimeDown>()!;
            var arrow = board.Arrow!;
            Assert.True(board.Sign1!.ActiveInHierarchy);

            RouteStep.Run("off the pier to the board, and start", () =>
            {
                // 2000 frames at 5.5 / 60 m each cover about 183 m, which bounds how far the board
                // may be from the start.
                Walk(host, world.Player, course.Board, 2000, () => board.InfoPanel!.ActiveSelf);
                Assert.True(host.IsButtonShown(nameof(Game.Missions.StartMission)));
                host.Press(nameof(Game.Missions.StartMission)).Step();
                Assert.True(arrow.ActiveSelf);
                Assert.True(board.CheckpointPanel!.ActiveSelf);
                Assert.False(board.Mission1!.ActiveSelf);
                Assert.Equal(course.Seconds, countdown.timer, 0.1f);
            });

            // Each gate in turn, the counter counting, the reward volume not there yet.
            RouteStep.Run("follow the arrow through every gate", () =>
            {
                var reward = board.CheckpointController.Transform.Find("Reward")!.SceneObject;
                var captions = host.Runtime.Audio.Captions;
                captions.Enabled = true;
                for (int i = 0; i < course.Gates.Length; i++)
                {
                    Assert.False(reward.ActiveSelf);
                    // CheckpointId counts the gates already passed, so it equals i before gate i +
                    // 1 and exceeds i as soon as that gate is passed.
                    Assert.Equal(i, controller.CheckpointId);
                    FollowArrow(host, world.Player, arrow, () => controller.CheckpointId > i, $"gate {i + 1}");
                    Assert.Equal(i + 1, world.Player.GetComponent<Point>()!.point);
                    // Each gate chimes from where it stands, and the chime is captioned.
                    host.Step();
                    // Every gate gives the same text, so the Until check is what demands a caption
                    // still showing at this moment.
                    Assert.Contains(captions.All.ToArray(), l => l.Text == "Checkpoint passed" && l.Until > host.Runtime.Time.UnscaledTime);
                }
                Assert.False(arrow.ActiveSelf);
                Assert.Equal(course.Gates.Length.ToString(), board.CheckpointText!.GetComponent<TextLabel>()!.Text);
            });

            RouteStep.Run("at the last gate the clock stops and the reward button pays", () =>
            {
                host.Step(3);
                Assert.True(countdown.timer > 0f, $"out of time at the finish ({countdown.timer})");
                // Half a second of frames with an exactly equal timer shows that the clock has
                // stopped; a running one would have lost about 0.5.
                float left = countdown.timer;
                host.Step(30);
                Assert.Equal(left, countdown.timer);
                Assert.True(board.RewardPanel!.ActiveSelf);
                var finishBanner = board.CheckpointController.Transform.Find("Finish")!.SceneObject.GetComponent<CheckpointFinish>()!.panel!;
                Assert.True(finishBanner.ActiveSelf);
                int pox = world.Host.Find<MoneySave>()!.pox;
                // A gamepad player takes it with the interact button, as the prompt's key does on the keyboard.
                host.Tap(Key.PadInteract).Step(2);
                Assert.Equal(pox + 20000, world.Host.Find<MoneySave>()!.pox);
                Assert.False(board.RewardPanel.ActiveSelf);
                Assert.False(finishBanner.ActiveSelf);
                Assert.False(board.CheckpointController.ActiveSelf);
                Assert.False(board.Sign1.ActiveSelf);
                Assert.True(board.Mission2!.ActiveSelf && board.Mission3!.ActiveSelf);
            });
        }

        // The money and the flag were stored; the first mission's board and sign are gone.
        RouteStep.Run("a restart keeps the mission done", () =>
        {
            using var again = new WorldFixture(data.Path);
            // Read before the scene starts, so these are the stored values and not ones the new
            // session has written. A balance of exactly 20000 holds only if there was no money
            // before the reward.
            Assert.Equal(20000, again.Host.Settings.GetInt("pox"));
            Assert.Equal(1, again.Host.Settings.GetInt("mis1"));
            again.Host.Start(CityScene.Name);
            again.Host.Step(2);
            Assert.Null(again.Runtime.Find("Mission1"));
            Assert.Null(again.Runtime.Find("Sign1"));
            Assert.NotNull(again.Runtime.Find("Sign2"));
        });
    }

    /// <summary>Runs the player straight to a point on the ground until done says so.</summary>
    private static void Walk(HeadlessHost host, SceneObject player, Vector3 goal, int maxFrames, Func<bool> done)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            var p = player.Transform.Position;
            var d = (goal - p) with { Y = 0 };
            // The last step is cut to the distance left, so he does not overshoot: 3 m away he
            // moves 0.092 m, 0.07 m away just 0.07. Within 0.05 m he stands still, which also
            // keeps a zero vector out of Normalize, while frames go on.
            Step(host, player, d.Length() < 0.05f ? Vector3.Zero : Vector3.Normalize(d) * MathF.Min(Stride, d.Length()));
        }
        Assert.True(done(), $"never got there: at {player.Transform.Position}, heading for {goal}");
    }

    /// <summary>Runs the way the arrow points (level), at running pace, until the gate is passed.</summary>
    private static void FollowArrow(HeadlessHost host, SceneObject player, SceneObject arrow, Func<bool> passed, string what)
    {
        // Allows 3600 frames, a minute or 330 m, for each gate.
        for (int i = 0; i < 60 * 60 && !passed(); i++)
        {
            var ahead = arrow.Transform.Forward with { Y = 0 };
            // An arrow pointing straight up or down has no level heading, so he waits a frame
            // instead of normalizing a near-zero vector.
            Step(host, player, ahead.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(ahead) * Stride);
        }
        Assert.True(passed(), $"{what}: never passed, at {player.Transform.Position}");
    }

    private static void Step(HeadlessHost host, SceneObject player, Vector3 move)
    {
        var p = player.Transform.Position + move;
        player.Transform.Position = p with { Y = CityLayout.Height(p.X, p.Z) };
        host.Step();
    }
}
