using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The on-screen prompts of the activities: a card with what is here and its button with the key hint.</summary>
internal static class ActivityUi
{
    public static readonly Rgba Green = Rgba.Hex(0x27AE60, 0.96f);
    public static readonly Rgba Orange = Rgba.Hex(0xE67E22, 0.96f);
    public static readonly Rgba Red = Rgba.Hex(0xC0392B, 0.96f);
    public static readonly Rgba Blue = Rgba.Hex(0x2E86DE, 0.96f);
    public static readonly Rgba Purple = Rgba.Hex(0x8E44AD, 0.96f);

    /// <summary>A card low in the middle of the screen, hidden, with a caption and one button bound to the operation.</summary>
    public static SceneObject Prompt(SceneObject parent, string name, string caption, string button, Rgba color, Component target, string operation,
        GameAction action = GameAction.Interact, float raise = 0f)
    {
        var card = parent.CreateChild(name);
        card.Add(new Panel
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0, 170 + raise),
            Size = new Vector2(560, 150),
            Color = new Rgba(0.06f, 0.08f, 0.12f, 0.7f),
            Roundness = 0.2f,
        });
        card.CreateChild("caption").Add(new TextLabel
        {
            Anchor = Anchor.Top,
            Offset = new Vector2(0, 6),
            Size = new Vector2(540, 40),
            FontSize = 28,
            Text = caption,
        });
        card.CreateChild(operation).Add(new ScreenButton
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0, 12),
            Size = new Vector2(320, 80),
            Text = button,
            FontSize = 34,
            Color = color,
            Action = action,
        }).Bind(target, operation);
        card.SetActive(false);
        return card;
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
            Color = new Rgba(0.06f, 0.08f, 0.12f, 0.72f),
            Roundness = 0.5f,
        });
        strip.CreateChild("text").Add(new TextLabel
        {
            Anchor = Anchor.Center,
            Size = new Vector2(600, 56),
            FontSize = 30,
            Text = text,
            Color = new Rgba(1f, 0.95f, 0.82f),
        });
        strip.SetActive(false);
        return strip;
    }
}
