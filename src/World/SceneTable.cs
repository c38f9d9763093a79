using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Every scene of the game, by name and build index.</summary>
public static class SceneTable
{
    public static void RegisterAll(SceneManager scenes)
    {
        MissionBests.NameKinds();
        scenes.Register(MenuScene.Name, 0, MenuScene.Build, MenuScene.MakeAhead);
        scenes.Register(IslandScene.Name, 1, Layers.TriggersApart(IslandScene.Build), IslandScene.MakeAhead);
        scenes.Register(CityScene.Name, 3, Layers.TriggersApart(CityScene.Build));
        scenes.Register(HomeScene.Name, 4, Layers.TriggersApart(HomeScene.Build));
        TravelPlacement.RegisterScenes(scenes);
        // The city's streamed districts, from index 8 on.
        foreach (var d in CityLayout.Districts)
        {
            int k = d.BuildIndex - CityLayout.FirstDistrictIndex;
            scenes.Register(d.Name, d.BuildIndex, Layers.TriggersApart(s => CityDistrictScene.Build(s, k)), () => CityDistrictScene.MakeAhead(k));
        }
        Demo.DemoScenes.Register(scenes);
    }

    /// <summary>
    /// Starts on a worker what the first scene can make with no runtime and no window (ground, meshes, its
    /// code's first compile), so launching overlaps it with opening the window. The scene's load finds it made.
    /// </summary>
    public static Task MakeAheadAtLaunch(string? scene) => Task.Run(scene switch
    {
        null or MenuScene.Name => MenuScene.MakeAhead,
        IslandScene.Name => IslandScene.MakeAhead,
        _ => static () => { },
    });
}
