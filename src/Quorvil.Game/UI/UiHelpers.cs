using Quorvil.Platform;
using Quorvil.Sound;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>A label that shows a localization key's text in the current language's font, and follows every language switch.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>The key, set by the layout.</summary>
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
        // Also before Awake: a window may set the key of a card that is still switched off.
        _label ??= GetComponent<Label>();
        if (_label == null || _localization == null) return;
        _label.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _label.Text = _localization.Get(Key);
    }
}

/// <summary>Plays the generic click when the button on the same object is pressed.</summary>
public sealed class ClickSound : Component
{
    /// <summary>The alternative click instead of the plain one, chosen by the layout.</summary>
    public bool Alternative;

    private SoundManager? _sounds;

    public void Setup(SoundManager sounds) => _sounds = sounds;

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
/// On a popup's backdrop: a click on the dimmed area itself (not on the card over it) closes the
/// popup, as its close button does. Only popups that have a close button get one.
/// </summary>
public sealed class BackdropClose : Component, IPointerClickHandler
{
    /// <summary>Set by the layout: what the close button does.</summary>
    public Action? Close;

    public void OnPointerClick(PointerEventData e)
    {
        // Clicks on the card bubble up to a backdrop that is its parent; those are not for us.
        if (e.Hit != null && !ReferenceEquals(e.Hit.GameObject, GameObject)) return;
        Close?.Invoke();
    }
}
