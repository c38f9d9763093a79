/*
 * Exercises the pickup components and the Point counter through real trigger contacts. A test adds
 * triggers to an EconomyScene, starts it, moves the player onto them and reads the ledger, the
 * sounds and the surviving objects. The player carries two colliders: the body, which touch and
 * button pickups answer, and the "Target" sphere, which rising pickups answer. One test needs no
 * scene and checks by reflection that the numbered pickup classes have matching flags and the
 * expected totals.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Economy;

public class PickupTests
{
    /// <summary>
    /// The usual contact spot; further triggers stand 20 and 40 units along z, so the player can
    /// visit them one at a time.
    /// </summary>
    private static readonly Vector3 At = new(10, 0, 0);

    public PickupTests() => EconomyScene.ForgetAds();

    [Fact]
    public void The38PickupsOwnTheirOwnFlagsAndAddUpToTheShipAndTheShop()
    {
        // Finds the classes by name, "money" followed only by digits. The ordinal comparison is
        // case-sensitive and so passes over MoneySave, and sorting by the parsed number puts
        // money10 after money9 rather than after money1.
        var types = typeof(MoneySave).Assembly.GetTypes()
            .Where(t => t.Name.StartsWith("money", StringComparison.Ordinal) && t.Name[5..].All(char.IsDigit))
            .OrderBy(t => int.Parse(t.Name[5..], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.Equal(38, types.Count);
        var totals = new Dictionary<PickupAmount, int>();
        var touch = new List<int>();
        var button = new List<int>();
        for (int n = 0; n < 38; n++)
        {
            // The instance is in no scene and has no ledger, so Flag, Kind and Amount must be
            // readable without either.
            var c = Activator.CreateInstance(types[n])!;
            var (flag, kind, amount) = c switch
            {
                TouchPickup t => (t.Flag, t.Kind, t.Amount),
                RisingPickup r => (r.Flag, r.Kind, r.Amount),
                _ => throw new InvalidOperationException(types[n].Name),
            };
            // The class number, its place in the sorted list and its flag have to agree, so a gap
            // or a shared flag fails here.
            Assert.Equal(n, flag);
            totals[kind] = totals.GetValueOrDefault(kind) + amount;
            // ButtonPickup derives from TouchPickup, so it must be asked for first; the other way
            // round the button list would stay empty.
            if (c is ButtonPickup)
            {
                button.Add(n);
            }
            else if (c is TouchPickup)
            {
                touch.Add(n);
            }
            else
            {
                // The ten touch and five button pickups take numbers 0 to 14, which leaves 15 to
                // 37 to the rising ones.
                Assert.True(n >= 15, types[n].Name);
            }
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 9, 10, 12], touch);
        Assert.Equal([7, 8, 11, 13, 14], button);
        // Wood and stone match the ship's price exactly, so a change to one pickup's amount or to
        // the price must be balanced elsewhere.
        Assert.Equal(BuildShip.WoodPrice, totals[PickupAmount.Wood]);
        Assert.Equal(BuildShip.StonePrice, totals[PickupAmount.Stone]);
        Assert.Equal(65000, totals[PickupAmount.Money]);
        Assert.Equal(10, totals[PickupAmount.Gold]);
    }

    [Fact]
    public void TouchingAStoneWithTheBodyCollectsItForGood()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mirelo3-pickup-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = Scene(dir).Start())
            {
                // Taken before the contact, because the destroyed state is read from this
                // reference afterwards.
                var ship = s.Runtime.Find("companion")!;
                int played = s.Runtime.Audio.PlayedCount;
                s.MoveTo(At);
                Assert.Equal(1, s.Ledger.Stone);
                Assert.Equal(1, s.Ledger.sum[12]);
                Assert.Equal(played + 1, s.Runtime.Audio.PlayedCount);
                Assert.True(ship.IsDestroyed);
                // Payment, flag, sound and companion are checked right after the contact; the
                // pickup itself gets another 0.12 s to disappear.
                s.Host.StepSeconds(0.12f);
                Assert.Null(s.Host.Find<money12>());
            }
            using var again = Scene(dir).Start();
            // The scene builds the pickup anew after a restart, and it is still there just after
            // Start. The stored flag then removes it within 0.12 s without paying again, so Stone
            // stays 1.
            Assert.NotNull(again.Host.Find<money12>());
            Assert.Null(again.Runtime.Find("companion"));
            again.Host.StepSeconds(0.12f);
            Assert.Null(again.Host.Find<money12>());
            Assert.Equal(1, again.Ledger.Stone);
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // Both runs build the same scene on the same folder, so only the stored settings differ
        // between them. The ledger is looked up by name among the roots, so it must exist before
        // this callback runs.
        static EconomyScene Scene(string dir) => new EconomyScene(dir).With((scene, s) =>
        {
            var p = EconomyScene.Trigger(scene, "stone", At);
            p.Add(new money12 { obj = scene.Roots.First(o => o.Name == "ledger"), ship = scene.CreateObject("companion") });
        });
    }

    [Fact]
    public void EachVariantAnswersOnlyToItsOwnTag()
    {
        using var s = new EconomyScene().With((scene, s) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            EconomyScene.Trigger(scene, "wood", At).Add(new money0 { obj = led, ship = scene.CreateObject("c0") });
            var take = EconomyScene.Trigger(scene, "stones", At + new Vector3(0, 0, 20));
            var b = take.Add(new money13 { obj = led, ship = scene.CreateObject("c13") });
            // Set after Add because the panel's button needs the component it calls.
            b.panel = EconomyScene.ButtonPanel(scene, "take panel", b, nameof(ButtonPickup.Take));
            EconomyScene.Trigger(scene, "gold", At + new Vector3(0, 0, 40)).Add(new money30 { obj = led });
        }).Start();

        // Only the "Target" collider goes in: the touch and button pickups ignore it.
        s.Player.GetComponent<CapsuleCollider>()!.Enabled = false;
        s.MoveTo(At);
        s.MoveTo(At + new Vector3(0, 0, 20));
        Assert.Equal((0, 0), (s.Ledger.Wood, s.Ledger.Stone));
        Assert.False(s.Runtime.Find("c0")!.IsDestroyed);
        // A button pickup pays only once taken, so the zero amounts above can't show that it
        // ignored the collider; the hidden button does.
        Assert.False(s.Host.IsButtonShown(nameof(ButtonPickup.Take)));

        // Only the body: the rising pickup ignores it.
        s.Player.GetComponent<CapsuleCollider>()!.Enabled = true;
        // With the sphere off, the body alone reaches the rising pickup.
        s.Target.GetComponent<SphereCollider>()!.Enabled = false;
        s.MoveTo(At + new Vector3(0, 0, 40));
        Assert.Equal(0, s.Ledger.Gold);
        Assert.NotNull(s.Host.Find<money30>());
    }

    [Fact]
    public void AButtonPickupOffersItsPanelUntilTakenWithTheButtonOrTheEKey()
    {
        using var s = new EconomyScene().With((scene, s) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            var take = EconomyScene.Trigger(scene, "logs", At);
            var b = take.Add(new money7 { obj = led, ship = scene.CreateObject("c7") });
            b.panel = EconomyScene.ButtonPanel(scene, "take panel", b, nameof(ButtonPickup.Take));
        }).Start();

        // Two visits show that leaving hides the panel without using up the offer, and that
        // neither visit pays.
        for (int i = 0; i < 2; i++)
        {
            s.MoveTo(At);
            Assert.True(s.Host.IsButtonShown(nameof(ButtonPickup.Take)));
            s.MoveTo(EconomyScene.Away);
            Assert.False(s.Host.IsButtonShown(nameof(ButtonPickup.Take)));
        }
        Assert.Equal(0, s.Ledger.Wood);

        s.MoveTo(At);
        // The tap is queued on the host and takes effect in the step that follows.
        s.Host.Tap(Key.E).Step();
        Assert.Equal(2, s.Ledger.Wood);
        Assert.Equal(1, s.Ledger.sum[7]);
        Assert.False(s.Host.IsButtonShown(nameof(ButtonPickup.Take)));
        Assert.True(s.Runtime.Find("c7") == null);
        s.Host.StepSeconds(0.12f);
        Assert.Null(s.Host.Find<money7>());
    }

    [Fact]
    public void ARisingPickupPaysOnTouchRisesWhileTouchedAndLeavesItsLabelAlone()
    {
        TextLabel? label = null;
        using var s = new EconomyScene().With((scene, s) =>
        {
            label = scene.CreateObject("unused").AddComponent<TextLabel>();
            label.Text = "as the scene set it";
            var led = scene.Roots.First(o => o.Name == "ledger");
            EconomyScene.Trigger(scene, "cash", At, 4f).Add(new money20 { obj = led, Text = label });
        }).Start();

        var pickup = s.Host.Find<money20>()!;
        // Placed by hand with a single step instead of MoveTo, so the test controls how many steps
        // the contact lasts.
        s.Player.Transform.Position = At;
        s.Host.Step();
        Assert.Equal(5000, s.Ledger.pox);
        Assert.Equal(1, s.Ledger.sum[20]);
        // Measured after the paying step, so the difference covers only the two steps that follow.
        float before = pickup.Transform.Position.Y;
        s.Host.Step(2);
        // One contact step lifts it 13 × 0.02 = 0.26, so the range accepts one to three of them
        // (0.26 to 0.78) and rejects none or four (1.04).
        float risen = pickup.Transform.Position.Y - before;
        // 13 units a second for each 0.02 s step in contact.
        Assert.InRange(risen, 0.2f, 0.8f);
        Assert.Equal("as the scene set it", label!.Text);
        s.Host.StepSeconds(0.1f);
        Assert.Null(s.Host.Find<money20>());
        // Staying in contact while it rises doesn't pay a second time.
        Assert.Equal(5000, s.Ledger.pox);
    }

    [Fact]
    public void EveryContactBeforeThePickupIsGoneAddsAgain()
    {
        using var s = new EconomyScene().With((scene, s) =>
        {
            var led = scene.Roots.First(o => o.Name == "ledger");
            EconomyScene.Trigger(scene, "wood", At).Add(new money3 { obj = led, ship = scene.CreateObject("c3") });
            // A second body tagged "Player" arriving in the same step.
            var other = scene.CreateObject("second body");
            other.Tag = "Player";
            other.Transform.Position = EconomyScene.Away;
            other.AddComponent<RigidBody>().IsKinematic = true;
            other.AddComponent<SphereCollider>();
        }).Start();
        // Moved without a step, so this body and the player both arrive during the steps of
        // MoveTo.
        s.Runtime.Find("second body")!.Transform.Position = At;
        s.MoveTo(At);
        // One wood for each body: the flag set by the first contact doesn't stop the second from
        // paying.
        Assert.Equal(2, s.Ledger.Wood);
    }

    [Fact]
    public void PointCountsEveryCheckpointContactAndShowsIt()
    {
        using var s = new EconomyScene().With((scene, s) =>
        {
            // The tag sits on the trigger here, while the pickups look at the tag of whatever
            // enters them.
            EconomyScene.Trigger(scene, "cp", At).Tag = "checkpoint";
            EconomyScene.Trigger(scene, "not a checkpoint", At + new Vector3(0, 0, 20));
        });
        Point? point = null;
        s.With((scene, fixture) => point = fixture.Player.Add(new Point { text = scene.CreateObject("count").AddComponent<TextLabel>() }));
        s.Start();

        Assert.Equal("0", point!.text!.Text);
        s.MoveTo(At);
        s.MoveTo(At + new Vector3(0, 0, 20));
        Assert.Equal("1", point.text.Text);
        // The stop at the untagged trigger ended the first contact, so coming back counts again
        // and takes the label from 1 to 2.
        s.MoveTo(At);
        Assert.Equal("2", point.text.Text);
        // Changed without any contact, so the label must follow the field on an ordinary frame
        // step.
        point.point = 0;
        s.Host.Step();
        Assert.Equal("0", point.text.Text);
    }
}
