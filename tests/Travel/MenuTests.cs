/*
 * Calls the menu's button methods directly and checks what reaches the host: scene loads, opened
 * addresses, the clipboard and the quit request. The constructor gives the fixture its scene
 * content before Begin, so the menu exists when a test starts. xUnit makes a new instance for each
 * case, so no state passes between them. Scene loads and sharing finish on the next frame, which
 * is why those tests check both before and after a Step.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Hostos;

namespace Mirelo.Tests.Travel;

public sealed class MenuTests : IDisposable
{
    private readonly TravelFixture w = new();
    private MenuScript menu = null!;

    public MenuTests()
    {
        w.Content = (s, f) =>
        {
            menu = s.CreateObject("Menu").AddComponent<MenuScript>();
            // Ties the menu to the fixture's ledger, whose ind6 decides where Play leads.
            menu.MoneySave = f.Ledger.SceneObject;
        };
        w.Begin();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Just 0 leads to the island; any other value tried, even a negative one, leads to the city.
    /// </summary>
    [Theory]
    [InlineData(0, "ToIsland1")]
    [InlineData(1, "ToCity1")]
    [InlineData(-3, "ToCity1")]
    [InlineData(7, "ToCity1")]
    public void PlayGoesToTheIslandUntilTheCityHasBeenReached(int ind6, string scene)
    {
        w.Ledger.ind6 = ind6;
        menu.Play();
        Assert.True(w.AdShown);
        Assert.True(w.Host.Scenes.LoadPending);
        w.Host.Step();
        Assert.Equal(scene, w.Host.ActiveScene);
    }

    [Fact]
    public void EachLinkButtonOpensItsOwnConfiguredAddress()
    {
        var ops = new (Action Press, string Link)[]
        {
            (menu.Mirelo, menu.siblingLink1), (menu.Mirelo2, menu.siblingLink2), (menu.Mirelo4, menu.siblingLink4),
            (menu.Mirelo5, menu.siblingLink5), (menu.MoreGames, menu.moreGamesLink), (menu.Rate, menu.storeLink),
            (menu.PP, menu.privacyLink),
        };
        // Pressed in list order, so the opened addresses must match the list one for one.
        foreach (var (press, _) in ops)
        {
            press();
        }
        Assert.Equal(ops.Select(o => o.Link), w.Host.Host.OpenedUrls);
        // Were two links equal, a button opening the wrong one of them would go unnoticed above.
        Assert.Equal(7, ops.Select(o => o.Link).Distinct().Count());
        Assert.All(ops, o => Assert.StartsWith("https://", o.Link, StringComparison.Ordinal));
        Assert.Equal(MenuLinks.StoreLink, menu.storeLink);
        Assert.Equal("Start", w.Host.ActiveScene);
    }

    /// <summary>
    /// Covers other schemes, a leading option, a space, a line break, a missing scheme and an empty
    /// string. Each must log one error and open nothing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--new-window https://x.example")]
    [InlineData("https://x.example/a b")]
    [InlineData("https://x.example/\nrm -rf ~")]
    [InlineData("mirelo.example/page")]
    [InlineData("")]
    public void OnlyPlainWebAddressesReachTheOpener(string link)
    {
        menu.privacyLink = link;
        menu.PP();
        Assert.Empty(w.Host.Host.OpenedUrls);
        Assert.Single(w.Host.Errors());
        Assert.False(HostSystem.IsOpenable(link));
    }

    [Fact]
    public void ShareToRunsOneFrameAndPutsSubjectAndStoreLinkOnTheClipboard()
    {
        menu.storeLink = "https://games.mirelo.example/share-me?x=1&y=2";
        menu.ShareTo();
        menu.ShareTo();
        // The share is still waiting for its frame, so the clipboard stays empty until the Step.
        Assert.True(menu.isProcessing);
        Assert.Equal("", w.Host.Host.Clipboard);
        w.Host.Step();
        Assert.False(menu.isProcessing);
        Assert.Equal("Mirelo 3\nhttps://games.mirelo.example/share-me?x=1&y=2", w.Host.Host.Clipboard);
        // Two presses in one frame share twice.
        Assert.Equal(2, w.Host.LogTexts().Count(t => t.StartsWith("Shared to the clipboard", StringComparison.Ordinal)));
        var note = w.Host.Find<ShareNotice>();
        Assert.NotNull(note);
        w.Host.Runtime.Ui.Layout();
        Assert.Contains(w.Host.Runtime.Ui.Visible, e => e is TextLabel l && l.Text.Contains("clipboard", StringComparison.Ordinal));
        // The notice goes away by itself once its time is up; the extra 0.1 seconds carries it
        // past the limit.
        w.Host.StepSeconds(ShareNotice.ShownSeconds + 0.1f);
        Assert.Null(w.Host.Find<ShareNotice>());
    }

    [Fact]
    public void ExitQuits()
    {
        menu.Exit();
        Assert.True(w.Host.Host.QuitRequested);
    }
}
