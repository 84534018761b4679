namespace Quorvil.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: info, warning and error lines. Never throws.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

/// <summary>Shorthands over <see cref="ILog.Write"/>.</summary>
public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);

    /// <summary>An error line with what failed, the failure's message and its stack trace.</summary>
    public static void Exception(this ILog log, Exception e, string context) =>
        log.Write(LogLevel.Error, $"{context}: {e.Message}\n{e.StackTrace}");
}

/// <summary>Keeps every line in memory; tests read it, and it can forward to another log.</summary>
public sealed class CaptureLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    private readonly ILog? _next;

    public CaptureLog(ILog? next = null) { _next = next; }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
        _next?.Write(level, message);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_gate) foreach (var e in _entries) if (e.Level == level) n++;
        return n;
    }

    public void Clear() { lock (_gate) _entries.Clear(); }
}

/// <summary>Drops every line.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string message) { }
}
