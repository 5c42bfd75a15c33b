/*
 * Runs the ambient wanderer on a headless engine with a real navigation mesh, once with floor all
 * around it and once with none in reach. Make builds the mesh before the object, wires walker,
 * path calculator and wanderer together, and activates them last. From then on the wanderer acts
 * by itself: tests only step frames and watch Waiting, Walking and FailedSearches.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The ambient wanderer over the engine's real navigation: idles, strolls near its spot, and never searches for ever.</summary>
public class RandomWanderTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();

    (RandomWander wander, EnemyWalkerNavigation legs) Make(Vector3 at, NavMeshBuildInput floor)
    {
        host.Engine.Log.AddSink(log);
        // A fixed seed makes the pauses and chosen points the same on each run.
        host.Engine.Random.Reseed(5);
        NavigationSystem.Install(host.Engine).Build(floor);
        var o = new SceneObject("Wanderer");
        // Kept inactive until the references below are assigned, so no component starts with one
        // missing.
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>();
        var agent = o.AddComponent<NavMeshAgent>();
        agent.updateRotation = false;
        var legs = o.AddComponent<EnemyWalkerNavigation>();
        legs.agent = agent;
        var paths = o.AddComponent<PathCalculatorAbilityNavigation>();
        paths.agent = agent;
        var wander = o.AddComponent<RandomWander>();
        wander.enemyWalker = legs;
        wander.pathCalculator = paths;
        wander.idleClips = 3;
        o.SetActive(true);
        return (wander, legs);
    }

    [Fact]
    public void It_idles_two_to_seven_seconds_strolls_to_a_point_within_reach_and_idles_again()
    {
        var start = new Vector3(10, 0, 10);
        var (wander, legs) = Make(start, new NavMeshBuildInput().AddRectangle(0, 0, 20, 20));
        // Ten frames are about 0.17 s, well inside the shortest pause of two seconds.
        host.RunFrames(10);
        Assert.True(wander.Waiting);
        Assert.False(legs.Walking);
        Assert.True(host.RunUntil(() => legs.Walking, 60 * 8), "the wanderer never set off");
        // Engine time began with this test, so it equals the length of the first pause. The extra
        // 0.2 s allows for the frames around it.
        Assert.InRange(host.Engine.Time.Time, 2f, 7.2f);
        float farthest = 0f;
        // The condition also samples the distance each time it is checked, so the farthest point
        // of the stroll is kept, not just the last one.
        Assert.True(host.RunUntil(() =>
        {
            farthest = MathF.Max(farthest, Vector3.Distance(legs.Position, start));
            return wander.Waiting;
        }, 60 * 10), "the stroll never ended in an idle pause");
        // The lower bound proves it really moved. The upper one is twice the radius, since a path
        // may swing wider than the point it leads to.
        Assert.InRange(farthest, 0.05f, wander.wanderRadius * 2f);
        Assert.False(legs.Walking);
        Assert.Equal(0, wander.FailedSearches);
    }

    [Fact]
    public void With_no_floor_in_reach_it_gives_up_after_its_tries_and_idles_again()
    {
        // The only floor is 40 m away: no point near the wanderer ever samples onto it.
        var (wander, legs) = Make(new Vector3(0, 0, 0), new NavMeshBuildInput().AddRectangle(40, 40, 50, 50));
        // Eight seconds cover the longest pause of seven plus the search after it.
        Assert.True(host.RunUntil(() => wander.FailedSearches > 0, 60 * 8), "the search never ended");
        Assert.True(wander.Waiting, "after a failed search the wanderer idles again");
        Assert.False(legs.Walking);
        // A second failure can only follow another pause, so this shows the cycle goes on after
        // giving up.
        Assert.True(host.RunUntil(() => wander.FailedSearches > 1, 60 * 8));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no reachable point"));
    }
}
