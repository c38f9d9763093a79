using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Mesh = Mirelo.Engine.Mesh;

namespace Mirelo.Desktop.Render;

/// <summary>The shadow pass: the sun's depth map of the casters near the camera.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>A hash of everything the shadow map depends on: the sun's view, each caster's mesh and placement.</summary>
    private ulong ShadowSignature(in Matrix4x4 light)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, light);
        for (int i = 0; i < casterCount; i++)
        {
            ref var it = ref casters[i];
            h = Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.Mesh));
            h = Mix(h, it.World);
        }
        foreach (var (_, g) in instanced)
        {
            var b = g.Shadow;
            h = Mix(h, (ulong)b.Count);
            if (b.Mesh != null)
            {
                h = Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Mesh));
            }
            var m = b.Matrices;
            for (int k = 0; k < b.Count; k++)
            {
                h = Mix(h, m[k]);
            }
        }
        return h;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, in Matrix4x4 m)
    {
        var f = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, ulong>(new ReadOnlySpan<Matrix4x4>(in m));
        for (int i = 0; i < f.Length; i++)
        {
            h = (h ^ f[i]) * 1099511628211UL;
        }
        return h;
    }

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0)
        {
            log.Error("renderer: no framebuffer for the shadow map; drawing without shadows");
            return;
        }
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!shadowReady)
        {
            log.Error("renderer: the shadow map framebuffer is incomplete; drawing without shadows");
        }
        else
        {
            Rlgl.TextureParameters(shadowTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(shadowTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    private void DrawShadowPass(in Matrix4x4 lightViewProj, ref RenderStats stats)
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();

        depth!.Use();
        ShaderProgram.Set(depth.Loc("matLight"), lightViewProj);
        int model = depth.Loc("matModel");
        for (int i = 0; i < casterCount; i++)
        {
            ref var it = ref casters[i];
            ShaderProgram.Set(model, it.World);
            foreach (var p in it.Mesh.Parts)
            {
                Rlgl.EnableVertexArray(p.Vao);
                Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
                stats.ShadowDraws++;
            }
            stats.ShadowTriangles += it.Mesh.Triangles;
        }
        depthInstanced!.Use();
        ShaderProgram.Set(depthInstanced.Loc("matLight"), lightViewProj);
        foreach (var (_, g) in instanced)
        {
            var b = g.Shadow;
            // Low quality: the plants cast no shadows, the buildings and props still do.
            if (b.Count == 0 || b.Mesh == null || RenderQuality.Shadows != ShadowQuality.High)
            {
                continue;
            }
            for (int p = 0; p < b.Mesh.Parts.Length; p++)
            {
                Rlgl.EnableVertexArray(b.VaoOf(p));
                Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.Parts[p].IndexCount, null, b.Count);
                stats.ShadowDraws++;
            }
            stats.ShadowTriangles += b.Mesh.Triangles * b.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
    }
}
