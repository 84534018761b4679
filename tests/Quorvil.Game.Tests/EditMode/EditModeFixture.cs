/*
 * Boots the real menu scene in a temporary data folder and gives tests short ways to drive it:
 * press a button by object name, give items, select a tab, step frames. The engine advances only
 * when it is ticked, so an effect that takes time shows after Frames has run. The constructor
 * waits for the scene and then sets the edit screen up again with a recorder for tutorial events.
 * Lookups search the live scene at each call and throw when nothing matches.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI;
using Quorvil.UI.EditMode;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.EditMode;

/// <summary>
/// Keeps event names in the order they were submitted, so a test can clear the list and then see
/// what one action raised.
/// </summary>
internal sealed class RecordingTutorial : ITutorialEventSink
{
    public readonly List<string> Events = new();
    public void SubmitEvent(string eventName) => Events.Add(eventName);
}

/// <summary>The real menu scene, headless; the edit screen's tutorial events go to a recorder.</summary>
internal sealed class EditModeFixture : IDisposable
{
    /// <summary>
    /// One tick is a sixtieth of a second, so Frames(45) plays 0.75 seconds of game time.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// A new GUID for each fixture keeps tests that run side by side from sharing a save file.
    /// </summary>
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "quorvil-edit-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureLog Log = new();
    public readonly ScriptedInputSource Input = new();
    public readonly RecordingTutorial Tutorial = new();
    public readonly Engine Engine;
    public readonly GameBoot Boot;

    /// <summary>
    /// changeCatalogue runs between the start and the wait for the menu scene, so what it adds is
    /// in the catalogue before a test can open the edit screen.
    /// </summary>
    public EditModeFixture(Action<InventoryConfig>? changeCatalogue = null)
    {
        Directory.CreateDirectory(DataFolder);
        Engine = Quorvil.Game.Tests.Boot.GameRun.NewEngine(Log, Input);
        Boot = GameBoot.Start(Engine, Quorvil.Game.Tests.Boot.GameRun.Options(DataFolder), Log);
        changeCatalogue?.Invoke(Boot.Project.Resolve<InventoryConfig>());
        Quorvil.Game.Tests.Boot.GameRun.Until(Engine, () => Engine.ActiveScene.Name == GameBoot.MenuSceneName && Engine.FindObjectOfType<EditModeController>(true) != null);
        Frames(60);
        // The screen's tutorial events go to a recorder (the scene's own manager is tested on its own).
        var screen = Screen;
        // One PlacementControls instance fills two of Setup's parameters, so both roles act on the
        // same state.
        var controls = new PlacementControls(Placement);
        screen.Setup(controls, Find<House>(), Player, Tutorial, Find<MessagePopup>(), Find<MainMenuController>(), controls,
            Boot.Project.Resolve<Quorvil.Platform.Localization.ILocalization>());
    }

    public PlayerData Player => Boot.Project.Resolve<PlayerData>();
    public Quorvil.Controllers.ItemPlacementController Placement => Find<Quorvil.Controllers.ItemPlacementController>();
    /// <summary>
    /// A piece that is no longer alive counts as an empty hand, so a leftover reference in
    /// ActiveItem does not mislead a test.
    /// </summary>
    public ItemID? InHand => Placement.ActiveItem is { IsAlive: true } item ? item.ActualItemData.Id : null;

    /// <summary>Pieces of the item standing in the house.</summary>
    public int Placed(ItemID id) =>
        Find<House>().HouseData!.WorldGrid.SelectMany(x => x).SelectMany(s => s).Where(c => c != null).Sum(c => c.Items.Count(i => i.Value.Id == id));
    public EditModeController Screen => Find<EditModeController>();
    public TabView List => Find<TabView>();
    public T Find<T>() where T : class => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    public string SavePath => Path.Combine(DataFolder, "SaveFile.txt");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Tick(Frame);
    }

    /// <summary>
    /// Walks the roots of the loaded scenes depth first and returns the first match, so a name used
    /// twice yields the earlier one. Activity is not checked, which lets a test find a hidden
    /// button and assert that it is hidden.
    /// </summary>
    public GameObject Object(string name)
    {
        foreach (var scene in Engine.LoadedScenes)
            foreach (var root in scene.Roots)
                if (FindIn(root.Transform, name) is { } found) return found.GameObject;
        throw new InvalidOperationException($"no object named '{name}'");
    }

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Clicks the component directly instead of through the pointer, so no frame passes and the
    /// button's place on screen does not matter.
    /// </summary>
    public bool Press(string buttonName) => Object(buttonName).GetComponent<Button>()!.Click();

    /// <summary>Opens the edit screen from the main menu's Edit button and waits for its show animation.</summary>
    public void Open()
    {
        Assert.True(Press("Edit Button"));
        Frames(45);
    }

    public void Give(string name, int count)
    {
        // Single throws when the name is missing or used twice, so a renamed item fails here and
        // not in a later, less clear assertion.
        var config = Boot.Project.Resolve<InventoryConfig>().ItemConfigs.Single(c => c.Name == name);
        Player.Inventory.AddItem(new InventoryItem(config.Id, count));
    }

    public ItemConfig Config(string name) => Boot.Project.Resolve<InventoryConfig>().ItemConfigs.Single(c => c.Name == name);

    /// <summary>The shown entries in list order.</summary>
    public List<UiInventoryItem> Shown() => List.Pool.Where(e => e.GameObject.ActiveSelf).OrderBy(e => e.Transform.GetSiblingIndex()).ToList();

    public void SelectTab(ItemType type) => List.Tabs.Single(t => t.ItemType == type).OnClick();

    public bool PopupOpen => Find<MessagePopup>().IsOpen;

    public void Dispose()
    {
        // A file still held open raises an IOException, which is swallowed so that cleanup cannot
        // fail a test; the folder then stays in the temp directory.
        try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
