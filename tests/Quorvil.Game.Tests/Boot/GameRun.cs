using Quorvil.Platform;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>
/// The whole game run headless for tests: frames of a fixed length, stepped as fast as they go until a
/// condition holds or a frame budget runs out. Nothing waits on the wall clock: the sounds are
/// synthesised once for the whole test run and handed to every game, and the analytics SDK answers
/// at once, so what a run reaches depends on frames alone.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>The frame time every whole-game test steps with.</summary>
    public const float Frame = 1f / 60f;

    private static readonly Lazy<SoundBank> SharedSounds = new(() => SoundBank.Load(Path.Combine(ContentFolder, SoundBank.FileName)));

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>An engine with the systems the host would install, fed by <paramref name="input"/>.</summary>
    public static Engine NewEngine(ILog log, ScriptedInputSource input)
    {
        var engine = new Engine(log);
        InputSystem.Install(engine, input);
        LayoutSystem.Install(engine);
        EventSystem.Install(engine);
        return engine;
    }

    /// <summary>Options for a repeatable run: a data folder of the test's own, the repository's content, a set clock and seed.</summary>
    public static GameOptions Options(string dataFolder, DateTime? clock = null, string language = "English", int seed = 7) =>
        Options(dataFolder, new FixedClock(clock ?? new DateTime(2026, 12, 23, 10, 0, 0)), language, seed);

    /// <summary>As <see cref="Options(string, DateTime?, string, int)"/> with a clock of the test's choosing (a running one, say).</summary>
    public static GameOptions Options(string dataFolder, IClock clock, string language = "English", int seed = 7, bool demoHouse = false, bool tutorial = false) => new()
    {
        // Tests of other screens start as a player past the tutorial; the tutorial's own tests ask for it.
        SkipTutorial = !tutorial,
        DataFolder = dataFolder,
        ContentFolder = ContentFolder,
        Clock = clock,
        Seed = seed,
        SystemLanguage = language,
        DemoHouse = demoHouse,
        Analytics = new AnalyticsSettings { CheckDelay = TimeSpan.Zero },
        Sounds = SharedSounds.Value,
    };

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public static void Frames(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Tick(Frame);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; fails when <paramref name="seconds"/> of game
    /// time (at <see cref="Frame"/> a frame) pass first.
    /// </summary>
    public static void Until(Engine engine, Func<bool> done, double seconds = 30)
    {
        int budget = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < budget && !done(); i++) engine.Tick(Frame);
        Assert.True(done(), $"the game did not get there within {budget} frames");
    }

    public static void UntilMenu(Engine engine) => Until(engine, () => engine.ActiveScene.Name == GameBoot.MenuSceneName);

    // A game of the test's own, on a temporary data folder that goes with it.

    public GameRun(string? data = null)
    {
        Data = data ?? Path.Combine(Path.GetTempPath(), "quorvil-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
    }

    public string Data { get; }
    public CaptureLog Log { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public Engine Engine { get; private set; } = null!;
    public GameBoot Boot { get; private set; } = null!;
    public string SavePath => Path.Combine(Data, "SaveFile.txt");

    /// <summary>The data folder handed to the game; <see cref="Data"/> unless a test points it elsewhere.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Starts the game in a 540 × 960 screen and steps it into the menu.</summary>
    public GameRun Start()
    {
        Engine = NewEngine(Log, Input);
        UiRegistry.For(Engine).ScreenSize = new Vec2(540, 960);
        Boot = GameBoot.Start(Engine, Options(DataFolder ?? Data, new DateTime(2026, 12, 23, 12, 0, 0), seed: 5), Log);
        UntilMenu(Engine);
        return this;
    }

    public void Frames(int n) => Frames(Engine, n);

    public IEnumerable<string> Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
    }
}
