namespace Ostrevan.Engine.Core;

/// <summary>
/// Adds and removes an event's handlers exactly as <see cref="Delegate.Combine(Delegate, Delegate)"/> and
/// <see cref="Delegate.Remove"/> do, but remembers the last few changes it made: a handler that comes and goes
/// again and again on a list others also hear (an enemy's brain at every sighting and loss) then gets back the
/// very lists it had before instead of new ones each time. The event keeps a plain delegate field.
/// </summary>
public sealed class HandlerCache<T> where T : Delegate
{
    // Entry i: 'to' is 'from' with 'handler' appended (added) or with its last occurrence taken out (removed).
    // An appended handler is always the last occurrence, so an add read backwards is a removal, and a removal
    // of the last handler read backwards is an add.
    readonly T[] from, to, handler;
    readonly bool[] added, removedLast;
    int next;

    public HandlerCache(int entries = 8)
    {
        entries = Math.Max(1, entries);
        from = new T[entries];
        to = new T[entries];
        handler = new T[entries];
        added = new bool[entries];
        removedLast = new bool[entries];
    }

    public void Add(ref T list, T value)
    {
        if (value == null) return;
        if (list == null) { list = value; return; }
        for (int i = 0; i < from.Length; i++)
        {
            if (handler[i] == null || !handler[i].Equals(value)) continue;
            if (added[i] && ReferenceEquals(from[i], list)) { list = to[i]; return; }
            if (!added[i] && removedLast[i] && ReferenceEquals(to[i], list)) { list = from[i]; return; }
        }
        var combined = (T)Delegate.Combine(list, value);
        Remember(list, value, combined, true, false);
        list = combined;
    }

    public void Remove(ref T list, T value)
    {
        if (list == null || value == null) return;
        for (int i = 0; i < from.Length; i++)
        {
            if (handler[i] == null || !handler[i].Equals(value)) continue;
            if (!added[i] && ReferenceEquals(from[i], list)) { list = to[i]; return; }
            if (added[i] && ReferenceEquals(to[i], list)) { list = from[i]; return; }
        }
        var removed = (T)Delegate.Remove(list, value);
        if (!ReferenceEquals(removed, list)) Remember(list, value, removed, false, removed != null && EndsWith(list, value));
        list = removed;
    }

    static bool EndsWith(T list, T value)
    {
        Delegate last = null;
        foreach (var d in Delegate.EnumerateInvocationList(list)) last = d;
        return last != null && last.Equals(value);
    }

    void Remember(T before, T value, T after, bool isAdd, bool lastRemoved)
    {
        // Single handlers only: a list of several is not always taken out as it was put in.
        int n = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(value)) n++;
        if (n != 1 || after == null) return;
        from[next] = before;
        handler[next] = value;
        to[next] = after;
        added[next] = isAdd;
        removedLast[next] = lastRemoved;
        next = (next + 1) % from.Length;
    }
}
