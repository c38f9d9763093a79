using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mirelo.Engine;

/// <summary>
/// The game's persistent key-value settings. Reads and writes happen in memory on the main thread;
/// <see cref="Save"/> hands a snapshot to a background writer, which puts only the newest one on
/// disk (temporary file, fsync, rename, fsync folder) and keeps the previous good file as ".bak".
/// The hand-off is a lock-free triple buffer: Save fills its own snapshot and swaps it in with one
/// atomic exchange, and the writer polls for it (often while saves come, rarely after a quiet spell),
/// so a frame's Save takes no lock and makes no system call.
/// An integer and a text share one key space: writing either type replaces the other, and reading
/// a key as the other type gives the fallback.
/// Every member but <see cref="SavedVersion"/> and <see cref="WrittenVersion"/> is for the main thread.
/// </summary>
public sealed class StoredSettings : IDisposable
{
    private static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How long the writer waits before trying a failed write again when no newer save comes.</summary>
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>Writer's polling period while saves keep coming, and after a quiet spell.</summary>
    private const int BusyPollMilliseconds = 4;
    private const int QuietPollMilliseconds = 50;
    private static readonly TimeSpan QuietAfter = TimeSpan.FromSeconds(2);

    private const int Fresh = 4; // flag on the middle index: it holds a version the writer has not taken
    private const int IndexMask = 3;

    private readonly Dictionary<string, SettingValue> values = new();

    /// <summary>A hash of every key and value, the same in every process (a replay's check that the ledger matches).</summary>
    internal uint Checksum()
    {
        uint all = 0;
        foreach (var (key, v) in values)
        {
            // Order-free: each entry's own hash, added.
            uint h = StateHash.Text(2166136261u, key);
            h = StateHash.Int(h, (int)v.Kind);
            h = StateHash.Int(h, v.Int);
            h = StateHash.Text(h, v.Text ?? "");
            all += h;
        }
        return all;
    }
    private readonly string? path;
    private readonly Log? log;
    private readonly SaveStatus? status;
    private bool changed;
    private bool disposed;
    private bool readOnly;
    private long savedVersion;
    private long writtenVersion;
    private long filesWritten;

    // Triple buffer: the main thread owns buffers[back], the writer owns buffers[front], and
    // `middle` (an index, plus Fresh) is the one exchanged between them.
    private readonly Snapshot[] buffers = [new(), new(), new()];
    private int back;
    private int middle = 1;
    private int front = 2;
    // Cuts the writer's poll short (Flush and Dispose only). Never disposed: a writer stuck in the
    // disk may still be waiting on it after Dispose gives up on it.
    private readonly SemaphoreSlim wake = new(0);
    private volatile bool stopping;
    private Thread? writer;

    // Flush waits here; the writer pulses it after each write.
    private readonly object gate = new();

    // Writer thread only.
    private byte[] encoded = [];
    private byte[] previousGood = [];
    private int previousGoodLength = -1; // -1: no good bytes yet to keep as the backup
    private WriteFailure loggedFailures;
    private bool backupFailureLogged;

    private StoredSettings(string? path, Log? log, SaveStatus? status = null)
    {
        this.path = path;
        this.log = log;
        this.status = status;
    }

    /// <summary>Loads <paramref name="filePath"/> at once (its backup if it is damaged, empty if both are)
    /// and starts the writer, which reports each write into <paramref name="status"/>. With a status that
    /// isn't saving the file is only read. Never throws for a bad or unreadable file; it logs instead.</summary>
    public static StoredSettings Open(string filePath, Log log, SaveStatus? status = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var store = new StoredSettings(Path.GetFullPath(filePath), log, status);
        if (status is { Saving: false })
        {
            store.Load();
            return store;
        }
        DurableFile.ClearStaleTemps(store.path!);
        store.Load();
        store.writer = new Thread(store.WriterLoop) { IsBackground = true, Name = "settings writer" };
        store.writer.Start();
        return store;
    }

