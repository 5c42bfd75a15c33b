namespace Ostrevan.Engine.Time;

/// <summary>
/// Watches one task at a time and hears its end as an awaiting method would, on the context it was watched
/// from, but without an awaiting method of its own: objects that watch task after task are reused, and only the
/// await's small continuation wrapper is made per task.
/// </summary>
/// <remarks>
/// The wrapper (40 B) is the runtime's price of resuming on a custom context and cannot be left out: a
/// continuation registered without the context is never run inline under one, but sent to the thread pool, and
/// only one continuation of a task is run inline at all. Code that must not allocate per wait answers through
/// the engine's own waits or a handler instead of a pending task.
/// </remarks>
public abstract class TaskWatch
{
    readonly Action onCompleted;
    Task task;

    protected TaskWatch() => onCompleted = Completed;

    /// <summary>A task is being watched.</summary>
    public bool Watching => task != null;

    protected void Watch(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (this.task != null) throw new InvalidOperationException("Already watching a task.");
        this.task = task;
        task.GetAwaiter().UnsafeOnCompleted(onCompleted);
    }

    /// <summary>The watched task has ended; the watch is free again (it may watch another from here).</summary>
    protected abstract void Ended(Task task);

    void Completed()
    {
        var t = task;
        task = null;
        Ended(t);
    }
}
