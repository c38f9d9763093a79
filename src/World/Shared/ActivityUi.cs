using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The interface kit every wing builds its screens from: a card with what is here and its button with the key
/// hint, a toast, a child element; painted from <see cref="HudPalette"/>.
/// </summary>
internal static class ActivityUi
{
    /// <summary>A child object of the parent carrying one element.</summary>
    public static SceneObject Child<T>(SceneObject parent, string name, T element)
        where T : Component
    {
        var o = parent.CreateChild(name);
        o.Add(element);
        return o;
    }

    /// <summary>A button on a child of its own, not yet bound: the caller binds it to its operation.</summary>
    public static ScreenButton Button(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, int font, Rgba color,
        string image = "", GameAction action = GameAction.None) =>
        parent.CreateChild(name).Add(new ScreenButton
        {
            Anchor = anchor, Offset = offset, Size = size, Text = text, FontSize = font, Color = color, Image = image, Action = action,
        });

    /// <summary>A card low in the middle of the screen, hidden, with a caption and one button bound to the operation.</summary>
    public static SceneObject Prompt(SceneObject parent, string name, string caption, string button, Rgba color, Component target, string operation,
        GameAction action = GameAction.Interact, float raise = 0f, float width = 560f, float roundness = 0.2f, float buttonWidth = 320f, string image = "")
    {
        var card = parent.CreateChild(name);
        card.Add(new Panel
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0, 170 + raise),
            Size = new Vector2(width, 150),
            Color = HudPalette.Ink.WithAlpha(0.7f),
            Roundness = roundness,
        });
        card.CreateChild("caption").Add(new TextLabel
        {
            Anchor = Anchor.Top,
            Offset = new Vector2(0, 6),
            Size = new Vector2(width - 20, 40),
            FontSize = 28,
            Text = caption,
        });
        card.CreateChild(operation).Add(new ScreenButton
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0, 12),
            Size = new Vector2(buttonWidth, 80),
            Text = button,
            Image = image,
            FontSize = 34,
            Color = color,
            Action = action,
        }).Bind(target, operation);
        card.SetActive(false);
        return card;
    }

    /// <summary>How a centred banner looks: its size, its words' size and inset, its corners and the alpha of its white edge.</summary>
    public readonly record struct BannerLook(Vector2 Size, int Font, Vector2 Inset, float Roundness, float Edge);

    /// <summary>A message of a few lines with an icon room at its left: no ad now, not enough to pay.</summary>
    public static readonly BannerLook MessageCard = new(new Vector2(900, 150), 36, new Vector2(110, 10), 0.3f, 0.35f);

    /// <summary>One big word: "Finish!".</summary>
    public static readonly BannerLook HeadlineCard = new(new Vector2(640, 120), 64, new Vector2(10, 6), 0.35f, 0.4f);

    /// <summary>A centred banner of the colour, with its text, hidden; its owner shows it.</summary>
    public static SceneObject Banner(SceneObject parent, string name, string text, Rgba color, Vector2 offset, in BannerLook look)
    {
        var o = parent.CreateChild(name);
        o.Add(new Panel { Anchor = Anchor.Center, Offset = offset, Size = look.Size, Color = color, Border = Rgba.White.WithAlpha(look.Edge), Roundness = look.Roundness });
        o.CreateChild("text").Add(new TextLabel { Anchor = Anchor.Stretch, Offset = look.Inset, FontSize = look.Font, Text = text });
        o.SetActive(false);
        return o;
    }

    /// <summary>A short line in a dark strip above the middle of the screen, hidden: what just happened ("You climb back onto the dock").</summary>
    public static SceneObject Word(SceneObject parent, string name, string text)
    {
        var strip = parent.CreateChild(name);
        strip.Add(new Panel
        {
            Anchor = Anchor.Center,
            Offset = new Vector2(0, -150),
            Size = new Vector2(620, 64),
            Color = HudPalette.Ink.WithAlpha(0.72f),
            Roundness = 0.5f,
        });
        strip.CreateChild("text").Add(new TextLabel
        {
            Anchor = Anchor.Center,
            Size = new Vector2(600, 56),
            FontSize = 30,
            Text = text,
            Color = HudPalette.ToastText,
        });
        strip.SetActive(false);
        return strip;
    }
}
