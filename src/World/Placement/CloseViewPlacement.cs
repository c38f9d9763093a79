using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The camera's close-view helpers: the hero fades when the camera is pressed up against him, and animals, free horses and tree crowns in the way fade.</summary>
public static class CloseViewPlacement
{
    /// <summary>Adds them to the camera object, after its follow cameras (they read where the camera ended up).</summary>
    public static void Rig(SceneObject camera, SceneObject player)
    {
        camera.Add(new SwingBehind { target = player.Transform });
        camera.Add(new HeroFade { target = player.Transform });
        camera.Add(new BodyFade { target = player.Transform, pivotHeight = PlayerRig.PivotHeight });
        camera.Add(new FoliageFade { target = player.Transform, pivotHeight = PlayerRig.PivotHeight, crownOf = Props.CrownOf });
    }
}
