using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>
/// One fixed play on the demonstration house, written as a save: the bytes are pinned by a file
/// written before the house's rules moved into their own model, so a reshaping that changes what is
/// saved fails here. Regenerate the file only for a change that means to alter the save.
/// </summary>
public class SavedPlayTests
{
    private static readonly string Golden = Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", "demo-play-save.json");

    internal static string Play()
    {
        using var w = WorldFixture.FromContent();
        w.Player.Inventory = new Inventory(w.Catalogue);
        var demo = WorldContent.LoadDemoHouse(Path.Combine(WorldFixture.ContentFolder, WorldContent.DemoHouseFile), w.Templates, w.Catalogue);
        WorldContent.ShowDemoHouse(w.Player, demo);
        w.Build();

        ItemFacade Top(int x, int z) => w.Cell(x, 0, z).GetTopItem(true) ?? throw new InvalidOperationException($"nothing at ({x}, 0, {z})");

        // Walks a loose item over every floor cell and puts it down on the first that takes it.
        bool Walk(ItemFacade item)
        {
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 4; z++)
                {
                    item.SetPosition(new Vec3i(x, 0, z), true);
                    if (item.CanBePlaced) return item.Place(new Vec3i(x, 0, z), true);
                }
            return false;
        }

        // The vase on the desk is turned twice and walked to the first table that takes it.
        var vase = Top(2, 0);
        vase.Unlock();
        vase.SetRotation(vase.ActualItemData.Rotation.ToQuaternion() * Yaw.Rotation(90f), true);
        vase.SetRotation(vase.ActualItemData.Rotation.ToQuaternion() * Yaw.Rotation(90f), true);
        Assert.True(Walk(vase));

        // The sofa leaves the back wall, turned.
        var sofa = Top(0, 3);
        sofa.Unlock();
        sofa.SetRotation(sofa.ActualItemData.Rotation.ToQuaternion() * Yaw.Rotation(90f), true);
        Assert.True(Walk(sofa));

        // New pieces walk over the house; one that fits nowhere is returned (destroyed).
        var factory = w.Container.Resolve<ItemFacade.Factory>();
        foreach (var id in new[] { new ItemID(63, (ItemRarity)2), new ItemID(10, (ItemRarity)0), new ItemID(40, (ItemRarity)0), new ItemID(60, (ItemRarity)0) })
        {
            var spawned = factory.Create(new ItemData { Id = id, Rotation = Yaw.Rotation(90f) });
            if (!Walk(spawned)) spawned.GameObject.Destroy();
        }

        // A lamp picked up and put back where it was; a wall item moved along the right wall.
        var wallItem = w.Cell(3, 0, 2).GetTopItem(false);
        if (wallItem != null)
        {
            wallItem.Unlock();
            wallItem.SetPosition(new Vec3i(3, 0, 1), true);
            wallItem.Place(new Vec3i(3, 0, 1), true);
        }

        w.House.SetFlooring(w.Catalogue.GetItemConfig(new ItemID(5, (ItemRarity)2)));
        w.House.SetWalls(w.Catalogue.GetItemConfig(new ItemID(4, (ItemRarity)1)));
        w.Run(1f);
        return SaveFile.ToJson(w.Player);
    }

    [Fact]
    public void A_fixed_play_on_the_demonstration_house_saves_the_same_bytes_as_ever()
    {
        string json = Play();
        string? regenerate = Environment.GetEnvironmentVariable("QUORVIL_WRITE_GOLDEN");
        if (!string.IsNullOrEmpty(regenerate)) File.WriteAllText(regenerate, json);
        Assert.Equal(File.ReadAllText(Golden), json);
    }
}
