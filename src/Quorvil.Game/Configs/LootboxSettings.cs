using Quorvil.Entities;
using Quorvil.Platform;

namespace Quorvil.Configs;

/// <summary>Every loot box of the game and the rarity thresholds all of them share.</summary>
public sealed class LootboxSettings : Config
{
    /// <summary>
    /// One rarity threshold. <see cref="Chance"/> is not a probability: it is the lowest roll (1 to
    /// 100) that yields <see cref="Rarity"/>; a roll takes the highest threshold not above it.
    /// </summary>
    public sealed class ItemDropChance
    {
        public ItemRarity Rarity;
        public float Chance;
    }

    /// <summary>Every box; lookups by category take the first match, so each category has at most one box.</summary>
    public LootBoxConfig[] LootboxConfigs = Array.Empty<LootBoxConfig>();

    /// <summary>The rarity thresholds used by every box, in any order.</summary>
    public ItemDropChance[] DropChances = Array.Empty<ItemDropChance>();

    /// <summary>The first box whose main category is <paramref name="type"/>, or null.</summary>
    public LootBoxConfig? Find(ItemType type)
    {
        foreach (var config in LootboxConfigs)
            if (config.ContainsItemsOfType == type) return config;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, failing with the category's name when no box has it.</summary>
    /// <exception cref="KeyNotFoundException">No box has this main category.</exception>
    public LootBoxConfig Get(ItemType type) =>
        Find(type) ?? throw new KeyNotFoundException($"No loot box has the main category {type}; add one to {LootboxSettingsLoader.FileName}.");
}

/// <summary>One loot box.</summary>
public sealed class LootBoxConfig
{
    /// <summary>The box's main category: it identifies the box and fixes its level.</summary>
    public ItemType ContainsItemsOfType;

    /// <summary>Localization key of the box's display name.</summary>
    public string LocalizationKey = "";

    /// <summary>Further categories the box drops from; a category listed twice counts twice.</summary>
    public List<ItemType> AdditionalItemsOfTypes = new();

    /// <summary>Price of one opening: coins on the basic screen, gems on the special screen.</summary>
    public int Cost;

    /// <summary>The card shows "Ad.Free" instead of a price; nothing else depends on it.</summary>
    public bool OnlyAd;

    /// <summary>How many items one opening rolls.</summary>
    public int DroppedItemCount;

    /// <summary>Colour of the box card and of the chest's two tapes.</summary>
    public Rgba CardColor = Rgba.White;

    /// <summary>The chest body's colour as "#RRGGBB"; empty for the chest's own wood.</summary>
    public string LootboxMaterial = "";

    /// <summary>The main category's number minus 2: Ground is 0, Lighting 1 … Plants 9, Wall −1.</summary>
    public int Level => (int)ContainsItemsOfType - 2;
}
