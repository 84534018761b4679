using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>A label that shows a localization key's text in the current language's font, and follows every language switch.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>Editor data: the key.</summary>
    public string Key = "";

    private ILocalization? _localization;
    private Label? _label;

    public void Setup(ILocalization localization) => _localization = localization;

    protected override void Awake()
    {
        _label = GetComponent<Label>();
        if (_localization == null) return;
        _localization.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_localization != null) _localization.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(string language) => Refresh();

    public void Refresh()
    {
        if (_label == null || _localization == null) return;
        _label.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _label.Text = _localization.Get(Key);
    }
}

/// <summary>Plays the generic click when the button on the same object is pressed.</summary>
public sealed class ClickSound : Component
{
    /// <summary>Editor data: the alternative click instead of the plain one.</summary>
    public bool Alternative;

    private IUiSounds? _sounds;

    public void Setup(IUiSounds sounds) => _sounds = sounds;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button == null || _sounds == null) return;
        var sounds = _sounds;
        if (Alternative) button.OnClick.AddListener(sounds.PlayButtonClickAlter);
        else button.OnClick.AddListener(sounds.PlayButtonClick);
    }
}

/// <summary>
/// Stacks the active children from the top of the rectangle down, centred, with a gap between them;
/// optionally sizes a card around them, so a short list gets a short card.
/// </summary>
public sealed class VerticalStack : LayoutController
{
    public float Spacing = 24f;
    public float TopPadding;

    /// <summary>A rectangle whose height follows the stack: the stack's height plus <see cref="FitExtra"/>.</summary>
    public RectTransform? Fit;
    public float FitExtra;
    public float FitMinHeight;

    public override void Rebuild()
    {
        var root = LayoutTarget;
        float y = -TopPadding;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            float height = child.Size.Y;
            child.AnchorMin = new Vec2(0.5f, 1f);
            child.AnchorMax = new Vec2(0.5f, 1f);
            child.AnchoredPosition = new Vec2(0, y - height * (1f - child.Pivot.Y));
            y -= height + Spacing;
        }
        if (Fit == null) return;
        float content = -y - Spacing;
        float wanted = MathF.Max(FitMinHeight, MathF.Max(0, content) + FitExtra);
        if (MathF.Abs(Fit.SizeDelta.Y - wanted) > 0.01f) Fit.SizeDelta = new Vec2(Fit.SizeDelta.X, wanted);
    }
}

/// <summary>
/// Fills what the windows need and nobody else has bound yet: until the advertising manager and the
/// sound manager are in the scene, quiet stand-ins keep the windows working (each logs once that it
/// stands in). Install it after every other installer of the scene.
/// </summary>
public sealed class WindowsFallbackInstaller : IInstaller
{
    public void InstallBindings(DiContainer container)
    {
        var log = container.TryResolve<ILog>() ?? NullLog.Instance;
        if (!container.HasBinding<IBannerAds>() || !container.HasBinding<INativeAds>() || !container.HasBinding<IFreeBoxAd>())
        {
            var ads = new NoAds(log);
            if (!container.HasBinding<IBannerAds>()) container.BindInstance<IBannerAds>(ads);
            if (!container.HasBinding<INativeAds>()) container.BindInstance<INativeAds>(ads);
            if (!container.HasBinding<IFreeBoxAd>()) container.BindInstance<IFreeBoxAd>(ads);
        }
        if (!container.HasBinding<IUiSounds>()) container.BindInstance<IUiSounds>(new SilentSounds(log));
        if (!container.HasBinding<WebLinks>()) container.BindInstance(new WebLinks());
    }

    private abstract class StandIn
    {
        private readonly ILog _log;
        private bool _told;
        protected StandIn(ILog log) => _log = log;

        protected void Tell(string what)
        {
            if (_told) return;
            _told = true;
            _log.Warning(what);
        }
    }

    private sealed class NoAds(ILog log) : StandIn(log), IBannerAds, INativeAds, IFreeBoxAd
    {
        public void ShowBanner() => Tell("No advertising manager is in the scene: banners are not shown");
        public void HideBanner() { }
        public bool LoadNative(GameObject view) => false;
        public void DisposeNativeAd() { }
        public void ShowOpenFreeRewarded(Action<bool> onAdClosed) => Tell("No advertising manager is in the scene: rewarded advertisements are not shown");
    }

    private sealed class SilentSounds(ILog log) : StandIn(log), IUiSounds
    {
        public void PlayButtonClick() => Tell("No sound manager is in the scene: buttons are silent");
        public void PlayButtonClickAlter() => PlayButtonClick();
        public void PlayNegative() => PlayButtonClick();
    }
}
