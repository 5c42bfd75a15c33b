namespace Ostrevan.Engine.Tests;

/// <summary>
/// Steady-state allocation: a loop that allocates per iteration goes far past one kilobyte over the
/// loops these tests run (≥ 100 iterations of ≥ 24 bytes); a rare allocation by the runtime itself on
/// a loaded machine stays under it.
/// </summary>
public static class AllocationCheck
{
    public static void Steady(long allocatedBytes) => Assert.InRange(allocatedBytes, 0, 1023);
}
