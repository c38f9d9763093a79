using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Builds one streamed district part ("City/District1" to "City/District16"), added to the running city:
/// the district's buildings (detailed near, plain far) with their colliders, lamps, street trees,
/// traffic lights and the cars and trees of the courtyards.
/// </summary>
public static class CityDistrictScene
{
    /// <summary>From this distance a block is drawn as plain boxes.</summary>
    public const float BlockFarDistance = 170f;

    /// <summary>The district's block meshes, near and far, made on any thread before the part lands.</summary>
    public static void MakeAhead(int k)
    {
        foreach (var block in CityLayout.Blocks)
        {
            if (CityLayout.DistrictAt(block.Area.Center.X, block.Area.Center.Y) == k && CityBuildings.Of(block).Length > 0)
            {
                CityMeshes.Block(block, detail: true);
                CityMeshes.Block(block, detail: false);
            }
        }
    }

    public static void Build(Scene scene, int k)
    {
        var district = CityLayout.Districts[k];
        var root = scene.CreateObject("District " + (k + 1));
        CityMeshes.Detailed.Hold(k);
        root.Add(new DistrictMeshHold { District = k });
        var solids = new ColliderBatch();
        var dressing = new List<(StreetPropKind, Vector3, float)>();
        var lights = new List<Matrix4x4>();
        var trees = new List<PlantSpot>();
        var cars = new List<Matrix4x4>[Palette.CarPaints.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = new List<Matrix4x4>();
        }

        foreach (var block in CityLayout.Blocks)
        {
            if (CityLayout.DistrictAt(block.Area.Center.X, block.Area.Center.Y) != k)
            {
                continue;
            }
            var buildings = CityBuildings.Of(block);
            if (buildings.Length > 0)
            {
                var o = WorldKit.Prop(scene, "Block " + block.Index, CityMeshes.Block(block, detail: true), Vector3.Zero, parent: root);
                var r = o.GetComponent<MeshRenderer>()!;
                r.Lods = [CityMeshes.Block(block, detail: false)];
                r.LodDistances = [BlockFarDistance];
                foreach (var b in buildings)
                {
                    solids.Box(new Vector3(b.Center.X, CityMeshes.Kerb + b.Height / 2, b.Center.Y), new Vector3(b.Size.X, b.Height, b.Size.Y));
                }
            }
            if (block.Use != BlockUse.Hill)
            {
                StreetFurniture(block, dressing, trees);
            }
            Courtyard(block, trees, cars);
        }
        Junctions(district.Bounds, lights);

        StreetProps.Dress(scene, root, dressing);
        WorldKit.Instances(scene, "Traffic lights", Props.TrafficLight(), null, lights, 160f, 160f, 30f, parent: root);
        for (int i = 0; i < cars.Length; i++)
        {
            if (cars[i].Count > 0)
            {
                WorldKit.Instances(scene, "Parked cars " + i, Props.Car(i), Props.CarLod(i), cars[i], 180f, 60f, 35f, parent: root);
                foreach (var m in cars[i])
                {
                    var yaw = MathF.Atan2(m.M31, m.M33) * Mathx.Rad2Deg;
                    solids.Box(m.Translation + new Vector3(0, 0.8f, 0), new Vector3(1.9f, 1.6f, 4.4f), yaw);
                }
            }
        }
        IslandScene.Plants(scene, trees, colliders: true);
        solids.Build(scene, "Colliders", root);
        WorldKit.CullPastFog(scene, Looks.City().FogEnd);
    }

