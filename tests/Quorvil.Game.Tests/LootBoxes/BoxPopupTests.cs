/*
 * Tests the popups around the box screens: the become-rich offer, the free gems button and the box
 * contents popup with its items and odds tabs. BoxScreenFixture starts the game without a display,
 * and the tests move its time on by frames or seconds, then read texts and active flags. The
 * expected odds are computed from the same settings and catalogue that the game holds.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform.UI;
using Quorvil.UI.BoxOpenMenu;
using Xunit;

namespace Quorvil.Game.Tests.LootBoxes;

public sealed class BoxPopupTests
{
    [Fact]
    public void The_become_rich_offer_counts_down_in_whole_seconds_and_closes_by_itself_after_its_duration()
    {
        using var f = new BoxScreenFixture();
        var rich = f.Screens.BecomeRich;
        var free = new LootBoxConfig { ContainsItemsOfType = ItemType.Plants, Cost = 0 };
        rich.Open(free, f.Menu.Find<Quorvil.Effects.ChangeBalanceEffect>());
        // The reward is the box price plus 0 to 99 coins. This box costs 0, so the range is 0 to
        // 99; a box at 25 gives 25 to 124.
        Assert.InRange(rich.RewardedCoins, 0, 99);
        Assert.Equal(rich.RewardedCoins.ToString(), rich._coinsText.Text);
        f.Menu.Frames(2);
        Assert.Equal("19s", rich._timerText.Text);
        f.Menu.Seconds(1f);
        Assert.Equal("18s", rich._timerText.Text);
        Assert.True(rich.IsOpen);
        // Two frames, 1 second and 19.2 seconds come to a little over 20 seconds, by which time
        // the offer has to be closed without a click.
        f.Menu.Seconds(19.2f);
        Assert.False(rich.IsOpen);
    }

    [Fact]
    public void Accepting_the_offer_ends_it_at_once_and_nothing_is_granted_before_the_advertisement_rewards()
    {
        using var f = new BoxScreenFixture(coins: 100);
        var rich = f.Screens.BecomeRich;
        rich.Open(new LootBoxConfig { ContainsItemsOfType = ItemType.Lighting, Cost = 25 }, f.Menu.Find<Quorvil.Effects.ChangeBalanceEffect>());
        f.Menu.Frames(30);
        rich.OnOkClick();
        Assert.False(rich.IsOpen);
        // The simulated advertisement is still playing: nothing is paid before its reward.
        f.Menu.Frames(60);
        Assert.Equal(100, f.Player.SoftCurrency.Value);
    }

    [Fact]
    public void The_free_gems_button_comes_back_only_while_no_box_screen_is_open()
    {
        using var f = new BoxScreenFixture();
        var button = f.Screens.FreeGemsButton;
        // Hidden by hand first, so that finding it active at the end can only come from closing
        // the screen.
        button.FreeGemsButton.SetActive(false);
        f.Show(BoxType.Basic);
        button.Activate();
        Assert.False(button.FreeGemsButton.ActiveSelf);
        f.Basic.Hide();
        f.Menu.Frames(60); // closing the screen activates it
        Assert.True(button.FreeGemsButton.ActiveSelf);
    }

    [Fact]
    public void The_contents_popup_lists_the_main_category_and_shows_the_computed_odds_of_the_box_on_screen()
    {
        using var f = new BoxScreenFixture();
        var screen = f.Show(BoxType.Basic);
        var info = f.Screens.Info;
        screen.CardInView.InfoButton!.Click();
        f.Menu.Frames(30);
        Assert.True(info.IsOpen);
        var items = (BoxInfoTabItems)info.Tabs[0];
        var catalogue = f.Menu.Boot.Content.Catalogue;
        var lamps = catalogue.GetItemConfigsOfType(ItemType.Lighting);
        // The comparison is in order, so the active cards must follow the catalogue's order as
        // well as hold the same items.
        Assert.Equal(lamps, items.Cards.Where(c => c.GameObject.ActiveSelf).Select(c => c.ItemConfig));
        // The strip is exactly as wide as its active cards side by side, with no gaps or margins
        // added.
        Assert.Equal(BoxInfoTabItems.CardWidth * lamps.Length, items.ContentRoot.RectTransform().SizeDelta.X);

        var oddsTab = (BoxInfoTabOdds)info.Tabs[1];
        info.SelectTab(oddsTab);
        // Built afresh from the settings and the catalogue, so the popup passes only if it shows
        // the computed chances and not figures of its own.
        var odds = new LootboxOdds(new LootboxRoll(f.Screens.Settings.Get(ItemType.Lighting), f.Screens.Settings.DropChances, catalogue));
        // The enum value is the index into RarityChances, so the order of the texts must follow
        // the order of ItemRarity.
        for (int r = 0; r < 5; r++) Assert.Equal(BoxInfoTabOdds.Percent(odds.OfRarity((ItemRarity)r)), oddsTab.RarityChances[r].Text);
        var rows = oddsTab.Cards.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(odds.Items.Count, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows are matched by position: the tab has to list items in the order of odds.Items,
            // with the very same catalogue objects.
            Assert.Same(odds.Items[i].Item, rows[i].ItemConfig);
            Assert.Equal(BoxInfoTabOdds.Percent(odds.Items[i].Chance), rows[i].Chance!.Text);
        }
        Assert.False(items.ContentRoot.ActiveSelf);
        Assert.Equal("Odds", info.SelectorText.Text);

        // Reopened for a box with fewer items, the strip reuses its first cards.
        info.Hide();
        f.Menu.Frames(30);
        // The catalogue is changed in memory while the popup is hidden, so the next Show has to
        // read it again. Only the common lamps remain, which are the 3 cards expected below.
        catalogue.ItemConfigs.RemoveAll(c => c.ItemType == ItemType.Lighting && c.Id.Rarity != ItemRarity.Common);
        info.Show();
        f.Menu.Frames(10);
        Assert.Equal(3, items.Cards.Count(c => c.GameObject.ActiveSelf));
        // The total number of cards is unchanged: the surplus ones are switched off and stay in
        // the list, so code walking Cards must check ActiveSelf.
        Assert.Equal(lamps.Length, items.Cards.Count);
    }

    /// <summary>
    /// Chances are fractions of one. 0.0123 is written as 1.23 %, while 0.00004 is 0.004 % and
    /// shows as "&lt; 0.01 %", so that a possible item never looks impossible; "0 %" is kept for a
    /// chance of zero.
    /// </summary>
    [Theory]
    [InlineData(0.125, "12.5 %")]
    [InlineData(0.55, "55 %")]
    [InlineData(0.0123, "1.23 %")]
    [InlineData(0.00004, "< 0.01 %")]
    [InlineData(0, "0 %")]
    public void Chances_are_written_as_percentages(double chance, string text) => Assert.Equal(text, BoxInfoTabOdds.Percent(chance));
}
