using System.Runtime.ExceptionServices;
using Ostrevan.Startup;

namespace Ostrevan.Desktop;

/// <summary>
/// The whole content check of a first start (or of a start after an edit), on a thread of its own so the window can
/// open meanwhile. The window stays hidden until <see cref="Wait"/> has returned: bad content still shows nothing.
/// </summary>
public sealed class ContentCheckRun
{
    readonly Thread thread;
    ExceptionDispatchInfo fault;

    ContentCheckRun(string contentRoot)
    {
        // Its own engine, made and dropped on this thread (the game's never leaves the main one); a main thread's stack.
        thread = new Thread(() =>
        {
            try { GameBootstrap.CheckContent(contentRoot); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
        }, 8 * 1024 * 1024) { IsBackground = true, Name = "Content check" };
    }

    public static ContentCheckRun Start(string contentRoot)
    {
        var run = new ContentCheckRun(contentRoot);
        run.thread.Start();
        return run;
    }

    /// <summary>Waits for the verdict: returns when the content passed, rethrows what the check threw otherwise.</summary>
    public void Wait()
    {
        thread.Join();
        fault?.Throw();
    }
}