    /// <summary>
    /// Lamps every 30 m along the block's kerbs, arms over the road, a bin by every other one; street trees between
    /// them and benches by the walls on the quieter streets; a pair of bollards at each corner, a parking sign near
    /// it, and on a few blocks a row of cones in the road along the kerb.
    /// </summary>
    private static void StreetFurniture(CityBlock block, List<(StreetPropKind, Vector3, float)> dressing, List<PlantSpot> trees)
    {
        var outer = block.Interior.Grow(CityLayout.PavementWidth);
        bool leafy = block.Use is BlockUse.Residential or BlockUse.Midtown or BlockUse.Downtown;
        float y = CityMeshes.Kerb;
        // Each side: start corner, direction along it, outward normal (toward the road).
        var sides = new (Vector2 From, Vector2 Dir, float Length, Vector2 Out)[]
        {
            (new Vector2(outer.X0, outer.Z0), Vector2.UnitX, outer.Width, -Vector2.UnitY),
            (new Vector2(outer.X0, outer.Z1), Vector2.UnitX, outer.Width, Vector2.UnitY),
            (new Vector2(outer.X0, outer.Z0), Vector2.UnitY, outer.Depth, -Vector2.UnitX),
            (new Vector2(outer.X1, outer.Z0), Vector2.UnitY, outer.Depth, Vector2.UnitX),
        };
        int side = -1;
        foreach (var (from, dir, len, outward) in sides)
        {
            side++;
            // No lamps along the land edges, where there is no road.
            var probe = from + dir * (len / 2) + outward * 3f;
            if (!CityLayout.OnRoad(probe.X, probe.Y))
            {
                continue;
            }
            float yaw = MathF.Atan2(outward.X, outward.Y) * Mathx.Rad2Deg;
            Vector3 At(float along, float inward, float height) { var q = from + dir * along + outward * -inward; return new Vector3(q.X, height, q.Y); }
            dressing.Add((StreetPropKind.Bollard, At(1.6f, 0.45f, y), yaw));
            dressing.Add((StreetPropKind.Bollard, At(3.1f, 0.45f, y), yaw));
            dressing.Add((StreetPropKind.Bollard, At(len - 1.6f, 0.45f, y), yaw));
            dressing.Add((StreetPropKind.Sign, At(5.5f, 0.5f, y), yaw));
            if ((block.Index + side) % 7 == 0 && len > 40f)
            {
                for (int c = 0; c < 4; c++)
                {
                    dressing.Add((StreetPropKind.Cone, At(len / 2f + c * 2.2f, -1.1f, CityLayout.StreetLevel), yaw + c * 17f));
                }
            }
            int n = 0;
            for (float t = 12f; t < len - 8f; t += 30f, n++)
            {
                var p = from + dir * t + outward * -0.7f;
                dressing.Add((StreetPropKind.Lamp, new Vector3(p.X, y, p.Y), yaw));
                if (n % 2 == 0)
                {
                    dressing.Add((StreetPropKind.Bin, At(t + 2.2f, 0.8f, y), yaw));
                }
                if (leafy && n % 2 == 1 && t + 8f < len - 6f)
                {
                    dressing.Add((StreetPropKind.Bench, At(t + 8f, 3.4f, y), yaw));
                }
                // Downtown plants fewer: every other gap.
                bool tree = leafy && t + 15f < len - 8f && (block.Use != BlockUse.Downtown || (int)t % 60 == 12);
                if (tree)
                {
                    var q = from + dir * (t + 15f) + outward * -1.8f;
                    int v = (block.Index + (int)t) % 3;
                    trees.Add(new PlantSpot(new Vector3(q.X, y, q.Y), PlantKind.Broadleaf, v, t * 13f, 0.75f));
                }
            }
        }
    }

    /// <summary>A row of parked cars and a few trees in the courtyard behind the street buildings.</summary>
    private static void Courtyard(CityBlock block, List<PlantSpot> trees, List<Matrix4x4>[] cars)
    {
        if (block.Use is not (BlockUse.Residential or BlockUse.Midtown))
        {
            return;
        }
        var yard = block.Interior.Shrink(block.Use == BlockUse.Midtown ? 24f : 17f);
        if (yard.Width < 14f || yard.Depth < 10f)
        {
            return;
        }
        float y = CityMeshes.Kerb;
        var rng = new Noise.Stream(block.Index * 17 + 3);
        for (float x = yard.X0 + 2f; x < yard.X1 - 2f; x += 2.8f)
        {
            if (rng.Next() < 0.45f)
            {
                continue;
            }
            int paint = rng.Range(0, cars.Length);
            cars[paint].Add(Props.Place(new Vector3(x, y, yard.Z0 + 3f), rng.Next() < 0.5f ? 0f : 180f));
        }
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector3(rng.Range(yard.X0 + 3f, yard.X1 - 3f), y, rng.Range(yard.Z0 + 9f, yard.Z1 - 2f));
            trees.Add(new PlantSpot(p, i == 2 ? PlantKind.Pine : PlantKind.Broadleaf, i % 2, rng.Range(0f, 360f), rng.Range(0.8f, 1.1f)));
        }
    }

    /// <summary>Traffic lights on the four corners of every crossing in the district, each facing the traffic coming at it.</summary>
    private static void Junctions(Area bounds, List<Matrix4x4> lights)
    {
        float o = CityLayout.RoadWidth / 2 + 1.2f;
        float y = CityMeshes.Kerb;
        foreach (var rx in CityLayout.RoadsX)
        {
            foreach (var rz in CityLayout.RoadsZ)
            {
                if (!bounds.Contains(rx, rz) || CityLayout.HillArea.Shrink(1f).Contains(rx, rz))
                {
                    continue;
                }
                lights.Add(Props.Place(new Vector3(rx + o, y, rz - o), 180f));
                lights.Add(Props.Place(new Vector3(rx - o, y, rz + o), 0f));
                lights.Add(Props.Place(new Vector3(rx - o, y, rz - o), 270f));
                lights.Add(Props.Place(new Vector3(rx + o, y, rz + o), 90f));
            }
        }
    }
}
