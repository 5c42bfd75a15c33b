namespace Ostrevan.Engine.Tests;

/// <summary>
/// Steady-state allocation: a loop that allocates per iteration goes far past one kilobyte over the
/// loops these tests run (≥ 100 iterations of ≥ 24 bytes); a rare allocation by the runtime itself on
/// a loaded machine stays under it.
/// </summary>
public static class AllocationCheck
{
    public static void Steady(long allocatedBytes) => Assert.InRange(allocatedBytes, 0, 1023);

    /// <summary>Runs the window up to three times and checks the quietest: a steady allocation shows in every one.</summary>
    public static void Steady(Action window)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Steady(least);
    }
}
