/*
 * Drives an enemy walker on a small navigation mesh and checks what it does when it stops making
 * progress. Each test builds a walker with Make, begins its ability, gives it a path from the
 * calculator, and runs frames until the arrival event fires. That event also fires when the walker
 * gives up, so the tests tell the two outcomes apart by position, the Replans count and the log.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>A walker that stops getting anywhere plans again, and in the end gives its behaviour the word back.</summary>
public class WalkerStallTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();

    /// <summary>
    /// xUnit constructs the class anew for each test, so the host, mesh and log entries are never
    /// shared between tests.
    /// </summary>
    public WalkerStallTests()
    {
        host.Engine.Log.AddSink(log);
        // A 20 × 10 m room and, 10 m away, a separate room no path reaches.
        NavigationSystem.Install(host.Engine).Build(new NavMeshBuildInput().AddRectangle(0, 0, 20, 10).AddRectangle(30, 0, 40, 10));
    }

    (EnemyWalkerNavigation legs, NavMeshAgent agent, Func<int> arrivals) Make(Vector3 at)
    {
        var o = new SceneObject("Warden");
        // Kept inactive until both agent fields are set, so activation finds the components
        // already wired together.
        o.SetActive(false);
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.updateRotation = false;
        o.AddComponent<StubAnimator>();
        var legs = o.AddComponent<EnemyWalkerNavigation>();
        legs.agent = agent;
        var paths = o.AddComponent<PathCalculatorAbilityNavigation>();
        paths.agent = agent;
        o.SetActive(true);
        // Both lambdas capture this one variable, so the returned function reads the live count;
        // returning the int itself would freeze it at 0.
        int count = 0;
        legs.OnWalkingDestinationReached += () => count++;
        host.RunFrames(1);
        return (legs, agent, () => count);
    }

    /// <summary>Holds its object where it stood, as a snag on the way would.</summary>
    sealed class Snag : Component
    {
        public Vector3 At;
        /// <summary>
        /// Runs after the frame's Update calls and overwrites any movement made there, so the
        /// walker has a path but gains no ground.
        /// </summary>
        protected override void LateUpdate() => Transform.Position = At;
    }

    [Fact]
    public void A_walker_whose_path_is_dropped_on_the_way_plans_again_and_walks_on()
    {
        var (legs, agent, arrivals) = Make(new Vector3(5, 0, 5));
        var target = new Vector3(15, 0, 5);
        legs.BeginAbility(false);
        legs.SetDestination(legs.GetComponent<PathCalculatorAbilityNavigation>().CalculatePath(target), target);
        host.RunFrames(60);
        var dropped = legs.Position;
        agent.ResetPath();

        Assert.True(host.RunUntil(() => arrivals() > 0, 60 * 15), $"the walker stood at {legs.Position}, {legs.Replans} plans");
        Assert.Equal(1, legs.Replans);
        // Three metres beyond the drop point proves he walked on after losing the path.
        Assert.True(Vector3.Distance(legs.Position, target) < 1f && legs.Position.X > dropped.X + 3f, $"he arrived at {legs.Position}");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no progress"));
    }

    [Fact]
    public void A_walker_held_in_place_with_a_way_ahead_plans_twice_then_hands_the_choice_back()
    {
        var (legs, agent, arrivals) = Make(new Vector3(5, 0, 5));
        var snag = legs.SceneObject.AddComponent<Snag>();
        // Must be set before the next frame, or the snag would drag the walker to the origin.
        snag.At = legs.Position;
        var target = new Vector3(15, 0, 5);
        legs.BeginAbility(false);
        legs.SetDestination(legs.GetComponent<PathCalculatorAbilityNavigation>().CalculatePath(target), target);
        // Arrival is raised here with the walker still about 10 m short of the target.
        Assert.True(host.RunUntil(() => arrivals() > 0, 60 * 15), $"the walker held at {legs.Position} never gave up");
        Assert.Equal(3, legs.Replans);
        Assert.False(agent.hasPath);
        Assert.Contains(log.Entries, e => e.Message.Contains("giving up on"));
    }

    [Fact]
    public void A_walker_with_no_way_at_all_gives_up_after_two_plans_instead_of_standing_for_good()
    {
        var (legs, agent, arrivals) = Make(new Vector3(5, 0, 5));
        // Far from any floor: the calculator has no way, not even a partial one.
        var target = new Vector3(60, 0, 60);
        legs.BeginAbility(false);
        legs.SetDestination(legs.GetComponent<PathCalculatorAbilityNavigation>().CalculatePath(target), target);
        Assert.True(host.RunUntil(() => arrivals() > 0, 60 * 15), $"the walker at {legs.Position} never gave up");
        Assert.Equal(3, legs.Replans);
        Assert.Contains(log.Entries, e => e.Message.Contains("giving up on"));

        // Stopped walkers, and walkers that get somewhere, are left alone.
        int replans = legs.Replans;
        // The count is compared only at the end, so it covers both the five stopped seconds and
        // the new walk, and it must survive BeginAbility unreset.
        legs.StopAbility();
        host.RunFrames(60 * 5);
        legs.BeginAbility(false);
        var near = new Vector3(8, 0, 8);
        legs.SetDestination(legs.GetComponent<PathCalculatorAbilityNavigation>().CalculatePath(near), near);
        // The arrival count is already above zero from giving up, so the agent's own distance is
        // watched, and only once it has a path.
        Assert.True(host.RunUntil(() => agent.hasPath && agent.remainingDistance < legs.minDistanceToReachTarget, 60 * 10));
        Assert.Equal(replans, legs.Replans);
    }
}
