/*
 * Checks where mission panels, gates, boards and finishes sit, on the screen and in the city. The
 * screen tests start the city and a mission, step frames and run the layout before comparing
 * rectangles, because the panels have to be active and measured first. The placement tests go
 * through MissionPlacement.Courses, whose gates are Vector2 points holding world Z in Y; some need
 * only that table and CityLayout, others load the scene to query colliders and signs. A test that
 * needs a world builds and disposes its own, so no state passes between them.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Ads;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

public class MissionLayoutTests
{
    [Fact]
    public void TheCheckpointCounterShowsBelowTheTopBannerAndClearOfTheViewsMiddle()
    {
        using var game = new WorldFixture();
        game.Host.Host.SetResolution(1920, 1080, false);
        game.Host.Start("City").Step(3);
        var board = game.Runtime.FindObjectOfType<Game.Missions>()!;
        board.StartMission();
        game.Host.Step();
        game.Runtime.Ui.Layout();
        // The strip the ads put at the top centre, in the interface's 1080-line units as this resolution is.
        var size = AdSize.Banner;
        float w = size.Width * AdScreen.Density;
        var banner = new Rect((1920 - w) / 2f, 0, w, size.Height * AdScreen.Density);
        foreach (var o in new[] { board.CheckpointPanel!, board.CheckpointText! })
        {
            Assert.True(o.ActiveSelf, o.Name);
            var elements = new List<UiElement>();
            o.GetComponentsInChildren(elements);
            foreach (var e in elements)
            {
                var r = e.ScreenRect;
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Touching edges count as apart, so a label starting exactly at the banner's
                // bottom passes.
                bool apart = r.Right <= banner.X || banner.Right <= r.X || r.Bottom <= banner.Y || banner.Bottom <= r.Y;
                Assert.True(apart, $"{o.Name}: {r} is under the banner {banner}");
                // The far gates show round the middle of the picture.
                Assert.True(r.X > 1920 * 2 / 3f, $"{o.Name}: {r} reaches into the middle third");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void TheCountdownBoxCoversNoneOfTheAmountsAndTheirButtonsFoldAwayUnderIt(int width, int height)
    {
        using var game = new WorldFixture();
        game.Host.Host.SetResolution(width, height, false);
        game.Host.Start("City").Step(3);
        var buttons = game.Runtime.All<ScreenButton>().Cast<ScreenButton>().Where(b => b.SceneObject.Name == "watch an ad").ToList();
        Assert.Equal(4, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        Assert.Equal(["+1 Wood", "+1 Stone", "+10,000 money", "+1 Gold"], buttons.Select(b => b.Text));
        game.Runtime.FindObjectOfType<Game.Missions>()!.StartMission();
        game.Host.Step(2);
        game.Runtime.Ui.Layout();
        Assert.NotNull(game.Runtime.FindObjectOfType<Game.TimeDown>());
        // The box is drawn in screen pixels, whatever the window's size.
        var box = Game.TimeDown.BoxRect;
        bool Apart(Rect r) => r.Right <= box.X || box.Right <= r.X || r.Bottom <= box.Y || box.Bottom <= r.Y;
        foreach (var b in buttons)
        {
            var pill = b.Transform.Parent!.SceneObject.GetComponent<Panel>()!;
            Assert.True(Apart(pill.ScreenRect), $"{pill.SceneObject.Name}'s pill {pill.ScreenRect} is under the countdown {box}");
            // A hidden button passes whatever its rectangle says; the pill above has no such way
            // out and must stay clear of the box.
            Assert.True(!b.SceneObject.ActiveInHierarchy || Apart(b.ScreenRect), $"{pill.SceneObject.Name}'s ad button {b.ScreenRect} is under the countdown {box}");
        }
        // With the clock stopped the buttons come back.
        game.Runtime.FindObjectOfType<Game.TimeDown>()!.Enabled = false;
        game.Host.Step(2);
        Assert.All(buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void WithTheGateStraightAheadTheArrowTurnsItsFaceToTheCamera()
    {
        using var world = new WorldFixture();
        world.Host.Start(CityScene.Name).Step(3);
        world.Host.Find<Game.ControlsOverlay>()!.Hide();
        var board = world.Runtime.FindObjectOfType<Game.Missions>()!;
        board.StartMission();
        var arrow = board.Arrow!;
        var shape = arrow.Transform.Find("shape")!;
        var gate = arrow.GetComponent<Game.LookAtTargetController>()!;
        // The hero 30 m short of the gate on the way from the board, the lens held behind him looking at it.
        world.Host.Step(2);
        var target = gate.Target!.Position;
        // Giving the board the gate's height makes the direction back level, so stand lies exactly
        // 30 m from the gate across the ground and gets its own height afterwards.
        var board2d = board.Transform.Position with { Y = target.Y };
        var back = Vector3.Normalize(board2d - target);
        var stand = target + back * 30f;
        world.Player.Transform.Position = stand with { Y = CityLayout.Height(stand.X, stand.Z) };
        var lens = Visibility.MainCamera(world.Runtime)!.Transform;
        // Whatever steers the lens (the follow camera and its helpers, on the rig above it) stands still.
        var steering = new List<Component>();
        // The scripts go off before the lens is placed, or the frames stepped below could move it
        // out of the pose.
        lens.Root.SceneObject.GetComponentsInChildren(steering, includeHidden: true);
        foreach (var c in steering.Where(c => c is not Mirelo.Engine.Camera))
        {
            c.Enabled = false;
        }
        // Root goes 5 m farther from the gate than the player, 35 m across the ground. The lens is
        // set after it, since moving a parent carries its children along.
        lens.Root.Position = world.Player.Transform.Position + back * 5f + new Vector3(0f, 2.6f, 0f);
        lens.Position = lens.Root.Position;
        lens.Rotation = Mathx.LookRotation(target - lens.Position, Vector3.UnitY);
        world.Host.StepSeconds(2f);
        var cam = lens.Position;
        var toCamera = Vector3.Normalize(cam - shape.Position);
        var face = shape.Up;
        // The absolute value accepts either side of the flat arrow. Above 0.6 its normal lies
        // within about 53 degrees of the line to the camera; edge-on would give a value near 0.
        Assert.True(MathF.Abs(Vector3.Dot(face, toCamera)) > 0.6f, $"the arrow's face {face} is edge-on to the camera {toCamera}");
        // It still points at the gate across the ground.
        var along = shape.Forward with { Y = 0 };
        var toGate = (target - shape.Position) with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(toGate)) > 0.95f, $"{along} vs {toGate}");
        Assert.Contains(world.Host.DrawnTexts(), t => t.EndsWith(" m", StringComparison.Ordinal) && char.IsDigit(t[0]));
    }

    [Fact]
    public void EveryCourseRunsAlongTheStreetsFromGateToGate()
    {
        foreach (var c in MissionPlacement.Courses)
        {
            var gates = c.Gates;
            for (int i = 0; i + 1 < gates.Length; i++)
            {
                // The run into the finish may leave the road for the square or the park.
                int samples = i + 2 == gates.Length ? 1 : 20;
                // An ordinary leg is tested at 21 points, 5% apart with both gates included. The
                // last leg stops at k = 1, so only its first gate and the point 5% along are
                // tested: 0 m and 5 m of a 100 m run.
                for (int k = 0; k <= samples; k++)
                {
                    var p = Vector2.Lerp(gates[i], gates[i + 1], k / 20f);
                    Assert.True(CityLayout.OnRoad(p.X, p.Y), $"mission {c.Number}: {p} between gates {i + 1} and {i + 2} is off the road");
                }
            }
        }
    }

    [Fact]
    public void TheLongerMissionsAreLongerAndEveryTimeIsFairAtARunningPace()
    {
        var lengths = MissionPlacement.Courses.Select(Length).ToArray();
        Assert.True(lengths[0] < 600f, $"mission 1 is {lengths[0]} m");
        Assert.True(lengths[1] > 2 * lengths[0] && lengths[2] > lengths[1], string.Join(", ", lengths));
        // At 5.5 m/s a 550 m course takes 100 s, so its Seconds must lie between about 111 (100 /
        // 0.9) and 250 (100 / 0.4).
        foreach (var c in MissionPlacement.Courses)
        {
            // Running on foot takes at most ~90 % of the time; a car does it easily.
            Assert.InRange(Length(c) / 5.5f, c.Seconds * 0.4f, c.Seconds * 0.9f);
        }
    }

    [Fact]
    public void BoardsAndFinishesStandClearOfWallsAndTrees()
    {
        using var world = new WorldFixture();
        world.Host.Start(CityScene.Name);
        foreach (var c in MissionPlacement.Courses)
        {
            // Every district in: the buildings' colliders are there too.
            foreach (var d in CityLayout.Districts)
            {
                world.Host.Scenes.LoadAsync(d.Name, true);
            }
            world.Host.Step(10);
            // The last gate serves as the finish; its Y becomes world Z, and the height comes from
            // StreetLevel because a gate holds none.
            var end = c.Gates[^1];
            foreach (var (what, at) in new[] { ("board", c.Board), ("finish", new Vector3(end.X, CityLayout.StreetLevel, end.Y)) })
            {
                // The board's own body aside.
                var solids = world.SolidsAt(at + new Vector3(0, 2.4f, 0), 1.3f).Where(s => s.SceneObject.Name != "board body").ToList();
                Assert.True(solids.Count == 0, $"mission {c.Number} {what}: {string.Join(", ", solids.Select(s => s.SceneObject.Name))}");
            }
        }
    }

    [Fact]
    public void TheMapMarkOfEachMissionStandsInsideItsBoardsOfferVolume()
    {
        using var world = new WorldFixture();
        world.Host.Start(CityScene.Name);
        foreach (var c in MissionPlacement.Courses)
        {
            // The map marks the sign: walking onto the mark must bring up the offer.
            var board = world.Runtime.Find("Mission" + c.Number)!;
            var sign = world.Runtime.Find("Sign" + c.Number)!;
            var volume = board.GetComponent<CapsuleCollider>()!;
            // Local space takes out the board's own place and turn, and subtracting Center
            // measures from the volume's middle. Height is then dropped; with a radius of 3 the
            // sign must be less than 2.5 out.
            var local = board.Transform.InverseTransformPoint(sign.Transform.Position) - volume.Center;
            Assert.True(new Vector2(local.X, local.Z).Length() < volume.Radius - 0.5f, $"mission {c.Number}: sign at {local} from the volume's middle");
        }
    }

    [Fact]
    public void TheOfferOpensAllRoundTheRingAndNotFarBeyondIt()
    {
        using var world = new WorldFixture();
        world.Host.Start(CityScene.Name);
        var c = MissionPlacement.Courses[0];
        var panel = world.Runtime.Find("Mission1")!.GetComponent<Game.Missions>()!.InfoPanel!;
        var away = c.Board + new Vector3(0, 0, 30f);
        for (int k = 0; k < 16; k++)
        {
            // Sixteen directions 22.5 degrees apart, shifted by 0.1 rad so that none falls on a
            // world axis.
            float a = k * MathF.Tau / 16f + 0.1f;
            var out1 = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Past the ring's rim where the follow camera still shows him standing in it; and well past it.
            foreach (var (reach, shown) in new[] { (MissionPlacement.RingRadius + 1.3f, true), (MissionPlacement.RingRadius + 2.2f, false) })
            {
                // Going 30 m off first makes each probe a fresh arrival, so an offer left up by
                // the last one cannot pass for a new one. Between 1.3 and 2.2 m past the rim
                // nothing is asserted.
                world.Player.Transform.Position = away;
                world.Host.Step(3);
                world.Player.Transform.Position = c.Board + out1 * reach;
                world.Host.Step(3);
                Assert.True(panel.ActiveSelf == shown, $"{reach} m out at {a:0.00} rad: the offer is {(panel.ActiveSelf ? "up" : "not up")}");
            }
        }
    }

    private static float Length(MissionPlacement.Course c)
    {
        // The leg from the board to the first gate counts too, all in straight lines over the
        // ground: 40 m to the first gate, then legs of 100 m and 60 m, give 200. At least one gate
        // is needed, as Gates[0] is read unconditionally.
        float sum = Vector2.Distance(new Vector2(c.Board.X, c.Board.Z), c.Gates[0]);
        for (int i = 0; i + 1 < c.Gates.Length; i++)
        {
            sum += Vector2.Distance(c.Gates[i], c.Gates[i + 1]);
        }
        return sum;
    }
}
