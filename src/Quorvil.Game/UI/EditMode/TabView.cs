using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.EditMode;

/// <summary>
/// The edit screen's item list: every catalogue item of the selected category, owned or not, in
/// catalogue order, drawn from a pool of entries that only grows. Search text, "owned only" and a
/// rarity narrow the list; an inventory change refreshes the entry showing that item.
/// </summary>
public sealed class TabView : Component
{
    public const int InitialPoolSize = 20;
    public const float EntryWidth = 200f, ContentMargin = 45f;

    // Set by the edit screen's layout.
    public Transform TabsContainer = null!;
    public RectTransform Content = null!;

    private List<UiInventoryItem> _uiItemsInstances = new();
    private readonly List<Tab> _tabs = new();
    private IFactory<UiInventoryItem> _uiItemFactory = null!;
    private PlayerData _playerData = null!;
    private ItemAnimationConfig _itemAnimationConfig = null!;
    private UIConfig _uiConfig = null!;
    private IItemPlacement? _itemPlacementController;
    private InventoryConfig _inventoryConfig = null!;
    private ItemType _shownItemType = ItemType.Lighting;
    private Inventory? _subscribed;

    private string _search = "";
    private ILocalization? _localization;
    private bool _ownedOnly;
    private ItemRarity? _rarity;

    public void Setup(PlayerData playerData, ItemAnimationConfig itemAnimationConfig, UIConfig uiConfig, InventoryConfig inventoryConfig,
        DiContainer container, EditModeEntries entries, IItemPlacement? itemPlacementController = null, ILocalization? localization = null)
    {
        _localization = localization;
        var uiItemFactory = new UiInventoryItem.Factory(container, entries.Template, entries.Parent);
        _playerData = playerData;
        _itemAnimationConfig = itemAnimationConfig;
        _uiConfig = uiConfig;
        _inventoryConfig = inventoryConfig;
        _uiItemFactory = uiItemFactory;
        _itemPlacementController = itemPlacementController;
        _uiItemsInstances = new List<UiInventoryItem>(InitialPoolSize);
        for (int i = 0; i < InitialPoolSize; i++) _uiItemsInstances.Add(InstanceUiItem());
    }

    public ItemType ShownItemType => _shownItemType;
    public IReadOnlyList<UiInventoryItem> Pool => _uiItemsInstances;
    public IReadOnlyList<Tab> Tabs => _tabs;

    protected override void Awake()
    {
        TabsContainer.GameObject.GetComponentsInChildren(_tabs, includeInactive: true);
        foreach (var tab in _tabs) tab.Selected += OnTabSelected;
    }

    protected override void OnDestroy()
    {
        foreach (var tab in _tabs) tab.Selected -= OnTabSelected;
    }

    protected override void OnEnable()
    {
        _subscribed = _playerData.Inventory;
        _subscribed.Updated += Inventory_Updated;
        if (_tabs.Count > 0) OnTabSelected(_tabs[0]);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.Updated -= Inventory_Updated;
        _subscribed = null;
    }

    public void OnTabSelected(Tab tab)
    {
        _shownItemType = tab.ItemType;
        Content.AnchoredPosition = new Vec2(0, Content.AnchoredPosition.Y);
        UpdateItems();
    }

    /// <summary>
    /// Unless the shown list holds a piece the player can put on the floor, shows the first tab, in the
    /// strip's order, that does (the tutorial's "take a piece" step points at such an entry; a player
    /// whose first box was not of lights found only grey entries on the first tab).
    /// </summary>
    public void ShowTabWithPieceForTheFloor()
    {
        if (HoldsPieceForTheFloor(_shownItemType)) return;
        foreach (var tab in _tabs)
            if (tab.ItemType != _shownItemType && HoldsPieceForTheFloor(tab.ItemType))
            {
                tab.OnClick();
                return;
            }
    }

    private bool HoldsPieceForTheFloor(ItemType type)
    {
        foreach (var config in _playerData.Inventory.GetOwnedItemConfigsOfType(type))
            if (UiInventoryItem.StandsOnFloor(config) && Passes(config, owned: true)) return true;
        return false;
    }

    /// <summary>Narrows the list: a name containing <paramref name="search"/> (any case), held pieces only, one rarity (null: all).</summary>
    public void SetFilter(string search, bool ownedOnly, ItemRarity? rarity)
    {
        search = (search ?? "").Trim();
        if (search == _search && ownedOnly == _ownedOnly && rarity == _rarity) return;
        _search = search;
        _ownedOnly = ownedOnly;
        _rarity = rarity;
        Content.AnchoredPosition = new Vec2(0, Content.AnchoredPosition.Y);
        UpdateItems();
    }

    public void UpdateItems()
    {
        foreach (var entry in _uiItemsInstances)
            if (entry.GameObject.ActiveSelf) entry.GameObject.SetActive(false);

        var owned = _playerData.Inventory.GetOwnedItemConfigsOfType(_shownItemType);
        var all = _inventoryConfig.GetItemConfigsOfType(_shownItemType);
        foreach (var config in all)
        {
            bool isOwned = Contains(owned, config.Id);
            if (!Passes(config, isOwned)) continue;
            InitNextUiItem(config, isOwned);
        }
        UpdateContentSize();
    }

    private bool Passes(ItemConfig config, bool owned)
    {
        if (_ownedOnly && !owned) return false;
        if (_rarity is { } r && config.Id.Rarity != r) return false;
        // The player's language or the catalogue's English: a player may know either.
        return _search.Length == 0 || config.Name.Contains(_search, StringComparison.OrdinalIgnoreCase)
            || ItemNames.Of(config, _localization).Contains(_search, StringComparison.OrdinalIgnoreCase);
    }

    private static bool Contains(ItemConfig[] configs, ItemID id)
    {
        foreach (var c in configs) if (c.Id == id) return true;
        return false;
    }

    public void InitNextUiItem(ItemConfig itemConfig, bool owned)
    {
        UiInventoryItem? entry = null;
        foreach (var e in _uiItemsInstances)
            if (!e.GameObject.ActiveSelf) { entry = e; break; }
        if (entry == null)
        {
            entry = InstanceUiItem();
            _uiItemsInstances.Add(entry);
        }

        try { entry.Init(itemConfig, owned); }
        catch (Exception e) { Engine.Log.Error(e.Message + "\n" + e.StackTrace); }

        entry.GameObject.SetActive(true);
        var t = entry.GameObject.Transform;
        t.LocalScale = Vec3.Zero;
        float seconds = t.GetSiblingIndex() * 0.1f * 0.35f;
        t.ScaleTo(1f, seconds).SetEase(_itemAnimationConfig.RotationCurve).SetLink(entry);
    }

    public UiInventoryItem InstanceUiItem()
    {
        var entry = _uiItemFactory.Create();
        entry.GameObject.SetActive(false);
        return entry;
    }

    public void UpdateContentSize() =>
        Content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _uiItemsInstances.Count * EntryWidth + ContentMargin);

    public void Inventory_Updated(ItemID changedItemID)
    {
        foreach (var entry in _uiItemsInstances)
        {
            if (entry.Config is not { } config || config.Id != changedItemID) continue;
            entry.UpdateView();
            // Under "owned only" an item whose last piece left the inventory leaves the list.
            if (_ownedOnly && !entry.Owned && entry.GameObject.ActiveSelf) UpdateItems();
            return;
        }
    }
}
