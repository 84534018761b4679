/*
 * Drives a running menu through a MenuFixture and checks what the player would see: the two
 * balances counting, the message popup opening and closing, and the list of owned houses. xUnit
 * builds a new instance of the test class for each test and disposes it afterwards, so coins,
 * houses and open windows do not carry over between tests. A test changes the player or presses a
 * control, lets the game run with Seconds or Frames, then reads labels and card positions. The
 * waits matter, because counters and cards move over time and an earlier look sees them on their
 * way.
 */
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class MainMenuCounterTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up through the controller on each access. Tests also write to Text, to see whether
    /// the game writes over it.
    /// </summary>
    private Label Coins => _game.Find<MainMenuController>()._softCurrencyText;
    private Label Gems => _game.Find<MainMenuController>()._hardCurrencyText;

    [Fact]
    public void Start_shows_both_balances_and_the_current_house_icon()
    {
        var menu = _game.Find<MainMenuController>();
        Assert.Equal("30", Coins.Text);
        Assert.Equal("0", Gems.Text);
        Assert.Equal("", menu._houseName!.Text);
        Assert.Equal("house/cottage", menu._houseIcon!.Sprite);
    }

    [Fact]
    public void A_change_counts_over_one_second_and_ends_on_the_exact_text()
    {
        // The new player holds 30 coins, so the count goes from 30 to 1,030. The label still reads
        // 30 on the next line because no frame has run yet.
        _game.Player.ChangeCurrency(new Currency(1000, Currency.Hardness.Soft));
        Assert.Equal("30", Coins.Text);
        _game.Seconds(0.5f);
        long halfway = long.Parse(Coins.Text.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        // Halfway through, only "strictly between start and end" is required, since the exact
        // figure depends on the frame steps. The separators are stripped first because the label
        // is formatted with commas.
        Assert.InRange(halfway, 31, 1029);
        // Together 0.5 and 0.6 make 1.1 seconds, just past the one-second count, so its last step
        // has run.
        _game.Seconds(0.6f);
        Assert.Equal("1,030", Coins.Text);
    }

    [Fact]
    public void A_second_change_within_the_second_jumps_the_first_to_its_end_then_counts_from_there()
    {
        var menu = _game.Find<MainMenuController>();
        _game.Player.ChangeCurrency(new Currency(100, Currency.Hardness.Soft));
        _game.Seconds(0.3f);
        var shown = new List<string>();
        // After 0.3 seconds the first count stands near 30 + 0.3 × 100 = 60. With the label
        // overwritten here, a reading of 130 can only have been written by the second change, with
        // no frame in between.
        Coins.Text = "sentinel";
        _game.Player.ChangeCurrency(new Currency(-50, Currency.Hardness.Soft));
        Assert.Equal("130", Coins.Text); // the first counter's final text, at once
        Assert.True(menu.IsCounting);
        _game.Seconds(1.1f);
        // Counted down from the first change's end: 130 - 50 = 80.
        Assert.Equal("80", Coins.Text);
    }

    [Fact]
    public void A_gem_change_finishes_the_coin_counter_and_counts_the_gems()
    {
        _game.Player.ChangeCurrency(new Currency(500, Currency.Hardness.Soft));
        _game.Seconds(0.2f);
        // Starting on the gems must finish the coins at 30 + 500 = 530 at once, not leave them at
        // a halfway figure. The coins are read again at the end to show that the gem count does
        // not write to their label.
        _game.Player.ChangeCurrency(new Currency(7, Currency.Hardness.Hard));
        Assert.Equal("530", Coins.Text);
        _game.Seconds(1.1f);
        Assert.Equal("7", Gems.Text);
        Assert.Equal("530", Coins.Text);
    }

    [Fact]
    public void A_change_of_zero_leaves_both_labels_alone()
    {
        // A text that no balance produces reveals a write even if it would have put the same
        // number back.
        Coins.Text = "untouched";
        _game.Player.ChangeCurrency(new Currency(0, Currency.Hardness.Soft));
        _game.Seconds(1.1f);
        Assert.Equal("untouched", Coins.Text);
        Assert.False(_game.Find<MainMenuController>().IsCounting);
    }

    [Fact]
    public void Large_balances_count_in_single_precision_but_end_exact()
    {
        // Taking off the starting 30 lands the balance on 123,456,789. Floats of that size are 8
        // apart and the nearest one is 123,456,792, so an end text taken from the float count
        // would be 3 too high.
        _game.Player.ChangeCurrency(new Currency(123_456_789L - 30, Currency.Hardness.Soft));
        _game.Seconds(1.1f);
        Assert.Equal(Currency.Format(123_456_789L), Coins.Text);
    }

    [Fact]
    public void The_balance_effect_flies_to_the_menu_balances_over_the_windows()
    {
        var effect = _game.Find<Quorvil.Effects.ChangeBalanceEffect>();
        // Compared by reference: the target must be the icon inside the menu's own balance, not a
        // like-named object elsewhere.
        Assert.Same(_game.Object("Coin Balance").Transform.FindDeep("Icon"), effect._destination);
        Assert.Same(_game.Object("Gem Balance").Transform.FindDeep("Icon"), effect._hardDestination);
        Assert.Equal("Effects Canvas", effect.GetComponentInParent<Canvas>()!.Name);
    }

    /// <summary>
    /// Rising, falling, sign-crossing and equal ends. From 100 to 0 at 0.333 the value is 100 -
    /// 33.3 = 66.7, cut to 66. The last unit is lost at 16,777,217 because that is 2^24 + 1, which
    /// a float rounds to 2^24, so even full progress may miss the end and the final text has to
    /// come from the exact balance.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 0.5f, 50L)]
    [InlineData(100L, 0L, 0.333f, 66L)]          // truncated toward zero
    [InlineData(-10L, 10L, 0.26f, -4L)]          // -4.8 truncates to -4
    [InlineData(16_777_216L, 16_777_217L, 1f, 16_777_216L)] // single precision cannot hold the last unit
    [InlineData(5L, 5L, 0.7f, 5L)]
    public void Counted_values_use_single_precision_and_truncate(long from, long to, float progress, long expected) =>
        Assert.Equal(expected, MainMenuController.CountedValue(from, to, progress));
}

