/*
 * Checks that CrashReporter writes one report per fault, respects a report the host already made,
 * and doesn't keep a dropped engine in memory. The report tests point a reporter at a private
 * temporary folder and count the crash files there. The memory test builds its engine on a
 * separate thread and follows it through a weak reference.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Sdk;

namespace Ostrevan.Engine.Tests.Sdk;

public sealed class CrashReporterTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrevan-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// GetFiles throws on a missing folder, and the folder is missing until a first report is
    /// written, so that case counts as no reports.
    /// </summary>
    string[] Reports() => Directory.Exists(folder) ? Directory.GetFiles(folder, "crash-*.txt") : Array.Empty<string>();

    [Fact]
    public void One_fault_heard_twice_gives_one_report_and_two_faults_give_two()
    {
        using var reporter = new CrashReporter(new HeadlessHost().Engine, () => folder);
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        var fault = new InvalidOperationException("background fault");

        var first = reporter.Report(fault, true);
        // The same exception object is passed twice, as when two handlers hear one fault. The
        // second call returns the first report's path and adds no file.
        var again = reporter.Report(fault, true);

        Assert.Equal(first, again);
        Assert.Single(Reports());
        var other = reporter.Report(new InvalidOperationException("another fault"), true);
        Assert.NotEqual(first, other);
        Assert.Equal(2, Reports().Length);
    }

    // The game switches reporting on at start-up and a dropped engine never switches it off: the process's
    // fault events must not keep that engine, its scenes and its sounds alive.
    [Fact]
    public void An_engine_dropped_with_reporting_on_is_not_kept_alive_by_the_process_fault_events()
    {
        // Made on a thread of its own, so that thread's current engine does not hold it either.
        WeakReference dropped = null;
        var thread = new Thread(() => dropped = StartReportingAndDrop());
        thread.Start();
        // Join makes sure the weak reference is assigned before it is read, and that the thread's
        // stack no longer roots the engine.
        thread.Join();
        // Finalizers can let go of further objects that only a later collection frees, hence up to
        // three rounds, stopping as soon as the engine is gone.
        for (int i = 0; i < 3 && dropped.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(dropped.IsAlive);
    }

    /// <summary>
    /// Without inlining, the engine and reporter locals stay in a frame that is over when the
    /// method returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference StartReportingAndDrop()
    {
        var engine = new HeadlessHost().Engine;
        var reporter = CrashReporter.Of(engine);
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        return new WeakReference(engine);
    }

    [Fact]
    public void A_fault_the_host_already_reported_is_not_written_again()
    {
        using var reporter = new CrashReporter(new HeadlessHost().Engine, () => folder);
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        var fault = new InvalidOperationException("background fault");
        // No file exists at this path; the reporter only has to remember it for this fault and
        // hand it back.
        reporter.NoteReported(fault, "/elsewhere/crash-host.txt");

        Assert.Equal("/elsewhere/crash-host.txt", reporter.Report(fault, true));
        Assert.Empty(Reports());
        Assert.True(reporter.WasReported(fault, out var path));
        Assert.Equal("/elsewhere/crash-host.txt", path);
    }
}
