namespace Quorvil.Platform.Logging;

/// <summary>Forwards every line to each of its logs (the console and the log file); one failing sink does not stop the others.</summary>
public sealed class CompositeLog : ILog
{
    private readonly ILog[] _logs;

    public CompositeLog(params ILog[] logs)
    {
        ArgumentNullException.ThrowIfNull(logs);
        _logs = Array.FindAll(logs, l => l != null);
    }

    public IReadOnlyList<ILog> Logs => _logs;

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _logs.Length; i++)
        {
#pragma warning disable CA1031 // a log must never throw, whatever one of its sinks does
            try { _logs[i].Write(level, message); }
            catch (Exception) { }
#pragma warning restore CA1031
        }
    }
}
