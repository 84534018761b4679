/*
 * Opens the shop in a running menu scene, acts on it as a player would, and checks cards,
 * balances, preferences and the save file. Extension methods on the menu fixture open the window,
 * switch tabs, add currency and read the save, and the three test classes build on them. xUnit
 * makes a new class instance per test, so a test gets its own fixture and disposes it at the end.
 * Time passes in two separate ways: frames are stepped for animation, and the fixed clock is moved
 * by hand for countdowns. Store purchases add a third wait, in real time, for the simulated
 * store's reports.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Game.Tests.Ui;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.Shop;
using Quorvil.UI.Shop.Items;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Game.Tests.Shop;

/// <summary>The real menu scene with the shop opened through its button.</summary>
internal static class ShopDriver
{
    public static ShopController Shop(this MenuFixture game) => game.Find<ShopController>();
    /// <summary>
    /// The cast holds only while the container binds IClock to a FixedClock. Moving that clock is
    /// how the tests let hours pass at once.
    /// </summary>
    public static FixedClock Clock(this MenuFixture game) => (FixedClock)game.Boot.Project.Resolve<IClock>();
    public static InventoryConfig Catalogue(this MenuFixture game) => game.Boot.Project.Resolve<InventoryConfig>();

    /// <summary>
    /// Both steps are asserted here, so a shop that did not open fails at this point and not later
    /// as a puzzling tab or card error.
    /// </summary>
    public static ShopController OpenShop(this MenuFixture game)
    {
        Assert.True(game.Press("Shop Button"));
        game.Frames(60);
        Assert.True(game.Shop().IsOpen);
        return game.Shop();
    }

    /// <summary>
    /// The cast throws if the tab at this index is of another type, so callers depend on the
    /// scene's order: 0 special offers, 1 items, 2 houses, 3 coin packs, 4 gem packs.
    /// </summary>
    public static T Tab<T>(this MenuFixture game, int index) where T : ShopTab => (T)game.Shop().Tabs[index];

    /// <summary>
    /// Calls SelectTab directly instead of clicking a tab, then steps 60 frames so that the
    /// selector and the cards are at rest before a test measures them. It is also used on the tab
    /// already open, to make expired offers redraw.
    /// </summary>
    public static void Select(this MenuFixture game, int index)
    {
        game.Shop().SelectTab(game.Shop().Tabs[index]);
        game.Frames(60);
    }

    /// <summary>
    /// Adds to the present balance and does not set it. Pass 0 for the currency a test does not
    /// need.
    /// </summary>
    public static void Give(this MenuFixture game, long coins, long gems)
    {
        game.Player.ChangeCurrency(new Currency(coins, Currency.Hardness.Soft));
        game.Player.ChangeCurrency(new Currency(gems, Currency.Hardness.Hard));
    }

    /// <summary>
    /// Reads the file from disk at each call and builds a separate PlayerData. A value found here
    /// was really written, whereas _game.Player shows only what is in memory.
    /// </summary>
    public static PlayerData Saved(this MenuFixture game) => SaveFile.FromJson(File.ReadAllText(game.SavePath));
}

public sealed class ShopWindowTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Leaves the shop on tab 4, closes it and opens it again. The checks after that go through the
    /// reference from the first opening, so they also rely on the same controller being shown
    /// again.
    /// </summary>
    [Fact]
    public void Every_opening_starts_on_the_first_tab_hiding_the_one_left_open()
    {
        var shop = _game.OpenShop();
        Assert.Same(shop.Tabs[0], shop.ActiveTab);
        Assert.Equal("Special offers", shop.SelectorText.Text);
        _game.Select(4);
        Assert.Equal("Gem packs", shop.SelectorText.Text);
        Assert.Equal(shop.Tabs[4].Transform.LocalPosition.X, shop.Selector.AnchoredPosition.X, 1f);
        Assert.True(_game.Press("Shop Close Button"));
        _game.Frames(60);
        Assert.False(shop.IsOpen);

        _game.OpenShop();
        Assert.Same(shop.Tabs[0], shop.ActiveTab);
        // Both content roots are checked, because a correct ActiveTab alone would not show that
        // the old tab's cards are hidden.
        Assert.False(shop.Tabs[4].ContentRoot.ActiveSelf);
        Assert.True(shop.Tabs[0].ContentRoot.ActiveSelf);
        // The 60 frames in OpenShop must be enough for the pop-in to finish. A card stopped
        // part-way would have a scale other than 1.
        Assert.All(shop.Tabs[0].Content, card => Assert.Equal(1f, card.Transform.LocalScale.X, 3));
    }

    /// <summary>
    /// The period is 12 hours. The first jump reaches hour 11 and the list must be unchanged; the
    /// second reaches hour 13, past the end, and the list must differ.
    /// </summary>
    [Fact]
    public void Special_offers_are_distinct_furniture_kept_until_their_countdown_ends()
    {
        _game.OpenShop();
        var tab = _game.Tab<SpecialShopTab>(0);
        var first = tab.CurrentItems.ToList();
        Assert.Equal(6, first.Count);
        Assert.Equal(6, first.Select(o => o.Key).Distinct().Count());
        Assert.All(first, o => Assert.DoesNotContain(_game.Catalogue().GetItemConfig(o.Key).ItemType, new[] { ItemType.Wall, ItemType.Ground }));
        Assert.Equal(OfferList.Write(first), _game.Preferences.GetString(SpecialShopTab.ItemsKey));
        // The cooldown is stored as hours, minutes and seconds under the refresh key with
        // "cooldown" added to it.
        Assert.Equal("12:00:00", _game.Preferences.GetString(SpecialShopTab.RefreshKey + "cooldown"));

        _game.Clock().Advance(TimeSpan.FromHours(11));
        // Leaving the tab and coming back runs the selection again, which shows that selecting
        // alone does not draw new offers.
        _game.Select(1);
        _game.Select(0);
        Assert.Equal(first, tab.CurrentItems);

        _game.Clock().Advance(TimeSpan.FromHours(2));
        _game.Select(0);
        Assert.NotEqual(first, tab.CurrentItems);
        // The new countdown starts at the redraw, at hour 13. Counting from the old end at hour 12
        // would show 11h 0m 0s. The exact text also needs a clock that stands still while Select
        // steps its frames.
        Assert.Equal("New items in <color=red>12h 0m 0s</color>", tab._hint.Text);
    }

    [Fact]
    public void The_items_tab_offers_one_of_each_rarity_and_the_legendary_covering_at_its_offer_price_only()
    {
        _game.OpenShop();
        var catalogue = _game.Catalogue();
        // Copies the prices before the items tab is selected, so the later comparison can tell
        // whether showing the special legendary price changed the catalogue.
        var prices = catalogue.ItemConfigs.ToDictionary(c => c.Id, c => c.Price);
        _game.Select(1);
        var tab = _game.Tab<ItemsShopTab>(1);
        // The rarities are sorted before comparing, so this proves one offer of each rarity but
        // says nothing about their order on the tab.
        Assert.Equal(new[] { ItemRarity.Rare, ItemRarity.Epic, ItemRarity.Legendary }, tab.CurrentItems.Select(o => o.Key.Rarity).Order());
        foreach (var (id, _) in tab.CurrentItems)
        {
            // The legendary offer must be a wall, a ground or windows. The other two may not be
            // walls or grounds, though windows are not ruled out for them.
            var type = catalogue.GetItemConfig(id).ItemType;
            if (id.Rarity == ItemRarity.Legendary) Assert.Contains(type, new[] { ItemType.Wall, ItemType.Ground, ItemType.Windows });
            else Assert.DoesNotContain(type, new[] { ItemType.Wall, ItemType.Ground });
        }
        // Card 2 has the fixed offer price, while card 0 still costs what the catalogue says for
        // its item.
        Assert.Equal(ItemsShopTab.LegendaryOfferPrice, tab.CurrencyItems[2].Price);
        Assert.Equal(prices[tab.CurrencyItems[0].ItemConfig!.Id], tab.CurrencyItems[0].Price);
        // The catalogue keeps every price: boxes and sales still see the item's own.
        Assert.Equal(prices, catalogue.ItemConfigs.ToDictionary(c => c.Id, c => c.Price));
        // The first draw of a run offers a legendary item for the advertisement.
        Assert.Equal(ItemRarity.Legendary, tab.CurrentAdItem.Key.Rarity);
        // The pair's value is true while the item can still be taken. It is stored as false once
        // the item is given.
        Assert.True(tab.CurrentAdItem.Value);
    }

    [Fact]
    public void Buying_an_offer_for_the_whole_balance_stores_it_as_taken_and_is_reported_by_the_window()
    {
        var shop = _game.OpenShop();
        var card = _game.Tab<SpecialShopTab>(0).CurrencyItems[0];
        long price = card.Price;
        // Brings the balance to exactly the price by adding the difference: with 30 coins and a
        // price of 200 it adds 170. Paying with the last coin tests the edge where balance and
        // price are equal.
        _game.Player.ChangeCurrency(new Currency(price - _game.Player.SoftCurrency.Value, Currency.Hardness.Soft));
        var bought = new List<ItemID>();
        shop.ItemBought += bought.Add;

        Assert.True(card.InteractionBtn.Click());
        // The card keeps its item after the sale, so the id can still be read once the click has
        // gone through.
        var id = card.ItemConfig!.Id;
        Assert.Equal(0, _game.Player.SoftCurrency.Value);
        Assert.Equal([id], bought);
        Assert.Equal(1, _game.Player.Inventory.GetItemCount(id));
        // A sold offer stays in the stored list with its flag set to false, so the slot is
        // remembered as taken and not removed.
        Assert.Contains(OfferList.WriteOne(new(id, false)), _game.Preferences.GetString(SpecialShopTab.ItemsKey), StringComparison.Ordinal);
        Assert.False(card.InteractionBtn.Interactable);
        Assert.Equal(ShopItemBase.Grey, card._icon!.Color);
        var saved = _game.Saved();
        // Compares charge and item from one reading of the file, so a save holding only one of
        // them fails.
        Assert.Equal((0L, 1), (saved.SoftCurrency.Value, saved.Inventory.GetItemCount(id)));
    }

    /// <summary>
    /// Takes the coins down to zero and clicks a coin card, then a gem card. The popup's target
    /// must follow the currency of the last card clicked, even though the popup was not closed in
    /// between.
    /// </summary>
    [Fact]
    public void A_card_the_player_cannot_pay_greys_its_price_and_leads_to_the_tab_of_the_missing_currency()
    {
        var shop = _game.OpenShop();
        var coinCard = _game.Tab<SpecialShopTab>(0).CurrencyItems[0];
        var gemCard = _game.Tab<SpecialShopTab>(0).CurrencyItems[5];
        Assert.IsType<CurrencyGemsItem>(gemCard);
        _game.Player.ChangeCurrency(new Currency(-_game.Player.SoftCurrency.Value, Currency.Hardness.Soft));
        Assert.False(coinCard.CanAfford);
        Assert.Equal(ShopItemBase.Unaffordable, coinCard.InteractionBtn.GetComponent<Image>()!.Color);
        // The button stays clickable although the price is grey, because the click is what brings
        // up the way to the right tab.
        Assert.True(coinCard.InteractionBtn.Interactable);

        var popup = _game.Find<GoToShopPopup>();
        Assert.True(coinCard.InteractionBtn.Click());
        Assert.Equal(GoToShopPopup.CoinsTabIndex, popup.TargetTab);
        Assert.True(gemCard.InteractionBtn.Click());
        Assert.Equal(GoToShopPopup.GemsTabIndex, popup.TargetTab);
        Assert.Equal("Not enough gems.\nGo to the shop?", popup._text.Text);
        Assert.Empty(_game.Player.Inventory.OwnedInventoryItems);
        _game.Frames(40);
        Assert.True(_game.Press("Go To Shop Button"));
        _game.Frames(60);
        // The last click was on the gem card, so the popup must lead to tab 4, the gem packs.
        Assert.Same(shop.Tabs[4], shop.ActiveTab);

        // Affordability has to follow the balance by itself: the special offers tab is not
        // selected again before the check.
        _game.Give(1000, 0);
        Assert.True(coinCard.CanAfford);
    }

    /// <summary>
    /// The same button has two uses. The first click buys the house for 150 of the 500 gems,
    /// leaving 350, and the player stays in Cottage. The second click moves to Loft, costs nothing
    /// and closes the shop.
    /// </summary>
    [Fact]
    public void A_bought_house_and_its_charge_reach_the_save_together_and_the_card_then_switches_to_it()
    {
        var shop = _game.OpenShop();
        _game.Give(0, 500);
        _game.Select(2);
        var card = _game.Tab<HousesShopTab>(2).Content.OfType<HouseItem>().Single(h => h._houseName == "Loft");
        var current = _game.Tab<HousesShopTab>(2).Content.OfType<HouseItem>().Single(h => h._houseName == "Cottage");
        Assert.False(current.InteractionBtn.Interactable);
        Assert.Equal("Current house", current._price!.Text);

        Assert.True(card.InteractionBtn.Click());
        _game.Frames(40);
        Assert.True(_game.Press("Accept Button")); // 150 gems: the question first
        // One reading of the save must show both the house and the 350 gems left, so the two
        // cannot have been written apart.
        var saved = _game.Saved();
        Assert.True(saved.DoesOwnThisHouse("Loft"));
        Assert.Equal(350, saved.HardCurrency.Value);
        Assert.Equal("Show", card._price!.Text);
        Assert.Equal("Cottage", _game.Player.CurrentHouseName);

        Assert.True(card.InteractionBtn.Click());
        Assert.Equal("Loft", _game.Player.CurrentHouseName);
        Assert.Equal(350, _game.Player.HardCurrency.Value);
        Assert.False(shop.IsOpen);
        Assert.False(card.InteractionBtn.Interactable);
    }

    /// <summary>
    /// Studio costs 60 gems, which is above the limit of 50. Closing the question leaves 100 gems
    /// and no house. With the preference at 0, the same click buys at once and leaves 40.
    /// </summary>
    [Fact]
    public void Spending_more_than_fifty_gems_asks_first_unless_the_question_is_switched_off()
    {
        _game.OpenShop();
        _game.Give(0, 100);
        _game.Select(2);
        var studio = _game.Tab<HousesShopTab>(2).Content.OfType<HouseItem>().Single(h => h._houseName == "Studio");
        Assert.True(studio.InteractionBtn.Click());
        _game.Frames(40);
        Assert.Equal(100, _game.Player.HardCurrency.Value);
        Assert.True(_game.Press("Message Close Button"));
        _game.Frames(40);
        Assert.False(_game.Player.DoesOwnThisHouse("Studio"));

        _game.Preferences.SetInt(GemSpending.PreferenceKey, 0);
        // No frames are stepped between this click and the checks, so the purchase must be
        // complete when Click returns.
        Assert.True(studio.InteractionBtn.Click());
        Assert.Equal(40, _game.Player.HardCurrency.Value);
        Assert.True(_game.Player.DoesOwnThisHouse("Studio"));
    }

    /// <summary>
    /// The items period is six hours and is counted from the last look at the tab. After the look,
    /// the mark must still be hidden at 5:59:59 and be back at exactly 6:00:00, so the end of the
    /// period is inclusive.
    /// </summary>
    [Fact]
    public void The_mark_on_the_shop_button_hides_when_the_items_tab_is_seen_and_returns_one_items_period_later()
    {
        var mark = _game.Find<ShopNotification>()._icon;
        Assert.False(mark.ActiveSelf); // the game's start counts as a look
        _game.Clock().Advance(TimeSpan.FromHours(6));
        _game.Frames(2);
        Assert.True(mark.ActiveSelf);
        _game.OpenShop();
        _game.Select(1);
        _game.Frames(2);
        Assert.False(mark.ActiveSelf);
        _game.Clock().Advance(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        _game.Frames(2);
        Assert.False(mark.ActiveSelf);
        _game.Clock().Advance(TimeSpan.FromSeconds(1));
        _game.Frames(2);
        Assert.True(mark.ActiveSelf);
    }
}

public sealed class ShopPurchaseTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    private SimulatedStore Store => _game.Engine.GetSystem<SimulatedStore>();

    /// <summary>
    /// Answers the store's dialog once it appears. The order matters: the reports are awaited
    /// first, and only then are frames stepped for the game to act on them.
    /// </summary>
    private void StoreAnswer(bool buy)
    {
        _game.RunUntil(() => Store.Dialog != null, 120);
        Assert.True((buy ? Store.Dialog!.BuyButton : Store.Dialog!.CancelButton).Click());
        Drain();
        _game.Frames(3);
    }

    /// <summary>
    /// Waits in real time, not in game frames, for at most ten seconds. Wait returns false when the
    /// time runs out, which turns a hang into a readable failure.
    /// </summary>
    private void Drain() => Assert.True(Store.ReportsDrained.Wait(TimeSpan.FromSeconds(10)), "the store's reports did not arrive");

    /// <summary>
    /// The tab must be given because one product can be sold on several: quorvil.nobanner is on
    /// tabs 3 and 4. Single throws if the tab has no such card, or more than one.
    /// </summary>
    private Quorvil.UI.Shop.Items.InAppItem Pack(int tab, string productId) =>
        _game.Tab<ShopTab>(tab).Content.OfType<Quorvil.UI.Shop.Items.InAppItem>().Single(p => p.ProductId == productId);

    /// <summary>
    /// The player starts with 30 coins, so the pack of 500 makes 530. The cancelled second purchase
    /// must leave that number alone.
    /// </summary>
    [Fact]
    public void A_coin_pack_bought_through_the_store_dialog_is_granted_saved_and_confirmed()
    {
        _game.OpenShop();
        _game.Select(3);
        var pack = Pack(3, "quorvil.coins.small");
        Assert.Equal("$0.99", pack._price!.Text);
        Assert.True(pack.InteractionBtn.Click());
        Assert.Equal("$0.99", Store.Dialog!.PriceText);
        StoreAnswer(buy: true);
        Assert.Equal(30 + 500, _game.Player.SoftCurrency.Value);
        Assert.Equal(530, _game.Saved().SoftCurrency.Value);
        // A transaction still waiting for confirmation would be in the ledger, so it has to be
        // empty after the grant.
        Assert.Empty(Store.Ledger.Transactions);
        Assert.True(pack.InteractionBtn.Interactable); // a consumable can be bought again

        Assert.True(pack.InteractionBtn.Click());
        StoreAnswer(buy: false);
        Assert.Equal(530, _game.Player.SoftCurrency.Value);
    }

    [Fact]
    public void The_no_banner_pack_is_owned_for_good_hides_the_banner_and_a_second_purchase_is_explained()
    {
        _game.OpenShop();
        _game.Select(4);
        var pack = Pack(4, "quorvil.nobanner");
        Assert.True(pack.InteractionBtn.Click());
        StoreAnswer(buy: true);
        // Ownership is kept in the preferences under the product id, with the product's type as
        // the value.
        Assert.Equal("NonConsumable", _game.Preferences.GetString("quorvil.nobanner"));
        Assert.False(pack.InteractionBtn.Interactable);
        Assert.Equal("Owned", pack._price!.Text);
        var ads = _game.Find<AdsManager>();
        Assert.False(ads.CanShowBanner());
        // The same product has a card on the coin tab too, and buying it on the gem tab must lock
        // that one as well.
        _game.Select(3);
        Assert.False(Pack(3, "quorvil.nobanner").InteractionBtn.Interactable);

        // The store still remembers it: asking again (a second device, say) is a duplicate.
        _game.Find<InAppPurchasesManager>().Buy("quorvil.nobanner", () => Assert.Fail("a duplicate is not granted"));
        // No dialog is answered here: the duplicate is reported without one. The frames that
        // follow give the message popup time to show the explanation.
        Drain();
        _game.Frames(40);
        Assert.Equal("You have already purchased this item.", _game.Find<MessagePopup>()._message.Text);
    }

    /// <summary>
    /// Watches the advertisement to the end, closes it and receives the item. Coming back to the
    /// tab within the same period must not offer the item again.
    /// </summary>
    [Fact]
    public void The_advertisement_item_is_given_once_per_draw()
    {
        _game.OpenShop();
        _game.Select(1);
        var tab = _game.Tab<ItemsShopTab>(1);
        var card = tab.AdItemView!;
        var id = card.ItemConfig!.Id;
        var sdk = _game.Engine.GetSystem<SimulatedMobileAds>();
        Assert.True(card.InteractionBtn.Click());
        // The close button is pressed only once the advertisement counts as watched, since the
        // item is the reward for watching.
        _game.RunUntil(() => sdk.Showing is { Watched: true }, 900);
        Assert.True(sdk.Showing!.CloseButton.Click());
        // The reward does not have to arrive in the same frame as the close, so this keeps the
        // engine running until the item is in the inventory.
        Quorvil.Game.Tests.Boot.GameRun.Until(_game.Engine, () => _game.Player.Inventory.GetItemCount(id) == 1);
        _game.Frames(5);
        Assert.False(card.IsAvailable);
        Assert.Equal(OfferList.WriteOne(new(id, false)), _game.Preferences.GetString(ItemsShopTab.AdItemKey));

        _game.Select(0);
        _game.Select(1);
        Assert.False(card.IsAvailable);
        // Click returns false on a card already taken, and the count below stays at 1.
        Assert.False(card.InteractionBtn.Click());
        Assert.Equal(1, _game.Player.Inventory.GetItemCount(id));
    }
}

public sealed class ShopSteadyStateTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Moves the clock and the frames together at 60 per second. One step is 10,000,000 / 60 =
    /// 166,666 ticks, rounded down, so 120 steps are 80 ticks short of two seconds.
    /// </summary>
    private void RunningFrames()
    {
        for (int i = 0; i < 120; i++)
        {
            _game.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            _game.Frames(1);
        }
    }

    /// <summary>
    /// Measures the tabs one after another and collects the results, so one run names every tab
    /// that allocates and not just the first.
    /// </summary>
    [Fact]
    public void Every_tab_standing_open_allocates_nothing_per_frame()
    {
        _game.OpenShop();
        var report = new List<string>();
        for (int tab = 0; tab < _game.Shop().Tabs.Length; tab++)
        {
            _game.Select(tab);
            _game.Frames(120); // pop-ins, the hint's first line, the store's start
            // The clock runs as it does for a player, so the countdown lines tick twice in a stretch.
            long bytes = SteadyAllocation.Least(RunningFrames);
            if (bytes != 0) report.Add($"tab {tab}: {bytes} bytes over 120 frames");
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
        // Guards the measurement itself: the same stretch of frames must change the hint's text.
        // Otherwise a stopped countdown could pass as one that allocates nothing.
        _game.Select(0);
        _game.Frames(120);
        var hint = _game.Tab<SpecialShopTab>(0)._hint;
        string before = hint.Text;
        RunningFrames();
        Assert.NotEqual(before, hint.Text);
        Assert.Matches(@"^New items in <color=red>\d+h \d+m \d+s</color>$", hint.Text);
    }
}
