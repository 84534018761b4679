using Quorvil.Game.Tests.Ui;
using Quorvil.UI;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>What the player chose is there after a restart, though nothing is written on quit.</summary>
public sealed class RestartTests
{
    /// <summary>Plays in a first game, copies its data folder as a kill would leave it, and starts a second game on it.</summary>
    internal static MenuFixture Restart(Action<MenuFixture> play)
    {
        string kept = Path.Combine(Path.GetTempPath(), "quorvil-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new MenuFixture())
            {
                play(first);
                CopyFolder(first.DataFolder, kept);
            }
            return new MenuFixture(prepareDataFolder: folder => CopyFolder(kept, folder));
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    [Fact]
    public void Every_setting_the_language_and_the_chosen_house_outlive_a_restart()
    {
        using var second = Restart(game =>
        {
            var settings = game.Find<SettingController>();
            settings.MusicToggle.Switch();        // on → off
            settings.SoundToggle.Switch();        // on → off
            settings.NotificationToggle.Switch(); // off → on
            settings.LanguageRoot.SetActive(true);
            game.Frames(2);
            game.Object("Russian").GetComponent<SettingFlagAnimation>()!.Choose();
            // A bought house (the purchase saves), then chosen in the house list.
            game.Player.AddHouse(game.Boot.Content.HouseTemplates.FormHouseFromTemplate("Tower"));
            game.Player.Save();
            game.Find<MyHousesPopup>().Open();
            game.Frames(2);
            Assert.True(game.Find<MyHousesPopup>().Rows.Single(r => r.HouseName == "Tower")._showButton.Click());
            game.Frames(2);
        });

        var s = second.Player.Settings;
        Assert.Equal((false, false, true), (s.Music, s.Sound, s.Notification));
        Assert.Equal("Russian", s.Language);
        Assert.Equal("Tower", second.Player.CurrentHouseName);
        Assert.Contains("\"Language\":\"Russian\"", File.ReadAllText(second.SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void An_older_save_does_not_write_its_language_over_the_newer_choice()
    {
        // The save still says English (written before the choice); the preferences hold Russian.
        using var second = Restart(game =>
        {
            string save = File.ReadAllText(game.SavePath);
            game.Player.Settings.Language = "Russian";
            File.WriteAllText(game.SavePath, save);
        });

        Assert.Equal("Russian", second.Player.Settings.Language);
        Assert.Equal("Russian", second.Preferences.GetString(Entities.Settings.LanguageKey));
    }
}
