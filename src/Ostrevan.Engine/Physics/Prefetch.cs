using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ostrevan.Engine.Physics;

/// <summary>
/// Asks the processor for an object's first cache lines ahead of use. The walks over thousands of bodies read a
/// few fields of objects spread over the heap, and waiting on each miss in turn costs more than the work; a
/// request a few bodies ahead overlaps the waits. Only a hint: a moved or collected object costs nothing wrong.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }

    /// <summary>The line holding one array element.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Element<T>(T[] array, int index)
    {
        if (!Sse.IsSupported || (uint)index >= (uint)array.Length) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref array[index]));
    }
}
