/*
 * Describes the contents of one loot box in a popup with switchable tabs. The box is handed over
 * through InitItemType before the popup shows; Show then opens the window and selects the first
 * tab, and the tab buttons go through the same SelectTab. That method gives the tab its item type
 * and box, lets it fill itself, then slides the selector to it. The items tab lists the catalogue,
 * the odds tab computes chances, and both draw their cards from a pool kept by the base tab. Each
 * Setup must run before the first Show, because filling a tab reads the configs it stores.
 */
using System.Globalization;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>
/// What a box holds: a tab with every item of its main category and a tab with the odds, worked out
/// exactly for the box on screen from the thresholds, its categories, the fallback and doubled weights.
/// </summary>
public sealed class BoxInfoPopup : BaseWindow
{
    // Set by the layout.
    public BoxInfoTab[] Tabs = Array.Empty<BoxInfoTab>();
    public Transform Selector = null!;
    public Label SelectorText = null!;
    public Label CategoryName = null!;
    public BoxInfoTab? _activeTab;

    private LootBoxConfig? _lootBoxConfig;
    private ItemAnimationConfig _itemAnimationConfig = null!;
    private ILocalization? _localization;

    /// <summary>
    /// Must run before Start, which subscribes to language changes only if a localization is
    /// already there. It comes on top of the base window's own Setup, which has different
    /// parameters.
    /// </summary>
    public void Setup(ItemAnimationConfig itemAnimationConfig, ILocalization? localization = null)
    {
        _itemAnimationConfig = itemAnimationConfig;
        _localization = localization;
    }

    public LootBoxConfig? LootBoxConfig => _lootBoxConfig;
    public BoxInfoTab? ActiveTab => _activeTab;

    protected override void Start()
    {
        if (_localization != null) _localization.LanguageChanged += OnLanguageChanged;
        LocalizationChanged();
    }

    protected override void OnDestroy()
    {
        if (_localization != null) _localization.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(string language) => LocalizationChanged();

    private void LocalizationChanged()
    {
        // Before the first tab is selected there is no key to look up; selecting one comes back
        // here through MoveSelector.
        if (_localization == null || _activeTab == null) return;
        SelectorText.FontName = _localization.FontFor(_localization.CurrentLanguage);
        SelectorText.Text = _localization.Get(_activeTab.LocalizationKey);
    }

    /// <summary>The box to describe; the card's info button hands it over before the popup shows.</summary>
    public void InitItemType(LootBoxConfig lootBoxConfig) => _lootBoxConfig = lootBoxConfig;

    /// <summary>
    /// The parameterless Show of the base window ends up here too, so either way of opening starts
    /// on the first tab. The tab is filled right after the opening animation has been started, not
    /// when it ends.
    /// </summary>
    public override void Show(Action? onComplete)
    {
        base.Show(onComplete);
        ShowSpecificTab(0);
    }

    /// <summary>A tab button.</summary>
    public void SelectTab(BoxInfoTab newTab)
    {
        // Selecting the tab that is already active hides and shows it again, which refills it for
        // the current box.
        _activeTab?.Hide();
        _activeTab = newTab;
        // Has to come before the tab's Show, which reads the type and box stored here.
        if (_lootBoxConfig != null) newTab.InitItemType(_lootBoxConfig.ContainsItemsOfType, _lootBoxConfig);
        if (_localization != null && _lootBoxConfig != null)
        {
            CategoryName.FontName = _localization.FontFor(_localization.CurrentLanguage);
            CategoryName.Text = _localization.Get(_lootBoxConfig.LocalizationKey);
        }
        newTab.Show();
        MoveSelector();
    }

    public void ShowSpecificTab(int tabIndex)
    {
        // An index outside the array is ignored, so a popup without tabs still opens, with nothing
        // selected.
        if (tabIndex < 0 || tabIndex >= Tabs.Length) return;
        SelectTab(Tabs[tabIndex]);
        MoveSelector();
    }

    private void MoveSelector()
    {
        if (_activeTab == null) return;
        // Ends a slide still under way, so two tweens don't drive the selector's position at once.
        Tweens.Kill(Selector);
        var target = _activeTab.Transform.LocalPosition;
        // Only X changes; Y and Z are read back from the selector. The X is the tab's local
        // position, so the selector and the tabs must share one parent space.
        Selector.LocalMoveTo(new Vec3(target.X, Selector.LocalPosition.Y, Selector.LocalPosition.Z), 0.35f).SetEase(_itemAnimationConfig.MoveCurve);
        LocalizationChanged();
    }
}

/// <summary>One tab of the contents popup: a panel of content, with the horizontal scroll bar where it scrolls sideways.</summary>
public class BoxInfoTab : Component
{
    public enum TabType
    {
        ITEMS = 0,
        POSSIBILITY = 1,
    }

