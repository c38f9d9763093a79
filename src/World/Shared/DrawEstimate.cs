using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Counts the triangles a frame would draw from a camera, by the renderer's own rules: each mesh renderer
/// within its draw distance and the far clip, at its level for that distance, if its bounds touch the view;
/// each instance likewise; plus the shadow pass for casters near the camera. Headless, so tests and the
/// bench can hold the world to its drawing budget without a window.
/// </summary>
public sealed class DrawEstimate
{
    /// <summary>Half the side of the sun's square of shadows; the renderer centres it ahead of the camera.</summary>
    public const float ShadowRadius = 55f;

    public const float ShadowDepth = 300f;

    /// <summary>What a 60 fps frame holds on the software renderer, shadow pass included.</summary>
    public const int Budget = 50_000;

    public int Triangles { get; private set; }

    public int ShadowTriangles { get; private set; }

    public int Total => Triangles + ShadowTriangles;

    public int Draws { get; private set; }

    public int Instances { get; private set; }

    /// <summary>Triangles by object name (main pass plus shadows), for finding what costs.</summary>
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public static DrawEstimate From(Runtime runtime, Camera camera, float aspect = 16f / 9f)
    {
        var e = new DrawEstimate();
        e.Measure(runtime, camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip,
            camera.FarClipPlane, runtime.Scenes.Active?.Look ?? new SceneLook());
        return e;
    }

    public void Measure(Runtime runtime, Vector3 camPos, Quaternion camRot, float fov, float aspect, float near, float far, SceneLook look)
    {
        Triangles = ShadowTriangles = Draws = Instances = 0;
        ByName.Clear();
        far = MathF.Max(near + 1f, far);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos), out var view);
        var frustum = new Planes(view * Perspective(fov, aspect, near, far));
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var sunTravel = look.SunDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(look.SunDirection) : -Vector3.UnitY;
        var up = MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var shadowCenter = camPos + forward * (ShadowRadius * 0.55f);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(sunTravel, up)) * Matrix4x4.CreateTranslation(shadowCenter), out var lightView);
        bool shadows = look.Shadows;

        var meshes = runtime.All<MeshRenderer>();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = (MeshRenderer)meshes[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            var box = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld);
            float dist = DistanceToBox(camPos, box);
            float limit = r.DrawDistance > 0f ? MathF.Min(r.DrawDistance, far) : far;
            var mesh = dist > limit ? null : r.MeshAt(dist);
            if (mesh == null)
            {
                continue;
            }
            if (frustum.Intersects(box))
            {
                Triangles += mesh.TriangleCount;
                Draws++;
                Add(r.SceneObject.Name, mesh.TriangleCount);
            }
            if (shadows && r.CastShadows && !r.Material.Transparent && dist < ShadowRadius * 2.5f && InShadowVolume(lightView, box.Center, box.Extents.Length()))
            {
                ShadowTriangles += mesh.TriangleCount;
                Add(r.SceneObject.Name, mesh.TriangleCount);
            }
        }

        var batches = runtime.All<InstancedRenderer>();
        for (int i = 0; i < batches.Count; i++)
        {
            var r = (InstancedRenderer)batches[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0)
            {
                continue;
            }
            float limit = MathF.Min(r.DrawDistance > 0f ? r.DrawDistance : far, far);
            float lod = r.LodMesh != null ? r.LodDistance : float.MaxValue;
            float shadowDist = MathF.Min(r.ShadowDistance, ShadowRadius * 2f);
            var b = r.Mesh.Bounds;
            float localRadius = b.Extents.Length();
            int near0 = 0, far0 = 0, shadow0 = 0;
            foreach (var m in r.Instances)
            {
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                var c = Vector3.Transform(b.Center, m);
                float radius = localRadius * scale;
                float d = Vector3.Distance(camPos, c) - radius;
                if (d > limit)
                {
                    continue;
                }
                if (frustum.Intersects(c, radius))
                {
                    if (d < lod)
                    {
                        near0++;
                    }
                    else
                    {
                        far0++;
                    }
                }
                if (shadows && r.CastShadows && d < shadowDist && InShadowVolume(lightView, c, radius))
                {
                    shadow0++;
                }
            }
            int main = near0 * r.Mesh.TriangleCount + far0 * (r.LodMesh ?? r.Mesh).TriangleCount;
            int cast = shadow0 * r.Mesh.TriangleCount;
            Triangles += main;
            ShadowTriangles += cast;
            Instances += near0 + far0;
            Draws += (near0 > 0 ? 1 : 0) + (far0 > 0 ? 1 : 0);
            Add(r.SceneObject.Name, main + cast);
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

    private static float DistanceToBox(Vector3 p, in BoundingBox b) => Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero).Length();

    private static bool InShadowVolume(in Matrix4x4 lightView, Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, lightView);
        return MathF.Abs(p.X) - radius < ShadowRadius && MathF.Abs(p.Y) - radius < ShadowRadius && MathF.Abs(p.Z) - radius < ShadowDepth;
    }

    /// <summary>Left-handed perspective, depth -1..1, as the renderer makes it.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, a, 1, 0, 0, b, 0);
    }

    private readonly struct Planes
    {
        private readonly Vector4[] p;

        public Planes(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            p = [N(c4 + c1), N(c4 - c1), N(c4 + c2), N(c4 - c2), N(c4 + c3), N(c4 - c3)];
        }

        public bool Intersects(in BoundingBox box)
        {
            var c = box.Center;
            var e = box.Extents;
            foreach (var q in p)
            {
                if (q.X * c.X + q.Y * c.Y + q.Z * c.Z + q.W + MathF.Abs(q.X) * e.X + MathF.Abs(q.Y) * e.Y + MathF.Abs(q.Z) * e.Z < 0f)
                {
                    return false;
                }
            }
            return true;
        }

        public bool Intersects(Vector3 c, float radius)
        {
            foreach (var q in p)
            {
                if (q.X * c.X + q.Y * c.Y + q.Z * c.Z + q.W < -radius)
                {
                    return false;
                }
            }
            return true;
        }

        private static Vector4 N(Vector4 v)
        {
            float l = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
            return l > 0f ? v / l : v;
        }
    }
}
