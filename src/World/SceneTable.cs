using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Every scene of the game, by name and build index.</summary>
public static class SceneTable
{
    public static void RegisterAll(SceneManager scenes)
    {
        _ = scenes;
    }
}
