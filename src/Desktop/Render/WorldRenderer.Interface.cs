using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>The hand-over to the interface pass: Raylib's own 2D state, which the interface painter draws with.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Leaves GL as Raylib's 2D drawing expects it: no shader, vertex array or textures bound, no depth test.</summary>
    private static void HandOverToInterface()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
    }
}
