using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Builds "ToMenu": the island from the air at low detail, slowly turning, behind the main menu.</summary>
public static class MenuScene
{
    public const string Name = "ToMenu";

    /// <summary>Coarse cells: the island is seen from a few hundred metres away.</summary>
    public const float CellSize = 8f;

    private static readonly Lazy<Heightfield> sampled = new(() => IslandTerrain.Sample(CellSize));

    private static readonly Lazy<PlantSpot[]> plants = new(() => IslandFlora.Sparse(0.3f));

    public static Heightfield Field => sampled.Value;

    private static readonly TerrainPlan GroundPlan = new() { ChunkCells = 16, FarSteps = [2], FarDistances = [420f], SkirtDepth = 3f };

    /// <summary>The backdrop's ground, blocks and plants, made on any thread (at launch, while the window opens).</summary>
    public static void MakeAhead()
    {
        TerrainChunks.MakeAhead(Field, GroundPlan, IslandTerrain.ColorAt);
        _ = plants.Value;
    }

    public static void Build(Scene scene)
    {
        var ground = Field;
        var ctx = WorldKit.Begin(scene, Looks.Menu(), ground.SampleHeight);
        // Play goes to the island: its ground is made while the menu shows.
        scene.Runtime.Scenes.MakeAhead(IslandScene.Name);
        TerrainChunks.Build(scene, ground, GroundPlan, IslandTerrain.ColorAt, collider: false);
        WorldKit.Sea(scene, 4000f, 0.25f);
        // Only the far meshes: from up here a tree is a cone or a blob.
        foreach (var group in Groups(plants.Value))
        {
            WorldKit.Instances(scene, group.Key, group.Value.Mesh, null, group.Value.List, 900f, 900f, 0f, shadows: false);
        }
        IslandScene.Village(scene);
        IslandScene.Dock(scene, ground);

        var eye = scene.CreateObject("Menu camera");
        eye.AddComponent<Camera>().FarClipPlane = 1400f;
        eye.Add(new MenuOrbit { Center = new Vector3(0, 0, -20f) });
        ctx.Camera = eye;

        TravelPlacement.Menu(ctx);
        GuidancePlacement.Menu(ctx);
        SoundPlacement.Menu(ctx);
    }

    private static Dictionary<string, (Mesh Mesh, List<Matrix4x4> List)> Groups(PlantSpot[] spots)
    {
        var groups = new Dictionary<string, (Mesh, List<Matrix4x4>)>();
        foreach (var s in spots)
        {
            Mesh? m = s.Kind switch
            {
                PlantKind.Pine => Props.PineLod(s.Variant),
                PlantKind.Broadleaf => Props.BroadleafLod(s.Variant),
                PlantKind.Palm => Props.PalmLod(),
                PlantKind.Rock => Props.Rock(s.Variant),
                _ => null,
            };
            if (m == null)
            {
                continue;
            }
            var key = $"{s.Kind} {s.Variant}";
            if (!groups.TryGetValue(key, out var g))
            {
                groups[key] = g = (m, new List<Matrix4x4>());
            }
            g.Item2.Add(Props.Place(s.Position, s.Yaw, s.Scale * 1.15f));
        }
        return groups;
    }
}
