/*
 * Checks how stored progress becomes the goal shown to the player. Two tests call
 * ObjectiveTracker's static StageOf and TextOf on a bare MoneySave with no scene running. The last
 * runs the tracker in a headless scene and looks for its line among the drawn texts.
 */
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Guidance;

public class ObjectiveTests
{
    /// <summary>
    /// The rows fix the order of precedence: the city flag wins over the ship flag, and the ship
    /// flag over the materials. Amounts are capped in the text, so 14 wood reads 11/11 while the
    /// missing stone keeps the stage at collecting.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, ObjectiveStage.CollectMaterials, "Collect Wood 0/11 and Stone 0/9")]
    [InlineData(3, 2, 0, 0, ObjectiveStage.CollectMaterials, "Collect Wood 3/11 and Stone 2/9")]
    [InlineData(14, 4, 0, 0, ObjectiveStage.CollectMaterials, "Collect Wood 11/11 and Stone 4/9")]
    [InlineData(11, 9, 0, 0, ObjectiveStage.BuildShip, "Build the ship at the dock")]
    [InlineData(0, 0, 1, 0, ObjectiveStage.BoardShip, "Board the ship")]
    [InlineData(0, 0, 1, 1, ObjectiveStage.ExploreCity, "Explore the city: missions, vehicles, your home")]
    // Flags other than 1 are not "done" for the ship; the city flag counts once it is not 0.
    [InlineData(11, 9, 2, 0, ObjectiveStage.BuildShip, "Build the ship at the dock")]
    [InlineData(0, 0, 0, 5, ObjectiveStage.ExploreCity, "Explore the city: missions, vehicles, your home")]
    // In the city or the home the island's goals are behind the player, whatever the flags say.
    [InlineData(0, 0, 0, 0, ObjectiveStage.ExploreCity, "Explore the city: missions, vehicles, your home", true)]
    public void TheGoalFollowsTheStoredProgress(int wood, int stone, int ind5, int ind6, ObjectiveStage stage, string line, bool pastIsland = false)
    {
        var m = new MoneySave { Wood = wood, Stone = stone, ind5 = ind5, ind6 = ind6 };
        Assert.Equal(stage, ObjectiveTracker.StageOf(m, pastIsland));
        Assert.Equal(line, ObjectiveTracker.TextOf(m, pastIsland).Line);
    }

    [Fact]
    public void TheCityGoalCountsMissionsAndVehicles()
    {
        // ind3 is 2, not 1, so it does not count as owned: ind1 and ind4 make 2 of 4 vehicles, and
        // mis2 makes 1 of 3 missions.
        var m = new MoneySave { ind6 = 1, mis2 = 1, ind1 = 1, ind4 = 1, ind3 = 2 };
        Assert.Equal("Missions 1/3   Vehicles 2/4", ObjectiveTracker.TextOf(m).Detail);
    }

    [Fact]
    public void TheTrackerFollowsTheLedgerUntilHidden()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("T", 1, s =>
        {
            var ledger = s.CreateObject("MoneySave");
            ledger.AddComponent<MoneySave>();
            s.CreateObject("Tracker").Add(new ObjectiveTracker { obj = ledger });
        });
        h.Start("T");
        var ledger = h.Find<MoneySave>()!;
        ledger.Wood = 5;
        // The ledger is changed while the scene runs, so the tracker must read it again rather
        // than keep its first text.
        h.Step(2);
        Assert.Contains("Collect Wood 5/11 and Stone 0/9", h.DrawnTexts());
        ledger.Wood = 11;
        ledger.Stone = 9;
        h.Step(2);
        Assert.Contains("Build the ship at the dock", h.DrawnTexts());
        Preferences.Of(h.Runtime).ShowObjective = false;
        h.Step();
        Assert.DoesNotContain("Build the ship at the dock", h.DrawnTexts());
    }
}
