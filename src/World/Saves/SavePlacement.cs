using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;

namespace Mirelo.World;

/// <summary>What every play scene carries for resuming where the player left: the recorder of the player's place.</summary>
public static class SavePlacement
{
    /// <summary>The sea's surface and its wash: ground lower than this is under water.</summary>
    private const float SeaLevel = 0.35f;

    public static void Scene(WorldContext ctx)
    {
        var player = ctx.Player;
        if (player == null)
        {
            return;
        }
        var name = ctx.Scene.Name;
        var save = new AutoSave
        {
            player = player.Transform,
            motor = player.GetComponent<ThirdPersonCharacter>(),
            rider = player.GetComponent<HorseRider>(),
            ledger = ctx.Ledger?.GetComponent<MoneySave>(),
            scene = name,
            waterLevel = name == HomeScene.Name ? float.NegativeInfinity : SeaLevel,
        };
        if (name == HomeScene.Name)
        {
            // Walking into the house door heads west; the city turns the player round to come out facing east.
            save.homeDoorHeading = 270f;
        }
        ctx.Scene.CreateObject("AutoSave").Add(save);
    }
}
