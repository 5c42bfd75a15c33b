/*
 * Puts a walking behaviour and a destinations manager on one character in a headless host, then
 * achieves named events and checks which transform the walker is given and which destination
 * object stays active. The Rig fills the manager's list before it runs the first frame, so the
 * entries are in place when the components start. After that the tests only achieve events or call
 * the walk directly. One test swaps the walker for a counting component, to see how often the
 * manager makes its choice rather than what it picks.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>The destinations manager on a character: which destination each state of the story gives, and what it shows.</summary>
public class DestinationsTests
{
    /// <summary>
    /// Entry i of the events goes with transform i of A, B and C, so at most three arrays may be
    /// passed; a fourth would index past the list. With two arrays, C stays outside the manager's
    /// list, and the walking test uses it as a destination given by hand.
    /// </summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly MemoryLogSink Log = new();
        public readonly CheckableEventsProvider Events = new();
        public readonly NPCGoToCheckLocationBehaviour Walk;
        public readonly NPCDestinationsManager Manager;
        public readonly Transform A, B, C;
        public int Announced;

        public Rig(params string[][] events)
        {
            // The sink goes in before the components exist, so errors logged while they are built
            // and started are caught as well.
            Host.Engine.Log.AddSink(Log);
            var o = new SceneObject("Character");
            Walk = o.AddComponent<NPCGoToCheckLocationBehaviour>();
            Manager = o.AddComponent<NPCDestinationsManager>();
            Manager.InjectEvents(Events);
            // Subscribed before the first frame, so an announcement made during start-up would be
            // counted too.
            Walk.OnTargetNewPositionFound += _ => Announced++;
            var t = new List<Transform>();
            foreach (var name in new[] { "A", "B", "C" }) t.Add(new SceneObject(name).Transform);
            (A, B, C) = (t[0], t[1], t[2]);
            for (int i = 0; i < events.Length; i++)
                Manager.destinationsWithEventsToCheck.Add(new DestinationCheckableEvents { destination = t[i], events = events[i].ToList() });
            Host.RunFrames(1);
        }

        public void Achieve(string name) => Events.GetCheckableEvent(name).Achieve();
        /// <summary>
        /// Joins the names of the active objects, so equality with "A" proves both that A is on and
        /// that B and C are off; two left on would read "AB".
        /// </summary>
        public string Shown => string.Concat(new[] { A, B, C }.Where(x => x.SceneObject.ActiveSelf).Select(x => x.SceneObject.Name));
    }

    /// <summary>
    /// Only an unbroken run from the first entry counts. "a1,a2,c1" gives A, because b1 is missing
    /// and the complete third entry lies beyond the gap. "b1,c1" and the empty case give A as well,
    /// where not even the first entry is complete.
    /// </summary>
    [Theory]
    // achieved events → where the character is sent and the one destination shown
    [InlineData("", "A")]
    [InlineData("a1", "A")]
    [InlineData("a1,a2", "A")]
    [InlineData("a1,a2,b1", "B")]
    [InlineData("b1,c1", "A")]
    [InlineData("a1,a2,c1", "A")]
    public void The_character_goes_to_the_last_destination_of_the_leading_run_of_complete_entries(string achieved, string expected)
    {
        var rig = new Rig(new[] { "a1", "a2" }, new[] { "b1" }, new[] { "c1" });
        // Splitting "" would otherwise give one empty name, and an event of that name would be
        // achieved.
        foreach (var e in achieved.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Achieve(e);
        Assert.Equal(expected, rig.Walk.NextDestination.SceneObject.Name);
        Assert.Equal(expected, rig.Shown);
    }

    [Fact]
    public void The_last_achieve_sends_it_to_the_last_destination_and_fails_every_event_so_the_round_begins_again()
    {
        var rig = new Rig(new[] { "a1" }, new[] { "b1" }, new[] { "c1" });
        rig.Achieve("a1");
        rig.Achieve("b1");
        rig.Achieve("c1");
        Assert.Same(rig.C, rig.Walk.NextDestination);
        Assert.Equal("C", rig.Shown);
        Assert.All(new[] { "a1", "b1", "c1" }, e => Assert.False(rig.Events.GetCheckableEvent(e).Achieved));
        // Shows that the reset reaches the choice: had a1 stayed achieved, b1 would complete the
        // second entry and give B. With a1 failed the leading run is empty, and the answer is A.
        rig.Achieve("b1");
        Assert.Same(rig.A, rig.Walk.NextDestination);
    }

    /// <summary>
    /// Counts calls instead of keeping the destination, so a repeated choice is noticed even when
    /// it gives the same transform again.
    /// </summary>
    sealed class CountingDestination : Component, IDestinationSettable
    {
        public int Calls;
        public void SetNextDestination(Transform destination) => Calls++;
    }

    [Fact]
    public void An_event_listed_in_two_entries_runs_the_choice_once_and_a_destroyed_manager_listens_to_nothing()
    {
        var host = new HeadlessHost();
        var events = new CheckableEventsProvider();
        var o = new SceneObject("Character");
        var counter = o.AddComponent<CountingDestination>();
        var manager = o.AddComponent<NPCDestinationsManager>();
        manager.InjectEvents(events);
        // The initializer without "new" adds to the list the entry already holds, so
        // DestinationCheckableEvents has to create that list itself.
        manager.destinationsWithEventsToCheck.Add(new DestinationCheckableEvents { destination = new SceneObject("A").Transform, events = { "shared" } });
        manager.destinationsWithEventsToCheck.Add(new DestinationCheckableEvents { destination = new SceneObject("B").Transform, events = { "shared", "b1" } });
        host.RunFrames(1);
        // Start-up may already have sent a destination, so the later checks compare with this
        // count and not with zero.
        int atStart = counter.Calls;
        events.GetCheckableEvent("shared").Achieve();
        Assert.Equal(atStart + 1, counter.Calls);
        host.Engine.Destroy(o);
        host.RunFrames(1);
        // b1 has not been achieved before, so a manager still listening would choose again and
        // raise the count.
        events.GetCheckableEvent("b1").Achieve();
        events.GetCheckableEvent("shared").Achieve();
        Assert.Equal(atStart + 1, counter.Calls);
    }

    [Fact]
    public void A_new_destination_while_walking_waits_for_the_arrival_but_one_standing_there_sets_off_at_once()
    {
        var rig = new Rig(new[] { "go" }, new[] { "b1" });
        var walk = rig.Walk;
        walk.BeginBehaviour(null, CancellationToken.None);
        Assert.Equal(1, rig.Announced);
        // Both entries are now complete, so the next destination is already B while the count
        // stays at 1: the walk under way is not interrupted. The arrival below raises the second
        // announcement.
        rig.Achieve("go");
        rig.Achieve("b1");
        Assert.Same(rig.B, walk.NextDestination);
        Assert.Equal(1, rig.Announced);
        walk.DoOnTargetReached(CancellationToken.None);
        Assert.Equal(2, rig.Announced);
        // At B: it stands; a destination given now needs no further arrival.
        walk.DoOnTargetReached(CancellationToken.None);
        walk.SetNextDestination(rig.C);
        Assert.Equal(3, rig.Announced);
        Assert.Empty(rig.Log.Errors);
    }
}
