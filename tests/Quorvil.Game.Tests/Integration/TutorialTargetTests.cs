using Quorvil.Configs;
using Quorvil.Game.Tests.Ui;
using Quorvil.Platform.UI;
using Quorvil.UI.EditMode;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.Integration;

/// <summary>
/// The tutorial's "take a piece" step after the first box: it used to point at the list's first entry,
/// a piece the player did not hold (tapping it did nothing), or at a candle set that needs a table the
/// new house does not have, so the following "Save" step could not end.
/// </summary>
public sealed class TutorialTargetTests : IDisposable
{
    private static readonly List<TutorialStep> Steps = TutorialContent.Load(Path.Combine(AppContext.BaseDirectory, "content", TutorialContent.FileName));
    private static readonly int EnterStep = Steps.FindIndex(s => s.FinishEventName == "EditModeEntered");

    private readonly MenuFixture _game = new(prepareDataFolder: folder =>
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{\"" + TutorialManager.TutorialPrefixKey + "\": " + EnterStep + "}"), tutorial: true);
    public void Dispose() => _game.Dispose();

    private TutorialManager Tutorial => _game.Find<TutorialManager>();

    [Fact]
    public void The_hand_points_at_a_held_piece_that_stands_on_the_floor_brought_into_view_and_a_tap_there_takes_it()
    {
        var catalogue = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs;
        // What a first lighting box may give: a table-top piece early in the list, a floor lamp far along it.
        var candles = catalogue.First(c => c.Name == "Candle Set");
        var arcLamp = catalogue.First(c => c.Name == "Arc Lamp");
        _game.Player.Inventory.AddItem(candles.Id);
        _game.Player.Inventory.AddItem(arcLamp.Id);

        _game.Frames(30);
        if (Tutorial.CurrentStep == null) Tutorial.SubmitEvent(Steps[EnterStep].StartEventName);
        _game.RunUntil(() => _game.Object("Hint Bubble").ActiveInHierarchy);
        _game.Tap("Edit Button");
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == "EditModeEntered" && _game.Object("Hint Bubble").ActiveInHierarchy);

        var target = Tutorial.CurrentStep!.Target!;
        Assert.Same(arcLamp, target.GameObject.GetComponent<UiInventoryItem>()!.Config);
        _game.Frames(2);
        var entry = target.GameObject.RectTransform().GetWorldRect();
        var list = _game.Object("Item List").RectTransform().GetWorldRect();
        Assert.True(entry.X >= list.X && entry.X + entry.Width <= list.X + list.Width, $"the entry {entry} is not whole in the list {list}");

        var button = target.GameObject.GetComponent<Button>()!;
        Assert.True(button.Click());
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == "ItemActivated");
    }

    [Fact]
    public void Leaving_the_edit_screen_mid_step_puts_the_hint_away_until_the_player_comes_back_with_a_piece()
    {
        _game.Frames(30);
        if (Tutorial.CurrentStep == null) Tutorial.SubmitEvent(Steps[EnterStep].StartEventName);
        _game.RunUntil(() => _game.Object("Hint Bubble").ActiveInHierarchy);
        _game.Tap("Edit Button");
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == "EditModeEntered" && _game.Object("Hint Bubble").ActiveInHierarchy);

        // Nothing held (the first box sold whole): the player leaves.
        Assert.True(_game.Press("Exit Button"));
        _game.Frames(2);
        if (_game.Object(Quorvil.UI.MessagePopupLayout.AcceptButtonName).ActiveInHierarchy) _game.Press(Quorvil.UI.MessagePopupLayout.AcceptButtonName);
        _game.Seconds(1f);
        Assert.False(_game.Find<EditModeController>().IsOpen);
        Assert.False(_game.Object("Hint Bubble").ActiveInHierarchy, "the edit screen's hint stays over the main menu");
        Assert.False(_game.Object("Touch Blocker").ActiveInHierarchy);

        // Back with a piece from another box: the hint returns and points at it.
        var arcLamp = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.Name == "Arc Lamp");
        _game.Player.Inventory.AddItem(arcLamp.Id);
        Assert.True(_game.Press("Edit Button"));
        _game.RunUntil(() => _game.Object("Hint Bubble").ActiveInHierarchy);
        Assert.Same(arcLamp, Tutorial.CurrentStep!.Target!.GameObject.GetComponent<UiInventoryItem>()!.Config);
    }

    [Fact]
    public void A_player_who_kept_no_lights_finds_the_edit_screen_on_the_tab_of_a_held_piece_and_the_hand_on_it()
    {
        var armchair = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.Name == "Armchair");
        _game.Player.Inventory.AddItem(armchair.Id);

        _game.Frames(30);
        if (Tutorial.CurrentStep == null) Tutorial.SubmitEvent(Steps[EnterStep].StartEventName);
        _game.RunUntil(() => _game.Object("Hint Bubble").ActiveInHierarchy);
        _game.Tap("Edit Button");
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == "EditModeEntered" && _game.Object("Hint Bubble").ActiveInHierarchy);

        Assert.Equal(armchair.ItemType, _game.Find<TabView>().ShownItemType);
        var entry = Tutorial.CurrentStep!.Target!.GameObject.GetComponent<UiInventoryItem>()!;
        Assert.Same(armchair, entry.Config);
        Assert.True(entry.GetComponent<Button>()!.Click());
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == "ItemActivated");
    }
}
