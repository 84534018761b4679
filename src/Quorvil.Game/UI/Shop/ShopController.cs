using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Shop;

/// <summary>
/// The shop window: a row of tabs, each with a panel of cards. Selecting a tab hides the previous
/// one's cards, pops the new one's in and slides the selector under its button. Every purchase a
/// tab reports is raised again as the window's <see cref="ItemBought"/>; every opening starts on the
/// first tab.
/// </summary>
public sealed class ShopController : BaseWindow
{
    public const float SelectorSeconds = 0.35f;

    /// <summary>An item was bought in one of the tabs.</summary>
    public event Action<ItemID>? ItemBought;

    // Set by the shop's layout.
    public ShopTab[] Tabs = Array.Empty<ShopTab>();
    public RectTransform Selector = null!;
    public Label SelectorText = null!;
    public ShopTab? _activeTab;

    private ItemAnimationConfig _itemAnimationConfig = null!;
    private ILocalization? _localization;

    public void Setup(ItemAnimationConfig itemAnimationConfig, ILocalization? localization = null)
    {
        _itemAnimationConfig = itemAnimationConfig;
        _localization = localization;
    }

    public ShopTab? ActiveTab => _activeTab;

    protected override void Start()
    {
        foreach (var tab in Tabs)
        {
            tab.CloseShopRequest += Hide;
            tab.ItemBought += id => ItemBought?.Invoke(id);
        }
        if (_localization != null)
        {
            _localization.LanguageChanged += LocalizationChanged;
            LocalizationChanged(_localization.CurrentLanguage);
        }
    }

    protected override void OnDestroy()
    {
        if (_localization != null) _localization.LanguageChanged -= LocalizationChanged;
    }

    private void LocalizationChanged(string language)
    {
        SelectorText.FontName = _localization!.FontFor(language);
        if (_activeTab != null) SelectorText.Text = _localization.Get(_activeTab.LocalizationKeyForTitle);
    }

    public override void Show(Action? onComplete)
    {
        base.Show(onComplete);
        ShowSpecificTab(0);
    }

    public void SelectTab(ShopTab newTab)
    {
        ArgumentNullException.ThrowIfNull(newTab);
        _activeTab?.Hide();
        _activeTab = newTab;
        newTab.Show();
        MoveSelector();
    }

    public void ShowSpecificTab(int tabIndex)
    {
        SelectTab(Tabs[tabIndex]);
        MoveSelector();
    }

    private void MoveSelector()
    {
        if (_activeTab == null) return;
        Tweens.Kill(Selector);
        var target = ((RectTransform)_activeTab.Transform).AnchoredPosition;
        Selector.AnchorMoveTo(new Vec2(target.X, Selector.AnchoredPosition.Y), SelectorSeconds).SetEase(_itemAnimationConfig.MoveCurve);
        if (_localization != null) SelectorText.Text = _localization.Get(_activeTab.LocalizationKeyForTitle);
    }
}
