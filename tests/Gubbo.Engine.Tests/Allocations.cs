namespace Gubbo.Engine.Tests;

/// <summary>Measures steady-state allocation of repeatable work on the current thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least bytes allocated by <paramref name="work"/> over up to three rounds: the runtime's re-compilation of
    /// hot methods can allocate once on this thread while other test assemblies load the machine.
    /// </summary>
    public static long Least(Action work)
    {
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
