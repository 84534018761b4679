using Quorvil.Game.Tests.Ui;
using Quorvil.Platform;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.Integration;

/// <summary>
/// Closed windows wait below the screen. With a window taller than the reference, or a smaller
/// interface size, the top of a parked card used to show at the bottom of the screen (under the
/// missions or the house list, where no banner covers it).
/// </summary>
public sealed class ParkedWindowTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(540, 960, 80)]
    [InlineData(540, 1200, 100)]
    [InlineData(1280, 720, 80)]
    [InlineData(1920, 1080, 100)]
    public void No_closed_window_shows_any_of_its_card(int width, int height, int uiScale)
    {
        _game.Boot.Scenes.ActiveContainer!.Resolve<UiScaleSetting>().Percent = uiScale;
        UiRegistry.For(_game.Engine).ScreenSize = new Vec2(width, height);
        _game.Seconds(1.5f);
        // The missions window hides the banner; everything else is closed.
        Assert.True(_game.Press(MainMenuButtons.MissionsName));
        _game.Seconds(1f);
        AssertClosedWindowsOutOfSight(width, height);

        // Parked cards follow the window when it changes shape while they wait.
        UiRegistry.For(_game.Engine).ScreenSize = new Vec2(width, height * 1.4f);
        _game.Seconds(0.5f);
        AssertClosedWindowsOutOfSight(width, height * 1.4f);
    }

    [Fact]
    public void A_window_deeper_parked_still_opens_to_its_place_and_closes_out_of_sight()
    {
        UiRegistry.For(_game.Engine).ScreenSize = new Vec2(540, 1200);
        _game.Seconds(1.5f);
        var settings = _game.Find<Quorvil.UI.Settings.SettingController>();
        settings.Show();
        _game.Seconds(1f);
        var card = _game.Card("Settings Window").GetWorldRect();
        Assert.True(card.Y >= 0 && card.Y + card.Height <= 1200, $"the open settings card {card} is not whole on screen");
        settings.Hide();
        _game.Seconds(1f);
        Assert.True(_game.Card("Settings Window").GetWorldRect().Y + _game.Card("Settings Window").GetWorldRect().Height <= 0.5f);
    }

    private void AssertClosedWindowsOutOfSight(float width, float height)
    {
        foreach (var window in _game.Engine.FindObjectsOfTypeList<BaseWindow>())
        {
            if (window.IsOpen || !window.GameObject.ActiveInHierarchy || window.Animatable is not { } animatable) continue;
            foreach (var item in animatable._animatedItems)
            {
                if (item.Target is not RectTransform rect || !rect.GameObject.ActiveInHierarchy) continue;
                var r = rect.GetWorldRect();
                bool onScreen = r.X < width && r.X + r.Width > 0 && r.Y < height && r.Y + r.Height > 0;
                Assert.False(onScreen, $"closed '{window.Name}' shows '{rect.GameObject.Name}' at {r} in {width}×{height}");
            }
        }
    }
}
