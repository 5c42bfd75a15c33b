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
        _ = Observe(task, what);
    }

    public void Forget(Func<Task> start, string what = null)
    {
        Task task;
        try { task = start(); }
        catch (OperationCanceledException) { return; }
        catch (Exception e) { log.Exception(e, what ?? "Background task failed"); return; }
        Forget(task, what);
    }

    async Task Observe(Task task, string what)
    {
        try { await task; }
        catch { }
        Report(task, what);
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
