/*
 * Drives the menu scene through its screens and checks that the missions move as a result, so the
 * wiring between screens and MissionsManager is covered as well as the counting. Progress is read
 * from the manager that the active scene's container resolves. The box test uses a fixture of its
 * own with a separate menu, so it must read that menu's manager and not the one behind Info.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Game.Tests.LootBoxes;
using Quorvil.Game.Tests.Shop;
using Quorvil.Game.Tests.Ui;
using Quorvil.Missions;
using Quorvil.UI;
using Quorvil.UI.EditMode;
using Quorvil.UI.Shop;
using Xunit;

namespace Quorvil.Game.Tests.Missions;

/// <summary>What the player does on the other screens of the real menu scene moves the missions on.</summary>
public sealed class MissionSourcesTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Resolved on each call, so the answer comes from the manager of whichever scene is active at
    /// that moment.
    /// </summary>
    private MissionInfo Info(int id) => _game.Boot.Scenes.ActiveContainer!.Resolve<MissionsManager>().GetPlayerMissionProgress(id);

    [Fact]
    public void An_item_taken_into_the_house_counts_and_taking_it_out_again_takes_it_back()
    {
        var stool = _game.Catalogue().GetItemConfigsOfType(ItemType.Kitchen)[0].Id;
        _game.Player.Inventory.AddItem(stool);
        Assert.Equal(1, Info(MissionsManager.FurnitureMission).CountOfAquaredItems);

        // In the edit screen: the kitchen tab, a tap on the stool's entry spawns it in hand.
        _game.Press("Edit Button");
        _game.Seconds(0.6f);
        _game.Find<TabView>().Tabs.Single(t => t.ItemType == ItemType.Kitchen).OnClick();
        _game.Frames(2);
        // Only an entry that is visible and shows this stool is tapped; an entry without a config
        // is passed over.
        _game.Engine.FindObjectsOfTypeList<UiInventoryItem>().First(e => e.GameObject.ActiveInHierarchy && e.Config?.Id == stool).OnClick();
        // The item counts as soon as it is in hand, before Save is pressed.
        Assert.Equal(1, Info(MissionsManager.PlacedItemsMission).TotalProgress);
        Assert.Equal(1, Info(MissionsManager.PlacedItemsMission).CurrentLevelIndex);

        // Saved into the house, then everything put back through the remove-all question.
        _game.Press("Save Button");
        _game.Press("Remove All Button");
        // The removal waits for this answer. It takes the total from 1 back to 0, while the level
        // gained by placing the stool stays.
        _game.Find<MessagePopup>().OnOkClick();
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
        // The card's own price is handed over first, so the purchase does not depend on what the
        // catalogue charges.
        _game.Give(card.Price, 0);
        Assert.True(card.InteractionBtn.Click());
        // One purchase gives a total of 1, which already meets the first goal and moves the
        // mission to level 1.
        Assert.Equal((1, 1), (Info(MissionsManager.ShopMission).TotalProgress, Info(MissionsManager.ShopMission).CurrentLevelIndex));
    }

    [Fact]
    public void A_basic_and_a_special_box_opened_count_toward_their_missions()
    {
        using var boxes = new BoxScreenFixture(coins: 500, gems: 500);
        // The manager is fetched once and reused, as both boxes are opened in the same scene.
        var manager = boxes.Menu.Boot.Scenes.ActiveContainer!.Resolve<MissionsManager>();
        foreach (var type in new[] { BoxType.Basic, BoxType.Special })
        {
            var screen = boxes.Show(type);
            screen.OpenCurrentBox();
            // Gems are spent only after the player says yes.
            if (boxes.Menu.Find<MessagePopup>() is { IsOpen: true } question) question.OnOkClick();
            // The opening takes time to play, so the screen is moved on and hidden only after it
            // has ended; the 60 frames then pass before the next box is shown.
            boxes.UntilOpened(screen);
            screen.Next();
            screen.Hide();
            boxes.Menu.Frames(60);
        }
        // Shows that each box really opened, once and in order, before the missions are judged.
        Assert.Equal(new[] { BoxType.Basic, BoxType.Special }, boxes.Opened);
        foreach (var id in new[] { MissionsManager.BasicBoxesMission, MissionsManager.SpecialBoxesMission })
            Assert.Equal((1, 1), (manager.GetPlayerMissionProgress(id).TotalProgress, manager.GetPlayerMissionProgress(id).CurrentLevelIndex));
    }
}
