using Quorvil.Platform.Logging;
using Quorvil.Platform.Timers;
using Quorvil.Platform.Tweening;

namespace Quorvil.Platform.Runtime;

/// <summary>Makes the engine the game runs on, with every standard system installed.</summary>
public static class StandardEngine
{
    /// <summary>An engine with frame routines, the timer service and the tween library installed.</summary>
    public static Engine Create(ILog? log = null)
    {
        var engine = new Engine(log);
        RoutineRunner.Install(engine);
        TimerService.Install(engine);
        TweenManager.Install(engine);
        return engine;
    }
}
