/*
 * Plays 3D groups to a listener at the origin with TraceHeard on, steps the host and checks both
 * the text of the trace lines and the memory they allocate. Lines are read from the kit's log, and
 * allocation from the current thread's counter around the measured steps. The smallest of several
 * measurements is what counts, so an occasional cost such as the log list growing does not decide
 * the result.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

/// <summary>The no-sound-card trace: a line per 3D group that reached the listener, at most once an interval.</summary>
public class HeardTraceTests
{
    [Fact]
    public void A_drip_heard_the_same_way_repeats_its_line_without_making_it_again_and_a_move_writes_a_new_one()
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero);
        // Linear rolloff from 1 to 21 gives a gain of 1 - (5 - 1) / 20 = 0.80 at 5 m and 0.50 at
        // 11 m, the figures in the expected lines.
        kit.Group("Drip", seconds: 0.1f, setup: g => { g.minDistance = 1f; g.maxDistance = 21f; g.rolloff = Rolloff.Linear; });
        kit.Audio.TraceHeard = true;
        kit.Audio.TraceIntervalSeconds = 1f;
        // The local function captures this variable, so assigning it later moves the drips that
        // follow.
        var at = new Vector3(0, 0, 5);
        // Four drips a second, each 0.1 s long.
        void Second()
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 15 == 0) kit.Audio.PlayAt("Drip", at);
                kit.Host.Step();
            }
        }
        List<string> Lines() => kit.Log.Select(l => l.Message).Where(m => m.StartsWith("[Audio] heard", StringComparison.Ordinal)).ToList();

        for (int s = 0; s < 3; s++) Second();
        var lines = Lines();
        // The first drip is reported as soon as it is heard, hence 1; later lines cover a full
        // interval of four.
        Assert.Equal("[Audio] heard \"Drip\" in 3D: 1 since the last line, nearest 5.0 m, loudest gain 0.80", lines[0]);
        Assert.Equal("[Audio] heard \"Drip\" in 3D: 4 since the last line, nearest 5.0 m, loudest gain 0.80", lines[^1]);
        // The very same string object, not just equal text, so an unchanged line is reused.
        Assert.Same(lines[^2], lines[^1]);

        // Heard the same way, the line costs nothing: the quietest of a few seconds allocates not a byte.
        long quietest = long.MaxValue;
        for (int s = 0; s < 5; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Second();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        Assert.True(Lines().Count >= 7, "a line per second was expected");

        at = new Vector3(0, 0, 11);
        Second();
        // A second pass, because the first line after the move may still cover drips from the old
        // place.
        Second();
        Assert.Equal("[Audio] heard \"Drip\" in 3D: 4 since the last line, nearest 11.0 m, loudest gain 0.50", Lines()[^1]);
    }

    [Fact]
    public void A_group_first_heard_in_play_costs_its_frame_only_the_line()
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero);
        kit.Group("Drip", seconds: 0.1f);
        var creaks = Enumerable.Range(0, 6).Select(i => kit.Group($"Creak{i}", seconds: 0.1f).Name).ToList();
        kit.Audio.TraceHeard = true;
        // Two seconds with another group first, so that one-time costs of tracing are paid before
        // measuring.
        for (int f = 0; f < 120; f++)
        {
            if (f % 15 == 0) kit.Audio.PlayAt("Drip", new Vector3(0, 0, 3));
            kit.Host.Step();
        }
        // Each creak heard for the first time in a frame of its own; the quietest frame spends the line and no more.
        long least = long.MaxValue;
        foreach (var creak in creaks)
        {
            int lines = kit.Log.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            kit.Audio.PlayAt(creak, new Vector3(2, 0, 2));
            kit.Host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            var line = Assert.Single(kit.Log.Skip(lines)).Message;
            Assert.StartsWith($"[Audio] heard \"{creak}\" in 3D: 1 since the last line", line);
            // Subtracts the size of the line's string on 64-bit .NET: 20 bytes of header and
            // length, two per character and terminator, rounded up to 8. For 80 characters that is
            // 182, so 184.
            least = Math.Min(least, spent - (8 + 8 + 4 + 2L * (line.Length + 1) + 7) / 8 * 8);
            // Ten steps outlast the 0.1 s creak, so it is over before the next is measured.
            for (int f = 0; f < 10; f++) kit.Host.Step();
        }
        Assert.True(least <= 0, $"the quietest first line cost {least} B beyond its text");
    }
}
