/*
 * Covers best times from the text of a finish line up to whole missions played in the city scene.
 * The first tests check formatting, interpolation and the file format on plain values. The later
 * ones start a board, pass its gates through RunCourse and compare the run, the board, the ghost
 * and the statistics with what BestRuns holds. Bests are flushed to a file before a restart, and
 * the steps after the restart read them back, so the order of steps inside a test matters.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.Persistence;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

/// <summary>Best times and the ghost: what a run keeps, what the board, the finish and the split say, where the ghost is.</summary>
public class BestRunTests
{
    /// <summary>
    /// A null best means a first run, and the way of travel is then named. A difference too small
    /// for one decimal gets two: 41.22 - 41.20 shows as 0.02 s and not as 0.0 s. From a minute on
    /// the time is split, 183.4 s = 3:03.4.
    /// </summary>
    [Theory]
    [InlineData(41.2f, null, "New best! 41.2 s, first run on foot")]
    [InlineData(41.2f, 44.0f, "New best! 41.2 s, 2.8 s faster")]
    [InlineData(43.0f, 41.2f, "43.0 s \u2014 best 41.2 s, 1.8 s slower")]
    [InlineData(41.2f, 41.2f, "41.2 s \u2014 equals your best")]
    [InlineData(41.20f, 41.22f, "New best! 41.2 s, 0.02 s faster")]
    [InlineData(183.4f, 190.0f, "New best! 3:03.4, 6.6 s faster")]
    public void TheFinishLineSaysTheTimeTheBestAndTheDifference(float time, float? best, string line) =>
        Assert.Equal(line, MissionRun.FinishLine(time, best, "on foot"));

    /// <summary>
    /// The sign is dropped when the value rounds to zero: 0.04 and -0.04 both give a bare 0.0 s,
    /// while -1.38 rounds to -1.4.
    /// </summary>
    [Theory]
    [InlineData(-1.38f, "-1.4 s")]
    [InlineData(0.8f, "+0.8 s")]
    [InlineData(0.04f, "0.0 s")]
    [InlineData(-0.04f, "0.0 s")]
    public void ASplitCarriesItsSign(float d, string text) => Assert.Equal(text, MissionRun.SplitLine(d));

    /// <summary>
    /// Path holds four floats per sample: x, y, z and heading in degrees. Samples lie 0.1 s apart,
    /// so the three here stand at 0, 0.1 and 0.2 s.
    /// </summary>
    [Fact]
    public void TheGhostsPlaceBetweenSamplesIsInterpolatedAndTurnsTheShortWayRound()
    {
        var run = new BestRun
        {
            Kind = BestRun.OnFoot, Seconds = 0.25f, Gates = [0.25f],
            Path = [0f, 0f, 0f, 350f, 1f, 0f, 2f, 10f, 3f, 1f, 2f, 30f],
        };
        // 0.025 s is a quarter of the way to the second sample: x = 0.25, z = 0.5. The heading
        // goes from 350 up to 370, not down to 10, and 350 + 0.25 × 20 = 355.
        run.PlaceAt(0.025f, out var p, out float h);
        Assert.Equal(new Vector3(0.25f, 0f, 0.5f), p);
        Assert.Equal(355f, h, 3);
        // Halfway between the second and third samples: y = 0.5 and heading (10 + 30) / 2 = 20.
        run.PlaceAt(0.15f, out p, out h);
        Assert.Equal(new Vector3(2f, 0.5f, 2f), p);
        Assert.Equal(20f, h, 3);
        // Before the start it waits at the start; past the end it stays at the finish.
        run.PlaceAt(-1f, out p, out _);
        Assert.Equal(Vector3.Zero, p);
        run.PlaceAt(9f, out p, out h);
        Assert.Equal(new Vector3(3f, 1f, 2f), p);
        Assert.Equal(30f, h, 3);
    }

    [Fact]
    public void TheFileReadsBackWhatItWroteToTheCentimetreAndADamagedOneIsRefused()
    {
        // 300 samples of four floats, long enough for the size check to show that the samples are
        // packed: raw floats alone would take 4800 bytes.
        var path = new float[4 * 300];
        for (int k = 0; k < 300; k++)
        {
            // A drive along a curve with the heading wrapping past north.
            path[k * 4] = 800f + k * 1.234f;
            path[k * 4 + 1] = 0.4f + 0.01f * k;
            path[k * 4 + 2] = 300f - MathF.Sin(k * 0.05f) * 40f;
            path[k * 4 + 3] = (340f + k * 0.7f) % 360f;
        }
        BestRun[] runs =
        [
            new() { Kind = BestRun.OnFoot, Seconds = 61.5f, Gates = [10f, 30f, 61.5f], Path = path },
            new() { Kind = "Truck", Seconds = 29.9f, Gates = [5f, 15f, 29.9f], Path = path[..40] },
        ];
        var file = BestRuns.Encode(runs);
        Assert.InRange(file.Length, 100, 2000); // 300 samples in well under 8 bytes each
        var back = BestRuns.Decode(file);
        Assert.Equal(["foot", "Truck"], back.Select(r => r.Kind));
        Assert.Equal(runs[0].Gates, back[0].Gates);
        Assert.Equal(runs[0].Seconds, back[0].Seconds);
        Assert.Equal(10, back[1].Samples);
        // Every fourth value is a heading and has its own tolerance. Positions may be off by half
        // a centimetre from rounding, plus a little float error.
        for (int i = 0; i < path.Length; i++)
        {
            Assert.Equal(path[i], back[0].Path[i], i % 4 == 3 ? 0.01f : 0.006f);
        }

        // One bit changes near the end while the length stays the same, so a check of the length
        // alone would let this one through.
        var flipped = (byte[])file.Clone();
        flipped[^5] ^= 0x40;
        // The others are a file cut short, a bare beginning, unrelated text and no bytes at all.
        // The reader has to answer each with the same exception type, not with an index error.
        foreach (var bad in new[] { flipped, file[..^3], "MBST"u8.ToArray(), "settings = 1"u8.ToArray(), [] })
        {
            Assert.Throws<InvalidDataException>(() => BestRuns.Decode(bad));
        }
    }

    [Fact]
    public void ADamagedFileIsLeftOutWithAWarningAndTheNextBestWritesItAnew()
    {
        using var folder = new TempFolder();
        // Written before the world is made, so that the bad file is already in the save folder
        // when the bests are first asked for.
        File.WriteAllBytes(Path.Combine(folder.Path, BestRuns.FileName(2)), [0x4D, 0x42, 0x53, 0x54, 1, 9, 9, 9, 9, 9, 9, 9, 9, 9]);
        using var world = new WorldFixture(folder.Path);
        var bests = BestRuns.Of(world.Runtime);
        // Damage is treated like having no best: the game goes on, the log gets a warning, and the
        // next run offered counts as a first one.
        Assert.Null(bests.Fastest(2));
        Assert.Contains(world.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("mission2.best") && l.Text.Contains("no best time"));
        Assert.True(bests.Offer(2, new BestRun { Kind = "foot", Seconds = 50f, Gates = [50f], Path = [1f, 2f, 3f, 4f] }));
        // Offer changes the best in memory; the file is read only after Flush has reported
        // success.
        Assert.True(bests.Flush());
        Assert.Equal(50f, BestRuns.Decode(File.ReadAllBytes(Path.Combine(folder.Path, BestRuns.FileName(2))))[0].Seconds);
    }

    /// <summary>
    /// The steps build on each other: the first sets the time that the second races against and the
    /// last looks up again after another restart.
    /// </summary>
    [Fact]
    public void ABestIsKeptPerMissionAndWayAcrossARestartASlowerRunLeavesItAndTheGhostRunsItInStep()
    {
        using var game = new RestartableWorld();
        float first = 0f;

        RouteStep.Run("a first run on foot is a new best and is written beside the statistics", () =>
        {
            var (host, board, course, run) = Start(game, 1);
            // Read after the mission has started but before the first gate, when no best exists
            // yet.
            Assert.Equal("No best time on foot yet", BoardLine(host, board));
            RunCourse(host, course, 1f);
            first = run.Clock;
            // The gaps are 1 s per gate and each gate adds a frame, which is why the clock ends a
            // little above a whole number of seconds.
            Assert.InRange(first, 7f, 7.3f);
            Assert.Equal(MissionRun.FinishLine(first, null, "on foot"), run.FinishText);
            Assert.StartsWith("New best! 7.", run.FinishText);
            var finish = course.GetComponentInChildren<CheckpointFinish>(includeHidden: true)!.panel!;
            Assert.Contains(run.FinishText, Labels(finish));
            // Without the flush the restart below could come before the best is on disk.
            Assert.True(BestRuns.Of(host.Runtime).Flush());
            Assert.True(File.Exists(Path.Combine(host.Runtime.SaveFiles.Directory, BestRuns.FileName(1))));
        });

        game.Restart();
        RouteStep.Run("after a restart the board shows it, the ghost follows it and a slower run leaves it", () =>
        {
            // The mission is not started yet, so that the board can be read first as a player
            // would find it.
            var (host, board, course, run) = Start(game, 1, start: false);
            Assert.Equal("Your best on foot: " + MissionRun.TimeText(first), BoardLine(host, board));
            board.StartMission();
            host.Step();
            var ghost = host.Find<MissionGhost>()!;
            host.StepSeconds(0.55f);
            Assert.NotNull(ghost.Shown);
            // The ghost must not touch anything on the course, so even its hidden children are
            // searched for colliders.
            var colliders = new List<Collider>();
            ghost.Shown!.GetComponentsInChildren(colliders, includeHidden: true);
            Assert.Empty(colliders);
            var parts = new List<MeshRenderer>();
            ghost.Shown.GetComponentsInChildren(parts);
            Assert.NotEmpty(parts);
            Assert.All(parts, r => Assert.True(!r.CastShadows && r.Fade > 0f));
            // The ghost's place is the best run's place at the current run's clock, so both
            // started at the same moment and no offset creeps in.
            run.Comparison!.PlaceAt(run.Clock, out var there, out _);
            Assert.Equal(there, ghost.Shown.Transform.Position);

            // The setting works in the middle of a run: the ghost goes within one frame and comes
            // back the same way.
            Preferences.Of(host.Runtime).ShowGhost = false;
            host.Step();
            Assert.Null(ghost.Shown);
            Preferences.Of(host.Runtime).ShowGhost = true;
            host.Step();
            Assert.NotNull(ghost.Shown);

            // Slower to each gate: the split at the first says by how much against the best's clock there, and the best stays.
            RunCourse(host, course, 1.5f, afterFirstGate: () =>
            {
                // 0.55 s passed before RunCourse and its first gap is 0.5 s longer than the
                // best's, so the run is 1.05 s behind plus the few single frames stepped above.
                float behind = run.Clock - run.Comparison!.Gates[0];
                Assert.InRange(behind, 1f, 1.3f);
                Assert.Equal(MissionRun.SplitLine(behind), run.SplitText);
                Assert.StartsWith("+1.", run.SplitText);
                Assert.Contains(run.SplitText, host.DrawnTexts());
            });
            Assert.EndsWith("slower", run.FinishText);
            Assert.Contains("best " + MissionRun.TimeText(first), run.FinishText);
            // The slower run is compared with the best but does not replace it.
            Assert.Equal(first, BestRuns.Of(host.Runtime).Best(1, BestRun.OnFoot)!.Seconds);
            Assert.Null(ghost.Shown); // the run is over
        });

        RouteStep.Run("another mission by vehicle keeps a best of its own", () =>
        {
            var host = game.Host;
            var board = BoardOf(game.World, 2);
            var player = game.World.Player;
            // The player is put under an object called Truck with his own walking switched off,
            // and the run then takes Truck as its kind.
            player.GetComponent<ThirdPersonCharacter>()!.Enabled = false;
            var truck = host.Runtime.Scenes.Active!.CreateObject("Truck");
            truck.Transform.Position = player.Transform.Position;
            player.Transform.SetParent(truck.Transform, true);
            host.Step();
            Assert.Equal("No best time by truck yet", BoardLine(host, board));
            board.StartMission();
            host.Step();
            var course = board.CheckpointController!.GetComponent<CheckpointController>()!;
            var run = board.CheckpointController.GetComponent<MissionRun>()!;
            RunCourse(host, course, 0.5f);
            Assert.Equal("Truck", run.Kind);
            Assert.EndsWith("first run by truck", run.FinishText);
            var bests = BestRuns.Of(host.Runtime);
            // Bests are kept per mission and per way of travel, so the truck's time appears
            // neither on foot nor under mission 1.
            Assert.NotNull(bests.Best(2, "Truck"));
            Assert.Null(bests.Best(2, BestRun.OnFoot));
            Assert.Null(bests.Best(1, "Truck"));
            Assert.True(bests.Flush());

            // Again by truck, as its time trial: the ghost is the truck with a pale hero seated in it, hands on the wheel.
            board.GetReward2();
            // Taking the reward ends mission 2, and only a finished mission can be run again from
            // its trial board.
            host.Step(2);
            // Mission 1's run is still on at its finish from the last step: no trial board shows while a course runs.
            BoardOf(game.World, 1).CheckpointController!.SetActive(false);
            host.Step(2);
            host.Runtime.All<TrialBoard>().Cast<TrialBoard>().Single(b => b.number == 2).StartTrial();
            host.Step();
            host.StepSeconds(0.5f);
            var shown = host.Find<MissionGhost>()!.Shown!;
            Assert.StartsWith("ghost Truck", shown.Name);
            var rider = shown.Transform.FindDeep("ghost rider")!;
            var hips = rider.FindDeep(Humanoid.Hips)!;
            // A standing figure would have its hips at HipsHeight above its root; at least half a
            // metre less means that it sits.
            Assert.True(hips.Position.Y - rider.Position.Y < Humanoid.HipsHeight - 0.5f, $"hips {hips.Position.Y - rider.Position.Y:0.00} m over the seat: not seated");
            var parts = new List<MeshRenderer>();
            rider.SceneObject.GetComponentsInChildren(parts);
            Assert.True(parts.Count > 10);
            Assert.All(parts, r => Assert.True(!r.CastShadows && r.Fade > 0f));
            RunCourse(host, course, 0.5f);
        });

        game.Restart();
        RouteStep.Run("the statistics read the same best times", () =>
        {
            // Only the city scene and the page are opened after the restart, so the rows can come
            // from nothing but the saved bests.
            game.Host.Start(CityScene.Name).Step(3);
            var page = (StatisticsPage)game.Host.Runtime.All<StatisticsPage>()[0];
            page.OpenStatistics();
            // Mission 1 still shows the first run's time, because the slower one did not count.
            // Mission 3 was never run and shows a dash.
            Assert.Equal(MissionRun.TimeText(first) + " on foot", page.Rows.Single(r => r.Name == "Mission 1 · best time").Value);
            Assert.EndsWith("by truck", page.Rows.Single(r => r.Name == "Mission 2 · best time").Value);
            Assert.Equal("—", page.Rows.Single(r => r.Name == "Mission 3 · best time").Value);
        });
    }

    [Fact]
    public void ADoneMissionRunsAgainAsATimeTrialWithItsGhostAndPaysNothing()
    {
        using var world = new WorldFixture();
        var host = world.Host;
        // A stored 1 marks mission 1 as done: its own board is hidden and the trial board stands
        // in its place.
        host.Settings.SetInt("mis1", 1);
        host.Start(CityScene.Name).Step(3);
        var trialBoard = host.Find<TrialBoard>()!;
        Assert.Equal("Trial1", trialBoard.SceneObject.Name);
        Assert.False(BoardOf(world, 1).SceneObject.ActiveSelf);
        var mission = BoardOf(world, 1);
        var course = mission.CheckpointController!.GetComponent<CheckpointController>()!;
        var run = mission.CheckpointController.GetComponent<MissionRun>()!;
        var reward = mission.CheckpointController.Transform.Find("Reward")!.SceneObject;
        var ledger = host.Find<MoneySave>()!;
        // Taken before the first trial, to compare with the ledger after both.
        int money = ledger.pox;

        // The second attempt has shorter gaps, 0.8 s against 1 s, so it beats the first and is a
        // new best as well. It also has the first to show as a ghost.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            RouteStep.Run($"trial {attempt + 1}", () =>
            {
                // On the second attempt this also shows that the board and its map marker came
                // back after the first.
                Assert.True(trialBoard.SceneObject.ActiveSelf);
                Assert.True(TrialMarked());
                trialBoard.StartTrial();
                host.Step(2);
                Assert.False(trialBoard.SceneObject.ActiveSelf); // no board shows while a course runs
                Assert.False(TrialMarked());
                Assert.Equal(0, course.CheckpointId);
                Assert.True(course.CheckpointsList[0].SceneObject.ActiveSelf);
                var card = host.Find<ObjectiveTracker>()!;
                Assert.Equal("Time trial: Harbour run", card.Line);
                Assert.StartsWith("Checkpoint 1 of ", card.Detail);
                if (attempt == 1)
                {
                    host.StepSeconds(0.3f);
                    Assert.NotNull(host.Find<MissionGhost>()!.Shown);
                }
                RunCourse(host, course, attempt == 0 ? 1f : 0.8f);
                Assert.StartsWith("New best!", run.FinishText);
                Assert.False(reward.ActiveSelf);
                Assert.Equal("All checkpoints passed: the clock stopped at the last gate", host.Find<ObjectiveTracker>()!.Detail);
                // The course stays on for LingerSeconds after the last gate; the extra half second
                // makes sure that this time is over.
                host.StepSeconds(TrialBoard.LingerSeconds + 0.5f);
                Assert.False(course.SceneObject.ActiveSelf);
                host.Step();
            });
        }
        // Neither finish pays: the money is as before, and the mission still counts as done just
        // once.
        Assert.Equal(money, ledger.pox);
        Assert.Equal(1, ledger.mis1);

        // The marker has to belong to this very board and pass the map's own visibility check;
        // being collected is not enough.
        bool TrialMarked()
        {
            var all = new List<MapMarker>();
            MapMarkers.Collect(host.Runtime, all);
            return all.Any(m => m.Kind == MapMarkers.TimeTrial && m.Object == trialBoard.SceneObject && MapMarkers.IsShown(m, ledger));
        }
        // The first trial with its 1 s gaps takes over 7 s, so a best below 6.5 s can only be the
        // second.
        Assert.True(BestRuns.Of(host.Runtime).Best(1, BestRun.OnFoot)!.Seconds < 6.5f);
    }

    [Fact]
    public void TheAdButtonsStayFoldedUnderTheFinishUntilThePlayerLeavesItOrTakesTheReward()
    {
        using var game = new RestartableWorld();
        var (host, board, course, _) = Start(game, 1);
        var ads = host.Find<HudColumnPanel>()!.buttons;
        // All on an empty list is true, so without this check Folded would hold even if there were
        // no buttons.
        Assert.NotEmpty(ads);
        bool Folded() => ads.All(b => !b.ActiveSelf);
        host.Step();
        Assert.True(Folded()); // under the countdown's box
        RunCourse(host, course, 0.5f);
        // The countdown has ended, so from here on it is the finish that keeps the buttons folded.
        Assert.False(course.GetComponent<TimeDown>()!.Enabled);
        Assert.True(Folded()); // the clock stopped, the finish is on

        var player = game.World.Player;
        var finish = course.GetComponentInChildren<CheckpointFinish>()!;
        player.Transform.Position = finish.Transform.Position + new System.Numerics.Vector3(0f, 0.2f, 0f);
        // Moving the player is not enough by itself: some frames have to pass before the finish
        // notices that he has come or gone.
        host.StepSeconds(0.3f);
        Assert.True(finish.panel!.ActiveSelf);
        Assert.True(Folded());
        player.Transform.Position = finish.Transform.Position + new System.Numerics.Vector3(40f, 0.2f, 0f);
        host.StepSeconds(0.3f);
        Assert.False(finish.panel.ActiveSelf);
        Assert.False(Folded());

        // Back at the finish they fold again; taking the reward ends the run and brings them back.
        player.Transform.Position = finish.Transform.Position + new System.Numerics.Vector3(0f, 0.2f, 0f);
        host.StepSeconds(0.3f);
        Assert.True(Folded());
        board.GetReward1();
        host.Step(2);
        Assert.False(Folded());
    }

    /// <summary>
    /// Loads the city scene and picks a mission's board, course and run. With start false the
    /// mission is left unstarted, and the caller must start it before passing gates.
    /// </summary>
    private static (HeadlessHost Host, Game.Missions Board, CheckpointController Course, MissionRun Run) Start(RestartableWorld game, int mission, bool start = true)
    {
        var host = game.Host;
        host.Start(CityScene.Name).Step(3);
        var board = BoardOf(game.World, mission);
        if (start)
        {
            board.StartMission();
            host.Step();
        }
        var course = board.CheckpointController!.GetComponent<CheckpointController>()!;
        return (host, board, course, board.CheckpointController.GetComponent<MissionRun>()!);
    }

    /// <summary>Every gate of the course with the given seconds before each, then a frame for the run to see the last.</summary>
    private static void RunCourse(HeadlessHost host, CheckpointController course, float gap, Action? afterFirstGate = null)
    {
        // The loop relies on each activation moving CheckpointId on by itself; a course that is
        // not running would never end it. On a finished course nothing happens.
        while (course.CheckpointId < course.CheckpointsList.Length)
        {
            host.StepSeconds(gap);
            // The gate's event is raised directly, so the player need not move and a run's time
            // depends on the gaps and frames alone.
            course.CurrentCheckpoint!.CheckpointActivated.Invoke();
            host.Step();
            // The id counts passed gates from 0, so it is 1 just once, right after the first.
            if (course.CheckpointId == 1)
            {
                afterFirstGate?.Invoke();
            }
        }
    }

    /// <summary>The board's best line as the player reads it at the board.</summary>
    private static string BoardLine(HeadlessHost host, Game.Missions board)
    {
        // The label is filled while the panel is open, so a frame has to pass between opening it
        // and reading the text.
        board.InfoPanel!.SetActive(true);
        host.Step();
        var text = board.InfoPanel.Transform.Find("best")!.SceneObject.GetComponent<TextLabel>()!.Text;
        board.InfoPanel.SetActive(false);
        return text;
    }

    private static List<string> Labels(SceneObject o)
    {
        var labels = new List<TextLabel>();
        o.GetComponentsInChildren(labels, includeHidden: true);
        return labels.Select(l => l.Text).ToList();
    }

    /// <summary>
    /// Hidden boards are found too, which the trial test needs for a finished mission. First throws
    /// if the scene has no board of that name.
    /// </summary>
    private static Game.Missions BoardOf(WorldFixture world, int mission) =>
        world.Runtime.All<Game.Missions>().Cast<Game.Missions>().First(m => m.SceneObject.Name == "Mission" + mission);
}
