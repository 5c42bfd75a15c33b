using System.Runtime.InteropServices;
using System.Text;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Persistence;

namespace Ostrevan.Engine.Sdk;

/// <summary>What the dependency check found; only <see cref="Available"/> lets reporting start.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailableOther = 4,
}

/// <summary>
/// The local crash-reporting stand-in: reports are text files in the state folder holding the version, the
/// system, the exception and the last log lines. Once started, with <see cref="ReportUncaughtExceptionsAsFatal"/>
/// on, unhandled exceptions and faulted tasks that nobody observed are written as fatal reports.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    readonly Engine engine;
    readonly Func<string> folder;
    // One fault, one report: the host's last-chance handler and this reporter may both hear the same exception.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, string> reported = new();
    bool fatal;

    public CrashReporter(Engine engine, Func<string> reportFolder = null)
    {
        this.engine = engine;
        folder = reportFolder ?? (() => new AppFolders(log: engine?.Log).State);
    }

    /// <summary>The engine's reporter (made on first use).</summary>
    public static CrashReporter Of(Engine engine)
    {
        if (engine == null) return null;
        var reporter = engine.GetService<CrashReporter>();
        if (reporter == null) { reporter = new CrashReporter(engine); engine.SetService(reporter); }
        return reporter;
    }

    /// <summary>Set once <see cref="DefaultInstance"/> has been taken.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Where reports go; the state folder of the app.</summary>
    public string ReportFolder => folder();

    /// <summary>Checks off the main thread that reports can be written; completes on a pool thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var dir = ReportFolder;
            if (string.IsNullOrEmpty(dir)) return DependencyStatus.UnavailableMissing;
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".crash-probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DependencyStatus.UnavailableInvalid;
        }
    });

    /// <summary>The default application instance; taking it starts the reporter.</summary>
    public CrashReporter DefaultInstance
    {
        get { IsStarted = true; return this; }
    }

    public bool ReportUncaughtExceptionsAsFatal
    {
        get => fatal;
        set
        {
            if (value == fatal) return;
            fatal = value;
            if (value)
            {
                listener = new ProcessFaultListener(this);
                AppDomain.CurrentDomain.UnhandledException += listener.OnUnhandled;
                TaskScheduler.UnobservedTaskException += listener.OnUnobserved;
            }
            else if (listener != null)
            {
                AppDomain.CurrentDomain.UnhandledException -= listener.OnUnhandled;
                TaskScheduler.UnobservedTaskException -= listener.OnUnobserved;
                listener = null;
            }
        }
    }

    ProcessFaultListener listener;

    // The process's fault events outlive any one engine: they hold the reporter only weakly, so an engine
    // that is dropped without switching reporting off (a test's, or a scene host's) is not kept alive by them.
    sealed class ProcessFaultListener
    {
        readonly WeakReference<CrashReporter> target;

        public ProcessFaultListener(CrashReporter reporter) => target = new WeakReference<CrashReporter>(reporter);

        public void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
        {
            if (target.TryGetTarget(out var r)) r.Report(e.ExceptionObject as Exception, true);
            else AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }

        public void OnUnobserved(object sender, UnobservedTaskExceptionEventArgs e)
        {
            if (target.TryGetTarget(out var r)) r.Report(e.Exception, true);
            else TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }

    /// <summary>Whether a report of this very exception was written (here or by the host), and where.</summary>
    public bool WasReported(Exception exception, out string path)
    {
        path = null;
        if (exception == null) return false;
        lock (reported) return reported.TryGetValue(exception, out path);
    }

    /// <summary>Records a report the host wrote itself, so this reporter does not write a second one.</summary>
    public void NoteReported(Exception exception, string path)
    {
        if (exception == null) return;
        lock (reported) reported.AddOrUpdate(exception, path);
    }

    /// <summary>Writes a report now, once per exception; the path (the first one for a repeat), or null when nothing could be written.</summary>
    public string Report(Exception exception, bool isFatal)
    {
        if (!IsStarted) return null;
        if (WasReported(exception, out var earlier)) return earlier;
        var text = CrashReportText.Build(exception, isFatal, engine?.Application.Version, engine?.Log.Recent());
        try
        {
            var dir = ReportFolder;
            Directory.CreateDirectory(dir);
            var path = UniquePath(dir);
            File.WriteAllText(path, text);
            NoteReported(exception, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // Two faults in one millisecond still get a file each.
    static string UniquePath(string dir)
    {
        var name = CrashReportText.FileName();
        var path = Path.Combine(dir, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, Path.GetFileNameWithoutExtension(name) + $"-{n}.txt");
        return path;
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;
}
