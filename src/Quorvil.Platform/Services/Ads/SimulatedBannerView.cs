/*
 * Draws a simulated banner advertisement and tracks whether it is loaded, wanted and destroyed.
 * LoadAd, Show, Hide and Destroy go through the SDK's RunOnMain, so the mutable state changes on
 * the main thread. Loading and showing may come in either order: each records its half in _loaded
 * or _wantsShow, and Apply draws the strip once both are true. Apply also keeps the SDK's list of
 * visible banners in step. Destroy is final: later calls and pending loads find _destroyed set and
 * return.
 */
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Services.Ads;

/// <summary>
/// A simulated banner: a strip with a label at the bottom (or top) of the screen, drawn on its own
/// canvas once it has loaded and been shown. Main-thread work; calls from other threads are queued.
/// </summary>
internal sealed class SimulatedBannerView : IBannerView
{
    private readonly SimulatedMobileAds _sdk;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private volatile bool _loaded;
    private volatile bool _destroyed;
    private bool _wantsShow;
    private bool _test;
    private int _loadGeneration;
    private GameObject? _strip;

    public SimulatedBannerView(SimulatedMobileAds sdk, string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        _size = size;
        _position = position;
    }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    public string AdUnitId { get; }
    public bool IsLoaded => _loaded;
    public bool IsDestroyed => _destroyed;

    /// <summary>The strip's object while it is drawn (tests and the host look at it).</summary>
    internal GameObject? Strip => _strip;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _sdk.RunOnMain(() =>
        {
            if (_destroyed) return;
            int generation = ++_loadGeneration;
            bool test = TestAdUnits.IsTestUnit(AdUnitId) || request.TestDevices.Count > 0;
            _sdk.After(_sdk.Settings.AdLoadDelay, () =>
            {
                // Only the newest load may answer. After two quick LoadAd calls the first callback
                // holds 1 while the field is 2, so it ends without raising an event.
                if (_destroyed || generation != _loadGeneration) return;
                var error = SimulatedMobileAds.CheckUnit(AdUnitId) ?? (_sdk.Settings.FailToLoad ? _sdk.NoFill() : null);
                if (error != null)
                {
                    _sdk.Log.Warning($"Ads SDK: the banner for '{AdUnitId}' failed to load ({error})");
                    FailedToLoad?.Invoke(error);
                    return;
                }
                _test = test;
                _loaded = true;
                // Drawn before Loaded is raised, so a listener finds a wanted banner already
                // visible.
                if (_wantsShow) Apply();
                Loaded?.Invoke();
            });
        });
    }

    public void Show() => _sdk.RunOnMain(() =>
    {
        if (_destroyed) return;
        _wantsShow = true;
        Apply();
    });

    public void Hide() => _sdk.RunOnMain(() =>
    {
        if (_destroyed) return;
        _wantsShow = false;
        Apply();
    });

    public void Destroy() => _sdk.RunOnMain(() =>
    {
        if (_destroyed) return;
        _destroyed = true;
        _loaded = false;
        _wantsShow = false;
        _strip?.Destroy();
        _strip = null;
        // Called directly because Apply returns early once _loaded is false and would leave this
        // banner in the list.
        _sdk.RemoveBanner(this);
    });

    /// <summary>Whether the strip is drawn now.</summary>
    public bool IsVisible => _strip != null && _strip.IsAlive && _strip.ActiveSelf;

    /// <summary>
    /// Brings the strip in line with _wantsShow. Before a load has succeeded it does nothing, so an
    /// early Show only leaves its wish for LoadAd to carry out. The strip is built at the first
    /// need and then only switched on and off, so Hide keeps it for the next Show.
    /// </summary>
    private void Apply()
    {
        if (!_loaded) return;
        if (_wantsShow && _strip == null) _strip = BuildStrip();
        if (_strip != null && _strip.ActiveSelf != _wantsShow) _strip.SetActive(_wantsShow);
        if (_wantsShow) _sdk.AddBanner(this); else _sdk.RemoveBanner(this);
    }

    private GameObject BuildStrip()
    {
        var canvas = UiFactory.CreateCanvas(_sdk.Engine, "Banner", SimulatedMobileAds.BannerSortOrder);
        var root = canvas.GameObject;
        _sdk.Engine.DontDestroyOnLoad(root);
        // Reference units are about 3 per point on the 1080-wide layout.
        float height = _size.Height * 3f;
        float width = _size.Width * 3f;
        bool bottom = _position == AdPosition.Bottom;
        // The same y serves as anchor and pivot, so the strip grows inwards from its screen edge.
        // For a size of 320 by 50 the card is 960 by 150 and the strip 174 high, which leaves 12
        // above and below the card.
        float y = bottom ? 0 : 1;
        var back = root.CreateUiChild("Strip", new Vec2(0, y), new Vec2(1, y), Vec2.Zero, new Vec2(0, height + 24), new Vec2(0.5f, y));
        back.AddComponent<Image>().Color = Rgba.Hex("F4F1EAFF");
        var card = back.CreateUiChild("Ad", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(width, height));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Rgba.Hex("FFFFFFFF");
        cardImage.Type = ImageType.Sliced;
        cardImage.CornerRadius = 12;

        var badge = card.CreateUiChild("Badge", new Vec2(0, 0.5f), new Vec2(0, 0.5f), new Vec2(16, 0), new Vec2(_test ? 230 : 140, 48), new Vec2(0, 0.5f));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = Rgba.Hex("FFC857FF");
        badgeImage.Type = ImageType.Sliced;
        badgeImage.CornerRadius = 10;
        var badgeText = badge.CreateUiChild("Text");
        badgeText.RectTransform().Stretch();
        var badgeLabel = badgeText.AddComponent<Label>();
        _sdk.Localize(badgeLabel, _test ? "Ad.TestBadge" : "Ad.Badge", _test ? "Test ad" : "Ad");
        badgeLabel.FontSize = 30;
        badgeLabel.Color = Rgba.Hex("1C2030FF");
        badgeLabel.Alignment = TextAlignment.MiddleCenter;

        var text = card.CreateUiChild("Label");
        // The left inset clears the badge: its offset, its width and a gap, so 16 + 230 + 16 = 262
        // for a test advertisement and 16 + 140 + 16 = 172 otherwise.
        text.RectTransform().Stretch(new Vec2(_test ? 262 : 172, 0), new Vec2(16, 0));
        var label = text.AddComponent<Label>();
        _sdk.Localize(label, "Ad.Banner", "Sample banner advertisement");
        label.FontSize = 40;
        label.Color = Rgba.Hex("2B2F3AFF");
        label.Alignment = TextAlignment.MiddleCenter;
        return root;
    }
}
