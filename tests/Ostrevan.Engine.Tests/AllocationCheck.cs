namespace Ostrevan.Engine.Tests;

/// <summary>
/// Steady-state allocation: a loop that allocates per iteration goes far past one kilobyte over the
/// loops these tests run (≥ 100 iterations of ≥ 24 bytes); a rare allocation by the runtime itself on
/// a loaded machine stays under it.
/// </summary>
public static class AllocationCheck
{
    public static void Steady(long allocatedBytes) => Assert.InRange(allocatedBytes, 0, 1023);

    /// <summary>
    /// Runs the window up to five times and checks the quietest: a steady allocation shows in every one, a busy
    /// machine's stray one does not. Returns how many windows ran (for tests that count what the frames did).
    /// </summary>
    public static int Steady(Action window)
    {
        long least = long.MaxValue;
        int runs = 0;
        while (runs < 5 && least > 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            runs++;
        }
        Steady(least);
        return runs;
    }
}
