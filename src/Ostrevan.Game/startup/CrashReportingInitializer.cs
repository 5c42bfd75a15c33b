using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;

namespace Ostrevan.Views;

/// <summary>Starts crash reporting when its scene starts, once its dependencies are there.</summary>
public class CrashReportingInitializer : Component
{
    bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        var reporter = CrashReporter.Of(Engine);
        if (reporter == null) return;
        var log = Engine.Log;
        var mainThread = Engine.Context;
        // Runs on whichever thread finishes the check; the log line is handed to the main thread, whose log it is.
        _ = reporter.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                mainThread.Post(_ => log.Error($"Could not resolve all crash reporting dependencies: {status}"), null);
                return;
            }
            reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        }, TaskScheduler.Default);
    }
}
