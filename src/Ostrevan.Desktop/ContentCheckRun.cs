using System.Runtime.ExceptionServices;
using Ostrevan.Startup;

namespace Ostrevan.Desktop;

/// <summary>
/// The content check of a start whose content is not listed as passed (a first start, or one after an edit), on a
/// thread of its own so the window can open meanwhile: the bytes are compared with the record first (files touched
/// but not changed pass at once), else the whole check runs and a pass is recorded. The window stays hidden until
/// <see cref="Wait"/> has returned: bad content still shows nothing.
/// </summary>
public sealed class ContentCheckRun
{
    readonly Thread thread;
    ExceptionDispatchInfo fault;

    ContentCheckRun(string contentRoot, ContentCheckRecord record)
    {
        // Its own engine, made and dropped on this thread (the game's never leaves the main one); a main thread's stack.
        thread = new Thread(() =>
        {
            try
            {
                if (record?.SameBytes() == true) return;
                // The record's digest is read beside the check, to be saved when it passes.
                if (record != null) Task.Run(record.Prepare);
                GameBootstrap.CheckContent(contentRoot);
                record?.Save();
            }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
        }, 8 * 1024 * 1024) { IsBackground = true, Name = "Content check" };
    }

    public static ContentCheckRun Start(string contentRoot, ContentCheckRecord record)
    {
        var run = new ContentCheckRun(contentRoot, record);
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
