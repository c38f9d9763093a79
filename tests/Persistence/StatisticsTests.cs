/*
 * Drives known distances and sums through the running game, then reads them back from the pause
 * page, the statistics file and a restarted game. PlayRecord holds the live PlayStatistics, and
 * StatisticsPage turns the figures into named rows of text. Play must run again after a restart,
 * because the figures are looked up in the scene it opens. The second test needs no game: it sends
 * PlayStatistics through Write and Parse, then feeds Parse damaged lines.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Persistence;

/// <summary>The statistics of a save: counted in play, shown on the pause menu, kept in their own file.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly RestartableWorld game = new();

    public void Dispose() => game.Dispose();

    private WorldFixture world => game.World;

    private HeadlessHost Host => world.Host;

    private void Play()
    {
        Host.Start(MenuScene.Name);
        Host.Press(nameof(MenuScript.Play)).Step(3);
        Assert.Equal(IslandScene.Name, Host.ActiveScene);
    }

    /// <summary>
    /// Single makes a missing label fail the test, and a label that appears twice as well.
    /// </summary>
    private static string Value(StatisticsPage page, string name) => page.Rows.Single(r => r.Name == name).Value;

    [Fact]
    public void WalkingDrivingAndMoneyAreCountedShownOnThePausePageAndKeptAcrossARestart()
    {
        Play();
        var player = world.Player.Transform;
        var ledger = Host.Find<MoneySave>()!;
        // 12 m on foot, half a metre a frame.
        for (int i = 0; i < 24; i++)
        {
            player.Position += new Vector3(0.5f, 0f, 0f);
            Host.Step();
        }
        // 30 m in a truck: the body seated under the vehicle, the motor off.
        var truck = Host.Runtime.Scenes.Active!.CreateObject("Truck");
        // The truck starts where the player stands, and SetParent keeps the world position, so
        // taking the seat adds no distance of its own. The 30 moves of 1 m then give exactly the
        // 30 m expected.
        truck.Transform.Position = player.Position;
        var motor = world.Player.GetComponent<ThirdPersonCharacter>()!;
        motor.Enabled = false;
        player.SetParent(truck.Transform, true);
        Host.Step();
        for (int i = 0; i < 30; i++)
        {
            truck.Transform.Position += new Vector3(0f, 0f, 1f);
            Host.Step();
        }
        player.SetParent(null, true);
        motor.Enabled = true;
        // Earning and spending get a frame each. Within a single frame the ledger would only show
        // a net rise of 3,000, and the two totals couldn't be told apart.
        ledger.pox += 5000;
        Host.Step();
        ledger.pox -= 2000;
        Host.Step();
        // Brings the time played past one minute but short of two, which the page shows as "1
        // min".
        Host.StepSeconds(70f);

        var pauseMenu = Host.Find<PauseScript>()!;
        pauseMenu.Pause();
        Host.Step();
        Host.Press(nameof(StatisticsPage.OpenStatistics)).Step();
        var page = Host.Find<StatisticsPage>()!;
        Assert.True(page.IsOpen);
        Assert.False(page.hint!.ActiveSelf); // "Esc to resume" would be wrong here
        Assert.Equal("1 min", Value(page, "Time played"));
        Assert.InRange(double.Parse(Value(page, "On foot").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), 12, 13);
        Assert.Equal("30 m", Value(page, "Driven · Truck"));
        Assert.Equal("5,000", Value(page, "Money earned"));
        Assert.Equal("2,000", Value(page, "Money spent"));
        Assert.Equal("0 of 3", Value(page, "Missions finished"));
        Assert.Contains(page.Rows, r => r.Name == "Felled · Wolves");

        // The list is longer than the page: the wheel scrolls it by rows, within its ends.
        Assert.True(page.Rows.Count > StatisticsPanel.VisibleRows);
        Host.SetAxis("Mouse ScrollWheel", -0.1f).Step();
        // The axis keeps its value until it is set again, so it goes back to zero before the
        // position is checked.
        Host.SetAxis("Mouse ScrollWheel", 0f).Step();
        Assert.Equal(1, page.Scroll);
        // Far more rows than remain: the scroll stops where the last row sits at the bottom of the
        // page, at the row count less the visible rows.
        page.ScrollBy(100);
        Assert.Equal(page.Rows.Count - StatisticsPanel.VisibleRows, page.Scroll);
        Assert.Contains(Host.DrawnTexts().Concat(page.values.Select(v => v.Text)), t => t == "2,000");

        // Escape goes back to the pause menu, not on to the game.
        Host.Tap(Key.Escape).Step();
        Assert.False(page.IsOpen);
        Host.Step(3);
        // Checked a few frames later, so that a pause menu reacting to the same Escape would be
        // noticed.
        Assert.True(pauseMenu.pauseEnabled);

        pauseMenu.Menu();
        Host.Step(2);
        // Waits for the writers, since the file is read straight from disk below.
        Assert.True(SaveSystem.instance!.FlushSaves());
        var file = Path.Combine(Host.Runtime.SaveFiles.Directory, PlayStatistics.FileName);
        Assert.Contains("driven.Truck = 30.0", File.ReadAllText(file));
        game.Restart();
        Play();
        var kept = Host.Find<PlayRecord>()!.Stats;
        Assert.Equal(30.0, kept.Driven.Single(d => d.Kind == "Truck").Metres, 1);
        Assert.Equal(5000, kept.MoneyEarned);
        Assert.Equal(2000, kept.MoneySpent);
        Assert.True(kept.SecondsPlayed > 70);
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void TheFileReadsBackWhatItWroteAndAnUnreadableLineCostsOnlyItsFigure()
    {
        var s = new PlayStatistics { SecondsPlayed = 3725.5, MetresOnFoot = 1234.5, MetresRidden = 80, MissionsFinished = 2, AdsWatched = 4, MoneyEarned = 70000, MoneySpent = 50000 };
        s.AddDriven("Moto", 900);
        s.AddDriven("Truck", 12.5);
        s.AddDriven("Moto", 100);
        s.Felled[2] = 2;
        var back = PlayStatistics.Parse(s.Write(), out var bad);
        Assert.Empty(bad);
        // Comparing the written text covers every figure in the file at once, without needing
        // equality on PlayStatistics.
        Assert.Equal(s.Write(), back.Write());
        // The two Moto entries, 900 and 100, are added into one.
        Assert.Equal(1000, back.Driven[0].Metres);
        // 3725.5 s is 1 h, 2 min and 5.5 s: the seconds are dropped and the minutes padded to two
        // digits.
        Assert.Equal("1 h 02 min", PlayStatistics.FormatDuration(back.SecondsPlayed));
        Assert.Equal("1:07.4", PlayStatistics.FormatTime(67.4f));

        var damaged = PlayStatistics.Parse("time_played = lots\non_foot = -3\nridden = 50\nmystery = 1\nfelled.dragon = 2\nbest_time.mission9 = 4\nno equals sign", out bad);
        // Covers a value that is no number, a negative one, unknown names and a line without an
        // equals sign. Parse reports the name before the equals sign, or the whole line if there
        // is none, in file order.
        Assert.Equal(["time_played", "on_foot", "mystery", "felled.dragon", "best_time.mission9", "no equals sign"], bad);
        // This good line stands among the bad ones and still counts, while the rejected time stays
        // at its default of 0.
        Assert.Equal(50, damaged.MetresRidden);
        Assert.Equal(0, damaged.SecondsPlayed);
    }
}
