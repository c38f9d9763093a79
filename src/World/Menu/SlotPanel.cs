/*
 * Builds the save slot cards and the delete question as scene objects, then hands their parts to
 * one SlotMenu, which the buttons call. Build makes the SlotMenu first, because the buttons bind
 * to it, and fills its arrays while laying out the cards. The question stands on a separate canvas
 * and starts hidden.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The main menu's save slots: three cards down the right side, and the question a delete asks.</summary>
public static class SlotPanel
{
    /// <summary>A slot's own card on the panel.</summary>
    private static readonly Rgba Slot = new(0.1f, 0.14f, 0.22f, 0.92f);

    /// <summary>
    /// Returns the SlotMenu with its panel, card arrays and question filled in. The canvas passed
    /// in becomes both the parent of the cards and the SlotMenu's behind object.
    /// </summary>
    public static SlotMenu Build(Scene s, SceneObject canvas, MenuScript menu)
    {
        var slots = s.CreateObject("Slots").Add(new SlotMenu { menu = menu, behind = canvas });
        var panel = ActivityUi.Child(canvas, "Save slots", new Panel
        {
            Anchor = Anchor.TopRight, Offset = new Vector2(60, 130), Size = new Vector2(400, 600), Color = HudPalette.MenuCard, Roundness = 0.1f,
        });
        slots.panel = panel;
        ActivityUi.Child(panel, "Heading", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 10), Size = new Vector2(380, 50), Text = "Your saves", FontSize = 36, Color = HudPalette.Title,
        });
        // The arrays share one index, so entry i in each belongs to the same card.
        int n = SaveSlots.Count;
        slots.cards = new Panel[n];
        slots.titles = new TextLabel[n];
        slots.details = new TextLabel[n];
        slots.played = new TextLabel[n];
        slots.playButtons = new ScreenButton[n];
        slots.deleteButtons = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            // Slots are numbered from 1 and the arrays from 0: card 0 is named "Slot 1" and its
            // buttons pass 1.
            int slot = i + 1;
            var card = panel.CreateChild("Slot " + slot);
            // Cards are 166 high at a step of 176, leaving gaps of 10. With three slots the last
            // spans 418 to 584 in the 600 high panel; a fourth would end at 760, so more slots
            // need a taller panel.
            slots.cards[i] = card.Add(new Panel
            {
                Anchor = Anchor.Top, Offset = new Vector2(0, 66 + i * 176), Size = new Vector2(370, 166), Color = Slot, Roundness = 0.14f,
            });
            slots.titles[i] = Line(card, "Title", 8, 40, 32, HudPalette.Title);
            slots.details[i] = Line(card, "Money and vehicles", 48, 30, 25, HudPalette.PaleText);
            slots.played[i] = Line(card, "Time played", 78, 28, 23, Rgba.White.WithAlpha(0.72f));
            slots.playButtons[i] = Button(card, slots, nameof(SlotMenu.PlaySlot), slot, "Play", new Vector2(-86, 114), new Vector2(180, 44), HudPalette.MenuGo);
            slots.deleteButtons[i] = Button(card, slots, nameof(SlotMenu.DeleteSlot), slot, "Delete", new Vector2(96, 114), new Vector2(150, 44), HudPalette.MenuRed).SceneObject;
        }

        // The question, on a canvas of its own over the backdrop, the menu hidden meanwhile.
        var ask = s.CreateObject("Delete question");
        ask.Add(new Canvas { SortOrder = 60 });
        var box = ActivityUi.Child(ask, "Card", new Panel
        {
            Anchor = Anchor.Center, Size = new Vector2(900, 420), Color = HudPalette.Sheet.WithAlpha(0.96f), Roundness = 0.12f, Border = HudPalette.MenuRed,
        });
        // Made without text; the label is handed to the SlotMenu as confirmText.
        slots.confirmText = ActivityUi.Child(box, "Question", new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 30), Size = new Vector2(840, 230), FontSize = 34, Color = Rgba.White,
        }).GetComponent<TextLabel>();
        // Neither answer carries a slot number, so the slot in question has to be known to the
        // SlotMenu by then.
        var yes = Button(box, slots, nameof(SlotMenu.ConfirmDelete), null, "Delete", new Vector2(-180, 300), new Vector2(300, 90), HudPalette.MenuRed);
        var no = Button(box, slots, nameof(SlotMenu.KeepSlot), null, "Keep", new Vector2(180, 300), new Vector2(300, 90), HudPalette.MenuGrey);
        yes.FontSize = no.FontSize = 40;
        // Escape gives the harmless answer and keeps the save.
        no.Key = Key.Escape;
        slots.confirm = ask;
        ask.SetActive(false);
        return slots;
    }

    private static TextLabel Line(SceneObject card, string name, float y, float height, int font, Rgba color) =>
        card.CreateChild(name).Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, y), Size = new Vector2(340, height), FontSize = font, Color = color,
            Alignment = TextAnchor.MiddleLeft,
        });

    /// <summary>
    /// The operation is bound by its name; callers use nameof so that a renamed method can't leave
    /// a stale string.
    /// </summary>
    private static ScreenButton Button(SceneObject parent, SlotMenu target, string op, int? slot, string text, Vector2 offset, Vector2 size, Rgba color) =>
        ActivityUi.Button(parent, text + " button", text, Anchor.Top, offset, size, 28, color).Bind(target, op, slot);
}
