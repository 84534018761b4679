using System.Text.Json.Serialization;
using Quorvil.Configs;

namespace Quorvil.Entities;

/// <summary>One entry of the inventory: an item and the pieces held.</summary>
public sealed class InventoryItem
{
    public int Count;
    public ItemID Id;

    public InventoryItem() { }

    public InventoryItem(ItemID id, int count)
    {
        Id = id;
        Count = count;
    }
}

/// <summary>
/// The player's owned items that are not standing in a house, counted per item. Raises
/// <see cref="Updated"/> after every count change, then <see cref="ItemAdded"/>, <see cref="ItemReturned"/> or <see cref="ItemPopped"/>.
/// </summary>
public sealed class Inventory
{
    /// <summary>Entries by id; created on first addition and never removed (a count of 0 stays).</summary>
    public Dictionary<ItemID, InventoryItem> OwnedInventoryItems = new();

    private InventoryConfig? _inventoryConfig;

    public event Action<ItemID>? Updated;
    public event Action<ItemID>? ItemAdded;
    public event Action<ItemID>? ItemPopped;

    /// <summary>Raised instead of <see cref="ItemAdded"/> for a piece that came back from the house: it is not newly received.</summary>
    public event Action<ItemID>? ItemReturned;

    public Inventory() { }

    public Inventory(InventoryConfig inventoryConfig) => _inventoryConfig = inventoryConfig;

    /// <summary>The catalogue; assigned by the game manager after loading or creating the player.</summary>
    [JsonIgnore]
    public InventoryConfig InventoryConfig
    {
        get => _inventoryConfig ?? throw new InvalidOperationException(
            $"{nameof(Inventory)}.{nameof(InventoryConfig)} is not set: assign the catalogue with {nameof(SetInventoryConfig)} after loading the player.");
        set => _inventoryConfig = value;
    }

    public void SetInventoryConfig(InventoryConfig inventoryConfig) => _inventoryConfig = inventoryConfig;

    /// <summary>Adds one piece; fails with the catalogue's error for an unknown id, before anything changes.</summary>
    public void AddItem(ItemID id) => AddItem(InventoryConfig.GetItemConfig(id));

    /// <summary>
    /// Puts back a piece that was in the house or in hand (cancelled, refused, removed, undone): counted
    /// like <see cref="AddItem(ItemID)"/>, but raises <see cref="ItemReturned"/> instead of <see cref="ItemAdded"/>,
    /// so taking a piece out and back never counts as receiving it.
    /// </summary>
    public void ReturnToTheInventory(ItemID id)
    {
        var config = InventoryConfig.GetItemConfig(id);
        if (OwnedInventoryItems.TryGetValue(config.Id, out var entry)) entry.Count++;
        else OwnedInventoryItems[config.Id] = new InventoryItem(config.Id, 1);
        Updated?.Invoke(config.Id);
        ItemReturned?.Invoke(config.Id);
    }

    /// <summary>Adds one piece of the entry.</summary>
    public void AddItem(ItemConfig itemConfig) => AddItem(new InventoryItem(itemConfig.Id, 1));

    /// <summary>Adds the pieces of <paramref name="item"/>; a new id makes <paramref name="item"/> itself the entry.</summary>
    public void AddItem(InventoryItem item)
    {
        if (OwnedInventoryItems.TryGetValue(item.Id, out var entry)) entry.Count += item.Count;
        else OwnedInventoryItems[item.Id] = item;
        Updated?.Invoke(item.Id);
        ItemAdded?.Invoke(item.Id);
    }

    /// <summary>Takes one piece out; false (and nothing raised) when there is none.</summary>
    public bool PopItem(ItemID id)
    {
        if (!OwnedInventoryItems.TryGetValue(id, out var entry) || entry.Count <= 0) return false;
        entry.Count--;
        Updated?.Invoke(id);
        ItemPopped?.Invoke(id);
        return true;
    }

    public int GetItemCount(ItemID id) => OwnedInventoryItems.TryGetValue(id, out var entry) ? entry.Count : 0;

    /// <summary>Whether there is an entry, whatever its count.</summary>
    public bool IsOwned(ItemID id) => OwnedInventoryItems.ContainsKey(id);

    /// <summary>Whether the entry holds more than one piece.</summary>
    /// <exception cref="KeyNotFoundException">There is no entry for the id.</exception>
    public bool IsGreaterThanOne(ItemID id) =>
        OwnedInventoryItems.TryGetValue(id, out var entry)
            ? entry.Count > 1
            : throw new KeyNotFoundException($"{nameof(IsGreaterThanOne)}: item {id} has no inventory entry; ask only after adding it.");

    /// <summary>Catalogue entries of the type with at least one piece held, in catalogue order.</summary>
    public ItemConfig[] GetOwnedItemConfigsOfType(ItemType type)
    {
        var result = new List<ItemConfig>();
        foreach (var config in InventoryConfig.GetItemConfigsOfType(type))
            if (GetItemCount(config.Id) > 0) result.Add(config);
        return result.ToArray();
    }
}
