using System.Diagnostics;
using System.Globalization;

namespace Mirelo.Engine;

/// <summary>
/// Whether a data folder can be used, and the lock that keeps a second game off it. The lock is a file in
/// the folder holding the owner's process id and name; a lock whose process is gone (or is now some other
/// program) is stale and taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mirelo3.lock";

    private readonly FileStream stream;
    private readonly string path;
    private bool released;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    /// <summary>Why <paramref name="directory"/> can't hold the game's files (made if missing, then written to
    /// once), in words for the player; null when it can.</summary>
    public static string? Problem(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
        {
            return "no folder was named";
        }
        try
        {
            var full = Path.GetFullPath(directory);
            if (File.Exists(full))
            {
                return "it is a file, not a folder";
            }
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".mirelo3-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (var s = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                s.WriteByte(1);
                s.Flush(flushToDisk: false);
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "this user may not write there";
        }
        catch (IOException) when (FileAbove(directory) is { } file)
        {
            return $"{file} is a file, so no folder can be made in it";
        }
        catch (IOException e) when (e.HResult is 28 or 122 || (e.HResult & 0xFFFF) is 0x70 or 0x27)
        {
            return "the disk is full";
        }
        catch (IOException e) when (e.HResult is 30 || (e.HResult & 0xFFFF) is 0x13)
        {
            return "the disk is read-only";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return "it can't be made or written (" + e.Message + ")";
        }
    }

    /// <summary>The nearest existing thing above <paramref name="directory"/>, if it is a file rather than a folder.</summary>
    private static string? FileAbove(string directory)
    {
        try
        {
            for (var d = Path.GetDirectoryName(Path.GetFullPath(directory)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            {
                if (File.Exists(d))
                {
                    return d;
                }
                if (Directory.Exists(d))
                {
                    return null;
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
        }
        return null;
    }

    /// <summary>Takes the folder's lock; null if another live game holds it, whose process id is then in <paramref name="holder"/>.</summary>
    public static DataFolderLock? TryTake(string directory, out int holder)
    {
        var path = Path.Combine(Path.GetFullPath(directory), FileName);
        holder = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                // Held open for the whole run: on Windows that alone keeps others from removing it.
                var s = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                var me = Process.GetCurrentProcess();
                var text = $"{Environment.ProcessId}\n{me.ProcessName}\n";
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
                s.Flush(flushToDisk: true);
                return new DataFolderLock(s, path);
            }
            catch (IOException) when (File.Exists(path))
            {
                if (HolderAlive(path, out holder))
                {
                    return null;
                }
                // Stale: its game is gone. Another starting game may remove it at the same moment; CreateNew decides.
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>Whether the process named in the lock file still runs and is the program that wrote it.</summary>
    internal static bool HolderAlive(string lockPath, out int pid)
    {
        pid = 0;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(lockPath);
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // being written this instant by a game starting beside us
        }
        if (lines.Length == 0)
        {
            return true; // created, not yet filled
        }
        if (!int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out pid) || pid <= 0)
        {
            return false;
        }
        if (pid == Environment.ProcessId)
        {
            return false; // ours from a run whose process id was reused by this one: nobody else holds it
        }
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited && (lines.Length < 2 || string.Equals(p.ProcessName, lines[1], StringComparison.Ordinal));
        }
        catch (ArgumentException)
        {
            return false; // no such process
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Removes the lock file: the next game finds the folder free.</summary>
    public void Dispose()
    {
        if (released)
        {
            return;
        }
        released = true;
        stream.Dispose(); // first: Windows won't remove a file that is open
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
