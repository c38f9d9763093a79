/*
 * Runs the menu and pause screens that TravelPlacement builds in a headless 1920x1080 host and
 * checks them through the host's own layout and button presses. The constructor clears the static
 * keeper and ad state and registers scene builders; each test then starts a scene, presses buttons
 * by operation name and steps frames so that the requested changes can land. ToIsland1 and City
 * share the Play builder, which makes just a canvas and a camera before asking for the pause
 * screen. Dispose clears the same statics, because they outlive the host and would carry a keeper
 * or ad placement into the next test.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;
using CameraLens = Mirelo.Engine.Camera;

namespace Mirelo.Tests.Travel;

/// <summary>The menu and pause screens as the travel placement lays them out, on bare scenes.</summary>
public sealed class PlacementTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public PlacementTests()
    {
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        host.Host.SetResolution(1920, 1080, false);
        host.Register("ToMenu", 0, s => TravelPlacement.Menu(new WorldContext(s)));
        host.Register("ToIsland1", 1, s => Play(s));
        host.Register("City", 3, s => Play(s));
        TravelPlacement.RegisterScenes(host.Scenes);
    }

    public void Dispose()
    {
        host.Dispose();
        AdNetwork.Reset();
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    /// <summary>A play scene as the world gives it: a canvas, a camera rig and a player, then the pause screen.</summary>
    private static void Play(Scene s)
    {
        var ctx = new WorldContext(s);
        ctx.Canvas = s.CreateObject("HUD");
        ctx.Canvas.Add(new Canvas());
        ctx.Camera = s.CreateObject("Camera rig");
        // The pause test reads this offset and the field of view of 55 back from Camera2, so a
        // change here must be repeated there.
        var lens = ctx.Camera.CreateChild("Lens", new Vector3(0, 3, -6));
        lens.Add(new CameraLens { FieldOfView = 55f, FarClipPlane = 700f });
        TravelPlacement.PauseScreen(ctx, s.Name);
    }

    private List<ScreenButton> Buttons()
    {
        // Layout runs first so that the rectangles read from the buttons belong to the current
        // screen.
        host.Runtime.Ui.Layout();
        return host.Runtime.Ui.Visible.OfType<ScreenButton>().ToList();
    }

    [Fact]
    public void TheMenuMakesTheKeeperAndTheAdPlacementAndLaysOutEveryButtonOnScreen()
    {
        host.Start("ToMenu");
        Assert.True(Component.Alive(SaveSystem.instance));
        Assert.True(Component.Alive(Ad.ad));
        var buttons = Buttons();
        string[] ops = ["Play", "Mirelo", "Mirelo2", "Mirelo4", "Mirelo5", "MoreGames", "Rate", "PP", "ShareTo", "Exit"];
        // Both sides are sorted, so the order of the buttons is free, but a missing, extra or
        // doubled operation still fails.
        Assert.Equal(ops.Order(), buttons.Select(b => b.Operation).Order());
        var screen = new Rect(0, 0, 1920, 1080);
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.Width && r.Bottom <= screen.Height, b.Operation);
            Assert.True(r.Height >= 80 && b.FontSize >= 34, b.Operation);
            Assert.True(b.Text.Length > 0, b.Operation);
            foreach (var other in buttons.Where(o => o != b))
            {
                var q = other.ScreenRect;
                // Two rectangles are apart when one ends at or before the other's start on either
                // axis. Touching edges pass: a button ending at X 300 and one starting at X 300
                // don't overlap.
                bool apart = r.Right <= q.X || q.Right <= r.X || r.Bottom <= q.Y || q.Bottom <= r.Y;
                Assert.True(apart, $"{b.Operation} overlaps {other.Operation}");
            }
        }
        var play = buttons.Single(b => b.Operation == "Play");
        // Play must have the largest area; a tie is allowed.
        Assert.True(buttons.All(b => b.ScreenRect.Width * b.ScreenRect.Height <= play.ScreenRect.Width * play.ScreenRect.Height));
    }

    [Fact]
    public void PressingPlayOnTheMenuStartsOnTheIslandAndTheMenuKeeperOutlivesIt()
    {
        host.Start("ToMenu");
        var keeper = SaveSystem.instance;
        host.Press("Play").Step(2);
        Assert.Equal("ToIsland1", host.ActiveScene);
        Assert.Same(keeper, SaveSystem.instance);
        Assert.True(Component.Alive(keeper));

        // Back to the menu: no second keeper or placement.
        host.Start("ToMenu");
        Assert.Same(keeper, SaveSystem.instance);
        // Counting over the whole runtime catches a second keeper that lives on without being the
        // static instance.
        Assert.Single(host.Runtime.All<SaveSystem>());
        Assert.Single(host.Runtime.All<Ad>());
    }

    [Fact]
    public void ThePauseButtonAndThePauseScreenWorkByPointer()
    {
        host.Start("ToIsland1");
        // The same lookup is made before, during and after the pause. It gives Lens, then Camera2,
        // then Lens again, which shows the still camera taking over and handing back.
        var lens = host.Runtime.FindObjectOfType<CameraLens>()!;
        Assert.Equal("Lens", lens.Name);
        host.Press("Pause").Step();
        var pause = host.Find<PauseScript>()!;
        Assert.True(pause.pauseEnabled);
        Assert.False(host.IsButtonShown("Pause"));
        var still = host.Runtime.FindObjectOfType<CameraLens>()!;
        Assert.Equal("Camera2", still.Name);
        Assert.Equal(new Vector3(0, 3, -6), still.Transform.Position);
        Assert.Equal(55f, still.FieldOfView);
        Assert.True(host.Host.CursorVisible);

        // The dimming sheet covers the whole screen under the card.
        Assert.Contains(host.Runtime.Ui.Visible, e => e is Panel p && p.ScreenRect == new Rect(0, 0, 1920, 1080) && p.Color.A >= 0.5f);
        host.Press("Continue").Step();
        Assert.False(pause.pauseEnabled);
        Assert.Equal("Lens", host.Runtime.FindObjectOfType<CameraLens>()!.Name);

        // Escape is the second way into the pause screen, and NewGame can be pressed only once
        // that has opened it.
        host.Tap(Key.Escape).Step();
        host.Press("NewGame").Step(2);
        Assert.Equal("ToIsland1", host.ActiveScene);
        // A time scale left over from the pause would carry into the new scene, so it must be back
        // at 1.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.NotSame(pause, host.Find<PauseScript>());
    }

    [Fact]
    public void ToCity1PassesOnToTheCityAfterASecond()
    {
        host.Start("ToCity1");
        // The two waits bracket the one-second mark: at 0.9 s the scene must still be there, and
        // at 1.4 s the city must have replaced it.
        host.StepSeconds(0.9f);
        Assert.Equal("ToCity1", host.ActiveScene);
        host.StepSeconds(0.5f);
        Assert.Equal("City", host.ActiveScene);
        Assert.Empty(host.Errors());
    }
}
