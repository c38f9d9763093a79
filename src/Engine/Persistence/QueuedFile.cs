using System.Diagnostics;

namespace Mirelo.Engine;

/// <summary>
/// One small file that play rewrites now and then (the position save, the statistics), put on disk by a
/// writer thread so a frame never waits for it: <see cref="Write"/> copies the bytes into a buffer (or
/// leaves a maker of them for the writer to call), and the writer, which looks for new work a few times a
/// second, replaces the file atomically (temporary file, fsync, rename, fsync folder) with the newest only.
/// Waking the writer would be a system call on the main thread, so only <see cref="Flush"/> does. A failed write is logged once and retried until it works or newer bytes come.
/// <see cref="Write"/> and <see cref="Flush"/> are for the main thread; the rest may be read anywhere.
/// </summary>
public sealed class QueuedFile : IDisposable
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private readonly string path;
    private readonly Log log;
    private readonly string what;
    private readonly SaveStatus? status;
    private readonly string statusName;
    private readonly object gate = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread writer;
    private byte[] pending = new byte[256];
    private int pendingLength;
    private byte[] writing = new byte[256];
    private Func<byte[]>? pendingMaker;
    private long queuedVersion;
    private long writtenVersion;
    private volatile bool stopping;
    private bool failureLogged;

    /// <param name="what">How log lines name the file ("position save").</param>
    /// <param name="status">Told of every attempt; while it isn't saving, nothing is written.</param>
    public QueuedFile(string path, Log log, string what, SaveStatus? status = null)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        this.what = what;
        this.status = status;
        statusName = Path.GetFileName(this.path);
        writer = new Thread(WriterLoop) { IsBackground = true, Name = what + " writer" };
        writer.Start();
    }

    public string FilePath => path;

    /// <summary>Newest version handed over. Any thread.</summary>
    public long QueuedVersion => Interlocked.Read(ref queuedVersion);

    /// <summary>Newest version known to be on disk. Any thread.</summary>
    public long WrittenVersion => Interlocked.Read(ref writtenVersion);

    /// <summary>Whether the last attempt failed and the writer is waiting to try again. Any thread.</summary>
    public bool Failing { get; private set; }

    /// <summary>Hands the file's new bytes over; returns at once. Copies them, so the caller may reuse its buffer.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (status is { Saving: false })
        {
            return;
        }
        lock (gate)
        {
            if (pending.Length < bytes.Length)
            {
                pending = new byte[Math.Max(bytes.Length, pending.Length * 2)];
            }
            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            pendingMaker = null;
            queuedVersion++;
        }
    }

    /// <summary>Hands over a maker of the file's bytes, called on the writer thread: the main thread only
    /// records that there is something new. The maker must read a copy the caller keeps for it.</summary>
    public void Write(Func<byte[]> maker)
    {
        if (status is { Saving: false })
        {
            return;
        }
        lock (gate)
        {
            pendingMaker = maker;
            queuedVersion++;
        }
    }

    /// <summary>How often the writer looks for new work while it has none.</summary>
    private const int PollMilliseconds = 100;

    /// <summary>Waits until the newest bytes are on disk; false if <paramref name="timeout"/> passes first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = QueuedVersion;
        var start = Stopwatch.GetTimestamp();
        if (WrittenVersion < target && wake.CurrentCount == 0)
        {
            wake.Release();
        }
        lock (gate)
        {
            while (writtenVersion < target)
            {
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

    /// <summary>Waits up to <paramref name="timeout"/> for the last bytes, then lets the writer go.</summary>
    public void Dispose(TimeSpan timeout)
    {
        if (stopping)
        {
            return;
        }
        if (!Flush(timeout))
        {
            log.Error($"{what}: the last save did not reach {path} within {timeout.TotalSeconds:0.#} s; it is still being written");
        }
        stopping = true;
        wake.Release();
        writer.Join(TimeSpan.FromMilliseconds(300));
    }

    public void Dispose() => Dispose(TimeSpan.FromSeconds(3));

    private void WriterLoop()
    {
        long have = 0;
        int length = 0;
        Func<byte[]>? maker = null;
        var failedAt = 0L;
        // Let go of, a writer still finishes bytes it was handed (a slow disk outlasting the wait must not
        // lose the last save), unless writing them has already failed.
        while (!stopping || (failedAt == 0 && WrittenVersion < QueuedVersion))
        {
            bool retry = have > WrittenVersion && Stopwatch.GetElapsedTime(failedAt) >= RetryDelay;
            if (!retry)
            {
                lock (gate)
                {
                    if (queuedVersion > have)
                    {
                        maker = pendingMaker;
                        if (maker == null)
                        {
                            (pending, writing) = (writing, pending);
                            length = pendingLength;
                        }
                        have = queuedVersion;
                        retry = true;
                    }
                }
            }
            if (!retry)
            {
                wake.Wait(have > WrittenVersion ? 200 : PollMilliseconds);
                continue;
            }
            if (maker != null)
            {
                writing = maker();
                length = writing.Length;
                maker = null;
            }
            bool saved = TryWrite(writing.AsSpan(0, length));
            status?.Report(statusName, saved);
            if (saved)
            {
                lock (gate)
                {
                    writtenVersion = have;
                    Monitor.PulseAll(gate);
                }
            }
            else
            {
                failedAt = Stopwatch.GetTimestamp();
            }
        }
    }

    private bool TryWrite(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            if (Directory.Exists(path))
            {
                throw new IOException($"{path} is a folder, not a file");
            }
            DurableFile.Replace(path, DurableFile.FreshTempPath(path), bytes);
            DurableFile.SyncDirectory(folder);
            if (failureLogged)
            {
                failureLogged = false;
                log.Info($"{what}: saving to {path} works again");
            }
            Failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failing = true;
            if (!failureLogged)
            {
                failureLogged = true;
                log.Error($"{what}: couldn't save {path}: {e.Message}; retrying");
            }
            return false;
        }
    }
}
