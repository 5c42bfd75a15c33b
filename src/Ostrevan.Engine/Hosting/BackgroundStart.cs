namespace Ostrevan.Engine.Hosting;

/// <summary>
/// When work that runs on workers beside the game (sound synthesis, texture painting) may begin. A host that wants
/// its first frame up without that work competing for the processor holds it (<see cref="Hold"/>) until the frame is
/// presented (<see cref="Release"/>); with nobody holding it, the work starts at once. Work wanted before the release
/// is done by whoever wants it, so holding never makes anything wait for the host.
/// </summary>
public sealed class BackgroundStart
{
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool held;

    /// <summary>The engine's gate, made on first ask.</summary>
    public static BackgroundStart Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var gate = engine.GetService<BackgroundStart>();
        if (gate == null) engine.SetService(gate = new BackgroundStart());
        return gate;
    }

    /// <summary>Completes when background work may begin: at once unless held.</summary>
    public Task Released => held ? released.Task : Task.CompletedTask;

    /// <summary>Work started from now on waits for <see cref="Release"/>.</summary>
    public void Hold() => held = true;

    /// <summary>Lets held work begin (again: harmless).</summary>
    public void Release()
    {
        held = false;
        released.TrySetResult();
    }

    /// <summary>Runs the work on a worker once released.</summary>
    public void Run(Action work, bool longRunning = false)
    {
        ArgumentNullException.ThrowIfNull(work);
        var options = longRunning ? TaskContinuationOptions.LongRunning : TaskContinuationOptions.None;
        Released.ContinueWith(_ => work(), CancellationToken.None, options, TaskScheduler.Default);
    }
}
