using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Desktop;

/// <summary>The log's copy on disk (mirelo.log in the data folder, started afresh each run). Any thread may write.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "mirelo.log";

    private readonly object gate = new();
    private StreamWriter? writer;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
    }

    public string? Path { get; private init; }

    /// <summary>Opens the file and adds it to the log's sinks; null (and a line on stderr) if it can't be written.</summary>
    public static LogFile? Attach(Log log, string directory)
    {
        var path = System.IO.Path.Combine(directory, FileName);
        try
        {
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            var f = new LogFile(w) { Path = path };
            log.AddSink(f.Write);
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: log file {path} can't be written: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer?.Dispose();
            }
            catch (Exception)
            {
                // A full disk fails the last flush: nothing more can be kept.
            }
            writer = null;
        }
    }

    /// <summary>Never throws: a log that can't be written any more (a full disk) goes quiet with one line on stderr, and play goes on.</summary>
    private void Write(LogLine line)
    {
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }
            try
            {
                writer.Write(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                writer.WriteLine(line.Level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + line.Text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                var broken = writer;
                writer = null;
                try
                {
                    Console.Error.WriteLine($"error: the log file {Path} can't be written any more ({e.Message}); the game goes on without it");
                    broken.Dispose();
                }
                catch (Exception)
                {
                    // The unwritten bytes fail again on dispose: the file is given up either way.
                }
            }
        }
    }
}
