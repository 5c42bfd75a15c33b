using System.Diagnostics.Tracing;

namespace Ostrevan.Bench;

/// <summary>
/// Names what a stretch of frames allocates: the runtime reports one allocation about every 100 KB with its type
/// (the GC's allocation tick), so over a long enough run the types show in proportion to their bytes. Only ticks
/// on the thread that started the sampler count; the listener's own work runs on another one.
/// </summary>
sealed class AllocationSampler : EventListener
{
    const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    const long GcKeyword = 0x1;
    readonly Dictionary<string, int> ticks = new();
    readonly object gate = new();
    volatile bool on;
    // The OS thread of the sampled loop, learnt from the first tick of a marker allocation.
    long thread = -1;

    public AllocationSampler()
    {
        foreach (var source in EventSource.GetSources())
            if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    /// <summary>
    /// Counts ticks of the calling thread from now on, adding to what earlier windows counted. Ticks come a little
    /// late, so the ones of the work before are let in (and dropped) first.
    /// </summary>
    public void Start()
    {
        Thread.Sleep(DeliveryDelayMs);
        if (Volatile.Read(ref thread) < 0)
        {
            // A run of marker arrays makes ticks at once; the first one names the thread.
            learning = true;
            var deadline = DateTime.UtcNow.AddSeconds(2);
            while (Volatile.Read(ref thread) < 0 && DateTime.UtcNow < deadline) GC.KeepAlive(new Marker[1024]);
            learning = false;
            Thread.Sleep(DeliveryDelayMs);
        }
        on = true;
    }

    /// <summary>Stops counting once the ticks of the window so far are in.</summary>
    public void Stop()
    {
        Thread.Sleep(DeliveryDelayMs);
        on = false;
    }

    const int DeliveryDelayMs = 300;
    volatile bool learning;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if ((!on && !learning) || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string : null;
        if (type == null) return;
        lock (gate)
        {
            if (learning)
            {
                if (thread < 0 && type.Contains(nameof(Marker), StringComparison.Ordinal)) thread = e.OSThreadId;
                return;
            }
            if (e.OSThreadId != thread || type.Contains(nameof(Marker), StringComparison.Ordinal)) return;
            ticks[type] = ticks.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>The sampled types, most ticks first (about 100 KB each), or "none".</summary>
    public string Describe(int top = 8)
    {
        lock (gate)
        {
            if (ticks.Count == 0) return "none sampled (under ~100 KB in all)";
            var parts = new List<string>();
            foreach (var (type, n) in ticks.OrderByDescending(t => t.Value).Take(top)) parts.Add($"{Short(type)} ×{n}");
            return string.Join(", ", parts);
        }
    }

    static string Short(string type) => type.Replace("System.Runtime.CompilerServices.", "").Replace("Ostrevan.Game.", "").Replace("System.", "");

    sealed class Marker { }
}
