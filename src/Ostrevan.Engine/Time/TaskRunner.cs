using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Time;

/// <summary>Runs tasks nobody awaits and logs their faults; cancellation is quiet.</summary>
public sealed class TaskRunner
{
    readonly Log log;
    internal TaskRunner(Log log) { this.log = log; }

    public void Forget(Task task, string what = null)
    {
        if (task == null) return;
        if (task.IsCompleted) { Report(task, what); return; }
        Observer observer;
        // Locked: a loading thread may forget a task while the main thread finishes another.
        lock (idle) observer = idle.Count > 0 ? idle.Pop() : null;
        (observer ?? new Observer(this)).Watch(task, what);
    }

    // Observers are reused: enemies forget a task at every change of behaviour, and a fresh awaiting
    // method each time was a good part of what a change cost.
    readonly Stack<Observer> idle = new();

    sealed class Observer : TaskWatch
    {
        readonly TaskRunner runner;
        string what;

        public Observer(TaskRunner runner) => this.runner = runner;

        public void Watch(Task task, string what)
        {
            this.what = what;
            Watch(task);
        }

        protected override void Ended(Task task)
        {
            var w = what;
            what = null;
            lock (runner.idle) runner.idle.Push(this);
            runner.Report(task, w);
        }
    }

    public void Forget(Func<Task> start, string what = null)
    {
        Task task;
        try { task = start(); }
        catch (OperationCanceledException) { return; }
        catch (Exception e) { log.Exception(e, what ?? "Background task failed"); return; }
        Forget(task, what);
    }

    void Report(Task task, string what)
    {
        if (!task.IsFaulted) return;
        var inner = task.Exception!.InnerExceptions;
        foreach (var e in inner)
        {
            if (e is OperationCanceledException) continue;
            log.Exception(e, what ?? "Background task failed");
        }
    }
}

public static class TaskExtensions
{
    /// <summary>Starts the task without awaiting it; faults are logged by the engine's runner.</summary>
    public static void Forget(this Task task, string what = null)
    {
        var engine = Engine.Current;
        if (engine != null) engine.Tasks.Forget(task, what);
    }
}
