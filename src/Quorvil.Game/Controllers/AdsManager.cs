using Quorvil.Configs;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Ads;
using Quorvil.UI;

namespace Quorvil.Controllers;

/// <summary>What a rewarded advertisement is watched for.</summary>
public enum RewardedAdType
{
    FreeGems = 0,
    BecomeRich = 1,
    OpenFree = 2,
    Shop = 3,
}

/// <summary>
/// The game's only contact with the ads SDK: it starts the SDK, keeps the bottom banner that windows
/// switch on and off, keeps one preloading rewarded advertisement per <see cref="RewardedAdType"/> and
/// reports the outcome of each on the main thread. The SDK reports rewards and closings from a worker
/// thread; both are handed over through the hand-over bound for the run and delivered in
/// <see cref="Update"/>: a reward as true at the first frame after the SDK reported it (types in the
/// order FreeGems, BecomeRich, OpenFree, Shop), a closing as false. Survives scene loads.
/// </summary>
public sealed class AdsManager : Component
{
    private static readonly RewardedAdType[] DeliveryOrder = { RewardedAdType.FreeGems, RewardedAdType.BecomeRich, RewardedAdType.OpenFree, RewardedAdType.Shop };

    private AdsConfig _config = new();
    private IMobileAds _ads = null!;

    private IBannerView? _bannerView;
    private IInterstitialAd? _interstitialAd;
    private RewardedSlot? _rewardedAdRich;
    private RewardedSlot? _rewardedAdGems;
    private RewardedSlot? _rewardedAdOpenFree;
    private RewardedSlot? _rewardedAdShop;
    private AdsHandOver _handOver = new();
    private volatile bool _initialized;
    private bool _bannerHidden;

    /// <summary>Scene objects that keep the banner off while any of them is active.</summary>
    public List<GameObject> BannerBlockers { get; } = new();

    /// <summary>Set when the SDK has reported its initialisation.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The banner view requested last, or null.</summary>
    public IBannerView? BannerView => _bannerView;

    /// <summary>The ad configuration in use.</summary>
    public AdsConfig Config => _config;

    /// <summary>Injection: the SDK, the ad units (the defaults when none is bound) and the hand-over of the SDK's reports (one of its own when none is bound).</summary>
    public void Setup(IMobileAds ads, AdsConfig? config = null, AdsHandOver? handOver = null)
    {
        _handOver = handOver ?? new AdsHandOver();
        _ads = ads ?? throw new ArgumentNullException(nameof(ads));
        _config = config ?? new AdsConfig();
    }

    protected override void Awake()
    {
        if (_ads == null)
        {
            Engine.Log.Error($"{nameof(AdsManager)} on '{Name}' has no ads SDK; inject it (bind {nameof(IMobileAds)}) before the object is created");
            return;
        }
        Engine.DontDestroyOnLoad(GameObject);
        Initialize();
    }

    protected override void OnDestroy()
    {
        _bannerView?.Destroy();
        _bannerView = null;
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }

    // ------------------------------------------------------------------ start-up

    private void Initialize() => _ads.Initialize(OnInitialized);

    private void OnInitialized(InitializationStatus status)
    {
        var log = Engine.Log;
        log.Info(status.Adapters.Count + " ad netwoks initialized.");
        foreach (var adapter in status.Adapters) log.Info(adapter + ", ");
        _initialized = true;
        InitBanner();
        InitRewarded(RewardedAdType.BecomeRich);
        InitRewarded(RewardedAdType.OpenFree);
        InitRewarded(RewardedAdType.FreeGems);
        InitRewarded(RewardedAdType.Shop);
    }

    /// <summary>A request builder; with <see cref="AdsConfig.Testing"/> every configured test device is marked.</summary>
    internal AdRequestBuilder GetRequestBuilder()
    {
        var builder = new AdRequestBuilder();
        if (_config.Testing)
            foreach (var id in _config.TestDeviceIDs) builder.AddTestDevice(id);
        return builder;
    }

    // ------------------------------------------------------------------ banner

    /// <summary>False while any banner blocker is active in the scene.</summary>
    public bool CanShowBanner()
    {
        foreach (var blocker in BannerBlockers)
            if (blocker != null && blocker.IsAlive && blocker.ActiveInHierarchy) return false;
        return true;
    }

