using System.Runtime.InteropServices;

namespace Ostrevan.Bench;

/// <summary>
/// Keeps the measuring thread on the core it runs on while a figure is taken. On a shared machine the scheduler
/// otherwise moves it now and then onto another core, whose caches hold none of the data: a query that lands
/// there reads everything from memory again, and what is measured is the move, not the query. Linux only; elsewhere
/// (or if the call is refused) nothing changes and the figure is taken as it comes.
/// </summary>
sealed class CorePin : IDisposable
{
    readonly ulong[] saved;
    public int Core { get; } = -1;

    CorePin(ulong[] saved, int core)
    {
        this.saved = saved;
        Core = core;
    }

    /// <summary>Pins the calling thread to its current core until disposed; null when it cannot.</summary>
    public static CorePin Here()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int core = sched_getcpu();
            if (core < 0 || core >= 64 * MaskWords) return null;
            var old = new ulong[MaskWords];
            if (sched_getaffinity(0, (nint)(MaskWords * 8), old) != 0) return null;
            var mask = new ulong[MaskWords];
            mask[core / 64] = 1ul << (core % 64);
            if (sched_setaffinity(0, (nint)(MaskWords * 8), mask) != 0) return null;
            return new CorePin(old, core);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    public void Dispose() => sched_setaffinity(0, (nint)(MaskWords * 8), saved);

    const int MaskWords = 16;

    [DllImport("libc", SetLastError = true)]
    static extern int sched_getcpu();

    [DllImport("libc", SetLastError = true)]
    static extern int sched_getaffinity(int pid, nint size, [Out] ulong[] mask);

    [DllImport("libc", SetLastError = true)]
    static extern int sched_setaffinity(int pid, nint size, ulong[] mask);
}
