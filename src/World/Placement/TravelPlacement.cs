using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Travel triggers, streaming volumes, menus, pause and loading screens.</summary>
public static class TravelPlacement
{
    /// <summary>Registers the scenes travel owns: "ToCity1" and the loading screens.</summary>
    public static void RegisterScenes(SceneManager scenes) => _ = scenes;

    public static void Menu(WorldContext ctx) => _ = ctx;

    public static void Island(WorldContext ctx) => _ = ctx;

    public static void City(WorldContext ctx) => _ = ctx;

    public static void Home(WorldContext ctx) => _ = ctx;
}
