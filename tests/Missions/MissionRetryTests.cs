/*
 * Drives the mission clock by hand to reach the end of a run without playing it. One test lets the
 * time expire and follows the failed card, the scene reload and the guidance back to the board;
 * the other passes the gates in the last second and expects MissionRetry to be cleared. Both get
 * their board through StartCity; after a reload BoardOf must look it up again, because the old
 * component belongs to the scene that is gone.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

/// <summary>A run in the real city that runs out of time: what the player reads during it, at zero and after the reload.</summary>
public class MissionRetryTests
{
    [Fact]
    public void ARunThatRunsOutShowsTheFailedCardThenOffersTheWayBackToItsBoardUntilReached()
    {
        using var world = new WorldFixture();
        var host = world.Host;
        var board = StartCity(world, 2);
        var tracker = host.Find<ObjectiveTracker>()!;

        RouteStep.Run("during the run the card shows the run, not the city", () =>
        {
            board.StartMission();
            host.Step(2);
            Assert.Equal("Mission 2: Downtown loop", tracker.Line);
            Assert.StartsWith("Checkpoint 1 of 13", tracker.Detail);
        });

        var clock = board.CheckpointController!.GetComponent<TimeDown>()!;
        RouteStep.Run("in the last second the failed card shows, then the scene starts again", () =>
        {
            // 1.5 s less 0.6 s leaves 0.9 s, inside the last second with the run still going; the
            // further 1 s below takes the clock past zero.
            clock.timer = 1.5f;
            host.StepSeconds(0.6f);
            Assert.True(clock.panel3!.ActiveSelf);
            var labels = new List<TextLabel>();
            clock.panel3.GetComponentsInChildren(labels);
            Assert.Contains(labels, l => l.Text == "Mission failed");
            host.StepSeconds(1f);
            // The null-conditional lets this pass when the board is not back yet; what matters is
            // that the old component is no longer found.
            Assert.NotSame(board, world.Runtime.Find("Mission2")?.Components.FirstOrDefault(c => c is Game.Missions));
        });

        RouteStep.Run("after the reload the card and the map lead back to the board", () =>
        {
            host.Step(3);
            var again = BoardOf(world, 2);
            var card = host.Find<ObjectiveTracker>()!;
            // The pattern wants a multiple of ten with at least two digits, such as 120 m; 0 m
            // would not match.
            Assert.Matches(@"^Mission 2: try again — board \d+0 m$", card.Line);
            host.StepSeconds(0.5f);
            Assert.Same(again.Sign2, host.Find<Minimap>()!.Goal!.Value.Object);
            // Standing at the board, the offer shows and the way back is done.
            var at = again.Transform.Position;
            world.Player.Transform.Position = at with { Y = CityLayout.Height(at.X, at.Z) };
            host.Step(5);
            Assert.True(again.InfoPanel!.ActiveSelf);
            Assert.DoesNotContain("try again", card.Line);
        });
    }

    [Fact]
    public void ARunFinishedInItsLastSecondOwesNoWayBack()
    {
        using var world = new WorldFixture();
        var host = world.Host;
        var board = StartCity(world, 1);
        board.StartMission();
        host.Step(2);
        var course = board.CheckpointController!.GetComponent<CheckpointController>()!;
        var clock = board.CheckpointController.GetComponent<TimeDown>()!;
        clock.timer = 0.9f;
        host.Step();
        // Within the last second the mission is already recorded as owed, before the clock reaches
        // zero.
        Assert.Equal(1, world.Runtime.Options<MissionRetry>().Mission);
        // Every gate at once: the last one stops the clock.
        while (course.CheckpointId < course.CheckpointsList.Length)
        {
            // Each call has to raise CheckpointId or the loop would not end; no frame passes in
            // between, so the clock cannot run out meanwhile.
            course.CurrentCheckpoint!.CheckpointActivated.Invoke();
        }
        host.Step();
        Assert.Equal(0, world.Runtime.Options<MissionRetry>().Mission);
    }

    private static Game.Missions StartCity(WorldFixture world, int mission)
    {
        world.Host.Start(CityScene.Name).Step(3);
        return BoardOf(world, mission);
    }

    private static Game.Missions BoardOf(WorldFixture world, int mission) =>
        (Game.Missions)world.Runtime.Find("Mission" + mission)!.Components.First(c => c is Game.Missions);
}