/// <summary>
/// An open card rests at position zero and a closed one at (0, -1500); the tests tell the popup's
/// state from these two positions.
/// </summary>
public sealed class PopupTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Accepting_runs_the_action_before_the_popup_starts_to_close()
    {
        var popup = _game.Find<MessagePopup>();
        var card = _game.Card("Message Popup");
        var order = new List<string>();
        // The action notes whether the card still rests at zero when it runs, then opens a second
        // window, which must stay open while the popup closes.
        popup.Show("Title", "Message", nativeAd: false, onAccept: () =>
        {
            order.Add(Tweens_IsOpen(card) ? "accept while open" : "accept after closing started");
            _game.Find<MyHousesPopup>().Open(); // the action may open another window
        });
        _game.Seconds(0.5f);
        Assert.Equal("OK", popup._accept.Text); // no caption given: the localized "Menu.Ok"
        Assert.True(_game.Press("Accept Button"));
        Assert.Equal(new[] { "accept while open" }, order);
        _game.Seconds(0.6f);
        Assert.Equal(new Vec2(0, -1500), card.AnchoredPosition);
        Assert.Equal(Vec2.Zero, _game.Card("My Houses Popup").AnchoredPosition);
    }

    /// <summary>
    /// Exact equality, so a card that has moved at all no longer counts as open.
    /// </summary>
    private static bool Tweens_IsOpen(RectTransform card) => card.AnchoredPosition == Vec2.Zero;

    [Fact]
    public void Without_native_ads_the_popup_opens_without_the_ad_view_and_its_listener()
    {
        var popup = _game.Find<MessagePopup>();
        popup.Show("T", "M", nativeAd: true, onAccept: null, acceptText: "Go");
        // ActiveSelf reads the object's own switch, so an inactive parent cannot make this pass by
        // chance.
        Assert.False(popup._nativeAd!.GameObject.ActiveSelf);
        Assert.False(popup._nativeAdClickListener!.ActiveSelf);
        Assert.Equal("Go", popup._accept.Text);
    }

    [Fact]
    public void Back_opens_the_quit_question_each_time_and_declining_changes_nothing()
    {
        var popup = _game.Find<MessagePopup>();
        for (int round = 0; round < 2; round++)
        {
            // The press is scheduled for the next frame; the three frames deliver it and let the
            // menu react.
            _game.Input.Back(_game.Engine.Time.FrameCount + 1);
            _game.Frames(3);
            Assert.Equal("Leaving already?", popup._title.Text);
            Assert.Equal("Do you want to quit the game?", popup._message.Text);
            _game.Seconds(0.5f);
            Assert.Equal(Vec2.Zero, _game.Card("Message Popup").AnchoredPosition);
            Assert.True(_game.Press("Message Close Button"));
            _game.Seconds(0.5f);
            Assert.Equal(new Vec2(0, -1500), _game.Card("Message Popup").AnchoredPosition);
        }
        // Two refusals must leave the flag unset; the accepted question below sets the same flag,
        // which shows that this check can fail.
        Assert.False(_game.Boot.Project.Resolve<Platform.Device.IApplication>().QuitRequested);
        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Frames(3);
        _game.Seconds(0.5f);
        _game.Press("Accept Button");
        Assert.True(_game.Boot.Project.Resolve<Platform.Device.IApplication>().QuitRequested);
    }
}

