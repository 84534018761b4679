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

/// <summary>Records what the edit screen asks of the placement controller, and plays its events back.</summary>
internal sealed class ScriptedPlacement : IItemPlacement
{
    public event Action<bool>? ItemActivated;
    public event Action? ItemReleased;

    public readonly List<string> Calls = new();
    public PlayerData Player = null!;
    public ItemID? InHand;
    public bool Enabled;
    /// <summary>Why a put-down is refused (None: it is accepted).</summary>
    public PlacementRefusal Refusal;
    public Vec3 Position = new(1, 0, 1);

    public bool HasActiveItem => InHand != null;
    public void Enable() { Enabled = true; Calls.Add("Enable"); }
    public void Disable() { Enabled = false; Calls.Add("Disable"); }

    public void SpawnItem(ItemID itemId)
    {
        Calls.Add("Spawn " + itemId);
        if (InHand is { } held) Player.Inventory.ReturnToTheInventory(held);
        InHand = itemId;
        ItemActivated?.Invoke(false);
        ItemActivated?.Invoke(true);
    }

    public void RotateActiveObject() => Calls.Add("Rotate");

    public void PlaceActiveObject()
    {
        Calls.Add("Place");
        if (InHand == null || Refusal != PlacementRefusal.None) return;
        InHand = null;
        ItemReleased?.Invoke();
    }

    public void CancelSpawn()
    {
        Calls.Add("Cancel");
        if (InHand is { } held) Player.Inventory.ReturnToTheInventory(held);
        InHand = null;
        ItemReleased?.Invoke();
    }

    public void RemoveAllItems() { CancelSpawn(); Calls.Add("RemoveAll"); }

    public bool TryGetActiveItem(out Vec3 worldPosition, out PlacementRefusal refusal)
    {
        worldPosition = Position;
        refusal = InHand == null ? PlacementRefusal.None : Refusal;
        return InHand != null;
    }
}

internal sealed class ScriptedHistory : IEditHistory
{
    public int Undos, Redos;
    public bool CanUndo { get; set; } = true;
    public bool CanRedo { get; set; } = true;
    public void Undo() => Undos++;
    public void Redo() => Redos++;
}

internal sealed class RecordingTutorial : ITutorialEventSink
{
    public readonly List<string> Events = new();
    public void SubmitEvent(string eventName) => Events.Add(eventName);
}

/// <summary>The real menu scene, headless, with the placement controller played by <see cref="ScriptedPlacement"/>.</summary>
internal sealed class EditModeFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "quorvil-edit-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureLog Log = new();
    public readonly ScriptedInputSource Input = new();
    public readonly ScriptedPlacement Placement = new();
    public readonly ScriptedHistory History = new();
    public readonly RecordingTutorial Tutorial = new();
    public readonly Engine Engine;
    public readonly GameBoot Boot;

    public EditModeFixture(Action<InventoryConfig>? changeCatalogue = null, bool withHistory = true)
    {
        Directory.CreateDirectory(DataFolder);
        Engine = Quorvil.Game.Tests.Boot.GameRun.NewEngine(Log, Input);
        Boot = GameBoot.Start(Engine, Quorvil.Game.Tests.Boot.GameRun.Options(DataFolder), Log);
        changeCatalogue?.Invoke(Boot.Project.Resolve<InventoryConfig>());
        Placement.Player = Player;
        Boot.Project.BindInstance<IItemPlacement>(Placement);
        if (withHistory) Boot.Project.BindInstance<IEditHistory>(History);
        Quorvil.Game.Tests.Boot.GameRun.Until(Engine, () => Engine.ActiveScene.Name == GameBoot.MenuSceneName && Engine.FindObjectOfType<EditModeController>(true) != null);
        Frames(60);
        // The screen's tutorial events go to a recorder (the scene's own manager is tested on its own).
        var screen = Screen;
        screen.Setup(Placement, Find<House>(), Player, Tutorial, Find<MessagePopup>(), Find<MainMenuController>(), withHistory ? History : null,
            Boot.Project.Resolve<Quorvil.Platform.Localization.ILocalization>());
    }

    public PlayerData Player => Boot.Project.Resolve<PlayerData>();
    public EditModeController Screen => Find<EditModeController>();
    public TabView List => Find<TabView>();
    public T Find<T>() where T : class => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    public string SavePath => Path.Combine(DataFolder, "SaveFile.txt");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Tick(Frame);
    }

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

    public bool Press(string buttonName) => Object(buttonName).GetComponent<Button>()!.Click();

    /// <summary>Opens the edit screen from the main menu's Edit button and waits for its show animation.</summary>
    public void Open()
    {
        Assert.True(Press("Edit Button"));
        Frames(45);
    }

    public void Give(string name, int count)
    {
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
        try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
