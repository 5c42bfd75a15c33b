using System.Collections.Concurrent;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Time;

/// <summary>
/// The one main-thread synchronisation context. Posts queue up and run at one named phase of the frame;
/// a Send from the main thread runs inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object state)> queue = new();
    readonly Log log;
    public int MainThreadId { get; private set; }

    internal FrameAllocations allocations;

    public MainThreadContext(Log log)
    {
        this.log = log;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    internal void AdoptCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        queue.Enqueue((s =>
        {
            try { d(s); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, state));
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs what is queued now; work posted while pumping waits for the next pump.</summary>
    public void Pump()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            long since = FrameAllocations.ItemStart(allocations);
            try { item.callback(item.state); }
            catch (Exception e) { log.Exception(e, "Posted continuation failed"); }
            // The state names the awaiting method (the callback is the runtime's own).
            allocations?.Item(item.state ?? item.callback, since);
        }
    }
}
