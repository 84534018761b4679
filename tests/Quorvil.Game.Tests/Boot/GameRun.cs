using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>Frame stepping for whole-game tests where some start-up work (sounds, analytics) runs on worker threads.</summary>
internal static class GameRun
{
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
    public static GameOptions Options(string dataFolder, DateTime? clock = null, string language = "English", int seed = 7) => new()
    {
        DataFolder = dataFolder,
        ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
        Clock = new FixedClock(clock ?? new DateTime(2026, 12, 23, 10, 0, 0)),
        Seed = seed,
        SystemLanguage = language,
        Analytics = new AnalyticsSettings { CheckDelay = TimeSpan.Zero },
    };

    /// <summary>Ticks until <paramref name="done"/> holds, giving worker threads real time; fails after <paramref name="seconds"/>.</summary>
    public static void Until(Engine engine, Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            engine.Tick(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the game did not get there in time");
    }

    public static void UntilMenu(Engine engine) => Until(engine, () => engine.ActiveScene.Name == GameBoot.MenuSceneName);
}
