/*
 * Adds a statistics button to an existing pause card and builds the page it opens, with a fixed
 * set of row labels that a StatisticsPage receives as arrays. The button and the page's Back
 * button call that component to open and close the page. Pause runs once per card, since each call
 * makes the card taller and adds another button and page.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The pause menu's statistics: a button on the pause card and the page it opens over the pause screen.</summary>
public static class StatisticsPanel
{
    /// <summary>Rows on the page at once; the rest scroll.</summary>
    public const int VisibleRows = 10;

    private static readonly Rgba ButtonColor = new(0.2f, 0.46f, 0.52f, 0.96f);

    /// <summary>Adds a Statistics row to the pause card (which grows for it) and builds the page beside it.</summary>
    public static StatisticsPage? Pause(PauseScript? pause, SceneObject? card)
    {
        // A missing pause script, canvas or card panel gives null before anything is created or
        // resized.
        var canvas = pause?.PauseCanvas;
        if (pause == null || canvas == null || card?.GetComponent<Panel>() is not { } panel)
        {
            return null;
        }
        var pageObject = canvas.CreateChild("Statistics");
        // The component sits on the pause script's object, not on the page, so it isn't switched
        // off with the page. The hint may be null, and a vehicle kind without a known label shows
        // its raw name.
        var page = pause.SceneObject.Add(new StatisticsPage
        {
            behind = card, pause = pause, page = pageObject, hint = canvas.Transform.Find("Hint")?.SceneObject,
            kindLabel = static kind => VehicleKind.Named(kind)?.Label ?? kind,
        });

        // Read before the card grows, so the button follows the old height. A card 600 high gets
        // its button at 560 to 660 and becomes 730 high, which leaves 70 below it.
        float rowAt = panel.Size.Y - 40f;
        panel.Size = new Vector2(panel.Size.X, panel.Size.Y + 130f);
        ActivityUi.Button(card, "Statistics button", "Statistics", Anchor.Top, new Vector2(0, rowAt), new Vector2(540, 100), 44, ButtonColor)
            .Bind(page, nameof(StatisticsPage.OpenStatistics));

        pageObject.Add(new Panel
        {
            Anchor = Anchor.Center, Offset = new Vector2(0, -40), Size = new Vector2(980, 860), Color = HudPalette.Sheet.WithAlpha(0.95f), Roundness = 0.08f,
            Border = HudPalette.Title.WithAlpha(0.85f),
        });
        pageObject.CreateChild("Title").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 24), Size = new Vector2(900, 90), Text = "STATISTICS", FontSize = 72, Color = HudPalette.Title,
        });
        var names = new TextLabel[VisibleRows];
        var values = new TextLabel[VisibleRows];
        for (int i = 0; i < VisibleRows; i++)
        {
            // Rows are 52 high at a step of 56. The tenth spans 630 to 682, just above the
            // position line at 698; another row would run into it, so VisibleRows can't grow
            // without a new layout.
            float y = 126 + i * 56;
            // Rows 0, 2, 4 and so on get a faint band that helps the eye follow a name across to
            // its value.
            if (i % 2 == 0)
            {
                pageObject.CreateChild("Band " + i).Add(new Panel
                {
                    Anchor = Anchor.Top, Offset = new Vector2(0, y), Size = new Vector2(900, 52), Color = Rgba.White.WithAlpha(0.05f), Roundness = 0.2f,
                });
            }
            names[i] = pageObject.CreateChild("Name " + i).Add(new TextLabel
            {
                Anchor = Anchor.Top, Offset = new Vector2(-160, y), Size = new Vector2(560, 52), FontSize = 36,
                Alignment = TextAnchor.MiddleLeft, Color = new Rgba(0.9f, 0.93f, 1f),
            });
            values[i] = pageObject.CreateChild("Value " + i).Add(new TextLabel
            {
                Anchor = Anchor.Top, Offset = new Vector2(250, y), Size = new Vector2(360, 52), FontSize = 36,
                Alignment = TextAnchor.MiddleRight, Color = HudPalette.Title,
            });
        }
        // Both arrays use the row's place on the page as index, not the statistic's place in the
        // full list, because the rest scroll through these same labels.
        page.names = names;
        page.values = values;
        page.position = pageObject.CreateChild("Position").Add(new TextLabel
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 118), Size = new Vector2(900, 44), FontSize = 28, Color = Rgba.White.WithAlpha(0.7f),
        });
        ActivityUi.Button(pageObject, "Back button", "Back", Anchor.Bottom, new Vector2(0, 22), new Vector2(420, 92), 44, HudPalette.MenuBlue)
            .Bind(page, nameof(StatisticsPage.CloseStatistics));
        // Hidden last, once its children are in place; the Statistics button opens it.
        pageObject.SetActive(false);
        return page;
    }
}
