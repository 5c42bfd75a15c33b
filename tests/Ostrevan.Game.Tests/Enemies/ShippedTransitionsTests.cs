/*
 * Checks the state transition tables that ship with the game, and that the loader rejects an
 * ambiguous one. Most checks are theories run once per table: TableNames lists the names, and each
 * test looks its table up again by name. Together they require one answer for each state and
 * trigger, no answer that leaves an ended behaviour in place, and a way back to patrol. The last
 * test writes a small content folder of its own to make loading fail.
 */
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The shipped tables never leave an enemy standing: every state has an answer to every trigger.</summary>
public class ShippedTransitionsTests
{
    /// <summary>
    /// Opens the content anew on each call, so no table is shared between tests.
    /// </summary>
    static IEnumerable<StateTransitionsAsset> ShippedTables()
    {
        var db = ContentDatabase.Open(new HeadlessHost().Engine, TestContent.Root, typeof(GameModule).Assembly);
        return db.GetAssets<StateTransitionsAsset>();
    }

    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in ShippedTables()) data.Add(t.AssetName);
        return data;
    }

    /// <summary>
    /// Single relies on asset names being unique among the tables.
    /// </summary>
    static StateTransitionsAsset Table(string name) => ShippedTables().Single(t => t.AssetName == name);

    [Fact]
    public void The_warden_has_a_table()
        => Assert.Contains("WardenTransitions", ShippedTables().Select(t => t.AssetName));

    [Theory]
    [MemberData(nameof(TableNames))]
    public void Every_state_answers_every_trigger_with_a_state_the_table_carries(string name)
    {
        var table = Table(name);
        // Only states with entries of their own are checked. A state the table leaves out
        // altogether is fine, as long as no entry leads to it.
        var carried = table.Transitions.Select(e => e.FromState).ToHashSet();
        foreach (var s in carried)
            foreach (var t in Enum.GetValues<Transition>())
            {
                var entries = table.Transitions.Where(e => e.FromState == s && e.Transition == t).ToList();
                // Zero entries would leave the trigger unanswered and two would make the answer
                // ambiguous, so exactly one passes.
                Assert.True(entries.Count == 1, $"{name}: ({s}, {t}) has {entries.Count} entries");
                Assert.True(carried.Contains(entries[0].ToState), $"{name}: ({s}, {t}) → {entries[0].ToState}, a state with no entries of its own");
            }
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_behaviour_that_ends_or_arrives_is_always_replaced(string name)
    {
        var table = Table(name);
        foreach (var s in table.Transitions.Select(e => e.FromState).Distinct())
        {
            // An ended behaviour is not begun again when the answer is its own state: it would stand still.
            Assert.NotEqual(s, table.NextState(s, Transition.EndState));
            // Arrival repeats every frame; only patrol (next waypoint) and rest (asleep) deal with it themselves.
            if (s is not (State.Patrol or State.Rest))
                Assert.NotEqual(s, table.NextState(s, Transition.TargetReached));
        }
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void Every_state_leads_back_to_patrol(string name)
    {
        var table = Table(name);
        var states = table.Transitions.Select(e => e.FromState).ToHashSet();
        if (!states.Contains(State.Patrol)) return;   // an enemy without rounds
        foreach (var start in states)
        {
            // Walks breadth first through the states reachable from start. Add returns false for a
            // state already seen, so each is queued once and loops in the table cannot keep the
            // search running. Patrol itself passes at once, being in the set from the beginning.
            var seen = new HashSet<State> { start };
            var queue = new Queue<State>(seen);
            while (queue.Count > 0)
            {
                var state = queue.Dequeue();
                foreach (var t in Enum.GetValues<Transition>())
                    if (seen.Add(table.NextState(state, t))) queue.Enqueue(table.NextState(state, t));
            }
            Assert.True(seen.Contains(State.Patrol), $"{name}: {start} never returns to Patrol");
        }
    }

    /// <summary>
    /// Builds the smallest content that loads up to the repeated entry, so the failure can be
    /// pinned to that entry.
    /// </summary>
    [Fact]
    public void A_repeated_state_and_trigger_fails_the_load()
    {
        // The unique folder keeps parallel runs apart. Content sits one level below it, which is
        // why the cleanup deletes the parent of root.
        var root = Path.Combine(Path.GetTempPath(), "ostrevan-enemy-tests", Guid.NewGuid().ToString("N"), "content");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "project.json"), """
                { "format": 1, "scenes": ["Start"], "tags": [], "ignoredCollisions": [],
                  "layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""] }
                """);
            File.WriteAllText(Path.Combine(root, "scenes", "0-Start.json"), """{ "format": 1, "objects": [] }""");
            var file = Path.Combine(root, "data", "T.json");
            // The two entries share state and trigger and differ only in their answer, so the pair
            // alone must count as the repetition.
            File.WriteAllText(file, """
                { "format": 1, "type": "Ostrevan.Game.IA.Enemy.StateTransitionsAsset", "transitions": [
                  { "FromState": "Patrol", "Transition": "SeePlayer", "ToState": "FollowPlayer" },
                  { "FromState": "Patrol", "Transition": "SeePlayer", "ToState": "Rest" } ] }
                """);

            var e = Assert.Throws<ContentException>(() => ContentDatabase.Open(new HeadlessHost().Engine, root, typeof(GameModule).Assembly));
            // Both paths are made absolute so that differences in spelling do not matter.
            Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(e.File));
            // The index counts from zero: the error points at the second entry, the one that
            // repeats, not at the first.
            Assert.Equal("$.transitions[1].Transition", e.JsonPath);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }
}
