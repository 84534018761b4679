namespace Quorvil.Platform.Services.Ads;

/// <summary>
/// The mobile ads SDK as the game uses it: initialisation, banners, interstitials and rewarded
/// advertisements. Every operation may be called from any thread. The initialisation callback and the
/// loaded / failed-to-load events are raised on the engine's main thread; the full-screen
/// advertisements' closed, earned-reward and leaving-application events come from a worker thread,
/// as on a phone, so a listener that touches game state must hand the report over to the main thread.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, when it has started, listing the adapters.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>A banner strip. It is drawn only after it has loaded and <see cref="Show"/> was called.</summary>
public interface IBannerView
{
    /// <summary>Main thread.</summary>
    event Action? Loaded;
    /// <summary>Main thread.</summary>
    event Action<AdError>? FailedToLoad;

    string AdUnitId { get; }
    bool IsLoaded { get; }
    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Removes the banner for good; a pending load is dropped and raises nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen advertisement with no reward.</summary>
public interface IInterstitialAd
{
    /// <summary>Main thread.</summary>
    event Action? Loaded;
    /// <summary>Main thread.</summary>
    event Action<AdError>? FailedToLoad;
    /// <summary>Worker thread.</summary>
    event Action? Closed;
    /// <summary>Worker thread: the player opened the advertiser's page from the advertisement.</summary>
    event Action? LeavingApplication;

    string AdUnitId { get; }
    bool IsLoaded();
    void LoadAd(AdRequest request);
    void Show();
    void Destroy();
}

/// <summary>A full-screen advertisement that grants a reward when watched to the end.</summary>
public interface IRewardedAd
{
    /// <summary>Main thread.</summary>
    event Action? Loaded;
    /// <summary>Main thread.</summary>
    event Action<AdError>? FailedToLoad;
    /// <summary>Worker thread: the advertisement was watched to the end.</summary>
    event Action<Reward>? UserEarnedReward;
    /// <summary>Worker thread: the advertisement was closed (after the reward, if one was earned).</summary>
    event Action? Closed;

    string AdUnitId { get; }
    bool IsLoaded();
    void LoadAd(AdRequest request);
    /// <summary>Shows the advertisement if it has loaded and has not been shown yet; otherwise does nothing.</summary>
    void Show();
}
