using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Time;

/// <summary>A condition the frame loop polls once a frame; awaiting it resumes on the first poll that answers false.</summary>
public abstract class FrameWait
{
    public abstract bool KeepWaiting { get; }

    internal Action continuation;

    public FrameWaitAwaiter GetAwaiter() => new(this);

    /// <summary>Registered with a poll and not yet ended.</summary>
    public bool Pending => continuation != null;

    /// <summary>
    /// Has the engine's poll run the continuation once this wait ends, as an await would. A wait and its
    /// continuation made once can be scheduled again after each end: an await makes both afresh every time.
    /// </summary>
    public void Schedule(Engine engine, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(continuation);
        if (this.continuation != null) throw new InvalidOperationException("The wait is already scheduled.");
        this.continuation = continuation;
        engine.Waits.Add(this);
    }
}

/// <summary>
/// A wait of game seconds armed again after each end: it stands still at time scale 0, and a cancelled token
/// ends it at the next poll. For waits an object repeats all through play without allocating.
/// </summary>
public sealed class GameSecondsWait : FrameWait
{
    readonly GameClock clock;
    float seconds, startTime;
    CancellationToken token;

    public GameSecondsWait(GameClock clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>The token the wait was last armed with: the continuation tells an end by time from a cancellation.</summary>
    public CancellationToken Token => token;

    /// <summary>Starts the wait from now and schedules the continuation for its end.</summary>
    public void Start(Engine engine, float seconds, CancellationToken token, Action continuation)
    {
        if (Pending) throw new InvalidOperationException("The wait is already running.");
        this.seconds = seconds;
        this.token = token;
        startTime = clock.Time;
        Schedule(engine, continuation);
    }

    /// <summary>
    /// Starts the wait from now, also while it runs: a running one keeps its place at the poll and ends only at the
    /// new end, with the same continuation (another one is refused).
    /// </summary>
    public void Restart(Engine engine, float seconds, CancellationToken token, Action continuation)
    {
        if (!Pending) { Start(engine, seconds, token, continuation); return; }
        if (!ReferenceEquals(this.continuation, continuation)) throw new InvalidOperationException("The wait runs with another continuation.");
        this.seconds = seconds;
        this.token = token;
        startTime = clock.Time;
    }

    public override bool KeepWaiting => !(clock.Time - startTime >= seconds) && !token.IsCancellationRequested;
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

    internal Diagnostics.FrameAllocations allocations;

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
            long since = Diagnostics.FrameAllocations.ItemStart(allocations);
            try { c?.Invoke(); }
            catch (Exception e) { log.Exception(e, "Frame wait continuation failed"); }
            allocations?.Item((object)c ?? wait, since);
        }
        polling.Clear();
    }

    /// <summary>Drops every pending wait without resuming it (engine shutdown).</summary>
    internal void Clear()
    {
        foreach (var wait in pending) wait.continuation = null;
        pending.Clear();
    }
}
