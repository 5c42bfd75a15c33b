using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// A binary min-heap of ids with their keys, which knows where each id stands: a push of an id already in it
/// lowers its key in place, and an id once popped stays marked until it is forgotten or the heap reset.
/// </summary>
internal sealed class IndexedMinHeap
{
    const int Absent = -1, Popped = -2;

    float[] keys = Array.Empty<float>();
    int[] ids = Array.Empty<int>();
    int[] at = Array.Empty<int>();

    public int Count { get; private set; }

    public int Capacity => at.Length;

    /// <summary>Room for ids 0..capacity-1; growing forgets every id.</summary>
    public void Grow(int capacity)
    {
        if (at.Length >= capacity) return;
        keys = NavMesh.Fixed<float>(capacity);
        ids = NavMesh.Fixed<int>(capacity);
        at = NavMesh.Fixed<int>(capacity);
        Count = 0;
    }

    /// <summary>Empties the heap and forgets ids 0..n-1.</summary>
    public void Reset(int n)
    {
        Count = 0;
        Array.Fill(at, Absent, 0, n);
    }

    /// <summary>Empties the heap; the ids keep their marks until each is forgotten.</summary>
    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Forget(int id) => at[id] = Absent;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WasPopped(int id) => at[id] == Popped;

    /// <summary>Adds the id, or lowers its key when it is already in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int id, float key)
    {
        int i = at[id];
        if (i < 0) i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (keys[parent] <= key) break;
            keys[i] = keys[parent];
            ids[i] = ids[parent];
            at[ids[i]] = i;
            i = parent;
        }
        keys[i] = key;
        ids[i] = id;
        at[id] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Pop(out float key)
    {
        int top = ids[0];
        key = keys[0];
        at[top] = Popped;
        int n = --Count;
        if (n > 0)
        {
            float ek = keys[n];
            int e = ids[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                // The smaller child without a jump on the keys (which child it is cannot be foretold).
                if (c + 1 < n) c += keys[c + 1] < keys[c] ? 1 : 0;
                if (keys[c] >= ek) break;
                keys[i] = keys[c];
                ids[i] = ids[c];
                at[ids[i]] = i;
                i = c;
            }
            keys[i] = ek;
            ids[i] = e;
            at[e] = i;
        }
        return top;
    }
}
