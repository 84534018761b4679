using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

/// <summary>The real game booted headless into the menu scene, with a temporary data folder and scripted input.</summary>
public sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "quorvil-ui-" + Guid.NewGuid().ToString("N"));
    public CaptureLog Log { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public Engine Engine { get; }
    public GameBoot Boot { get; }

    /// <summary>The game's clock: still unless a test moves it.</summary>
    public Quorvil.Platform.Device.FixedClock Clock { get; } = new(new DateTime(2026, 12, 23, 10, 0, 0));

    public MenuFixture(string systemLanguage = "English", Action<string>? prepareDataFolder = null, bool tutorial = false)
    {
        Directory.CreateDirectory(DataFolder);
        prepareDataFolder?.Invoke(DataFolder);
        Engine = Quorvil.Game.Tests.Boot.GameRun.NewEngine(Log, Input);
        Boot = GameBoot.Start(Engine, Quorvil.Game.Tests.Boot.GameRun.Options(DataFolder, Clock, systemLanguage, tutorial: tutorial), Log);
        Quorvil.Game.Tests.Boot.GameRun.Until(Engine, () => Engine.ActiveScene.Name == GameBoot.MenuSceneName && Engine.FindObjectOfType<MainMenuController>() != null);
        Frames(60); // the main menu's show animation
    }

    public PlayerData Player => Boot.Project.Resolve<PlayerData>();
    public IPreferences Preferences => Boot.Project.Resolve<IPreferences>();
    public T Find<T>() where T : class => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    public string SavePath => Path.Combine(DataFolder, "SaveFile.txt");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Tick(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame) + 1);

    public void RunUntil(Func<bool> done, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Engine.Tick(Frame);
        Assert.True(done(), "not reached in time; log:\n" + string.Join("\n", Log.Entries.Select(e => e.Level + ": " + e.Message)));
    }

    /// <summary>The object of that name in the loaded scenes, inactive ones included.</summary>
    public GameObject Object(string name)
    {
        foreach (var scene in Engine.LoadedScenes)
            foreach (var root in scene.Roots)
                if (FindIn(root.Transform, name) is { } found) return found.GameObject;
        throw new InvalidOperationException($"no object named '{name}' in the scene");
    }

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The animated card of a window (the child after its backdrop).</summary>
    public RectTransform Card(string windowName) => (RectTransform)Object(windowName).Transform.GetChild(1);

    /// <summary>Clicks the named button as a player would (nothing happens when it cannot be pressed).</summary>
    public bool Press(string buttonName) =>
        (Object(buttonName).GetComponent<Button>() ?? throw new InvalidOperationException($"'{buttonName}' has no button")).Click();

    /// <summary>Taps the centre of the named element through the input system and the event system.</summary>
    public void Tap(string name)
    {
        var rect = Object(name).RectTransform().GetWorldRect();
        var centre = new Vec2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        int frame = Engine.Time.FrameCount + 1;
        Input.Tap(frame, centre);
        Frames(4);
    }

    public bool Has(LogLevel level, string text) => Log.Entries.Any(e => e.Level == level && e.Message == text);

    public void Dispose()
    {
        try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
