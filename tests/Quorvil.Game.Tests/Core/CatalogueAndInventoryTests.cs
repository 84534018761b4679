/*
 * Pins down the rules of catalogue lookups, surface settings and the player's inventory. Create,
 * Chair, Bed and the other ids come from TestCatalogue through the static using, and each test
 * builds its own catalogue and Inventory. The inventory tests subscribe through Record, act, and
 * then compare the list of event texts, so both the events and their order are fixed. Chair prints
 * as 10_0 and Bed as 30_2 in those texts.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Xunit;
using static Quorvil.Game.Tests.Core.TestCatalogue;

namespace Quorvil.Game.Tests.Core;

public class CatalogueAndInventoryTests
{
    [Fact]
    public void Catalogue_lookups_keep_catalogue_order_and_the_first_duplicate()
    {
        var catalogue = Create();
        Assert.Equal("Chair", catalogue.GetItemConfig(Chair).Name);
        Assert.Equal(new[] { "Chair", "Rare chair" }, Names(catalogue.GetItemConfigsOfType(ItemType.LivingRoom)));
        // A type or rarity that no item has gives an empty array, not an exception as an unknown
        // id does.
        Assert.Empty(catalogue.GetItemConfigsOfType(ItemType.Nan));
        Assert.Equal(new[] { "Rare chair", "Bed" }, Names(catalogue.GetItemConfigsOfRarity(ItemRarity.Rare)));
        Assert.Empty(catalogue.GetItemConfigsOfRarity(ItemRarity.Legendary));
        Assert.Equal(Floor, catalogue.GetDefaultFloor());
        Assert.Equal(Wall, catalogue.GetDefaultWall());
    }

    [Theory]
    [InlineData(17, 2, "Item id 17_Rare not found among all items.")]
    [InlineData(10, 4, "Item id 10_Legendary not found among all items.")]
    [InlineData(17, 9, "Item id 17_9 not found among all items.")]
    public void Missing_item_error_text(int number, int rarity, string message)
    {
        // Both parts of an id must match: 10_0 exists, yet 10_4 is missing. The message prints the
        // rarity by name, and an undefined one such as 9 prints as its number because C# enums do
        // so.
        var e = Assert.Throws<KeyNotFoundException>(() => Create().GetItemConfig(new ItemID(number, (ItemRarity)rarity)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Surface_rules()
    {
        // Ground stands at 0 and 2, and the first position wins. A surface that is not listed
        // gives -1.
        var order = new SurfaceOrderConfig { SurfacesOrder = new[] { SurfaceType.Ground, SurfaceType.Table, SurfaceType.Ground } };
        Assert.Equal(0, order.GetSurfaceOrderIndex(SurfaceType.Ground));
        Assert.Equal(1, order.GetSurfaceOrderIndex(SurfaceType.Table));
        Assert.Equal(-1, order.GetSurfaceOrderIndex(SurfaceType.Wall));
        // Table is listed twice with heights 0.8 and 9; the first entry must win. A surface
        // without an entry, or a config with no offsets set, gives a zero offset.
        var surfaces = new SurfacesConfig
        {
            SurfaceOffsets = new[]
            {
                new SurfaceOffsetEntry { SurfaceType = SurfaceType.Table, Offset = new Vec3(0, 0.8f, 0) },
                new SurfaceOffsetEntry { SurfaceType = SurfaceType.Table, Offset = new Vec3(0, 9, 0) },
            },
        };
        Assert.Equal(new Vec3(0, 0.8f, 0), surfaces.GetOffsetForSurface(SurfaceType.Table));
        Assert.Equal(Vec3.Zero, surfaces.GetOffsetForSurface(SurfaceType.Wall));
        Assert.Equal(Vec3.Zero, new SurfacesConfig().GetOffsetForSurface(SurfaceType.Table));
    }

    [Fact]
    public void Adding_twice_counts_and_raises_updated_before_added_each_time()
    {
        var inventory = new Inventory(Create());
        var events = Record(inventory);
        inventory.AddItem(Chair);
        // This config comes from a second catalogue, so the inventory has to match the item by id
        // and not by reference.
        inventory.AddItem(Create().GetItemConfig(Chair));
        Assert.Single(inventory.OwnedInventoryItems);
        Assert.Equal(2, inventory.GetItemCount(Chair));
        Assert.Equal(new[] { "Updated 10_0", "ItemAdded 10_0", "Updated 10_0", "ItemAdded 10_0" }, events);
        // An InventoryItem adds its whole count to the same entry: 2 + 3 = 5.
        inventory.AddItem(new InventoryItem(Chair, 3));
        Assert.Equal(5, inventory.GetItemCount(Chair));
        Assert.True(inventory.IsGreaterThanOne(Chair));
    }

    [Fact]
    public void Popping_the_last_piece_keeps_the_entry()
    {
        var inventory = new Inventory(Create());
        inventory.AddItem(Bed);
        // Recording starts after the add, so just the events of popping are listed.
        var events = Record(inventory);
        Assert.True(inventory.PopItem(Bed));
        Assert.Equal(new[] { "Updated 30_2", "ItemPopped 30_2" }, events);
        Assert.Equal(0, inventory.GetItemCount(Bed));
        // Owned means that an entry exists, even with a count of 0, while
        // GetOwnedItemConfigsOfType leaves such items out. Code that needs a piece to place must
        // look at the count and not at IsOwned.
        Assert.True(inventory.IsOwned(Bed));
        Assert.False(inventory.IsGreaterThanOne(Bed));
        Assert.Empty(inventory.GetOwnedItemConfigsOfType(ItemType.Bedroom));
        // Popping at count 0 and popping an item never owned both return false and raise nothing,
        // so the event count stays 2.
        Assert.False(inventory.PopItem(Bed));
        Assert.False(inventory.PopItem(Lamp));
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Unknown_items_fail_before_anything_changes()
    {
        var inventory = new Inventory(Create());
        var events = Record(inventory);
        var unknown = new ItemID(99, ItemRarity.Common);
        Assert.Throws<KeyNotFoundException>(() => inventory.AddItem(unknown));
        Assert.Throws<KeyNotFoundException>(() => inventory.ReturnToTheInventory(unknown));
        Assert.Throws<KeyNotFoundException>(() => inventory.IsGreaterThanOne(unknown));
        // No event and no entry after the exceptions shows that the id is checked before the
        // inventory changes. The plain queries GetItemCount and IsOwned answer 0 and false for the
        // same id instead of throwing.
        Assert.Empty(events);
        Assert.Empty(inventory.OwnedInventoryItems);
        Assert.Equal(0, inventory.GetItemCount(unknown));
        Assert.False(inventory.IsOwned(unknown));
    }

    [Fact]
    public void Owned_configs_of_a_type_follow_catalogue_order()
    {
        var inventory = new Inventory(Create());
        // The rare chair goes in first but must come out second, after Chair. Returning an item
        // that was never owned also makes it owned.
        inventory.ReturnToTheInventory(RareChair);
        inventory.AddItem(Chair);
        inventory.AddItem(Lamp);
        Assert.Equal(new[] { "Chair", "Rare chair" }, Names(inventory.GetOwnedItemConfigsOfType(ItemType.LivingRoom)));
    }

    private static string[] Names(ItemConfig[] configs) => Array.ConvertAll(configs, c => c.Name);

    /// <summary>
    /// All three events write to one list, so their order relative to each other is kept and not
    /// just how often each was raised.
    /// </summary>
    private static List<string> Record(Inventory inventory)
    {
        var events = new List<string>();
        inventory.Updated += id => events.Add("Updated " + id);
        inventory.ItemAdded += id => events.Add("ItemAdded " + id);
        inventory.ItemPopped += id => events.Add("ItemPopped " + id);
        return events;
    }
}
