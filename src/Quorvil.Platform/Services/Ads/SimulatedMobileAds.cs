using System.Collections.Concurrent;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Services.Ads;

/// <summary>
/// The ads SDK, simulated on the desktop. It starts after <see cref="AdsSettings.InitDelay"/>, loads
/// advertisements after <see cref="AdsSettings.AdLoadDelay"/> (or fails them with "no fill" when
/// <see cref="AdsSettings.FailToLoad"/> is set), and draws what it shows as UI of the engine: a
/// full-screen advertisement on a canvas above everything (a countdown of
/// <see cref="AdsSettings.AdSeconds"/>, then a close button) and a banner strip at the bottom.
/// Delays run on the engine's real (unscaled) clock. The initialisation callback and the loaded events
/// are raised on the main thread from the SDK's frame step; earned-reward, closed and
/// leaving-application events come from a worker thread, in order per advertisement.
/// Install it once per engine with <see cref="Install"/>.
/// </summary>
public sealed class SimulatedMobileAds : IMobileAds, IFrameStep
{
    /// <summary>The full-screen advertisement's canvas order: above every window.</summary>
    public const int FullScreenSortOrder = 32000;
    /// <summary>The banner's canvas order: above the windows, below a full-screen advertisement.</summary>
    public const int BannerSortOrder = 31000;
    /// <summary>Runs right after input, so a click on the close button is seen in the same frame.</summary>
    public const int StepOrder = -50;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(double Due, long Sequence, Action Action)> _timed = new();
    private readonly List<Action> _dueNow = new();
    private readonly List<Action<InitializationStatus>> _initCallbacks = new();
    private long _sequence;
    private int _mainThreadId;
    private bool _initStarted;
    private InitializationStatus? _initStatus;

    private SimulatedMobileAds(Engine engine, AdsSettings settings)
    {
        Engine = engine;
        Settings = settings.Sanitized();
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public Engine Engine { get; }

    public AdsSettings Settings { get; }

    internal ILog Log => Engine.Log;

    /// <summary>The game's texts, for what the simulated advertisements write on screen; English without it.</summary>
    public ILocalization? Localization { get; set; }

    /// <summary>Shows the text of <paramref name="key"/> on the label (English <paramref name="fallback"/> without a table) and follows language switches.</summary>
    internal void Localize(Label label, string key, string fallback)
    {
        var localization = Localization;
        if (localization == null) { label.Text = fallback; return; }
        void Refresh(string _)
        {
            // The strip may be rebuilt; a label that is gone stops listening.
            if (!label.IsAlive) { localization.LanguageChanged -= Refresh; return; }
            label.FontName = localization.FontFor(localization.CurrentLanguage);
            label.Text = localization.Get(key);
        }
        Refresh("");
        localization.LanguageChanged += Refresh;
    }

    /// <summary>The full-screen advertisement on screen now, or null (main thread).</summary>
    public FullScreenAdView? Showing { get; internal set; }

    /// <summary>Whether the initialisation has completed.</summary>
    public bool IsInitialized => Volatile.Read(ref _initStatus) != null;

    /// <summary>Full-screen advertisements shown so far.</summary>
    public int ShownCount { get; internal set; }

    /// <summary>Installs the simulated SDK: reachable as <see cref="SimulatedMobileAds"/> and as <see cref="IMobileAds"/>.</summary>
    public static SimulatedMobileAds Install(Engine engine, AdsSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGetSystem<SimulatedMobileAds>() != null)
            throw new InvalidOperationException($"{nameof(SimulatedMobileAds)}.{nameof(Install)}: the engine has an ads SDK already; install it once");
        var sdk = new SimulatedMobileAds(engine, settings ?? new AdsSettings());
        engine.SetSystem(sdk);
        engine.SetSystem<IMobileAds>(sdk);
        engine.AddStep(FramePhase.Input, sdk, StepOrder);
        return sdk;
    }

