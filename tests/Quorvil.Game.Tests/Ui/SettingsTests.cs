/*
 * Drives the booted menu through its settings window and checks what reaches the player record,
 * the preferences, the save file and the widgets. xUnit makes a new instance of the test class for
 * each case, so every case gets its own MenuFixture, which Dispose tears down. A test presses
 * named buttons or calls a controller, lets game time pass with Seconds or RunUntil, then reads
 * the state. After a scene reload the controllers must be looked up again, while values set on the
 * player before the reload are expected back after it.
 */
using System.Text.Json;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class SettingsTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each access rather than kept in a field, so a test that has called ReloadMenu
    /// goes on with the new scene's controller.
    /// </summary>
    private SettingController Settings => _game.Find<SettingController>();

    private void ReloadMenu()
    {
        // The old menu is remembered because it could still be found just after the reload is
        // asked for. Waiting for any MainMenuController might then end at once and leave the test
        // reading the scene that is going away.
        var old = _game.Find<MainMenuController>();
        _game.Boot.Scenes.ReloadActive();
        _game.RunUntil(() => _game.Engine.FindObjectOfType<MainMenuController>() is { } m && m != old && _game.Engine.ActiveScene.Name == "Menu");
        _game.Seconds(0.5f);
    }

    /// <summary>
    /// Pairs the two parts of a switch that move, so one comparison covers both. The tuples are
    /// compared exactly, so a switch caught halfway through its animation does not pass.
    /// </summary>
    private static (float Knob, float Fill) Pose(CustomToggle toggle) => (toggle.Handle.LocalPosition.X, toggle.Fill.Rect.Width);

    [Fact]
    public void A_stored_language_without_a_flag_falls_back_to_English()
    {
        // Set before the reload because the fallback is worked out when the menu is built again.
        // The replacement must then be stored as well as shown: record, preference, caption and
        // flag have to agree on English.
        _game.Player.Settings.Language = "German";
        ReloadMenu();
        Assert.Equal("English", _game.Player.Settings.Language);
        Assert.Equal("English", _game.Preferences.GetString(Quorvil.Entities.Settings.LanguageKey));
        Assert.Equal("English", Settings.LanguageText.Text);
        Assert.Equal("flag_English", Settings.LanguageImage.Sprite);
    }

    [Fact]
    public void Switches_start_in_the_stored_state_without_changing_any_setting()
    {
        _game.Player.SetMusicSetting(false);
        _game.Player.Settings.Notification = true;
        int updates = 0;
        // Subscribed after the set-up writes, so the count holds only notices raised by the reload
        // itself.
        _game.Player.SettingsUpdated += () => updates++;
        ReloadMenu();
        Assert.Equal((CustomToggle.OffKnobX, CustomToggle.OffFillWidth), Pose(Settings.MusicToggle));
        // Sound is not set above, so this line relies on it starting switched on.
        Assert.Equal((CustomToggle.OnKnobX, CustomToggle.OnFillWidth), Pose(Settings.SoundToggle));
        Assert.Equal((CustomToggle.OnKnobX, CustomToggle.OnFillWidth), Pose(Settings.NotificationToggle));
        Assert.Equal(0, updates);
        Assert.False(_game.Player.Settings.Music);
        Assert.True(_game.Player.Settings.Sound);
    }

    [Fact]
    public void The_notification_switch_writes_the_setting_silently_and_the_music_switch_raises_the_notice()
    {
        int updates = 0;
        _game.Player.SettingsUpdated += () => updates++;
        // Switch inverts the current value, so the expected results depend on the fixture starting
        // with notifications off and music on.
        Settings.NotificationToggle.Switch();
        Assert.True(_game.Player.Settings.Notification);
        Assert.Equal(0, updates);
        Settings.MusicToggle.Switch();
        Assert.False(_game.Player.Settings.Music);
        Assert.Equal(1, updates);
        // The setting and the notice are checked before any time passes. The knob and fill get
        // there by animation, so their exact end pose is compared only after 0.3 s.
        _game.Seconds(0.3f);
        Assert.Equal((CustomToggle.OffKnobX, CustomToggle.OffFillWidth), Pose(Settings.MusicToggle));
    }

    [Fact]
    public void Choosing_a_flag_switches_the_language_at_once_and_the_window_follows_when_the_panel_closes()
    {
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.5f);
        Assert.True(_game.Press("Language Button"));
        Assert.True(Settings.LanguageRoot.ActiveSelf);
        Assert.True(_game.Object("Language Mark Layer").ActiveSelf);
        var korean = _game.Object("Korean");
        // The flag's picture is its first child and starts at scale 0. It has to grow to full size
        // after the panel opens, so the same transform is measured twice.
        var picture = korean.Transform.GetChild(0);
        Assert.Equal(0f, picture.LocalScale.X);
        _game.Seconds(0.9f); // at most 0.3 + 4 × 0.05 + 0.35
        Assert.Equal(1f, picture.LocalScale.X, 3);

        // Choose is called directly, and no game time runs between it and the checks below. The
        // stored language, the window's first localized label and the mark must therefore all
        // change within the call.
        korean.GetComponent<SettingFlagAnimation>()!.Choose();
        Assert.Equal("Korean", _game.Player.Settings.Language);
        Assert.Equal("설정", ((Label)_game.Object("Settings Window").GetComponentsInChildren<LocalizedText>()[0].GetComponent<Label>()!).Text);
        Assert.Equal(korean.Transform.LocalPosition + SettingFlagAnimation.MarkOffset, Settings.LanguageMark.LocalPosition);
        Assert.Equal("English", Settings.LanguageText.Text); // the window's caption waits for the panel to close

        Assert.True(_game.Press("Language Close Button"));
        Assert.False(Settings.LanguageRoot.ActiveSelf);
        Assert.False(_game.Object("Language Backdrop").ActiveSelf);
        Assert.Equal("한국어", Settings.LanguageText.Text);
        Assert.Equal("flag_Korean", Settings.LanguageImage.Sprite);
        Assert.Equal("NanumGothic", Settings.LanguageText.FontName);
    }

    [Theory]
    [InlineData("Terms Button", "https://example.org/terms-of-service/")]
    [InlineData("Privacy Button", "https://example.org/privacy-policy/")]
    [InlineData("Support Button", "https://example.org/support/")]
    public void Links_open_the_pages_under_the_configured_host(string button, string address)
    {
        var opener = new RecordingOpener();
        // A second Setup swaps in the recording opener and a known host, while the other arguments
        // stay the fixture's own. It must run before the press, or the link would go to the opener
        // set up earlier. The host ends in a slash, so the page path has to be joined without
        // adding another.
        Settings.Setup(_game.Player, _game.Boot.Project.Resolve<Platform.Localization.ILocalization>(), _game.Preferences,
            _game.Boot.Scenes, opener, new WebLinks { Host = "https://example.org/" });
        Assert.True(_game.Press(button));
        // Comparing the whole list also proves that one press opens one page, not two.
        Assert.Equal(new[] { address }, opener.Opened);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_shown_with_its_address()
    {
        // With Works false the opener still records the address but reports failure, which is the
        // answer that should bring up the popup.
        var opener = new RecordingOpener { Works = false };
        Settings.Setup(_game.Player, _game.Boot.Project.Resolve<Platform.Localization.ILocalization>(), _game.Preferences,
            _game.Boot.Scenes, opener, new WebLinks { Host = "https://example.org/" });
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.5f);
        Assert.True(_game.Press("Support Button"));
        _game.Seconds(0.5f);
        var popup = _game.Find<MessagePopup>();
        Assert.Equal("Link not opened", popup._title.Text);
        // Only the last line of the message is fixed. The text before the line break may change
        // without breaking this test.
        Assert.EndsWith("\nhttps://example.org/support/", popup._message.Text, StringComparison.Ordinal);
        Assert.True(_game.Press("Accept Button"));
    }

    /// <summary>
    /// Stands in for the web opener so that no browser starts. The address is recorded before the
    /// answer is given, so refused addresses are listed too.
    /// </summary>
    private sealed class RecordingOpener : Platform.Device.IWebOpener
    {
        public readonly List<string> Opened = new();
        public bool Works { get; init; } = true;
        public bool Open(string address) { Opened.Add(address); return Works; }
    }
}

