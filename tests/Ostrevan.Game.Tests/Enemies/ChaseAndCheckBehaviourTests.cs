/*
 * Tests three enemy behaviours one at a time on a BehaviourRig: following the player, going to
 * check a location, and looking for the player. A test configures the transitions it needs, begins
 * the behaviour, then calls the DoOn handlers as the enemy's brain would and compares the returned
 * state. Side effects are read from the rig: announced targets, ended behaviours and animator
 * calls. Time matters only to the chase, whose forgetting is measured in frames at 60 a second.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Enemies;

public class FollowPlayerBehaviourTests
{
    /// <summary>
    /// A chase already under way: the constructor wires the player, the events and the clock, then
    /// begins the behaviour. Moving PlayerPoint moves the player the enemy sees, and cancelling
    /// Life ends the enemy's life.
    /// </summary>
    sealed class Chase
    {
        public readonly BehaviourRig Rig = new();
        public readonly EnemyFollowPlayerBehaviour Follow;
        public readonly Transform PlayerPoint = new SceneObject("Player Check Point").Transform;
        public readonly CheckableEventsProvider Events = new();
        public readonly CancellationTokenSource Life = new();

        public Chase(string mirroredEvent = "")
        {
            // The behaviour reaches the player's position through player, TargetBehaviour and
            // checkPosition, so both fakes have to be linked before Inject.
            var target = Fake<ITarget>.Create().Set("checkPosition", PlayerPoint);
            var player = Fake<IPlayer>.Create().Set("TargetBehaviour", target.Object);
            var time = new SceneObject("Time").AddComponent<TimeAdapter>();
            Follow = Rig.Add<EnemyFollowPlayerBehaviour>(f =>
            {
                f.eventToAchieveWhenFollowingPlayer = mirroredEvent;
                f.Inject(player.Object, Events, time);
                f.SetOnTransition(Transition.EndState, State.LookForPlayer);
            });
            // The begin must finish without a frame being run, so a test can use the chase
            // straight after construction.
            Assert.True(Follow.BeginBehaviour(Rig.Animator.Object, Life.Token).IsCompletedSuccessfully);
        }

        /// <summary>Frames until the chase ends by itself (or the limit).</summary>
        public int FramesToEnd(int limit = 600)
        {
            int frames = 0;
            // The counter rises only while no end has been recorded, since || skips it once Ends
            // is above zero. If the chase never ends the result is limit + 1, which fails the
            // range checks; the frame cap of limit + 2 leaves room for the counter to get there.
            Rig.Until(() => Rig.Ends > 0 || ++frames > limit, limit + 2);
            return frames;
        }
    }

    [Fact]
    public void The_target_follows_the_player_every_frame_and_a_visible_player_is_never_forgotten()
    {
        var chase = new Chase();
        Assert.True(chase.Follow.FollowingPlayer);
        Assert.True(chase.Follow.IsAgressiveBehaviour);
        Assert.Contains("SeePlayerReaction", chase.Rig.Animator.Calls[^1]);
        for (int i = 0; i < 30; i++)
        {
            chase.PlayerPoint.Position = new Vector3(i, 0, 1);
            chase.Rig.Frames(1);
            // One frame is enough for the new position to be announced, so the last target has to
            // match the point just set.
            Assert.Equal(new Vector3(i, 0, 1), chase.Rig.Targets[^1]);
        }
        // 600 frames are 10 s, well over the four-second limit, yet nothing is forgotten because
        // the sighting was never reported as lost.
        chase.Rig.Frames(600);
        Assert.Equal(0, chase.Rig.Ends);
        Assert.True(chase.Follow.FollowingPlayer);
    }

    [Fact]
    public async Task A_player_unseen_for_four_seconds_is_forgotten_once()
    {
        var chase = new Chase();
        // A second of visible chase comes first, to show that the countdown starts at the loss of
        // sight and not at the begin.
        chase.Rig.Frames(60);
        await chase.Follow.DoOnStopSeeingPlayer(CancellationToken.None);
        int frames = chase.FramesToEnd();
        // 4 s at 60 frames a second is 240 frames, with four either way for rounding and frame
        // order.
        Assert.InRange(frames, 236, 244);
        Assert.False(chase.Follow.FollowingPlayer);
        Assert.Equal(1, chase.Rig.Ends);
        // The checks still pending from the chase end nothing a second time.
        chase.Rig.Frames(60);
        Assert.Equal(1, chase.Rig.Ends);
        Assert.Equal(State.LookForPlayer, await chase.Follow.DoOnEndState(CancellationToken.None));
    }

    [Fact]
    public async Task A_player_seen_again_after_three_seconds_restores_the_full_four()
    {
        var chase = new Chase();
        await chase.Follow.DoOnStopSeeingPlayer(CancellationToken.None);
        // 180 frames use up three of the four seconds. If the sighting did not refill the
        // countdown, the last wait would end after about 60 frames instead of 240.
        chase.Rig.Frames(180);
        await chase.Follow.DoOnSeePlayer(CancellationToken.None);
        Assert.Equal(4f, chase.Follow.CountdownToForgetPlayer);
        chase.Rig.Frames(60);
        await chase.Follow.DoOnStopSeeingPlayer(CancellationToken.None);
        Assert.InRange(chase.FramesToEnd(), 236, 244);
    }

    [Fact]
    public async Task The_mirrored_event_is_achieved_with_the_chase_and_failed_with_its_end()
    {
        var chase = new Chase("EnemyChasing");
        var mirrored = chase.Events.GetCheckableEvent("EnemyChasing");
        Assert.True(mirrored.Achieved);
        // Reaching the target also ends the chase, and the mirrored event must fall with it, or
        // others would go on seeing an enemy in pursuit.
        await chase.Follow.DoOnTargetReached(CancellationToken.None);
        Assert.False(mirrored.Achieved);
        Assert.False(chase.Follow.FollowingPlayer);
    }

    [Fact]
    public async Task The_end_of_the_life_drops_the_pending_checks()
    {
        var chase = new Chase();
        await chase.Follow.DoOnStopSeeingPlayer(CancellationToken.None);
        chase.Rig.Frames(120);
        // Half of the countdown is gone when the life ends. The next 400 frames cover the
        // remaining 120 several times over, so a check that survived the cancel would show up in
        // Ends. SetBehaviourFinished itself raises no end either.
        chase.Life.Cancel();
        chase.Follow.SetBehaviourFinished();
        chase.Rig.Frames(400);
        Assert.Equal(0, chase.Rig.Ends);
    }
}

public class CheckLocationBehaviourTests
{
    static readonly Vector3 Noise = new(4, 0, 2);

    /// <summary>
    /// The stub enemy starts in Location.Ritual, so only the Ritual rows count as its own location.
    /// </summary>
    public static TheoryData<bool, Location, bool> Noises => new()
    {
        // aggressive, noise location, followed
        { false, Location.Ritual, true },
        { false, Location.Garden, false },
        { false, Location.SilentLocation, false },
        { true, Location.Ritual, true },
        { true, Location.Classes, false },
    };

    [Theory]
    [MemberData(nameof(Noises))]
    public async Task Only_noises_of_the_own_location_retarget_a_check_and_every_noise_gets_the_table_answer(bool aggressive, Location where, bool followed)
    {
        var rig = new BehaviourRig();
        EnemyBehaviour check = aggressive
            ? rig.Add<EnemyAggressiveGoToCheckLocationBehaviour>(b => b.SetOnTransition(Transition.HearNoise, State.LookForPlayer))
            : rig.Add<EnemyGoToCheckLocationBehaviour>(b => b.SetOnTransition(Transition.HearNoise, State.LookForPlayer));
        // Beginning a check announces no target; the first one recorded below can only come from
        // the noise.
        await check.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        Assert.Equal(aggressive ? "StartWalking(True)" : "StartWalking(False)", rig.Animator.Calls[^1]);
        Assert.Equal(aggressive ? 1 : 0, rig.OpenEyes);
        Assert.Equal(aggressive, check.IsAgressiveBehaviour);
        Assert.Empty(rig.Targets);

        Assert.Equal(State.LookForPlayer, await check.DoOnHearNoise(Noise, where, CancellationToken.None));
        // The answer is the same in all rows, while the target changes only for a noise in the
        // enemy's own location.
        Assert.Equal(followed ? new[] { Noise } : Array.Empty<Vector3>(), rig.Targets);
        // No transition was set for TargetReached, so the behaviour answers with its own state.
        Assert.Equal(aggressive ? State.AggressiveGoToCheckLocation : State.GoToCheckLocation, await check.DoOnTargetReached(CancellationToken.None));
    }

    [Fact]
    public async Task An_alarm_in_the_own_location_retargets_as_a_noise_then_gets_the_alarm_answer()
    {
        var rig = new BehaviourRig();
        var check = rig.Add<EnemyGoToCheckLocationBehaviour>(b => b.SetOnTransition(Transition.Alarm, State.AggressiveGoToCheckLocation));
        await check.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        // The alarm has two effects in one call: the target moves to the alarm's position, and the
        // configured state is returned.
        Assert.Equal(State.AggressiveGoToCheckLocation, await check.DoOnAlarm(Noise, Location.Ritual, CancellationToken.None));
        Assert.Equal(new[] { Noise }, rig.Targets);
    }
}

public class LookForPlayerBehaviourTests
{
    /// <summary>
    /// Begins a search with the walker's Destination at (5, 0, 5), standing for the point the chase
    /// last headed to. The search waypoint is removed before the begin, because that is when the
    /// zones are asked for it.
    /// </summary>
    static async Task<(BehaviourRig, EnemyLookForPlayerBehaviour)> Search(bool withWaypoint = true)
    {
        var rig = new BehaviourRig();
        if (!withWaypoint) rig.Zones.Search = null;
        rig.Walker.Set("Destination", new Vector3(5, 0, 5));
        var search = rig.Add<EnemyLookForPlayerBehaviour>(b =>
        {
            b.Inject(rig.Zones);
            b.SetOnTransition(Transition.TargetReached, State.Patrol);
            b.SetOnTransition(Transition.SeePlayer, State.FollowPlayer);
            b.SetOnTransition(Transition.HearNoise, State.GoToCheckLocation);
        });
        await search.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        return (rig, search);
    }

    [Fact]
    public async Task The_search_heads_for_a_neighbouring_waypoint_from_the_last_chased_point()
    {
        var (rig, search) = await Search();
        Assert.True(search.LookingForPlayer);
        Assert.True(search.IsAgressiveBehaviour);
        Assert.Equal(new Vector3(5, 0, 5), rig.Zones.SearchedFrom);
        Assert.Equal(new[] { new Vector3(0, 0, 7) }, rig.Targets);
        // The search counts as aggressive but walks at the slow pace: the two are independent.
        Assert.Equal("StartWalking(False)", rig.Animator.Calls[^1]);
    }

    public static TheoryData<string, State> Ends => new()
    {
        { "arrival", State.Patrol },
        { "sighting", State.FollowPlayer },
        { "noise", State.GoToCheckLocation },
        { "finish", State.LookForPlayer },
    };

    /// <summary>
    /// The first three rows return the state configured for their transition; the flag must drop in
    /// all four, whichever way the search ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public async Task The_first_arrival_sighting_noise_or_finish_ends_the_search(string how, State expected)
    {
        var (_, search) = await Search();
        State answer = how switch
        {
            "arrival" => await search.DoOnTargetReached(CancellationToken.None),
            "sighting" => await search.DoOnSeePlayer(CancellationToken.None),
            "noise" => await search.DoOnHearNoise(Vector3.One, Location.Ritual, CancellationToken.None),
            _ => Finish(search),
        };
        Assert.Equal(expected, answer);
        Assert.False(search.LookingForPlayer);
    }

    /// <summary>
    /// Finishing returns no state, so MyState fills the answer to fit the table. What this row
    /// really tests is the LookingForPlayer flag.
    /// </summary>
    static State Finish(EnemyLookForPlayerBehaviour search)
    {
        search.SetBehaviourFinished();
        return search.MyState;
    }

    /// <summary>
    /// A null waypoint must not stop the search: no target is announced, and a later arrival still
    /// leads to Patrol.
    /// </summary>
    [Fact]
    public async Task A_search_with_no_waypoint_keeps_the_last_target_and_still_walks()
    {
        var (rig, search) = await Search(withWaypoint: false);
        Assert.Empty(rig.Targets);
        Assert.True(search.LookingForPlayer);
        Assert.Equal(State.Patrol, await search.DoOnTargetReached(CancellationToken.None));
    }
}
