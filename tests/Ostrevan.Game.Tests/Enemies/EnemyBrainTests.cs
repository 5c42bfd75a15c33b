/*
 * Tests MainEnemyAI, the brain that listens to an enemy's parts and switches between its
 * behaviours, with stubs in place of those parts. Make builds the enemy, Started runs StartAI on
 * it, and each test then fires events on the stubs and checks the current state, the begin and
 * finish counts and the number of handlers left on each event. The handler counts matter because
 * the brain subscribes and unsubscribes at each switch, sighting, catch, stop and death, and a
 * leaked handler would make one event count twice. Tests that need the whole roster put the enemy
 * into an EnemiesStarter with Roster and start it from there.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The brain over small stub parts: switching, the sight swap, lives, blindness and the catch.</summary>
public class EnemyBrainTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly Fake<IPlayer> player = Fake<IPlayer>.Create();

    public EnemyBrainTests() => host.Engine.Log.AddSink(log);

    sealed class Enemy
    {
        public SceneObject Object;
        public MainEnemyAI Brain;
        public StubPatrol Patrol;
        public StubFollow Follow;
        public StubCheck Check;
        public StubLookFor LookFor;
        public StubSight Sight;
        public StubHearing Hearing;
        public StubWalker Walker;
        public StubPathCalculator Paths;
        public StubAnimator Animator;
        public StubCatcher Catcher;
        public StubKiller Killer;
        public Transform Start;

        /// <summary>
        /// The order is fixed, since Subscriptions joins the counts in this order and its lines are
        /// compared as text.
        /// </summary>
        public IEnumerable<StubBehaviour> Behaviours => new StubBehaviour[] { Patrol, Follow, Check, LookFor };
        /// <summary>
        /// Usable only after a start, because the brain has no behaviour before that and this would
        /// fail on null.
        /// </summary>
        public State Current => Brain.EnemyBehaviour.MyState;

        /// <summary>Every handler count the brain can touch, in one comparable line.</summary>
        public string Subscriptions()
            => string.Join(" ", Behaviours.Select(b => $"{b.MyState}:{b.Subscribers}"))
               + $" seen:{Handlers.Count(Sight.seen)} lost:{Handlers.Count(Sight.lost)}"
               + $" noise:{Handlers.Count(Hearing.noise)} alarm:{Handlers.Count(Hearing.alarm)}"
               + $" arrive:{Handlers.Count(Walker.arrived)} catch:{Handlers.Count(Catcher.caught)}"
               + $" disable:{Handlers.Count(Animator.disable)} enable:{Handlers.Count(Animator.enable)}"
               + $" killBegin:{Handlers.Count(Killer?.begin)} killEnd:{Handlers.Count(Killer?.dead)}";
    }

    /// <summary>
    /// The rows are chosen for the cases below. Patrol's TargetReached row answers Patrol itself,
    /// its Cure row leads to a state that has no behaviour on this enemy, and a pair without a row,
    /// such as LookForPlayer with SeePlayer, keeps the current state.
    /// </summary>
    static readonly StateTransitionState[] Table =
    {
        new(State.Patrol, Transition.SeePlayer, State.FollowPlayer),
        new(State.Patrol, Transition.HearNoise, State.GoToCheckLocation),
        new(State.Patrol, Transition.Alarm, State.GoToCheckLocation),
        new(State.Patrol, Transition.TargetReached, State.Patrol),
        new(State.Patrol, Transition.EndState, State.LookForPlayer),
        new(State.Patrol, Transition.Cure, State.Rest),
        new(State.FollowPlayer, Transition.StopSeeingPlayer, State.LookForPlayer),
        new(State.FollowPlayer, Transition.HearNoise, State.GoToCheckLocation),
        new(State.GoToCheckLocation, Transition.SeePlayer, State.FollowPlayer),
        new(State.LookForPlayer, Transition.EndState, State.Patrol),
    };

    /// <summary>
    /// Builds a complete enemy that has not been started. The object stays inactive until all
    /// parts, the start transform and the table are in place, so that activation finds them ready.
    /// A killer and a life are optional parts, and the catch and death tests depend on whether they
    /// are present.
    /// </summary>
    Enemy Make(bool killer = true, bool lifeToo = false)
    {
        var o = new SceneObject("Warden");
        o.SetActive(false);
        var e = new Enemy { Object = o };
        e.Patrol = o.AddComponent<StubPatrol>();
        e.Follow = o.AddComponent<StubFollow>();
        e.Check = o.AddComponent<StubCheck>();
        e.LookFor = o.AddComponent<StubLookFor>();
        e.Sight = o.AddComponent<StubSight>();
        e.Hearing = o.AddComponent<StubHearing>();
        e.Walker = o.AddComponent<StubWalker>();
        e.Paths = o.AddComponent<StubPathCalculator>();
        e.Animator = o.AddComponent<StubAnimator>();
        e.Catcher = o.AddComponent<StubCatcher>();
        if (killer) e.Killer = o.AddComponent<StubKiller>();
        if (lifeToo) o.AddComponent<StubLife>();
        e.Brain = o.AddComponent<MainEnemyAI>();
        e.Start = new SceneObject("Warden Start").Transform;
        e.Start.Position = new Vector3(3, 0, 4);
        e.Brain.startingTransform = e.Start;
        e.Brain.beginWithState = State.Patrol;
        // ToList gives each brain a list of its own, so no test can change the shared table.
        e.Brain.stateTransitions = Table.ToList();
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// Wraps the enemy in a roster of one. The fields are set while the object is inactive, for the
    /// same reason as in Make.
    /// </summary>
    EnemiesStarter Roster(Enemy e)
    {
        var o = new SceneObject("Enemies");
        o.SetActive(false);
        var roster = o.AddComponent<EnemiesStarter>();
        roster.enemiesAIsObjects = new List<SceneObject> { e.Object };
        roster.player = player.Object;
        roster.settings = new Settings();
        o.SetActive(true);
        return roster;
    }

    static Enemy Started(Enemy e)
    {
        // With the stubs the start has to complete without waiting. That lets the tests stay
        // synchronous and check results on the next line; a start that faults or is still pending
        // fails here.
        Assert.True(e.Brain.StartAI(CancellationToken.None).IsCompletedSuccessfully);
        return e;
    }

    [Fact]
    public void Start_places_the_enemy_begins_the_first_behaviour_and_opens_no_eyes_itself()
    {
        var e = Make();
        Assert.Null(e.Brain.EnemyBehaviour);
        Started(e);
        // One placement only, at the start transform. A second one would mean the enemy is moved
        // twice in a start.
        Assert.Equal(new[] { e.Start }, e.Walker.placements);
        Assert.Equal(State.Patrol, e.Current);
        Assert.Equal(1, e.Patrol.Begins);
        Assert.True(e.Hearing.listening);
        Assert.Equal("Init", e.Animator.calls[0]);
        // The stub patrol opens the eyes as it begins, as the real behaviours do.
        Assert.True(e.Sight.looking);
        Assert.True(e.Catcher.armed);
        Assert.Equal(1, Handlers.Count(e.Sight.seen));
    }

    public static TheoryData<string, State> Events() => new()
    {
        { "see", State.FollowPlayer },
        { "noise", State.GoToCheckLocation },
        { "alarm", State.GoToCheckLocation },
        { "arrive", State.Patrol },
        { "end", State.LookForPlayer },
        { "cure", State.Patrol },   // Cure → Rest, a state this enemy does not carry: it stays
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_asks_the_patrol_and_the_answer_decides_the_switch(string what, State expected)
    {
        var e = Started(Make());
        switch (what)
        {
            case "see": e.Sight.See(); break;
            case "noise": e.Hearing.Hear(Vector3.One); break;
            case "alarm": e.Hearing.Alarm(Vector3.One); break;
            case "arrive": e.Walker.Arrive(); break;
            case "end": e.Patrol.End(); break;
            case "cure": e.Brain.Cure(); break;
        }
        Assert.Equal(expected, e.Current);
        bool switched = expected != State.Patrol;
        // An answer equal to the current state does not restart the behaviour.
        Assert.Equal(1, e.Patrol.Begins);
        // A real switch finishes the patrol once. An answer of Patrol, as for "arrive", must
        // neither finish it nor begin it again.
        Assert.Equal(switched ? 1 : 0, e.Patrol.Finishes);
        // The four numbers count the brain's handlers on the behaviour's events. They drop to 0 on
        // the behaviour that was left and stand at 1 on the one now running, so the old behaviour
        // can no longer steer the enemy.
        Assert.Equal(switched ? (0, 0, 0, 0) : (1, 1, 1, 1), e.Patrol.Subscribers);
        if (switched)
        {
            var now = e.Behaviours.Single(b => b.MyState == expected);
            Assert.Equal(1, now.Begins);
            Assert.Equal((1, 1, 1, 1), now.Subscribers);
        }
        // A target state without a behaviour is reported in the log and the enemy carries on, so a
        // table may hold rows for states this enemy lacks.
        if (what == "cure") Assert.Contains(log.Entries, l => l.Message.Contains("no behaviour for Rest"));
    }

    [Fact]
    public void Sight_reacts_to_the_first_sighting_then_to_the_first_loss_only()
    {
        var e = Started(Make());
        var seenBy = new List<(IAI, Vector3)>();
        e.Brain.OnPlayerSeen += (ai, eyes) => seenBy.Add((ai, eyes));

        e.Sight.See();
        e.Sight.See(); // the sight repeats every positive check; the brain no longer listens
        // Two sightings give one report, which carries the brain and the position (3, 0, 4) it was
        // placed at.
        Assert.Equal(new[] { ((IAI)e.Brain, e.Start.Position) }, seenBy);
        // The brain listens to either the sighting or the loss, never both here: 0 and 1 after a
        // sighting, back to 1 and 0 after a loss.
        Assert.Equal((0, 1), (Handlers.Count(e.Sight.seen), Handlers.Count(e.Sight.lost)));
        Assert.Equal(State.FollowPlayer, e.Current);

        e.Sight.Lose();
        e.Sight.Lose();
        Assert.Equal((1, 0), (Handlers.Count(e.Sight.seen), Handlers.Count(e.Sight.lost)));
        Assert.Equal(State.LookForPlayer, e.Current);
        Assert.Equal(1, e.LookFor.Begins);
    }

    [Fact]
    public void Noises_are_not_asked_while_the_follow_behaviour_follows_the_player()
    {
        var e = Started(Make());
        e.Sight.See();
        // The table does send FollowPlayer to GoToCheckLocation on a noise, so staying put here
        // can only come from this flag. Once it is cleared, the same noise makes the switch. There
        // is no Alarm row for FollowPlayer.
        e.Follow.following = true;
        e.Hearing.Hear(Vector3.One);
        e.Hearing.Alarm(Vector3.One);
        Assert.Equal(State.FollowPlayer, e.Current);
        e.Follow.following = false;
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.GoToCheckLocation, e.Current);
    }

    [Fact]
    public void A_late_answer_is_compared_with_the_behaviour_current_when_it_arrives_and_none_lands_after_a_stop()
    {
        var e = Started(Make());
        // Holds back the patrol's answer to the sighting, so that another event can change the
        // state before the answer arrives.
        e.Patrol.PendingSeeAnswer = new TaskCompletionSource<State>();
        e.Sight.See();
        e.Patrol.End(); // meanwhile the patrol ended: LookForPlayer
        Assert.Equal(State.LookForPlayer, e.Current);
        e.Patrol.PendingSeeAnswer.SetResult(State.LookForPlayer);
        Assert.Equal(1, e.LookFor.Begins); // equal to the current state: not restarted

        e.LookFor.PendingSeeAnswer = new TaskCompletionSource<State>();
        // After the first sighting the brain listens only for a loss, so the sight must be lost
        // before the next See can reach it. LookForPlayer has no row for a loss and keeps its
        // state.
        e.Sight.Lose();
        e.Sight.See();
        e.Brain.StopAI();
        // The answer arrives after StopAI. It would switch to FollowPlayer if it were still
        // obeyed, but the last behaviour stays current and the follower never begins.
        e.LookFor.PendingSeeAnswer.SetResult(State.FollowPlayer);
        Assert.Equal(State.LookForPlayer, e.Current);
        Assert.Equal(0, e.Follow.Begins);
    }

    [Fact]
    public void A_new_target_is_planned_and_handed_to_the_walker()
    {
        var e = Started(Make());
        e.Patrol.WantTarget(new Vector3(1, 0, 2));
        // One wanted target costs one path calculation, and the walker receives one destination
        // with that same target.
        Assert.Equal(1, e.Paths.calls);
        Assert.Equal(new Vector3(1, 0, 2), Assert.Single(e.Walker.destinations).target);
    }

    [Fact]
    public void Five_lives_leave_every_subscription_as_one_life_leaves_it()
    {
        var e = Make();
        var roster = Roster(e);
        string afterStart = null, afterStop = null;
        // The first life's lines become the yardstick through ??=, and the later lives must equal
        // them. A handler leaked once per life would show as 2 in the second life, where the first
        // had 1.
        for (int life = 0; life < 5; life++)
        {
            Assert.True(roster.StartEnemies(CancellationToken.None).IsCompletedSuccessfully);
            // A sighting, a loss and a disable/enable cycle inside the life, as play would.
            e.Sight.See();
            e.Sight.Lose();
            // Calls the animator's events as the brain subscribed to them. The enable has to
            // restore what the disable took away, or the counts in the line below would differ.
            e.Animator.disable();
            e.Animator.enable();
            var started = e.Subscriptions();
            afterStart ??= started;
            Assert.Equal(afterStart, started);
            roster.StopEnemies();
            var stopped = e.Subscriptions();
            afterStop ??= stopped;
            Assert.Equal(afterStop, stopped);
        }
        Assert.Contains("seen:1 lost:0", afterStart);
        Assert.Contains("disable:1 enable:1", afterStart);
        Assert.Contains("killBegin:1 killEnd:1", afterStart);
        // These six events must have no handlers left after a stop. The disable, enable and kill
        // counts are not part of this text; for them the loop only asks that they are the same
        // after each life.
        Assert.Contains("seen:0 lost:0 noise:0 alarm:0 arrive:0 catch:0", afterStop);
        Assert.False(e.Sight.looking);
        Assert.False(e.Hearing.listening);
        Assert.False(e.Catcher.armed);
    }

    [Fact]
    public void After_a_disable_and_enable_one_sighting_is_reported_once()
    {
        var e = Started(Make());
        // A disable ends the current behaviour and closes the eyes but does not forget the
        // behaviour, which is why the enable can begin the same one again.
        e.Animator.disable();
        Assert.True(e.Walker.dead);
        Assert.False(e.Sight.looking);
        Assert.Equal(1, e.Patrol.Finishes);
        e.Animator.enable();
        Assert.False(e.Walker.dead);
        Assert.Equal(2, e.Patrol.Begins); // the same behaviour begins again
        int reports = 0;
        e.Brain.OnPlayerSeen += (_, _) => reports++;
        e.Sight.See();
        // Would be 2 if the enable had added a second handler to the sight without the first being
        // removed.
        Assert.Equal(1, reports);
    }

    [Fact]
    public void Going_blind_closes_the_eyes_and_disarms_the_catcher()
    {
        var e = Started(Make());
        e.Brain.GoBlind();
        Assert.False(e.Sight.looking);
        Assert.False(e.Catcher.armed);
        Assert.Equal(0, Handlers.Count(e.Sight.seen));
        e.Sight.See();
        // The table would answer FollowPlayer, so the unchanged state shows that the sighting no
        // longer reaches the brain.
        Assert.Equal(State.Patrol, e.Current);
        // Hearing still works: the blind enemy goes to check a noise.
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.GoToCheckLocation, e.Current);
    }

    [Fact]
    public void A_catch_with_a_killer_stops_the_enemies_and_ends_with_the_rosters_death_report()
    {
        var e = Make();
        var roster = Roster(e);
        int deaths = 0;
        roster.OnPlayerIsDead += () => deaths++;
        _ = roster.StartEnemies(CancellationToken.None);
        // Keeps the kill unfinished, so the state in the middle of it can be checked before the
        // result is given.
        e.Killer.killGate = new TaskCompletionSource<bool>();

        e.Catcher.Catch();
        Assert.True(e.Brain.CatchingPlayer);
        e.Catcher.Catch(); // a second catch during the kill: ignored (and no longer listened to)
        Assert.Equal(1, e.Killer.kills);
        // The animator is given the catcher's transform, which has to be set by the time the kill
        // is played.
        Assert.Same(e.Catcher.Transform, e.Animator.TransformToCatchPlayer);
        Assert.Contains("KillPlayer", e.Animator.calls);
        // The kill's begin stopped every enemy: deaf, blind, not walking.
        Assert.Equal(1, e.Patrol.Finishes);
        Assert.False(e.Hearing.listening);
        // The death is reported when the kill ends, not when the player is caught.
        Assert.Equal(0, deaths);

        // Lets the kill finish. The checks below follow directly, so the rest of the catch has to
        // run before this call returns.
        e.Killer.killGate.SetResult(true);
        Assert.Equal(1, deaths);
        Assert.False(e.Brain.CatchingPlayer);
        Assert.True(e.Catcher.armed); // the roster re-arms the catchers before reporting
        Assert.Equal(0, Handlers.Count(e.Killer.dead));

        // The next life wires the killer once again.
        roster.StopEnemies();
        _ = roster.StartEnemies(CancellationToken.None);
        // The kill handlers were dropped with the death report, so the new start must add them
        // again, and only once.
        Assert.Equal((1, 1), (Handlers.Count(e.Killer.begin), Handlers.Count(e.Killer.dead)));
    }

    [Fact]
    public void A_catch_without_a_killer_ends_with_the_fall_and_the_enemy_back_at_work()
    {
        var e = Started(Make(killer: false));
        // Holds the catch animation open. Without a killer, this animation and the fall after it
        // make up the whole catch.
        e.Animator.catchGate = new TaskCompletionSource<bool>();
        e.Catcher.Catch();
        Assert.Equal(0, Handlers.Count(e.Hearing.noise));
        Assert.Equal(0, Handlers.Count(e.Catcher.caught));
        // Normally a noise sends the patrol to GoToCheckLocation. During the catch it is not
        // heard, and it is not saved up either: the state is still Patrol after the fall.
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.Patrol, e.Current);

        e.Animator.catchGate.SetResult(true);
        Assert.Equal(new[] { "CatchPlayer", "Fall" }, e.Animator.calls.Where(c => c is "CatchPlayer" or "Fall"));
        Assert.False(e.Brain.CatchingPlayer);
        Assert.Equal(State.Patrol, e.Current);
        // The patrol's handlers are back at one each, neither lost nor doubled by the catch.
        Assert.Equal((1, 1, 1, 1), e.Patrol.Subscribers);
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.GoToCheckLocation, e.Current);
        Assert.Equal(1, Handlers.Count(e.Catcher.caught));
    }

    [Fact]
    public void A_failed_catch_does_not_leave_the_enemy_unable_to_catch_again()
    {
        var e = Started(Make(killer: false));
        e.Animator.catchGate = new TaskCompletionSource<bool>();
        e.Catcher.Catch();
        // The failure must end in the log and not escape to the caller, while the catching flag is
        // cleared and the catcher is listened to again. Otherwise one failed animation would end
        // all later catches.
        e.Animator.catchGate.SetException(new InvalidOperationException("clip missing"));
        Assert.False(e.Brain.CatchingPlayer);
        Assert.Equal(1, Handlers.Count(e.Catcher.caught));
        Assert.Contains(log.Entries, l => l.Message.Contains("the catch failed"));
    }

    [Fact]
    public void A_death_stops_the_brain_and_the_next_start_brings_the_enemy_back()
    {
        var e = Make(lifeToo: true);
        var life = e.Object.GetComponent<StubLife>();
        Started(e);
        Assert.Equal(1, life.inits);
        life.Die(true);
        Assert.True(e.Walker.dead);
        Assert.False(e.Hearing.listening);
        // The life's events are swapped like those of the sight: a living enemy waits for its
        // death, a dead one for its resurrection.
        Assert.Equal((0, 1), (Handlers.Count(life.killed), Handlers.Count(life.resurrected)));
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.Patrol, e.Current);

        // Still dead at the next life (Hard): the start resurrects it first.
        Started(e);
        Assert.True(life.IsAlive);
        Assert.False(e.Walker.dead);
        Assert.Contains("OnResurrect", e.Animator.calls);
        Assert.Equal((1, 0), (Handlers.Count(life.killed), Handlers.Count(life.resurrected)));
        // The life is initialised once per start, the one that resurrects included.
        Assert.Equal(2, life.inits);
        e.Hearing.Hear(Vector3.One);
        Assert.Equal(State.GoToCheckLocation, e.Current);
    }

    [Fact]
    public void Enemy_data_of_another_kind_fails_the_start_before_the_enemy_is_placed()
    {
        var e = Make();
        // An asset of a type that is not enemy data. StartAI reports it through a faulted task
        // instead of throwing at the call, and it does so before the walker is touched.
        e.Brain.enemyProperties = new StateTransitionsAsset { AssetName = "WardenTransitions" };
        var start = e.Brain.StartAI(CancellationToken.None);
        Assert.True(start.IsFaulted);
        Assert.Empty(e.Walker.placements);
    }
}
