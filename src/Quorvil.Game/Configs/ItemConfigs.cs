using System.Text.Json.Serialization;
using Quorvil.Entities;
using Quorvil.Platform;

namespace Quorvil.Configs;

/// <summary>Common base of the game's configuration records that are not catalogue entries.</summary>
public abstract class Config
{
}

/// <summary>One catalogue entry.</summary>
public sealed class ItemConfig
{
    [JsonRequired]
    public ItemID Id;

    /// <summary>Shop price (coins or gems by offer) and the coins paid when a dropped item is sold.</summary>
    public int Price;

    /// <summary>Name of the model the item's scene object is built from (resolved by the host).</summary>
    public string ItemTemplate = "";

    /// <summary>When false, inventory lists show no piece count.</summary>
    public bool Countable = true;

    /// <summary>Display name, shown as it is (not a localization key).</summary>
    [JsonRequired]
    public string Name = "";

    /// <summary>Key of the item's picture for lists and cards.</summary>
    public string Image = "";

    [JsonRequired]
    public ItemType ItemType;

    // What the item's scene object is built with (read by the house world).

    /// <summary>The surface the item offers on its top.</summary>
    public SurfaceType Surface;

    /// <summary>Surfaces the item may stand or hang on.</summary>
    public List<SurfaceType> CanBePlacedOnSurface = new();

    /// <summary>Footprint offsets in the item's own space; the first is (0, 0, 0), the anchor.</summary>
    public List<Vec3i> Form = new() { Vec3i.Zero };

    /// <summary>Lights of a lamp, relative to the item.</summary>
    public List<ItemLightConfig> Lights = new();

    /// <summary>For windows: the model part that masks the wall behind the window; empty otherwise.</summary>
    public string WindowMask = "";
}

/// <summary>One light of a lamp.</summary>
public sealed class ItemLightConfig
{
    public Vec3 Offset;
    public Rgba Colour = Rgba.White;
    public float Range = 3f;
    public float Intensity = 1f;
}

/// <summary>The item catalogue. List order is the order every query returns.</summary>
public sealed class InventoryConfig
{
    /// <summary>Floor covering of new houses (a catalogue entry of type Ground).</summary>
    public ItemID DefaultFloor;

    /// <summary>Wall covering of new houses (a catalogue entry of type Wall).</summary>
    public ItemID DefaultWall;

    public List<ItemConfig> ItemConfigs = new();

    /// <summary>The first entry with this id.</summary>
    /// <exception cref="KeyNotFoundException">No entry has the id.</exception>
    public ItemConfig GetItemConfig(ItemID itemId)
    {
        foreach (var config in ItemConfigs)
            if (config.Id == itemId) return config;
        throw new KeyNotFoundException($"Item id {itemId.Number}_{itemId.Rarity} not found among all items.");
    }

    /// <summary>Like <see cref="GetItemConfig"/>, answering false for an id the catalogue lacks.</summary>
    public bool TryGetItemConfig(ItemID itemId, out ItemConfig config)
    {
        foreach (var c in ItemConfigs)
            if (c.Id == itemId) { config = c; return true; }
        config = null!;
        return false;
    }

    public ItemConfig[] GetItemConfigsOfType(ItemType type)
    {
        var result = new List<ItemConfig>();
        foreach (var c in ItemConfigs) if (c.ItemType == type) result.Add(c);
        return result.ToArray();
    }

    public ItemConfig[] GetItemConfigsOfRarity(ItemRarity rarity)
    {
        var result = new List<ItemConfig>();
        foreach (var c in ItemConfigs) if (c.Id.Rarity == rarity) result.Add(c);
        return result.ToArray();
    }

    public ItemID GetDefaultFloor() => DefaultFloor;
    public ItemID GetDefaultWall() => DefaultWall;
}

/// <summary>A rarity and its picture.</summary>
public sealed class RaritySpritePair
{
    public ItemRarity Rarity;

    /// <summary>Key of the picture.</summary>
    public string Sprite = "";
}

/// <summary>Rarity pictures for cards and list entries.</summary>
public sealed class UIConfig
{
    public List<RaritySpritePair> RaritySpritePairs = new();

    /// <summary>The picture of the first pair with this rarity, or null when none has it.</summary>
    public string? GetRaritySprite(ItemRarity rarity)
    {
        foreach (var pair in RaritySpritePairs)
            if (pair.Rarity == rarity) return pair.Sprite;
        return null;
    }
}

/// <summary>A ranking of surfaces: a surface later in the array ranks higher.</summary>
public sealed class SurfaceOrderConfig
{
    public SurfaceType[] SurfacesOrder = Array.Empty<SurfaceType>();

    /// <summary>Index of the first occurrence, or −1 when the surface is not listed.</summary>
    public int GetSurfaceOrderIndex(SurfaceType surfaceType) => Array.IndexOf(SurfacesOrder, surfaceType);
}

/// <summary>The displacement of the visible part of an item standing on a surface.</summary>
public struct SurfaceOffsetEntry
{
    public SurfaceType SurfaceType;
    public Vec3 Offset;
}

/// <summary>The surface rules of cells and items.</summary>
public sealed class SurfacesConfig : Config
{
    /// <summary>Ranking used to find the top of a stack of items in a cell.</summary>
    public SurfaceOrderConfig HorizontalSurfacesOrder = new();

    /// <summary>Ranking used to decide whether the wall spot of a cell is taken.</summary>
    public SurfaceOrderConfig VerticalSurfacesOrder = new();

    public SurfaceOffsetEntry[] SurfaceOffsets = Array.Empty<SurfaceOffsetEntry>();

    /// <summary>The offset of the first entry for the surface, or zero when there is none.</summary>
    public Vec3 GetOffsetForSurface(SurfaceType surfaceType)
    {
        foreach (var entry in SurfaceOffsets)
            if (entry.SurfaceType == surfaceType) return entry.Offset;
        return Vec3.Zero;
    }
}
