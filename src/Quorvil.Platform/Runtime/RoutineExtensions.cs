using System.Collections;

using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Runtime;

/// <summary>Component-style shorthands for the engine's <see cref="RoutineRunner"/>: <c>this.StartRoutine(Blink())</c>.</summary>
public static class RoutineExtensions
{
    /// <summary>Starts a frame routine owned by the component; it ends when the component is disabled or destroyed.</summary>
    public static RoutineHandle StartRoutine(this Component component, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Engine.GetSystem<RoutineRunner>().Start(component, routine);
    }

    /// <summary>Stops one routine; null or an ended routine is ignored.</summary>
    public static void StopRoutine(this Component component, RoutineHandle? routine) => routine?.Stop();

    /// <summary>Stops every routine the component owns.</summary>
    public static void StopAllRoutines(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Engine.TryGetSystem<RoutineRunner>()?.StopAll(component);
    }
}
