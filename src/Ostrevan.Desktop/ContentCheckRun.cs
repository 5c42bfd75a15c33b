using System.Runtime.ExceptionServices;
using Ostrevan.Startup;

namespace Ostrevan.Desktop;

/// <summary>
/// The verdict on the content, reached on a thread of its own from the first moments of the process so the window can
/// open meanwhile (hidden until <see cref="Wait"/> has returned: bad content still shows nothing). Content listed in
/// the record as it last passed needs nothing more; otherwise the bytes are compared with the record (files touched but
/// not changed pass at once), else the whole check runs (a first start, or one after an edit) and a pass is recorded.
/// </summary>
public sealed class ContentCheckRun
{
    readonly Thread thread;
    ContentCheckRecord record;
    ExceptionDispatchInfo fault;

    ContentCheckRun(string contentRoot, string stateFolder)
    {
        // Its own engine, made and dropped on this thread (the game's never leaves the main one); a main thread's stack.
        thread = new Thread(() =>
        {
            try
            {
                record = ContentCheckRecord.For(contentRoot, stateFolder);
                if (record.SameListing || record.SameBytes()) return;
                // The record's digest is read beside the check, to be saved when it passes.
                Task.Run(record.Prepare);
                GameBootstrap.CheckContent(contentRoot);
                record.Save();
            }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
        }, 8 * 1024 * 1024) { IsBackground = true, Name = "Content check" };
    }

    public static ContentCheckRun Start(string contentRoot, string stateFolder)
    {
        var run = new ContentCheckRun(contentRoot, stateFolder);
        run.thread.Start();
        return run;
    }

    /// <summary>Whether the content already passed (typically: listed as it last passed); the window need not hide then.</summary>
    public bool Passed => thread.Join(0) && fault == null;

    /// <summary>Waits for the verdict: returns when the content passed, rethrows what the check threw otherwise.</summary>
    public void Wait()
    {
        thread.Join();
        fault?.Throw();
    }

    /// <summary>Forgets the record (the content failed, here or in the game's own load).</summary>
    public void Forget()
    {
        thread.Join();
        record?.Forget();
    }
}
