using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A countdown for timed play: the remaining seconds in a big box at the top of the screen, green and
/// red for the last ten, a panel in the last second, and at zero a video ad if one is ready and the
/// running scene started again.
/// </summary>
public class TimeDown : Component
{
    public static readonly Rect BoxRect = new(230f, 10f, 270f, 120f);
    public const int BoxFontSize = 90;
    public static readonly Rgba Green = new(0f, 1f, 0f);
    public static readonly Rgba Red = new(1f, 0f, 0f);

    public GuiFont? Font;
    public float timer = 10f;
    public SceneObject? panel3;
    public AudioSource? source;

    // Its own skin, so the big box font doesn't reach other screens' boxes.
    private readonly GuiSkin skin = new();
    private int shownValue = int.MinValue;
    private string shownText = "";

    protected override void OnSceneStart()
    {
        source = GetComponent<AudioSource>();
        panel3?.SetActive(false);
        source?.Stop();
    }

    protected override void OnFrame()
    {
        timer -= Time.DeltaTime;
        // Above ten seconds the clip is held at its start; it plays through from the moment the count drops under ten.
        if (timer >= 10f)
        {
            source?.Play();
        }
        if (timer <= 1f)
        {
            panel3?.SetActive(true);
        }
        if (timer <= 0f)
        {
            timer = 0f;
            StationRules.ShowVideoIfReady();
            Runtime.Scenes.Load(Runtime.Scenes.ActiveBuildIndex);
        }
    }

    protected override void OnGui()
    {
        var gui = Runtime.Gui;
        var previousSkin = gui.Skin;
        var previousColor = gui.Color;
        gui.Skin = skin;
        string text = Text(timer);
        gui.Color = Green;
        skin.Font = Font;
        skin.Box.FontSize = BoxFontSize;
        gui.Box(BoxRect, text);
        if (timer < 10f)
        {
            gui.Color = Red;
        }
        skin.Font = Font;
        skin.Box.FontSize = BoxFontSize;
        gui.Box(BoxRect, text);
        gui.Skin = previousSkin;
        gui.Color = previousColor;
    }

    /// <summary>The timer as a whole number of seconds, rounded half away from zero (9.5 reads 10); made once per new value.</summary>
    private string Text(float t)
    {
        int v = (int)MathF.Round(t, MidpointRounding.AwayFromZero);
        if (v != shownValue)
        {
            shownValue = v;
            shownText = v.ToString(CultureInfo.InvariantCulture);
        }
        return shownText;
    }
}
