using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The interface's colours by what they mean, so a card, a button or a caption looks the same on every
/// screen. Where a use wants the same colour lighter or darker behind, it varies the alpha, not the colour.
/// </summary>
public static class HudPalette
{
    // ---- the menus: the title, the save slots, the pause card, the statistics ----

    /// <summary>The title's and the menus' headings.</summary>
    public static readonly Rgba Title = new(1f, 0.83f, 0.3f);

    /// <summary>A line under a heading: the tagline, a slot's details.</summary>
    public static readonly Rgba PaleText = new(0.92f, 0.95f, 1f);

    /// <summary>The menu's see-through cards over the backdrop.</summary>
    public static readonly Rgba MenuCard = new(0.05f, 0.08f, 0.13f, 0.72f);

    /// <summary>A page or a question over everything else (pause, statistics, delete a save); nearly opaque at use.</summary>
    public static readonly Rgba Sheet = new(0.07f, 0.1f, 0.16f);

    public static readonly Rgba MenuGo = new(0.22f, 0.72f, 0.3f, 0.97f);
    public static readonly Rgba MenuOrange = new(0.96f, 0.58f, 0.12f, 0.97f);
    public static readonly Rgba MenuBlue = new(0.2f, 0.5f, 0.9f, 0.95f);
    public static readonly Rgba MenuTeal = new(0.1f, 0.6f, 0.62f, 0.95f);
    public static readonly Rgba MenuRed = new(0.84f, 0.24f, 0.2f, 0.95f);
    public static readonly Rgba MenuGrey = new(0.32f, 0.36f, 0.46f, 0.95f);

    /// <summary>The settings' buttons.</summary>
    public static readonly Rgba MenuViolet = new(0.42f, 0.36f, 0.62f, 0.96f);
    public static readonly Rgba MenuOrangeHover = new(1f, 0.68f, 0.25f, 1f);
    public static readonly Rgba MenuOrangePressed = new(0.8f, 0.45f, 0.08f, 1f);

    /// <summary>Over the world behind a page that covers it: the pause card, the full map.</summary>
    public static readonly Rgba Dim = new(0.02f, 0.03f, 0.06f, 0.6f);

    /// <summary>The pause button in a corner of play.</summary>
    public static readonly Rgba PauseButton = new(0.1f, 0.12f, 0.18f, 0.8f);

    /// <summary>The loading screens' night sky and sea.</summary>
    public static readonly Rgba LoadingSky = new(0.06f, 0.12f, 0.22f, 1f);
    public static readonly Rgba LoadingSea = new(0.08f, 0.3f, 0.45f, 1f);

    // ---- in play: prompts, counters, the lines that say what just happened ----

    /// <summary>The dark behind a prompt, a counter or a toast; its alpha says how much of the world shows through.</summary>
    public static readonly Rgba Ink = new(0.06f, 0.08f, 0.12f);

    /// <summary>The plate under a word drawn over the world (a distance) and the corner map's frame.</summary>
    public static readonly Rgba Plate = new(0.04f, 0.06f, 0.1f);

    /// <summary>A toast's words, warm against the dark.</summary>
    public static readonly Rgba ToastText = new(1f, 0.95f, 0.82f);

    /// <summary>Start, take, go on.</summary>
    public static readonly Rgba Go = Rgba.Hex(0x27AE60, 0.96f);

    /// <summary>Try this: a ride, a move.</summary>
    public static readonly Rgba Act = Rgba.Hex(0xE67E22, 0.96f);

    /// <summary>Stop, get off, brake.</summary>
    public static readonly Rgba Stop = Rgba.Hex(0xC0392B, 0.96f);

    /// <summary>Travel and vehicles: board, get in.</summary>
    public static readonly Rgba Board = Rgba.Hex(0x2E86DE, 0.96f);

    /// <summary>The dances.</summary>
    public static readonly Rgba Dance = Rgba.Hex(0x8E44AD, 0.96f);

    /// <summary>A reward to collect.</summary>
    public static readonly Rgba Reward = Rgba.Hex(0xF39C12, 0.96f);

    /// <summary>A message that only informs (no ad right now).</summary>
    public static readonly Rgba Notice = Rgba.Hex(0x1F3A5F, 0.92f);

    /// <summary>A message that refuses (not enough to pay).</summary>
    public static readonly Rgba Refusal = Rgba.Hex(0x8E2B23, 0.92f);

    /// <summary>Where to get in: the boarding ring, its arrow and the driving card's edge.</summary>
    public static readonly Rgba Cue = Rgba.Hex(0x7FD1FF);

    /// <summary>The jump button, the one big round button on foot.</summary>
    public static readonly Rgba Jump = new(0.2f, 0.62f, 0.95f, 0.9f);

    /// <summary>The view button under the pause button, on foot and in a vehicle.</summary>
    public static readonly Rgba ViewButton = new(0.1f, 0.12f, 0.16f, 0.75f);

    // ---- the four amounts: their pills, their numbers, and the beams of their pickups ----

    public static readonly Rgba Wood = Rgba.Hex(0xC58B4E);
    public static readonly Rgba Stone = Rgba.Hex(0xB8BEC6);
    public static readonly Rgba Money = Rgba.Hex(0x8EE07A);

    /// <summary>The Gold amount, and a number the eye should find at once (the gear).</summary>
    public static readonly Rgba Gold = Rgba.Hex(0xFFD54A);

    // ---- riding: the warm card of the saddle ----

    public static readonly Rgba SaddleCard = new(0.12f, 0.09f, 0.06f, 0.72f);
    public static readonly Rgba SaddleEdge = new(0.95f, 0.78f, 0.45f, 0.8f);
    public static readonly Rgba SaddleText = new(1f, 0.92f, 0.75f);
}
