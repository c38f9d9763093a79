using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>
/// The colour-vision setting: while it asks for a filter the whole frame (world and interface) is drawn into a
/// window-sized texture, then put on the window through Shaders/colorvision.frag, which moves what a red-,
/// green- or blue-weak eye would lose into colours it sees: markers, rings, the danger gauge and the
/// countdown stay apart. Off, nothing is redirected and it costs nothing. Main thread.
/// </summary>
internal sealed class ColorVisionFilter : IDisposable
{
    private readonly Log log;
    private Shader shader;
    private bool loaded;
    private bool failed;
    private int modeAt = -1;
    private RenderTexture2D frame;
    private int width;
    private int height;

    public ColorVisionFilter(Log log) => this.log = log;

    /// <summary>The framebuffer the frame goes to while filtering (0 is the window's).</summary>
    public uint Target { get; private set; }

    /// <summary>Before drawing: redirects the frame into the texture if the setting asks for it.</summary>
    public void Begin(int w, int h)
    {
        Target = 0;
        if (RenderQuality.ColorVision == ColorVision.Normal || failed || w <= 0 || h <= 0 || !Ensure(w, h))
        {
            return;
        }
        Target = frame.Id;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Target);
        Rlgl.Viewport(0, 0, w, h);
    }

    /// <summary>After the interface: the recoloured frame onto the window.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        if (Target == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        int mode = (int)RenderQuality.ColorVision;
        if (mode != modeAt)
        {
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "mode"), mode, ShaderUniformDataType.Int);
            modeAt = mode;
        }
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(frame.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Target = 0;
    }

    private bool Ensure(int w, int h)
    {
        if (!loaded)
        {
            loaded = true;
            var path = Path.Combine(ShaderProgram.Directory, "colorvision.frag");
            shader = File.Exists(path) ? Raylib.LoadShader(null, path) : default;
            if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            {
                log.Error("colour vision: the filter's shader didn't load; drawing unfiltered");
                failed = true;
                return false;
            }
        }
        if (frame.Id != 0 && width == w && height == h)
        {
            return true;
        }
        if (frame.Id != 0)
        {
            Raylib.UnloadRenderTexture(frame);
        }
        frame = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
        if (frame.Id == 0)
        {
            failed = true;
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (frame.Id != 0)
        {
            Raylib.UnloadRenderTexture(frame);
        }
        if (loaded && shader.Id != 0)
        {
            Raylib.UnloadShader(shader);
        }
    }
}
