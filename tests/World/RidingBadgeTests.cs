using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Horse;
using Mirelo.Tests.Riding;

namespace Mirelo.Tests.World;

/// <summary>The riding view on foot is a small badge; only a rider in the saddle gets the riding card.</summary>
public sealed class RidingBadgeTests
{
    [Fact]
    public void TheViewKeyOnFootShowsTheBadgeAndMountingShowsTheCard()
    {
        using var w = new RidingScene();
        w.Host.Tap(Key.C).Step(2);
        Assert.True(w.Modes.change);
        var badge = w.Modes.horsepanel!;
        Assert.True(badge.ActiveInHierarchy);
        Assert.True(badge.GetComponent<Panel>()!.Size.X <= 200f);
        Assert.False(w.Host.IsButtonShown(nameof(HorseRider.Dismount)), "no get-off button on foot");
        w.Host.Tap(Key.C).Step(2);
        Assert.False(badge.ActiveInHierarchy);

        w.Mount();
        Assert.True(w.Host.IsButtonShown(nameof(HorseRider.Dismount)));
        w.Host.Runtime.Ui.Layout();
        var card = w.Host.Runtime.Ui.Visible.OfType<Panel>().Single(p => p.SceneObject.Name == "Riding card");
        // Laid out on the screen, low in the middle, not inside the badge's corner.
        float middle = w.Host.Runtime.Host.ScreenWidth / 2f;
        Assert.InRange(card.ScreenRect.X + card.ScreenRect.Width / 2f, middle - 2f, middle + 2f);
        Assert.False(card.SceneObject.Transform.IsChildOf(badge.Transform));

        w.Host.Press(nameof(HorseRider.Dismount)).Step(3);
        Assert.False(w.Host.IsButtonShown(nameof(HorseRider.Dismount)));
    }
}
