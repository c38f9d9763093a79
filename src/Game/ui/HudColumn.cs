using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The interface's top-left column: the amounts, the next-goal card under them and the map. A running
/// countdown draws its box at fixed screen pixels over the column's top while the column grows with the
/// screen, so on a large screen the box would cover the amounts' numbers: the amounts step down below it
/// then, the next-goal card gives way (the mission's own panel says what to do) and the map moves down
/// only if the amounts would reach it.
/// </summary>
public static class HudColumn
{
    /// <summary>Where the column starts and how wide its amounts are, in interface units (scaled by the screen).</summary>
    public const float Left = 24f;
    public const float Top = 24f;
    public const float AmountsWidth = 340f;

    /// <summary>From the column's top to the last amount's bottom: four rows 80 apart, 68 high.</summary>
    public const float AmountsHeight = 3 * 80f + 68f;

    // How far right an amount's number can reach, seven characters such as "200,000" after the icon: a box
    // over the pills' rounded ends only is left there.
    private const float NumberReach = 300f;
    private const float Gap = 8f;

    /// <summary>Pixels the amounts move down this frame: 0 unless a countdown's box would cover their numbers.</summary>
    public static float Drop(Runtime runtime)
    {
        float s = runtime.Ui.Scale;
        var box = TimeDown.BoxRect;
        if ((Left + NumberReach) * s <= box.X || Top * s >= box.Bottom)
        {
            return 0f;
        }
        foreach (var c in runtime.All<TimeDown>())
        {
            if (c.IsActiveAndEnabled)
            {
                return box.Bottom + Gap - Top * s;
            }
        }
        return 0f;
    }

    /// <summary>Pixels something placed at top (in pixels) under the amounts moves down so the dropped amounts don't reach it.</summary>
    public static float Below(Runtime runtime, float top)
    {
        float drop = Drop(runtime);
        if (drop <= 0f)
        {
            return 0f;
        }
        float s = runtime.Ui.Scale;
        return MathF.Max(0f, (Top + AmountsHeight) * s + drop + Gap - top);
    }
}

/// <summary>Keeps the panel it sits on at the column's top, stepped down with the column while a countdown runs.</summary>
public sealed class HudColumnPanel : Component
{
    private Panel? panel;

    protected override void OnSceneStart()
    {
        panel = GetComponent<Panel>();
    }

    protected override void OnFrame()
    {
        if (panel == null)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        float drop = s > 0f ? HudColumn.Drop(Runtime) / s : 0f;
        panel.Offset = new System.Numerics.Vector2(HudColumn.Left, HudColumn.Top + drop);
    }
}
