/*
 * Checks the edit screen's item list: what it shows, how taps, keys and filters act on it, how its
 * entries are pooled, and where scrolling stops. The list tests run in a booted game: they open
 * the screen, select a tab, click an entry or schedule keys, and read the entries shown. Entries
 * live in a pool and some may be hidden, so the number shown and the pool size are separate facts.
 * The scroll limits are tested as plain functions, without a game.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.UI;
using Quorvil.UI.EditMode;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.EditMode;

public sealed class EditModeListTests : IDisposable
{
    private readonly EditModeFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_edit_button_opens_the_screen_on_the_first_tab_with_every_item_of_it_in_catalogue_order()
    {
        _game.Open();
        Assert.False(_game.Find<MainMenuController>().IsOpen);
        Assert.True(_game.Screen.IsOpen);
        Assert.NotEqual(Quorvil.Controllers.ItemPlacementController.State.Disabled, _game.Placement.CurrentState);
        Assert.Contains("EditModeEntered", _game.Tutorial.Events);
        Assert.Equal(ItemType.Lighting, _game.List.ShownItemType);
        var expected = _game.Boot.Project.Resolve<InventoryConfig>().GetItemConfigsOfType(ItemType.Lighting).Select(c => c.Id);
        // This compares sequences, so the order of the entries counts as well as their ids.
        Assert.Equal(expected, _game.Shown().Select(e => e.GetItemId()));
        // The first tab must fit in the entries made up front; a larger count would mean that
        // opening had already grown the pool.
        Assert.Equal(TabView.InitialPoolSize, _game.List.Pool.Count);
        // Twenty slots of 200 units plus 45 make 4045, the list width that the spring-back test
        // below also uses.
        Assert.Equal(20 * 200 + 45, _game.List.Content.Size.X);
        // Each entry shows its picture and rarity picture.
        var first = _game.Shown()[0];
        Assert.Equal(first.Config!.Image, first.Icon.Sprite);
        Assert.Equal("rarity/" + first.Config.Id.Rarity.ToString().ToLowerInvariant(), first.RareImage.Sprite);
    }

    [Fact]
    public void Undo_and_redo_with_nothing_to_do_show_the_faded_cream_of_a_disabled_button_on_a_card_not_the_sky_through_them()
    {
        _game.Open();
        _game.Frames(3);
        // What any disabled button shows on a cream card: its see-through grey over that cream.
        var usual = _game.Object("Exit Button").GetComponent<Button>()!.Colors.Disabled;
        var cream = Quorvil.Scenes.Palette.Cream;
        // The button's own picture is taken as cream too, so each channel is cream times (grey *
        // alpha + 1 - alpha). A grey of 0.6 at alpha 0.5, for example, leaves 0.3 + 0.5 = 0.8 of
        // the cream.
        Rgba onCard = new(cream.R * (usual.R * usual.A + 1 - usual.A), cream.G * (usual.G * usual.A + 1 - usual.A), cream.B * (usual.B * usual.A + 1 - usual.A), 1);
        foreach (var name in new[] { "Undo Button", "Redo Button" })
        {
            var button = _game.Object(name).GetComponent<Button>()!;
            Assert.False(button.Interactable);
            var shown = button.GetComponent<Image>()!.DrawColor;
            // Opacity is checked apart from colour, because a see-through button could have the
            // right tint and still show the sky behind it.
            Assert.True(shown.A > 0.99f, $"{name} lets the sky through ({shown})");
            Assert.True(MathF.Abs(shown.R - onCard.R) < 0.03f && MathF.Abs(shown.G - onCard.G) < 0.03f && MathF.Abs(shown.B - onCard.B) < 0.03f, $"{name} shows {shown}, a disabled button on a card {onCard}");
        }
    }

    [Theory]
    [InlineData(Key.R, "turned")]
    [InlineData(Key.Enter, "put down")]
    [InlineData(Key.Delete, "returned")]
    [InlineData(Key.Backspace, "returned")]
    public void The_keys_act_on_the_piece_in_hand(Key key, string outcome)
    {
        // With a single chair the inventory is at 0 while it is held, so a count of 1 afterwards
        // proves that the key returned it.
        _game.Give("Office Chair", 1);
        _game.Open();
        _game.SelectTab(ItemType.Office);
        _game.Shown().Single(e => e.Config!.Name == "Office Chair").OnClick();
        var id = _game.InHand!.Value;
        // The start angle need not be 0. The check below adds 90 and wraps at 360, so a piece at
        // 270 must end at 0.
        float yaw = _game.Placement.ActiveItem!.YawAngle;
        _game.Input.KeyPress(_game.Engine.Time.FrameCount + 1, key);
        // The key arrives in the next frame; the rest let a turn or put-down finish before the
        // result is read.
        _game.Frames(30);
        switch (outcome)
        {
            case "turned":
                Assert.Equal(id, _game.InHand);
                Assert.Equal((yaw + 90f) % 360f, _game.Placement.ActiveItem!.YawAngle, 3); // one quarter turn per press
                break;
            case "put down":
                Assert.Null(_game.InHand);
                Assert.Equal(1, _game.Placed(id));
                break;
            default:
                Assert.Null(_game.InHand);
                Assert.Equal(0, _game.Placed(id));
                Assert.Equal(1, _game.Player.Inventory.GetItemCount(id));
                break;
        }
    }

    [Theory]
    [InlineData("Office Chair", 3, "Office Chair (3x)", true)]
    [InlineData("Office Chair", 2, "Office Chair (2x)", true)]
    [InlineData("Office Chair", 1, "Office Chair", true)]
    [InlineData("Office Chair", 0, "Office Chair", false)]
    [InlineData("Checker Tiles", 2, "Checker Tiles", true)] // a covering is not countable
    public void An_entry_shows_the_count_from_two_countable_pieces_and_is_grey_without_any(string name, int count, string shown, bool owned)
    {
        // For 0 nothing is added, so the row covers an item the player has not been given, not one
        // stored with a count of 0.
        if (count > 0) _game.Give(name, count);
        _game.Open();
        _game.SelectTab(_game.Config(name).ItemType);
        var entry = _game.Shown().Single(e => e.Config!.Name == name);
        Assert.Equal(shown, entry.Name.Text);
        // Name and picture share one tint, so an entry that greys only one of them fails.
        var tint = owned ? Rgba.White : UiInventoryItem.NotOwnedTint;
        Assert.Equal(tint, entry.Name.TintColor);
        Assert.Equal(tint, entry.Icon.TintColor);
    }

    [Fact]
    public void Taking_the_last_piece_spawns_it_and_the_entry_turns_grey_but_stays_listed()
    {
        _game.Give("Office Chair", 1);
        _game.Open();
        _game.SelectTab(ItemType.Office);
        var chair = _game.Shown().Single(e => e.Config!.Name == "Office Chair");
        chair.OnClick();
        Assert.Equal(chair.GetItemId(), _game.InHand);
        // The only chair has moved from the inventory to the hand, and a piece in hand no longer
        // counts as owned by the entry.
        Assert.Equal(UiInventoryItem.NotOwnedTint, chair.Icon.TintColor);
        Assert.Equal("Office Chair", chair.Name.Text);
        Assert.Contains(chair, _game.Shown());

        // A tap with no piece left to take does nothing: the one in hand stays the one in hand.
        var held = _game.Placement.ActiveItem;
        chair.OnClick();
        // Same, not Equal: a new piece spawned with the same id would slip through a comparison of
        // ids.
        Assert.Same(held, _game.Placement.ActiveItem);
        Assert.Equal(0, _game.Placed(chair.GetItemId()));
    }

    [Fact]
    public void An_inventory_change_refreshes_the_entry_holding_the_item_even_one_left_over_and_hidden()
    {
        _game.Open();
        _game.SelectTab(ItemType.Office);
        var entries = _game.Shown();
        var last = entries[^1];
        string name = last.Config!.Name;
        // The filter hides the last entry but leaves its item set, which is the state needed here:
        // inactive, yet still standing for an item. This relies on the last item's name not
        // containing the first one's.
        _game.Screen.SearchBox!.Text = entries[0].Config!.Name; // only the first stays shown
        Assert.False(last.GameObject.ActiveSelf);
        Assert.Equal(name, last.Config.Name);

        // No frame is stepped after this, so the new text and tint must come from the inventory
        // change itself and not from a per-frame update.
        _game.Give(name, 2);
        Assert.Equal(name + " (2x)", last.Name.Text);
        Assert.Equal(Rgba.White, last.Icon.TintColor);
    }

    [Fact]
    public void A_floor_covering_is_laid_on_every_cell_without_leaving_the_inventory()
    {
        // One piece is enough for the whole floor, because laying a covering does not use it up.
        _game.Give("Checker Tiles", 1);
        _game.Open();
        _game.SelectTab(ItemType.Ground);
        var tiles = _game.Shown().Single(e => e.Config!.Name == "Checker Tiles");
        tiles.OnClick();
        var house = _game.Find<House>();
        Assert.All(house.GroundCells, cell => Assert.Contains(cell.Items, i => i.ItemType == ItemType.Ground && i.ActualItemData.Id == tiles.GetItemId()));
        Assert.Equal(1, _game.Player.Inventory.GetItemCount(tiles.GetItemId()));
        // A covering goes straight onto the cells and does not wait in the hand to be put down.
        Assert.Null(_game.InHand);
        // Laid through the placement controller, so it can be undone.
        Assert.True(_game.Placement.CanUndo);

        // A covering the player does not own is not laid.
        var marble = _game.Shown().Single(e => e.Config!.Name == "White Marble");
        marble.OnClick();
        // One cell stands for the whole floor, since a covering is laid on all ground cells
        // together.
        Assert.DoesNotContain(house.GroundCells[0].Items, i => i.ActualItemData.Id == marble.GetItemId());
    }

    [Fact]
    public void Search_owned_only_and_rarity_narrow_the_list()
    {
        _game.Give("Desk Lamp", 1);
        _game.Open();
        var search = _game.Screen.SearchBox!;
        // Upper-case input shows that the match ignores case.
        search.Text = "LAMP";
        Assert.All(_game.Shown(), e => Assert.Contains("lamp", e.Config!.Name, StringComparison.OrdinalIgnoreCase));
        // Assert.All also passes on an empty list, so this count gives the check above its weight.
        // Two or more hits also leave the owned-only filter below something to remove.
        Assert.True(_game.Shown().Count >= 2);

        // Filters combine: the search text is still set, so what remains is both owned and a lamp.
        _game.Screen.OwnedOnlyToggle!.IsOn = true;
        Assert.Equal(new[] { "Desk Lamp" }, _game.Shown().Select(e => e.Config!.Name));

        _game.Screen.OwnedOnlyToggle.IsOn = false;
        search.Text = "";
        // Button 0 stands for all rarities, so the button of a rarity sits at its enum value plus
        // 1.
        _game.Screen.RarityButtons[1 + (int)ItemRarity.Common].Click();
        Assert.All(_game.Shown(), e => Assert.Equal(ItemRarity.Common, e.Config!.Id.Rarity));
        _game.Screen.RarityButtons[0].Click();
        // With the filters cleared the full category must be back, which shows that filtering
        // hides entries and does not lose them.
        Assert.Equal(_game.Boot.Project.Resolve<InventoryConfig>().GetItemConfigsOfType(ItemType.Lighting).Length, _game.Shown().Count);
    }

    [Fact]
    public void Typing_into_the_search_box_filters_as_the_player_types_and_keeps_the_keys_from_the_screen()
    {
        _game.Give("Desk Lamp", 1);
        _game.Open();
        // A lamp in hand makes a leaked key visible: R would turn it and Enter would put it down.
        _game.Shown().Single(e => e.Config!.Name == "Desk Lamp").OnClick();
        float yaw = _game.Placement.ActiveItem!.YawAngle;
        var box = (RectTransform)_game.Screen.SearchBox!.Transform;
        var r = box.GetWorldRect();
        int f = _game.Engine.Time.FrameCount + 1;
        // The tap gives the box the keyboard, and typing starts three frames later so that focus
        // is in place by then.
        _game.Input.Tap(f, new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _game.Input.Type(f + 3, "can");
        _game.Input.KeyPress(f + 4, Key.R); // a letter typed, not a turn
        _game.Input.Type(f + 4, "r");
        _game.Frames(8);
        Assert.Equal("canr", _game.Screen.SearchBox.Text);
        // The filter already applies although Enter has not been pressed: no lighting item's name
        // contains canr.
        Assert.Empty(_game.Shown());
        Assert.Equal(yaw, _game.Placement.ActiveItem!.YawAngle);

        f = _game.Engine.Time.FrameCount + 1;
        // While the box has focus, Backspace removes the last letter; without focus the same key
        // would return the lamp to the inventory.
        _game.Input.KeyPress(f, Key.Backspace);
        _game.Input.KeyPress(f + 2, Key.Enter); // lets go of the keyboard; the put-down key waits for the next press
        _game.Input.KeyPress(f + 4, Key.R);
        _game.Frames(7);
        Assert.Equal("can", _game.Screen.SearchBox.Text);
        var expected = _game.Boot.Project.Resolve<InventoryConfig>().GetItemConfigsOfType(ItemType.Lighting)
            .Where(c => c.Name.Contains("can", StringComparison.OrdinalIgnoreCase)).Select(c => c.Name);
        Assert.Equal(expected, _game.Shown().Select(e => e.Config!.Name));
        // Guards against an empty expectation, since two empty lists would compare equal above.
        Assert.Contains("Candle Set", expected);
        Assert.NotNull(_game.InHand); // Enter was the text box's
        Assert.NotEqual(yaw, _game.Placement.ActiveItem!.YawAngle);

        // Escape in the box leaves the box, not the screen.
        _game.Input.Tap(_game.Engine.Time.FrameCount + 1, new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2));
        // Comes three frames after the tap, when the box has focus. The 40 frames that follow
        // would give an exit question time to appear if Escape had reached the screen.
        _game.Input.Back(_game.Engine.Time.FrameCount + 4);
        _game.Frames(40);
        Assert.False(_game.Screen.SearchBox.IsFocused);
        Assert.False(_game.PopupOpen);
        Assert.True(_game.Screen.IsOpen);
    }
}

public sealed class EditModeEntryFactoryTests : IDisposable
{
    private readonly EditModeFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_a_parent_for_entries_the_factory_warns_once_and_makes_one()
    {
        var factory = new UiInventoryItem.Factory(_game.Boot.Scenes.ActiveContainer!, EditModeLayout.EntryTemplate(), null);
        var first = factory.Create();
        var second = factory.Create();
        Assert.Equal("UiItems", first.Transform.Parent!.GameObject.Name);
        // The parent made for the first entry must be remembered; otherwise each entry would get a
        // root of its own and log its own warning.
        Assert.Same(first.Transform.Parent, second.Transform.Parent);
        // The message is matched word for word, so rewording the warning breaks this test, while
        // other log entries are ignored.
        Assert.Single(_game.Log.Entries, e => e.Message == "Missing items parent: creating a new one.");
        Assert.NotNull(first.Name); // the entry was injected and built whole
    }
}

public sealed class EditModePoolTests : IDisposable
{
    // A category with more items than the pool starts with.
    private readonly EditModeFixture _game = new(catalogue =>
    {
        // Numbers 900 to 924 keep the added lamps apart from one another. They share one template
        // and picture, which is enough because the test looks only at counts and width.
        for (int i = 0; i < 25; i++)
            catalogue.ItemConfigs.Add(new ItemConfig { Id = new ItemID(900 + i, ItemRarity.Common), Name = "Extra Lamp " + i, ItemType = ItemType.Lighting, ItemTemplate = "lamp_floor", Image = "item/lamp_floor" });
    });
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_long_category_grows_the_pool_and_the_width_never_shrinks()
    {
        _game.Open();
        int lighting = _game.Boot.Project.Resolve<InventoryConfig>().GetItemConfigsOfType(ItemType.Lighting).Length;
        Assert.Equal(lighting, _game.Shown().Count);
        // The pool grows to exactly the number of entries needed, with no spare ones on top.
        Assert.Equal(lighting, _game.List.Pool.Count);
        Assert.Equal(lighting * 200 + 45, _game.List.Content.Size.X);

        _game.SelectTab(ItemType.Office);
        Assert.Equal(_game.Boot.Project.Resolve<InventoryConfig>().GetItemConfigsOfType(ItemType.Office).Length, _game.Shown().Count);
        // The width keeps the widest category seen so far, so after the switch to Office it still
        // has the lighting size.
        Assert.Equal(lighting * 200 + 45, _game.List.Content.Size.X);
    }
}

/// <summary>
/// Both limits follow from half the strip, 1110 units. The largest centre is 1110 + 5 = 1115 and
/// the smallest is 1080 + 5 - 1110 = -25; a position between them is kept as it is.
/// </summary>
public sealed class EditModeStripTests
{
    // Strip 2220 units wide on a 1080-unit screen; x is its centre from the screen's left edge.
    [Theory]
    [InlineData(1115, 1115)]   // its left end 5 units in: as far right as it goes
    [InlineData(1300, 1115)]   // dragged too far right: back to a 5-unit gap at the left
    [InlineData(500, 500)]
    [InlineData(-25, -25)]     // its right end 5 units past the screen's right edge
    [InlineData(-400, -25)]    // dragged too far left
    public void The_tab_strip_keeps_both_ends_at_the_screen_edges(float x, float kept) =>
        Assert.Equal(kept, ItemTabScroll.Clamp(x, 2220, 1080));

    /// <summary>
    /// Here x is the list's left end and the list is 4045 units wide. At -3000 its right end is at
    /// 1045, 35 short of the screen's 1080, so it moves one step of 20 to -2980. A position of 1 is
    /// left alone, as a full step would carry it past the edge to -19.
    /// </summary>
    [Theory]
    [InlineData(60, 40)]        // past the left edge: 20 units back a frame
    [InlineData(1, 1)]
    [InlineData(-3000, -2980)]  // its right end short of the screen's: 20 units toward it
    [InlineData(-1000, -1000)]
    public void The_list_springs_back_to_its_edges_twenty_units_a_frame(float x, float next) =>
        Assert.Equal(next, TabViewScroll.SpringBack(x, 4045, 1080));
}
