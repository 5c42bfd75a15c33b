using System.Text;

namespace Ostrevan.Engine.Diagnostics;

/// <summary>
/// Where the managed allocation of the last frame went: each phase of the frame, and inside the phases each
/// component hook, frame-wait continuation and posted continuation that allocated. Off until set on the
/// engine (a test or benchmark chasing a stray allocation sets it); recording allocates nothing itself, so a
/// frame that allocates nothing reads as empty.
/// </summary>
public sealed class FrameAllocations
{
    public readonly struct Entry
    {
        public readonly string Phase;
        /// <summary>The component, delegate or state the bytes were spent in; null for a whole phase.</summary>
        public readonly object Source;
        public readonly long Bytes;

        public Entry(string phase, object source, long bytes) { Phase = phase; Source = source; Bytes = bytes; }
    }

    readonly Entry[] entries;
    int count, dropped;
    long phaseStart;
    string phase;

    public FrameAllocations(int capacity = 256) => entries = new Entry[Math.Max(8, capacity)];

    /// <summary>Bytes the calling thread has allocated so far (the probe's clock).</summary>
    public static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Entries of the last frame (phases and the items inside them that allocated), in the order met.</summary>
    public ReadOnlySpan<Entry> Entries => entries.AsSpan(0, count);

    /// <summary>Entries that did not fit in the last frame.</summary>
    public int Dropped => dropped;

    internal void BeginFrame()
    {
        count = 0;
        dropped = 0;
        phase = null;
        phaseStart = Now;
    }

    /// <summary>Ends the phase running (recording it if it allocated) and starts the named one.</summary>
    internal void Phase(string next)
    {
        long now = Now;
        if (phase != null && now > phaseStart) Add(phase, null, now - phaseStart);
        phase = next;
        phaseStart = now;
    }

    internal void EndFrame() => Phase(null);

    /// <summary>Where an item starts: the probe's clock when one records, else nothing is read.</summary>
    internal static long ItemStart(FrameAllocations probe) => probe != null ? Now : 0;

    /// <summary>An item of the running phase that allocated bytes since <paramref name="since"/>.</summary>
    internal void Item(object source, long since)
    {
        long used = Now - since;
        if (used > 0) Add(phase, source, used);
    }

    void Add(string p, object source, long bytes)
    {
        if (count < entries.Length) entries[count++] = new Entry(p, source, bytes);
        else dropped++;
    }

    /// <summary>The last frame's entries as text, one per line ("none" when nothing allocated).</summary>
    public string Describe()
    {
        if (count == 0) return "none";
        var text = new StringBuilder();
        foreach (var e in Entries)
        {
            if (text.Length > 0) text.Append("; ");
            // An item comes before the total of its phase.
            if (e.Source != null) text.Append(e.Phase ?? "?").Append(" / ").Append(Name(e.Source));
            else text.Append(e.Phase ?? "?").Append(" in all");
            text.Append(": ").Append(e.Bytes).Append(" B");
        }
        if (dropped > 0) text.Append("; … ").Append(dropped).Append(" more");
        return text.ToString();
    }

    static string Name(object source) => source switch
    {
        // A key-frame event's method name (the bytes are also in its animator's).
        string name => $"the event \"{name}\"",
        Scene.Component c => $"{TypeName(c.GetType())} on '{c.SceneObject?.Path}'",
        Delegate d => $"{TypeName(d.Method.DeclaringType)}.{d.Method.Name} of {(d.Target == null ? "static" : TypeName(d.Target.GetType()))}",
        _ => TypeName(source.GetType()),
    };

    // With the outer type and the type arguments: an async continuation's target names its method only there.
    static string TypeName(Type t)
    {
        if (t == null) return "?";
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (t.IsNested && !t.IsGenericParameter) name = TypeName(t.DeclaringType) + "." + name;
        if (t.IsGenericType)
        {
            var own = t.GetGenericArguments();
            name += "<" + string.Join(", ", own.Select(TypeName)) + ">";
        }
        return name;
    }
}
