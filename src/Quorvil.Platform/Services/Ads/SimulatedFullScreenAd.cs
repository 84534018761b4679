/*
 * Holds the load, show and destroy cycle of the simulated full-screen advertisements, with one
 * subclass for rewarded ones and one for interstitials. LoadAd waits for the configured delay and
 * then raises its result on the main thread. Show hands the advertisement to FullScreenAdView and
 * records the view in Sdk.Showing, which allows one at a time. The subclasses turn the hooks for
 * what happens on screen into public events, posted through Events to a worker thread. A
 * successful Show uses up the load, so LoadAd must succeed again before the next one.
 */
using Quorvil.Platform.Logging;

namespace Quorvil.Platform.Services.Ads;

/// <summary>What interstitials and rewarded advertisements share: loading, one showing, worker-thread events.</summary>
internal abstract class SimulatedFullScreenAd
{
    private volatile bool _loaded;
    private volatile bool _destroyed;
    private int _loadGeneration;

    protected SimulatedFullScreenAd(SimulatedMobileAds sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
        Events = new WorkerEvents(sdk.Log);
    }

    protected SimulatedMobileAds Sdk { get; }

    internal WorkerEvents Events { get; }

    public string AdUnitId { get; }

    protected bool IsTest { get; private set; }

    public bool IsLoaded() => _loaded && !_destroyed;

    protected bool IsDestroyed => _destroyed;

    protected abstract string Kind { get; }

    protected abstract void RaiseLoaded();

    protected abstract void RaiseFailedToLoad(AdError error);

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Sdk.RunOnMain(() =>
        {
            if (_destroyed) return;
            // Marks this load as the newest. If LoadAd runs again before the delay ends, the older
            // callback finds a different number and gives up, so the two calls raise one result.
            int generation = ++_loadGeneration;
            bool test = TestAdUnits.IsTestUnit(AdUnitId) || request.TestDevices.Count > 0;
            Sdk.After(Sdk.Settings.AdLoadDelay, () =>
            {
                if (_destroyed || generation != _loadGeneration) return;
                // The unit id is checked first, so an empty id is reported as an invalid request
                // even when FailToLoad is set.
                var error = SimulatedMobileAds.CheckUnit(AdUnitId) ?? (Sdk.Settings.FailToLoad ? Sdk.NoFill() : null);
                if (error != null)
                {
                    Sdk.Log.Warning($"Ads SDK: the {Kind} for '{AdUnitId}' failed to load ({error})");
                    RaiseFailedToLoad(error);
                    // Leaves _loaded alone, so an advertisement from an earlier successful load
                    // can still be shown.
                    return;
                }
                IsTest = test;
                _loaded = true;
                RaiseLoaded();
            });
        });
    }

    public void Show() => Sdk.RunOnMain(() =>
    {
        if (_destroyed) return;
        if (!_loaded)
        {
            Sdk.Log.Warning($"Ads SDK: the {Kind} for '{AdUnitId}' is not loaded; wait for its loaded event before showing it");
            return;
        }
        // Returns before _loaded is cleared, so the refused advertisement stays loaded and can be
        // shown later.
        if (Sdk.Showing != null)
        {
            Sdk.Log.Warning($"Ads SDK: another advertisement is on screen; the {Kind} for '{AdUnitId}' is not shown");
            return;
        }
        _loaded = false; // an advertisement is shown once; load another for the next view
        Sdk.ShownCount++;
        Sdk.Showing = FullScreenAdView.Build(Sdk, this, IsTest);
    });

    /// <summary>
    /// Repeating it is harmless. A load still waiting for its delay sees _destroyed and ends
    /// without an event.
    /// </summary>
    public void Destroy() => Sdk.RunOnMain(() =>
    {
        _destroyed = true;
        _loaded = false;
    });

    internal abstract bool Rewarded { get; }

    /// <summary>Main thread: the countdown reached zero.</summary>
    internal virtual void OnWatched() { }

    /// <summary>Main thread: the player opened the advertiser's page.</summary>
    internal virtual void OnLeavingApplication() { }

    /// <summary>Main thread: the view has gone.</summary>
    internal abstract void OnClosed();
}

/// <summary>A simulated rewarded advertisement.</summary>
internal sealed class SimulatedRewardedAd : SimulatedFullScreenAd, IRewardedAd
{
    public SimulatedRewardedAd(SimulatedMobileAds sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action<Reward>? UserEarnedReward;
    public event Action? Closed;

    protected override string Kind => "rewarded advertisement";
    internal override bool Rewarded => true;

    protected override void RaiseLoaded() => Loaded?.Invoke();
    protected override void RaiseFailedToLoad(AdError error) => FailedToLoad?.Invoke(error);

    internal override void OnWatched()
    {
        // Read here on the main thread; the posted action only carries the value. Listeners are
        // looked up when the worker runs it.
        var reward = Sdk.Settings.Reward;
        Events.Post(() => UserEarnedReward?.Invoke(reward), "the earned reward");
    }

    internal override void OnClosed() => Events.Post(() => Closed?.Invoke(), "the closing");
}

/// <summary>A simulated interstitial.</summary>
internal sealed class SimulatedInterstitialAd : SimulatedFullScreenAd, IInterstitialAd
{
    public SimulatedInterstitialAd(SimulatedMobileAds sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Closed;
    public event Action? LeavingApplication;

    protected override string Kind => "interstitial";
    internal override bool Rewarded => false;

    protected override void RaiseLoaded() => Loaded?.Invoke();
    protected override void RaiseFailedToLoad(AdError error) => FailedToLoad?.Invoke(error);

    /// <summary>
    /// The rewarded class keeps the empty base method, so opening the advertiser's page raises an
    /// event for interstitials and none for rewarded advertisements.
    /// </summary>
    internal override void OnLeavingApplication() => Events.Post(() => LeavingApplication?.Invoke(), "leaving the application");

    internal override void OnClosed() => Events.Post(() => Closed?.Invoke(), "the closing");
}
