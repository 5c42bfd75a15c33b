namespace Ostrevan.Engine.Tests;

/// <summary>The allocation check itself: a busy machine's stray allocation passes, a steady one never does.</summary>
public class AllocationCheckTests
{
    static object sink;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Stray_allocations_in_some_windows_pass_and_the_windows_run_are_counted(int noisyWindows)
    {
        int window = 0;
        int runs = AllocationCheck.Steady(() => { if (window++ < noisyWindows) sink = new byte[4096]; });
        Assert.Equal(noisyWindows + 1, runs);
    }

    [Fact]
    public void An_allocation_in_every_window_fails()
    {
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AllocationCheck.Steady(() => { for (int i = 0; i < 100; i++) sink = new byte[32]; }));
    }
}