    // ------------------------------------------------------------------ IMobileAds

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        RunOnMain(() =>
        {
            if (_initStatus != null) { InvokeInit(onComplete, _initStatus); return; }
            _initCallbacks.Add(onComplete);
            if (_initStarted) return;
            _initStarted = true;
            After(Settings.InitDelay, CompleteInitialization);
        });
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new SimulatedBannerView(this, adUnitId ?? "", size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitialAd(this, adUnitId ?? "");

    public IRewardedAd CreateRewarded(string adUnitId) => new SimulatedRewardedAd(this, adUnitId ?? "");

    /// <summary>Closes the full-screen advertisement on screen, as the player's close would; before its countdown ends nothing is earned.</summary>
    public void CloseShowing() => RunOnMain(() => Showing?.Close());

    // ------------------------------------------------------------------ threads and time

    internal bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs <paramref name="action"/> now on the main thread, or at the next frame step from another thread.</summary>
    internal void RunOnMain(Action action)
    {
        if (IsMainThread) action();
        else _posted.Enqueue(action);
    }

    /// <summary>Main thread: runs <paramref name="action"/> in the first frame step at least <paramref name="seconds"/> of real time from now.</summary>
    internal void After(float seconds, Action action)
    {
        _timed.Add((Engine.Time.UnscaledTimeAsDouble + seconds, _sequence++, action));
    }

    void IFrameStep.Step(Engine engine)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (_posted.TryDequeue(out var action)) Run(action);
        if (_timed.Count == 0) return;
        double now = engine.Time.UnscaledTimeAsDouble;
        _timed.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        int n = 0;
        while (n < _timed.Count && _timed[n].Due <= now) n++;
        if (n == 0) return;
        for (int i = 0; i < n; i++) _dueNow.Add(_timed[i].Action);
        _timed.RemoveRange(0, n);
        foreach (var action in _dueNow) Run(action);
        _dueNow.Clear();
    }

    private void Run(Action action)
    {
#pragma warning disable CA1031 // a listener's failure must not stop the SDK's other work
        try { action(); }
        catch (Exception e) { Log.Exception(e, "Ads SDK: a listener failed"); }
#pragma warning restore CA1031
    }

    private void CompleteInitialization()
    {
        var adapters = new List<AdapterStatus>();
        foreach (var name in Settings.Adapters)
            adapters.Add(new AdapterStatus(name, AdapterState.Ready, "Simulated adapter, ready", TimeSpan.FromSeconds(Settings.InitDelay)));
        var status = new InitializationStatus(adapters);
        Volatile.Write(ref _initStatus, status);
        var callbacks = _initCallbacks.ToArray();
        _initCallbacks.Clear();
        foreach (var callback in callbacks) InvokeInit(callback, status);
    }

    private void InvokeInit(Action<InitializationStatus> callback, InitializationStatus status) => Run(() => callback(status));

    private readonly List<IBannerView> _visibleBanners = new();

    /// <summary>Banners drawn now (main thread).</summary>
    public IReadOnlyList<IBannerView> VisibleBanners => _visibleBanners;

    internal void AddBanner(IBannerView banner) { if (!_visibleBanners.Contains(banner)) _visibleBanners.Add(banner); }

    internal void RemoveBanner(IBannerView banner) => _visibleBanners.Remove(banner);

    internal static AdError? CheckUnit(string adUnitId) =>
        string.IsNullOrWhiteSpace(adUnitId) ? new AdError(AdError.InvalidRequest, "The ad unit id is empty; set the ad unit for this placement") : null;

    internal AdError NoFill() => new(AdError.NoFill, "No fill: the simulated network has no advertisement to serve (--ad-fail)");
}

/// <summary>
/// Raises one advertisement's worker-thread events one after another, in the order they happened,
/// on thread-pool threads (never the main thread).
/// </summary>
internal sealed class WorkerEvents
{
    private readonly object _gate = new();
    private readonly ILog _log;
    private Task _tail = Task.CompletedTask;

    public WorkerEvents(ILog log) { _log = log; }

    public void Post(Action raise, string what)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
#pragma warning disable CA1031 // a listener's failure is logged; the SDK goes on
                try { raise(); }
                catch (Exception e) { _log.Exception(e, $"Ads SDK: a listener of {what} failed"); }
#pragma warning restore CA1031
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every event posted so far has been raised (tests).</summary>
    public Task Drained { get { lock (_gate) return _tail; } }
}
