using Ostrevan.Startup;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// The game's content, judged and loaded on a thread of its own while the window opens. The verdict comes first:
/// content listed in the record as it last passed (or, touched only, with the same bytes) passes at once and the window
/// shows without waiting; other content (a first start, or one after an edit) passes only once its whole load has, and
/// the window stays hidden until then, so bad content still shows nothing and exits with its one line. Either way the
/// load itself runs here, on the game's engine, lent to this thread until <see cref="TakeLoaded"/> gives it back to the
/// main thread, which does nothing with it meanwhile but open the window (and log).
/// </summary>
public sealed class ContentLoadThread
{
    readonly Thread thread;
    readonly TaskCompletionSource verdict = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<GameBootstrap> loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ManualResetEventSlim lent = new(), go = new();
    Engine engine;
    DesktopHost host;
    HostOptions options;
    volatile bool stop;
    ContentCheckRecord record;

    ContentLoadThread(string contentRoot, string stateFolder)
    {
        // A main thread's stack: the load reads nested designer data.
        thread = new Thread(() => Run(contentRoot, stateFolder), 8 * 1024 * 1024) { IsBackground = true, Name = "Content load" };
    }

    /// <summary>Starts with the record, before the engine exists; <see cref="Lend"/> hands the engine over.</summary>
    public static ContentLoadThread Start(string contentRoot, string stateFolder)
    {
        var run = new ContentLoadThread(contentRoot, stateFolder);
        run.thread.Start();
        return run;
    }

    void Run(string contentRoot, string stateFolder)
    {
        try
        {
            record = ContentCheckRecord.For(contentRoot, stateFolder);
            bool trusted = record.SameListing || record.SameBytes();
            if (trusted)
            {
                verdict.TrySetResult();
                // Content that passed is loaded for a window only.
                go.Wait();
            }
            // The bytes to record, read beside the check: the pass is recorded before the window shows, so a game closed
            // at once does not check again next time.
            else Task.Run(record.Prepare);
            lent.Wait();
            if (stop && (trusted || engine == null)) { loaded.TrySetResult(null); return; }
            engine.MakeCurrent();
            var boot = HostBootstrap.Start(engine, host, options, contentPassedBefore: trusted);
            boot?.LoadContent();
            if (!trusted) record.Save();
            verdict.TrySetResult();
            loaded.TrySetResult(boot);
            // Done with the engine; files touched only have their new listing recorded while the window shows.
            if (trusted) record.Save();
        }
        catch (Exception e)
        {
            verdict.TrySetException(e);
            loaded.TrySetException(e);
        }
    }

    /// <summary>Lends the game's engine (and the host whose input it reads) to the load.</summary>
    public void Lend(Engine engine, DesktopHost host, HostOptions options)
    {
        this.engine = engine;
        this.host = host;
        this.options = options;
        lent.Set();
    }

    /// <summary>A window opens: content that passed is loaded now, beside its opening.</summary>
    public void Go() => go.Set();

    /// <summary>No window will open: content that passed is not loaded; other content is still checked (and named
    /// when bad, which outranks a missing display). Returns once this thread is done with the engine.</summary>
    public void NoWindow()
    {
        stop = true;
        go.Set();
        Finish();
        verdict.Task.GetAwaiter().GetResult();
    }

    /// <summary>Whether the content already passed (listed as it last passed); the window need not hide then.</summary>
    public bool Passed => verdict.Task.IsCompletedSuccessfully;

    /// <summary>Waits for the verdict: returns when the content passed, rethrows what its load threw otherwise.</summary>
    public void WaitVerdict() => verdict.Task.GetAwaiter().GetResult();

    /// <summary>Waits for the load and takes the engine back to the calling (main) thread; rethrows what the load threw.</summary>
    public GameBootstrap TakeLoaded()
    {
        try { return loaded.Task.GetAwaiter().GetResult(); }
        finally { engine.MakeCurrent(); }
    }

    /// <summary>Returns once this thread is done (before the engine shuts down, whatever happened).</summary>
    public void Finish()
    {
        go.Set();
        if (!lent.IsSet) { stop = true; lent.Set(); }
        thread.Join();
    }

    /// <summary>Forgets the record (the content failed, in this load or later).</summary>
    public void Forget()
    {
        Finish();
        record?.Forget();
    }
}
