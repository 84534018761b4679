using System.Globalization;
using System.Text;

namespace Quorvil.Platform.Logging;

/// <summary>
/// Appends each line, with its time (UTC) and level, to a log file (the game uses "quorvil.log" in the
/// data folder). Every line is flushed as it is written, so a crash loses nothing that was logged.
/// Thread-safe. When the file cannot be opened or written the log goes quiet instead of throwing.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string DefaultFileName = "quorvil.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <param name="path">The file to append to; its folder is created when missing.</param>
    public FileLog(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OpenError = e.Message;
        }
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened (null when it is open); the host reports it on the console.</summary>
    public string? OpenError { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                // One write per line: a reader never sees half a line, and each line costs one flush.
                _writer.WriteLine(string.Concat(
                    DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), " ", LogFormat.Name(level), " ", message));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game; stop writing rather than fail on every line.
                OpenError = e.Message;
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException) { }
            _writer = null;
        }
    }
}
