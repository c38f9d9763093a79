using System.Globalization;
using System.Text;
using Mirelo.Engine;

namespace Mirelo.Desktop;

/// <summary>
/// What happens when the game fails with an exception nobody handled, on any thread: a report
/// (crash-DATE.txt: version, system, the exception, the last 200 log lines) goes into the data folder with
/// the session's recording beside it (crash-DATE.mreplay, named in the report), the main thread closes the
/// window and flushes the settings, and the next start says so once. Nothing here may throw: a handler that
/// fails does so silently, at worst with one line on stderr; the report is written before the recording is tried.
/// </summary>
internal static class CrashReports
{
    /// <summary>Left in the data folder by a crash, naming its report; the next start shows the card and removes it.</summary>
    public const string UnseenFile = "last-crash.txt";

    private const int TailLines = 200;
    private static readonly object Gate = new();
    private static readonly string[] tail = new string[TailLines];
    private static int tailNext;
    private static int tailCount;
    private static string folder = Path.GetTempPath();
    private static bool saving;
    private static volatile bool workerCrashed;
    private static readonly ManualResetEventSlim MainClosed = new();
    private static int written;
    private static Log? log;
    private static Func<Recording?>? session;

    /// <summary>Set when a thread other than the main one failed: the main loop stops at the next frame.</summary>
    public static bool WorkerCrashed => workerCrashed;

    /// <summary>Starts keeping the log's last lines and catching failures on every thread.</summary>
    public static void Install(Log gameLog)
    {
        log = gameLog;
        gameLog.AddSink(Keep);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => OnWorkerFailure(e.ExceptionObject, e.IsTerminating);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            try
            {
                gameLog.Error("a background task failed unobserved: " + e.Exception.InnerException?.Message);
                e.SetObserved();
            }
            catch
            {
                // A handler must not throw.
            }
        };
    }

    /// <summary>Where reports go: the data folder when the game saves there, else the temporary folder.</summary>
    public static void UseFolder(string directory, bool savingThere)
    {
        lock (Gate)
        {
            folder = directory;
            saving = savingThere;
        }
    }

    /// <summary>Where the session's recording comes from when a crash saves it beside the report (any thread).</summary>
    public static void KeepSession(Func<Recording?> recording) => session = recording;

    /// <summary>Writes the report for a failure and returns its path, or null if it couldn't be written. Never throws.</summary>
    public static string? Write(object? failure, string where)
    {
        try
        {
            if (Interlocked.Exchange(ref written, 1) == 1)
            {
                return null; // one report per run: what failed first is what matters
            }
            string dir;
            bool intoData;
            string[] lines;
            lock (Gate)
            {
                dir = folder;
                intoData = saving;
                lines = new string[tailCount];
                for (int i = 0; i < tailCount; i++)
                {
                    lines[i] = tail[(tailNext - tailCount + i + TailLines) % TailLines];
                }
            }
            var now = DateTime.Now;
            var head = new StringBuilder();
            head.Append(GameVersion.Title).Append(" crashed at ").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
            head.Append("System: ").Append(Safe(() => GameVersion.System)).Append('\n');
            head.Append("Where: ").Append(where).Append('\n');
            var text = new StringBuilder();
            text.Append('\n').Append(Safe(() => failure?.ToString() ?? "(no exception object)")).Append("\n\n");
            text.Append("The last ").Append(lines.Length).Append(" lines of the log:\n");
            foreach (var l in lines)
            {
                text.Append(l).Append('\n');
            }
            var name = "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
            var path = TryWrite(dir, name, head.ToString() + text);
            if (path == null && intoData)
            {
                intoData = false;
                path = TryWrite(Path.GetTempPath(), name, head.ToString() + text);
            }
            if (path != null && SaveSession(Path.ChangeExtension(path, Recording.Extension)) is { } replay)
            {
                // The report stands already; naming the recording in it is a second write that may fail alone.
                head.Append("Replay: ").Append(replay).Append('\n');
                TryWrite(Path.GetDirectoryName(path)!, Path.GetFileName(path), head.ToString() + text);
            }
            if (path != null && intoData)
            {
                TryWrite(dir, UnseenFile, path + "\n");
            }
            TryStderr(path != null
                ? $"error: {GameVersion.Title} crashed; the report is {path}"
                : $"error: {GameVersion.Title} crashed and no report could be written:\n{Safe(() => failure?.ToString() ?? "")}");
            return path;
        }
        catch
        {
            return null;
        }
    }

    /// <summary>The report a crash left for this start to mention, if any; mentioned once.</summary>
    public static string? TakeUnseen(string directory)
    {
        try
        {
            var note = Path.Combine(directory, UnseenFile);
            if (!File.Exists(note))
            {
                return null;
            }
            var report = File.ReadAllText(note).Trim();
            File.Delete(note);
            return report.Length > 0 ? report : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The main thread has closed the window and flushed: a worker's handler waiting on it may let the process end.</summary>
    public static void MainThreadClosed() => MainClosed.Set();

    private static void OnWorkerFailure(object failure, bool terminating)
    {
        try
        {
            var where = $"thread '{Thread.CurrentThread.Name ?? "unnamed"}' (#{Environment.CurrentManagedThreadId})";
            log?.Error($"the game failed on {where}: {(failure as Exception)?.Message}");
            Write(failure, where);
            if (terminating && Environment.CurrentManagedThreadId != MainThreadId)
            {
                // Ask the main thread to close the window and flush the settings, and give it a moment to.
                workerCrashed = true;
                MainClosed.Wait(TimeSpan.FromSeconds(6));
            }
        }
        catch
        {
            // A handler must not throw.
        }
    }

    /// <summary>The thread that runs the game's frames (set by <see cref="Install"/>'s caller, which is it).</summary>
    public static int MainThreadId { get; set; } = -1;

    private static void Keep(LogLine line)
    {
        var text = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + (line.Level == LogLevel.Error ? "error: " + line.Text : line.Text);
        lock (Gate)
        {
            tail[tailNext] = text;
            tailNext = (tailNext + 1) % TailLines;
            tailCount = Math.Min(tailCount + 1, TailLines);
        }
    }

    /// <summary>The session's recording saved to path, or null (none kept, or it couldn't be taken or written).</summary>
    private static string? SaveSession(string path)
    {
        try
        {
            var recording = session?.Invoke();
            if (recording == null)
            {
                return null;
            }
            recording.Save(path);
            return path;
        }
        catch
        {
            return null;
        }
    }

    private static string? TryWrite(string dir, string name, string text)
    {
        try
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, text);
            return path;
        }
        catch
        {
            return null;
        }
    }

    private static string Safe(Func<string> text)
    {
        try
        {
            return text();
        }
        catch
        {
            return "(unavailable)";
        }
    }

    private static void TryStderr(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch
        {
            // stderr may be gone too.
        }
    }
}
