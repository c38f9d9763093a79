using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Counts what a frame would draw from a camera: it builds the renderer's own <see cref="DrawList"/> and reads
/// its figures (the main pass with the water, and the shadow pass for the casters near the camera). Headless,
/// so tests and the bench can hold the world to its drawing budget without a window.
/// </summary>
public sealed class DrawEstimate
{
    /// <summary>What a 60 fps frame holds on the software renderer, shadow pass included.</summary>
    public const int Budget = 50_000;

    /// <summary>The renderer's water surface.</summary>
    public const int WaterTriangles = DrawList.WaterTriangles;

    private readonly DrawListBuilder front = new();

    public int Triangles { get; private set; }

    public int ShadowTriangles { get; private set; }

    public int Total => Triangles + ShadowTriangles;

    /// <summary>Draw calls of the main pass.</summary>
    public int Draws { get; private set; }

    /// <summary>Draw calls of the whole shadow pass.</summary>
    public int ShadowDraws { get; private set; }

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
        var list = front.Build(runtime, view, look, shadows: true);
        Triangles = list.Triangles;
        ShadowTriangles = list.ShadowTriangles;
        Draws = list.Draws;
        ShadowDraws = list.ShadowDraws;
        Instances = list.Instances;
        ByName.Clear();
        if (CountByName)
        {
            Name(list.Opaque);
            Name(list.Transparent);
            Name(list.Faded);
            Name(list.Casters);
            for (int i = 0; i < list.Instanced.Count; i++)
            {
                var d = list.Instanced[i];
                Add(d.Renderer.SceneObject.Name, (d.Near.Count + d.Shadow.Count) * d.NearMesh.TriangleCount + d.Far.Count * d.FarMesh.TriangleCount);
            }
        }
    }

    private void Name(DrawBuffer<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            Add(items[i].Owner!.SceneObject.Name, items[i].Mesh.TriangleCount);
        }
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
