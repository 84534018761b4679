using Quorvil.Platform;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Missions;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

/// <summary>Escape closes the topmost popup or window first and asks to quit only on the main menu; a click on a popup's backdrop closes it.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    // What is open, bottom to top: the main menu, the settings (with "+language" while its panel is up), the house list, the missions, the popup.
    private string Open()
    {
        var parts = new List<string>();
        if (_game.Find<MainMenuController>().IsOpen) parts.Add("menu");
        var settings = _game.Find<SettingController>();
        if (settings.IsOpen) parts.Add(settings.LanguageRoot.ActiveSelf ? "settings+language" : "settings");
        if (_game.Find<MyHousesPopup>().IsOpen) parts.Add("houses");
        if (_game.Find<MissionsWindow>().IsOpen) parts.Add("missions");
        if (_game.Find<MessagePopup>().IsOpen) parts.Add("popup");
        return string.Join(",", parts);
    }

    private void Escape()
    {
        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Frames(2);
        _game.Seconds(0.5f);
    }

    // Buttons pressed to get there, then what is open after each Escape.
    [Theory]
    [InlineData("", "menu,popup|menu|menu,popup")]
    [InlineData("Settings Button", "menu|menu,popup")]
    [InlineData("Settings Button,Language Button", "menu,settings|menu|menu,popup")]
    [InlineData("House Button", "menu|menu,popup")]
    [InlineData("Missions Button", "menu|menu,popup")]
    [InlineData("Settings Button,Reset Button", "menu,settings|menu|menu,popup")] // the reset question over the settings
    public void Escape_closes_the_topmost_window_first_and_asks_to_quit_only_on_the_main_menu(string presses, string afterEachEscape)
    {
        foreach (var button in presses.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(_game.Press(button), button);
            _game.Seconds(0.5f);
        }
        var seen = new List<string>();
        foreach (var _ in afterEachEscape.Split('|'))
        {
            Escape();
            seen.Add(Open());
        }
        Assert.Equal(afterEachEscape, string.Join("|", seen));
        Assert.False(_game.Boot.Project.Resolve<Platform.Device.IApplication>().QuitRequested);
        Assert.Equal("Leaving already?", _game.Find<MessagePopup>()._title.Text);
    }

    [Theory]
    [InlineData("House Button", "My Houses Popup", "menu")]
    [InlineData("Missions Button", "Missions Window", "menu")]
    [InlineData("Settings Button,Language Button", "Language Backdrop", "menu,settings")]
    [InlineData("Settings Button,Reset Button", "Message Popup", "menu,settings")]
    public void A_click_on_a_popups_backdrop_closes_it_and_a_click_on_its_card_does_not(string presses, string popupName, string afterBackdropClick)
    {
        foreach (var button in presses.Split(','))
        {
            Assert.True(_game.Press(button), button);
            _game.Seconds(0.5f);
        }
        string before = Open();
        var card = popupName == "Language Backdrop" ? _game.Object("Language Card") : _game.Card(popupName).GameObject;
        TapAt(Centre(card.RectTransform().GetWorldRect()));
        _game.Seconds(0.5f);
        Assert.Equal(before, Open());

        var screen = _game.Object(popupName).RectTransform().GetWorldRect();
        TapAt(new Vec2(screen.X + 4, screen.Y + 4)); // the dimmed corner, away from the card
        _game.Seconds(0.5f);
        Assert.Equal(afterBackdropClick, Open());
    }

    private static Vec2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    private void TapAt(Vec2 point)
    {
        _game.Input.Tap(_game.Engine.Time.FrameCount + 1, point);
        _game.Frames(4);
    }
}
