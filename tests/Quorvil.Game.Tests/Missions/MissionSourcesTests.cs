using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Game.Tests.Shop;
using Quorvil.Game.Tests.Ui;
using Quorvil.Missions;
using Quorvil.UI.Shop;
using Xunit;

namespace Quorvil.Game.Tests.Missions;

/// <summary>What the player does on the other screens of the real menu scene moves the missions on.</summary>
public sealed class MissionSourcesTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    private MissionInfo Info(int id) => _game.Boot.Scenes.ActiveContainer!.Resolve<MissionsManager>().GetPlayerMissionProgress(id);

    [Fact]
    public void An_item_taken_into_the_house_counts_and_taking_it_out_again_takes_it_back()
    {
        var stool = _game.Catalogue().GetItemConfigsOfType(ItemType.Kitchen)[0].Id;
        _game.Player.Inventory.AddItem(stool);
        Assert.Equal(1, Info(MissionsManager.FurnitureMission).CountOfAquaredItems);

        // As the edit screen's list entry does: one piece out of the inventory, spawned in hand.
        var placement = _game.Find<ItemPlacementController>();
        placement.Enable();
        Assert.True(_game.Player.Inventory.PopItem(stool));
        placement.SpawnItem(stool);
        Assert.Equal(1, Info(MissionsManager.PlacedItemsMission).TotalProgress);
        Assert.Equal(1, Info(MissionsManager.PlacedItemsMission).CurrentLevelIndex);

        Assert.True(placement.PlaceActiveObject());
        placement.RemoveAllItems();
        Assert.Equal(0, Info(MissionsManager.PlacedItemsMission).TotalProgress);
        Assert.Equal(1, Info(MissionsManager.PlacedItemsMission).CurrentLevelIndex);
        // Held, placed and back: still the one piece first received.
        Assert.Equal(1, _game.Player.Inventory.GetItemCount(stool));
        Assert.Equal(1, Info(MissionsManager.FurnitureMission).CountOfAquaredItems);
    }

    [Fact]
    public void An_item_bought_in_the_shop_counts_toward_the_shop_mission()
    {
        _game.OpenShop();
        var card = _game.Tab<SpecialShopTab>(0).CurrencyItems[0];
        _game.Give(card.Price, 0);
        Assert.True(card.InteractionBtn.Click());
        Assert.Equal((1, 1), (Info(MissionsManager.ShopMission).TotalProgress, Info(MissionsManager.ShopMission).CurrentLevelIndex));
    }
}
