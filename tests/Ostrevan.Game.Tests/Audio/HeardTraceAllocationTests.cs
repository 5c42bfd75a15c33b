using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Audio;

/// <summary>
/// With no sound card the game logs what the player would hear, a line per sound group every few seconds; the
/// characters' key-frame events (steps, breaths) play those sounds, so the lines fall in play frames.
/// </summary>
public class HeardTraceAllocationTests
{
    sealed class LineBytes
    {
        public long bytes;
        public int lines;
        public readonly Action<LogEntry> onLine;
        public LineBytes() => onLine = OnLine;

        void OnLine(LogEntry e)
        {
            if (!e.Message.StartsWith("[Audio] heard ", StringComparison.Ordinal)) return;
            lines++;
            // A string's own size on a 64-bit runtime: header, type, length, the characters and a terminator.
            bytes += (8 + 8 + 4 + 2L * (e.Message.Length + 1) + 7) / 8 * 8;
        }
    }

    [Fact]
    public void The_frames_that_log_what_is_heard_spend_no_more_than_the_lines_own_text()
    {
        var rig = GameRig.InLife("Easy");
        rig.Player.CanBeCatched = false;
        AudioSystem.Of(rig.Engine).TraceHeard = true;
        // The desktop's log goes to a file (and the console) as well.
        var folder = Path.GetDirectoryName(TestPaths.NewPrefsPath());
        using var file = new FileLogSink(Path.Combine(folder, "game.log"));
        rig.Engine.Log.AddSink(file);
        var counted = new LineBytes();
        rig.Engine.Log.OnLine += counted.onLine;
        // First steps of each character and group: their one-time costs are not what this is about.
        rig.Frames(60 * 12);

        var probe = new FrameAllocations();
        rig.Engine.Allocations = probe;
        var frames = new List<(long spent, long text, string where)>();
        for (int i = 0; i < 60 * 40 && frames.Count < 12; i++)
        {
            int lines = counted.lines;
            long text = counted.bytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(1);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (counted.lines > lines) frames.Add((spent, counted.bytes - text, probe.Describe()));
        }
        Assert.True(frames.Count >= 6, $"only {frames.Count} frames wrote what was heard");
        // The quietest of them: a stray allocation of a loaded machine or an event of the same frame shows in few.
        var quietest = frames.MinBy(f => f.spent - f.text);
        Assert.True(quietest.spent <= quietest.text,
            $"the quietest line frame spent {quietest.spent} B for {quietest.text} B of text; frames: "
            + string.Join(" | ", frames.Select(f => $"{f.spent} B for {f.text} B: {f.where}")));
        Assert.Empty(rig.Log.Errors);
    }
}
