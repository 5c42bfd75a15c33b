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

    string[] Reports() => Directory.Exists(folder) ? Directory.GetFiles(folder, "crash-*.txt") : Array.Empty<string>();

    [Fact]
    public void One_fault_heard_twice_gives_one_report_and_two_faults_give_two()
    {
        using var reporter = new CrashReporter(new HeadlessHost().Engine, () => folder);
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        var fault = new InvalidOperationException("background fault");

        var first = reporter.Report(fault, true);
        var again = reporter.Report(fault, true);

        Assert.Equal(first, again);
        Assert.Single(Reports());
        var other = reporter.Report(new InvalidOperationException("another fault"), true);
        Assert.NotEqual(first, other);
        Assert.Equal(2, Reports().Length);
    }

    [Fact]
    public void A_fault_the_host_already_reported_is_not_written_again()
    {
        using var reporter = new CrashReporter(new HeadlessHost().Engine, () => folder);
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        var fault = new InvalidOperationException("background fault");
        reporter.NoteReported(fault, "/elsewhere/crash-host.txt");

        Assert.Equal("/elsewhere/crash-host.txt", reporter.Report(fault, true));
        Assert.Empty(Reports());
        Assert.True(reporter.WasReported(fault, out var path));
        Assert.Equal("/elsewhere/crash-host.txt", path);
    }
}