    /// <summary>Requests a fresh banner and shows it when it has loaded, unless it is hidden meanwhile.</summary>
    public void ShowBanner()
    {
        if (!_initialized || !CanShowBanner()) return;
        InitBanner();
        _bannerHidden = false;
        var view = _bannerView!;
        Action? onLoaded = null;
        onLoaded = () =>
        {
            view.Loaded -= onLoaded;
            OnBannerLoaded(view);
        };
        view.Loaded += onLoaded;
    }

    /// <summary>Hides and destroys the banner; a banner still loading is never shown.</summary>
    public void HideBanner()
    {
        if (!_initialized) return;
        if (_bannerView != null)
        {
            _bannerView.Hide();
            _bannerView.Destroy();
            _bannerView = null;
        }
        _bannerHidden = true;
    }

    internal void InitBanner()
    {
        _bannerView?.Destroy();
        _bannerView = _ads.CreateBanner(_config.Current.Banner, AdSize.Banner, AdPosition.Bottom);
        RequestBanner();
    }

    internal void RequestBanner()
    {
        if (_initialized) _bannerView?.LoadAd(GetRequestBuilder().Build());
    }

    private void OnBannerLoaded(IBannerView view)
    {
        if (!_bannerHidden) view.Show();
    }

    // ------------------------------------------------------------------ interstitial

    /// <summary>Shows the interstitial once it has loaded. Nothing creates one at start, so this does nothing until <see cref="InitInterstitial"/> ran.</summary>
    public void ShowInterstitial()
    {
        if (!_initialized || _interstitialAd == null) return;
        var ad = _interstitialAd;
        // Closed and leaving-application come from the SDK's worker thread: replace the interstitial on the main thread.
        ad.Closed += () => _handOver.Post(this, InitInterstitial);
        ad.LeavingApplication += () => _handOver.Post(this, InitInterstitial);
        if (ad.IsLoaded()) ad.Show();
        else
        {
            Action? onLoaded = null;
            onLoaded = () => { ad.Loaded -= onLoaded; ad.Show(); };
            ad.Loaded += onLoaded;
        }
    }

    /// <summary>Destroys the current interstitial and loads a new one.</summary>
    internal void InitInterstitial()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = _ads.CreateInterstitial(_config.Current.Interstitial);
        RequestInterstitial();
    }

    internal void RequestInterstitial() => _interstitialAd?.LoadAd(GetRequestBuilder().Build());

    // ------------------------------------------------------------------ rewarded

    /// <summary>
    /// Shows a rewarded advertisement of <paramref name="_typeOfAd"/> now, or as soon as it has loaded.
    /// <paramref name="_onAdClosed"/> gets false when the advertisement closes and true, once, at the
    /// first frame after a reward was earned; both on the main thread. An advertisement that never
    /// loads never calls it.
    /// </summary>
#pragma warning disable CA1707 // underscored parameter names: the argument error reports "_typeOfAd"
    public void ShowRewarded(Action<bool>? _onAdClosed, RewardedAdType _typeOfAd)
    {
        if (!Enum.IsDefined(_typeOfAd))
            throw new ArgumentOutOfRangeException(nameof(_typeOfAd), _typeOfAd, $"{nameof(ShowRewarded)} takes a {nameof(RewardedAdType)}: FreeGems, BecomeRich, OpenFree or Shop");
        if (!_initialized || GetRewarded(_typeOfAd) == null) InitRewarded(_typeOfAd);
        var slot = GetRewarded(_typeOfAd)!;
        slot.Listen(_onAdClosed);
        if (slot.Ad.IsLoaded()) slot.Ad.Show();
        else slot.ShowWhenLoaded = true;
    }
