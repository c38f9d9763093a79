using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>Small building blocks the scene builders share: static props, invisible walls, instanced groups.</summary>
public static class WorldKit
{
    /// <summary>The scene's context with its ground function and the empty interface root, ready for the placements.</summary>
    public static WorldContext Begin(Scene scene, SceneLook look, Func<float, float, float> ground)
    {
        scene.Look = look;
        var ctx = new WorldContext(scene) { GroundHeight = ground };
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        ctx.Canvas = canvas;
        return ctx;
    }

    /// <summary>
    /// The opening of every gameplay scene: the context, the ledger object, and the player at the scene's
    /// spawn (or where the developer's <see cref="DevSpawn"/> puts them).
    /// </summary>
    public static WorldContext BeginGameplay(Scene scene, SceneLook look, Func<float, float, float> ground, Vector3 spawn, float heading)
    {
        var ctx = Begin(scene, look, ground);
        EconomyPlacement.Ledger(ctx);
        var (at, facing) = DevSpawn.Apply(spawn, heading, ctx.GroundHeight);
        PlayerRig.Create(ctx, at, facing);
        return ctx;
    }

    /// <summary>A drawn mesh at a place and heading, optionally under a parent.</summary>
    public static SceneObject Prop(Scene scene, string name, Mesh mesh, Vector3 position, float yawDegrees = 0f,
        bool shadows = true, float drawDistance = 0f, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name) : parent.CreateChild(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.Euler(0f, yawDegrees, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        r.DrawDistance = drawDistance;
        return o;
    }

    /// <summary>A static box collider in world space (a wall, a building's body, an invisible bound).</summary>
    public static SceneObject Solid(Scene scene, string name, Vector3 center, Vector3 size, float yawDegrees = 0f, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name) : parent.CreateChild(name);
        o.Transform.Position = center;
        o.Transform.Rotation = Mathx.Euler(0f, yawDegrees, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>How far a walking hero's foot or swinging hand reaches past his body's capsule: low props and thin posts are this much wider to him.</summary>
    public const float FootReach = 0.15f;

    /// <summary>An upright capsule collider standing on a point (tree trunks, posts, lamp poles).</summary>
    public static SceneObject Post(Scene scene, string name, Vector3 foot, float radius, float height, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name) : parent.CreateChild(name);
        o.Transform.Position = foot + new Vector3(0f, height / 2f, 0f);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return o;
    }

    /// <summary>
    /// The point raised to just above the highest terrain sample near it. Static obstacles that start there
    /// don't overlap the terrain's triangles, so the collision world never pairs the two.
    /// </summary>
    public static Vector3 ClearOf(Heightfield? ground, Vector3 foot, float radius)
    {
        if (ground == null)
        {
            return foot;
        }
        float reach = radius + ground.CellSize * 1.5f;
        int i0 = (int)MathF.Floor((foot.X - reach - ground.Origin.X) / ground.CellSize);
        int i1 = (int)MathF.Ceiling((foot.X + reach - ground.Origin.X) / ground.CellSize);
        int j0 = (int)MathF.Floor((foot.Z - reach - ground.Origin.Z) / ground.CellSize);
        int j1 = (int)MathF.Ceiling((foot.Z + reach - ground.Origin.Z) / ground.CellSize);
        float top = float.MinValue;
        for (int j = Math.Max(0, j0); j <= Math.Min(ground.CountZ - 1, j1); j++)
        {
            for (int i = Math.Max(0, i0); i <= Math.Min(ground.CountX - 1, i1); i++)
            {
                top = MathF.Max(top, ground[i, j]);
            }
        }
        return top == float.MinValue ? foot : new Vector3(foot.X, MathF.Max(foot.Y, ground.Origin.Y + top + 0.03f), foot.Z);
    }

    /// <summary>One mesh drawn many times; a far mesh from lodDistance on, shadows only from the near ones.</summary>
    public static InstancedRenderer Instances(Scene scene, string name, Mesh mesh, Mesh? far, List<Matrix4x4> placements,
        float drawDistance, float lodDistance, float shadowDistance, bool shadows = true, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name) : parent.CreateChild(name);
        var r = o.AddComponent<InstancedRenderer>();
        r.Mesh = mesh;
        r.LodMesh = far;
        r.LodDistance = lodDistance;
        r.DrawDistance = drawDistance;
        r.ShadowDistance = shadowDistance;
        r.CastShadows = shadows;
        r.Instances.AddRange(placements);
        return r;
    }

    /// <summary>
    /// Invisible walls along a closed ring of points in the xz plane, standing from below the sea floor up
    /// to well above any jump, so nothing on foot or wheels crosses it.
    /// </summary>
    /// <param name="skip">An edge (from that point to the next) left open, or -1.</param>
    public static SceneObject Ring(Scene scene, string name, IReadOnlyList<Vector2> ring, float bottom, float top, float thickness = 1.5f, int skip = -1)
    {
        var root = scene.CreateObject(name);
        for (int i = 0; i < ring.Count; i++)
        {
            if (i == skip)
            {
                continue;
            }
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            Wall(root, $"{name} {i}", a, b, bottom, top, thickness);
        }
        return root;
    }

    /// <summary>An invisible wall from a to b in the xz plane, a little longer than the gap so corners close.</summary>
    public static SceneObject Wall(SceneObject parent, string name, Vector2 a, Vector2 b, float bottom, float top, float thickness = 1.5f)
    {
        var mid = (a + b) * 0.5f;
        var d = b - a;
        float len = d.Length() + thickness;
        float yaw = MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg;
        var o = parent.CreateChild(name);
        o.Transform.Position = new Vector3(mid.X, (bottom + top) * 0.5f, mid.Y);
        o.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(thickness, top - bottom, len);
        return o;
    }

    /// <summary>
    /// Nothing past the fog is seen, so nothing there is drawn: every renderer of the scene gets a draw distance
    /// no farther than the fog's end (plus a margin for big objects whose near side is closer than their middle).
    /// </summary>
    public static void CullPastFog(Scene scene, float fogEnd)
    {
        float limit = fogEnd + 30f;
        foreach (var root in scene.Roots)
        {
            var meshes = new List<MeshRenderer>();
            root.GetComponentsInChildren(meshes, includeHidden: true);
            foreach (var r in meshes)
            {
                if (r.DrawDistance <= 0f || r.DrawDistance > limit)
                {
                    r.DrawDistance = limit;
                }
            }
            var batches = new List<InstancedRenderer>();
            root.GetComponentsInChildren(batches, includeHidden: true);
            foreach (var r in batches)
            {
                if (r.DrawDistance <= 0f || r.DrawDistance > limit)
                {
                    r.DrawDistance = limit;
                }
            }
        }
    }

    /// <summary>The sea: a water surface named "Water" (the camera keeps it under itself) at height 0.</summary>
    public static SceneObject Sea(Scene scene, float size = 2400f, float waveHeight = 0.18f, Vector3 at = default)
    {
        var o = scene.CreateObject("Water");
        o.Transform.Position = at;
        var w = o.AddComponent<WaterSurface>();
        w.Size = size;
        w.Deep = Palette.SeaDeep;
        w.Shallow = Palette.SeaShallow;
        w.WaveHeight = waveHeight;
        return o;
    }

    /// <summary>Keeps the sea centred under the camera at its own height, so its edge never comes into view.</summary>
    public static void KeepUnderCamera(WorldContext ctx, SceneObject sea)
    {
        if (ctx.Camera != null)
        {
            sea.Add(new watercam { trans = ctx.Camera.Transform });
        }
    }
}
