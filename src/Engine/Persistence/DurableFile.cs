using System.Runtime.InteropServices;

namespace Mirelo.Engine;

/// <summary>Replacing a file so that a crash at any moment leaves either the old or the new bytes.</summary>
internal static partial class DurableFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="tempPath"/>, forces them to disk, then
    /// renames the temporary file over <paramref name="path"/>. Call SyncDirectory afterwards to make
    /// the rename itself durable.</summary>
    public static void Replace(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var handle = File.OpenHandle(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>A temporary name beside <paramref name="path"/>, new for every write, so that a stale or
    /// stuck temporary file (even a folder of that name) can never block a save.</summary>
    public static string FreshTempPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    public const string TempSuffix = ".tmp";

    /// <summary>Removes temporary files that an earlier run left beside <paramref name="path"/> (its own
    /// fixed-name ones from older builds included). Best effort: what can't be removed stays.</summary>
    public static void ClearStaleTemps(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }
        try
        {
            foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TempSuffix))
            {
                TryDelete(stale);
            }
            TryDelete(path + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>fsync on the folder so renames inside it survive a power cut. Best effort: some file
    /// systems refuse it, and Windows has no such call (NTFS journals the rename).</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = Open(directory, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return;
        }
        _ = Fsync(fd);
        _ = Close(fd);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
