using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Material = Mirelo.Engine.Material;

namespace Mirelo.Desktop.Render;

/// <summary>The lit shader's variants and the uniforms every lit draw is fed: the frame's shared ones, then a material's.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>The variant for flags, built on first use; if it fails to build, the plain one stands in.</summary>
    private LitVariant? Variant(LitFlags flags)
    {
        int k = (int)flags;
        if (variants[k] is { } v)
        {
            return v;
        }
        if (!variantFailed[k])
        {
            var defines = new List<string>();
            foreach (var f in Enum.GetValues<LitFlags>())
            {
                if (f != LitFlags.None && f != LitFlags.All && (flags & f) != 0)
                {
                    defines.Add(f.ToString().ToUpperInvariant());
                }
            }
            var program = ShaderProgram.Load(log, "lit.vert", "lit.frag", defines.ToArray());
            if (program != null)
            {
                return variants[k] = new LitVariant(program);
            }
            variantFailed[k] = true;
        }
        var fallback = flags & (LitFlags.Instanced | LitFlags.Parts);
        return fallback != flags ? Variant(fallback) : null;
    }

    /// <summary>Set to "all", every combination a draw can ask for is built at start-up (the shaders' check).</summary>
    public const string CheckVariable = "MIRELO_SHADERS";

    /// <summary>
    /// Builds every combination of the lit shader's variants a draw can ask for, so a fault in one seldom seen
    /// (textured and fading under water, say) shows at once rather than as a draw quietly losing its shadows.
    /// </summary>
    private void BuildEveryVariant()
    {
        int built = 0;
        int failed = 0;
        for (int k = 0; k <= (int)LitFlags.All; k++)
        {
            var f = (LitFlags)k;
            bool both = (f & LitFlags.Instanced) != 0 && (f & LitFlags.Parts) != 0;
            bool fastAlone = (f & LitFlags.ShadowsFast) != 0 && (f & LitFlags.Shadows) == 0;
            bool unlitShadowed = (f & LitFlags.Unlit) != 0 && (f & LitFlags.Shadows) != 0;
            if (both || fastAlone || unlitShadowed)
            {
                continue;
            }
            Variant(f);
            if (variantFailed[k])
            {
                failed++;
            }
            else
            {
                built++;
            }
        }
        log.Info($"renderer: shader check built {built} lit variants, {failed} failed");
    }

    /// <summary>Makes the variant current; the frame's shared uniforms are sent to each program once per frame.</summary>
    private LitVariant? Use(LitFlags flags, DrawList e)
    {
        if (e.Indoors != null && (flags & LitFlags.Unlit) == 0)
        {
            flags |= LitFlags.Indoor;
        }
        if (ShadowMapEmpty)
        {
            flags &= ~LitFlags.Shadows;
        }
        else if ((flags & LitFlags.Shadows) != 0 && RenderQuality.Shadows == ShadowQuality.Low)
        {
            flags |= LitFlags.ShadowsFast;
        }
        var v = Variant(flags);
        if (v == null)
        {
            return null;
        }
        if (v.EnvironmentFrame != frame)
        {
            v.EnvironmentFrame = frame;
            SetEnvironment(v.Program, v.Loc, e);
        }
        else
        {
            v.Program.Use();
        }
        return v;
    }

    private void SetEnvironment(ShaderProgram s, in LitLocations l, DrawList e)
    {
        s.Use();
        var look = e.Look;
        ShaderProgram.Set(l.ViewProj, e.ViewProjection);
        ShaderProgram.Set(l.Light, e.LightViewProjection);
        ShaderProgram.Set(l.NormalOffset, 1.5f * 2f * ShadowRadius / ShadowSize);
        ShaderProgram.Set(l.ToSun, e.ToSun);
        ShaderProgram.Set(l.SunColor, look.SunColor);
        ShaderProgram.Set(l.SkyAmbient, look.Ambient);
        // Light bounced off the ground: the ambient tinted by the ground colour.
        var ga = look.Ambient * look.Ground;
        ShaderProgram.Set(l.GroundAmbient, new Vector3(ga.R, ga.G, ga.B) * 1.6f);
        ShaderProgram.Set(l.FogColor, look.FogColor);
        ShaderProgram.Set(l.FogRange, new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
        ShaderProgram.Set(l.CameraPos, e.View.Position);
        ShaderProgram.Set(l.ShadowTexel, 1f / ShadowSize);
        ShaderProgram.Set(l.ShadowArea, new Vector3(e.ShadowCenter.X, e.ShadowCenter.Z, ShadowRadius));
        ShaderProgram.Set(l.WaterLevel, e.WaterLevel);
        ShaderProgram.Set(l.WaterShallow, e.Water?.Shallow ?? Rgba.White);
        ShaderProgram.Set(l.WaterDeep, e.Water?.Deep ?? Rgba.White);
        ShaderProgram.Set(l.Texture0, 0);
        ShaderProgram.Set(l.ShadowMap, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
        SetIndoor(s, e.Indoors);
    }

    private void SetMaterial(in LitLocations l, Material m, bool textured)
    {
        var c = m.Color;
        ShaderProgram.Set(l.Diffuse, new Vector4(c.R, c.G, c.B, c.A));
        if (textured && TextureOf(m) is { } t)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Id);
        }
    }

    /// <summary>
    /// Which parts of the lit shader a draw needs; each combination is its own program. The list's
    /// <see cref="DrawNeeds"/> are the same bits; the rest say how the pass draws it.
    /// </summary>
    [Flags]
    private enum LitFlags
    {
        None = 0,
        Instanced = 1,
        Shadows = 2,
        Textured = 4,
        Unlit = 8,
        Underwater = 16,
        Fade = 32,
        Indoor = 64,
        Parts = 128,
        ShadowsFast = 256,
        All = 511,
    }

    private sealed class LitVariant
    {
        public LitVariant(ShaderProgram program)
        {
            Program = program;
            Loc = new LitLocations(program);
        }

        public ShaderProgram Program { get; }

        public LitLocations Loc { get; }

        public int EnvironmentFrame { get; set; } = -1;
    }

    private readonly struct LitLocations
    {
        public LitLocations(ShaderProgram s)
        {
            Model = s.Loc("matModel");
            Normal = s.Loc("matNormal");
            ViewProj = s.Loc("matViewProj");
            Light = s.Loc("matLight");
            NormalOffset = s.Loc("shadowNormalOffset");
            Diffuse = s.Loc("colDiffuse");
            Texture0 = s.Loc("texture0");
            ToSun = s.Loc("toSun");
            SunColor = s.Loc("sunColor");
            SkyAmbient = s.Loc("skyAmbient");
            GroundAmbient = s.Loc("groundAmbient");
            FogColor = s.Loc("fogColor");
            FogRange = s.Loc("fogRange");
            CameraPos = s.Loc("cameraPos");
            ShadowMap = s.Loc("shadowMap");
            ShadowTexel = s.Loc("shadowTexel");
            ShadowArea = s.Loc("shadowArea");
            WaterLevel = s.Loc("waterLevel");
            WaterShallow = s.Loc("waterShallow");
            WaterDeep = s.Loc("waterDeep");
            Fade = s.Loc("fade");
            PartRows = s.Loc("partRows");
            PartColors = s.Loc("partColors");
        }

        public int Model { get; }
        public int Normal { get; }
        public int ViewProj { get; }
        public int Light { get; }
        public int NormalOffset { get; }
        public int Diffuse { get; }
        public int Texture0 { get; }
        public int ToSun { get; }
        public int SunColor { get; }
        public int SkyAmbient { get; }
        public int GroundAmbient { get; }
        public int FogColor { get; }
        public int FogRange { get; }
        public int CameraPos { get; }
        public int ShadowMap { get; }
        public int ShadowTexel { get; }
        public int ShadowArea { get; }
        public int WaterLevel { get; }
        public int WaterShallow { get; }
        public int WaterDeep { get; }
        public int Fade { get; }
        public int PartRows { get; }
        public int PartColors { get; }
    }
}
