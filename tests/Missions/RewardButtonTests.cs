using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

/// <summary>
/// The last gate of each course run into again and again, at other speeds, frame rates, lines and
/// stopping points: wherever the player comes to rest with the finish showing, the reward button is there.
/// </summary>
public sealed class RewardButtonTests : IDisposable
{
    private readonly WorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WhereverTheFinishShowsTheRewardButtonShowsToo()
    {
        var host = world.Host;
        host.Start(CityScene.Name).Step(3);
        var random = new Random(108);
        var misses = new List<string>();
        int runs = 0;
        var boards = MissionPlacement.Courses.Select(c => (Game.Missions)world.Runtime.Find("Mission" + c.Number)!.Components.First(x => x is Game.Missions)).ToArray();
        foreach (var c in MissionPlacement.Courses)
        {
            var board = boards[c.Number - 1];
            var course = board.CheckpointController!;
            var controller = course.GetComponent<CheckpointController>()!;
            board.StartMission();
            host.Step(2);
            course.GetComponent<TimeDown>()!.Enabled = false;
            var last = controller.CheckpointsList[^1];
            var reward = course.Transform.Find("Reward")!.SceneObject;
            var finish = course.Transform.Find("Finish")!.SceneObject;
            var finishBanner = finish.GetComponent<CheckpointFinish>()!.panel!;
            for (int run = 0; run < 12; run++, runs++)
            {
                // Back to the last gate being next, the end of the course not yet there, the player well away.
                Place(last.Transform.Position + new Vector3(80f, 0f, 80f));
                host.Step(3);
                reward.SetActive(false);
                finish.SetActive(false);
                board.RewardPanel!.SetActive(false);
                controller.CheckpointId = controller.CheckpointsList.Length - 1;
                controller.SetCurrentCheckpoint(last);
                host.Step(2);

                // Run in along the gate's own line, off its middle by up to 3 m, and stop up to 10 m past it.
                var along = last.Transform.Forward with { Y = 0 };
                along = Vector3.Normalize(along);
                var side = new Vector3(along.Z, 0f, -along.X);
                float offset = (float)(random.NextDouble() * 6.0 - 3.0);
                float speed = 2f + (float)random.NextDouble() * 22f;
                float stop = (float)random.NextDouble() * 10f;
                // Frames from 144 a second down to 20, so one to three physics steps fall in each.
                float dt = 1f / (20f + (float)random.NextDouble() * 124f);
                var gate = last.Transform.Position + side * offset;
                var start = gate - along * 30f;
                var end = gate + along * stop;
                int frames = (int)MathF.Ceiling(Vector3.Distance(start, end) / (speed * dt));
                for (int f = 0; f <= frames; f++)
                {
                    Place(Vector3.Lerp(start, end, f / (float)frames));
                    host.Step(1, dt);
                }
                host.Step(20, dt);
                string what = $"mission {c.Number} run {run}: {speed:0.0} m/s at {1f / dt:0} fps, {offset:0.0} m off the middle, stopped {stop:0.0} m past";
                if (controller.CheckpointId != controller.CheckpointsList.Length)
                {
                    misses.Add(what + ": the gate never counted");
                }
                else if (finishBanner.ActiveSelf && (!board.RewardPanel.ActiveSelf || !host.IsButtonShown("GetReward" + c.Number)))
                {
                    misses.Add(what + ": \"Finish!\" but no reward button");
                }
                else if (!finishBanner.ActiveSelf && stop < 4f && MathF.Abs(offset) < 3f)
                {
                    misses.Add(what + ": stopped in the gate's mouth with nothing on screen");
                }
            }
            // Leave this course as it was before the next one starts.
            Place(last.Transform.Position + new Vector3(80f, 0f, 80f));
            host.Step(3);
            course.SetActive(false);
        }
        Assert.True(misses.Count == 0, $"{misses.Count} of {runs} runs:\n" + string.Join("\n", misses));
    }

    private void Place(Vector3 p) => world.Player.Transform.Position = p with { Y = CityLayout.Height(p.X, p.Z) };
}
