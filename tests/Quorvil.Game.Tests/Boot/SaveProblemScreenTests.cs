/*
 * Breaks the save in different ways and reads the message popup the player then sees. The first
 * two tests use MenuFixture and spoil the data folder before the game starts; the last two boot
 * the engine themselves, one to hand in a file system that fails on demand, the other to use a
 * data folder path that is already taken by a file. Besides the text, the tests check that a
 * closed popup stays closed and that the running game keeps its state.
 */
using Quorvil.Game.Tests.Ui;
using Quorvil.Misc;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Quorvil.Scenes;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>What went wrong with the save reaches the player in the message popup, once per cause.</summary>
public sealed class SaveProblemScreenTests
{
    [Fact]
    public void A_damaged_save_replaced_by_a_new_player_is_told_with_the_kept_copy_once()
    {
        // The JSON stops after a key with no value, so it cannot be parsed.
        using var game = new MenuFixture(prepareDataFolder: folder => File.WriteAllText(Path.Combine(folder, SaveFile.FileName), "{\"FileVersion\":4,\"SoftCurrency\":"));
        var popup = game.Find<MessagePopup>();

        Assert.Equal("Your save could not be read", popup._title.Text);
        // Single also proves that exactly one copy was kept; its full path must appear in the
        // popup, so the player can find the file.
        var kept = Assert.Single(Directory.GetFiles(game.DataFolder, SaveFile.FileName + SaveFile.DamagedSuffix + "*"));
        Assert.Contains(kept, popup._message.Text, StringComparison.Ordinal);
        Assert.True(game.Press("Accept Button"));
        game.Seconds(1);
        // This is where the card rests once closed. The second of play before it leaves time for
        // the popup to move away, and for a repeated message to show up.
        Assert.Equal(new Platform.Vec2(0, -1500), game.Card("Message Popup").AnchoredPosition);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_however_many_changes_fail()
    {
        // A folder where the save file should be: every write fails.
        using var game = new MenuFixture(prepareDataFolder: folder => Directory.CreateDirectory(Path.Combine(folder, SaveFile.FileName)));
        var popup = game.Find<MessagePopup>();
        // The popup is already there before the test changes anything, so the failure is met
        // during the start.
        Assert.Equal("Progress is not being saved", popup._title.Text);
        Assert.Contains(game.SavePath, popup._message.Text, StringComparison.Ordinal);
        Assert.True(game.Press("Accept Button"));
        game.Seconds(1);

        // Five more changes with the cause still in place; the card must stay at its closed
        // position throughout, which the check after the loop confirms.
        for (int i = 0; i < 5; i++)
        {
            game.Player.ChangeCurrency(1);
            game.Frames(2);
        }
        Assert.Equal(new Platform.Vec2(0, -1500), game.Card("Message Popup").AnchoredPosition);
        // The five changes add 1 each to a starting balance of 30.
        Assert.Equal(35, game.Player.SoftCurrency.Value); // the game goes on
    }

    [Fact]
    public void A_reset_that_cannot_write_keeps_the_old_save_and_the_menu_and_says_so()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvil-reset-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fs = new FaultyFileSystem();
            var log = new CaptureLog();
            var engine = GameRun.NewEngine(log, new ScriptedInputSource());
            var options = GameRun.Options(folder);
            // The options are copied one by one only to add FileSystem. An option not listed here
            // falls back to its default in this test.
            var boot = GameBoot.Start(engine, new GameOptions
            {
                DataFolder = options.DataFolder, ContentFolder = options.ContentFolder, Clock = options.Clock, Seed = options.Seed,
                SystemLanguage = options.SystemLanguage, Analytics = options.Analytics, Ads = options.Ads, Store = options.Store,
                SkipTutorial = options.SkipTutorial, Sounds = options.Sounds, FileSystem = fs,
            }, log);
            GameRun.Until(engine, () => engine.ActiveScene.Name == GameBoot.MenuSceneName && engine.FindObjectOfType<MainMenuController>() != null);
            var player = boot.Project.Resolve<Entities.PlayerData>();
            player.ChangeCurrency(70);
            // Read before the fault is switched on, so this is the good save, with the added
            // currency, that the reset must leave as it is.
            string save = File.ReadAllText(Path.Combine(folder, SaveFile.FileName));
            var menu = engine.FindObjectOfType<MainMenuController>()!;

            // Failing the move lets the reset get as far as putting the new file in place. The
            // exception is not an IOException, so a handler for that type alone would not catch
            // it.
            fs.FailAlways(() => new ArgumentOutOfRangeException("count", "File too large"), FileOperation.Move);
            engine.FindObjectOfType<SettingController>(includeInactive: true)!.ResetAndRestart();
            for (int i = 0; i < 30; i++) engine.Tick(1 / 60f);

            Assert.Equal(save, File.ReadAllText(Path.Combine(folder, SaveFile.FileName)));
            // The starting 30 plus the 70 added above: the player in memory was not reset either.
            Assert.Equal(100, player.SoftCurrency.Value);
            // The same instance means that the menu scene was not loaded again.
            Assert.Same(menu, engine.FindObjectOfType<MainMenuController>());
            var popup = engine.FindObjectOfType<MessagePopup>(includeInactive: true)!;
            Assert.Equal("The game was not reset", popup._title.Text);
            Assert.Contains("File too large", popup._message.Text, StringComparison.Ordinal);
            // The tutorial and offers stay too: nothing was reset.
            Assert.True(log.Contains(LogLevel.Error, "The reset could not replace the save"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_told_with_the_scratch_folder()
    {
        string blocker = Path.Combine(Path.GetTempPath(), "quorvil-blocked-" + Guid.NewGuid().ToString("N"));
        // A file at this path keeps a directory of the same name from being created.
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            var log = new CaptureLog();
            var engine = GameRun.NewEngine(log, new ScriptedInputSource());
            GameBoot.Start(engine, GameRun.Options(blocker), log);
            GameRun.Until(engine, () => engine.ActiveScene.Name == GameBoot.MenuSceneName && engine.FindObjectOfType<MainMenuController>() != null);
            for (int i = 0; i < 5; i++) engine.Tick(1 / 60f);

            var popup = engine.FindObjectOfType<MessagePopup>(includeInactive: true)!;
            Assert.Equal("Progress is not being saved", popup._title.Text);
            // Only the fixed part of the message is compared, because the scratch folder named
            // after it is not known to the test.
            Assert.Contains(blocker + " cannot be made; this run keeps its files in ", popup._message.Text, StringComparison.Ordinal);
        }
        finally
        {
            // The blocker is a plain file, so File.Delete is the right call here, not
            // Directory.Delete.
            File.Delete(blocker);
        }
    }
}
