/*
 * Runs FileLogSink against real files in the temp folder and checks three things: what becomes of
 * an earlier log when a sink opens the same path, how a line is laid out, and that repeated writes
 * allocate nothing. Each test works in its own GUID-named folder, so tests cannot meet on one
 * file. The log is read back only after the sink is disposed.
 */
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
            // The sink is disposed at the end of each pass, so one launch has closed its log
            // before the next opens the path. After three passes the path holds the third run and
            // ".1" the second; the first is gone.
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
        // NewFolder does not make "sub", so the sink has to create the missing folder itself.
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

    [Fact]
    public void Lines_read_time_frame_level_and_text_and_writing_one_makes_no_string()
    {
        var path = Path.Combine(NewFolder(), "ostrevan.log");
        var sink = new FileLogSink(path);
        var longText = new string('x', 3000);
        sink.Write(new LogEntry(LogLevel.Info, "one", 7));
        sink.Write(new LogEntry(LogLevel.Warning, "two", 1234));
        sink.Write(new LogEntry(LogLevel.Error, longText, 0));
        // The same line over and over, as a trace line every few seconds would be: the quietest round allocates nothing.
        var entry = new LogEntry(LogLevel.Info, "[Audio] heard \"Drip\" in 3D: 4 since the last line", 99);
        long quietest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) sink.Write(entry);
            // Keeping the smallest of five rounds lets a one-off allocation pass, while one made
            // on each line would show in all five.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        sink.Dispose();
        Assert.Equal(0, quietest);
        var lines = File.ReadAllLines(path);
        Assert.Equal(3 + 500, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d f7 \[INFO\] one$", lines[0]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d f1234 \[WARN\] two$", lines[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d f0 \[ERROR\] x{3000}$", lines[2]);
        Assert.EndsWith(" f99 [INFO] [Audio] heard \"Drip\" in 3D: 4 since the last line", lines[^1]);
    }
}
