#pragma warning disable IDE0130 // shared by both test projects, so it has a namespace of its own
namespace Quorvil.Testing;

/// <summary>
/// Measures what a repeatable stretch of work allocates on this thread once it is warm. The runtime
/// itself may allocate once in a while (a method moving to its optimised code, a type loaded late),
/// so the stretch runs up to three times and the least is kept: an allocation made by the code under
/// test happens on every run, a one-off of the runtime's does not.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action stretch, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
