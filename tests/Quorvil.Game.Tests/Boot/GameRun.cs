using Quorvil.Platform.Runtime;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>Frame stepping for whole-game tests where some start-up work (sounds, analytics) runs on worker threads.</summary>
internal static class GameRun
{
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
