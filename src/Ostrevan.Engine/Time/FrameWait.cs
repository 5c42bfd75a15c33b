using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Time;

/// <summary>A condition the frame loop polls once a frame; awaiting it resumes on the first poll that answers false.</summary>
public abstract class FrameWait
{
    public abstract bool KeepWaiting { get; }

    internal Action continuation;

    public FrameWaitAwaiter GetAwaiter() => new(this);
}

public readonly struct FrameWaitAwaiter : INotifyCompletion
{
    readonly FrameWait wait;
    internal FrameWaitAwaiter(FrameWait wait) { this.wait = wait; }

    // Never complete synchronously: the condition is tested at the frame's poll phase.
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine on this thread to poll the wait.");
        wait.continuation = continuation;
        engine.Waits.Add(wait);
    }

    public void GetResult() { }
}

/// <summary>A wait on a predicate.</summary>
public sealed class WaitUntil : FrameWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits one frame poll.</summary>
public sealed class NextFrame : FrameWait
{
    public override bool KeepWaiting => false;
}

/// <summary>The set of pending frame waits, polled once a frame.</summary>
public sealed class FrameWaitScheduler
{
    List<FrameWait> pending = new();
    List<FrameWait> polling = new();
    readonly Diagnostics.Log log;

    internal FrameWaitScheduler(Diagnostics.Log log) { this.log = log; }

    public int Count => pending.Count;

    internal void Add(FrameWait wait) => pending.Add(wait);

    /// <summary>Each wait registered before this poll is tested once; waits added by continuations wait for the next poll.</summary>
    internal void Poll()
    {
        (polling, pending) = (pending, polling);
        pending.Clear();
        foreach (var wait in polling)
        {
            bool keep;
            try { keep = wait.KeepWaiting; }
            catch (Exception e) { log.Exception(e, "Frame wait condition failed"); keep = false; }
            if (keep) { pending.Add(wait); continue; }
            var c = wait.continuation;
            wait.continuation = null;
            try { c?.Invoke(); }
            catch (Exception e) { log.Exception(e, "Frame wait continuation failed"); }
        }
        polling.Clear();
    }

    /// <summary>Drops every pending wait without resuming it (engine shutdown).</summary>
    internal void Clear() => pending.Clear();
}
