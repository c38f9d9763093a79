/*
 * Turns a pair of GLSL files into a GL program and sends values to its uniforms. Load reads both
 * files, inserts the defines and compiles; when reading or building fails it logs and returns
 * null, so callers must cope without a program. After that Loc resolves a name, Use binds the
 * program and a static Set writes the value. Set writes into whichever program is bound at that
 * moment, so Use has to come first.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>
/// A GLSL program built from the files in Shaders/, with defines put after the #version line so one
/// file serves its variants (instanced or not). Uniform locations are looked up once, by name.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    /// <summary>
    /// Also keeps the -1 of names the program lacks, so a missing uniform is looked up only once.
    /// </summary>
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    private ShaderProgram(Shader shader, string name)
    {
        Shader = shader;
        Name = name;
    }

    public Shader Shader { get; }

    public string Name { get; }

    public uint Id => Shader.Id;

    public static string Directory => Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>Loads vertex and fragment files; null (and an error line) if either is missing or fails to build.</summary>
    public static ShaderProgram? Load(Log log, string vertexFile, string fragmentFile, params string[] defines)
    {
        string name = vertexFile + "+" + fragmentFile + (defines.Length > 0 ? " [" + string.Join(",", defines) + "]" : "");
        string vs, fs;
        try
        {
            vs = WithDefines(File.ReadAllText(Path.Combine(Directory, vertexFile)), defines);
            fs = WithDefines(File.ReadAllText(Path.Combine(Directory, fragmentFile)), defines);
        }
        catch (IOException e)
        {
            log.Error($"renderer: shader {name} can't be read: {e.Message}");
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib falls back to its default shader when a build fails, so a non-zero id alone
        // doesn't prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error($"renderer: shader {name} failed to compile or link (see the GL log above)");
            return null;
        }
        return new ShaderProgram(shader, name);
    }

    public int Loc(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    public void Use() => Rlgl.EnableShader(Shader.Id);

    public static void Set(int loc, float v)
    {
        // A uniform the variant lacks has location -1; skipping it lets callers send one list of
        // values to different variants.
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Alpha is dropped, so the uniform must be a vec3.
    /// </summary>
    public static void Set(int loc, Rgba c) => Set(loc, new Vector3(c.R, c.G, c.B));

    /// <summary>An engine matrix (row vectors) as the shader's matrix (column vectors).</summary>
    public static void Set(int loc, in Matrix4x4 m)
    {
        if (loc >= 0)
        {
            // System.Numerics keeps the translation in M41 to M43; transposing moves it to M14,
            // M24 and M34, where Raylib's matrix has it.
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
        }
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    private static string WithDefines(string source, string[] defines)
    {
        if (defines.Length == 0)
        {
            return source;
        }
        int eol = source.IndexOf('\n', StringComparison.Ordinal);
        // GLSL wants #version ahead of other code, so the defines follow it: "#version 330" with
        // SHADOWS gives "#version 330", "#define SHADOWS", then the rest. Without such a line,
        // head is empty and the defines come first.
        var head = eol >= 0 && source.StartsWith("#version", StringComparison.Ordinal) ? source[..(eol + 1)] : "";
        var body = head.Length > 0 ? source[(eol + 1)..] : source;
        var sb = new System.Text.StringBuilder(head);
        foreach (var d in defines)
        {
            sb.Append("#define ").Append(d).Append('\n');
        }
        return sb.Append(body).ToString();
    }
}
