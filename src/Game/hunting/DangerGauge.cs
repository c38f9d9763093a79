using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The danger gauge's bar: fills from empty to full as the nearest death comes, whether an animal's
/// countdown or the time spent in a deadly place. The zones show and hide the gauge; this only draws it.
/// </summary>
public sealed class DangerGauge : Component
{
    /// <summary>The bar that grows, a child of the gauge.</summary>
    public Panel? fill;

    /// <summary>Width of the full bar in reference pixels.</summary>
    public float width = 560f;

    /// <summary>How full the bar is now, 0 to 1.</summary>
    public float Level { get; private set; }

    protected override void OnFrame()
    {
        float level = 0f;
        var zones = Runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (z.yes && z.IsActiveAndEnabled)
            {
                level = MathF.Max(level, 1f - z.time / NavMeshTrig.Countdown);
            }
        }
        var hazards = Runtime.All<Wasted>();
        for (int i = 0; i < hazards.Count; i++)
        {
            var w = (Wasted)hazards[i];
            if (w.bul == 1 && w.IsActiveAndEnabled)
            {
                level = MathF.Max(level, w.time / Wasted.Deadly);
            }
        }
        Level = Math.Clamp(level, 0f, 1f);
        if (fill != null)
        {
            // Anchored at its left end, the bar grows to the right.
            fill.Size = new Vector2(MathF.Max(8f, width * Level), fill.Size.Y);
        }
    }
}
