using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// The route's next goal as the map finds it, marked over the scene with its distance and held at the
/// screen's edge when out of view; a running mission's gate is that goal. Drawn in the goal colour, which
/// nothing else on the map or the screen uses (money is yellow, the gates' own glow cyan-blue).
/// </summary>
public sealed class GoalMarker : MarkerSource
{
    public static readonly Rgba Color = ScreenMarkers.GoalColor;

    public Minimap? map;

    /// <summary>
    /// A way in that a goal inside an area is reached by (the dock's ramp from the sand): while the player
    /// is outside the area (x0, z0, x1, z1) and the goal inside it, the marker shows the way in instead.
    /// </summary>
    public Vector4 viaArea;

    public Vector3 via;

    public override void Mark(ScreenMarkers screen)
    {
        if (map?.Goal is not { } goal || !MapMarkers.IsShown(goal, map.Ledger))
        {
            return;
        }
        if (viaArea != Vector4.Zero && map.player is { } player && Inside(goal.Position) && !Inside(player.Position))
        {
            screen.Mark(via + new Vector3(0f, 1.6f, 0f), GuiShape.Chevron, Color);
            return;
        }
        var (icon, lift) = goal.Kind switch
        {
            MapMarkers.Checkpoint => (GuiShape.Gate, goal.Source is Mirelo.Game.Checkpoint ? 5f : 2.5f),
            MapMarkers.Mission => (GuiShape.Flag, 3.4f),
            MapMarkers.StationForSale => (GuiShape.Vehicle, 3f),
            MapMarkers.Pickup => (goal.Source is ButtonPickup ? GuiShape.Hand : GuiShape.Diamond, 1.8f),
            _ => (GuiShape.Diamond, 3f),
        };
        // A course's gate glows by itself and the arrow over the hero gives its distance: marked only when out of view.
        var flags = goal.Kind == MapMarkers.Checkpoint && goal.Source is Mirelo.Game.Checkpoint ? MarkerFlags.EdgeOnly : MarkerFlags.None;
        screen.Mark(goal.Position + new Vector3(0f, lift, 0f), icon, Color, flags);
    }

    private bool Inside(Vector3 p) => p.X >= viaArea.X && p.X <= viaArea.Z && p.Z >= viaArea.Y && p.Z <= viaArea.W;
}

/// <summary>Each animal that chases the player, marked at the screen's edge while it is out of view.</summary>
public sealed class ChaseMarkers : MarkerSource
{
    public static readonly Rgba Color = Rgba.Hex(0xFF3B30);

    public override void Mark(ScreenMarkers screen)
    {
        var zones = Runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (Chasers.IsChasing(z))
            {
                screen.Mark(z.kendani!.Transform.Position + new Vector3(0f, 1.2f, 0f), GuiShape.Danger, Color, MarkerFlags.EdgeOnly);
            }
        }
    }
}
