using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.Configs;
using Quorvil.UI.Shop.Items;

namespace Quorvil.UI.Shop;

/// <summary>
/// The items tab: one rare, one epic and one legendary offer (the legendary one always a wall, floor
/// or window, at its offer price) and one item for watching an advertisement, legendary and epic by
/// turns. The set is kept in the preferences store until the tab's countdown runs out.
/// </summary>
public sealed class ItemsShopTab : OfferTab
{
    public const string RefreshKey = "ITEMS_REFRESH_TIME_4";
    public const string ItemsKey = "CURRENT_4_ITEMS";
    public const string AdItemKey = "CURRENT_AD_ITEMS";
    public const string HintKey = "Menu.TimeToNextItems";
    /// <summary>What the legendary covering costs in this tab (its catalogue price stays as it is).</summary>
    public const int LegendaryOfferPrice = 8;

    /// <summary>The rarity each of the first three cards offers, in card order.</summary>
    public static readonly ItemRarity[] OfferRarities = [ItemRarity.Rare, ItemRarity.Epic, ItemRarity.Legendary];

    // The time between draws. Nothing in the game changes it; these are fields so a test can shorten the wait.
    public int _itemsRefreshRateHours = 6;
    public int _itemsRefreshRateMinutes;
    public int _itemsRefreshRateSeconds;

    private AdItem? _adItem;
    private KeyValuePair<ItemID, bool> _currentAdItem;
    private bool _switchRarity;

    public AdItem? AdItemView => _adItem;
    public KeyValuePair<ItemID, bool> CurrentAdItem => _currentAdItem;

    protected override string RefreshKeyName => RefreshKey;
    protected override string ItemsKeyName => ItemsKey;
    protected override TimeSpan RefreshPeriod => new(_itemsRefreshRateHours, _itemsRefreshRateMinutes, _itemsRefreshRateSeconds);

    protected override void AddOtherCard(ShopItemBase card)
    {
        if (card is not AdItem ad) return;
        _adItem = ad;
        _adItem.ItemBought += OnAdItemTaken;
    }

    protected override void OnOffersShown() => ShopNotification.Instance?.Restart();

    /// <summary>The advertisement's reward was given: the offer is taken until the next draw (not a shop purchase).</summary>
    private void OnAdItemTaken(ItemConfig item)
    {
        _currentAdItem = new KeyValuePair<ItemID, bool>(item.Id, false);
        SaveItemsToPrefs(_currentItems);
    }

    /// <summary>A fresh draw; also picks the advertisement offer, legendary and epic by turns.</summary>
    public override List<KeyValuePair<ItemID, bool>> GetRandomItems()
    {
        _switchRarity = !_switchRarity;
        var rare = _inventoryConfig.GetItemConfigsOfRarity(ItemRarity.Rare);
        var epic = _inventoryConfig.GetItemConfigsOfRarity(ItemRarity.Epic);
        var legendary = _inventoryConfig.GetItemConfigsOfRarity(ItemRarity.Legendary);
        var list = new List<KeyValuePair<ItemID, bool>>();
        bool hasRare = false, hasEpic = false, hasLegendary = false;
        // A catalogue without a fitting item of some rarity ends the draw short instead of spinning for ever.
        for (int attempts = 0; list.Count < 3 && list.Count < _currencyItems.Count && attempts < 10_000; attempts++)
        {
            var r = Pick(rare);
            var e = Pick(epic);
            var l = Pick(legendary);
            if (!hasRare && r != null && !IsCovering(r)) { list.Add(new(r.Id, true)); hasRare = true; }
            if (!hasEpic && e != null && !IsCovering(e)) { list.Add(new(e.Id, true)); hasEpic = true; }
            if (!hasLegendary && l != null && (IsCovering(l) || l.ItemType == ItemType.Windows)) { list.Add(new(l.Id, true)); hasLegendary = true; }
        }
        var adPool = _switchRarity ? legendary : epic;
        ItemConfig? ad = null;
        for (int attempts = 0; ad == null && attempts < 10_000; attempts++)
        {
            var pick = Pick(adPool);
            if (pick != null && !IsCovering(pick)) ad = pick;
        }
        if (ad != null) _currentAdItem = new KeyValuePair<ItemID, bool>(ad.Id, true);
        if (list.Count < Math.Min(3, _currencyItems.Count) || ad == null)
            Engine.Log.Warning("The items tab could not find an offer of every rarity in the catalogue; the missing cards stay empty.");
        return list;
    }

    private ItemConfig? Pick(ItemConfig[] pool) => pool.Length == 0 ? null : pool[_random.Range(0, pool.Length)];

    private static bool IsCovering(ItemConfig item) => item.ItemType is ItemType.Wall or ItemType.Ground;

    protected override void SaveItemsToPrefs(List<KeyValuePair<ItemID, bool>> items)
    {
        base.SaveItemsToPrefs(items);
        _preferences.SetString(AdItemKey, OfferList.WriteOne(_currentAdItem));
    }

    private KeyValuePair<ItemID, bool>? GetItemAdFromPrefs() => OfferList.ReadOne(_preferences.GetString(AdItemKey, ""));

    protected override void UpdateItemViews()
    {
        _currentItems = GetItemsFromPrefs();
        if (GetItemAdFromPrefs() is { } ad) _currentAdItem = ad;
        var rarities = OfferRarities;
        for (int v = 0; v < _currencyItems.Count && v < rarities.Length; v++)
        {
            int i = _currentItems.FindIndex(o => o.Key.Rarity == rarities[v]);
            bool has = i >= 0 && _inventoryConfig.TryGetItemConfig(_currentItems[i].Key, out _);
            _currencyItems[v].GameObject.SetActive(has);
            if (!has) continue;
            var config = _inventoryConfig.GetItemConfig(_currentItems[i].Key);
            // The legendary covering's price is this offer's, not the catalogue's.
            _currencyItems[v].Init(config, rarities[v] == ItemRarity.Legendary ? LegendaryOfferPrice : null);
        }
        if (_adItem != null)
        {
            bool has = _currentAdItem.Key != default && _inventoryConfig.TryGetItemConfig(_currentAdItem.Key, out _);
            _adItem.GameObject.SetActive(has);
            if (has) _adItem.Init(_inventoryConfig.GetItemConfig(_currentAdItem.Key), _currentAdItem.Value);
        }
    }
}
