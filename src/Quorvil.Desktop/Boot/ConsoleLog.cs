using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Boot;

/// <summary>The host's log: one line per entry on standard error, prefixed with its level.</summary>
internal sealed class ConsoleLog : ILog
{
    private readonly object _gate = new();
    private readonly TextWriter _out;

    public ConsoleLog(TextWriter? output = null) { _out = output ?? Console.Error; }

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (_gate)
        {
            _out.Write(prefix);
            _out.Write(message);
            _out.Write('\n');
            _out.Flush();
        }
    }
}
