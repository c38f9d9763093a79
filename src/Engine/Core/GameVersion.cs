using System.Reflection;
using System.Runtime.InteropServices;

namespace Mirelo.Engine;

/// <summary>The build's version (set once, in Directory.Build.props) and a line naming the machine, for the menus, the log and crash reports.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>"Mirelo 3 1.0.0".</summary>
    public static string Title { get; } = "Mirelo 3 " + Text;

    /// <summary>The operating system, the processor kind and the runtime, e.g. "Linux 6.1 (Debian 12), X64, .NET 10.0.0".</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}";
}
