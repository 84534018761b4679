/*
 * Fires the same buttons and callbacks several times between frames in a full game run, then
 * counts what would grow if the work were done twice: event subscribers, live scene objects, house
 * cells and the coins in the save file. Each test first measures a clean state, then repeats the
 * presses over several rounds and compares against it, so that small leftovers add up until they
 * show.
 */
using System.Reflection;
using System.Text.Json;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Game.Tests.Boot;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

/// <summary>The reset and the house switch pressed twice in one frame, over and over: nothing doubles, nothing is lost.</summary>
public sealed class RepeatedPressTests
{
    /// <summary>
    /// A field-like event keeps its subscribers in a private field of the same name, read here by
    /// reflection; null means nobody has subscribed and counts as 0. Renaming the event or giving
    /// it custom accessors makes the lookup fail with an exception.
    /// </summary>
    private static int Listeners(object target, string eventName) =>
        ((Delegate?)target.GetType().GetField(eventName, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(target))?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Inactive objects count too, so a hidden leftover menu is found as well.
    /// </summary>
    private static int Count<T>(GameRun game) where T : class
    {
        var found = new List<T>();
        game.Engine.FindObjectsOfType(found, includeInactive: true);
        return found.Count;
    }

    /// <summary>
    /// Reads the file on disk, not the player in memory, so it shows what was really written.
    /// </summary>
    private static long SavedCoins(GameRun game)
    {
        using var save = JsonDocument.Parse(File.ReadAllBytes(game.SavePath));
        return save.RootElement.GetProperty("SoftCurrency").GetProperty("Value").GetInt64();
    }

    [Fact]
    public void Accepting_the_reset_twice_in_one_frame_leaves_one_menu_and_one_save_per_balance_change()
    {
        using var game = new GameRun().Start();
        var player = game.Boot.Project.Resolve<PlayerData>();
        int currencyListeners = Listeners(player, "CurrencyChanged");
        // The save service and the scene's own listeners (the edit screen's list); a reset must not add to them.
        int inventoryListeners = Listeners(player.Inventory, "Updated");
        for (int round = 0; round < 3; round++)
        {
            // Moves the balance to 100, so that the return to 30 is the reset's doing.
            player.ChangeCurrency(new Currency(70, Currency.Hardness.Soft));
            // Looked up again in each round, because the reset builds the menu anew and references
            // from the round before would be stale.
            var settings = game.Engine.FindObjectOfType<SettingController>(includeInactive: true)!;
            var popup = game.Engine.FindObjectOfType<MessagePopup>(includeInactive: true)!;
            settings.Show();
            settings.GameObject.Transform.FindDeep("Reset Button")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            // No frame runs between the two calls, so the second arrives before the first reset
            // can have finished.
            popup.OnOkClick();
            popup.OnOkClick();
            game.Frames(180);

            Assert.Equal(GameBoot.MenuSceneName, game.Engine.ActiveScene.Name);
            Assert.Equal(1, Count<MainMenuController>(game));
            Assert.Equal(1, Count<House>(game));
            Assert.Equal(currencyListeners, Listeners(player, "CurrencyChanged"));
            Assert.Equal(1, Listeners(player, "SaveRequested"));
            Assert.Equal(inventoryListeners, Listeners(player.Inventory, "Updated"));
            Assert.Equal(30, player.SoftCurrency.Value);
            Assert.Equal(30, SavedCoins(game));
        }
        player.ChangeCurrency(new Currency(5, Currency.Hardness.Soft));
        // Read without running a frame: the save is written within the change itself, 30 + 5 = 35.
        Assert.Equal(35, SavedCoins(game));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Pressing_house_rows_twice_in_one_frame_shows_the_last_choice_once()
    {
        using var game = new GameRun().Start();
        var player = game.Boot.Project.Resolve<PlayerData>();
        var templates = game.Boot.Project.Resolve<HouseTemplatesConfig>();
        player.AddHouse(templates.FormHouseFromTemplate("Loft"));
        player.AddHouse(templates.FormHouseFromTemplate("Tower"));
        var popup = game.Engine.FindObjectOfType<MyHousesPopup>(includeInactive: true)!;
        var house = game.Engine.FindObjectOfType<House>()!;
        var cleanCells = new Dictionary<string, int>(StringComparer.Ordinal);
        // Records how many cells each house has when shown undisturbed. Cottage is current at the
        // start and comes last, so each step is a real switch.
        foreach (var name in new[] { "Loft", "Tower", "Cottage" })
        {
            popup.Open();
            game.Frames(1);
            popup.Rows.Single(r => r.HouseName == name)._showButton.OnClick.Invoke();
            game.Frames(120);
            cleanCells[name] = Count<CellFacade>(game);
        }

        for (int round = 0; round < 20; round++)
        {
            popup.Open();
            popup.Open();
            game.Frames(1);
            // Three houses are owned and one is shown, which leaves two. ToArray fixes the pair,
            // since a lazy query would be evaluated again after the first press has changed which
            // row is shown.
            var others = popup.Rows.Where(r => r.GameObject.ActiveInHierarchy && !r.IsShown).ToArray();
            Assert.Equal(2, others.Length);
            others[0]._showButton.OnClick.Invoke();
            others[1]._showButton.OnClick.Invoke();
            others[1]._showButton.OnClick.Invoke();
            // Runs 0 to 4 frames, so the next round cuts in at different points of the switch,
            // even before it has had a frame.
            game.Frames(round % 5);
            Assert.Equal(others[1].HouseName, player.CurrentHouseName);
        }
        game.Frames(120);

        Assert.Equal(player.CurrentHouseName, house.HouseData!.Name);
        // More cells than in the clean run would mean that an interrupted switch left some of an
        // earlier house behind.
        Assert.Equal(cleanCells[player.CurrentHouseName], Count<CellFacade>(game));
        Assert.Equal(cleanCells[player.CurrentHouseName], house.Cells.Count);
        Assert.Empty(game.Errors());
    }
}
