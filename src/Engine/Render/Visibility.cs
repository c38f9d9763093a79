using System.Numerics;

namespace Mirelo.Engine;

/// <summary>Where a picture is taken from: a camera's placement and lens, and the screen's aspect.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float Aspect, float Near, float Far)
{
    public static CameraView Of(Camera camera, float aspect) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.DrawnFieldOfView, aspect, camera.NearClip, camera.FarClipPlane);
}

/// <summary>What <see cref="Visibility.Test(MeshRenderer, out MeshSight)"/> found for one mesh renderer this frame.</summary>
public struct MeshSight
{
    /// <summary>The level of detail to draw.</summary>
    public Mesh Mesh;
    public Matrix4x4 World;
    public BoundingBox Box;

    /// <summary>From the camera to the nearest point of the box.</summary>
    public float Distance;

    /// <summary>In the camera's view, within its draw distance, the far clip and the fog, and not faded out.</summary>
    public bool Seen;

    /// <summary>Drawn into the sun's shadow map.</summary>
    public bool Casts;

    /// <summary>Drawn after the opaque world, far to near.</summary>
    public bool Transparent;

    /// <summary>Inside the square the shadow map covers, so it is shaded with the map.</summary>
    public bool ReceivesShadows;

    /// <summary>The renderer's fade, 0..1 (see <see cref="MeshRenderer.Fade"/>); above 0 it is blended.</summary>
    public float Fade;
}

/// <summary>What <see cref="Visibility.Test(in InstanceRules, Vector3, float)"/> found for one instance.</summary>
[Flags]
public enum InstanceSight
{
    None = 0,

    /// <summary>Seen, with the full mesh.</summary>
    Near = 1,

    /// <summary>Seen, with the far mesh.</summary>
    Far = 2,

    /// <summary>Drawn into the shadow map (always with the full mesh).</summary>
    Casts = 4,
}

/// <summary>One instanced renderer's limits, worked out once per frame before its instances are tested.</summary>
public readonly record struct InstanceRules(float Limit, float LodDistance, bool Casts, float ShadowDistance);

/// <summary>
/// The one statement of what a camera sees and what casts a shadow: frustum, far clip, fog and draw
/// distance culling, level of detail, transparency, and the sun's shadow square (snapped to whole texels
/// and to steps of a few metres, so a still camera keeps the same map). The renderer, the headless draw
/// estimate, the bench's bare loop and out-of-view despawning all ask this, so they can't drift apart.
/// Headless; one instance per caller, reused each frame (main thread).
/// </summary>
public sealed class Visibility
{
    /// <summary>Half the side of the sun's square of shadows; it is centred ahead of the camera.</summary>
    public const float ShadowRadius = 55f;

    public const float ShadowDepth = 300f;

    public const int ShadowMapSize = 1024;

    /// <summary>The shadow square moves in steps of about this many metres.</summary>
    public const float ShadowStep = 4f;

    /// <summary>Mesh renderers farther than this from the camera cast no shadow.</summary>
    public const float MeshShadowReach = ShadowRadius * 2.5f;

    /// <summary>Instances farther than this cast no shadow, whatever their own shadow distance.</summary>
    public const float InstanceShadowReach = ShadowRadius * 2f;

    /// <summary>The nearest the near plane comes, when something seen is closer than the camera's own.</summary>
    public const float MinNear = 0.02f;

    private ViewFrustum frustum;
    private Matrix4x4 lightView;
    private float nearestSeen;

    public CameraView View { get; private set; }

