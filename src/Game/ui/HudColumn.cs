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
    public const float AmountsWidth = 236f;

    /// <summary>Where the amounts' ad buttons start and how far right they reach.</summary>
    public const float ButtonsLeft = 246f;
    public const float ButtonsReach = 500f;

    /// <summary>From the column's top to the last amount's bottom: four rows 80 apart, 68 high.</summary>
    public const float AmountsHeight = 3 * 80f + 68f;

    // How far right the pills reach (their numbers, seven characters such as "200,000", end just short):
    // a countdown's box never covers any of them, the column steps down first.
    private const float NumberReach = AmountsWidth;
    private const float Gap = 8f;

    /// <summary>Pixels the whole column moves down while the frame-rate label's plate holds the top-left corner.</summary>
    public static float Shift(Runtime runtime)
    {
        float plate = FPSdisplay.PlateBottom(runtime);
        return plate <= 0f ? 0f : MathF.Max(0f, plate + Gap - Top * runtime.Ui.Scale);
    }

    /// <summary>Pixels the amounts move down this frame: under the frame-rate plate, or below a countdown's box.</summary>
    public static float AmountsDown(Runtime runtime) => MathF.Max(Shift(runtime), Drop(runtime));

    /// <summary>Pixels the amounts move down this frame: 0 unless a countdown's box would cover their numbers.</summary>
    public static float Drop(Runtime runtime)
    {
        float s = runtime.Ui.Scale;
        var box = MissionRun.BoxAndSplit;
        if ((Left + NumberReach) * s <= box.X || Top * s >= box.Bottom)
        {
            return 0f;
        }
        return Running(runtime) ? box.Bottom + Gap - Top * s : 0f;
    }

    /// <summary>
    /// Whether the amounts' ad buttons fold away this frame: a countdown's box stands where they would be
    /// (the box keeps its place; the buttons come back once the run's finish is over or the column steps below it).
    /// </summary>
    public static bool ButtonsAway(Runtime runtime)
    {
        if (Drop(runtime) > 0f)
        {
            return false;
        }
        float s = runtime.Ui.Scale;
        var box = MissionRun.BoxAndSplit;
        float top = Top * s + Shift(runtime);
        if ((Left + ButtonsReach) * s <= box.X || top >= box.Bottom)
        {
            return false;
        }
        return Running(runtime);
    }

    /// <summary>A countdown runs, or its run's finish is still on after the clock stopped at the last gate.</summary>
    private static bool Running(Runtime runtime)
    {
        foreach (var c in runtime.All<TimeDown>())
        {
            if (c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        foreach (var c in runtime.All<CheckpointFinish>())
        {
            if (((CheckpointFinish)c).Holding)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Pixels something placed at top (in pixels) under the amounts moves down so the dropped amounts don't reach it.</summary>
    public static float Below(Runtime runtime, float top)
    {
        float drop = Drop(runtime);
        float shift = Shift(runtime);
        if (drop <= 0f)
        {
            return shift;
        }
        float s = runtime.Ui.Scale;
        return MathF.Max(shift, (Top + AmountsHeight) * s + MathF.Max(drop, shift) + Gap - top);
    }
}

/// <summary>
/// Keeps the panel it sits on at the column's top, stepped down with the column while a countdown runs or
/// the frame-rate label shows, and folds the amounts' ad buttons away while a countdown's box stands there.
/// </summary>
public sealed class HudColumnPanel : Component
{
    /// <summary>The amounts' ad buttons.</summary>
    public SceneObject[] buttons = [];

    private Panel? panel;
    private bool away;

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
        float drop = s > 0f ? HudColumn.AmountsDown(Runtime) / s : 0f;
        panel.Offset = new System.Numerics.Vector2(HudColumn.Left, HudColumn.Top + drop);
        bool fold = HudColumn.ButtonsAway(Runtime);
        if (fold != away)
        {
            away = fold;
            foreach (var b in buttons)
            {
                b.SetActive(!fold);
            }
        }
    }
}
