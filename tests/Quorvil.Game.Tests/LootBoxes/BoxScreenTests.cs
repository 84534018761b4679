/*
 * Walks the two box screens through their whole cycle: choosing a box, paying or watching an
 * advertisement, opening, then keeping or selling the drop. The tests call the screen's own
 * methods or press its buttons through BoxScreenFixture, and compare balances, inventory, tutorial
 * events and the guard's history. State goes from Choosing to Opening to Opened and back to
 * Choosing, and many tests check that a call in the wrong state changes nothing. The failure tests
 * also look at the pending-opening file, which must be gone once an opening is settled.
 */
using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.UI;
using Quorvil.UI.BoxOpenMenu;
using Xunit;
using static Quorvil.UI.BoxOpenMenu.BoxOpenController;

namespace Quorvil.Game.Tests.LootBoxes;

public sealed class BoxScreenTests
{
    private static int Count(PlayerData p, ItemConfig c) => p.Inventory.GetItemCount(c.Id);

    [Fact]
    public void A_paid_opening_charges_once_drops_the_items_and_keeping_puts_them_in_the_saved_inventory()
    {
        using var f = new BoxScreenFixture(coins: 30);
        var screen = f.Show(BoxType.Basic);
        Assert.Equal(ItemType.Lighting, screen.CurrentBoxCategory);
        Assert.True(screen._openChestButton.Interactable);

        screen.OpenCurrentBox();
        Assert.Equal(BoxOpenState.Opening, screen.State);
        // The price is taken as soon as the box is pressed, before the chest bursts: 30 coins less
        // 25 leaves 5.
        Assert.Equal(5, f.Player.SoftCurrency.Value);
        Assert.True(screen._raycastBlocker.ActiveSelf);
        f.UntilOpened(screen);

        Assert.Equal(BoxOpenState.Opened, screen.State);
        var items = f.Shown(screen).Select(c => c.ItemConfig!).ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal(ItemType.Lighting, i.ItemType));
        Assert.Equal(new[] { BoxType.Basic }, f.Opened);
        // Taken while the items are only shown, to prove that Next is what adds them. The same
        // item can drop twice, and ToDictionary throws on a repeated key, hence Distinct.
        var before = items.Distinct().ToDictionary(i => i, i => Count(f.Player, i));