    public Matrix4x4 ViewMatrix { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Nothing farther than this is seen: the far clip, or the fog's end if nearer.</summary>
    public float SightLimit { get; private set; }

    public bool Shadows { get; private set; }

    /// <summary>Centre of the shadow square, after snapping.</summary>
    public Vector3 ShadowCenter { get; private set; }

    /// <summary>World to the sun's orthographic clip space over the shadow square.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public Vector3 SunTravel { get; private set; }

    /// <summary>Sets up one frame's tests. Shadows: the scene wants them and the caller can draw them.</summary>
    public void Begin(in CameraView view, SceneLook look, bool shadows)
    {
        float near = MathF.Max(0.01f, view.Near);
        float far = MathF.Max(near + 1f, view.Far);
        View = view with { Near = near, Far = far };
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(view.Rotation) * Matrix4x4.CreateTranslation(view.Position), out var v);
        ViewMatrix = v;
        Projection = Perspective(view.FieldOfView, view.Aspect, near, far);
        ViewProjection = v * Projection;
        // Culled against the nearest near plane, so what sits just in front of the lens can still pull it in.
        frustum = ViewFrustum.FromViewProjection(v * Perspective(view.FieldOfView, view.Aspect, MathF.Min(near, MinNear), far));
        nearestSeen = float.MaxValue;
        SightLimit = MathF.Min(far, FogLimit(look));
        Shadows = shadows && look.Shadows;

        var sun = look.SunDirection;
        SunTravel = sun.LengthSquared() > 1e-12f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var center = view.Position + forward * (ShadowRadius * 0.55f);
        LightViewProjection = LightMatrix(SunTravel, ref center, out lightView);
        ShadowCenter = center;
    }

    /// <summary>
    /// Tests one mesh renderer. False when it is neither seen nor casts (or has nothing to draw); then
    /// <paramref name="sight"/> is not to be used.
    /// </summary>
    public bool Test(MeshRenderer r, out MeshSight sight)
    {
        sight = default;
        if (r.Mesh == null || !r.IsActiveAndEnabled)
        {
            return false;
        }
        if (r.StandIn is { Mesh: { } merged } standIn && standIn.IsActiveAndEnabled
            && DistanceToBox(View.Position, merged.Bounds.Transformed(standIn.Transform.LocalToWorld)) > standIn.DrawFrom)
        {
            return false;
        }
        var world = r.Transform.LocalToWorld;
        var box = r.Mesh.Bounds.Transformed(world);
        float dist = DistanceToBox(View.Position, box);
        float limit = r.DrawDistance > 0f ? MathF.Min(r.DrawDistance, SightLimit) : SightLimit;
        if (dist > limit || (r.DrawFrom > 0f && dist <= r.DrawFrom))
        {
            return false;
        }
        var mesh = r.MeshAt(dist);
        if (mesh == null)
        {
            return false;
        }
        bool transparent = r.Material.Transparent;
        bool seen = r.Fade < 1f && frustum.Intersects(box);
        bool casts = Shadows && r.CastShadows && !transparent && dist < MeshShadowReach && InShadowVolume(box.Center, box.Extents.Length());
        if (!seen && !casts)
        {
            return false;
        }
        if (seen && dist > 0f && dist < nearestSeen)
        {
            nearestSeen = dist;
        }
        sight = new MeshSight
        {
            Mesh = mesh,
            World = world,
            Box = box,
            Distance = dist,
            Seen = seen,
            Casts = casts,
            Transparent = transparent,
            ReceivesShadows = Shadows && !r.Material.Unlit && DistanceXZ(ShadowCenter, box) < ShadowRadius,
            Fade = Math.Clamp(r.Fade, 0f, 1f),
        };
        return true;
    }

    /// <summary>
    /// After the meshes are tested: pulls the near plane in front of the nearest one seen (a wall or the
    /// hero's shoulder just before the lens), so the near clip never cuts into what the camera rests against.
    /// Depth precision stays with the camera's own near plane whenever nothing is that close.
    /// </summary>
    public void FitNearPlane()
    {
        var view = View;
        float near = Math.Clamp(nearestSeen * 0.8f, MinNear, view.Near);
        if (near < view.Near)
        {
            View = view with { Near = near };
            Projection = Perspective(view.FieldOfView, view.Aspect, near, view.Far);
            ViewProjection = ViewMatrix * Projection;
        }
    }

