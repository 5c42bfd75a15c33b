/*
 * Checks how the patrol behaviour picks targets, idles, changes location and reacts to noise,
 * using a rig that records what the behaviour asks for. Patrol builds the rig and begins the
 * behaviour, which picks a first target at once. Tests then report arrivals themselves by calling
 * DoOnTargetReached, and Arrive steps frames until the idle wait behind that call is over. The
 * rig's zones, location and target list are the shared state: tests set flags such as InEscapeZone
 * before an arrival and read the recorded targets after it.
 */
using System.Numerics;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Tests.Enemies;

public class PatrolBehaviourTests
{
    /// <summary>
    /// These are private to the tests, so they have to match the points the rig's zones and
    /// location give out.
    /// </summary>
    static readonly Vector3 P = new(1, 0, 0), E = new(9, 0, 0), GardenStart = new(20, 0, 0);

    /// <summary>
    /// Reseeding comes before the behaviour is added, so each idle time is drawn from a known
    /// sequence. The two transitions registered here supply the states the behaviour answers with,
    /// such as GoToCheckLocation for a noise.
    /// </summary>
    static (BehaviourRig rig, EnemyPatrolBehaviour patrol) Patrol(bool canChangeZone, int seed = 11)
    {
        var rig = new BehaviourRig();
        rig.Engine.Random.Reseed(seed);
        var patrol = rig.Add<EnemyPatrolBehaviour>(p =>
        {
            p.canChangeZone = canChangeZone;
            p.Inject(rig.Zones);
            p.SetOnTransition(Transition.HearNoise, State.GoToCheckLocation);
            p.SetOnTransition(Transition.SeePlayer, State.FollowPlayer);
        });
        var begun = patrol.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        // Beginning must finish without a frame running, so every test starts with one target
        // already recorded.
        Assert.True(begun.IsCompletedSuccessfully);
        return (rig, patrol);
    }

    /// <summary>Reports one arrival and lets the idle wait run out; answers the frames the idle took.</summary>
    static int Arrive(BehaviourRig rig, EnemyPatrolBehaviour patrol, out State answer)
    {
        var reached = patrol.DoOnTargetReached(CancellationToken.None);
        int frames = 0;
        // The condition runs once per check, so it doubles as the frame counter. Ten seconds are
        // 600 frames at 60 a second, and 700 leaves a margin.
        Assert.True(rig.Until(() => { frames++; return reached.IsCompleted; }, 700), "an idle wait lasts at most 10 s");
        // The task has completed by now, so reading Result does not block.
        answer = reached.Result;
        return frames;
    }

    [Fact]
    public void Seven_destinations_then_an_escape_waypoint_then_the_enemy_leaves_and_patrols_its_new_location()
    {
        var (rig, patrol) = Patrol(canChangeZone: true);
        Assert.Equal(new[] { P }, rig.Targets);
        Assert.Equal(1, rig.OpenEyes);
        Assert.Contains("StartWalking(False)", rig.Animator.Calls);

        // The target picked at the beginning is not counted, so arrival i brings the counter to i.
        // Seven counted picks are allowed, and the eighth arrival heads for the way out.
        for (int i = 1; i <= 7; i++)
        {
            Arrive(rig, patrol, out var answer);
            Assert.Equal(State.Patrol, answer);
            Assert.Equal(P, rig.Targets[^1]);
            Assert.Equal(i, patrol.PatrolZonesCounter);
            Assert.False(patrol.ChangingZone);
        }
        Arrive(rig, patrol, out _);
        Assert.Equal(E, rig.Targets[^1]);
        Assert.True(patrol.ChangingZone);

        // Not yet inside the escape zone: the next choice is an escape waypoint again.
        Arrive(rig, patrol, out _);
        Assert.Equal(E, rig.Targets[^1]);
        Assert.Equal(0, rig.Location.Leaves);

        rig.Zones.InEscapeZone = true;
        // Remembers how many targets came before the leave, so the check below sees only those
        // chosen in the new location.
        int before = rig.Targets.Count;
        Arrive(rig, patrol, out _);
        Assert.Equal(1, rig.Location.Leaves);
        Assert.Equal(GardenStart, rig.Enemy.Transform.Position);
        Assert.Same(rig.Zones.StartZone, Assert.Single(rig.ZoneDetector.Forced));
        // The new location's first patrol target, then the one chosen after the idle.
        Assert.Equal(new[] { P, P }, rig.Targets.Skip(before));
        // Two targets were chosen but the counter reads 1: it restarts with the location, and the
        // first target there is as uncounted as the one at the beginning.
        Assert.Equal(1, patrol.PatrolZonesCounter);
        Assert.False(patrol.ChangingZone);
    }

