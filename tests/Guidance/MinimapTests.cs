/*
 * Checks the game's map three ways: by reading colours out of the painted picture, by reading the
 * draw commands of the corner and full maps, and by reading the list of markers behind them. Most
 * tests run a real scene through the shared WorldFixture, which xUnit makes anew for each test and
 * disposes after it; two build a tiny scene of their own in a HeadlessHost. Commands and drawn
 * texts are read after the host has stepped, so a test changes something, steps and then looks.
 * Settings that stand for a saved game are written before the scene starts.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Guidance;

public sealed class MinimapTests : IDisposable
{
    private readonly WorldFixture w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the pixel a world point falls on. The point must lie inside the picture: past a side
    /// edge the index would land in a neighbouring row, and past the last row it would throw.
    /// </summary>
    private static Rgba PixelAt(MapPicture pic, Vector3 world)
    {
        var p = pic.ToPixel(world);
        // Pixels are stored row by row at four bytes each, so pixel (3, 2) of a 256 wide picture
        // starts at byte (2 * 256 + 3) * 4 = 2060. The casts drop the fraction and so pick the
        // pixel that holds the point.
        int i = ((int)p.Y * pic.Width + (int)p.X) * 4;
        var px = pic.Image.Pixels;
        return new Rgba(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
    }

    // A marker is drawn as its kind's shape in its kind's colour.
    private static GuiCommand BoxOf(Runtime r, Rgba color) =>
        r.Gui.Commands.ToArray().Single(c => c.Kind is GuiCommandKind.Box or GuiCommandKind.Shape && c.Background == color);

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    [Fact]
    public void TheIslandPictureShowsSeaAroundLandAndTheDock()
    {
        w.Host.Start("ToIsland1");
        var pic = w.Host.Find<Minimap>()!.Picture!;
        // A point 30 to the side of the dock and 20 past its end, clear of both the deck and the
        // shore.
        var sea = PixelAt(pic, new Vector3(IslandLayout.DockX + 30f, 0f, IslandLayout.DockEnd.Z - 20f));
        var village = PixelAt(pic, IslandLayout.Village + new Vector3(10f, 0, 10f));
        // The margin of 0.15 is about 38 steps of a 255 step channel, so a grey with a slight blue
        // tint does not pass for sea.
        Assert.True(sea.B > sea.R + 0.15f, $"sea {sea}");
        Assert.True(village.G > village.B, $"village {village}");
        var deck = PixelAt(pic, IslandLayout.Dock);
        Assert.NotEqual(sea, deck);
    }

    /// <summary>
    /// The door stands due north at z = 50, and each row gives the screen direction it must have
    /// from the map's centre. Screen y grows downward, so straight up is (0, -1).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]     // facing north: a thing to the north is straight up
    [InlineData(90f, -1f, 0f)]    // facing east: north is to the left
    [InlineData(180f, 0f, 1f)]    // facing south: north is down
    public void TheCornerMapTurnsSoThatAheadIsUp(float yaw, float rightward, float downward)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        Transform? eye = null;
        h.Register("T", 1, s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Add(new MeshRenderer { Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(400f, 1f, 400f), Rgba.White).ToMesh("g") });
            var player = s.CreateObject("Player");
            eye = s.CreateObject("Eye").Transform;
            // The heading comes from the eye, which is handed to the map as its cam; the player
            // object itself is never turned.
            eye.Rotation = Mathx.Euler(0f, yaw, 0f);
            s.CreateObject("Door").Add(new LoadScene { level = "ToHome1" }).Transform.Position = new Vector3(0f, 0f, 50f);
            s.CreateObject("Map").Add(new Minimap { player = player.Transform, cam = eye });
        });
        h.Start("T");
        h.Step();
        var frame = h.Runtime.Gui.Commands.ToArray().First(c => c.Kind == GuiCommandKind.Image);
        // Single throws unless exactly one box or shape has this colour, so the scene may hold one
        // home door and nothing else painted like it.
        var home = BoxOf(h.Runtime, MapMarkers.Kinds[MapMarkers.Home].Color);
        // Normalizing drops the distance, so the check holds whether the marker sits at its true
        // place or is held at the map's edge.
        var d = Vector2.Normalize(Centre(home.Rect) - Centre(frame.Rect));
        Assert.Equal(rightward, d.X, 2);
        Assert.Equal(downward, d.Y, 2);
        // Cosines are compared because angles a full turn apart mean the same picture: -90 and 270
        // degrees agree.
        Assert.Equal(MathF.Cos(-yaw * Mathx.Deg2Rad), MathF.Cos(frame.ImageRotation * Mathx.Deg2Rad), 3);
    }

    [Fact]
    public void WithTheMaterialsInHandTheMapPointsAtTheDockAndThenTheShip()
    {
        // Both amounts have to be stored before Start, so that the scene comes up with the ship
        // already affordable and the dock as the goal.
        w.Host.Settings.SetInt("Wood", 11);
        w.Host.Settings.SetInt("Stone", 9);
        w.Host.Start("ToIsland1");
        DismissFirstStartCard();
        w.Host.StepSeconds(0.5f);
        var map = w.Host.Find<Minimap>()!;
        var goal = map.Goal!.Value;
        Assert.IsType<BuildShip>(goal.Source);
        Assert.True(Vector3.Distance(goal.Position, IslandLayout.Dock) < 25f, $"{goal.Position}");

        // The goal is pinned to the corner map's edge, on the side where the dock lies.
        var image = w.Runtime.Gui.Commands.ToArray().First(c => c.Kind == GuiCommandKind.Image);
        var ring = w.Runtime.Gui.Commands.ToArray().Single(c => c.Kind == GuiCommandKind.Box && c.Background == GoalMarker.Color);
        var onScreen = Vector2.Normalize(Centre(ring.Rect) - Centre(image.Rect));
        var toDock = goal.Position - w.Player.Transform.Position;
        float turn = image.ImageRotation * Mathx.Deg2Rad;
        // The map before turning has north up, while screen y grows downward, so world z changes
        // sign.
        var north = new Vector2(toDock.X, -toDock.Z);
        // The same turn the picture is drawn with is applied to the direction. At -90 degrees a
        // goal due north, (0, -1), becomes (-1, 0): on the left, as it should be for a player
        // facing east.
        var expected = Vector2.Normalize(new Vector2(north.X * MathF.Cos(turn) - north.Y * MathF.Sin(turn), north.X * MathF.Sin(turn) + north.Y * MathF.Cos(turn)));
        // A dot product of 0.97 allows about 14 degrees between the two directions, which leaves
        // room for the ring being pinned to the map's edge.
        Assert.True(Vector2.Dot(onScreen, expected) > 0.97f, $"{onScreen} vs {expected}");

        // Buying the ship must move the goal on to the voyage within the same scene, so the map
        // found earlier is asked again.
        w.Host.Find<BuildShip>()!.Buy();
        w.Host.StepSeconds(0.5f);
        Assert.IsType<IslandorCity>(map.Goal!.Value.Source);
    }

    [Fact]
    public void TheFullMapOpensOnMWithALegendAndCloses()
    {
        w.Host.Start("ToIsland1");
        DismissFirstStartCard();
        var map = w.Host.Find<Minimap>()!;
        w.Host.Step(2);
        // The tracker's own line is kept as the text to look for, so the test does not depend on
        // the wording of the goal.
        string goal = w.Host.Find<ObjectiveTracker>()!.Line;
        Assert.Single(w.Host.DrawnTexts(), t => t == goal);
        w.Host.Tap(Key.M).Step();
        Assert.True(map.FullMapOpen);
        // One more frame with the map already open, so the texts read next belong to a frame drawn
        // wholly in that state.
        w.Host.Step();
        foreach (var kind in MapMarkers.Kinds)
        {
            Assert.Contains(kind.Legend, w.Host.DrawnTexts());
        }
        // The tracker's card is not laid over the full map.
        Assert.DoesNotContain(goal, w.Host.DrawnTexts());
        // The legend's last line stays on a short screen at the largest interface size.
        w.Host.Host.SetResolution(1280, 720, false);
        w.Runtime.Ui.UserScale = 1.5f;
        w.Host.Step();
        var close = w.Runtime.Gui.Commands.ToArray().Single(c => c.Text == "[M]  close");
        // Bottom is compared with the screen height set above, 720. A longer legend or a taller
        // line pushes this last entry down and fails here first.
        Assert.True(close.Rect.Bottom <= 720f, $"the close line ends at {close.Rect.Bottom}");
        // The size goes back to normal before the panel checks, which are not about layout.
        w.Runtime.Ui.UserScale = 1f;
        w.Host.Tap(Key.M).Step();
        Assert.False(map.FullMapOpen);

        // One panel at a time: the map closes the controls card and the card closes the map.
        var card = w.Host.Find<ControlsOverlay>()!;
        card.Show();
        w.Host.Tap(Key.M).Step();
        Assert.True(map.FullMapOpen);
        Assert.False(card.Visible);
        w.Host.Tap(Key.F1).Step(2);
        Assert.True(card.Visible);
        Assert.False(map.FullMapOpen);
        card.Hide();

        // With the map switched off the tracker still shows on its own.
        map.Enabled = false;
        // The map is disabled after it was closed, so this frame shows that the tracker does not
        // need a working map to draw its line exactly once.
        w.Host.Step();
        Assert.Single(w.Host.DrawnTexts(), t => t == goal);
    }

    // The corner map and its card wait under the controls card a fresh start opens with.
    private void DismissFirstStartCard() => w.Host.Find<ControlsOverlay>()!.Hide();

    /// <summary>
    /// The list also holds markers that are not to be drawn at the moment, so its length says
    /// little and each one is passed through IsShown. The second argument is the ledger of
    /// purchases, which the horse and chase counts do without.
    /// </summary>
    private static int ShownOf(Minimap map, int kind) => map.Markers.Count(m => m.Kind == kind && MapMarkers.IsShown(m, null));

    [Fact]
    public void HorsesAreMarkedAndAnAnimalOnlyWhileItChases()
    {
        var (_, home, reach) = HuntingPlacement.IslandAnimals[4];
        // The start text is x, z and heading; 270 faces west, toward the animal. Invariant
        // formatting keeps a decimal comma of the machine's culture from splitting a number in
        // two. The spot is 30 outside the zone, so nothing chases yet.
        w.StartAt("ToIsland1", FormattableString.Invariant($"{home.X + reach + 30f},{home.Z},270"));
        var map = w.Host.Find<Minimap>()!;
        w.Host.Step(2);
        Assert.True(ShownOf(map, MapMarkers.Horse) > 0);
        Assert.Equal(0, ShownOf(map, MapMarkers.Chasing));

        var wolf = w.Runtime.FindWithTag("wolf")!;
        // Four inside the zone's edge. The second that follows gives the contact time to be
        // noticed and the chase time to start.
        w.Player.Transform.Position = home + new Vector3(reach - 4f, 0f, 0f);
        w.Host.StepSeconds(1f);
        var chasing = map.Markers.Single(m => m.Kind == MapMarkers.Chasing && MapMarkers.IsShown(m, null));
        Assert.Same(wolf, chasing.Object);

        // A ridden horse is where the player is: no marker of its own.
        var horse = w.Host.Find<Mirelo.Packages.Horse.HorseController>()!;
        // Counted just before mounting and compared with one less, so the other horses must keep
        // their markers.
        int before = ShownOf(map, MapMarkers.Horse);
        horse.player = w.Player;
        horse.Mount();
        w.Host.Step();
        Assert.Equal(before - 1, ShownOf(map, MapMarkers.Horse));
    }

    [Fact]
    public void OnlyTheVehiclesThePlayerBoughtAreMarkedAsTheirs()
    {
        // Stored before the scene starts; it stands for one purchase, the vehicle whose trigger is
        // tagged BuyTrigger3.
        w.Host.Settings.SetInt("ind3", 1);
        w.Host.Start("City");
        w.Host.Step(2);
        var map = w.Host.Find<Minimap>()!;
        var ledger = w.Host.Find<MoneySave>()!;
        var own = map.Markers.Where(m => m.Kind == MapMarkers.OwnVehicle).ToList();
        // Four vehicles are listed whether bought or not. It is IsShown, given the ledger, that
        // narrows them to the one that was paid for.
        Assert.Equal(4, own.Count);
        var shown = Assert.Single(own, m => MapMarkers.IsShown(m, ledger));
        Assert.Equal("BuyTrigger3", shown.Object.Tag);
    }

    [Fact]
    public void StreamedPartsRemakeOnlyTheirPatchYetThePictureIsAsIfRemadeWhole()
    {
        w.Host.Start("City");
        w.Host.StepSeconds(2f);
        // The survivors scene is left out, so what remains are the city's own streamed scenes.
        // With fewer than two, painting one part after another would prove nothing about patches.
        var parts = w.Runtime.Scenes.Loaded.Where(s => s != w.Runtime.Scenes.Survivors).ToList();
        Assert.True(parts.Count >= 2, "no district streamed in");
        var pic = new MapPicture(-40f, -40f, CityLayout.WorldSize + 80f, CityLayout.WorldSize + 40f, 256);
        foreach (var part in parts)
        {
            pic.Paint(part);
        }
        // A copy, because Recompose works on the same picture and the comparison must not be of
        // one array with itself.
        var bit = pic.Image.Pixels.ToArray();
        pic.Recompose();
        Assert.Equal(pic.Image.Pixels, bit);
    }

    [Fact]
    public async Task PaintedOnAWorkerThePictureLandsAsIfPaintedInPlace()
    {
        w.Host.Start("City");
        w.Host.StepSeconds(2f);
        var parts = w.Runtime.Scenes.Loaded.Where(s => s != w.Runtime.Scenes.Survivors).ToList();
        var inPlace = new MapPicture(-40f, -40f, CityLayout.WorldSize + 80f, CityLayout.WorldSize + 40f, 256);
        var ahead = new MapPicture(-40f, -40f, CityLayout.WorldSize + 80f, CityLayout.WorldSize + 40f, 256);
        foreach (var part in parts)
        {
            // Both pictures have the same bounds and size and get the parts in the same order, so
            // any difference comes from where the painting was done.
            inPlace.Paint(part);
            ahead.PaintAhead(part);
        }
        // The wait gives the worker time, and Land then brings finished work into the picture.
        // Both repeat until nothing is left in painting.
        while (ahead.Painting)
        {
            await Task.Delay(1);
            ahead.Land();
        }
        Assert.True(ahead.Ready);
        Assert.Equal(inPlace.Image.Pixels, ahead.Image.Pixels);
    }

    [Fact]
    public void WithoutSeaTheUnpaintedRimIsPlainGroundNotBlack()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("T", 1, s => s.CreateObject("Ground").Add(new MeshRenderer
        {
            Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(20f, 1f, 20f), Rgba.White).ToMesh("g"),
        }));
        h.Start("T");
        var pic = new MapPicture(-50f, -50f, 50f, 50f, 64);
        pic.Paint(h.Runtime.Scenes.Active!);
        // The box lies around the origin and does not reach (-45, 45), so no mesh painted this
        // pixel and its colour is the picture's own background.
        var rim = PixelAt(pic, new Vector3(-45f, 0f, 45f));
        // The three channels add up to at most 3 and to 0 for black, so 0.5 asks for a clearly
        // visible colour without fixing which one.
        Assert.True(rim.R + rim.G + rim.B > 0.5f, $"rim {rim}");
    }
}
