/*
 * Draws the sky by running its shader over one oversized triangle, after the opaque passes and
 * before the water.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>The sky pass: one triangle over the screen, drawn where nothing else is.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private void DrawSky(SceneLook look, in Matrix4x4 invViewProj, Vector3 camPos, Vector3 toSun, float time)
    {
        if (sky == null)
        {
            Raylib.ClearBackground(ToColor(look.SkyHorizon));
            return;
        }
        // Both states stay off on return; Draw switches them back on before the water pass.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        sky.Use();
        ShaderProgram.Set(sky.Loc("invViewProj"), invViewProj);
        ShaderProgram.Set(sky.Loc("cameraPos"), camPos);
        ShaderProgram.Set(sky.Loc("skyTop"), look.SkyTop);
        ShaderProgram.Set(sky.Loc("skyHorizon"), look.SkyHorizon);
        ShaderProgram.Set(sky.Loc("fogColor"), look.FogColor);
        ShaderProgram.Set(sky.Loc("toSun"), toSun);
        ShaderProgram.Set(sky.Loc("sunColor"), look.SunColor);
        ShaderProgram.Set(sky.Loc("time"), time);
        // The sampler takes a texture unit number, so this 2 must match the slot selected next.
        // Slot 0 is reselected afterwards so that later binds don't land on unit 2.
        ShaderProgram.Set(sky.Loc("clouds"), 2);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(cloudTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(skyTriangle.Parts[0].Vao);
        // The three corners (-1,-1), (3,-1) and (-1,3) enclose the whole -1 to 1 square; its
        // corner (1,1) lies exactly on the long edge.
        Rlgl.DrawVertexArrayElements(0, 3, null);
    }
}
