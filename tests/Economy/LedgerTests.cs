/*
 * Checks that MoneySave keeps its 51 amounts and flags in step with the settings store and the HUD
 * labels. Each test builds an EconomyScene, reads or changes fields of its Ledger, usually steps
 * the host, and compares fields, label texts and stored integers. Opening a second scene on the
 * same settings folder plays the part of a restart. SetAll, ReadAll and AllKeys share one order of
 * values, so their arrays can be compared position by position.
 */
using System.Globalization;
using Mirelo.Game;

namespace Mirelo.Tests.Economy;

public class LedgerTests
{
    private static readonly string[] AllKeys = BuildAllKeys();

    public LedgerTests() => EconomyScene.ForgetAds();

    [Fact]
    public void FirstRunStartsFromZeroEverywhere()
    {
        using var s = new EconomyScene().Start();
        var m = s.Ledger;

        Assert.Equal(38, m.sum.Length);
        Assert.All(m.sum, v => Assert.Equal(0, v));
        Assert.Equal((0, 0, 0, 0), (m.Wood, m.Stone, m.pox, m.Gold));
        Assert.Equal(["0", "0", "0", "0"], [m.textwood!.Text, m.textstone!.Text, m.textpox!.Text, m.textgold!.Text]);
        Assert.False(m.rewardpanel!.ActiveSelf);
        // The fallback of -1 makes a missing key fail, so a 0 here proves the first run wrote the
        // key.
        Assert.All(AllKeys, k => Assert.Equal(0, s.Host.Settings.GetInt(k, -1)));
    }

