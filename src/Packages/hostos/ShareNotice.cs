using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Hostos;

/// <summary>A rounded note near the bottom of the screen that goes away by itself after a few seconds of real time.</summary>
public sealed class ShareNotice : Component
{
    public const float ShownSeconds = 3f;

    public float shownFor;

    public TextLabel? label;

    /// <summary>Shows the note over the active scene, replacing one still on screen.</summary>
    public static ShareNotice Show(Runtime runtime, string text)
    {
        var existing = runtime.FindObjectOfType<ShareNotice>();
        if (existing != null)
        {
            existing.shownFor = 0f;
            if (existing.label != null)
            {
                existing.label.Text = text;
            }
            return existing;
        }
        var root = runtime.CreateObject("ShareNotice");
        root.Add(new Canvas { SortOrder = 100 });
        var panel = root.CreateChild("Panel");
        panel.Add(new Panel
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0, 90),
            Size = new Vector2(1100, 96),
            Color = new Rgba(0.08f, 0.1f, 0.14f, 0.92f),
            Roundness = 0.5f,
            Border = new Rgba(0.96f, 0.62f, 0.16f, 1f),
        });
        var textObject = panel.CreateChild("Text");
        var l = textObject.Add(new TextLabel
        {
            Anchor = Anchor.Stretch,
            Offset = new Vector2(24, 8),
            Text = text,
            FontSize = 34,
        });
        var notice = root.Add(new ShareNotice { label = l });
        return notice;
    }

    protected override void OnFrame()
    {
        // Real time: the note must also leave when the game is paused.
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= ShownSeconds)
        {
            Destroy(SceneObject);
        }
    }
}
