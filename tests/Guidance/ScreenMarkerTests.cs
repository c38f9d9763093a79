/*
 * Checks where the HUD puts things on the screen: the markers for world points, their distance
 * labels, and the frame rate plate in the corner. The placing and the labels are tested as plain
 * functions with fixed numbers; the rest steps a headless scene and reads its counters, texts and
 * draw commands. In the small scenes a Points component offers marks to ScreenMarkers, which
 * decides what is drawn and where. HudCornerTests does the same kind of reading on the real
 * island.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Guidance;

public class ScreenMarkerTests
{
    // A 1280×720 screen, the camera at the origin looking north (+z), 60° tall.
    private static readonly CameraView View = new(Vector3.Zero, Quaternion.Identity, 60f, 1280f / 720f, 0.1f, 1000f);
    /// <summary>
    /// Must have the same shape as the view's aspect ratio above, or the expected pixels no longer
    /// follow from the field of view.
    /// </summary>
    private static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>
    /// With 60 degrees of height, half the screen is 360 = k * tan(30), so k is about 623.5 pixels
    /// per unit of slope. A point 5 up at 50 ahead lands 62.4 above the centre, at 297.6. One 200
    /// to the right would land 2494 off the centre, so it is held at 1280 - 76 = 1204. Pointing
    /// runs clockwise from up: the last row is 564 right and 141 down from the centre, which is 104
    /// degrees.
    /// </summary>
    [Theory]
    // straight ahead: the centre of the screen
    [InlineData(0f, 0f, 50f, true, 640f, 360f, 0f)]
    // ahead and up a little: above the centre
    [InlineData(0f, 5f, 50f, true, 640f, 297.6f, 0f)]
    // far to the right, ahead: held at the right edge, pointing right
    [InlineData(200f, 0f, 50f, false, 1204f, 360f, 90f)]
    // to the left: the left edge, pointing left
    [InlineData(-200f, 0f, 50f, false, 76f, 360f, -90f)]
    // straight behind: the bottom edge's middle, pointing down
    [InlineData(0f, 0f, -50f, false, 640f, 644f, 180f)]
    // behind and to the right: low on the right edge, pointing right and down
    [InlineData(30f, 0f, -50f, false, 1204f, 501f, 104f)]
    public void APointShowsWhereItIsOrAtTheEdgeTowardIt(float x, float y, float z, bool onScreen, float sx, float sy, float pointing)
    {
        bool seen = ScreenMarkers.Place(View, Screen, new Vector3(x, y, z), 76f, out var at, out float toward);
        Assert.Equal(onScreen, seen);
        Assert.Equal(sx, at.X, 1f);
        Assert.Equal(sy, at.Y, 1f);
        // The direction is checked for held markers only; the 0 in the on-screen rows is not
        // compared with anything.
        if (!onScreen)
        {
            Assert.Equal(pointing, toward, 1f);
        }
    }

    /// <summary>
    /// Under a kilometre the fraction is dropped from the text, so 999.4 still reads in metres.
    /// 1449 is 1.449 km, shown with one decimal. A negative distance reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(42.4f, "42 m")]
    [InlineData(999.4f, "999 m")]
    [InlineData(1449f, "1.4 km")]
    [InlineData(-3f, "0 m")]
    public void DistancesReadInMetresThenKilometres(float metres, string text) =>
        Assert.Equal(text, ScreenMarkers.DistanceText(metres));

    [Fact]
    public void SourcesMarkTheirPointsAndEdgeOnlyOnesOnlyOffScreen()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("T", 1, s =>
        {
            s.CreateObject("Camera").Add(new Mirelo.Engine.Camera { FieldOfView = 60f });
            var player = s.CreateObject("Player");
            var o = s.CreateObject("HUD");
            o.Add(new ScreenMarkers { player = player.Transform });
            // Camera and player are both at the origin, so z is the distance ahead, and a negative
            // z is behind. The last point is about 2.2 away across the ground, close enough to
            // count as reached.
            o.Add(new Points
            {
                marks = [(new Vector3(0f, 0f, 30f), MarkerFlags.None), (new Vector3(0f, 0f, 20f), MarkerFlags.EdgeOnly), (new Vector3(0f, 0f, -40f), MarkerFlags.EdgeOnly),
                    (new Vector3(1f, 2f, 2f), MarkerFlags.None)],
            });
        });
        h.Start("T");
        h.Step();
        var m = h.Find<ScreenMarkers>()!;
        // The one ahead and the edge-only one behind; the edge-only one ahead is left to the world, and the
        // one the player stands at (a finish, a reward ring) has no badge over its banner.
        Assert.Equal(2, m.Drawn);
        // The mark behind is the one at the edge; the one 30 ahead is drawn where it is.
        Assert.Equal(1, m.AtEdge);
        Assert.Contains("30 m", h.DrawnTexts());
        Assert.Contains("40 m", h.DrawnTexts());
        Assert.DoesNotContain("20 m", h.DrawnTexts());
        Assert.DoesNotContain("2 m", h.DrawnTexts());
        // The source still offers its points, yet while covered is set none of them may be drawn.
        m.covered = true;
        h.Step();
        Assert.Equal(0, m.Drawn);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 720, 2f)]
    public void MarkersAllRoundKeepOffTheCornerButtonsAtEveryInterfaceSize(int width, int height, float size)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var marks = new List<(Vector3, MarkerFlags)>();
        // 72 directions at three heights make 216 marks, so they press against every side of the
        // screen, corners included.
        for (int deg = 0; deg < 360; deg += 5)
        {
            foreach (float y in (ReadOnlySpan<float>)[-30f, 0f, 40f])
            {
                float a = deg * Mathx.Deg2Rad;
                // Sine goes to x and cosine to z, so 0 degrees is straight ahead and 90 is to the
                // right.
                marks.Add((new Vector3(MathF.Sin(a) * 50f, y, MathF.Cos(a) * 50f), MarkerFlags.None));
            }
        }
        // Where the HUD has them: pause at the top right, the view and jump hints down the right side, strike at the bottom left.
        var buttons = new (Anchor Anchor, Vector2 Offset, Vector2 Size)[]
        {
            (Anchor.TopRight, new(40f, 40f), new(110f, 110f)), (Anchor.TopRight, new(40f, 330f), new(150f, 50f)),
            (Anchor.BottomRight, new(40f, 40f), new(190f, 50f)), (Anchor.BottomLeft, new(40f, 100f), new(190f, 50f)),
        };
        h.Register("T", 1, s =>
        {
            s.CreateObject("Camera").Add(new Mirelo.Engine.Camera { FieldOfView = 60f });
            var o = s.CreateObject("HUD");
            o.Add(new ScreenMarkers());
            o.Add(new Points { marks = [.. marks] });
            var canvas = s.CreateObject("Canvas");
            canvas.Add(new Canvas());
            foreach (var (anchor, offset, extent) in buttons)
            {
                canvas.CreateChild("button").Add(new ScreenButton { Anchor = anchor, Offset = offset, Size = extent });
            }
        });
        // Resolution and interface size are set before the scene starts, so the buttons and
        // markers are laid out for them from the first frame.
        h.Host.SetResolution(width, height, false);
        h.Runtime.Ui.UserScale = size;
        h.Start("T");
        h.Step(2);
        var rects = h.Runtime.All<ScreenButton>().Select(b => ((ScreenButton)b).ScreenRect).ToArray();
        // A button that was not laid out has an empty rectangle that nothing could overlap, and
        // the test would then pass without checking anything.
        Assert.All(rects, r => Assert.True(r.Width > 0f));
        // Markers have to move aside for the buttons, not vanish: the count drawn equals the count
        // offered.
        Assert.Equal(marks.Count, h.Find<ScreenMarkers>()!.Drawn);
        var drawn = h.Runtime.Gui.Commands.ToArray().Where(c => c.Kind is GuiCommandKind.Shape or GuiCommandKind.Box).ToArray();
        Assert.NotEmpty(drawn);
        foreach (var c in drawn)
        {
            foreach (var r in rects)
            {
                // The comparisons are strict, so a marker may touch a button's edge but not share
                // any area with it.
                bool overlaps = c.Rect.X < r.Right && c.Rect.Right > r.X && c.Rect.Y < r.Bottom && c.Rect.Bottom > r.Y;
                Assert.False(overlaps, $"{c.Kind} \"{c.Text}\" at {c.Rect.X:0},{c.Rect.Y:0} {c.Rect.Width:0}x{c.Rect.Height:0} over a button at {r.X:0},{r.Y:0}");
            }
        }
    }

    /// <summary>
    /// A source with a fixed list of points. It offers them anew whenever Mark is called and leaves
    /// the choice of what is drawn to ScreenMarkers.
    /// </summary>
    private sealed class Points : MarkerSource
    {
        public (Vector3 At, MarkerFlags Flags)[] marks = [];

        public override void Mark(ScreenMarkers screen)
        {
            foreach (var (at, flags) in marks)
            {
                screen.Mark(at, GuiShape.Diamond, Rgba.White, flags);
            }
        }
    }
}

/// <summary>
/// Runs the real island scene to check that pieces of the HUD which share a corner or a goal give
/// way to each other.
/// </summary>
public class HudCornerTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheFrameRateSitsOnAPlateAndTheAmountsStepBelowIt(int width, int height)
    {
        using var world = new Mirelo.Tests.World.WorldFixture();
        world.Host.Host.SetResolution(width, height, false);
        world.Host.Start("ToIsland1").Step(3);
        var bar = world.Runtime.Find("Resources")!.GetComponent<Panel>()!;
        // ScreenRect is the result of the last layout, so the layout is run by hand before the
        // position is read, here and again after the switch.
        world.Runtime.Ui.Layout();
        float before = bar.ScreenRect.Y;
        Preferences.Of(world.Runtime).ShowFrameRate = true;
        world.Host.Step(2);
        world.Runtime.Ui.Layout();
        var commands = world.Runtime.Gui.Commands.ToArray();
        int label = Array.FindIndex(commands, c => c.Text.Contains(" fps)"));
        // Greater than zero, not just found: the plate is taken from the command right before the
        // label, because it must be drawn first to lie underneath.
        Assert.True(label > 0);
        var plate = commands[label - 1];
        Assert.Equal(GuiCommandKind.Box, plate.Kind);
        Assert.True(plate.Background.R > 0.8f && plate.Background.A > 0.7f, "a pale plate under the dark label");
        // Screen y grows downward, so the amounts must start at or below the plate's bottom edge.
        // The next check makes sure they really moved and were not that low already.
        Assert.True(bar.ScreenRect.Y >= plate.Rect.Bottom, $"the amounts at {bar.ScreenRect.Y} under the plate to {plate.Rect.Bottom}");
        Assert.True(bar.ScreenRect.Y > before);
    }

    [Fact]
    public void FromTheBeachTheDocksGoalIsMarkedAtTheFootOfTheDockAndOnTheDockAtItself()
    {
        using var world = new Mirelo.Tests.World.WorldFixture();
        world.Host.Settings.SetInt("Wood", 11);
        world.Host.Settings.SetInt("Stone", 9);
        var ramp = Mirelo.World.IslandLayout.DockStart;
        // The start is 8 and 14 away from the dock's foot. Heading 200 looks back toward it, which
        // lies at about 210 degrees, so the mark is in view.
        world.StartAt("ToIsland1", FormattableString.Invariant($"{ramp.X + 8f},{ramp.Z + 14f},200"));
        world.Host.Find<ControlsOverlay>()!.Hide();
        world.Host.StepSeconds(0.5f);
        // Looks through the current commands at each call, so the same question can be asked
        // before and after the player moves.
        bool Chevron() => world.Runtime.Gui.Commands.ToArray().Any(c => c.Kind == GuiCommandKind.Shape && c.Shape == GuiShape.Chevron);
        Assert.True(Chevron(), "no chevron at the dock's foot");
        // A few steps short of the goal: standing on it, its badge is left out.
        var dock = Mirelo.World.IslandLayout.Dock;
        // The direction from the goal to the ramp, five long: the player is on the dock itself,
        // past its foot.
        world.Player.Transform.Position = dock + System.Numerics.Vector3.Normalize(ramp - dock) * 5f;
        world.Host.StepSeconds(0.5f);
        Assert.False(Chevron(), "on the dock the goal itself is marked");
        // Without this, the missing chevron could simply mean that no marker was drawn at all.
        Assert.True(world.Host.Find<ScreenMarkers>()!.Drawn > 0);
    }
}