public sealed class ResetTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Reset_deletes_the_save_and_the_named_preferences_then_rebuilds_the_menu_for_a_new_player()
    {
        var prefs = _game.Preferences;
        _game.Player.ChangeCurrency(new Currency(500, Currency.Hardness.Soft));
        _game.Player.ChangeCurrency(new Currency(9, Currency.Hardness.Hard));
        _game.Player.AddHouse(_game.Boot.Content.HouseTemplates.FormHouseFromTemplate("Loft"));
        _game.Player.CurrentHouseName = "Loft";
        _game.Player.Save();
        // Five keys get the same marker text. The reset must remove the first three and leave the
        // last two, so a reset that cleared all preferences would fail as surely as one that
        // cleared none.
        foreach (var key in new[] { "tutorialStep_", "CURRENT_ITEMS", "ITEMS_REFRESH_TIME", "MissionCounter", "CURRENT_4_ITEMS" }) prefs.SetString(key, "kept?");
        _game.Player.Settings.Language = "Russian";
        // A new player starts with 30 coins, so 30 + 500 = 530. Reading it from disk proves there
        // is an old save for the reset to replace.
        Assert.Equal(530, Coins(_game.SavePath));

        var oldMenu = _game.Find<MainMenuController>();
        // Kept to show later that the reset builds a new container as well as a new menu.
        var oldContainer = _game.Boot.Scenes.ActiveContainer;
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.5f);
        Assert.True(_game.Press("Reset Button"));
        _game.Seconds(0.5f);
        Assert.Equal("Начать заново?", _game.Find<MessagePopup>()._title.Text);
        Assert.True(File.Exists(_game.SavePath)); // asking changes nothing yet
        Assert.True(_game.Press("Accept Button"));

        _game.RunUntil(() => _game.Engine.FindObjectOfType<MainMenuController>() is { } m && m != oldMenu);
        _game.Seconds(0.6f);
        Assert.NotSame(oldContainer, _game.Boot.Scenes.ActiveContainer);

        // The file must exist again by now, written for the new player: no hard currency, and one
        // house where the old save also had the Loft.
        using (var save = JsonDocument.Parse(File.ReadAllBytes(_game.SavePath)))
        {
            Assert.Equal(0, save.RootElement.GetProperty("HardCurrency").GetProperty("Value").GetInt64());
            Assert.Equal(1, save.RootElement.GetProperty("Houses").GetArrayLength());
        }
        Assert.Equal(30, Coins(_game.SavePath));
        Assert.Equal(30, _game.Player.SoftCurrency.Value);
        Assert.Equal("Cottage", _game.Player.CurrentHouseName);
        foreach (var key in new[] { "tutorialStep_", "CURRENT_ITEMS", "ITEMS_REFRESH_TIME" }) Assert.False(prefs.HasKey(key), key);
        Assert.Equal("kept?", prefs.GetString("MissionCounter"));
        Assert.Equal("kept?", prefs.GetString("CURRENT_4_ITEMS"));
        // The language is a setting, not progress, so it outlives the reset. The Russian button
        // text below depends on this.
        Assert.Equal("Russian", _game.Player.Settings.Language);

        var menu = _game.Find<MainMenuController>();
        Assert.Equal("30", menu._softCurrencyText.Text);
        Assert.Equal("house/cottage", menu._houseIcon!.Sprite);
        Assert.Equal("Сундуки", FirstLabel("Basic Box Button"));

        // The destroyed menu no longer listens to the shared record.
        _game.Player.ChangeCurrency(new Currency(5, Currency.Hardness.Soft));
        // The counter is read only after 1.1 s, when it must show 30 + 5 = 35.
        _game.Seconds(1.1f);
        Assert.Equal("35", menu._softCurrencyText.Text);
        Assert.DoesNotContain(_game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Reads the coin count from the file, not from memory, so it shows what was really saved. It
    /// throws if the file or either property is missing.
    /// </summary>
    private static long Coins(string savePath)
    {
        using var save = JsonDocument.Parse(File.ReadAllBytes(savePath));
        return save.RootElement.GetProperty("SoftCurrency").GetProperty("Value").GetInt64();
    }

    /// <summary>
    /// Takes the first localized text at or under the named object, and throws if there is none.
    /// </summary>
    private string FirstLabel(string objectName) =>
        _game.Object(objectName).GetComponentsInChildren<LocalizedText>()[0].GetComponent<Label>()!.Text;
}