public sealed class HouseListTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_list_shows_owned_houses_only_and_switching_closes_it_and_updates_the_menu()
    {
        var templates = _game.Boot.Content.HouseTemplates;
        // The player now owns Cottage and Tower but not Loft, so Loft's is the row that has to be
        // hidden.
        _game.Player.AddHouse(templates.FormHouseFromTemplate("Tower"));

        _game.Tap("House Button"); // a scripted tap through the input and event systems
        _game.Seconds(0.6f);
        var rows = _game.Find<MyHousesPopup>().Rows;
        // Rows also holds the hidden rows of houses not owned, hence the filter.
        Assert.Equal(new[] { "Cottage", "Tower" }, rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.HouseName));
        Assert.False(_game.Object("House Row Loft").ActiveSelf);
        var cottage = rows.Single(r => r.HouseName == "Cottage");
        Assert.False(cottage._showButton.Interactable);
        Assert.Equal("Current house", cottage._showText.Text);
        Assert.Equal("Cottage", cottage._name.Text); // from the tables, in the player's language
        Assert.False(cottage._showButton.Click()); // the current house cannot be chosen

        var tower = rows.Single(r => r.HouseName == "Tower");
        Assert.True(tower._showButton.Click());
        Assert.Equal("Tower", _game.Player.CurrentHouseName);
        Assert.Equal("house/tower", _game.Find<MainMenuController>()._houseIcon!.Sprite);
        Assert.False(tower._showButton.Interactable);
        _game.Seconds(0.6f);
        Assert.False(_game.Object("My Houses Popup").Transform.GetChild(0).GameObject.ActiveSelf); // the backdrop went with the list

        // Switched elsewhere (the shop does this): the next opening shows the rows as they are now.
        _game.Player.CurrentHouseName = "Cottage";
        _game.Find<MyHousesPopup>().Open();
        // These are the row objects fetched before the switch, read with no frame in between: Open
        // itself must refresh the existing rows.
        Assert.True(tower._showButton.Interactable);
        Assert.False(cottage._showButton.Interactable);
    }
}
