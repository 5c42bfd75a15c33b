using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// A transition table designers share between enemies of one kind: the brain feeds its entries
/// to the behaviours like its own list. Checked at load: one entry per (state, trigger), known values.
/// </summary>
public class StateTransitionsAsset : Asset, IContentCheck
{
    public List<StateTransitionState> transitions = new();

    public IReadOnlyList<StateTransitionState> Transitions => transitions ?? (IReadOnlyList<StateTransitionState>)Array.Empty<StateTransitionState>();

    /// <summary>The table's answer in a state for a trigger; with no entry the state stays.</summary>
    public State NextState(State from, Transition transition) => NextState(Transitions, from, transition);

    /// <summary>The first matching entry's answer, else <paramref name="from"/> (what a behaviour answers with no entry).</summary>
    public static State NextState(IEnumerable<StateTransitionState> table, State from, Transition transition)
    {
        if (table != null)
            foreach (var entry in table)
                if (entry.FromState == from && entry.Transition == transition) return entry.ToState;
        return from;
    }

    /// <summary>The states the table names, as source or answer.</summary>
    public IReadOnlyCollection<State> States()
    {
        var states = new SortedSet<State>();
        foreach (var e in Transitions) { states.Add(e.FromState); states.Add(e.ToState); }
        return states;
    }

    public void CheckContent(ContentCheck check)
    {
        check.Require(transitions != null, nameof(transitions), "a list of { \"FromState\", \"Transition\", \"ToState\" } entries, not null");
        var seen = new HashSet<(State, Transition)>();
        for (int i = 0; i < transitions.Count; i++)
        {
            var e = transitions[i];
            var item = check.Item(nameof(transitions), i);
            item.Require(Enum.IsDefined(e.FromState), nameof(e.FromState), $"a state name, found {(int)e.FromState}");
            item.Require(Enum.IsDefined(e.Transition), nameof(e.Transition), $"a trigger name, found {(int)e.Transition}");
            item.Require(Enum.IsDefined(e.ToState), nameof(e.ToState), $"a state name, found {(int)e.ToState}");
            item.Require(seen.Add((e.FromState, e.Transition)), nameof(e.Transition), $"one entry per state and trigger; ({e.FromState}, {e.Transition}) is already listed");
        }
    }
}
