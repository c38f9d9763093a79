using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// What helps the player find their way and set the game up: the frame-rate label, the full-screen and
/// screenshot keys, the player's preferences applied to the scene.
/// </summary>
public static class GuidancePlacement
{
    /// <summary>A play scene's share: call after the player, the interface and the pause menu are placed.</summary>
    public static void Scene(WorldContext ctx)
    {
        var s = ctx.Scene;
        var pause = s.FindRoot("PauseMenu")?.GetComponent<PauseScript>();
        var o = Diagnostics(s);
        o.Add(new PlayerPreferences { cam = ctx.Camera?.GetComponentInChildren<Camera>(includeHidden: true), pause = pause });
    }

    /// <summary>The main menu's share.</summary>
    public static void Menu(WorldContext ctx)
    {
        var o = Diagnostics(ctx.Scene);
        o.Add(new PlayerPreferences());
    }

    private static SceneObject Diagnostics(Scene s)
    {
        var o = s.CreateObject("Diagnostics");
        o.AddComponent<FPSdisplay>();
        o.AddComponent<FullScreenOption>();
        o.AddComponent<TakeScreenshot>();
        return o;
    }
}
