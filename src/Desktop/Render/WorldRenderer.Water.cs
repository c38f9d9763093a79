/*
 * Draws the frame's water surfaces by stretching one shared grid mesh over each, once Draw has put
 * down the opaque world and sky and turned colour blending on.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>The water pass: animated surfaces, blended over the world.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private void DrawWater(Runtime runtime, DrawList e, ref RenderStats stats)
    {
        // Without a loaded water shader the frame simply has no water.
        if (water == null)
        {
            return;
        }
        bool ready = false;
        for (int i = 0; i < e.Waters.Count; i++)
        {
            var w = e.Waters[i];
            // Uniforms common to all surfaces go out with the first one, so a frame without water
            // never binds the program.
            if (!ready)
            {
                ready = true;
                water.Use();
                var look = e.Look;
                ShaderProgram.Set(water.Loc("matViewProj"), e.ViewProjection);
                ShaderProgram.Set(water.Loc("time"), runtime.Time.UnscaledTime);
                ShaderProgram.Set(water.Loc("skyTop"), look.SkyTop);
                ShaderProgram.Set(water.Loc("skyHorizon"), look.SkyHorizon);
                ShaderProgram.Set(water.Loc("toSun"), e.ToSun);
                ShaderProgram.Set(water.Loc("sunColor"), look.SunColor);
                ShaderProgram.Set(water.Loc("skyAmbient"), look.Ambient);
                ShaderProgram.Set(water.Loc("fogColor"), look.FogColor);
                // Keeps the fog's end at least one unit past its start: 50 and 50 become 50 and
                // 51, never a zero-width range.
                ShaderProgram.Set(water.Loc("fogRange"), new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
                ShaderProgram.Set(water.Loc("cameraPos"), e.View.Position);
            }
            var p = w.Transform.Position;
            // Scale must come first: with size 40 at x 100, grid x 0.5 lands at 120; reversed, at
            // 4020.
            var model = Matrix4x4.CreateScale(w.Size, 1f, w.Size) * Matrix4x4.CreateTranslation(p);
            ShaderProgram.Set(water.Loc("matModel"), model);
            ShaderProgram.Set(water.Loc("waveHeight"), w.WaveHeight);
            ShaderProgram.Set(water.Loc("deep"), w.Deep);
            ShaderProgram.Set(water.Loc("shallow"), w.Shallow);
            Rlgl.EnableVertexArray(waterGrid.Parts[0].Vao);
            Rlgl.DrawVertexArrayElements(0, waterGrid.Parts[0].IndexCount, null);
            stats.Draws++;
            stats.Triangles += waterGrid.Triangles;
        }
    }
}