    /// <summary>The limits for one instanced renderer's instances; null mesh or disabled renderers see none.</summary>
    public InstanceRules Rules(InstancedRenderer r)
    {
        if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0)
        {
            return new InstanceRules(-1f, 0f, false, 0f);
        }
        float limit = r.DrawDistance > 0f ? MathF.Min(r.DrawDistance, SightLimit) : SightLimit;
        float lod = r.LodMesh != null ? r.LodDistance : float.MaxValue;
        return new InstanceRules(limit, lod, Shadows && r.CastShadows && !r.Material.Transparent, MathF.Min(r.ShadowDistance, InstanceShadowReach));
    }

    /// <summary>Tests one instance by its bounding sphere (see <see cref="InstanceSphere"/>).</summary>
    public InstanceSight Test(in InstanceRules rules, Vector3 center, float radius)
    {
        float d = Vector3.Distance(View.Position, center) - radius;
        if (d > rules.Limit)
        {
            return InstanceSight.None;
        }
        var s = InstanceSight.None;
        if (frustum.Intersects(center, radius))
        {
            s = d < rules.LodDistance ? InstanceSight.Near : InstanceSight.Far;
        }
        if (rules.Casts && d < rules.ShadowDistance && InShadowVolume(center, radius))
        {
            s |= InstanceSight.Casts;
        }
        return s;
    }

    /// <summary>The sphere around a mesh's bounds placed by an instance matrix.</summary>
    public static (Vector3 Center, float Radius) InstanceSphere(in BoundingBox local, in Matrix4x4 m)
    {
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return (Vector3.Transform(local.Center, m), local.Extents.Length() * scale);
    }

    /// <summary>
    /// Whether a placement only turns, moves and scales evenly: then the model matrix itself turns normals
    /// right, and a draw needs no inverse of its own (what lets instanced copies shade like single draws).
    /// </summary>
    public static bool Similarity(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float tol = 1e-4f * MathF.Max(xx, MathF.Max(yy, zz));
        return xx > 0f && MathF.Abs(xx - yy) <= tol && MathF.Abs(xx - zz) <= tol
            && MathF.Abs(Vector3.Dot(x, y)) <= tol && MathF.Abs(Vector3.Dot(x, z)) <= tol && MathF.Abs(Vector3.Dot(y, z)) <= tol;
    }

    /// <summary>A world box is in this frame's view (frustum, far clip and fog).</summary>
    public bool Sees(in BoundingBox box) => DistanceToBox(View.Position, box) <= SightLimit && frustum.Intersects(box);

    /// <summary>The camera the picture is drawn from: the enabled one with the highest depth; among equals the last.</summary>
    public static Camera? MainCamera(Runtime runtime)
    {
        Camera? best = null;
        var all = runtime.All<Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Camera)all[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether any enabled camera would draw something of this world box. For despawning things out of
    /// sight; pass the widest aspect the window may have, since headless code doesn't know it.
    /// </summary>
    public static bool IsVisibleFromCamera(Runtime runtime, in BoundingBox box, float aspect = 16f / 9f)
    {
        var look = runtime.Scenes.Active?.Look ?? DefaultLook;
        float fog = FogLimit(look);
        var all = runtime.All<Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Camera)all[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            var pos = c.Transform.Position;
            float near = MathF.Max(0.01f, c.NearClip);
            float far = MathF.Max(near + 1f, c.FarClipPlane);
            if (DistanceToBox(pos, box) > MathF.Min(far, fog))
            {
                continue;
            }
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(c.Transform.Rotation) * Matrix4x4.CreateTranslation(pos), out var v);
            if (ViewFrustum.FromViewProjection(v * Perspective(c.DrawnFieldOfView, aspect, near, far)).Intersects(box))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether any enabled camera sees one of the object's shown meshes (its children's included).</summary>
    public static bool IsVisibleFromCamera(SceneObject obj, float aspect = 16f / 9f)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }
        bool any = false;
        var box = default(BoundingBox);
        Bounds(obj.Transform, ref any, ref box);
        return any && IsVisibleFromCamera(obj.Runtime, box, aspect);
    }

    /// <summary>
    /// GL-style perspective for a left-handed view (camera looks along +z): clip w is the view depth, and
    /// depth runs from -1 at the near plane to 1 at the far plane. Row-vector form, as the engine's matrices.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    private static readonly SceneLook DefaultLook = new();

    /// <summary>Past the fog's end every vertex is the fog colour, so nothing there need be drawn.</summary>
    private static float FogLimit(SceneLook look) => look.FogEnd > look.FogStart ? look.FogEnd : float.MaxValue;

    private static void Bounds(Transform t, ref bool any, ref BoundingBox box)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { Mesh: { } mesh } r && r.IsActiveAndEnabled)
            {
                var b = mesh.Bounds.Transformed(t.LocalToWorld);
                box = any ? new BoundingBox(Vector3.Min(box.Min, b.Min), Vector3.Max(box.Max, b.Max)) : b;
                any = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Bounds(t.GetChild(i), ref any, ref box);
        }
    }

    /// <summary>The sun's orthographic view over a square around center, snapped so shadows don't crawl.</summary>
    private static Matrix4x4 LightMatrix(Vector3 sunTravel, ref Vector3 center, out Matrix4x4 lightView)
    {
        var up = MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(sunTravel, up));
        Matrix4x4.Invert(rot, out var inv);
        var lc = Vector3.Transform(center, inv);
        // Steps of whole texels (no crawling edges), a few metres long, so a slowly moving camera
        // leaves the sun's view unchanged for many frames and the map can be kept.
        float texel = 2f * ShadowRadius / ShadowMapSize;
        float stepSize = MathF.Round(ShadowStep / texel) * texel;
        lc.X = MathF.Round(lc.X / stepSize) * stepSize;
        lc.Y = MathF.Round(lc.Y / stepSize) * stepSize;
        lc.Z = MathF.Round(lc.Z / ShadowStep) * ShadowStep;
        center = Vector3.Transform(lc, rot);
        Matrix4x4.Invert(rot * Matrix4x4.CreateTranslation(center), out lightView);
        var ortho = new Matrix4x4(
            1f / ShadowRadius, 0, 0, 0,
            0, 1f / ShadowRadius, 0, 0,
            0, 0, 1f / ShadowDepth, 0,
            0, 0, 0, 1);
        return lightView * ortho;
    }

    private bool InShadowVolume(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, lightView);
        return MathF.Abs(p.X) - radius < ShadowRadius && MathF.Abs(p.Y) - radius < ShadowRadius && MathF.Abs(p.Z) - radius < ShadowDepth;
    }

    private static float DistanceToBox(Vector3 p, in BoundingBox b) => Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero).Length();

    private static float DistanceXZ(Vector3 p, in BoundingBox b)
    {
        float dx = MathF.Max(MathF.Max(b.Min.X - p.X, p.X - b.Max.X), 0f);
        float dz = MathF.Max(MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>The six planes of a view-projection (engine row-vector convention), for culling boxes and spheres.</summary>
public struct ViewFrustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            p0 = Normalize(c4 + c1),
            p1 = Normalize(c4 - c1),
            p2 = Normalize(c4 + c2),
            p3 = Normalize(c4 - c2),
            p4 = Normalize(c4 + c3),
            p5 = Normalize(c4 - c3),
        };
    }

    public readonly bool Intersects(in BoundingBox box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(p0, c, e) && Inside(p1, c, e) && Inside(p2, c, e) && Inside(p3, c, e) && Inside(p4, c, e) && Inside(p5, c, e);
    }

    public readonly bool Intersects(Vector3 center, float radius) =>
        Dist(p0, center) >= -radius && Dist(p1, center) >= -radius && Dist(p2, center) >= -radius
        && Dist(p3, center) >= -radius && Dist(p4, center) >= -radius && Dist(p5, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        Dist(p, c) + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0f;

    private static Vector4 Normalize(Vector4 p)
    {
        float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return l > 0f ? p / l : p;
    }
}
