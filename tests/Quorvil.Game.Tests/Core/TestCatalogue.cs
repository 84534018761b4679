/*
 * Builds a fresh in-memory catalogue of seven entries over six distinct ids, so that rules can be
 * checked without loading game content. The ids are shared static values, while each Create call
 * returns a new config that a test may change without affecting another.
 */
using Quorvil.Configs;
using Quorvil.Entities;

namespace Quorvil.Game.Tests.Core;

/// <summary>A small catalogue for rules that do not need the real content.</summary>
internal static class TestCatalogue
{
    public static readonly ItemID Floor = new(1, ItemRarity.Common);
    public static readonly ItemID Wall = new(2, ItemRarity.Common);
    public static readonly ItemID Chair = new(10, ItemRarity.Common);
    /// <summary>
    /// Shares number 10 with Chair and differs in rarity only, so code that compares just the
    /// number would mix the two up.
    /// </summary>
    public static readonly ItemID RareChair = new(10, ItemRarity.Rare);
    public static readonly ItemID Lamp = new(20, ItemRarity.Epic);
    public static readonly ItemID Bed = new(30, ItemRarity.Rare);

    /// <summary>
    /// The last entry repeats Chair's id under Kitchen, so a lookup by id meets two candidates,
    /// with LivingRoom first in list order.
    /// </summary>
    public static InventoryConfig Create() => new()
    {
        DefaultFloor = Floor,
        DefaultWall = Wall,
        ItemConfigs =
        {
            Entry(Floor, ItemType.Ground, "Oak floor"),
            Entry(Wall, ItemType.Wall, "White wall"),
            Entry(Chair, ItemType.LivingRoom, "Chair"),
            Entry(RareChair, ItemType.LivingRoom, "Rare chair"),
            Entry(Lamp, ItemType.Lighting, "Lamp"),
            Entry(Bed, ItemType.Bedroom, "Bed"),
            Entry(Chair, ItemType.Kitchen, "Duplicate chair"),
        },
    };

    private static ItemConfig Entry(ItemID id, ItemType type, string name) =>
        new() { Id = id, ItemType = type, Name = name, Price = 10 };
}
