/*
 * Drives an enemy's legs, path calculation and crouching on a headless engine, with a navigation
 * mesh, physics and simulated frames in place of a running game. The constructor builds the mesh
 * first, then each test calls Make for an enemy and GoTo to send it somewhere. GoTo starts the
 * walking ability, asks the path calculator for a path and hands both path and target to the
 * walker. Results are read after stepping the host: the arrival count, the agent's speed, the
 * recorded animator calls and the log. Host, log and settings are fields shared by the helpers of
 * one test.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The walker, the path calculator and the crouch over the engine's real navigation and physics.</summary>
public class EnemyWalkingTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly Settings settings = new();

    public EnemyWalkingTests()
    {
        host.Engine.Log.AddSink(log);
        // A 20 × 10 m room and, 10 m away, a separate 10 × 10 m one no path reaches.
        NavigationSystem.Install(host.Engine).Build(new NavMeshBuildInput().AddRectangle(0, 0, 20, 10).AddRectangle(30, 0, 40, 10));
    }

    sealed class Walker
    {
        public EnemyWalkerNavigation Legs;
        public PathCalculatorAbilityNavigation Paths;
        public CrouchAbility Crouch;
        public StubAnimator Animator;
        public NavMeshAgent Agent;
        public int Arrivals;
        public void Arrived() => Arrivals++;
    }

    /// <summary>
    /// Loads the shipped asset through a throwaway host, so nothing is added to the engine under
    /// test. Single makes the test throw if the content holds no asset of that name, or two.
    /// </summary>
    static EnemyDataAsset Warden()
        => ContentDatabase.Open(new HeadlessHost().Engine, TestContent.Root, typeof(GameModule).Assembly)
            .GetAssets<EnemyDataAsset>().Single(a => a.AssetName == "WardenData");

    /// <summary>
    /// Builds an enemy with its components wired by hand. Without data no EnemyProperties is added,
    /// which is how a test gets the walker's built-in speeds.
    /// </summary>
    Walker Make(Vector3 at, EnemyDataAsset data = null)
    {
        var o = new SceneObject("Warden");
        // The object stays inactive until its fields and injected settings are in place, because
        // activation is when the components first read them.
        o.SetActive(false);
        o.Transform.Position = at;
        var w = new Walker();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        w.Agent = o.AddComponent<NavMeshAgent>();
        w.Agent.updateRotation = false;
        if (data != null)
        {
            var properties = o.AddComponent<EnemyProperties>();
            properties.dataAsset = data;
            properties.Inject(settings);
        }
        w.Animator = o.AddComponent<StubAnimator>();
        w.Legs = o.AddComponent<EnemyWalkerNavigation>();
        w.Legs.agent = w.Agent;
        w.Legs.capsuleCollider = capsule;
        w.Paths = o.AddComponent<PathCalculatorAbilityNavigation>();
        w.Paths.agent = w.Agent;
        w.Crouch = o.AddComponent<CrouchAbility>();
        o.SetActive(true);
        w.Legs.OnWalkingDestinationReached += w.Arrived;
        // One frame runs before the walker is handed over, so tests start from an enemy the engine
        // has already updated once.
        host.RunFrames(1);
        return w;
    }

    /// <summary>
    /// The calculated path is passed on even when none was found, so the unreachable cases go
    /// through the same call as the others.
    /// </summary>
    void GoTo(Walker w, Vector3 target, bool run = false)
    {
        w.Legs.BeginAbility(run);
        w.Legs.SetDestination(w.Paths.CalculatePath(target), target);
    }

    [Fact]
    public void The_walker_walks_to_a_point_and_reports_arrival_every_frame_it_stays_there()
    {
        var w = Make(new Vector3(2, 0, 5));
        var target = new Vector3(15, 0, 5);
        GoTo(w, target);
        // Arrival is reported by frames, not by SetDestination itself, so the count is still zero
        // here.
        Assert.Equal(0, w.Arrivals);
        // The limit is 1200 frames. The way is 13 m at the built-in walking speed of 1, about 13 s
        // or 780 frames at 60 a second.
        Assert.True(host.RunUntil(() => w.Arrivals > 0, 60 * 20), "never arrived");
        Assert.True(Vector3.Distance(w.Legs.Position, target) < w.Legs.minDistanceToReachTarget + 0.05f);
        // It faces where it walked.
        Assert.True(Vector3.Dot(w.Legs.Transform.Forward, Vector3.UnitX) > 0.9f);
        host.RunFrames(10);
        // RunUntil stops on the first frame that reports an arrival, and the ten frames after it
        // report one each: 1 + 10 = 11.
        Assert.Equal(11, w.Arrivals);
        // A stopped walker says nothing.
        w.Legs.StopAbility();
        host.RunFrames(5);
        Assert.Equal(11, w.Arrivals);
        Assert.Equal(0f, w.Agent.speed);
    }

    [Fact]
    public void No_path_leaves_the_walker_without_a_destination_and_never_reads_as_arrival()
    {
        var w = Make(new Vector3(2, 0, 5));
        GoTo(w, new Vector3(5, 0, 5));
        // The first walk has to finish, because only a destination already reached could wrongly
        // be reported again once the next one fails.
        Assert.True(host.RunUntil(() => w.Arrivals > 0, 600));
        int before = w.Arrivals;

        // Far from any mesh: the old destination is dropped, not "reached" again.
        GoTo(w, new Vector3(10, 0, 50));
        host.RunFrames(120);
        Assert.Equal(before, w.Arrivals);
        // Infinity keeps any "close enough" comparison false while there is no destination.
        Assert.Equal(float.PositiveInfinity, w.Legs.RemainingDistanceToDestination);
        Assert.Contains(log.Entries, l => l.Message.StartsWith("NO hay camino de ninguna manera"));
        // Losing the destination does not end the ability: the walker still counts as walking
        // until it is stopped.
        Assert.True(w.Legs.Walking);
    }

    [Fact]
    public void An_enemy_off_the_mesh_never_arrives_and_says_so_once()
    {
        var w = Make(new Vector3(25, 0, 5)); // between the two rooms, beyond the agent's reach of either
        // The target is the enemy's own position, so distance alone would read as an arrival on
        // the first frame. Being off the mesh has to rule it out.
        GoTo(w, new Vector3(25, 0, 5));
        host.RunFrames(60);
        Assert.Equal(0, w.Arrivals);
        Assert.Single(log.Entries, l => l.Message.StartsWith("agent not in navmesh"));
    }

    [Fact]
    public void A_target_just_off_the_mesh_is_walked_to_its_nearest_mesh_point()
    {
        var w = Make(new Vector3(2, 0, 5));
        // The room ends at x = 20, so the target lies 1.5 m outside. The walk ends near x = 20,
        // and the check at 19 leaves room for the arrival distance.
        GoTo(w, new Vector3(21.5f, 0, 5));
        Assert.True(host.RunUntil(() => w.Arrivals > 0, 60 * 20));
        Assert.True(w.Legs.Position.X > 19f);
    }

    [Theory]
    [InlineData(DifficultyMode.Ghost)]
    [InlineData(DifficultyMode.Easy)]
    [InlineData(DifficultyMode.Medium)]
    [InlineData(DifficultyMode.Hard)]
    public void Speeds_come_from_the_stats_of_the_difficulty(DifficultyMode mode)
    {
        // Must be set before Make, since the stats are picked when the enemy becomes active.
        settings.DifficultyMode = mode;
        var data = Warden();
        var stats = data.Stats.First(s => s.difficultyMode == mode).stats;
        var w = Make(new Vector3(2, 0, 5), data);
        w.Legs.BeginAbility(true);
        Assert.Equal(stats.runSpeed, w.Agent.speed);
        Assert.True(w.Legs.IsRunning);
        w.Legs.BeginAbility();
        Assert.Equal(stats.speed, w.Agent.speed);
        Assert.False(w.Legs.IsRunning);
        // Read once, when it first became active: a later change of difficulty does not reach this run.
        settings.DifficultyMode = mode == DifficultyMode.Hard ? DifficultyMode.Ghost : DifficultyMode.Hard;
        w.Legs.BeginAbility();
        Assert.Equal(stats.speed, w.Agent.speed);
    }

    [Fact]
    public void Without_enemy_data_the_built_in_speeds_stay()
    {
        var w = Make(new Vector3(2, 0, 5));
        w.Legs.BeginAbility();
        Assert.Equal(1f, w.Agent.speed);
        w.Legs.BeginAbility(true);
        Assert.Equal(3.5f, w.Agent.speed);
    }

    /// <summary>
    /// Spans x0 to x1 along the walking line: for 6 and 10 the centre is x = 8 and the width 4,
    /// with z from 3 to 7. It is a trigger, so it is noticed without blocking the way.
    /// </summary>
    SceneObject CrouchVolume(float x0, float x1)
    {
        var o = new SceneObject("Low Passage") { Tag = CrouchAbility.CrouchTag };
        o.Transform.Position = new Vector3((x0 + x1) / 2, 0, 5);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(x1 - x0, 2, 4);
        return o;
    }

    [Fact]
    public void A_running_enemy_crouches_slowly_through_low_passages_and_stands_after_the_last()
    {
        CrouchVolume(6, 10);
        CrouchVolume(9, 12); // overlaps the first
        var w = Make(new Vector3(2, 0, 5));
        w.Crouch.StartAbility();
        GoTo(w, new Vector3(18, 0, 5), run: true);
        Assert.Equal(3.5f, w.Agent.speed);

        Assert.True(host.RunUntil(() => w.Legs.Crouching, 600), "never crouched");
        Assert.Equal(EnemyWalkerNavigation.CrouchingSpeed, w.Agent.speed);
        Assert.Contains("StartCrouching", w.Animator.calls);
        // At 10.5 a capsule of radius 0.3 reaches back to 10.2, clear of the first volume, which
        // ends at 10, but still inside the second. Leaving one volume must not end the crouch
        // while another holds.
        Assert.True(host.RunUntil(() => w.Legs.Position.X > 10.5f, 600));
        Assert.True(w.Legs.Crouching, "stood up inside the second passage");
        Assert.True(host.RunUntil(() => !w.Legs.Crouching, 600), "never stood up");
        Assert.True(w.Legs.Position.X > 11.5f);
        // Standing up restores the running speed the walk began with, not the walking speed.
        Assert.Equal(3.5f, w.Agent.speed);
        // The filter skips other animator calls, so this compares the latest crouch call only.
        Assert.Equal("StopCrouching", w.Animator.calls.Last(c => c.Contains("Crouching")));
    }

    [Fact]
    public void A_stopped_enemy_in_a_low_passage_keeps_speed_zero()
    {
        var w = Make(new Vector3(8, 0, 5));
        w.Legs.StopAbility();
        // The volume appears around an enemy already stopped at x = 8. Crouching normally sets its
        // own speed, which here would set a stopped enemy moving.
        CrouchVolume(6, 10);
        host.RunFrames(5);
        Assert.True(w.Legs.Crouching);
        Assert.Equal(0f, w.Agent.speed);
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(1.5f, false)]
    public void A_far_start_is_a_teleport_and_a_near_one_a_walk_lasting_distance_over_walking_speed(float distance, bool teleport)
    {
        var w = Make(new Vector3(2, 0, 5));
        var start = new SceneObject("Start").Transform;
        start.Position = new Vector3(2 + distance, 0, 5);
        start.EulerAngles = new Vector3(0, 90, 0);
        var move = w.Legs.MoveToTransform(start, Ostrevan.Game.Scene.Location.Ritual);
        // No frame has run since the call, so a completed task means the enemy was placed at once.
        Assert.Equal(teleport, move.IsCompleted);
        if (!teleport)
        {
            // Checks both sides of the expected end. At a walking speed of 1, 1.5 m takes 1.5 s:
            // unfinished at 1.4 s, finished at 1.6 s.
            host.RunSeconds(distance / w.Legs.walkSpeed - 0.1f);
            Assert.False(move.IsCompleted);
            host.RunSeconds(0.2f);
            Assert.True(move.IsCompletedSuccessfully);
        }
        Assert.True(Vector3.Distance(start.Position, w.Legs.Position) < 1e-3f);
        Assert.True(w.Agent.isOnNavMesh);
        // The agent carries on from there.
        GoTo(w, new Vector3(15, 0, 5));
        Assert.True(host.RunUntil(() => w.Arrivals > 0, 60 * 20));
    }
}
