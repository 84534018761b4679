using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Game.Tests.Ui;
using Quorvil.UI.EditMode;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.Tutorial;

/// <summary>A new player's edit-mode steps in the real menu scene: enter, take an item, turn it, save.</summary>
public sealed class EditModeTutorialTests : IDisposable
{
    // Steps authored before ours (the boxes') are taken as done: the stored index starts at our first,
    // the one that ends on entering the edit mode.
    private static readonly List<TutorialStep> Steps = TutorialContent.Load(Path.Combine(AppContext.BaseDirectory, "content", TutorialContent.FileName));
    private static readonly int First = Steps.FindIndex(s => s.FinishEventName == "EditModeEntered");

    private readonly MenuFixture _game = new(prepareDataFolder: folder =>
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{\"" + TutorialManager.TutorialPrefixKey + "\": " + First + "}"), tutorial: true);
    public void Dispose() => _game.Dispose();

    private TutorialManager Tutorial => _game.Find<TutorialManager>();

    private void WaitForStep(string start) =>
        _game.RunUntil(() => Tutorial.CurrentStep?.StartEventName == start && _game.Object("Hint Bubble").ActiveInHierarchy);

    [Fact]
    public void The_steps_lead_through_entering_taking_turning_and_saving_and_are_not_shown_again()
    {
        Assert.True(First >= 0, "a step leads into the edit mode");
        // The step before ours has just ended (its screen closed, say): our first starts.
        string start = Steps[First].StartEventName;
        _game.Frames(30);
        if (Tutorial.CurrentStep == null) Tutorial.SubmitEvent(start);

        // Enter: the Edit button is lifted over the dimming and everything else is blocked.
        WaitForStep(start);
        Assert.Same(_game.Object("Edit Button").Transform, Tutorial.LiftedTarget);
        Assert.True(_game.Object("Touch Blocker").ActiveInHierarchy);
        Assert.True(_game.Object("Dimming").ActiveInHierarchy);
        _game.Tap("Edit Button");
        Assert.True(_game.Find<EditModeController>().IsOpen);
        Assert.Null(Tutorial.LiftedTarget);

        // Take an item: the hand points at the list.
        WaitForStep("EditModeEntered");
        Assert.False(_game.Object("Touch Blocker").ActiveInHierarchy);
        var chair = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.ItemType == ItemType.Lighting);
        _game.Player.Inventory.AddItem(chair.Id);
        _game.Find<TabView>().Pool.First(e => e.GameObject.ActiveSelf && e.Config!.Id == chair.Id).OnClick();

        // Turn it, then save.
        WaitForStep("ItemActivated");
        Assert.Equal("Rotate Button", Tutorial.CurrentStep!.Target!.GameObject.Name);
        _game.Press("Rotate Button");
        WaitForStep("ItemRotated");
        _game.Press("Save Button");
        Assert.Null(Tutorial.CurrentStep);
        Assert.Equal(First + 4, _game.Preferences.GetInt(TutorialManager.TutorialPrefixKey));
        Assert.False(Tutorial.GameObject.ActiveSelf);
    }
}
