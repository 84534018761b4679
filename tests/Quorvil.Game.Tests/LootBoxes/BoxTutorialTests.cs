/*
 * Plays the tutorial from its start to its first edit-mode step, once for each way a first box can
 * be opened and closed. Each run starts its own menu with the tutorial on, presses the same
 * buttons a player would and waits for the manager to reach the next step. An advertisement is the
 * exception: its result is reported straight to the screen. If a way of closing failed to send an
 * event the tutorial waits for, the run would never reach the final step.
 */
using Quorvil.Game.Tests.Ui;
using Quorvil.Missions;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.LootBoxes;

/// <summary>The real tutorial walked through the box steps by every way a first box can be opened and closed.</summary>
public sealed class BoxTutorialTests
{
    // The first four steps are the box steps; the fifth is the first edit-mode step.
    private const int FirstEditStep = 4;

    /// <summary>
    /// The names are compared as plain text in the test body, so a new way needs its own branch
    /// there and the same spelling in both places.
    /// </summary>
    public static TheoryData<string> Ways => new() { "keep", "sell all", "sell one by one", "free opening", "worth nothing", "close the screen with items shown" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_way_of_opening_and_closing_the_first_box_walks_the_tutorial_to_the_edit_mode(string way)
    {
        using var menu = new MenuFixture(tutorial: true);
        var tutorial = menu.Find<TutorialManager>();
        var screens = menu.Boot.Scenes.ActiveContainer!.Resolve<BoxScreens>();
        var basic = screens.Basic;
        if (way == "worth nothing")
            foreach (var item in menu.Boot.Content.Catalogue.GetItemConfigsOfType(Quorvil.Entities.ItemType.Lighting)) item.Price = 0;
        menu.RunUntil(() => tutorial.CurrentStep == tutorial.Steps[0], 120);

        menu.Press("Basic Box Button");
        menu.RunUntil(() => tutorial.CurrentStep == tutorial.Steps[1], 120);
        // A free opening is reported without playing an advertisement, in the step where the
        // others press the open button.
        if (way == "free opening") basic.OnOpenAdReport(true);
        else menu.Press(BoxOpenLayout.OpenButtonName);
        menu.RunUntil(() => basic.State != BoxOpenController.BoxOpenState.Opening, 300);
        menu.Frames(150);

        // "worth nothing" has no case because such a drop is kept and the box closed without a
        // press. The free opening uses the keep-only button, since it shows the row of buttons
        // without selling.
        switch (way)
        {
            case "keep": menu.Press(BoxOpenLayout.KeepButtonName); break;
            case "sell all": menu.Press(BoxOpenLayout.SellAllButtonName); break;
            case "sell one by one": foreach (var c in basic._droppedItemContainers) c.OnClickSell(); break;
            case "free opening": menu.Press(BoxOpenLayout.KeepOnlyButtonName); break;
            case "close the screen with items shown": break;
        }
        // Closing with items shown has to press the close button while the drop is still there, so
        // the wait for the last box step is skipped; that step follows from closing the box.
        if (way != "close the screen with items shown")
            menu.RunUntil(() => tutorial.CurrentStep == tutorial.Steps[3], 200);
        menu.Press(BoxOpenLayout.CloseButtonName(BoxType.Basic));
        // Both the step's number and its object must match, so the manager has to have moved to
        // the new step and not only counted up to it.
        menu.RunUntil(() => tutorial.GetCurrentTutorialStep() == FirstEditStep && tutorial.CurrentStep == tutorial.Steps[FirstEditStep], 200);
    }
}