        screen.Next();
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        // Grouping handles repeats: two equal lamps and a different one must raise the counts by 2
        // and 1.
        foreach (var g in items.GroupBy(i => i)) Assert.Equal(before[g.Key] + g.Count(), Count(f.Player, g.Key));
        // Read with no frame played after Next, so keeping has to write the save at once.
        string save = File.ReadAllText(f.Menu.SavePath);
        foreach (var i in items) Assert.Contains(i.Id.ToString(), save);
        // Any number of ready events before the click counts as one: SkipWhile drops them and
        // Prepend puts a single one back. From the click on, the order must match exactly.
        Assert.Equal(new[] { BoxReadyEvent, BoxOpenClickedEvent, BoxOpenedEvent, ItemsKeptEvent, BoxReadyEvent, BoxClosedEvent },
            f.Tutorial.Events.SkipWhile(e => e == BoxReadyEvent).Prepend(BoxReadyEvent).ToArray());
        // The guard's history holds a single entry with the price paid and an outcome for each
        // item, which is how the charge is shown to have happened once.
        var record = Assert.Single(f.Screens.Guard.History);
        Assert.Equal(25, record.Price);
        Assert.All(record.Items, i => Assert.Equal("Kept", i.Outcome));
    }

    [Fact]
    public void Too_few_coins_shows_the_shortage_message_and_charges_nothing()
    {
        using var f = new BoxScreenFixture(coins: 10);
        var screen = f.Show(BoxType.Basic);
        Assert.True(screen._openChestButton.Interactable); // the first basic box can always be pressed
        // Locked and pressable are separate things: the card shows the lock at 10 coins, yet the
        // button stays on so that a press can explain the shortage.
        Assert.True(screen.CardInView.IsLocked);
        screen.OpenCurrentBox();
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        Assert.Equal(10, f.Player.SoftCurrency.Value);
        Assert.True(f.Menu.Find<MessagePopup>().IsOpen);
    }

    [Fact]
    public void A_box_the_player_cannot_afford_after_one_they_can_is_locked_with_its_button_on_and_the_next_one_is_off()
    {
        // The button follows the box before the one in view. With 30 coins the lighting box at 25
        // is affordable, so the bathroom box after it can be pressed although it costs more than
        // 30. The kitchen box comes after one that is out of reach, so its button is off.
        using var f = new BoxScreenFixture(coins: 30);
        var screen = f.Show(BoxType.Basic);
        f.Scroll(screen, right: true);
        Assert.Equal(ItemType.Bathroom, screen.CurrentBoxCategory);
        Assert.Equal(1, screen.CurrentLootboxIndex);
        Assert.True(screen.CardInView.IsLocked);
        Assert.True(screen._openChestButton.Interactable);
        screen.OpenCurrentBox();
        Assert.True(f.Menu.Find<MessagePopup>().IsOpen);
        Assert.Equal(30, f.Player.SoftCurrency.Value);

        f.Scroll(screen, right: true);
        Assert.Equal(ItemType.Kitchen, screen.CurrentBoxCategory);
        Assert.False(screen._openChestButton.Interactable); // the bathroom box before it is out of reach
    }

    [Fact]
    public void A_free_opening_decides_single_sales_by_the_card_in_view_and_sends_the_click_event()
    {
        using var f = new BoxScreenFixture(coins: 1000);
        var screen = f.Show(BoxType.Basic);
        // A report of false means no reward was earned, and the screen has to stay in Choosing.
        screen.OnOpenAdReport(false);
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        screen.OnOpenAdReport(true);
        f.UntilOpened(screen);
        Assert.Equal(1000, f.Player.SoftCurrency.Value);
        Assert.False(screen.SellButtonsDisabled); // the first basic box keeps its single sales
        Assert.All(f.Shown(screen), c => Assert.True(c._button.GameObject.ActiveSelf));
        // The row of buttons and the cards' own sell buttons are decided apart: a free opening
        // switches to the row without selling, while the first box still lets single cards be
        // sold.
        Assert.False(screen._defaultButtons.ActiveSelf);
        Assert.True(screen._withoutSellButtons.ActiveSelf);
        Assert.Contains(BoxOpenClickedEvent, f.Tutorial.Events);
        screen.Next();

        // After a scroll the card in view is the second card, while the first still holds the lighting box.
        f.Scroll(screen, right: true);
        Assert.Equal(ItemType.Lighting, screen._boxCards[0].LootboxConfig!.ContainsItemsOfType);
        screen.OnOpenAdReport(true);
        f.UntilOpened(screen);
        // A decision taken from the first card would see the lighting box and leave single sales
        // on; taken from the card in view, it turns them off.
        Assert.True(screen.SellButtonsDisabled);
        Assert.All(f.Shown(screen), c => Assert.False(c._button.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_advertisement_reporting_late_opens_nothing_while_a_box_is_open_or_the_screen_is_closed()
    {
        using var f = new BoxScreenFixture(coins: 30);
        var screen = f.Show(BoxType.Basic);
        screen.OpenCurrentBox();
        f.UntilOpened(screen);
        var shown = f.Shown(screen).Select(c => c.ItemConfig).ToList();

        // This report arrives while a drop is shown. It must not roll again, replace the cards or
        // subscribe to them a second time, which would make one sale pay twice.
        screen.OnOpenAdReport(true);
        f.UntilOpened(screen);
        Assert.Equal(shown, f.Shown(screen).Select(c => c.ItemConfig).ToList());
        long coins = f.Player.SoftCurrency.Value;
        var first = f.Shown(screen).First();
        int price = first.ItemConfig!.Price;
        first.OnClickSell();
        Assert.Equal(coins + price, f.Player.SoftCurrency.Value); // one subscription, one payment
        Assert.Single(f.Opened);

        screen.Hide();
        f.Menu.Frames(60);
        // The screen is closed now, so State alone would allow an opening; the 120 frames after it
        // leave time for a wrong one to show itself.
        screen.OnOpenAdReport(true);
        f.Menu.Frames(120);
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        Assert.Single(f.Opened);
    }

    [Fact]
    public void Each_card_sells_once_and_selling_them_one_by_one_closes_the_box_without_claiming_anything_was_kept()
    {
        using var f = new BoxScreenFixture(coins: 30);
        var screen = f.Show(BoxType.Basic);
        screen.OpenCurrentBox();
        f.UntilOpened(screen);
        var cards = f.Shown(screen).ToList();
        // Added up before the first sale, because the cards change as they are sold.
        long expected = f.Player.SoftCurrency.Value + cards.Sum(c => c.ItemConfig!.Price);
        // Copies the counts as numbers. Holding the inventory entries themselves would compare
        // them with themselves afterwards.
        var inventory = f.Player.Inventory.OwnedInventoryItems.ToDictionary(e => e.Key, e => e.Value.Count);
        foreach (var card in cards)
        {
            card.OnClickSell();
            card.OnClickSell(); // a second press on a card that is going pays nothing
            Assert.False(card._button.Interactable);
        }
        Assert.Equal(expected, f.Player.SoftCurrency.Value);
        // Selling the last card closes the box without a further call.
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        // The inventory is unchanged, so sold items pay their price without passing through it.
        Assert.Equal(inventory, f.Player.Inventory.OwnedInventoryItems.ToDictionary(e => e.Key, e => e.Value.Count));
        Assert.DoesNotContain(ItemsKeptEvent, f.Tutorial.Events);
        Assert.Equal(BoxClosedEvent, f.Tutorial.Events[^1]);
        Assert.All(f.Screens.Guard.History[0].Items, i => Assert.Equal("Sold", i.Outcome));
    }

    [Fact]
    public void Selling_all_pays_the_shown_total_then_sends_items_sold_and_closes()
    {
        using var f = new BoxScreenFixture(coins: 30);
        var screen = f.Show(BoxType.Basic);
        screen.OpenCurrentBox();
        f.UntilOpened(screen);
        long total = f.Shown(screen).Sum(c => c.ItemConfig!.Price);
        Assert.Equal(Currency.Format(total), screen._sellAllPriceText.Text);
        long before = f.Player.SoftCurrency.Value;
        // Cleared so that the comparison below sees only what selling and closing send.
        f.Tutorial.Events.Clear();
        // The first call pays and closes the box; the second finds nothing to sell and must not
        // pay or send events again.
        screen.SellAll();
        screen.SellAll();
        Assert.Equal(before + total, f.Player.SoftCurrency.Value);
        Assert.Equal(new[] { ItemsSoldEvent, BoxReadyEvent, BoxClosedEvent }, f.Tutorial.Events);
    }

    [Fact]
    public void A_drop_worth_nothing_reports_the_opening_first_then_keeps_everything_and_closes_at_once()
    {
        using var f = new BoxScreenFixture(coins: 30);
        // Set before the box is opened, so the whole drop is worth 0. The change is made to the
        // catalogue in memory only.
        foreach (var item in f.Menu.Boot.Content.Catalogue.GetItemConfigsOfType(ItemType.Lighting)) item.Price = 0;
        var screen = f.Show(BoxType.Basic);
        screen.OpenCurrentBox();
        // Stops as soon as the opening is reported, with no extra frames, because the screen must
        // already be back in Choosing by then.
        f.Menu.RunUntil(() => f.Opened.Count == 1, 300);
        Assert.Equal(BoxOpenState.Choosing, screen.State);
        var events = f.Tutorial.Events;
        // The tutorial has to hear that the box opened before it hears that the items were kept,
        // although both happen in the same close.
        Assert.True(events.IndexOf(BoxOpenedEvent) < events.IndexOf(ItemsKeptEvent));
        Assert.Equal(BoxClosedEvent, events[^1]);
        Assert.Equal(3, f.Screens.Guard.History[0].Items.Count(i => i.Outcome == "Kept"));
    }

    [Fact]
    public void Closing_the_screen_with_items_shown_keeps_them_and_brings_the_covered_house_back()
    {
        using var f = new BoxScreenFixture(coins: 30);
        var house = f.Menu.Find<House>().GameObject;
        var screen = f.Show(BoxType.Basic);
        Assert.False(house.ActiveSelf); // covered whole by the screen, so not drawn
        Assert.False(screen._boxCards[1].GameObject.ActiveSelf);
        screen.OpenCurrentBox();
        f.UntilOpened(screen);
        var items = f.Shown(screen).Select(c => c.ItemConfig!).ToList();
        // Closes through the real button with neither keep nor sell chosen, so the screen itself
        // has to settle the drop.
        f.Menu.Press(BoxOpenLayout.CloseButtonName(BoxType.Basic));
        // The house must be back before the closing frames are played, otherwise nothing would be
        // drawn behind the screen as it leaves.
        Assert.True(house.ActiveSelf);
        f.Menu.Frames(60);
        Assert.False(screen.IsOpen);
        // Uses at least rather than equal because the player may already have owned some of these
        // items.
        foreach (var g in items.GroupBy(i => i)) Assert.True(Count(f.Player, g.Key) >= g.Count());
        Assert.False(File.Exists(Path.Combine(f.Menu.DataFolder, OpeningGuard.PendingFile)));
    }

    [Fact]
    public void Every_third_closed_opening_of_a_screen_offers_the_reward_popup_and_the_screens_count_apart()
    {
        using var f = new BoxScreenFixture(coins: 1000, gems: 100);
        // With the question on, a special opening would stop at the popup and never reach the
        // counter.
        f.Screens.Guard.AsksBeforeGems = false;
        var basic = f.Show(BoxType.Basic);
        var rich = f.Screens.BecomeRich;
        for (int i = 1; i <= 3; i++)
        {
            // Checked at the start of each round, so it proves that the first and second closings
            // brought no offer.
            Assert.False(rich.IsOpen);
            basic.OpenCurrentBox();
            f.UntilOpened(basic);
            basic.Next();
        }
        Assert.True(rich.IsOpen);
        // The box costs 25 and the offer adds 0 to 99, which gives 25 to 124.
        Assert.InRange(rich.RewardedCoins, 25, 124);
        rich.Decline();
        f.Menu.Frames(40);
        basic.Hide();
        f.Menu.Frames(40);

        var special = f.Show(BoxType.Special);
        for (int i = 1; i <= 2; i++)
        {
            special.OpenCurrentBox();
            f.UntilOpened(special);
            special.Next();
        }
        Assert.False(rich.IsOpen);
        // Two special openings stand at 2 on their own counter, while the basic one went back to 0
        // after its third opening brought the offer.
        Assert.Equal(2, special.OpenedCounter);
        Assert.Equal(0, basic.OpenedCounter);
    }

    [Fact]
    public void A_roll_that_fails_after_paying_gives_the_price_back_and_leaves_no_opening_pending()
    {
        using var f = new BoxScreenFixture(coins: 30);
        // A threshold table damaged at run time: no rarity below 60.
        f.Screens.Settings.DropChances = new[] { new LootboxSettings.ItemDropChance { Rarity = ItemRarity.Rare, Chance = 60 } };
        var screen = f.Show(BoxType.Basic);
        screen.OpenCurrentBox();
        // Payment comes first and the roll later, during the opening, so the balance drops to 5
        // before the refund brings it back to 30.
        Assert.Equal(5, f.Player.SoftCurrency.Value);
        f.Menu.RunUntil(() => screen.State == BoxOpenState.Choosing, 300);
        Assert.Equal(30, f.Player.SoftCurrency.Value);
        Assert.Empty(f.Opened);
        // The close event is sent for a failed opening as well, so a listener that waits for the
        // box to close is not left waiting.
        Assert.Equal(BoxClosedEvent, f.Tutorial.Events[^1]);
        Assert.False(File.Exists(Path.Combine(f.Menu.DataFolder, OpeningGuard.PendingFile)));
        Assert.True(f.Menu.Find<MessagePopup>().IsOpen);
    }

    [Fact]
    public void Special_boxes_ask_before_spending_gems_unless_the_switch_is_off_and_never_offer_single_sales()
    {
        using var f = new BoxScreenFixture(coins: 0, gems: 40);
        var screen = f.Show(BoxType.Special);
        Assert.Equal(ItemType.Wall, screen.CurrentBoxCategory);
        var popup = f.Menu.Find<MessagePopup>();
        screen.OpenCurrentBox();
        Assert.True(popup.IsOpen);
        Assert.Equal("Open for 10 gems?", popup._message.Text);
        // Asking costs nothing: the balance stays at 40 until OK is pressed, and that press both
        // pays the 10 gems and starts the opening.
        Assert.Equal(40, f.Player.HardCurrency.Value);
        popup.OnOkClick();
        Assert.Equal(30, f.Player.HardCurrency.Value);
        f.UntilOpened(screen);
        Assert.All(f.Shown(screen), c => Assert.False(c._button.GameObject.ActiveSelf));
        Assert.Equal(BoxOpenState.Opened, screen.State); // no automatic close on the special screen
        screen.Next();
        f.Menu.Frames(40);

        // The settings switch stops the question.
        var settingsSwitch = f.Menu.Find<GemQuestionSwitch>();
        Assert.True(settingsSwitch.Toggle.IsEnabled);
        settingsSwitch.Toggle.Switch();
        // The default passed is 1, so reading 0 proves that the switch really stored its setting.
        Assert.Equal(0, f.Menu.Preferences.GetInt(OpeningGuard.AskBeforeGemsKey, 1));
        screen.OpenCurrentBox();
        // No popup is answered between the call and this check, so the 10 gems were taken at once:
        // 30 becomes 20.
        Assert.Equal(20, f.Player.HardCurrency.Value);
    }
}
