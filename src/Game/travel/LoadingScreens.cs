using System.Collections;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A loading screen with one immediate-mode button that scales with the screen: pressing it stores the
/// next screen's name under "LevelName" and brings up the pass-through screen.
/// </summary>
public abstract class LoadingButtonScreen : Component
{
    public GuiSkin skin = new();

    protected abstract string Label { get; }

    protected abstract string NextLevelName { get; }

    /// <summary>The button's rectangle and font sizes on a screen of the given size, in pixels.</summary>
    public static (Rect Button, int ButtonFont, int LabelFont) Layout(int width, int height) =>
        (new Rect(width * 0.31f, height * 0.6f, width * 0.4f, height * 0.1f), (int)(height * 0.05f), (int)(height * 0.045f));

    protected override void OnGui()
    {
        var gui = Runtime.Gui;
        gui.Skin = skin;
        var (rect, buttonFont, labelFont) = Layout(Runtime.Host.ScreenWidth, Runtime.Host.ScreenHeight);
        skin.Button.FontSize = buttonFont;
        skin.Label.FontSize = labelFont;
        if (gui.Button(rect, Label))
        {
            Runtime.Settings.SetString("LevelName", NextLevelName);
            Runtime.Scenes.LoadAsync("LoadingBars/scene2", false);
        }
    }
}

public class scene1 : LoadingButtonScreen
{
    protected override string Label => "Load 2nd level";

    protected override string NextLevelName => "LoadingBars/scene3";
}

public class scene3 : LoadingButtonScreen
{
    protected override string Label => "Load 1st level";

    protected override string NextLevelName => "LoadingBars/scene1";
}

/// <summary>The pass-through loading screen: one second, then a background load of <see cref="levelName"/>, with a progress bar.</summary>
public class scene2 : Component
{
    public string levelName = "";

    /// <summary>The load requested after the wait; kept for the progress bar only.</summary>
    public SceneLoad? async;

    public GuiStyle barBack = new() { Background = new Rgba(0.06f, 0.08f, 0.12f, 0.85f) };
    public GuiStyle barFill = new() { Background = new Rgba(0.96f, 0.62f, 0.16f, 1f) };
    public GuiStyle caption = new() { Alignment = TextAnchor.MiddleCenter, Bold = true };

    protected override void OnSceneStart()
    {
        StartSequence(LoadLevel());
    }

    public IEnumerator LoadLevel()
    {
        yield return Wait.Seconds(1f);
        async = Runtime.Scenes.LoadAsync(levelName, false);
    }

    /// <summary>Share of the bar that is filled: the wait counts as nothing, the load fills it.</summary>
    public float Progress => async == null ? 0f : async.IsDone ? 1f : async.Progress / 0.9f;

    protected override void OnGui()
    {
        var gui = Runtime.Gui;
        float w = Runtime.Host.ScreenWidth;
        float h = Runtime.Host.ScreenHeight;
        caption.FontSize = (int)(h * 0.045f);
        var back = new Rect(w * 0.2f, h * 0.78f, w * 0.6f, h * 0.035f);
        gui.Label(new Rect(back.X, back.Y - h * 0.07f, back.Width, h * 0.06f), "Loading…", caption);
        gui.Box(back, "", barBack);
        float inset = h * 0.006f;
        float fill = (back.Width - 2 * inset) * Math.Clamp(Progress, 0f, 1f);
        if (fill > 0f)
        {
            gui.Box(new Rect(back.X + inset, back.Y + inset, fill, back.Height - 2 * inset), "", barFill);
        }
    }
}
