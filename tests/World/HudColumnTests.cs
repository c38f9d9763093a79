using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.World;

/// <summary>A mission's countdown box keeps its screen pixels; the amounts step down out of its way where it would cover their numbers.</summary>
public sealed class HudColumnTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    // At 720p the box covers only the pills' rounded ends, past the longest number: nothing moves.
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, true)]
    public void ARunningCountdownCoversNoNumberAndTheAmountsGoBackAfter(int width, int height, bool steps)
    {
        game.StartAt("City", null);
        game.Host.Host.SetResolution(width, height, false);
        game.Host.Step(3);
        var before = Amounts();
        Assert.Equal(4, before.Count);
        var tracker = game.Runtime.All<ObjectiveTracker>().Cast<ObjectiveTracker>().Single();
        Assert.True(tracker.Visible);

        var countdown = game.Runtime.Scenes.Active!.CreateObject("countdown").AddComponent<TimeDown>();
        countdown.timer = 60f;
        game.Host.Step(2);
        var box = TimeDown.BoxRect;
        var during = Amounts();
        if (steps)
        {
            foreach (var (name, r) in during)
            {
                bool meets = r.X < box.Right && box.X < r.Right && r.Y < box.Bottom && box.Y < r.Bottom;
                Assert.False(meets, $"{width}x{height}: the countdown box {box} covers the {name} amount at {r}");
            }
            // The amounts now stand where the next-goal card was; the map moves down only if they reach it.
            Assert.False(tracker.Visible);
        }
        else
        {
            Assert.Equal(before, during);
            Assert.True(tracker.Visible);
        }

        countdown.Enabled = false;
        game.Host.Step(2);
        Assert.Equal(before, Amounts());
        Assert.True(tracker.Visible);
    }

    private List<(string Name, Rect Rect)> Amounts()
    {
        game.Runtime.Ui.Layout();
        return game.Runtime.Ui.Visible.OfType<Panel>()
            .Where(p => p.SceneObject.Transform.Parent?.SceneObject.Name == "Resources")
            .Select(p => (p.SceneObject.Name, p.ScreenRect)).ToList();
    }
}
