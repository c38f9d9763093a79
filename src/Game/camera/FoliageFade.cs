using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Tree crowns between the camera and the hero, or round the camera itself, fade as a whole to a faint, even
/// see-through look so the forest never hides him. Crowns are instances of a group: one in the way is taken out of its group and
/// drawn alone, faded, until the camera has passed it. Sits on the camera object after its follow cameras.
/// </summary>
public sealed class FoliageFade : Component
{
    /// <summary>A crown's shape at scale 1: an upright capsule of this radius from bottom to top above the tree's foot.</summary>
    public readonly record struct Crown(float Radius, float Bottom, float Top);

    public Transform? target;

    /// <summary>Height above the hero's feet that the camera looks at.</summary>
    public float pivotHeight = 1.6f;

    /// <summary>How see-through a crown in the way becomes: 0 solid, 1 gone.</summary>
    public float amount = 0.75f;

    /// <summary>Seconds a crown takes to fade in or out.</summary>
    public float fadeTime = 0.15f;

    /// <summary>How far under the pivot the hero's chest is: a crown on that line is in the way too.</summary>
    public float chestDrop = 0.5f;

    /// <summary>Which instanced meshes are crowns, and their shape; set by the scene. Null: nothing fades.</summary>
    public Func<Mesh, Crown?>? crownOf;

    private const float Cell = 8f;
    private const int MaxFaded = 8;

    private sealed class Group
    {
        public InstancedRenderer Renderer = null!;
        public Crown Crown;
        public float Reach;
        public readonly Dictionary<(int, int), List<int>> Cells = new();
    }

    private sealed class Faded
    {
        public Group? Group;
        public int Index;
        public Matrix4x4 Placement;
        public SceneObject? StandIn;
        public MeshRenderer? Renderer;
        public float Fade;
        public bool InWay;
        public float Goal;
    }

    private readonly List<Group> groups = new();
    private readonly Faded[] faded = new Faded[MaxFaded];
    private int knownRenderers = -1;
    private float reach;

    protected override void OnCreated()
    {
        for (int i = 0; i < faded.Length; i++)
        {
            faded[i] = new Faded();
        }
    }

