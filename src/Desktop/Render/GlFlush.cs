using System.Runtime.InteropServices;

namespace Mirelo.Desktop.Render;

/// <summary>
/// glFlush, looked up in the system's GL library (rlgl doesn't expose it). A software rasteriser only
/// starts shading a frame's pixels when its commands are flushed, so handing it work part-way through
/// lets its threads shade while the main thread is still sending the rest.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    /// <summary>
    /// Triangles sent between hand-offs. Fewer means more overlap but more per-flush overhead; measured on
    /// the island and the City, 3,000 was best. MIRELO_FLUSH overrides it for benchmarks (0 turns it off).
    /// </summary>
    public static readonly int Every = int.TryParse(System.Environment.GetEnvironmentVariable("MIRELO_FLUSH"), out var n) && n >= 0 ? n : 3000;

    public static void Now()
    {
        if (flush != null)
        {
            flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                return (delegate* unmanaged<void>)f;
            }
        }
        return null;
    }
}
