/*
 * Provokes two failures in a headless game and looks for the notices among the visible labels.
 * Each one is triggered by calling the game's own method, followed by a step before the screen is
 * read. Texts lays the UI out again at every reading, so successive checks do not share a stale
 * list.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Tests.World;

/// <summary>What the machine can't do is said on screen: a link with no browser to open it, an ad that fails.</summary>
public sealed class HostNoticeTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void RateAndPrivacyWithoutABrowserCopyTheLinkAndSaySo()
    {
        game.Host.Host.NoBrowser = true;
        game.Host.Start("ToMenu");
        var menu = game.Host.Find<MenuScript>()!;
        // Both links are read from the menu before either press, and the clipboard is compared
        // after each, so the second press has to put its own link there.
        foreach (var (press, link) in new (Action, string)[] { (menu.Rate, menu.storeLink), (menu.PP, menu.privacyLink) })
        {
            press();
            game.Host.Step();
            Assert.Equal(link, game.Host.Host.Clipboard);
            Assert.Contains(Texts(), t => t.Contains("copied to the clipboard", StringComparison.Ordinal));
        }
        Assert.Empty(game.Host.Host.OpenedUrls);
    }

    [Fact]
    public void AnAdThatFailsToShowSaysSoBrieflyAndKeepsItsLogLine()
    {
        game.Host.Start("ToIsland1");
        Assert.False(MoneySave.LogResult(game.Runtime, ShowResult.Failed));
        game.Host.Step();
        Assert.Contains(Texts(), t => t.Contains("couldn't be shown", StringComparison.Ordinal));
        Assert.Contains(game.Host.LogTexts(), t => t.Contains("The ad failed to be shown.", StringComparison.Ordinal));
        // By four seconds the notice must be gone; the same phrase is searched for, so only its
        // absence passes.
        game.Host.StepSeconds(4f);
        Assert.DoesNotContain(Texts(), t => t.Contains("couldn't be shown", StringComparison.Ordinal));
    }

    private List<string> Texts()
    {
        game.Runtime.Ui.Layout();
        return game.Runtime.Ui.Visible.OfType<TextLabel>().Select(l => l.Text).ToList();
    }
}
