/*
 * Plays missions in the booted menu scene and reads the results where a player or the next run
 * would find them. Progress is fed in through MissionsManager or the player's inventory, then
 * checked on the window's cards, the badge, the stored preferences and the save file. The
 * properties look their objects up on each use, because a reset replaces the scene's container and
 * the manager in it. After progress made while the window is open, the tests call Window.Show
 * before reading a card.
 */
using System.Reflection;
using System.Text.Json;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Game.Tests.Ui;
using Quorvil.Missions;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.UI.Missions;
using Quorvil.UI.Settings;
using Xunit;
using static Quorvil.UI.Missions.MissionUiItem;

namespace Quorvil.Game.Tests.Missions;

/// <summary>The missions window, its cards and the badge in the real menu scene, with the game's own missions.</summary>
public sealed class MissionsWindowTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Resolved anew on each use, so after a restart it gives the new scene's manager. A test that
    /// needs the earlier one must keep it in a local first.
    /// </summary>
    private MissionsManager Manager => _game.Boot.Scenes.ActiveContainer!.Resolve<MissionsManager>();
    private MissionsWindow Window => _game.Find<MissionsWindow>();
    private MissionAlertBadge Badge => _game.Find<MissionAlertBadge>();
    private ILocalization Texts => _game.Boot.Project.Resolve<ILocalization>();

    private MissionUiItem OpenAndGetCard(int missionId)
    {
        // The press only starts the opening; the 0.6 seconds of frames let it run before the card
        // is read.
        _game.Press("Missions Button");
        _game.Seconds(0.6f);
        return Window.Cards[missionId];
    }

    /// <summary>
    /// Packs what the card shows into one tuple, so a single Assert.Equal compares it all. Expected
    /// tuples must keep this order: status, description, progress, reward, button.
    /// </summary>
    private static (MissionStatus, string, string, string, bool) Look(MissionUiItem card) =>
        (card.Status, card._descriptionText.Text, card._progressText.Text, card._nextReward.Text, card._statusButton.Interactable);

    /// <summary>
    /// Goes through the game's own localization, so the expected text follows the language in use.
    /// </summary>
    private string Text(MissionItemConfig mission, int level) => Texts.Get(mission.Levels[level].Description);

    [Fact]
    public void A_mission_goes_from_in_progress_through_collecting_to_done_and_the_badge_follows()
    {
        // The special boxes mission: goals 1, 2, 4, 8, 15 (totals 1, 3, 7, 15, 30).
        var mission = _game.Boot.Scenes.ActiveContainer!.Resolve<MissionsConfig>().Find(MissionsManager.SpecialBoxesMission)!;
        var card = OpenAndGetCard(mission.Id);
        string reward(int level) => mission.Levels[level].Reward.ToString();
        Assert.Equal((MissionStatus.InProgress, Text(mission, 0), "0 / 1", reward(0), false), Look(card));
        Assert.False(Badge._icon.ActiveSelf);

        // Two advances without collecting: the oldest reward waits first.
        for (int i = 0; i < 3; i++) Manager.OnBoxOpened(BoxType.Special);
        Window.Show();
        // Three boxes reach the total of 3 that ends level 1, so the rewards of levels 0 and 1
        // both wait. The card shows the older one, and the badge counts 2.
        Assert.Equal((MissionStatus.RewardAvailable, Text(mission, 0), "1 / 1", reward(0), true), Look(card));
        Assert.Equal((true, "2"), (Badge._icon.ActiveSelf, Badge._textCounter.Text));

        long gems = _game.Player.HardCurrency.Value;
        card._statusButton.Click();
        Assert.Equal(gems + mission.Levels[0].Reward.Value, _game.Player.HardCurrency.Value);
        // Collecting moves the card straight to the next waiting reward, without another Show. Its
        // bar covers only its own level: 3 boxes less the 1 of level 0 gives 2 / 2.
        Assert.Equal((MissionStatus.RewardAvailable, Text(mission, 1), "2 / 2", reward(1), true), Look(card));
        Assert.Equal("1", Badge._textCounter.Text);

        card._statusButton.Click();
        // With both rewards taken, the card returns to the running level: 3 boxes less the 3
        // already used leaves 0 of 4.
        Assert.Equal((MissionStatus.InProgress, Text(mission, 2), "0 / 4", reward(2), false), Look(card));
        Assert.False(Badge._icon.ActiveSelf);

        // A cumulative level starts its bar where the last goal ended: 5 of 7 on level 2 shows 2 / 4.
        for (int i = 0; i < 2; i++) Manager.OnBoxOpened(BoxType.Special);
        Window.Show();
        Assert.Equal("2 / 4", card._progressText.Text);

        // Up to the last level and past its goal: it cannot advance, yet its reward is offered once.
        for (int i = 0; i < 30; i++) Manager.OnBoxOpened(BoxType.Special);
        Window.Show();
        // 35 boxes have been opened, past the last total of 30, and the index stays on the last
        // level, 4. Levels 2, 3 and 4 are complete but uncollected, hence 3 on the badge.
        Assert.Equal(4, Manager.GetPlayerMissionProgress(mission.Id).CurrentLevelIndex);
        Assert.Equal("3", Badge._textCounter.Text);
        // These clicks collect levels 2 and 3. The last bar then reads 15 / 15, although 35 - 15 =
        // 20 boxes fall after the earlier levels.
        for (int i = 0; i < 2; i++) card._statusButton.Click();
        Assert.Equal((MissionStatus.RewardAvailable, Text(mission, 4), "15 / 15", reward(4), true), Look(card));
        card._statusButton.Click();
        // Written out without Look because the progress text is not checked for a finished
        // mission.
        Assert.Equal((MissionStatus.Finished, Text(mission, 4), reward(4), false), (card.Status, card._descriptionText.Text, card._nextReward.Text, card._statusButton.Interactable));
        Assert.False(Badge._icon.ActiveSelf);
        // The default of -1 tells a stored 0 from a counter that was not written.
        Assert.Equal(0, _game.Preferences.GetInt(MissionAlertBadge.CounterKey, -1));

        // Done means done: another press (even forced) pays nothing.
        long after = _game.Player.HardCurrency.Value;
        card.CollectReward();
        Manager.OnMissionRewardReceived(mission.Id);
        Assert.Equal(after, _game.Player.HardCurrency.Value);
        Assert.True(_game.Has(LogLevel.Error, "Invalid status on mission 2: must be reward available."));
        Assert.Equal(4, Manager.GetPlayerMissionProgress(mission.Id).LastReceivedRewardIndex);
    }

    [Fact]
    public void A_collected_reward_reaches_the_save_with_the_mission_moved_on()
    {
        Manager.OnBoxOpened(BoxType.Basic);
        var card = OpenAndGetCard(MissionsManager.BasicBoxesMission);
        long coins = _game.Player.SoftCurrency.Value;
        Assert.Equal(MissionStatus.RewardAvailable, card.Status);
        _game.Tap(MissionsLayout.CollectButtonName); // the first card's: the basic boxes mission
        // Read straight after the tap, so the save must be on disk by then. Balance and reward
        // index come from the same file, so a save that holds the payment without the collected
        // level fails here.
        using var save = JsonDocument.Parse(File.ReadAllBytes(_game.SavePath));
        Assert.True(_game.Player.SoftCurrency.Value > coins);
        Assert.Equal(_game.Player.SoftCurrency.Value, save.RootElement.GetProperty("SoftCurrency").GetProperty("Value").GetInt64());
        Assert.Equal(0, save.RootElement.GetProperty("MissionsProgress").GetProperty("0").GetProperty("LastReceivedRewardIndex").GetInt32());
    }

    [Fact]
    public void An_item_received_in_the_inventory_counts_toward_its_collection_mission()
    {
        var catalogue = _game.Boot.Project.Resolve<InventoryConfig>();
        var kitchen = catalogue.GetItemConfigsOfType(ItemType.Kitchen);
        // Three pieces but two different items: the second copy of kitchen[1] adds nothing, so the
        // count is 2.
        _game.Player.Inventory.AddItem(kitchen[0].Id);
        _game.Player.Inventory.AddItem(kitchen[1].Id);
        _game.Player.Inventory.AddItem(kitchen[1].Id);
        Assert.Equal(2, Manager.GetPlayerMissionProgress(MissionsManager.FurnitureMission).CountOfAquaredItems);
        var card = OpenAndGetCard(MissionsManager.FurnitureMission);
        Assert.Equal("2 / 3", card._progressText.Text);
    }

    [Fact]
    public void A_reset_gives_the_new_player_fresh_missions_and_one_listener_on_its_inventory()
    {
        Manager.OnBoxOpened(BoxType.Basic);
        Manager.OnBoxOpened(BoxType.Basic);
        var settings = _game.Find<SettingController>();
        var old = Manager;
        settings.ResetAndRestart();
        // For a while there may be no active container, or one still holding the old manager, so
        // the wait ends only at a different instance.
        _game.RunUntil(() => _game.Boot.Scenes.ActiveContainer?.TryResolve<MissionsManager>() is { } m && m != old);
        _game.Seconds(0.5f);

        var fresh = Manager.GetPlayerMissionProgress(MissionsManager.BasicBoxesMission);
        // LastReceivedRewardIndex holds a level's index, so -1 means nothing collected yet, while
        // 0 would mean the first level's reward was taken.
        Assert.Equal((0, 0, -1), (fresh.CurrentLevelIndex, fresh.TotalProgress, fresh.LastReceivedRewardIndex));
        // A second listener would handle each added item twice.
        Assert.Equal(1, ItemAddedListeners(_game.Player.Inventory));
        Assert.False(Badge._icon.ActiveSelf);
    }

    // No public count of an event's listeners exists; the compiler's backing field has it.
    private static int ItemAddedListeners(Inventory inventory) =>
        ((Delegate?)typeof(Inventory).GetField(nameof(Inventory.ItemAdded), BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(inventory))?.GetInvocationList().Length ?? 0;
}
