using System.Text.Json.Serialization;
using Quorvil.Missions;

namespace Quorvil.Entities;

/// <summary>
/// The player's whole persistent state; one instance for the run, worked on directly by every
/// screen. Members are in save-file order.
/// </summary>
public sealed class PlayerData
{
    /// <summary>A component asked for the save file to be written.</summary>
    public event Action? SaveRequested;

    /// <summary>A balance changed by the given delta.</summary>
    public event Action<Currency>? CurrencyChanged;

    /// <summary>Music or sound effects were switched.</summary>
    public event Action? SettingsUpdated;

    /// <summary>Save-file format version; 0 on a new record.</summary>
    public int FileVersion;

    public Currency SoftCurrency;
    public Currency HardCurrency;

    /// <summary>Null only until the game manager fills the record.</summary>
    public Inventory Inventory = null!;

    /// <summary>Owned houses in the order acquired; null only until the game manager fills the record.</summary>
    public HouseData[] Houses = null!;

    /// <summary>Name of the house shown; null only until the game manager fills the record.</summary>
    public string CurrentHouseName = null!;

    public Settings Settings = new();

    public Dictionary<int, MissionInfo> MissionsProgress = new();

    /// <summary>
    /// The store transactions whose grant is in this record (newest last, the last
    /// <see cref="GrantedPurchasesKept"/>): a purchase the store reports again after a kill is not granted twice.
    /// Null until the first purchase, so a save without purchases keeps its form.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? GrantedPurchases;

    public const int GrantedPurchasesKept = 256;

    // Every grant of this run, however many: the saved list keeps only the newest.
    private readonly HashSet<string> _grantedThisRun = new(StringComparer.Ordinal);

    /// <summary>Adds the delta to the balance of its type (no lower bound), then raises <see cref="CurrencyChanged"/>.</summary>
    public void ChangeCurrency(Currency delta)
    {
        if (delta.Type == Currency.Hardness.Hard) HardCurrency.Value += delta.Value;
        else if (delta.Type == Currency.Hardness.Soft) SoftCurrency.Value += delta.Value;
        CurrencyChanged?.Invoke(delta);
    }

    /// <summary>
    /// Grants a store purchase: notes its transaction and adds both amounts before anything is raised,
    /// so the first save already holds the whole grant; then raises <see cref="CurrencyChanged"/> for
    /// each non-zero amount, coins first. Without an amount it asks for a save.
    /// </summary>
    public void GrantPurchase(string transactionId, long coinAmount, long gemAmount)
    {
        var coins = new Currency(coinAmount, Currency.Hardness.Soft);
        var gems = new Currency(gemAmount, Currency.Hardness.Hard);
        GrantedPurchases ??= new List<string>();
        GrantedPurchases.Add(transactionId);
        _grantedThisRun.Add(transactionId);
        if (GrantedPurchases.Count > GrantedPurchasesKept) GrantedPurchases.RemoveRange(0, GrantedPurchases.Count - GrantedPurchasesKept);
        SoftCurrency.Value += coins.Value;
        HardCurrency.Value += gems.Value;
        if (coins.Value != 0) CurrencyChanged?.Invoke(coins);
        if (gems.Value != 0) CurrencyChanged?.Invoke(gems);
        if (coins.Value == 0 && gems.Value == 0) Save();
    }

    /// <summary>Whether the store transaction's grant is in this record.</summary>
    public bool WasGranted(string transactionId) =>
        _grantedThisRun.Contains(transactionId) || (GrantedPurchases != null && GrantedPurchases.Contains(transactionId));

    public void SetMusicSetting(bool enable)
    {
        Settings.Music = enable;
        SettingsUpdated?.Invoke();
    }

    public void SetSfxSetting(bool enable)
    {
        Settings.Sound = enable;
        SettingsUpdated?.Invoke();
    }

    /// <summary>Asks for the save file to be written (raises <see cref="SaveRequested"/>).</summary>
    public void Save() => SaveRequested?.Invoke();

    /// <summary>Whether a house has exactly this name (ordinal, case-sensitive).</summary>
    public bool DoesOwnThisHouse(string name)
    {
        if (Houses == null) return false;
        foreach (var house in Houses)
            if (house != null && string.Equals(house.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Appends a house; the current house stays as it is.</summary>
    public void AddHouse(HouseData newHouse)
    {
        var old = Houses ?? Array.Empty<HouseData>();
        var houses = new HouseData[old.Length + 1];
        Array.Copy(old, houses, old.Length);
        houses[^1] = newHouse;
        Houses = houses;
    }

    /// <summary>The first house named <see cref="CurrentHouseName"/>.</summary>
    /// <exception cref="InvalidOperationException">No owned house has that name.</exception>
    public HouseData GetCurrentHouse()
    {
        if (Houses != null)
            foreach (var house in Houses)
                if (house != null && string.Equals(house.Name, CurrentHouseName, StringComparison.Ordinal)) return house;
        throw new InvalidOperationException("Player does not own " + CurrentHouseName);
    }

    /// <summary>Replaces every house named <see cref="CurrentHouseName"/> with <paramref name="houseData"/>.</summary>
    public void SetCurrentHouse(HouseData houseData)
    {
        if (Houses == null) return;
        for (int i = 0; i < Houses.Length; i++)
            if (Houses[i] != null && string.Equals(Houses[i].Name, CurrentHouseName, StringComparison.Ordinal)) Houses[i] = houseData;
    }

    /// <summary>
    /// Fills this record from <paramref name="other"/>: balances by value; houses, current house
    /// name, inventory, settings and mission progress by reference (both records then share them).
    /// <see cref="FileVersion"/> and the listeners of this record stay; nothing is raised.
    /// </summary>
    public PlayerData Merge(PlayerData other)
    {
        SoftCurrency = other.SoftCurrency;
        HardCurrency = other.HardCurrency;
        Houses = other.Houses;
        CurrentHouseName = other.CurrentHouseName;
        Inventory = other.Inventory;
        Settings = other.Settings;
        MissionsProgress = other.MissionsProgress;
        GrantedPurchases = other.GrantedPurchases;
        return this;
    }
}
