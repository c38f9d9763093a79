using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Counts the triangles a frame would draw from a camera, by the renderer's own rules (it asks the same
/// <see cref="Visibility"/>): the main pass, the water, and the shadow pass for the casters near the camera.
/// Headless, so tests and the bench can hold the world to its drawing budget without a window.
/// </summary>
public sealed class DrawEstimate
{
    /// <summary>What a 60 fps frame holds on the software renderer, shadow pass included.</summary>
    public const int Budget = 50_000;

    /// <summary>The renderer's water surface: a 16 × 16 grid of cells.</summary>
    public const int WaterTriangles = 16 * 16 * 2;

    private readonly Visibility sight = new();
    private readonly HashSet<(object, bool, bool, float)> shared = new();
    private readonly Rig[] nearest = new Rig[IndoorLight.MaxBodies];
    private readonly float[] nearestDistances = new float[IndoorLight.MaxBodies];

    public int Triangles { get; private set; }

    public int ShadowTriangles { get; private set; }

    public int Total => Triangles + ShadowTriangles;

    public int Draws { get; private set; }

    public int Instances { get; private set; }

    /// <summary>Fill <see cref="ByName"/>; off where the estimate runs every frame (naming allocates).</summary>
    public bool CountByName { get; init; } = true;

    /// <summary>Triangles by object name (main pass plus shadows), for finding what costs.</summary>
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public static DrawEstimate From(Runtime runtime, Camera camera, float aspect = 16f / 9f)
    {
        var e = new DrawEstimate();
        e.Measure(runtime, CameraView.Of(camera, aspect), runtime.Scenes.Active?.Look ?? new SceneLook());
        return e;
    }

    public void Measure(Runtime runtime, Vector3 camPos, Quaternion camRot, float fov, float aspect, float near, float far, SceneLook look) =>
        Measure(runtime, new CameraView(camPos, camRot, fov, aspect, near, far), look);

    public void Measure(Runtime runtime, in CameraView view, SceneLook look)
    {
        Triangles = ShadowTriangles = Draws = Instances = 0;
        ByName.Clear();
        shared.Clear();
        sight.Begin(view, look, shadows: true);

        var meshes = runtime.All<MeshRenderer>();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = (MeshRenderer)meshes[i];
            if (!sight.Test(r, out var s))
            {
                continue;
            }
            int n = s.Mesh.TriangleCount;
            if (s.Seen)
            {
                Triangles += n;
                // A body's parts shown alike go out as one draw, and so do opaque copies of one mesh.
                bool similar = !s.Transparent && r.Material.Texture.Length == 0 && Visibility.Similarity(s.World);
                // A faded one goes alone (its depth, then its colour, counted as one draw).
                object? key = !similar || s.Fade > 0f ? null : r.Group is { } g && g.Holds(r, s.Mesh) ? g : s.Mesh;
                if (key == null || shared.Add((key, s.ReceivesShadows, r.Material.Unlit, s.Fade)))
                {
                    Draws++;
                }
                Add(r.SceneObject.Name, n);
            }
            if (s.Casts)
            {
                ShadowTriangles += n;
                Add(r.SceneObject.Name, n);
            }
        }

        var batches = runtime.All<InstancedRenderer>();
        for (int i = 0; i < batches.Count; i++)
        {
            var r = (InstancedRenderer)batches[i];
            var rules = sight.Rules(r);
            if (rules.Limit < 0f)
            {
                continue;
            }
            var b = r.Mesh!.Bounds;
            int near0 = 0, far0 = 0, shadow0 = 0;
            foreach (var m in r.Instances)
            {
                var (c, radius) = Visibility.InstanceSphere(b, m);
                var seen = sight.Test(rules, c, radius);
                near0 += (seen & InstanceSight.Near) != 0 ? 1 : 0;
                far0 += (seen & InstanceSight.Far) != 0 ? 1 : 0;
                shadow0 += (seen & InstanceSight.Casts) != 0 ? 1 : 0;
            }
            int main = near0 * r.Mesh.TriangleCount + far0 * (r.LodMesh ?? r.Mesh).TriangleCount;
            int cast = shadow0 * r.Mesh.TriangleCount;
            Triangles += main;
            ShadowTriangles += cast;
            Instances += near0 + far0;
            Draws += (near0 > 0 ? 1 : 0) + (far0 > 0 ? 1 : 0);
            Add(r.SceneObject.Name, main + cast);
        }

        var waters = runtime.All<WaterSurface>();
        for (int i = 0; i < waters.Count; i++)
        {
            if (waters[i].IsActiveAndEnabled)
            {
                Triangles += WaterTriangles;
                Draws++;
            }
        }
        MeasureIndoors(runtime, view, look);
    }

    /// <summary>A room's decals: the sun's patches and the furniture's shades in one draw, a shadow under each near body.</summary>
    private void MeasureIndoors(Runtime runtime, in CameraView view, SceneLook look)
    {
        if (look.Indoors is not { } room)
        {
            return;
        }
        if (room.Decals(look) is { } decals)
        {
            Triangles += decals.TriangleCount;
            Draws++;
        }
        int bodies = IndoorLight.NearestBodies(runtime, view.Position, nearest, nearestDistances);
        Triangles += bodies * IndoorLight.ContactShadow.TriangleCount;
        Draws += bodies;
    }

    public override string ToString() => $"{Triangles} + {ShadowTriangles} shadow = {Total} triangles, {Draws} draws, {Instances} instances";

    /// <summary>The costliest names, for a report.</summary>
    public string Top(int n)
    {
        var list = new List<KeyValuePair<string, int>>(ByName);
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        var parts = new List<string>();
        for (int i = 0; i < Math.Min(n, list.Count); i++)
        {
            parts.Add($"{list[i].Key} {list[i].Value}");
        }
        return string.Join(", ", parts);
    }

    private void Add(string name, int triangles)
    {
        if (!CountByName)
        {
            return;
        }
        // Group numbered copies ("Terrain 3,4", "Block 12") under one name.
        int cut = name.Length;
        while (cut > 0 && (char.IsDigit(name[cut - 1]) || name[cut - 1] == ',' || name[cut - 1] == ' '))
        {
            cut--;
        }
        var key = cut == 0 ? name : name[..cut];
        ByName[key] = ByName.GetValueOrDefault(key) + triangles;
    }
}
