using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;

namespace Mirelo.World;

/// <summary>The ship's boarding point on the island's dock, where the finished ship takes the player aboard.</summary>
public static class ShipBoarding
{
    /// <summary>
    /// Beside the gangway's foot on the dock: a volume tagged "HandleTrigger2" (the player's boarding prompt
    /// shows there), shown with the finished ship; its prompt takes the player aboard.
    /// </summary>
    public static void Island(WorldContext ctx)
    {
        var ship = FindShip(ctx.Scene);
        var player = ctx.Player;
        var canvas = ctx.Canvas;
        if (ship == null || player == null || canvas == null)
        {
            return;
        }
        // Along the whole gangway and round its foot on the dock: the prompt waits wherever the player is on the way aboard.
        var gangway = TravelPlacement.GangwayAt;
        var point = ship.CreateChild("Boarding point", new Vector3(gangway.X + 0.3f, 2.5f, gangway.Z));
        point.Tag = "HandleTrigger2";
        point.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(8.6f, 3f, 2.6f) });
        var aboard = point.Add(new ShipAboard { player = player, deck = ship.Transform });
        var getIn = ActivityUi.Prompt(canvas, "Board the ship", "The ship is ready to sail", "BOARD  [E]", HudPalette.Board, aboard,
            nameof(ShipAboard.GoAboard));
        var travel = player.GetComponent<InOutShip>();
        if (travel != null)
        {
            travel.GetIn = getIn;
        }
        // Whatever sends the player on from the ship, the crossing is shown under sail.
        ship.AddComponent<SetSail>();
    }

    private static SceneObject? FindShip(Scene s)
    {
        foreach (var c in s.Runtime.All<BuildShip>())
        {
            if (c.SceneObject.Scene == s && ((BuildShip)c).trigger is { } t)
            {
                return t;
            }
        }
        return null;
    }
}

/// <summary>The boarding prompt's operation: the player steps aboard, into the ship's volume that sails it to the city.</summary>
public sealed class ShipAboard : Component
{
    public SceneObject? player;
    public Transform? deck;

    public void GoAboard()
    {
        if (player == null || deck == null || player.IsDestroyed)
        {
            return;
        }
        var spot = deck.TransformPoint(new Vector3(0f, 1.6f, 1f));
        var motor = player.GetComponent<ThirdPersonCharacter>();
        if (motor != null && motor.Enabled)
        {
            motor.Teleport(spot);
        }
        else
        {
            player.Transform.Position = spot;
        }
    }
}
