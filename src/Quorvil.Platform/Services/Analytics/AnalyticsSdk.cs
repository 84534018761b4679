using System.Globalization;
using System.Text.Json;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;

namespace Quorvil.Platform.Services.Analytics;

/// <summary>What the dependency check of the analytics SDK found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The SDK's application handle, handed out once its dependencies are available.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>Settings of the simulated analytics SDK (the command line sets them).</summary>
public sealed class AnalyticsSettings
{
    /// <summary>How long the dependency check takes.</summary>
    public TimeSpan CheckDelay { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>The status the dependency check reports.</summary>
    public DependencyStatus Status { get; init; } = DependencyStatus.Available;
    /// <summary>The events file's name in the data folder.</summary>
    public string FileName { get; init; } = "analytics.jsonl";
}

/// <summary>
/// The analytics SDK, simulated on the desktop: the dependency check completes after a short delay on a
/// worker thread (as the real kind does), and events are appended as JSON lines ("analytics.jsonl")
/// to the data folder: <c>{"time":"…","event":"Startup","params":{…}}</c>. Thread-safe; a failed
/// write is logged once and never thrown.
/// </summary>
public sealed class AnalyticsSdk
{
    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly AnalyticsSettings _settings;
    private AnalyticsApp? _app;
    private bool _writeFailed;

    private readonly IFileSystem _fs;

    public AnalyticsSdk(DataFolder folder, ILog log, AnalyticsSettings? settings = null, IFileSystem? fileSystem = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _fs = fileSystem ?? LocalFileSystem.Instance;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _settings = settings ?? new AnalyticsSettings();
        Folder = folder;
    }

    public DataFolder Folder { get; }

    /// <summary>The events file.</summary>
    public string EventsPath => Path.Combine(Folder.Path, _settings.FileName);

    /// <summary>The default application handle; null until a dependency check has reported <see cref="DependencyStatus.Available"/>.</summary>
    public AnalyticsApp? DefaultInstance { get { lock (_gate) return _app; } }

    /// <summary>
    /// Checks (and would fix) the SDK's dependencies. The task completes on a worker thread after
    /// <see cref="AnalyticsSettings.CheckDelay"/>; a zero delay answers at once on the caller's thread,
    /// so headless runs that step frames get the answer without waiting for a worker.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (_settings.CheckDelay <= TimeSpan.Zero) return Task.FromResult(Check());
        return Task.Run(async () =>
        {
            await Task.Delay(_settings.CheckDelay).ConfigureAwait(false);
            return Check();
        });
    }

    private DependencyStatus Check()
    {
        var status = _settings.Status;
        if (status == DependencyStatus.Available)
            lock (_gate) _app ??= new AnalyticsApp("[DEFAULT]");
        return status;
    }

    /// <summary>Records an event with optional parameters (text, numbers, booleans).</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("event", name);
                if (parameters != null && parameters.Count > 0)
                {
                    w.WriteStartObject("params");
                    foreach (var (key, value) in parameters)
                    {
                        w.WritePropertyName(key);
                        WriteValue(w, value);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            bytes = buffer.ToArray();
        }
        lock (_gate)
        {
            try
            {
                Folder.Ensure();
                // A symbolic link in the events file's place is refused, never followed out of the folder.
                using var stream = _fs.OpenAppendNoFollow(EventsPath);
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e)
            {
                // Analytics never stops the game, whatever the disk answered.
                if (_writeFailed) return;
                _writeFailed = true;
                _log.Warning($"Analytics events cannot be written to {EventsPath}: {e.Message}");
            }
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
