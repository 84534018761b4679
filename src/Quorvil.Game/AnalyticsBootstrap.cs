using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Analytics;

/// <summary>Starts analytics: checks the SDK's dependencies and, once it is available, logs "Startup".</summary>
public sealed class AnalyticsBootstrap : Component
{
    public const string StartupEvent = "Startup";

    private AnalyticsSdk _sdk = null!;
    private ILog _log = NullLog.Instance;
    private volatile AnalyticsApp? _app;

    /// <summary>The SDK's application handle, once it reported itself available.</summary>
    public AnalyticsApp? App => _app;

    public void Setup(AnalyticsSdk sdk, ILog? log = null)
    {
        _sdk = sdk;
        _log = log ?? NullLog.Instance;
    }

    protected override void Start() => _ = StartAnalyticsAsync();

    // The SDK answers on a worker thread; the answer only keeps the handle and logs one event.
    private async Task StartAnalyticsAsync()
    {
        DependencyStatus status;
        try
        {
            status = await _sdk.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.Error($"Could not resolve all analytics dependencies: {e.Message}");
            return;
        }
        if (status == DependencyStatus.Available)
        {
            _app = _sdk.DefaultInstance;
            _sdk.LogEvent(StartupEvent);
        }
        else
        {
            _log.Error($"Could not resolve all analytics dependencies: {status}");
        }
    }
}
