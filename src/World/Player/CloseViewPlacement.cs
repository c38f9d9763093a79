using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The camera's helpers: the hero fades when the camera is pressed up against him, animals, free horses, booths and tree crowns in the way fade, and the pointer follows a change of control mode.</summary>
public static class CloseViewPlacement
{
    /// <summary>Adds them to the camera object, after its follow cameras (they read where the camera ended up).</summary>
    public static void Rig(SceneObject camera, SceneObject player)
    {
        camera.Add(new SwingBehind { target = player.Transform });
        camera.Add(new ActivityView { target = player.Transform });
        camera.Add(new LensClearance { target = player.Transform, mask = LayerMask.Of(Layers.Solid) });
        camera.Add(new HeroFade { target = player.Transform });
        camera.Add(new BodyFade { target = player.Transform, pivotHeight = PlayerRig.PivotHeight });
        camera.Add(new FoliageFade { target = player.Transform, pivotHeight = PlayerRig.PivotHeight, crownOf = Props.CrownOf });
        camera.Add(new ModeCursor());
    }
}
