/*
 * Tests how an EnemyBehaviour turns a trigger into the next state, using its own slice of the
 * transition table. The tests build a PlainBehaviour on a scene object, give it a state through
 * StateOf, fill its entries with SetOnTransition, and then ask it either directly or through Ask.
 * A trigger without an entry has to return the behaviour's own state, so StateOf must be set
 * before any question is asked. The last test also holds the behaviours against
 * StateTransitionsAsset.NextState, so that the two lookups cannot drift apart.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>A behaviour's slice of the transition table and the base answers.</summary>
public class EnemyBehaviourTableTests
{
    /// <summary>Answers with the base; records its own noise reaction so alarm ordering can be checked.</summary>
    public class PlainBehaviour : EnemyBehaviour
    {
        public readonly List<string> Reactions = new();
        /// <summary>
        /// While this is null the noise reaction finishes at once. A test that sets it holds the
        /// reaction open until it completes the source.
        /// </summary>
        public TaskCompletionSource NoiseReaction;
        /// <summary>
        /// Gives the tests a way to set MyState from outside the class. The base falls back on that
        /// state when it has no entry for a trigger.
        /// </summary>
        public State StateOf { set => MyState = value; }

        public override async Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
        {
            Reactions.Add("noise " + noiseLocation);
            // Splits the reaction into a part before and a part after the wait, so a test can see
            // whether a caller really waited for the end.
            if (NoiseReaction != null) await NoiseReaction.Task;
            Reactions.Add("noise done");
            return await base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
        }
    }

    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();

    public EnemyBehaviourTableTests() => host.Engine.Log.AddSink(log);

    PlainBehaviour Behaviour(State state)
    {
        var b = new SceneObject("Enemy " + state).AddComponent<PlainBehaviour>();
        b.StateOf = state;
        return b;
    }

    /// <summary>
    /// Maps each trigger to the question that should read its entry. The last arm throws, so a
    /// value added to Transition makes the tests that loop over the enum fail until it is given a
    /// question here.
    /// </summary>
    static Task<State> Ask(IEnemyBehaviour b, Transition t) => t switch
    {
        Transition.SeePlayer => b.DoOnSeePlayer(default),
        Transition.StopSeeingPlayer => b.DoOnStopSeeingPlayer(default),
        Transition.HearNoise => b.DoOnHearNoise(Vector3.Zero, Location.Ritual, default),
        Transition.Alarm => b.DoOnAlarm(Vector3.Zero, Location.Ritual, default),
        Transition.TargetReached => b.DoOnTargetReached(default),
        Transition.EndState => b.DoOnEndState(default),
        Transition.Cure => b.DoOnCure(default),
        _ => throw new ArgumentOutOfRangeException(nameof(t)),
    };

    [Fact]
    public async Task Each_question_answers_its_own_entry_and_a_missing_entry_keeps_the_state()
    {
        var b = Behaviour(State.GoToCheckLocation);
        var answers = new Dictionary<Transition, State>
        {
            [Transition.SeePlayer] = State.FollowPlayer,
            [Transition.StopSeeingPlayer] = State.LookForPlayer,
            [Transition.HearNoise] = State.AggressiveGoToCheckLocation,
            [Transition.TargetReached] = State.Patrol,
            [Transition.EndState] = State.Rest,
            [Transition.Cure] = State.InDrugs,
        };
        foreach (var (t, s) in answers) b.SetOnTransition(t, s);

        foreach (var t in Enum.GetValues<Transition>())
        {
            var task = Ask(b, t);
            // With NoiseReaction null, nothing in the behaviour has to wait, so even the noise and
            // alarm questions must come back already completed.
            Assert.True(task.IsCompleted, $"{t} answers at once");
            // Alarm is the one trigger left out of the answers, so the expected value falls back
            // to GoToCheckLocation, the state given to b. The other six expect their own entry,
            // and since the six states differ, a question reading the wrong entry would show.
            Assert.Equal(answers.GetValueOrDefault(t, State.GoToCheckLocation), await task);
        }
    }

    [Fact]
    public async Task A_behaviour_without_entries_answers_its_own_state_to_everything()
    {
        var b = Behaviour(State.LookForPlayer);
        foreach (var t in Enum.GetValues<Transition>())
            Assert.Equal(State.LookForPlayer, await Ask(b, t));
        Assert.False(b.IsAgressiveBehaviour);
    }

    [Fact]
    public async Task An_alarm_runs_the_behaviours_noise_reaction_first_then_answers_the_alarm_entry()
    {
        var b = Behaviour(State.Patrol);
        b.SetOnTransition(Transition.HearNoise, State.GoToCheckLocation);
        b.SetOnTransition(Transition.Alarm, State.AggressiveGoToCheckLocation);
        b.NoiseReaction = new TaskCompletionSource();

        var answer = b.DoOnAlarm(new Vector3(1, 0, 2), Location.Church, default);
        Assert.False(answer.IsCompleted);   // waits for the noise reaction
        Assert.Equal(new[] { "noise Church" }, b.Reactions);

        b.NoiseReaction.SetResult();
        // The noise reaction itself answers GoToCheckLocation from the HearNoise entry. That
        // answer is dropped, and the alarm's own entry decides.
        Assert.Equal(State.AggressiveGoToCheckLocation, await answer);
        Assert.Equal(new[] { "noise Church", "noise done" }, b.Reactions);
    }

    [Fact]
    public async Task A_repeated_trigger_is_reported_and_the_first_entry_kept()
    {
        var b = Behaviour(State.Patrol);
        b.SetOnTransition(Transition.SeePlayer, State.FollowPlayer);
        b.SetOnTransition(Transition.SeePlayer, State.Rest);

        // The second SetOnTransition must not throw or overwrite: the answer stays FollowPlayer,
        // not Rest, and one logged error names the trigger.
        Assert.Equal(State.FollowPlayer, await b.DoOnSeePlayer(default));
        var error = Assert.Single(log.Errors);
        Assert.Contains("SeePlayer", error.Message);
    }

    [Fact]
    public async Task A_table_split_among_behaviours_answers_per_state()
    {
        var table = new[]
        {
            new StateTransitionState(State.Patrol, Transition.SeePlayer, State.FollowPlayer),
            new StateTransitionState(State.FollowPlayer, Transition.StopSeeingPlayer, State.LookForPlayer),
            new StateTransitionState(State.LookForPlayer, Transition.EndState, State.Patrol),
            new StateTransitionState(State.Patrol, Transition.TargetReached, State.Patrol),
        };
        // Builds one behaviour for each state that appears as a FromState in the table. A row from
        // any other state would fail the lookup in the next loop with a missing key.
        var behaviours = new[] { State.Patrol, State.FollowPlayer, State.LookForPlayer }.ToDictionary(s => s, Behaviour);
        foreach (var e in table) behaviours[e.FromState].SetOnTransition(e.Transition, e.ToState);

        var patrol = behaviours[State.Patrol];
        Assert.Equal(State.Patrol, await patrol.DoOnHearNoise(Vector3.Zero, Location.Ritual, default));   // no switch
        Assert.Equal(State.FollowPlayer, await patrol.DoOnSeePlayer(default));
        Assert.Equal(State.Patrol, await patrol.DoOnTargetReached(default));   // self entry: same state
        Assert.Equal(State.LookForPlayer, await behaviours[State.FollowPlayer].DoOnStopSeeingPlayer(default));
        // The follower has no SeePlayer entry of its own. The Patrol row for the same trigger must
        // not leak into it, so it keeps FollowPlayer.
        Assert.Equal(State.FollowPlayer, await behaviours[State.FollowPlayer].DoOnSeePlayer(default));
        Assert.Equal(State.Patrol, await behaviours[State.LookForPlayer].DoOnEndState(default));

        // The asset's lookup gives the same answers as the behaviours.
        foreach (var s in behaviours.Keys)
            foreach (var t in Enum.GetValues<Transition>())
                Assert.Equal(await Ask(behaviours[s], t), StateTransitionsAsset.NextState(table, s, t));
    }
}
