using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Material = Mirelo.Engine.Material;

namespace Mirelo.Desktop.Render;

/// <summary>
/// The indoor light (see <see cref="IndoorLight"/>): inside the room the lit shader drops the sun and adds the
/// lamps' fill; then the sun's patches and the shades of furniture and bodies are laid over the opaque world
/// as decals that scale what is under them. A scene lit this way draws no shadow map: in software GL one
/// shadow lookup a pixel costs more than the whole indoor light.
/// </summary>
internal sealed unsafe partial class WorldRenderer
{
    private readonly Rig[] bodies = new Rig[IndoorLight.MaxBodies];
    private readonly float[] bodyDistances = new float[IndoorLight.MaxBodies];
    private readonly Dictionary<ShaderProgram, IndoorLocations> indoorLocations = new();
    private readonly Material decalMaterial = new() { Unlit = true };
    private IndoorLight? indoors;
    private int bodyCount;

    /// <summary>This frame's indoor light, or none, and the bodies that get a shadow.</summary>
    private void GatherIndoor(Runtime runtime, SceneLook look, Vector3 camPos)
    {
        indoors = look.Indoors;
        bodyCount = indoors == null ? 0 : IndoorLight.NearestBodies(runtime, camPos, bodies, bodyDistances);
    }

    /// <summary>Sends the room and its fill to a program of the INDOOR variant (with the frame's shared uniforms).</summary>
    private void SetIndoor(ShaderProgram s)
    {
        if (indoors == null)
        {
            return;
        }
        if (!indoorLocations.TryGetValue(s, out var l))
        {
            l = new IndoorLocations(s.Loc("roomMin"), s.Loc("roomMax"), s.Loc("indoorFill"));
            indoorLocations[s] = l;
        }
        ShaderProgram.Set(l.RoomMin, indoors.Room.Min);
        ShaderProgram.Set(l.RoomMax, indoors.Room.Max);
        ShaderProgram.Set(l.Fill, indoors.Fill);
    }

    /// <summary>
    /// After the opaque world: the sun's patches brighten the floor, the furniture's shades and the bodies'
    /// shadows darken it. One blend does both: the result is dst × colour + dst × (1 − alpha).
    /// </summary>
    private void DrawIndoorDecals(Runtime runtime, SceneLook look, in Environment e, ref RenderStats stats)
    {
        if (indoors == null)
        {
            return;
        }
        var decals = indoors.Decals(look);
        if (decals == null && bodyCount == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        if (decals != null)
        {
            DrawLit(new DrawItem { Mesh = Gpu(decals), Material = decalMaterial, World = Matrix4x4.Identity, Flags = LitFlags.Unlit }, e, ref stats);
        }
        var disc = Gpu(IndoorLight.ContactShadow);
        for (int i = 0; i < bodyCount; i++)
        {
            var (at, radius, strength) = Footprint(runtime, bodies[i]);
            decalMaterial.Color = new Rgba(1f, 1f, 1f, strength);
            var world = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
            DrawLit(new DrawItem { Mesh = disc, Material = decalMaterial, World = world, Flags = LitFlags.Unlit }, e, ref stats);
        }
        decalMaterial.Color = Rgba.White;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Where a body's shadow lies: on the ground below its feet, wider and fainter the higher it is.</summary>
    private static (Vector3 At, float Radius, float Strength) Footprint(Runtime runtime, Rig rig)
    {
        var feet = rig.Transform.Position;
        float reach = 0f;
        for (int b = 0; b < rig.BoneCount; b++)
        {
            var p = rig.Bone(b).Position - feet;
            reach = MathF.Max(reach, new Vector2(p.X, p.Z).Length());
        }
        float radius = Math.Clamp(reach + 0.2f, 0.35f, 1.6f);
        // From inside the body's own collider, which a ray starting in it doesn't hit.
        float ground = feet.Y;
        if (runtime.Physics.Raycast(feet + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 4f, LayerMask.Everything, hitTriggers: false))
        {
            ground = MathF.Min(hit.Point.Y, feet.Y);
        }
        float height = Math.Clamp(feet.Y - ground, 0f, 2f);
        return (new Vector3(feet.X, ground + IndoorLight.PatchLift + 0.005f, feet.Z), radius * (1f + 0.25f * height), 1f - 0.35f * height);
    }

    private readonly record struct IndoorLocations(int RoomMin, int RoomMax, int Fill);
}