    [Fact]
    public void All51KeysRoundTripThroughARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mirelo3-ledger-" + Guid.NewGuid().ToString("N"));
        try
        {
            int[] written;
            using (var first = new EconomyScene(dir).Start())
            {
                var m = first.Ledger;
                // Every slot gets a different value, so two swapped keys would show: ind1 is 100,
                // Gold 112, sum[0] 113, sum[12] 125 and sum[37] 150.
                SetAll(m, i => 100 + i);
                first.Host.Step();
                written = ReadAll(m);
                // The store holds exactly the in-memory values, under the documented keys.
                Assert.Equal(written, AllKeys.Select(k => first.Host.Settings.GetInt(k, -1)).ToArray());
                Assert.Equal(m.sum[0], first.Host.Settings.GetInt("aaa"));
                Assert.Equal(m.sum[12], first.Host.Settings.GetInt("aaa12"));
                // Slot 0 is stored under the bare "aaa"; a numbered key for it would split its
                // value over two names.
                Assert.False(first.Host.Settings.HasKey("aaa0"));
            }
            // The first scene is disposed by now, so these values can come only from the folder.
            using var second = new EconomyScene(dir).Start();
            Assert.Equal(written, ReadAll(second.Ledger));
        }
        finally
        {
            // The second scene is disposed at the end of the try block, before this delete runs.
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(5000, "5,000", "5000")]
    [InlineData(1234567, "1,234,567", "1234567")]
    [InlineData(-3, "-3", "-3")]
    [InlineData(-1234567, "-1,234,567", "-1234567")]
    [InlineData(int.MaxValue, "2,147,483,647", "2147483647")]
    public void MoneyIsGroupedWithCommasAndTheOtherAmountsArePlain(int value, string money, string plain)
    {
        // German formatting would group with dots, 1.234.567, so a label that followed the current
        // culture would fail. The old culture is put back in the finally block because later tests
        // may run on this thread.
        var culture = CultureInfo.CurrentCulture;
        // A player's own number format must not change the grouping.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var s = new EconomyScene().Start();
            var m = s.Ledger;
            (m.Wood, m.Stone, m.pox, m.Gold) = (value, value, value, value);
            s.Host.Step();
            Assert.Equal(money, m.textpox!.Text);
            Assert.Equal([plain, plain, plain], [m.textwood!.Text, m.textstone!.Text, m.textgold!.Text]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AFlagStoredAsTwoStaysTwoAndCountsOnlyForNotZeroReaders()
    {
        using var s = new EconomyScene();
        // Stored before Start, so the ledger loads each 2 as if an earlier session had left it.
        foreach (var k in new[] { "aaa12", "aaa20", "ind5", "ind2" })
        {
            s.Host.Settings.SetInt(k, 2);
        }
        s.With((scene, _) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            scene.CreateObject("stone 12").Add(new money12 { obj = led });
            scene.CreateObject("money 20").Add(new money20 { obj = led });
            scene.CreateObject("ship site").Add(new BuildShip { obj = led, trigger = scene.CreateObject("ship") });
            scene.CreateObject("monster lot").Add(new buyMonster { obj = led });
        }).Start();
        // Long enough for a pickup with a flag of 1 to be gone, which takes at most 0.12 s in the
        // pickup tests.
        s.Host.StepSeconds(0.5f);

        Assert.Equal(2, s.Ledger.sum[12]);
        Assert.Equal(2, s.Ledger.ind5);
        Assert.Equal(2, s.Host.Settings.GetInt("aaa12"));
        Assert.Equal(2, s.Host.Settings.GetInt("ind2"));
        // Pickups and stations test for 1: a 2 leaves them in the world.
        Assert.NotNull(s.Host.Find<money12>());
        Assert.NotNull(s.Host.Find<money20>());
        Assert.NotNull(s.Host.Find<BuildShip>());
        Assert.NotNull(s.Host.Find<buyMonster>());
    }

    [Fact]
    public void AChangeByAnotherComponentIsShownAndStoredByTheNextFrame()
    {
        using var s = new EconomyScene().Start();
        s.Ledger.pox += 20000;
        s.Ledger.mis2 = 1;
        s.Host.Step();
        Assert.Equal("20,000", s.Ledger.textpox!.Text);
        Assert.Equal(20000, s.Host.Settings.GetInt("pox"));
        Assert.Equal(1, s.Host.Settings.GetInt("mis2"));
    }

    [Fact]
    public void AChangeMadeAfterTheLedgersFrameStepStillReachesTheNextScene()
    {
        using var s = new EconomyScene().Start();
        // No step runs between this write and Destroy, so the value has to be stored during
        // destruction.
        s.Ledger.ind6 = 1;
        // Destroyed by a scene load before its next frame step.
        s.Runtime.Destroy(s.LedgerObject);
        Assert.Equal(1, s.Host.Settings.GetInt("ind6"));
    }

    private static void SetAll(MoneySave m, Func<int, int> value)
    {
        // One counter runs through all the assignments, and tuple elements are evaluated left to
        // right, so value(0) goes to ind1 and value(50) to sum[37].
        int i = 0;
        (m.ind1, m.ind2, m.ind3, m.ind4, m.ind5, m.ind6) = (value(i++), value(i++), value(i++), value(i++), value(i++), value(i++));
        (m.mis1, m.mis2, m.mis3) = (value(i++), value(i++), value(i++));
        (m.Wood, m.Stone, m.pox, m.Gold) = (value(i++), value(i++), value(i++), value(i++));
        for (int k = 0; k < 38; k++)
        {
            m.sum[k] = value(i++);
        }
    }

    /// <summary>
    /// Must list the fields in the order of BuildAllKeys, or the round-trip comparison pairs values
    /// with the wrong keys.
    /// </summary>
    private static int[] ReadAll(MoneySave m) =>
        [m.ind1, m.ind2, m.ind3, m.ind4, m.ind5, m.ind6, m.mis1, m.mis2, m.mis3, m.Wood, m.Stone, m.pox, m.Gold, .. m.sum];

    private static string[] BuildAllKeys()
    {
        var keys = new List<string> { "ind1", "ind2", "ind3", "ind4", "ind5", "ind6", "mis1", "mis2", "mis3", "Wood", "Stone", "pox", "Gold", "aaa" };
        // Starts at 1 because slot 0 is already in the list as "aaa": 13 named keys, that one and
        // 37 numbered ones make 51.
        for (int i = 1; i < 38; i++)
        {
            keys.Add("aaa" + i.ToString(CultureInfo.InvariantCulture));
        }
        // Runs while the static field is initialised, so a wrong count fails the tests of this
        // class with a type initialisation error.
        Assert.Equal(51, keys.Count);
        return keys.ToArray();
    }
}
