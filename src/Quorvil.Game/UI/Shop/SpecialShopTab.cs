using Quorvil.Entities;
using Quorvil.Platform.Logging;
using System.Collections;
using Quorvil.Configs;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;
using Quorvil.UI.Shop.Items;

namespace Quorvil.UI.Shop;

/// <summary>
/// The special offers: as many random catalogue items as the tab has cards, kept in the preferences
/// store until the countdown (12 hours unless set otherwise) runs out.
/// </summary>
public sealed class SpecialShopTab : ShopTab
{
    public const string RefreshKey = "ITEMS_REFRESH_TIME";
    public const string ItemsKey = "CURRENT_ITEMS";
    public const string MissingWarning = "Items not found in player prefs, generating new ones.";

    // Editor data.
    public Label _hint = null!;
    public int _itemsRefreshRateHours = 12;

    private readonly List<CurrencyItem> _currencyItems = new();
    private InventoryConfig _inventoryConfig = null!;
    private IPreferences _preferences = null!;
    private IClock _clock = null!;
    private IRandom _random = null!;
    private ILocalization? _localization;
    private List<KeyValuePair<ItemID, bool>> _currentItems = new();
    private RoutineHandle? _hintRoutine;
    private Countdown _itemsRefreshCountdown = null!;
    private readonly HintText _hintText = new();

    public void Setup(InventoryConfig inventoryConfig, IPreferences preferences, IClock clock, IRandom random, ILocalization? localization = null)
    {
        _inventoryConfig = inventoryConfig;
        _preferences = preferences;
        _clock = clock;
        _random = random;
        _localization = localization;
    }

    public IReadOnlyList<CurrencyItem> CurrencyItems => _currencyItems;
    public IReadOnlyList<KeyValuePair<ItemID, bool>> CurrentItems => _currentItems;
    public Countdown ItemsRefreshCountdown => _itemsRefreshCountdown;

    protected override void SetUpTab()
    {
        base.SetUpTab();
        foreach (var card in _content)
            if (card is CurrencyItem item)
            {
                _currencyItems.Add(item);
                item.ItemBought += OnItemBought;
            }
        _itemsRefreshCountdown = new Countdown(RefreshKey, TimeSpan.FromHours(_itemsRefreshRateHours), _preferences, _clock);
    }

    public override void Show()
    {
        base.Show();
        if (_itemsRefreshCountdown.IsReady()) RefreshItems();
        UpdateItemViews();
        this.StopRoutine(_hintRoutine);
        _hintRoutine = this.StartRoutine(HintUpdateRoutine());
    }

    public override void Hide()
    {
        base.Hide();
        this.StopRoutine(_hintRoutine);
        _hintRoutine = null;
    }

    public void OnItemBought(ItemConfig purchasedItem)
    {
        int i = _currentItems.FindIndex(o => o.Key == purchasedItem.Id);
        if (i >= 0) _currentItems[i] = new KeyValuePair<ItemID, bool>(purchasedItem.Id, false);
        SaveItemsToPrefs(_currentItems);
        UpdateItemViews();
        TriggerItemBought(purchasedItem.Id);
    }

    private void RefreshItems()
    {
        _itemsRefreshCountdown.Restart();
        _currentItems = GetRandomItems();
        SaveItemsToPrefs(_currentItems);
    }

    /// <summary>A fresh draw: distinct items, never a wall or floor covering.</summary>
    public List<KeyValuePair<ItemID, bool>> GetRandomItems()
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

    private void SaveItemsToPrefs(List<KeyValuePair<ItemID, bool>> items) => _preferences.SetString(ItemsKey, OfferList.Write(items));

    private List<KeyValuePair<ItemID, bool>> GetItemsFromPrefs()
    {
        var stored = OfferList.Read(_preferences.GetString(ItemsKey, ""));
        if (stored != null) return stored;
        Engine.Log.Warning(MissingWarning);
        return GetRandomItems();
    }

    private void UpdateItemViews()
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

    private IEnumerator HintUpdateRoutine()
    {
        var wait = new WaitForRealSeconds(1f); // perf: one wait reused for every second
        while (true)
        {
            var left = _itemsRefreshCountdown.GetTimeLeft();
            _hint.Text = _hintText.Format(_localization?.Get(ItemsShopTab.HintKey) ?? "Time to next items:", left);
            if (_localization != null) _hint.FontName = _localization.FontFor(_localization.CurrentLanguage);
            if (left <= TimeSpan.Zero)
            {
                Show();
                yield break;
            }
            yield return wait;
        }
    }
}

/// <summary>The countdown line's text, rebuilt only when the shown second changes.</summary>
internal sealed class HintText
{
    private string _prefix = "";
    private long _seconds = long.MinValue;
    private string _text = "";

    /// <summary>The prefix, then hours (0–23), minutes and seconds in red: "New items in 3h 4m 5s".</summary>
    public string Format(string prefix, TimeSpan left)
    {
        long total = (long)Math.Floor(left.TotalSeconds);
        if (total == _seconds && ReferenceEquals(prefix, _prefix)) return _text;
        _seconds = total;
        _prefix = prefix;
        var shown = left < TimeSpan.Zero ? TimeSpan.Zero : left;
        _text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{prefix} <color=red>{shown.Hours}h {shown.Minutes}m {shown.Seconds}s</color>");
        return _text;
    }
}
