namespace Mirelo.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's log. Lines go to every sink; the headless host keeps them for tests to read.
/// Safe to call from any thread (the ad network's notifications log from a worker).
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly List<LogLine> kept = new();
    private Action<LogLine>? sinks;

    /// <summary>Keep every line in memory (headless host and tests).</summary>
    public bool Keep { get; set; }

    /// <summary>Write warnings and errors to standard error as they come (the desktop build).</summary>
    public bool Echo { get; set; }

    /// <summary>With <see cref="Echo"/>, write the information lines there too (the desktop's verbose flag).</summary>
    public bool EchoInfo { get; set; }

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Warning(string text) => Write(new LogLine(LogLevel.Warning, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    public void AddSink(Action<LogLine> sink)
    {
        lock (gate)
        {
            sinks += sink;
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return kept.ToArray();
            }
        }
    }

    public bool HasErrors
    {
        get
        {
            lock (gate)
            {
                return kept.Exists(l => l.Level == LogLevel.Error);
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            kept.Clear();
        }
    }

    private void Write(LogLine line)
    {
        Action<LogLine>? s;
        lock (gate)
        {
            if (Keep)
            {
                kept.Add(line);
            }
            s = sinks;
        }
        // Logging never throws: the handlers that report a failure log through here too.
        if (Echo && (EchoInfo || line.Level != LogLevel.Info))
        {
            try
            {
                Console.Error.WriteLine(line.Level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + line.Text);
            }
            catch (IOException)
            {
            }
        }
        try
        {
            s?.Invoke(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }
}
