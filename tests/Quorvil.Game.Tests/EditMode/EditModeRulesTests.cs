using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.UI;
using Quorvil.UI.EditMode;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.EditMode;

public sealed class EditModeSaveAndExitTests : IDisposable
{
    private readonly EditModeFixture _game = new();
    public void Dispose() => _game.Dispose();

    private ItemID TakeChair()
    {
        _game.Give("Office Chair", 2);
        _game.SelectTab(ItemType.Office);
        var chair = _game.Shown().Single(e => e.Config!.Name == "Office Chair");
        chair.OnClick();
        return chair.GetItemId();
    }

    private void Accept() { _game.Press("Accept Button"); _game.Frames(40); }
    private void Decline() { _game.Press("Message Close Button"); _game.Frames(40); }

    [Fact]
    public void Exit_right_after_opening_or_saving_leaves_without_asking()
    {
        _game.Open();
        _game.Press("Exit Button");
        _game.Frames(40);
        Assert.False(_game.PopupOpen);
        Assert.False(_game.Screen.IsOpen);
        Assert.True(_game.Find<MainMenuController>().IsOpen);
        Assert.False(_game.Placement.Enabled);

        _game.Open();
        TakeChair();
        _game.Press("Save Button");
        Assert.True(_game.Screen.IsSaved);
        _game.Press("Exit Button");
        _game.Frames(40);
        Assert.False(_game.PopupOpen);
        Assert.False(_game.Screen.IsOpen);
    }

    [Fact]
    public void Exit_after_a_pick_up_asks_declining_stays_and_accepting_returns_the_item_and_leaves()
    {
        _game.Open();
        var chair = TakeChair();
        Assert.True(_game.Object("Rotate Button").ActiveSelf);
        _game.Press("Exit Button");
        _game.Frames(30);
        Assert.True(_game.PopupOpen);
        Decline();
        Assert.True(_game.Screen.IsOpen);
        Assert.NotNull(_game.Placement.InHand);

        _game.Press("Exit Button");
        _game.Frames(30);
        Accept();
        Assert.False(_game.Screen.IsOpen);
        Assert.Null(_game.Placement.InHand);
        Assert.Equal(2, _game.Player.Inventory.GetItemCount(chair));

        // Not saved: the next visit asks again although nothing was touched.
        _game.Open();
        _game.Press("Exit Button");
        _game.Frames(30);
        Assert.True(_game.PopupOpen);
    }

    [Fact]
    public void A_save_whose_put_down_is_refused_keeps_the_item_in_hand_and_the_house_unsaved()
    {
        _game.Open();
        TakeChair();
        _game.Placement.Refusal = PlacementRefusal.Occupied;
        _game.Press("Save Button");
        Assert.NotNull(_game.Placement.InHand);
        Assert.False(_game.Screen.IsSaved);
        Assert.DoesNotContain("HouseSaved", _game.Tutorial.Events);

        _game.Placement.Refusal = PlacementRefusal.None;
        File.Delete(_game.SavePath);
        _game.Press("Save Button");
        Assert.Null(_game.Placement.InHand);
        Assert.True(_game.Screen.IsSaved);
        Assert.Contains("HouseSaved", _game.Tutorial.Events);
        Assert.True(File.Exists(_game.SavePath));
        Assert.False(_game.Object("Rotate Button").ActiveSelf);
    }

    [Fact]
    public void Every_way_out_returns_the_item_still_in_hand()
    {
        _game.Open();
        var chair = TakeChair();
        _game.Screen.Hide();
        Assert.Null(_game.Placement.InHand);
        Assert.Equal(2, _game.Player.Inventory.GetItemCount(chair));
        Assert.False(_game.Placement.Enabled);
    }

    [Fact]
    public void Remove_all_asks_first_and_clears_the_house_on_accept()
    {
        _game.Open();
        _game.Press("Remove All Button");
        _game.Frames(30);
        Assert.True(_game.PopupOpen);
        Assert.Equal(_game.Find<MessagePopup>()._title.Text, _game.Find<MessagePopup>().LocalizeTitle(EditModeController.RemoveAllTitleKey));
        Assert.DoesNotContain("RemoveAll", _game.Placement.Calls);
        Accept();
        Assert.Contains("RemoveAll", _game.Placement.Calls);
    }

    [Fact]
    public void The_keys_turn_put_down_return_undo_redo_and_escape_asks_to_leave()
    {
        _game.Open();
        TakeChair();
        int f = _game.Engine.Time.FrameCount + 1;
        _game.Input.KeyPress(f, Key.R);
        _game.Input.KeyDown(f + 2, Key.Control);
        _game.Input.KeyPress(f + 3, Key.Z);
        _game.Input.KeyPress(f + 5, Key.Y);
        _game.Input.KeyDown(f + 6, Key.Shift);
        _game.Input.KeyPress(f + 7, Key.Z);
        _game.Input.KeyUp(f + 8, Key.Shift);
        _game.Input.KeyUp(f + 8, Key.Control);
        _game.Input.KeyPress(f + 10, Key.Delete);
        _game.Frames(13);
        Assert.Contains("Rotate", _game.Placement.Calls);
        Assert.Equal(1, _game.History.Undos);
        Assert.Equal(2, _game.History.Redos);
        Assert.Contains("Cancel", _game.Placement.Calls);
        Assert.Null(_game.Placement.InHand);

        TakeChair();
        f = _game.Engine.Time.FrameCount + 1;
        _game.Input.KeyPress(f, Key.Enter);
        _game.Input.Back(f + 2);
        _game.Frames(30);
        Assert.Contains("Place", _game.Placement.Calls);
        Assert.True(_game.PopupOpen); // picked up since the last save: the exit question
        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Frames(40);
        Assert.False(_game.PopupOpen); // a second Escape declines
        Assert.True(_game.Screen.IsOpen);
        Assert.False(_game.Find<MainMenuController>().IsOpen); // and never reached the main menu's quit question
    }

    [Fact]
    public void A_red_footprint_shows_its_reason_beside_the_item_in_hand()
    {
        _game.Open();
        TakeChair();
        _game.Placement.Refusal = PlacementRefusal.NeedsWall;
        _game.Frames(2);
        var line = _game.Screen.ReasonLine!;
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(_game.Boot.Project.Resolve<Quorvil.Platform.Localization.ILocalization>().Get(EditModeController.ReasonKey(PlacementRefusal.NeedsWall)), _game.Screen.ReasonText!.Text);

        _game.Placement.Refusal = PlacementRefusal.None;
        _game.Frames(2);
        Assert.False(line.GameObject.ActiveSelf);
    }
}

public sealed class EditModeWithoutHistoryTests : IDisposable
{
    private readonly EditModeFixture _game = new(withHistory: false);
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_an_edit_history_the_undo_and_redo_buttons_are_left_out()
    {
        _game.Open();
        Assert.False(_game.Object("Undo Button").ActiveSelf);
        Assert.False(_game.Object("Redo Button").ActiveSelf);
    }
}