    [Fact]
    public void The_seeded_random_source_draws_the_same_idle_times_and_never_more_than_ten_seconds()
    {
        // Each run builds a fresh rig with the same seed, so equal arrays mean the idle times
        // depend on nothing but the engine's random source.
        int[] Run()
        {
            var (rig, patrol) = Patrol(canChangeZone: false, seed: 5);
            return Enumerable.Range(0, 6).Select(i => Arrive(rig, patrol, out _)).ToArray();
        }
        var first = Run();
        Assert.Equal(first, Run());
        // 600 frames are ten seconds, and the two extra allow for the frames around the wait.
        Assert.All(first, f => Assert.InRange(f, 1, 602));
        // Guards against a constant wait, which would pass both checks above.
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void Without_leave_to_change_zone_the_counter_never_moves()
    {
        var (rig, patrol) = Patrol(canChangeZone: false);
        // Nine arrivals go past the eighth, where a patrol allowed to change zone would already
        // have headed for the escape waypoint.
        for (int i = 0; i < 9; i++) Arrive(rig, patrol, out _);
        Assert.Equal(0, patrol.PatrolZonesCounter);
        Assert.All(rig.Targets, t => Assert.Equal(P, t));
    }

    /// <summary>
    /// Each row starts with P because the noise first ends the idle wait, and that picks the next
    /// patrol target as usual. What follows is the reaction: the noise itself when it is in the
    /// enemy's own location, the escape waypoint for Garden if the patrol may change zone, or
    /// nothing.
    /// </summary>
    public static TheoryData<Location, bool, Vector3[], bool> Noises => new()
    {
        // noise location, may change zone, targets after the begin target, heading out afterwards
        { Location.Ritual, false, new[] { P, new Vector3(3, 0, 3) }, false },
        { Location.Ritual, true, new[] { P, new Vector3(3, 0, 3) }, false },
        { Location.SilentLocation, true, new[] { P }, false },
        { Location.Garden, false, new[] { P }, false },
        { Location.Garden, true, new[] { P, E }, true },
    };

    [Theory]
    [MemberData(nameof(Noises))]
    public async Task A_noise_ends_the_idle_wait_then_is_followed_only_where_the_patrol_allows(Location where, bool canChangeZone, Vector3[] targets, bool headingOut)
    {
        var (rig, patrol) = Patrol(canChangeZone);
        // Left unawaited on purpose: the noise has to come while this wait is still pending.
        var reached = patrol.DoOnTargetReached(CancellationToken.None);
        rig.Frames(2);
        Assert.True(patrol.Idling);
        float? heard = null;
        patrol.OnPatrolHearNoise += d => heard = d;

        var answer = await patrol.DoOnHearNoise(new Vector3(3, 0, 3), where, CancellationToken.None);

        Assert.Equal(State.GoToCheckLocation, answer);
        Assert.True(reached.IsCompletedSuccessfully);
        Assert.Equal(State.Patrol, await reached);
        // Skips the target recorded when the patrol began.
        Assert.Equal(targets, rig.Targets.Skip(1));
        Assert.Equal(headingOut, patrol.ChangingZone);
        // The event carries a distance: (3, 0, 3) lies √(9 + 9) = √18, about 4.24, from the
        // origin. For a noise elsewhere the event is not raised and heard stays null.
        Assert.Equal(where == Location.Ritual ? MathF.Sqrt(18) : null, heard);
        Assert.Equal(headingOut ? Location.Garden : null, rig.Location.Forced);
    }

    [Fact]
    public void A_noise_in_another_location_takes_the_enemy_out_and_then_to_the_noise()
    {
        var (rig, patrol) = Patrol(canChangeZone: true);
        var noise = new Vector3(30, 0, 2);
        // The answer is not needed here, only the target the noise leaves behind.
        _ = patrol.DoOnHearNoise(noise, Location.Garden, CancellationToken.None);
        Assert.Equal(E, rig.Targets[^1]);

        rig.Zones.InEscapeZone = true;
        var reached = patrol.DoOnTargetReached(CancellationToken.None);
        // No idle: the leave goes straight on to the noise.
        Assert.True(reached.IsCompletedSuccessfully);
        Assert.Equal(Location.Garden, rig.Location.Location);
        Assert.Equal(GardenStart, rig.Enemy.Transform.Position);
        // Entering the new location picks its first patrol target, and the remembered noise then
        // replaces it.
        Assert.Equal(new[] { P, noise }, rig.Targets.TakeLast(2));
    }

    [Fact]
    public void Finishing_the_patrol_while_idle_still_delivers_the_arrival_answer()
    {
        var (rig, patrol) = Patrol(canChangeZone: false);
        var reached = patrol.DoOnTargetReached(CancellationToken.None);
        rig.Frames(1);
        // Finishing ends the idle wait within this call, so whoever awaits the arrival gets its
        // answer without another frame.
        patrol.SetBehaviourFinished();
        Assert.True(reached.IsCompletedSuccessfully);
        Assert.Equal(P, rig.Targets[^1]);
        Assert.Equal("StartWalking", rig.Animator.Calls[^1]);
    }

    [Fact]
    public void Zones_with_no_answer_leave_the_enemy_on_its_last_target()
    {
        var (rig, patrol) = Patrol(canChangeZone: true);
        // Cleared only after the patrol began, so P is already recorded. The arrival then finds no
        // waypoint, adds no target, logs that and still answers Patrol.
        rig.Zones.Patrol = null;
        Arrive(rig, patrol, out var answer);
        Assert.Equal(State.Patrol, answer);
        Assert.Equal(new[] { P }, rig.Targets);
        Assert.Contains(rig.Log.Entries, e => e.Message.Contains("no waypoint"));
    }
}
