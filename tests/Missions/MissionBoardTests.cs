/*
 * Tests the mission board: which missions it offers at the start, its info panel, the start of the
 * course and the three rewards. The ledger's flags `mis1` to `mis3` decide what is offered, and a
 * reward sets its own to 1. StartMission hides all three missions and shows the course; a reward
 * method pays, hides the course and brings back missions by their flags. The start and the rewards
 * read a flag differently, and the tests hold both rules.
 */
using Mirelo.Game;

namespace Mirelo.Tests.Missions;

public class MissionBoardTests
{
    [Theory]
    [InlineData(0, 1, 0, "Mission1 Mission3")]
    [InlineData(2, 0, 7, "Mission1 Mission2 Mission3")]
    [InlineData(1, 1, 1, "")]
    [InlineData(1, 0, 0, "Mission2 Mission3")]
    public void OnlyAFlagOfExactlyOneHidesAMissionAndItsSignAtStart(int mis1, int mis2, int mis3, string shown)
    {
        using var f = new MissionFixture().Start(mis1, mis2, mis3);
        var b = f.Board;
        // A mission is listed only if its sign is active as well, so the string checks both
        // objects together.
        var open = new[] { (b.Mission1, b.Sign1), (b.Mission2, b.Sign2), (b.Mission3, b.Sign3) }
            .Where(p => p.Item1!.ActiveSelf && p.Item2!.ActiveSelf)
            .Select(p => p.Item1!.Name);
        Assert.Equal(shown, string.Join(' ', open));
    }

    [Fact]
    public void TheInfoPanelShowsWhileTheTargetStandsAtTheBoardAndStartBringsUpTheCourse()
    {
        using var f = new MissionFixture().Start();
        var b = f.Board;
        // The body's collider (tagged "Player") sits in the volume too: only the "Target" collider counts.
        f.MoveTo(MissionFixture.BoardAt);
        Assert.True(b.InfoPanel!.ActiveSelf);
        f.Away();
        Assert.False(b.InfoPanel.ActiveSelf);
        f.MoveTo(MissionFixture.BoardAt);

        b.StartMission();
        Assert.False(b.InfoPanel.ActiveSelf);
        Assert.All(new[] { b.Mission1, b.Mission2, b.Mission3 }, m => Assert.False(m!.ActiveSelf));
        Assert.All(new[] { b.Arrow, b.CheckpointPanel, b.CheckpointText, b.CheckpointController }, o => Assert.True(o!.ActiveSelf));
        // Starting a mission hides the missions themselves but leaves their signs standing.
        Assert.All(new[] { b.Sign1, b.Sign2, b.Sign3 }, s => Assert.True(s!.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 20000)]
    [InlineData(2, 25000)]
    [InlineData(3, 25000)]
    public void ARewardPaysItsMissionClosesTheCourseAndBringsBackTheOpenOnes(int mission, int money)
    {
        using var f = new MissionFixture().Start();
        var b = f.Board;
        b.StartMission();
        f.Host.Step();
        // Points and an open reward panel are set by hand, so that their reset by the reward can
        // be seen. Money and sounds are read beforehand, because only the difference counts.
        f.Counter.point = 4;
        b.RewardPanel!.SetActive(true);
        int pox = f.Ledger.pox;
        int played = f.Host.Runtime.Audio.PlayedCount;

        Action reward = mission switch { 1 => b.GetReward1, 2 => b.GetReward2, _ => b.GetReward3 };
        reward();

        Assert.Equal(pox + money, f.Ledger.pox);
        Assert.Equal([mission == 1 ? 1 : 0, mission == 2 ? 1 : 0, mission == 3 ? 1 : 0], new[] { f.Ledger.mis1, f.Ledger.mis2, f.Ledger.mis3 });
        Assert.Equal(0, f.Counter.point);
        Assert.Equal(played + 1, f.Host.Runtime.Audio.PlayedCount);
        var missions = new[] { b.Mission1!, b.Mission2!, b.Mission3! };
        var signs = new[] { b.Sign1!, b.Sign2!, b.Sign3! };
        for (int n = 1; n <= 3; n++)
        {
            Assert.Equal(n != mission, missions[n - 1].ActiveSelf);
            Assert.Equal(n != mission, signs[n - 1].ActiveSelf);
        }
        Assert.All(new[] { b.Arrow, b.CheckpointPanel, b.CheckpointText, b.RewardPanel, b.CheckpointController }, o => Assert.False(o!.ActiveSelf));
        // The counter's value is 0 at once, but its text is checked only after another frame.
        f.Host.Step();
        Assert.Equal("0", f.Counter.text!.Text);
    }

    /// <summary>
    /// A flag of 2 shows the difference: at the start such a mission is offered, but after a reward
    /// only 0 counts. With 1, 2, 0 the third flag has just become 1, so no mission comes back.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, "")]
    [InlineData(1, 2, 0, "")]
    [InlineData(0, 0, 1, "Mission1 Mission2")]
    public void AfterTheThirdRewardOnlyMissionsWhoseFlagIsZeroComeBack(int mis1, int mis2, int mis3, string shown)
    {
        using var f = new MissionFixture().Start(mis1, mis2, mis3);
        var b = f.Board;
        b.StartMission();
        b.GetReward3();
        var open = new[] { b.Mission1!, b.Mission2!, b.Mission3! }.Where(m => m.ActiveSelf).Select(m => m.Name);
        Assert.Equal(shown, string.Join(' ', open));
        // Each press pays again: the board doesn't test the mission's own flag.
        int pox = f.Ledger.pox;
        b.GetReward3();
        Assert.Equal(pox + Game.Missions.Reward3, f.Ledger.pox);
    }
}