#pragma warning restore CA1707

    /// <summary>Creates a new rewarded advertisement for the type's unit, makes it the type's current one and loads it.</summary>
    internal void InitRewarded(RewardedAdType type)
    {
        var ad = _ads.CreateRewarded(UnitFor(type));
        SetRewarded(type, new RewardedSlot(this, type, ad));
        RequestRewarded(type);
    }

    internal void RequestRewarded(RewardedAdType type)
    {
        Engine.Log.Info("Show Rewarded Ad");
        GetRewarded(type)?.Ad.LoadAd(GetRequestBuilder().Build());
    }

    /// <summary>The type's current rewarded advertisement, or null before one was made.</summary>
    public IRewardedAd? CurrentRewarded(RewardedAdType type) => GetRewarded(type)?.Ad;

    private string UnitFor(RewardedAdType type)
    {
        var units = _config.Current;
        return type switch
        {
            RewardedAdType.BecomeRich => units.RewardedBecomeRich,
            RewardedAdType.FreeGems => units.RewardedFreeGems,
            RewardedAdType.OpenFree => units.RewardedOpenFree,
            _ => units.RewardedOpenShop,
        };
    }

    private RewardedSlot? GetRewarded(RewardedAdType type) => type switch
    {
        RewardedAdType.BecomeRich => _rewardedAdRich,
        RewardedAdType.FreeGems => _rewardedAdGems,
        RewardedAdType.OpenFree => _rewardedAdOpenFree,
        _ => _rewardedAdShop,
    };

    private void SetRewarded(RewardedAdType type, RewardedSlot slot)
    {
        switch (type)
        {
            case RewardedAdType.BecomeRich: _rewardedAdRich = slot; break;
            case RewardedAdType.FreeGems: _rewardedAdGems = slot; break;
            case RewardedAdType.OpenFree: _rewardedAdOpenFree = slot; break;
            default: _rewardedAdShop = slot; break;
        }
    }

    // ------------------------------------------------------------------ native

    /// <summary>Native advertisements are not served: always false, nothing is filled.</summary>
    public bool LoadNative(NativeAdAsset assetToFill) => false;

    public void DisposeNativeAd() { }

    public void InitNative() { }

    // ------------------------------------------------------------------ the main thread

    protected override void Update()
    {
        if (!_handOver.AnythingWaiting) return; // perf: one volatile read per frame when nothing was reported
        foreach (var type in DeliveryOrder) _handOver.DeliverRewards(type, Engine.Log);
        _handOver.DeliverWork(Engine.Log);
    }

    /// <summary>Whether a reward of <paramref name="type"/> waits to be reported (the type's reward flag).</summary>
    public bool IsRewardWaiting(RewardedAdType type) => _handOver.IsRewardWaiting(type);

    /// <summary>
    /// One rewarded advertisement with the callbacks of every <see cref="ShowRewarded"/> that waits on it.
    /// The SDK's reward and closed events arrive on a worker thread and are only queued here.
    /// </summary>
    private sealed class RewardedSlot
    {
        private readonly object _gate = new();
        private readonly List<Action<bool>?> _listeners = new();

        public RewardedSlot(AdsManager owner, RewardedAdType type, IRewardedAd ad)
        {
            Owner = owner;
            Type = type;
            Ad = ad;
            ad.UserEarnedReward += OnUserEarnedReward;
            ad.Closed += OnClosed;
            ad.Loaded += OnLoaded;
        }

        public AdsManager Owner { get; }
        public RewardedAdType Type { get; }
        public IRewardedAd Ad { get; }

        /// <summary>Main thread: a <see cref="ShowRewarded"/> waits for the loaded event.</summary>
        public bool ShowWhenLoaded { get; set; }

        public void Listen(Action<bool>? callback)
        {
            lock (_gate) _listeners.Add(callback);
        }

        private void OnLoaded()
        {
            if (!ShowWhenLoaded) return;
            ShowWhenLoaded = false;
            Ad.Show();
        }

        // Worker thread. Every listener that waited on this advertisement would store its callback in
        // the type's slot, so the one reported to is the last of them; one reward is one report.
        private void OnUserEarnedReward(Reward reward)
        {
            Action<bool>? callback;
            lock (_gate) callback = _listeners.Count > 0 ? _listeners[^1] : null;
            Owner._handOver.PostReward(Type, callback, Owner);
        }

        // Worker thread: every waiting listener hears false on the main thread, then a fresh
        // advertisement loads unless the reward already replaced this one.
        private void OnClosed()
        {
            Action<bool>?[] callbacks;
            lock (_gate) callbacks = _listeners.ToArray();
            Owner._handOver.Post(Owner, () =>
            {
                foreach (var callback in callbacks) AdsHandOver.Report(callback, false, Owner.Engine.Log);
                if (Owner.GetRewarded(Type) == this) Owner.InitRewarded(Type);
            });
        }
    }
}