    // Set by the layout.
    public string LocalizationKey = "";
    public TabType Tab;
    public GameObject ContentRoot = null!;
    /// <summary>Makes one item card under the content root (the tab's card template).</summary>
    public Func<GameObject, BoxInfoItem>? ItemTemplate;
    public Scrollbar? ScrollBar;

    protected ItemType _itemType;
    protected LootBoxConfig? _box;
    protected readonly List<BoxInfoItem> _uiItemsInstances = new();
    protected UIConfig _uiConfig = null!;
    protected ItemAnimationConfig _itemAnimationConfig = null!;
    protected InventoryConfig _inventoryConfig = null!;
    private ScrollRect? _scrollRect;

    public void Setup(ItemAnimationConfig itemAnimationConfig, UIConfig uiConfig, InventoryConfig inventoryConfig)
    {
        _itemAnimationConfig = itemAnimationConfig;
        _uiConfig = uiConfig;
        _inventoryConfig = inventoryConfig;
    }

    public IReadOnlyList<BoxInfoItem> Cards => _uiItemsInstances;

    protected override void Awake() => _scrollRect = ContentRoot.GetComponentInParent<ScrollRect>(includeInactive: true);

    public void InitItemType(ItemType itemType, LootBoxConfig? box = null)
    {
        _itemType = itemType;
        _box = box;
    }

    public virtual void Show()
    {
        // Looks again in case Awake has not found the scroll area yet; inactive parents count,
        // since the content may still be switched off.
        _scrollRect ??= ContentRoot.GetComponentInParent<ScrollRect>(includeInactive: true);
        if (_scrollRect != null)
        {
            if (Tab == TabType.POSSIBILITY)
            {
                // The odds rows run downwards, so the horizontal bar is detached from the scroll
                // area as well as hidden.
                _scrollRect.HorizontalScrollbar = null;
                ScrollBar?.GameObject.SetActive(false);
            }
            else
            {
                _scrollRect.HorizontalScrollbar = ScrollBar;
                ScrollBar?.GameObject.SetActive(true);
            }
        }
        ContentRoot.SetActive(true);
    }

    public virtual void Hide() => ContentRoot.SetActive(false);

    /// <summary>
    /// Hands out the first card whose own object is inactive, or makes a new one. The caller must
    /// activate a card before asking for the next, or it gets the same one again. With five cards
    /// pooled, a list of three leaves two hidden, and a list of seven makes two more.
    /// </summary>
    protected BoxInfoItem TakeCard()
    {
        foreach (var card in _uiItemsInstances)
            if (!card.GameObject.ActiveSelf) return card;
        var made = (ItemTemplate ?? throw new InvalidOperationException($"Tab '{Name}' has no {nameof(ItemTemplate)}"))(ContentRoot);
        made.GameObject.SetActive(false);
        _uiItemsInstances.Add(made);
        return made;
    }
}

/// <summary>The items tab: every catalogue item of the box's main category, in catalogue order, popping in one after another.</summary>
public sealed class BoxInfoTabItems : BoxInfoTab
{
    public const float CardWidth = 250f;

    public override void Show()
    {
        base.Show();
        // Returns every card to the pool, so the loop below reuses them from the first one on.
        foreach (var card in _uiItemsInstances) card.GameObject.SetActive(false);
        int active = 0;
        foreach (var item in _inventoryConfig.GetItemConfigsOfType(_itemType))
        {
            var card = TakeCard();
            card.Init(item, _uiConfig);
            card.GameObject.SetActive(true);
            var rect = card.GameObject.RectTransform();
            // Centres each card in its own slot: X is 125, 375, 625 for the first three, and the
            // content becomes 750 wide.
            rect.AnchoredPosition = new Vec2(CardWidth * (active + 0.5f), 0);
            card.Transform.LocalScale = Vec3.Zero;
            // The sibling index stretches the duration, not a delay: all cards start together and
            // later ones take longer, 0.035 at index 1 and 0.35 at index 10.
            card.Transform.ScaleTo(Vec3.One, card.Transform.GetSiblingIndex() * 0.1f * 0.35f).SetEase(_itemAnimationConfig.RotationCurve);
            active++;
        }
        var content = ContentRoot.RectTransform();
        content.SizeDelta = new Vec2(CardWidth * active, content.SizeDelta.Y);
    }
}

/// <summary>The odds tab: the chance of every rarity and of every single item, computed for the box on screen.</summary>
public sealed class BoxInfoTabOdds : BoxInfoTab
{
    // Set by the layout.
    public Label[] RarityChances = Array.Empty<Label>();
    public float RowHeight = 96f;

