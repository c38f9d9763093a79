using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.World;
using Xunit.Abstractions;

namespace Mirelo.Tests.Replay;

/// <summary>
/// The whole route as a player plays it, kept as a recording of input only (tests/Replay/route.mreplay):
/// the menu's Play clicked, the last Wood and Stone gathered on the island, the ship built (on the pad's
/// stick and button) and boarded, the
/// voyage, the first mission run through every gate, its reward, a quad bought at the motor yard, and the
/// walk up the hill into the home. Replayed headless, every check must match and the game must end where the
/// route ends. When the game's rules change the route on purpose, record it again with
/// MIRELO_RECORD_ROUTE=1 dotnet test tests/Tests.csproj --filter FullyQualifiedName~RouteReplayTests
/// (the route bot plays it afresh and writes the file; commit the new file).
/// </summary>
public sealed class RouteReplayTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 24;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mirelo3-route-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static string FileInRepo()
    {
        var d = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(d, "Mirelo.slnx")))
        {
            d = Path.GetDirectoryName(d)!;
        }
        return Path.Combine(d, "tests", "Replay", "route" + Recording.Extension);
    }

    [Fact]
    public void TheRecordedRouteReplaysWithEveryCheckMatchingAndEndsAtHome()
    {
        var path = FileInRepo();
        if (Environment.GetEnvironmentVariable("MIRELO_RECORD_ROUTE") == "1")
        {
            var recording = Play();
            recording.Save(path);
            output.WriteLine($"recorded {recording.FrameCount} frames into {path} ({new FileInfo(path).Length} bytes)");
        }
        var rec = Recording.Load(path, out var error);
        Assert.True(rec != null, error);
        var lines = new List<string>();
        var end = new Dictionary<string, int>();
        int money = 0;
        int gold = 0;
        string scene = "";
        var outcome = ReplayRunner.RunHeadless(rec!, lines.Add, h =>
        {
            scene = h.ActiveScene;
            foreach (var key in new[] { "Wood", "Stone", "pox", "Gold", "ind3", "ind5", "ind6", "mis1" })
            {
                end[key] = h.Settings.GetInt(key);
            }
            var ledger = h.Find<MoneySave>()!;
            end["heaps"] = ledger.sum[8] + ledger.sum[13];
            // Money and Gold rising over the paths are picked up where the route passes them.
            money = Enumerable.Range(15, 13).Sum(i => ledger.sum[i]) * 5000;
            gold = Enumerable.Range(28, 10).Sum(i => ledger.sum[i]);
        });
        foreach (var l in lines)
        {
            output.WriteLine(l);
        }
        Assert.True(outcome.AllMatch, string.Join("\n", lines) + "\n" + RecordAgain);
        Assert.Equal(rec!.FrameCount, outcome.Frames);
        Assert.True(scene == HomeScene.Name, $"the route ends in {scene}. " + RecordAgain);
        // Every Wood and Stone went into the ship; the mission paid and the quad cost its price.
        Assert.Equal(0, end["Wood"]);
        Assert.Equal(0, end["Stone"]);
        Assert.Equal(1, end["ind5"]);
        Assert.Equal(1, end["ind6"]);
        Assert.Equal(1, end["mis1"]);
        Assert.Equal(1, end["ind3"]);
        Assert.Equal(2, end["heaps"]);
        Assert.Equal(StartMoney + money + Game.Missions.Reward1 - StationCatalogue.Quad.Price, end["pox"]);
        Assert.Equal(StartGold + gold - StationCatalogue.Quad.GoldPrice, end["Gold"]);
    }

    private const string RecordAgain = "If the game's rules changed the route on purpose, record it again: "
        + "MIRELO_RECORD_ROUTE=1 dotnet test tests/Tests.csproj --filter FullyQualifiedName~RouteReplayTests";

    // A progress saved with all but the last two Wood and two Stone gathered, and money toward a quad.
    private const int StartMoney = 12000;
    private const int StartGold = 2;

    private Recording Play()
    {
        Directory.CreateDirectory(dir);
        using (var setup = new HeadlessHost(dir, saveSlots: true))
        {
            var s = setup.Settings;
            s.SetInt("Wood", BuildShip.WoodPrice - 2);
            s.SetInt("Stone", BuildShip.StonePrice - 2);
            s.SetInt("pox", StartMoney);
            s.SetInt("Gold", StartGold);
            s.Save();
            s.Flush(TimeSpan.FromSeconds(5));
        }
        using var bot = new RouteBot(dir, MenuScene.Name, Seed, output.WriteLine);
        Leg(bot, "the menu's Play, clicked", () =>
        {
            bot.Wait(1f);
            bot.Click(bot.Button("Play") ?? throw new InvalidOperationException("no Play button"));
            return bot.WaitFor(() => bot.Scene == "ToIsland1" && bot.Player != null, 10f);
        });
        Leg(bot, "the last Wood and Stone, taken at the cove and on the dock path", () =>
        {
            bot.Wait(1f);
            // The two heaps a take button gathers (two each) on the way from the village to the dock.
            foreach (var (kind, flag) in new[] { (PickupAmount.Stone, 13), (PickupAmount.Wood, 8) })
            {
                var heap = bot.Runtime.All<ButtonPickup>().Select(c => (ButtonPickup)c).Single(p => p.Flag == flag);
                int before = bot.Host.Settings.GetInt(kind.ToString());
                if (!bot.RunTo(heap.Transform.Position, 0.3f, () => bot.Button(nameof(ButtonPickup.Take)) != null, 60f))
                {
                    return false;
                }
                bot.Tap(Key.E);
                if (!bot.WaitFor(() => bot.Host.Settings.GetInt(kind.ToString()) == before + heap.Amount, 2f))
                {
                    return false;
                }
            }
            return true;
        });
        Leg(bot, "the ship built at the dock", () =>
        {
            // Onto the dock from the beach in line with it, not across the water beside it: on the pad's stick.
            if (!bot.RunTo(IslandLayout.DockStart + new Vector3(0f, 0f, 6f), 1.5f, null, 90f, withPad: true)
                || !bot.RunTo(IslandLayout.Dock, 0.6f, () => bot.Button("Buy") != null, 30f, withPad: true))
            {
                return false;
            }
            bot.Tap(Key.PadInteract);
            return bot.WaitFor(() => bot.Host.Settings.GetInt("ind5") == 1, 2f);
        });
        Leg(bot, "up the gangway and aboard", () =>
        {
            var ship = bot.Runtime.All<IslandorCity>().Select(c => c.SceneObject).Single(o => o.Name == "Ship");
            var foot = ship.Transform.TransformPoint(TravelPlacement.GangwayAt + new Vector3(3f, 0f, 0f));
            if (!bot.RunTo(foot, 0.5f, () => bot.Button(nameof(ShipAboard.GoAboard)) != null, 30f, run: false))
            {
                return false;
            }
            bot.Tap(Key.E);
            return bot.WaitFor(() => bot.Scene == CityScene.Name && bot.Player != null, 20f);
        });
        var course = MissionPlacement.Courses[0];
        var board = (Game.Missions)bot.Runtime.Find("Mission1")!.Components.First(c => c is Game.Missions);
        Leg(bot, "off the pier to the first mission's board, and start", () =>
        {
            bot.Wait(1f);
            if (!bot.RunTo(course.Board, 0.8f, () => bot.Button(nameof(Game.Missions.StartMission)) != null, 30f))
            {
                return false;
            }
            bot.Tap(Key.E);
            return board.Arrow!.ActiveSelf;
        });
        Leg(bot, "through every gate to the reward", () =>
        {
            var controller = board.CheckpointController!.GetComponent<CheckpointController>()!;
            for (int i = 0; i < course.Gates.Length; i++)
            {
                var gate = new Vector3(course.Gates[i].X, CityLayout.StreetLevel, course.Gates[i].Y);
                if (!bot.RunTo(gate, 0.5f, () => controller.CheckpointId > i, 60f))
                {
                    return false;
                }
            }
            if (!bot.WaitFor(() => board.RewardPanel!.ActiveSelf, 2f))
            {
                return false;
            }
            bot.Tap(Key.E);
            return bot.WaitFor(() => bot.Host.Settings.GetInt("mis1") == 1, 2f);
        });
        var lot = EconomyPlacement.VehicleLots.Single(l => l.Kind == VehicleKind.Quad);
        Leg(bot, "a quad bought at the motor yard", () =>
        {
            // Round the yard's fence by the road, then in to the booth.
            if (!bot.RunTo(new Vector3(806f, CityLayout.StreetLevel, 250f), 2f, null, 60f)
                || !bot.RunTo(new Vector3(806f, CityLayout.StreetLevel, lot.Booth.Z), 1.5f, null, 60f)
                || !bot.RunTo(lot.Booth, 0.5f, () => bot.Button(nameof(VehicleStation.Buy)) != null, 30f))
            {
                return false;
            }
            bot.Tap(Key.E);
            return bot.WaitFor(() => bot.Host.Settings.GetInt("ind3") == 1, 2f);
        });
        Leg(bot, "on the quad and up the hill to the house", () =>
        {
            var handle = bot.Runtime.FindWithTag(StationCatalogue.Quad.Unlocks)!.Transform.Position;
            if (!bot.RunTo(handle, 0.3f, () => bot.CanBoard, 20f, run: false))
            {
                return false;
            }
            bot.Tap(Key.F);
            if (!bot.WaitFor(() => bot.Seated, 5f))
            {
                return false;
            }
            // West along the yard's road and the avenue to the hill's corner, then up to the house's garden path.
            var from = bot.Player!.Transform.Position;
            foreach (var (x, z) in new[] { (800f, 322f), (800f, 250f), (262f, 250f), (170f, 136f) })
            {
                var to = new Vector3(x, 0f, z);
                int f0 = bot.Frames;
                if (!bot.DriveAlong(from, to, 4f, 20f))
                {
                    return false;
                }
                output.WriteLine($"  drove to {RouteBot.Fmt(to)} in {bot.Frames - f0} frames");
                from = to;
            }
            bot.Wait(1.5f);
            bot.Tap(Key.F);
            return bot.WaitFor(() => !bot.Seated && bot.Player!.GetComponent<DriveVehicle>()!.playerBikeStatus == 0, 5f);
        });
        Leg(bot, "in at the house door", () =>
        {
            bot.Wait(0.5f);
            return bot.RunTo(CityLayout.HouseReturn, 0.6f, null, 30f, run: false)
                && bot.RunTo(CityLayout.HouseDoor + new Vector3(-1f, 0f, 0f), 0.3f, () => bot.Scene == HomeScene.Name, 20f, run: false)
                && bot.WaitFor(() => bot.Player != null, 5f);
        });
        return bot.Recorder.Snapshot();
    }

    private void Leg(RouteBot bot, string name, Func<bool> leg)
    {
        int from = bot.Frames;
        bool ok = leg();
        output.WriteLine($"{name}: frames {from}-{bot.Frames}, {bot.Scene} at {RouteBot.Fmt(bot.Player?.Transform.Position ?? default)}");
        Assert.True(ok, $"the route bot failed at \"{name}\" (frame {bot.Frames})");
    }
}
