/*
 * Boots the complete game on an engine without a window, with scripted input and a captured log,
 * and brings it to the menu. Start must run before Engine, Boot or Frames are used, since it
 * creates the engine and installs the input, layout and event systems that the boot needs. The
 * fixed clock and seed keep time and chance the same from run to run.
 */
using Quorvil.Game.Tests.Boot;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.UI;
using Quorvil.Scenes;

namespace Quorvil.Game.Tests.Review;

/// <summary>The whole game started headless on a temporary data folder, for attacks on real flows.</summary>
internal sealed class ReviewGame : IDisposable
{
    /// <summary>
    /// Passing a folder lets a game start on data left by an earlier one. Dispose deletes that
    /// folder as well.
    /// </summary>
    public ReviewGame(string? data = null)
    {
        Data = data ?? Path.Combine(Path.GetTempPath(), "quorvil-review-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
    }

    public string Data { get; }
    public CaptureLog Log { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public Engine Engine { get; private set; } = null!;
    public GameBoot Boot { get; private set; } = null!;
    /// <summary>
    /// Follows Data, even when DataFolder sends the game elsewhere.
    /// </summary>
    public string SavePath => Path.Combine(Data, "SaveFile.txt");

    /// <summary>The data folder handed to the game; <see cref="Data"/> unless a test points it elsewhere.</summary>
    public string? DataFolder { get; set; }

    public ReviewGame Start()
    {
        Engine = new Engine(Log);
        InputSystem.Install(Engine, Input);
        LayoutSystem.Install(Engine);
        EventSystem.Install(Engine);
        UiRegistry.For(Engine).ScreenSize = new Vec2(540, 960);
        Boot = GameBoot.Start(Engine, new GameOptions
        {
            DataFolder = DataFolder ?? Data,
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            Clock = new FixedClock(new DateTime(2026, 12, 23, 12, 0, 0)),
            Seed = 5,
            SystemLanguage = "English",
            Analytics = new AnalyticsSettings { CheckDelay = TimeSpan.Zero },
        }, Log);
        GameRun.UntilMenu(Engine);
        return this;
    }

    public void Frames(int n)
    {
        // Each tick is a sixtieth of a second, so 60 frames play one second.
        for (int i = 0; i < n; i++) Engine.Tick(1f / 60f);
    }

    public IEnumerable<string> Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        // The folder may already be gone, for instance when two instances shared it.
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
    }
}