    /// <summary>A store with no file: Save marks versions and nothing reaches the disk.</summary>
    public static StoredSettings InMemory() => new(null, null);

    /// <summary>The values of a settings file (its backup if it is damaged) in a store that never writes:
    /// for looking into a progress that isn't being played.</summary>
    public static StoredSettings ReadOnly(string filePath, Log log)
    {
        var store = new StoredSettings(Path.GetFullPath(filePath), log);
        store.Load();
        store.readOnly = true;
        return store;
    }

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath => readOnly ? null : path;

    /// <summary>Newest version marked by Save. Any thread.</summary>
    public long SavedVersion => Volatile.Read(ref savedVersion);

    /// <summary>Newest version known to be on disk. Any thread.</summary>
    public long WrittenVersion => Volatile.Read(ref writtenVersion);

    /// <summary>How many times the writer has replaced the file (bench and tests). Any thread.</summary>
    internal long FilesWritten => Volatile.Read(ref filesWritten);

    public int GetInt(string key, int fallback = 0)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(values, key);
        return !Unsafe.IsNullRef(ref slot) && slot.Kind == SettingKind.Int ? slot.Int : fallback;
    }

    public void SetInt(string key, int value)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
        if (existed && slot.Kind == SettingKind.Int && slot.Int == value)
        {
            return;
        }
        slot.Kind = SettingKind.Int;
        slot.Int = value;
        slot.Text = null;
        changed = true;
    }

    public string GetString(string key, string fallback = "")
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(values, key);
        return !Unsafe.IsNullRef(ref slot) && slot.Kind == SettingKind.Text ? slot.Text! : fallback;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
        if (existed && slot.Kind == SettingKind.Text && string.Equals(slot.Text, value, StringComparison.Ordinal))
        {
            return;
        }
        slot.Kind = SettingKind.Text;
        slot.Int = 0;
        slot.Text = value;
        changed = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            changed = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            changed = true;
        }
    }

    /// <summary>Marks a new version if anything changed since the last Save and hands it to the
    /// writer. Called every frame: with nothing changed it only tests a flag; with a change it copies
    /// the entries and swaps a buffer index, never waiting for the disk. After Dispose it does nothing.</summary>
    public void Save()
    {
        if (!changed || disposed)
        {
            return;
        }
        changed = false;
        var version = savedVersion + 1;
        Volatile.Write(ref savedVersion, version);
        if (writer == null)
        {
            Volatile.Write(ref writtenVersion, version);
            return;
        }

        buffers[back].Fill(values, version);
        // Whatever comes back is either already written or overtaken by this version: ours to refill.
        back = Interlocked.Exchange(ref middle, back | Fresh) & IndexMask;
    }

    /// <summary>Waits until the newest saved version is on disk; false if <paramref name="timeout"/>
    /// passes first (a slow or failing disk). Infinite timeout allowed.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = SavedVersion;
        if (WrittenVersion >= target)
        {
            return true;
        }
        WakeWriter();
        var infinite = timeout == Timeout.InfiniteTimeSpan || timeout > TimeSpan.FromDays(1);
        var start = Stopwatch.GetTimestamp();
        lock (gate)
        {
            while (writtenVersion < target)
            {
                if (infinite)
                {
                    Monitor.Wait(gate);
                    continue;
                }
                var left = timeout - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    /// <summary>Waits up to 3 s for the last save to reach the disk, then stops the writer.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (writer != null && !Flush(DisposeTimeout))
        {
            log?.Error($"settings: the last save did not reach {path} within {DisposeTimeout.TotalSeconds:0} s");
        }
        disposed = true;
        if (writer != null)
        {
            stopping = true;
            WakeWriter();
            // A writer stuck in the disk must not hold up quitting; it is a background thread.
            writer.Join(TimeSpan.FromMilliseconds(500));
        }
    }

    private void Load()
    {
        var bakPath = BackupPath(path!);
        var main = ReadFile(path!, out var bytes, out var reason);
        if (main == LoadResult.Good)
        {
            KeepAsPreviousGood(bytes);
            return;
        }
        if (main == LoadResult.Missing)
        {
            // A crash between a save's two renames can leave only the backup: it is the newest good copy.
            var kept = ReadFile(bakPath, out bytes, out reason);
            if (kept == LoadResult.Good)
            {
                log!.Info($"settings: {path} is missing; loaded the backup {bakPath}");
                KeepAsPreviousGood(bytes);
            }
            else if (kept == LoadResult.Bad)
            {
                log!.Error($"settings: {path} is missing and the backup {bakPath} is {reason}; starting with empty settings");
            }
            return;
        }
        log!.Error($"settings: {path} is {reason}; loading the backup {bakPath}");
        var bak = ReadFile(bakPath, out bytes, out reason);
        if (bak == LoadResult.Good)
        {
            KeepAsPreviousGood(bytes);
            return;
        }
        log.Error(bak == LoadResult.Missing
            ? $"settings: there is no backup {bakPath}; starting with empty settings"
            : $"settings: the backup {bakPath} is {reason} too; starting with empty settings");
    }

    private LoadResult ReadFile(string file, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        if (Directory.Exists(file))
        {
            reason = "a folder, not a file";
            return LoadResult.Bad;
        }
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var length = stream.Length;
            if (length > SettingsFile.MaxFileSize)
            {
                reason = $"too large ({length} bytes)";
                return LoadResult.Bad;
            }
            bytes = new byte[length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "unreadable (" + e.Message + ")";
            return LoadResult.Bad;
        }
        return SettingsFile.TryDecode(bytes, values, out reason) ? LoadResult.Good : LoadResult.Bad;
    }

    private void KeepAsPreviousGood(byte[] bytes)
    {
        previousGood = bytes;
        previousGoodLength = bytes.Length;
    }

    private void WakeWriter()
    {
        if (wake.CurrentCount == 0)
        {
            wake.Release();
        }
    }

    private void WriterLoop()
    {
        var unwritten = false; // buffers[front] holds a version whose write failed
        var lastFailure = 0L;
        var lastWork = Stopwatch.GetTimestamp();
        while (!stopping)
        {
            if ((Volatile.Read(ref middle) & Fresh) != 0)
            {
                // Take the newest version; our old buffer (written, or failed and now overtaken) goes back.
                front = Interlocked.Exchange(ref middle, front) & IndexMask;
            }
            else if (!unwritten || Stopwatch.GetElapsedTime(lastFailure) < RetryDelay)
            {
                var quiet = Stopwatch.GetElapsedTime(lastWork) >= QuietAfter;
                wake.Wait(quiet ? QuietPollMilliseconds : BusyPollMilliseconds);
                continue;
            }
            // else: retry the failed version, the disk may be back.

            var job = buffers[front];
            unwritten = !TryWrite(job);
            status?.Report(SaveStatusName, !unwritten);
            lastWork = Stopwatch.GetTimestamp();
            if (unwritten)
            {
                lastFailure = lastWork;
                continue;
            }
            lock (gate)
            {
                Volatile.Write(ref writtenVersion, job.Version);
                Volatile.Write(ref filesWritten, filesWritten + 1);
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool TryWrite(Snapshot job)
    {
        var file = path!;
        try
        {
            var entries = job.Entries.AsSpan(0, job.Count);
            var size = SettingsFile.EncodedSize(entries);
            if (encoded.Length < size)
            {
                encoded = new byte[Math.Max(size, encoded.Length * 2)];
            }
            SettingsFile.Encode(entries, encoded.AsSpan(0, size));

            if (Directory.Exists(file))
            {
                throw new IsAFolderException(file);
            }
            // The main file first, and never held back by the backup: each rename leaves a whole file.
            DurableFile.Replace(file, DurableFile.FreshTempPath(file), encoded.AsSpan(0, size));
            if (previousGoodLength >= 0)
            {
                KeepBackup(file, previousGood.AsSpan(0, previousGoodLength));
            }
            DurableFile.SyncDirectory(Path.GetDirectoryName(file)!);

            (previousGood, encoded) = (encoded, previousGood);
            previousGoodLength = size;
            if (loggedFailures != WriteFailure.None)
            {
                loggedFailures = WriteFailure.None;
                log!.Info($"settings: saving to {file} works again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var kind = Classify(e);
            if ((loggedFailures & kind) == 0)
            {
                loggedFailures |= kind;
                log!.Error($"settings: could not save {file} ({Describe(kind)}): {e.Message}; keeping the values in memory and retrying");
            }
            return false;
        }
    }

    /// <summary>Writes the previous good version as the backup. A backup that can't be written is logged
    /// once and costs only the backup: the main file is already saved.</summary>
    private void KeepBackup(string file, ReadOnlySpan<byte> bytes)
    {
        var bak = BackupPath(file);
        try
        {
            if (Directory.Exists(bak))
            {
                throw new IsAFolderException(bak);
            }
            DurableFile.Replace(bak, DurableFile.FreshTempPath(bak), bytes);
            backupFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!backupFailureLogged)
            {
                backupFailureLogged = true;
                log!.Error($"settings: could not keep the backup {bak} ({Describe(Classify(e))}): {e.Message}; the settings themselves are saved");
            }
        }
    }

    private static WriteFailure Classify(Exception e)
    {
        switch (e)
        {
            case IsAFolderException:
                return WriteFailure.IsFolder;
            case DirectoryNotFoundException:
                return WriteFailure.FolderMissing;
            case UnauthorizedAccessException:
                return WriteFailure.AccessDenied;
            case IOException io:
                // ENOSPC and EDQUOT on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
                var code = io.HResult;
                return code is 28 or 122 || (code & 0xFFFF0000) == 0x80070000 && (code & 0xFFFF) is 0x70 or 0x27
                    ? WriteFailure.DiskFull
                    : WriteFailure.OtherIo;
            default:
                return WriteFailure.TooLarge;
        }
    }

    private static string Describe(WriteFailure kind) => kind switch
    {
        WriteFailure.FolderMissing => "folder missing",
        WriteFailure.AccessDenied => "access denied",
        WriteFailure.DiskFull => "disk full",
        WriteFailure.TooLarge => "too large",
        WriteFailure.IsFolder => "a folder is in the way",
        _ => "disk error",
    };

    internal static string BackupPath(string file) => file + ".bak";

    private string SaveStatusName => Path.GetFileName(path!);

    private enum LoadResult
    {
        Missing,
        Good,
        Bad,
    }

    [Flags]
    private enum WriteFailure
    {
        None = 0,
        FolderMissing = 1,
        AccessDenied = 2,
        DiskFull = 4,
        OtherIo = 8,
        TooLarge = 16,
        IsFolder = 32,
    }

    private sealed class IsAFolderException(string path) : IOException($"{path} is a folder, not a file");

    /// <summary>A copy of every entry at one version. Strings are shared, not copied: they never change.</summary>
    private sealed class Snapshot
    {
        public SettingEntry[] Entries = new SettingEntry[64];
        public int Count;
        public long Version;

        public void Fill(Dictionary<string, SettingValue> values, long version)
        {
            if (Entries.Length < values.Count)
            {
                Entries = new SettingEntry[values.Count * 2];
            }
            var i = 0;
            foreach (var pair in values)
            {
                ref var e = ref Entries[i++];
                e.Key = pair.Key;
                e.Value = pair.Value;
            }
            // Drop references beyond the new count so deleted texts can be collected.
            Array.Clear(Entries, i, Count > i ? Count - i : 0);
            Count = i;
            Version = version;
        }
    }
}
