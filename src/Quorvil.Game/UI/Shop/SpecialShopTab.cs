using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Logging;

namespace Quorvil.UI.Shop;

/// <summary>
/// The shop's first tab: a random furniture piece on every card. The draw is stored, so a restart
/// shows the same offers; when its countdown ends (half a day by default) a new draw replaces it.
/// </summary>
public sealed class SpecialShopTab : OfferTab
{
    public const string RefreshKey = "ITEMS_REFRESH_TIME";
    public const string ItemsKey = "CURRENT_ITEMS";
    public const string MissingWarning = "Items not found in player prefs, generating new ones.";

    // Hours between draws. Nothing in the game changes it; it is a field so a test can shorten the wait.
    public int _itemsRefreshRateHours = 12;

    protected override string RefreshKeyName => RefreshKey;
    protected override string ItemsKeyName => ItemsKey;
    protected override TimeSpan RefreshPeriod => TimeSpan.FromHours(_itemsRefreshRateHours);

    /// <summary>A fresh draw: distinct items, never a wall or floor covering.</summary>
    public override List<KeyValuePair<ItemID, bool>> GetRandomItems()
    {
        var list = new List<KeyValuePair<ItemID, bool>>();
        var all = _inventoryConfig.ItemConfigs;
        // A catalogue with too few furniture items ends the draw short instead of spinning for ever.
        for (int attempts = 0; list.Count < _currencyItems.Count && attempts < 10_000; attempts++)
        {
            var pick = all[_random.Range(0, all.Count)];
            if (pick.ItemType is ItemType.Wall or ItemType.Ground || list.Exists(o => o.Key == pick.Id)) continue;
            list.Add(new KeyValuePair<ItemID, bool>(pick.Id, true));
        }
        if (list.Count < _currencyItems.Count)
            Engine.Log.Warning($"The special offers found only {list.Count} furniture items for {_currencyItems.Count} cards; the rest stay empty.");
        return list;
    }

    protected override void UpdateItemViews()
    {
        _currentItems = GetItemsFromPrefs();
        for (int i = 0; i < _currencyItems.Count; i++)
        {
            // A stored list shorter than the cards (the cards changed) leaves the extra cards out.
            bool has = i < _currentItems.Count && _inventoryConfig.TryGetItemConfig(_currentItems[i].Key, out _);
            _currencyItems[i].GameObject.SetActive(has);
            if (has) _currencyItems[i].Init(_inventoryConfig.GetItemConfig(_currentItems[i].Key));
        }
    }
}