    protected override void OnAfterMovement()
    {
        var t = target;
        if (t == null || t.SceneObject.IsDestroyed || crownOf == null)
        {
            return;
        }
        var all = Runtime.All<InstancedRenderer>();
        if (all.Count != knownRenderers)
        {
            Index(all);
        }
        var cam = Transform.Position;
        var pivot = t.Position + new Vector3(0f, pivotHeight, 0f);
        for (int i = 0; i < faded.Length; i++)
        {
            faded[i].InWay = false;
        }
        float x0 = MathF.Min(cam.X, pivot.X) - reach, x1 = MathF.Max(cam.X, pivot.X) + reach;
        float z0 = MathF.Min(cam.Z, pivot.Z) - reach, z1 = MathF.Max(cam.Z, pivot.Z) + reach;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Renderer.IsDestroyed)
            {
                continue;
            }
            var list = group.Renderer.Instances;
            for (int cz = (int)MathF.Floor(z0 / Cell); cz <= (int)MathF.Floor(z1 / Cell); cz++)
            {
                for (int cx = (int)MathF.Floor(x0 / Cell); cx <= (int)MathF.Floor(x1 / Cell); cx++)
                {
                    if (!group.Cells.TryGetValue((cx, cz), out var cell))
                    {
                        continue;
                    }
                    for (int k = 0; k < cell.Count; k++)
                    {
                        int index = cell[k];
                        var m = FadedPlacement(group, index, out var slot) ?? list[index];
                        if (InTheWay(group.Crown, m, cam, pivot, chestDrop, out float gap, out float size))
                        {
                            slot ??= TakeOut(group, index);
                            if (slot != null)
                            {
                                slot.InWay = true;
                                slot.Goal = Goal(amount, gap, size);
                            }
                        }
                    }
                }
            }
        }
        Step(Time.DeltaTime);
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < faded.Length; i++)
        {
            PutBack(faded[i]);
        }
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < faded.Length; i++)
        {
            PutBack(faded[i]);
        }
    }

    /// <summary>
    /// A crown's capsule within the lines from the camera to the hero's head or chest, or round the camera; gap is
    /// how far the lens is from the crown's skin and size the crown's radius, for how much of the view it takes.
    /// </summary>
    private static bool InTheWay(Crown crown, in Matrix4x4 m, Vector3 cam, Vector3 pivot, float chestDrop, out float gap, out float size)
    {
        float scale = new Vector3(m.M11, m.M12, m.M13).Length();
        var foot = m.Translation;
        var bottom = foot + new Vector3(0f, crown.Bottom * scale, 0f);
        var top = foot + new Vector3(0f, crown.Top * scale, 0f);
        size = crown.Radius * scale;
        gap = Segments.PointDistance(cam, bottom, top) - size;
        float reach = size + 0.2f;
        // Near enough to the lens to veil the view, it is in the way wherever the line runs.
        return gap < 2f * size
            || Segments.Distance(cam, ShortOf(cam, pivot), bottom, top) < reach
            || Segments.Distance(cam, ShortOf(cam, pivot - new Vector3(0f, chestDrop, 0f)), bottom, top) < reach;
    }

    /// <summary>Half a metre short of the hero: a crown behind him is not in the way.</summary>
    private static Vector3 ShortOf(Vector3 cam, Vector3 point)
    {
        var to = point - cam;
        float len = to.Length();
        return len > 0.5f ? cam + to * ((len - 0.5f) / len) : cam;
    }

    /// <summary>
    /// How see-through a crown in the way becomes: the even faint look, or gone altogether when it is so close to
    /// the lens that even faint it would veil much of the view (nearer than about two of its radii).
    /// </summary>
    internal static float Goal(float amount, float gap, float size) =>
        Mathx.Lerp(1f, amount, Math.Clamp((gap - 2f * size) / MathF.Max(0.01f, size), 0f, 1f));

    private Matrix4x4? FadedPlacement(Group group, int index, out Faded? slot)
    {
        for (int i = 0; i < faded.Length; i++)
        {
            var f = faded[i];
            if (f.Group == group && f.Index == index)
            {
                slot = f;
                return f.Placement;
            }
        }
        slot = null;
        return null;
    }

    private Faded? TakeOut(Group group, int index)
    {
        Faded? free = null;
        for (int i = 0; i < faded.Length && free == null; i++)
        {
            if (faded[i].Group == null)
            {
                free = faded[i];
            }
        }
        if (free == null)
        {
            return null;
        }
        var r = group.Renderer;
        var m = r.Instances[index];
        free.Group = group;
        free.Index = index;
        free.Placement = m;
        free.Fade = 0f;
        // The instance stays in its list, shrunk to nothing where it stood; the stand-in draws it alone.
        r.Instances[index] = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(m.Translation);
        r.MarkChanged();
        if (free.StandIn == null || free.StandIn.IsDestroyed)
        {
            free.StandIn = SceneObject.Scene.CreateObject("Faded crown");
            free.Renderer = free.StandIn.Add(new MeshRenderer());
        }
        Matrix4x4.Decompose(m, out var scale, out var rotation, out var position);
        free.StandIn.Transform.Position = position;
        free.StandIn.Transform.Rotation = rotation;
        free.StandIn.Transform.LocalScale = scale;
        free.Renderer!.Mesh = r.Mesh;
        free.Renderer.Material = r.Material;
        free.Renderer.CastShadows = r.CastShadows;
        free.Renderer.DrawDistance = r.DrawDistance;
        free.Renderer.Fade = 0f;
        free.StandIn.SetActive(true);
        return free;
    }

    /// <summary>Fades crowns in the way out, the others back in; a crown back to solid returns to its group.</summary>
    private void Step(float dt)
    {
        float rate = fadeTime > 0f ? dt / fadeTime : 1f;
        for (int i = 0; i < faded.Length; i++)
        {
            var f = faded[i];
            if (f.Group == null)
            {
                continue;
            }
            float goal = f.InWay ? f.Goal : 0f;
            // Coming up close to the lens it goes at once: faint but large would veil the view while it fades.
            float up = goal > amount ? 6f * rate : rate;
            f.Fade = f.Fade < goal ? MathF.Min(goal, f.Fade + up) : MathF.Max(goal, f.Fade - rate * amount);
            if (f.Renderer != null)
            {
                f.Renderer.Fade = f.Fade;
            }
            if (!f.InWay && f.Fade <= 0f)
            {
                PutBack(f);
            }
        }
    }

    private static void PutBack(Faded f)
    {
        var g = f.Group;
        if (g != null && !g.Renderer.IsDestroyed && f.Index < g.Renderer.Instances.Count)
        {
            g.Renderer.Instances[f.Index] = f.Placement;
            g.Renderer.MarkChanged();
        }
        f.Group = null;
        if (f.StandIn != null && !f.StandIn.IsDestroyed)
        {
            f.StandIn.SetActive(false);
        }
    }

    /// <summary>Sorts every crown group's trees into ground cells, once per group (groups come and go with streamed parts).</summary>
    private void Index(IReadOnlyList<Component> all)
    {
        knownRenderers = all.Count;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            if (groups[i].Renderer.IsDestroyed)
            {
                groups.RemoveAt(i);
            }
        }
        for (int i = 0; i < all.Count; i++)
        {
            var r = (InstancedRenderer)all[i];
            if (r.Mesh == null || r.IsDestroyed || Known(r))
            {
                continue;
            }
            if (crownOf!(r.Mesh) is not { } crown)
            {
                continue;
            }
            var g = new Group { Renderer = r, Crown = crown };
            float biggest = 0f;
            for (int k = 0; k < r.Instances.Count; k++)
            {
                var m = r.Instances[k];
                biggest = MathF.Max(biggest, new Vector3(m.M11, m.M12, m.M13).Length());
                var key = ((int)MathF.Floor(m.M41 / Cell), (int)MathF.Floor(m.M43 / Cell));
                if (!g.Cells.TryGetValue(key, out var cell))
                {
                    g.Cells[key] = cell = new List<int>();
                }
                cell.Add(k);
            }
            g.Reach = crown.Radius * biggest + 0.5f;
            reach = MathF.Max(reach, g.Reach);
            groups.Add(g);
        }
    }

    private bool Known(InstancedRenderer r)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].Renderer == r)
            {
                return true;
            }
        }
        return false;
    }
}
