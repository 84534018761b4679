using System.Collections;
using Quorvil.Configs;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;
using Quorvil.UI.Shop.Items;

namespace Quorvil.UI.Shop;

/// <summary>
/// A tab of item offers drawn at random and kept in the preferences store until its countdown runs
/// out, with a line counting down once a second. The tabs differ in what they draw and how they show it.
/// </summary>
public abstract class OfferTab : ShopTab
{
    // Set by the shop's layout.
    public Label _hint = null!;

    protected readonly List<CurrencyItem> _currencyItems = new();
    protected InventoryConfig _inventoryConfig = null!;
    protected IPreferences _preferences = null!;
    protected IRandom _random = null!;
    protected List<KeyValuePair<ItemID, bool>> _currentItems = new();
    private IClock _clock = null!;
    private ILocalization? _localization;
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

    /// <summary>The preferences key of the countdown.</summary>
    protected abstract string RefreshKeyName { get; }

    /// <summary>The preferences key of the drawn offers.</summary>
    protected abstract string ItemsKeyName { get; }

    /// <summary>How long a draw stays.</summary>
    protected abstract TimeSpan RefreshPeriod { get; }

    /// <summary>A fresh draw.</summary>
    public abstract List<KeyValuePair<ItemID, bool>> GetRandomItems();

    /// <summary>Shows the current offers on the cards.</summary>
    protected abstract void UpdateItemViews();

    /// <summary>A card of the tab that is not an item offer.</summary>
    protected virtual void AddOtherCard(ShopItemBase card) { }

    /// <summary>Writes the offers (and whatever else the tab draws) to the preferences store.</summary>
    protected virtual void SaveItemsToPrefs(List<KeyValuePair<ItemID, bool>> items) => _preferences.SetString(ItemsKeyName, OfferList.Write(items));

    protected override void SetUpTab()
    {
        base.SetUpTab();
        foreach (var card in _content)
        {
            if (card is CurrencyItem item)
            {
                _currencyItems.Add(item);
                item.ItemBought += OnItemBought;
            }
            else AddOtherCard(card);
        }
        _itemsRefreshCountdown = new Countdown(RefreshKeyName, RefreshPeriod, _preferences, _clock);
    }

    public override void Show()
    {
        base.Show();
        if (_itemsRefreshCountdown.IsReady()) RefreshItems();
        UpdateItemViews();
        OnOffersShown();
        this.StopRoutine(_hintRoutine);
        _hintRoutine = this.StartRoutine(HintUpdateRoutine());
    }

    /// <summary>Called each time the offers have been shown.</summary>
    protected virtual void OnOffersShown() { }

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

    /// <summary>The stored offers, or a fresh draw (with a warning) when there are none.</summary>
    protected List<KeyValuePair<ItemID, bool>> GetItemsFromPrefs()
    {
        var stored = OfferList.Read(_preferences.GetString(ItemsKeyName, ""));
        if (stored != null) return stored;
        Engine.Log.Warning(SpecialShopTab.MissingWarning);
        return GetRandomItems();
    }

    private IEnumerator HintUpdateRoutine()
    {
        var wait = new WaitForRealSeconds(1f); // perf: one wait reused for every second
        while (true)
        {
            var left = _itemsRefreshCountdown.GetTimeLeft();
            if (_localization is { } l) _hintText.Write(_hint, l.Get(ItemsShopTab.HintKey), left, l.Get(HintText.HoursKey), l.Get(HintText.MinutesKey), l.Get(HintText.SecondsKey));
            else _hintText.Write(_hint, "Time to next items:", left);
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

/// <summary>
/// The countdown line's text, rebuilt only when the shown second changes, into a buffer kept for the
/// next second (the label copies it into its own): the ticking line allocates nothing.
/// </summary>
internal sealed class HintText
{
    private const string Open = " <color=red>", Close = "</color>";
    public const string HoursKey = "Shop.UnitHours", MinutesKey = "Shop.UnitMinutes", SecondsKey = "Shop.UnitSeconds";
    private string? _prefix, _hours, _minutes;
    private long _seconds = long.MinValue;
    private char[] _buffer = new char[64];

    /// <summary>
    /// The prefix, then hours (0–23), minutes and seconds in red: "New items in 3h 4m 5s"; the units
    /// come from the player's language (each with the space that follows it).
    /// </summary>
    public void Write(Label label, string prefix, TimeSpan left, string hours = "h ", string minutes = "m ", string seconds = "s")
    {
        long total = (long)Math.Floor(left.TotalSeconds);
        if (total == _seconds && ReferenceEquals(prefix, _prefix) && ReferenceEquals(hours, _hours) && ReferenceEquals(minutes, _minutes)) return;
        _seconds = total;
        _prefix = prefix;
        _hours = hours;
        _minutes = minutes;
        var shown = left < TimeSpan.Zero ? TimeSpan.Zero : left;
        int room = prefix.Length + Open.Length + Close.Length + 3 * 11 + hours.Length + minutes.Length + seconds.Length;
        if (_buffer.Length < room) _buffer = new char[room];
        var b = _buffer.AsSpan();
        int n = 0;
        Put(b, ref n, prefix);
        Put(b, ref n, Open);
        Number(b, ref n, shown.Hours); Put(b, ref n, hours);
        Number(b, ref n, shown.Minutes); Put(b, ref n, minutes);
        Number(b, ref n, shown.Seconds); Put(b, ref n, seconds);
        Put(b, ref n, Close);
        label.SetText(b[..n]);

        static void Put(Span<char> b, ref int n, string s) { s.AsSpan().CopyTo(b[n..]); n += s.Length; }
        static void Number(Span<char> b, ref int n, int v)
        {
            v.TryFormat(b[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            n += written;
        }
    }
}
