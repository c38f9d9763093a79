namespace Mirelo.Engine;

/// <summary>
/// The per-application persistent data folder and the files directly inside it (settings, position
/// save). Names may carry one leading separator, as the game has always written them
/// ("/playerInfo.dat"); anything that would reach outside the folder is refused.
/// </summary>
public enum HostSystemKind
{
    Linux,
    Windows,
    MacOS,
}

public sealed class DataFiles
{
    /// <summary>Opens the folder, making it if need be. With a <paramref name="status"/> that isn't saving
    /// (the player plays without saving) nothing is made or written: reads find what is there, if anything.</summary>
    public DataFiles(string directory, SaveStatus? status = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        Status = status ?? new SaveStatus();
        if (Status.Saving)
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
    }

    /// <summary>Whether writes here reach the disk; every writer of the folder reports into it.</summary>
    public SaveStatus Status { get; }

    /// <summary>Absolute path of the data folder, without a trailing separator.</summary>
    public string Directory { get; }

    /// <summary>
    /// MIRELO_DATA_DIR if set and not empty, else where this system keeps an application's own data:
    /// Linux (and other Unix) <c>$XDG_DATA_HOME/mirelo3</c> or <c>~/.local/share/mirelo3</c>, Windows
    /// <c>%LOCALAPPDATA%\Mirelo3</c>, macOS <c>~/Library/Application Support/Mirelo3</c>.
    /// </summary>
    public static string DefaultDirectory() =>
        DefaultDirectory(CurrentSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static HostSystemKind CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystemKind.Windows : OperatingSystem.IsMacOS() ? HostSystemKind.MacOS : HostSystemKind.Linux;

    /// <summary>The same, for a given system, environment and home folder (tests fake all three).</summary>
    public static string DefaultDirectory(HostSystemKind system, Func<string, string?> environment, string home)
    {
        var explicitDir = environment("MIRELO_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir))
        {
            return explicitDir;
        }
        switch (system)
        {
            case HostSystemKind.Windows:
                var local = environment("LOCALAPPDATA");
                return IsWindowsFullPath(local) ? JoinWindows(local!, "Mirelo3") : JoinWindows(JoinWindows(home, "AppData\\Local"), "Mirelo3");
            case HostSystemKind.MacOS:
                return home.TrimEnd('/') + "/Library/Application Support/Mirelo3";
            default:
                // XDG says a relative value is invalid and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/')
                {
                    return xdg.TrimEnd('/') + "/mirelo3";
                }
                return home.TrimEnd('/') + "/.local/share/mirelo3";
        }
    }

    private static bool IsWindowsFullPath(string? p) =>
        p is { Length: >= 3 } && ((char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/') || p.StartsWith("\\\\", StringComparison.Ordinal));

    private static string JoinWindows(string folder, string name) => folder.TrimEnd('\\', '/') + "\\" + name;

    /// <summary>The full path of a file directly inside the folder. Accepts "name", "/name", or a full
    /// path whose folder is this one; throws ArgumentException for anything else.</summary>
    public string PathOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bare = name;
        if (Path.IsPathFullyQualified(name))
        {
            var full = Path.GetFullPath(name);
            if (string.Equals(Path.GetDirectoryName(full), Directory, StringComparison.Ordinal))
            {
                bare = Path.GetFileName(full);
            }
            else if (name.Length > 1 && name[0] == '/' && name.IndexOf('/', 1) < 0)
            {
                bare = name[1..]; // "/playerInfo.dat": the game's own spelling of a name in the folder
            }
            else
            {
                throw new ArgumentException($"'{name}' is not a file directly inside {Directory}", nameof(name));
            }
        }
        else if (name.Length > 0 && (name[0] == '/' || name[0] == '\\'))
        {
            bare = name[1..];
        }

        if (bare.Length == 0 || bare == "." || bare == ".."
            || bare.IndexOf('/') >= 0 || bare.IndexOf('\\') >= 0
            || bare.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(bare))
        {
            throw new ArgumentException($"'{name}' is not a file name inside {Directory}", nameof(name));
        }
        return Path.Join(Directory, bare);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Creates or truncates the file, for writing (a stream to nowhere while not saving).</summary>
    public Stream Create(string name)
    {
        var path = PathOf(name);
        return Status.Saving ? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None) : Stream.Null;
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> in one step (temporary file, fsync, rename,
    /// fsync folder), so a crash leaves the old file or the new one, never a short one. The outcome goes to
    /// <see cref="Status"/> under the file's name; while not saving nothing is written.</summary>
    public void WriteAtomically(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        if (!Status.Saving)
        {
            return;
        }
        var writer = Path.GetFileName(path);
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                throw new IOException($"{path} is a folder, not a file");
            }
            DurableFile.Replace(path, DurableFile.FreshTempPath(path), bytes);
            DurableFile.SyncDirectory(Directory);
        }
        catch
        {
            Status.Report(writer, false);
            throw;
        }
        Status.Report(writer, true);
    }

    /// <summary>Removes temporary files an interrupted <see cref="WriteAtomically"/> left beside the file; only a
    /// game that saves here (and so holds the folder's lock) may, or it could take another game's half-written file.</summary>
    public void ClearStaleTemps(string name)
    {
        var path = PathOf(name);
        if (Status.Saving)
        {
            DurableFile.ClearStaleTemps(path);
        }
    }

    /// <summary>Opens an existing file for reading; FileNotFoundException if it is absent.</summary>
    public Stream Open(string name) => new FileStream(PathOf(name), FileMode.Open, FileAccess.Read, FileShare.Read);
}
