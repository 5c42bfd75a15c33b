/*
 * Pins down how named checkable events behave: the provider creates an event on the first request
 * for a name and hands back the same object afterwards, until Reset empties it. Achieve and Fail
 * set the state, log a line and run the subscribers, and the tests read the outcome from handlers
 * and from the memory log. The persistent provider is held against the ordinary one to show that
 * resets do not cross over. xUnit builds the class anew for each test, so host, log and registry
 * start fresh.
 */
using Ostrevan.CheckableEvents;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Tests.Game;

public class CheckableEventsTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly CheckableEventsProvider registry = new();

    /// <summary>
    /// The sink has to be in place before a test acts, as several checks read the log lines of
    /// achieve, fail, reset and failing handlers.
    /// </summary>
    public CheckableEventsTests() { host.Engine.Log.AddSink(log); }

    [Fact]
    public void One_event_per_exact_name_and_the_empty_name_is_a_name_like_any_other()
    {
        var door = registry.GetCheckableEvent("Door");
        Assert.Same(door, registry.GetCheckableEvent("Door"));
        Assert.NotSame(door, registry.GetCheckableEvent("door"));
        Assert.NotSame(door, registry.GetCheckableEvent("Door "));
        var empty = registry.GetCheckableEvent("");
        Assert.Same(empty, registry.GetCheckableEvent(""));
        Assert.False(door.Achieved);
        door.Achieve();
        // Asking never changes an existing event.
        Assert.True(registry.GetCheckableEvent("Door").Achieved);
    }

    [Fact]
    public void Achieve_and_fail_raise_on_every_call_with_the_new_state_already_set()
    {
        var e = registry.GetCheckableEvent("Key");
        var seen = new List<string>();
        // Each handler writes down Achieved as it finds it, so the list shows both the order of
        // the calls and that the state changed first.
        e.OnAchieve += () => seen.Add("achieve " + e.Achieved);
        e.OnFail += () => seen.Add("fail " + e.Achieved);
        e.Achieve();
        e.Achieve();
        e.Fail();
        e.Fail();
        Assert.Equal(new[] { "achieve True", "achieve True", "fail False", "fail False" }, seen);
        Assert.Equal(2, log.Entries.Count(l => l.Message == "Achieved event Key"));
        Assert.Equal(2, log.Entries.Count(l => l.Message == "Failed event Key"));
    }

    [Fact]
    public void A_raise_runs_the_handlers_as_they_stood_when_it_began()
    {
        var e = registry.GetCheckableEvent("E");
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = null;
        first = () =>
        {
            calls.Add("first");
            // These changes touch the subscriptions in the middle of a raise. The running raise
            // keeps its own list, so second still runs and late waits for the next one.
            e.OnAchieve += late;
            e.OnAchieve -= second;
        };
        e.OnAchieve += first;
        e.OnAchieve += second;
        e.Achieve();
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        // With first gone, late is alone in the list, because second was removed during the
        // earlier raise.
        e.OnAchieve -= first;
        e.Achieve();
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void Twice_subscribed_runs_twice_and_unsubscribing_removes_one()
    {
        var e = registry.GetCheckableEvent("E");
        int n = 0;
        Action h = () => n++;
        e.OnFail += h;
        e.OnFail += h;
        e.Fail();
        Assert.Equal(2, n);
        e.OnFail -= h;
        e.OnFail -= h;
        // The third removal finds nothing left and must do no harm.
        e.OnFail -= h;
        e.Fail();
        Assert.Equal(2, n);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var e = registry.GetCheckableEvent("E");
        bool after = false;
        e.OnAchieve += () => throw new InvalidOperationException("broken listener");
        e.OnAchieve += () => after = true;
        e.Achieve();
        Assert.True(after);
        // The log line must carry both the exception's message and the event's name, so that the
        // broken listener can be found.
        Assert.Contains(log.Errors, l => l.Message.Contains("broken listener") && l.Message.Contains("\"E\""));
    }

    [Fact]
    public void Reset_forgets_the_events_and_those_still_held_keep_their_state_and_subscribers()
    {
        var old = registry.GetCheckableEvent("GameCompleted");
        int heard = 0;
        old.OnAchieve += () => heard++;
        old.Achieve();
        registry.Reset();
        Assert.True(log.Contains("Reset checkable events"));
        Assert.Equal(0, registry.Count);

        var fresh = registry.GetCheckableEvent("GameCompleted");
        Assert.NotSame(old, fresh);
        Assert.False(fresh.Achieved);
        Assert.True(old.Achieved);
        // The held event still has its subscriber, so heard goes from 1 to 2, while achieving the
        // fresh one leaves it at 2.
        old.Achieve();
        Assert.Equal(2, heard);
        Assert.False(fresh.Achieved);
        fresh.Achieve();
        Assert.Equal(2, heard);
    }

    [Fact]
    public void The_persistent_registry_is_separate_and_keeps_its_flags_across_runs()
    {
        var persistent = new PersistentCheckableEventsProvider();
        var kept = persistent.GetCheckableEvent("CrossPromoShown");
        kept.Achieve();
        Assert.NotSame(kept, registry.GetCheckableEvent("CrossPromoShown"));
        for (int run = 0; run < 3; run++) registry.Reset();
        Assert.Same(kept, persistent.GetCheckableEvent("CrossPromoShown"));
        Assert.True(persistent.GetCheckableEvent("CrossPromoShown").Achieved);
    }

    [Fact]
    public void A_null_name_is_logged_and_read_as_the_empty_name()
    {
        Assert.Same(registry.GetCheckableEvent(""), registry.GetCheckableEvent(null));
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("without a name"));
    }
}
