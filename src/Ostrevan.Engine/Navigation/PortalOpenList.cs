using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// The portal search's open list. An entry's key stays at the place it was added (lowered in place), in blocks of
/// eight with each block's lowest key kept beside. Taking the lowest compares the blocks' lowest keys, then one
/// block: a few vector compares whose outcome steers no branch, where a binary heap's sifting guesses wrong at nearly
/// every level (the searches are short, so that was most of their cost). Unused places hold infinity. Of equal keys
/// the one at the first place is taken. Keys must not be NaN or negative zero.
/// </summary>
internal sealed class PortalOpenList
{
    float[] keys = Array.Empty<float>(), blockLowest = Array.Empty<float>();
    int[] ids = Array.Empty<int>();

    public int Count { get; private set; }
    public int Capacity { get; private set; }

    /// <summary>Room for this many entries; empties the list.</summary>
    public void Grow(int capacity)
    {
        if (capacity <= Capacity) { Clear(); return; }
        // Whole blocks, and one more of each, so a vector read past the last place stays inside.
        int places = (capacity + 7) / 8 * 8 + 8;
        keys = NavMesh.Fixed<float>(places);
        ids = NavMesh.Fixed<int>(places);
        blockLowest = NavMesh.Fixed<float>((places / 8 + 7) / 8 * 8 + 8);
        Array.Fill(keys, float.PositiveInfinity);
        Array.Fill(blockLowest, float.PositiveInfinity);
        Capacity = capacity;
        Count = 0;
    }

    /// <summary>Adds an entry; returns its place (it keeps it until an entry is taken).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(int id, float key)
    {
        int at = Count;
        if (at >= Capacity) throw new InvalidOperationException("The open list is full.");
        Count = at + 1;
        keys[at] = key;
        ids[at] = id;
        ref float block = ref blockLowest[at >> 3];
        if (key < block) block = key;
        return at;
    }

    /// <summary>Lowers the key of the entry at a place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Lower(int at, float key)
    {
        if ((uint)at >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(at));
        if (key >= keys[at]) return;
        keys[at] = key;
        ref float block = ref blockLowest[at >> 3];
        if (key < block) block = key;
    }

    /// <summary>Takes the entry with the lowest key (the list must not be empty). The last entry moves into the
    /// place it leaves: movedId is that entry (-1 when none moved), now at the taken entry's place, movedAt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Take(out float key, out int movedId, out int movedAt)
    {
        if (Count == 0) throw new InvalidOperationException("The open list is empty.");
        int b = FirstLowest(blockLowest, 0, (Count + 7) >> 3);
        int at = (b << 3) + FirstLowest(keys, b << 3, 8);
        key = keys[at];
        int id = ids[at];
        int last = --Count;
        movedId = -1;
        movedAt = at;
        if (at != last)
        {
            movedId = ids[last];
            keys[at] = keys[last];
            ids[at] = movedId;
        }
        keys[last] = float.PositiveInfinity;
        blockLowest[b] = BlockLowest(keys, b << 3);
        if (last >> 3 != b) blockLowest[last >> 3] = BlockLowest(keys, last & ~7);
        return id;
    }

    /// <summary>Empties the list (what a search left on it goes back to infinity).</summary>
    public void Clear()
    {
        Array.Fill(keys, float.PositiveInfinity, 0, Count);
        Array.Fill(blockLowest, float.PositiveInfinity, 0, (Count + 7) >> 3);
        Count = 0;
    }

    /// <summary>The first place of the lowest of n values from a place (infinity fills the block after n).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FirstLowest(float[] values, int from, int n)
    {
        int chunks = (n + 7) >> 3;
        if ((uint)from > (uint)values.Length || (uint)(chunks << 3) > (uint)(values.Length - from))
            throw new InvalidOperationException("The open list outgrew its blocks.");
        ref float v0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values), from);
        if (!Vector256.IsHardwareAccelerated)
        {
            int best = 0;
            for (int i = 1; i < n; i++) if (Unsafe.Add(ref v0, i) < Unsafe.Add(ref v0, best)) best = i;
            return best;
        }
        var m = Vector256.LoadUnsafe(ref v0);
        for (int c = 1; c < chunks; c++) m = Vector256.MinNative(m, Vector256.LoadUnsafe(ref v0, (nuint)(c << 3)));
        var lowest = Vector256.Create(Lowest(m));
        for (int c = 0; c < chunks; c++)
        {
            uint bits = Vector256.Equals(Vector256.LoadUnsafe(ref v0, (nuint)(c << 3)), lowest).ExtractMostSignificantBits();
            if (bits != 0) return (c << 3) + System.Numerics.BitOperations.TrailingZeroCount(bits);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float BlockLowest(float[] values, int from)
    {
        if ((uint)from > (uint)values.Length || 8 > values.Length - from) throw new InvalidOperationException("The open list outgrew its blocks.");
        ref float v0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values), from);
        if (!Vector256.IsHardwareAccelerated)
        {
            float m = v0;
            for (int i = 1; i < 8; i++) m = MathF.Min(m, Unsafe.Add(ref v0, i));
            return m;
        }
        return Lowest(Vector256.LoadUnsafe(ref v0));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Lowest(Vector256<float> v)
    {
        // The processor's own minimum: keys are never NaN nor negative zero, where it differs from Min's rules,
        // and Min's handling of those costs several instructions per step.
        var h = Vector128.MinNative(v.GetLower(), v.GetUpper());
        h = Vector128.MinNative(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
        h = Vector128.MinNative(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
        return h.ToScalar();
    }
}
