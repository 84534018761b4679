/*
 * Checks how the edit screen saves, leaves, clears and undoes while a piece may be in hand, and
 * that refusals are explained to the player. The usual path is to open the screen, take a chair,
 * press a button, step frames, and then compare the hand, the house and the inventory. A piece
 * must not get lost on the way: it is in hand, placed, or back in the inventory. The exit question
 * follows the saved state, which a pick-up clears and which stays cleared across visits until a
 * save.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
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

    /// <summary>
    /// Leaves one office chair in hand and returns its id; the edit screen must be open. Passing 0
    /// takes a spare left over from an earlier call, such as the second of the default two.
    /// </summary>
    private ItemID TakeChair(int give = 2)
    {
        if (give > 0) _game.Give("Office Chair", give);
        _game.SelectTab(ItemType.Office);
        var chair = _game.Shown().Single(e => e.Config!.Name == "Office Chair");
        chair.OnClick();
        Assert.Equal(chair.GetItemId(), _game.InHand);
        return chair.GetItemId();
    }

    /// <summary>
    /// The 40 frames let the popup close and the chosen action play out before the next assertion.
    /// </summary>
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
        Assert.Equal(ItemPlacementController.State.Disabled, _game.Placement.CurrentState);

        _game.Open();
        var chair = TakeChair();
        // Save puts down the piece in hand first, so this one press both places the chair and
        // marks the house saved.
        _game.Press("Save Button");
        Assert.True(_game.Screen.IsSaved);
        Assert.Equal(1, _game.Placed(chair));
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
        Assert.NotNull(_game.InHand);

        _game.Press("Exit Button");
        _game.Frames(30);
        Accept();
        Assert.False(_game.Screen.IsOpen);
        Assert.Null(_game.InHand);
        // One chair never left the inventory and the other came back from the hand, so the count
        // is 2 again.
        Assert.Equal(2, _game.Player.Inventory.GetItemCount(chair));
        Assert.Equal(0, _game.Placed(chair));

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
        // Three chairs: one to be placed, one to be refused and one spare, so the sum at the end
        // can show that none was lost.
        var chair = TakeChair(give: 3);
        _game.Press("Save Button");
        // A second chair spawns on the first one's cell: it may not stand there.
        TakeChair(give: 0);
        Assert.Equal(PlacementRefusal.Occupied, _game.Placement.ActiveRefusal);
        // Drops the events of the earlier steps, so the check below sees only those of the refused
        // save.
        _game.Tutorial.Events.Clear();
        _game.Press("Save Button");
        Assert.NotNull(_game.InHand);
        Assert.False(_game.Screen.IsSaved);
        Assert.DoesNotContain("HouseSaved", _game.Tutorial.Events);
        Assert.Equal(1, _game.Placed(chair));

        // Returned instead, the house saves and the tutorial hears of it.
        _game.Press("Cancel Button");
        // An earlier save may have left this file; with it deleted, its presence below proves that
        // this save wrote one.
        File.Delete(_game.SavePath);
        _game.Press("Save Button");
        Assert.True(_game.Screen.IsSaved);
        Assert.Contains("HouseSaved", _game.Tutorial.Events);
        Assert.True(File.Exists(_game.SavePath));
        Assert.False(_game.Object("Rotate Button").ActiveSelf);
        // One chair stands in the house and two are stored; the sum catches both loss and
        // duplication.
        Assert.Equal(3, _game.Player.Inventory.GetItemCount(chair) + _game.Placed(chair));
    }

    [Fact]
    public void Every_way_out_returns_the_item_still_in_hand()
    {
        _game.Open();
        var chair = TakeChair();
        // Hide is called directly, past the exit question, so returning the piece has to be part
        // of hiding itself.
        _game.Screen.Hide();
        Assert.Null(_game.InHand);
        Assert.Equal(2, _game.Player.Inventory.GetItemCount(chair));
        Assert.Equal(ItemPlacementController.State.Disabled, _game.Placement.CurrentState);
    }

    [Fact]
    public void Remove_all_asks_first_and_clears_the_house_on_accept()
    {
        _game.Open();
        var chair = TakeChair();
        _game.Press("Save Button");
        _game.Press("Remove All Button");
        _game.Frames(30);
        Assert.True(_game.PopupOpen);
        // The same popup also serves the exit question, so its title is compared to show that this
        // is the one about removing everything.
        var popup = _game.Find<MessagePopup>();
        Assert.Equal(popup.LocalizeTitle(EditModeController.RemoveAllTitleKey), popup._title.Text);
        // Asking alone must change nothing: the chair stands until the answer is given.
        Assert.Equal(1, _game.Placed(chair));
        Accept();
        Assert.Equal(0, _game.Placed(chair));
        Assert.Equal(2, _game.Player.Inventory.GetItemCount(chair));
    }

    [Fact]
    public void Ctrl_z_undoes_ctrl_y_and_ctrl_shift_z_redo_and_escape_asks_to_leave()
    {
        _game.Open();
        var chair = TakeChair();
        _game.Press("Save Button");
        Assert.Equal(1, _game.Placed(chair));

        // Events are scheduled for coming frames. Control goes down here and stays down until the
        // KeyUp further below, so the Y and the later Z presses are also read as Control chords.
        int f = _game.Engine.Time.FrameCount + 1;
        _game.Input.KeyDown(f, Key.Control);
        _game.Input.KeyPress(f + 1, Key.Z);
        _game.Frames(4);
        Assert.Equal(0, _game.Placed(chair));
        _game.Input.KeyPress(_game.Engine.Time.FrameCount + 1, Key.Y);
        _game.Frames(3);
        Assert.Equal(1, _game.Placed(chair));
        f = _game.Engine.Time.FrameCount + 1;
        // The first Z undoes, taking the count from 1 to 0, and the second, with Shift held,
        // redoes it back to 1. Shift goes down two frames after the first Z so that it cannot turn
        // the undo into a redo.
        _game.Input.KeyPress(f, Key.Z);
        _game.Input.KeyDown(f + 2, Key.Shift);
        _game.Input.KeyPress(f + 3, Key.Z);
        _game.Input.KeyUp(f + 4, Key.Shift);
        _game.Input.KeyUp(f + 4, Key.Control);
        _game.Frames(6);
        Assert.Equal(1, _game.Placed(chair));
        Assert.True(_game.Object("Undo Button").ActiveSelf);

        TakeChair(give: 0);
        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Frames(30);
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
        TakeChair(give: 2);
        _game.Press("Save Button");
        TakeChair(give: 0);
        _game.Frames(2);
        var line = _game.Screen.ReasonLine!;
        Assert.True(line.GameObject.ActiveSelf);
        var localization = _game.Boot.Project.Resolve<Quorvil.Platform.Localization.ILocalization>();
        Assert.Equal(localization.Get(EditModeController.ReasonKey(PlacementRefusal.Occupied)), _game.Screen.ReasonText!.Text);

        // With an empty hand there is no refusal to explain, so the line must hide again.
        _game.Press("Cancel Button");
        _game.Frames(2);
        Assert.False(line.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_refusal_has_a_reason_in_every_language()
    {
        var table = new Quorvil.Platform.Localization.LocalizationTable(Path.Combine(AppContext.BaseDirectory, "content", "localization"), _game.Log);
        foreach (var language in table.AvailableLanguages)
        {
            table.SetLanguage(language);
            // A new PlacementRefusal member fails here until each language has a text for its key.
            // None is skipped because it is not a refusal.
            foreach (var refusal in Enum.GetValues<PlacementRefusal>())
                if (refusal != PlacementRefusal.None)
                    Assert.True(table.Has(EditModeController.ReasonKey(refusal)), $"{language} has no reason for {refusal}");
        }
    }
}