    public LootboxSettings? Settings;
    /// <summary>
    /// Stays null until the tab has been shown with both a box and settings.
    /// </summary>
    private LootboxOdds? _odds;

    /// <summary>
    /// An addition to the base tab's three-config Setup, which is needed as well for the inventory
    /// and the card sprites.
    /// </summary>
    public void Setup(LootboxSettings settings) => Settings = settings;

    public LootboxOdds? Odds => _odds;

    /// <summary>A chance as the popup writes it: "12.5 %" (up to two decimals; "&lt; 0.01 %" below that).</summary>
    public static string Percent(double chance)
    {
        double p = chance * 100;
        // Exactly zero is left out, so an impossible item reads "0 %" and only a tiny real chance
        // reads "< 0.01 %".
        if (p > 0 && p < 0.01) return "< 0.01 %";
        // From 10 upwards one decimal is kept, below that two: 0.12345 gives "12.3 %", 0.04567
        // gives "4.57 %".
        return p.ToString(p >= 10 ? "0.#" : "0.##", CultureInfo.InvariantCulture) + " %";
    }

    public override void Show()
    {
        base.Show();
        foreach (var card in _uiItemsInstances) card.GameObject.SetActive(false);
        // Without a box or settings no rows appear, and the rarity labels keep their earlier text.
        if (_box == null || Settings == null) return;
        _odds = new LootboxOdds(new LootboxRoll(_box, Settings.DropChances, _inventoryConfig));
        // The label's index is cast to the rarity, so the layout must list the labels in the
        // enum's numeric order.
        for (int r = 0; r < RarityChances.Length; r++) RarityChances[r].Text = Percent(_odds.OfRarity((ItemRarity)r));
        int row = 0;
        foreach (var entry in _odds.Items)
        {
            var card = TakeCard();
            card.Init(entry.Item, _uiConfig);
            if (card.Chance != null) card.Chance.Text = Percent(entry.Chance);
            card.GameObject.SetActive(true);
            // Y is negative because rows go down from the top: with a height of 96 the centres lie
            // at -48, -144, -240, and three rows make the content 288 high.
            card.GameObject.RectTransform().AnchoredPosition = new Vec2(0, -RowHeight * (row + 0.5f));
            row++;
        }
        var content = ContentRoot.RectTransform();
        content.SizeDelta = new Vec2(content.SizeDelta.X, RowHeight * row);
        // Back to the top (1 is the upper end), after the resize so that it applies to the new
        // height.
        if (ContentRoot.GetComponentInParent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1f;
    }
}

/// <summary>One item card of the contents popup.</summary>
public sealed class BoxInfoItem : Component
{
    // Set by the layout.
    public Image Icon = null!;
    public Image RareImage = null!;
    public Label RareText = null!;
    /// <summary>
    /// Hides the component's own Name, so inside this class Name means the label.
    /// </summary>
    public new Label Name = null!;
    /// <summary>The item's chance, on the odds tab's rows only.</summary>
    public Label? Chance;

    private ItemConfig? _itemConfig;
    private ILocalization? _localization;

    public void Setup(ILocalization? localization = null) => _localization = localization;

    public ItemConfig? ItemConfig => _itemConfig;

    public void Init(ItemConfig config, UIConfig uiConfig)
    {
        _itemConfig = config;
        RareImage.Sprite = uiConfig.GetRaritySprite(config.Id.Rarity) ?? "";
        Icon.Sprite = ItemPictures.KeyFor(config);
        // The rarity is written as its enum member's name, in every language.
        RareText.Text = config.Id.Rarity.ToString();
        Name.Text = ItemNames.Of(config, _localization);
        if (_localization != null) Name.FontName = _localization.FontFor(_localization.CurrentLanguage);
    }
}
