using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// The host's log: every line goes to the log file in the data folder; the console shows only
/// warnings and errors (every line with <c>--verbose</c>), plus one line saying where the file is.
/// A log file that cannot be opened leaves the console showing everything, after one warning.
/// </summary>
internal sealed class HostLog : ILog, IDisposable
{
    /// <summary>A log file larger than this at start is kept as "quorvil.log.1" and a new one begun.</summary>
    public const long RollOverBytes = 2 * 1024 * 1024;

    private readonly ConsoleLog _console;
    private readonly FileLog? _file;
    private readonly bool _consoleAll;

    private HostLog(ConsoleLog console, FileLog? file, bool consoleAll)
    {
        _console = console;
        _file = file;
        _consoleAll = consoleAll || file == null;
    }

    /// <summary>The log file's full path, or null when there is none.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>Opens the log file in <paramref name="dataFolder"/> and says on the console where it is.</summary>
    public static HostLog Open(string dataFolder, bool verbose, TextWriter? console = null)
    {
        var consoleLog = new ConsoleLog(console);
        string path = Path.Combine(dataFolder, FileLog.DefaultFileName);
        string? problem = null;
        FileLog? file = null;
        try
        {
            RollOver(path);
            file = new FileLog(path);
            if (file.OpenError != null) { problem = file.OpenError; file.Dispose(); file = null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (file == null)
            consoleLog.Write(LogLevel.Warning, $"The log file {path} could not be opened ({problem}); the whole log is shown here instead");
        else
            consoleLog.Write(LogLevel.Info, $"Quorvil Homes log: {file.Path}");
        return new HostLog(consoleLog, file, verbose);
    }

    private static void RollOver(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RollOverBytes) File.Move(path, path + ".1", overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        _file?.Write(level, message);
        if (_consoleAll || level != LogLevel.Info) _console.Write(level, message);
    }

    public void Dispose() => _file?.Dispose();
}
