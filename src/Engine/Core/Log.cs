namespace RopeRescue.Engine.Core;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines go to standard error by default; tests call <see cref="Capture"/> to
/// collect them instead and assert on what was written.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static List<LogEntry>? _captured;

    /// <summary>Also raised for every line, after it is stored; the window shows errors with it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>When false, lines are not echoed to standard error (captured lines are still kept).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error with its type, message and stack text.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    /// <summary>
    /// Starts collecting log lines until the returned capture is disposed. Captures do not nest:
    /// a new one replaces the one before it.
    /// </summary>
    public static LogCapture Capture()
    {
        var list = new List<LogEntry>();
        lock (Gate) _captured = list;
        return new LogCapture(list, () => { lock (Gate) if (ReferenceEquals(_captured, list)) _captured = null; });
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        bool captured;
        lock (Gate)
        {
            captured = _captured is not null;
            _captured?.Add(entry);
        }
        if (EchoToConsole && !captured)
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + message,
                LogLevel.Error => "error: " + message,
                _ => message,
            });
        Written?.Invoke(entry);
    }
}

/// <summary>Log lines collected since <see cref="Log.Capture"/>; dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action _stop;

    internal LogCapture(List<LogEntry> entries, Action stop)
    {
        _entries = entries;
        _stop = stop;
    }

    /// <summary>A snapshot of the lines collected so far.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<LogEntry> Of(LogLevel level) => Entries.Where(e => e.Level == level);

    public void Dispose() => _stop();
}
