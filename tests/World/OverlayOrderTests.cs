/*
 * Builds tiny scenes of labelled canvases and checks the order in which the UI lists them after
 * layout. FirstOverOverlays is compared as an index into Visible: elements before it belong under
 * the overlays, and those from it on belong over them.
 */
using Mirelo.Engine;

namespace Mirelo.Tests.World;

/// <summary>The ads' canvas is drawn after everything the front end lays over the game.</summary>
public sealed class OverlayOrderTests
{
    [Fact]
    public void AdCanvasesComeAfterTheSplitWhateverTheirCreationOrder()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        // The ad canvas is created first on purpose, so creation order alone would give the wrong
        // result.
        h.Register("Test", 1, s =>
        {
            Label(s, "ad close", UiSystem.OverOverlays);
            Label(s, "hud", 0);
            Label(s, "menu", 10);
        });
        h.Start("Test");
        h.Step();
        var ui = h.Runtime.Ui;
        ui.Layout();
        var names = ui.Visible.Select(e => e.SceneObject.Name).ToList();
        Assert.Equal(["hud", "menu", "ad close"], names);
        // "hud" and "menu" take indices 0 and 1, so the split falls at 2, on "ad close".
        Assert.Equal(2, ui.FirstOverOverlays);
    }

    [Fact]
    public void WithoutAdsTheSplitIsAfterTheLastElement()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("Test", 1, s => Label(s, "hud", 0));
        h.Start("Test");
        h.Runtime.Ui.Layout();
        // With nothing above the overlays the index equals the count, one past the last element.
        Assert.Equal(h.Runtime.Ui.Visible.Count, h.Runtime.Ui.FirstOverOverlays);
    }

    private static void Label(Scene s, string name, int order)
    {
        var c = s.CreateObject("canvas " + name);
        c.AddComponent<Canvas>().SortOrder = order;
        c.CreateChild(name).AddComponent<TextLabel>().Text = name;
    }
}
