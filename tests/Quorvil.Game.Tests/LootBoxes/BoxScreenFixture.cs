/*
 * Starts the game on its menu for the box tests and gives them shortcuts to the player, the two
 * box screens and the waiting they need. The constructor builds the menu, resolves the screens
 * from the active scene's container, hooks their tutorial events and openings to lists, and then
 * sets the two balances. Tests usually call Show, open a box, call UntilOpened and read the cards
 * through Shown. Disposing the fixture disposes the menu.
 */
using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Game.Tests.Ui;
using Quorvil.UI;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.Tutorial;

namespace Quorvil.Game.Tests.LootBoxes;

/// <summary>Tutorial events as the screens send them.</summary>
internal sealed class TutorialRecorder : ITutorialEventSink
{
    public readonly List<string> Events = new();
    public void SubmitEvent(string eventName) => Events.Add(eventName);
}

/// <summary>The real game headless on the menu, with both box screens reporting their tutorial events here.</summary>
internal sealed class BoxScreenFixture : IDisposable
{
    public readonly MenuFixture Menu;
    public readonly TutorialRecorder Tutorial = new();
    public readonly BoxScreens Screens;
    /// <summary>
    /// Gains one entry for each BoxOpened event from either screen, so a refused or failed opening
    /// leaves it as it was.
    /// </summary>
    public readonly List<BoxType> Opened = new();

    public BoxScreenFixture(long coins = 30, long gems = 0, Action<string>? prepareDataFolder = null)
    {
        Menu = new MenuFixture(prepareDataFolder: prepareDataFolder);
        // The container belongs to the active scene, so the menu has to be built before the
        // screens can be resolved.
        Screens = Menu.Boot.Scenes.ActiveContainer!.Resolve<BoxScreens>();
        foreach (var s in Screens.Screens)
        {
            s.Tutorial = Tutorial;
            s.BoxOpened += Opened.Add;
        }
        // Replaces the balances the menu started with, so a test's sums depend only on the amounts
        // it passes in.
        Player.SoftCurrency = new Currency(coins, Currency.Hardness.Soft);
        Player.HardCurrency = new Currency(gems, Currency.Hardness.Hard);
    }

    public PlayerData Player => Menu.Player;
    public BoxOpenController Basic => Screens.Basic;
    public BoxOpenController Special => Screens.Special;

    public BoxOpenController Show(BoxType type)
    {
        var screen = type == BoxType.Special ? Special : Basic;
        Menu.Press(type == BoxType.Special ? "Special Box Button" : "Basic Box Button");
        Menu.Frames(40);
        return screen;
    }

    /// <summary>Steps until the chest has burst and every card has landed.</summary>
    public void UntilOpened(BoxOpenController screen)
    {
        // Leaving Opening does not have to mean Opened: a failed roll or a worthless drop goes
        // back to Choosing. If no box is opening, the wait ends at once and just the 150 frames
        // below are played.
        Menu.RunUntil(() => screen.State != BoxOpenController.BoxOpenState.Opening, 300);
        Menu.Frames(150);
    }

    /// <summary>
    /// The filter runs anew whenever the result is read. Take a list before selling or keeping,
    /// because cards drop out once they are no longer shown.
    /// </summary>
    public IEnumerable<UiDroppedItem> Shown(BoxOpenController screen) => screen._droppedItemContainers.Where(c => c.IsShown());

    public void Scroll(BoxOpenController screen, bool right)
    {
        screen.ScrollBox(right);
        // Hands back only when the screen is in Choosing, so the caller can open the new box
        // straight away.
        Menu.RunUntil(() => screen.State == BoxOpenController.BoxOpenState.Choosing, 120);
    }

    public void Dispose() => Menu.Dispose();
}
