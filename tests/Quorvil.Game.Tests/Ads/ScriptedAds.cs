/*
 * Stands in for the ads SDK so that tests decide when start-up, loading, rewards and closing
 * happen. The manager calls the interface methods, which mostly count or record; the test then
 * calls methods such as CompleteInit, FinishLoad, EarnReward and Close to raise the matching
 * events. ScriptedAds keeps the ads it makes in lists, in order of creation, which is how a test
 * gets hold of one. Events run on the thread that raises them, and OnWorker supplies a separate
 * one.
 */
using Quorvil.Platform.Services.Ads;

namespace Quorvil.Game.Tests.Ads;

/// <summary>
/// An ads SDK driven by the test: it records every call, and the test raises each event itself, on
/// the thread it chooses (the manager must cope with the worker threads a phone's SDK uses).
/// </summary>
internal sealed class ScriptedAds : IMobileAds
{
    /// <summary>
    /// Kept after use, so CompleteInit can be called again to repeat a start-up. Initialize has to
    /// come first, since this is null until then.
    /// </summary>
    private Action<InitializationStatus>? _onInit;

    /// <summary>Rewarded advertisements load as soon as they are requested (raising Loaded inside LoadAd).</summary>
    public bool AutoLoad { get; set; } = true;

    public List<FakeRewarded> Rewarded { get; } = new();
    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public int InitializeCalls { get; private set; }

    /// <summary>
    /// Only stores the callback; nothing is reported until the test calls CompleteInit.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        InitializeCalls++;
        _onInit = onComplete;
    }

    public void CompleteInit(params string[] adapters) =>
        _onInit!(new InitializationStatus(Array.ConvertAll(adapters.Length > 0 ? adapters : new[] { "A", "B" },
            n => new AdapterStatus(n, AdapterState.Ready, "", TimeSpan.Zero))));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new FakeInterstitial(adUnitId);
        Interstitials.Add(i);
        return i;
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        var r = new FakeRewarded(this, adUnitId);
        // Adding and the search in LastRewarded lock the same list. Code that reads the list
        // directly takes no lock, so it has to read while no other thread creates ads.
        lock (Rewarded) Rewarded.Add(r);
        return r;
    }

    public FakeRewarded LastRewarded(string unit)
    {
        lock (Rewarded) return Rewarded.FindLast(r => r.AdUnitId == unit)!;
    }
}

internal sealed class FakeRewarded : IRewardedAd
{
    private readonly ScriptedAds _sdk;
    private bool _loaded;

    public FakeRewarded(ScriptedAds sdk, string unit) { _sdk = sdk; AdUnitId = unit; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action<Reward>? UserEarnedReward;
    public event Action? Closed;

    public string AdUnitId { get; }
    public List<AdRequest> Requests { get; } = new();
    public int ShowCalls;
    public bool IsShowing;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        Requests.Add(request);
        // With AutoLoad on, Loaded is raised before LoadAd returns, so a listener has to be
        // attached before the request to hear it.
        if (_sdk.AutoLoad) FinishLoad();
    }

    /// <summary>Main thread, as the SDK promises.</summary>
    public void FinishLoad()
    {
        // The flag is set before the event, so a handler that checks IsLoaded or calls Show
        // straight away finds the ad ready.
        _loaded = true;
        Loaded?.Invoke();
    }

    public void FailLoad() => FailedToLoad?.Invoke(new AdError(AdError.NoFill, "no fill"));

    public void Show()
    {
        // Counts refused calls too: a Show on an unloaded or already showing ad raises the count
        // but changes nothing else. A successful one uses up the load, so the ad cannot be shown
        // twice without loading again.
        ShowCalls++;
        if (!_loaded || IsShowing) return;
        _loaded = false;
        IsShowing = true;
    }

    /// <summary>
    /// Raises the reward whether or not the ad is showing; the order of events is up to the test.
    /// </summary>
    public void EarnReward() => UserEarnedReward?.Invoke(new Reward("coins", 1));

    public void Close()
    {
        // Cleared before the event, so a Closed handler already sees the ad as gone.
        IsShowing = false;
        Closed?.Invoke();
    }

    /// <summary>Raises <paramref name="raise"/> on a new thread and waits for it, so the report is in before the next frame.</summary>
    public static void OnWorker(Action raise)
    {
        var t = new Thread(() => raise());
        t.Start();
        t.Join();
    }
}

internal sealed class FakeBanner : IBannerView
{
    public FakeBanner(string unit, AdSize size, AdPosition position) { AdUnitId = unit; Size = size; Position = position; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    public int LoadCalls, ShowCalls, HideCalls;

    /// <summary>
    /// Only counts, unlike a rewarded ad with AutoLoad on; the banner loads when the test calls
    /// FinishLoad.
    /// </summary>
    public void LoadAd(AdRequest request) => LoadCalls++;

    /// <summary>Raises Loaded even on a destroyed view: the worst an SDK could do.</summary>
    public void FinishLoad()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void Show() => ShowCalls++;
    public void Hide() => HideCalls++;
    public void Destroy() => IsDestroyed = true;
    public void Fail() => FailedToLoad?.Invoke(new AdError(3, "no fill"));
}

internal sealed class FakeInterstitial : IInterstitialAd
{
    public FakeInterstitial(string unit) { AdUnitId = unit; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public string AdUnitId { get; }
    public bool LoadedFlag;
    public int LoadCalls, ShowCalls;
    public bool Destroyed;

    public bool IsLoaded() => LoadedFlag;
    public void LoadAd(AdRequest request) => LoadCalls++;
    /// <summary>
    /// Leaves LoadedFlag as it is, so a shown interstitial still says it is loaded.
    /// </summary>
    public void Show() => ShowCalls++;
    public void Destroy() => Destroyed = true;
    public void FinishLoad() { LoadedFlag = true; Loaded?.Invoke(); }
    public void Close() => Closed?.Invoke();
    public void Leave() => LeavingApplication?.Invoke();
    public void Fail() => FailedToLoad?.Invoke(new AdError(3, "no fill"));
}
