namespace Quorvil.Platform.Logging;

/// <summary>
/// Writes each line to the console's error stream (or its output stream); warnings and errors are
/// marked so they stand out in a terminal. Thread-safe; never throws.
/// </summary>
public sealed class ConsoleLog : ILog
{
    private readonly object _gate = new();
    private readonly TextWriter _writer;

    /// <param name="useStandardOutput">True to write to stdout instead of stderr.</param>
    public ConsoleLog(bool useStandardOutput = false)
        : this(useStandardOutput ? Console.Out : Console.Error) { }

    /// <summary>Writes to <paramref name="writer"/> (tests pass a StringWriter).</summary>
    public ConsoleLog(TextWriter writer) { _writer = writer ?? throw new ArgumentNullException(nameof(writer)); }

    public void Write(LogLevel level, string message)
    {
        try
        {
            lock (_gate)
            {
                _writer.Write(LogFormat.Prefix(level));
                _writer.WriteLine(message);
                _writer.Flush();
            }
        }
        catch (IOException) { /* a closed console must not stop the game */ }
        catch (ObjectDisposedException) { }
    }
}

/// <summary>The marks every text log puts in front of a line.</summary>
internal static class LogFormat
{
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[ERROR] ",
        _ => "",
    };

    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
