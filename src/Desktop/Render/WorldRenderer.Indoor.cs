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
    private readonly Dictionary<ShaderProgram, IndoorLocations> indoorLocations = new();
    private readonly Material decalMaterial = new() { Unlit = true };

    /// <summary>Sends the room and its fill to a program of the INDOOR variant (with the frame's shared uniforms).</summary>
    private void SetIndoor(ShaderProgram s, IndoorLight? indoors)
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
    private void DrawIndoorDecals(DrawList list, ref RenderStats stats)
    {
        if (list.Indoors == null || list.Decals.Count == 0)
        {
            return;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        for (int i = 0; i < list.Decals.Count; i++)
        {
            var d = list.Decals[i];
            decalMaterial.Color = new Rgba(1f, 1f, 1f, d.Strength);
            DrawLit(new DrawItem { Mesh = d.Mesh, Material = decalMaterial, World = d.World, Needs = DrawNeeds.Unlit }, list, ref stats);
        }
        decalMaterial.Color = Rgba.White;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private readonly record struct IndoorLocations(int RoomMin, int RoomMax, int Fill);
}
