/*
 * Subscribes to the child tabs on waking, so that each selection slides the highlight and, once
 * Setup has supplied a localization, rewrites the caption in the current language's font.
 */
using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.EditMode;

/// <summary>Slides the highlight under the selected tab and shows that tab's caption on it.</summary>
public sealed class SelectorMover : Component
{
    public const float MoveSeconds = 0.35f;

    // Set by the edit screen's layout.
    public RectTransform _selector = null!;
    public Label _selectorText = null!;

    private readonly List<Tab> _tabs = new();
    private ILocalization? _localization;

    public void Setup(ILocalization localization) => _localization = localization;

    protected override void Awake()
    {
        // Tabs inactive at this moment are left out, so selecting one later does not reach this
        // handler.
        var all = GameObject.GetComponentsInChildren<Tab>(includeInactive: false);
        foreach (var tab in all)
        {
            _tabs.Add(tab);
            tab.Selected += OnTabSelected;
        }
    }

    protected override void OnEnable()
    {
        // Calls the handler directly, so the tab's Selected event is not raised for other
        // listeners.
        if (_tabs.Count > 0) OnTabSelected(_tabs[0]);
    }

    protected override void OnDestroy()
    {
        foreach (var tab in _tabs) tab.Selected -= OnTabSelected;
    }

    public void OnTabSelected(Tab tab)
    {
        // The tab's local x becomes the selector's own, which lines up only if both are measured
        // from the same x origin.
        _selector.LocalMoveXTo(tab.Transform.LocalPosition.X, MoveSeconds).SetLink(this);
        if (_localization == null) return;
        _selectorText.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _selectorText.Text = _localization.Get(tab.CaptionKey);
    }
}
