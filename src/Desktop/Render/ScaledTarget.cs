using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>
/// Draws the 3D picture at a share of the window's resolution and stretches it over the window (bilinear)
/// before the interface, which is always drawn at full size. The share is the player's fixed choice or,
/// on Auto, <see cref="DynamicResolution"/>'s from the measured frame time. One texture the window's size
/// is kept and drawn into a corner of it, so a change of scale allocates nothing. Main thread.
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    private readonly DynamicResolution dynamic = new();
    private RenderTexture2D target;
    private int targetWidth;
    private int targetHeight;
    // Above 0 a share fixed for a measurement; below 0 Auto whatever the setting says; 0 the setting rules.
    private float forced;

    public ScaledTarget(bool measuring)
    {
        forced = Forced(measuring);
    }

    /// <summary>The share the last frame was drawn at.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Whether the frame time chooses the share (the setting is Auto and nothing forced it).</summary>
    public bool Automatic => forced < 0f || (forced == 0f && RenderQuality.ResolutionScale <= 0f);

    /// <summary>Once a frame, before drawing: the time the last frame took to make (its wait for the cap left out).</summary>
    public void Measure(float workSeconds, float targetSeconds, bool sceneChanging)
    {
        if (!Automatic)
        {
            return;
        }
        if (sceneChanging)
        {
            // A load's long frames say nothing of the next scene: start it sharp and measure again.
            dynamic.Reset();
            return;
        }
        dynamic.Update(workSeconds, targetSeconds);
    }

    /// <summary>Draws the world through <paramref name="draw"/> at the current share, then puts it on the window.</summary>
    public void Draw(WorldRenderer renderer, Runtime runtime, int width, int height, int screenWidth, int screenHeight, uint outer = 0)
    {
        float scale = forced > 0f ? forced : Automatic ? dynamic.Scale : RenderQuality.ResolutionScale;
        scale = Math.Clamp(scale, DynamicResolution.Lowest, DynamicResolution.Highest);
        Scale = scale;
        if (scale >= 0.999f || width <= 0 || height <= 0 || !Ensure(width, height))
        {
            renderer.Draw(runtime, width, height, outer);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale));
        int h = Math.Max(1, (int)MathF.Round(height * scale));
        renderer.Draw(runtime, w, h, target.Id);
        Rlgl.DrawRenderBatchActive();
        // Back to where the frame goes: the window, or the colour-vision filter's texture.
        if (outer != 0)
        {
            Rlgl.EnableFramebuffer(outer);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }
        Rlgl.Viewport(0, 0, width, height);
        // GL keeps rows bottom up: the corner drawn into is the texture's first rows, so flip it onto the window.
        // Blending off: what the picture's alpha says about see-through surfaces is not the window's business.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool Ensure(int width, int height)
    {
        if (target.Id != 0 && targetWidth == width && targetHeight == height)
        {
            return true;
        }
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
        target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            forced = 1f;
            return false;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetWidth = width;
        targetHeight = height;
        return true;
    }

    /// <summary>
    /// MIRELO_RENDER_SCALE fixes the share for a measurement: "auto" or 0.5–1. Unset, the setting rules, but a
    /// measuring run (the bench) draws at full size so its figures compare with earlier ones.
    /// </summary>
    private static float Forced(bool measuring)
    {
        var v = System.Environment.GetEnvironmentVariable("MIRELO_RENDER_SCALE");
        if (string.IsNullOrEmpty(v))
        {
            return measuring ? 1f : 0f;
        }
        if (v.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return -1f;
        }
        return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
            ? Math.Clamp(s, DynamicResolution.Lowest, DynamicResolution.Highest) : 0f;
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
