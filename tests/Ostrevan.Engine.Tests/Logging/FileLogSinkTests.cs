using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Tests.Logging;

public class FileLogSinkTests
{
    static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ostrevan-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static void Write(FileLogSink sink, string text) => sink.Write(new LogEntry(LogLevel.Info, text, 0));

    [Fact]
    public void Each_launch_keeps_the_log_before_it_and_only_that_one()
    {
        var path = Path.Combine(NewFolder(), "ostrevan.log");
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new FileLogSink(path, keepPrevious: true);
            Write(sink, run + " run");
        }
        Assert.Contains("third run", File.ReadAllText(path));
        Assert.DoesNotContain("second run", File.ReadAllText(path));
        Assert.Contains("second run", File.ReadAllText(path + ".1"));
        Assert.DoesNotContain("first run", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void The_first_launch_has_nothing_to_keep_and_a_plain_sink_still_overwrites()
    {
        var path = Path.Combine(NewFolder(), "sub", "ostrevan.log");
        using (var sink = new FileLogSink(path, keepPrevious: true))
        {
            Assert.Null(sink.PreviousPath);
            Write(sink, "one");
        }
        using (var sink = new FileLogSink(path))
        {
            Assert.Null(sink.PreviousPath);
            Write(sink, "two");
        }
        Assert.False(File.Exists(path + ".1"));
        Assert.DoesNotContain("one", File.ReadAllText(path));
    }
}
