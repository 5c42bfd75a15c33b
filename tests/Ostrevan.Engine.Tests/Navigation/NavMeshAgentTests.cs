/*
 * Walks agents over small hand-made layouts and checks how they move, stop, turn, warp and replan.
 * Each test makes a NavWorld, adds agents or obstacles, sets a destination and steps the host,
 * reading the agent and its transform between steps. Destinations are answered within the call,
 * whereas movement and the cutting of obstacles in mid-walk show up after a step. The last class
 * ticks the navigation system directly, to measure its allocations alone.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;
using static Ostrevan.Engine.Tests.Navigation.NavLayouts;

namespace Ostrevan.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static TheoryData<float, bool> StopCases() => new()
    {
        { 0f, true }, { 0f, false }, { 0.6f, true }, { 0.6f, false }, { 2f, true },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stoppingDistance, bool autoBraking)
    {
        var w = new NavWorld(RoomWithWall());
        var agent = w.Agent(V(2, 0, 2), a => { a.stoppingDistance = stoppingDistance; a.autoBraking = autoBraking; });
        Assert.True(agent.SetDestination(V(8, 0, 2)));
        // The path is worked out inside SetDestination, so its status can be read at once without
        // stepping.
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        float top = 0f;
        bool arrived = w.RunUntilArrived(agent, 600, a =>
        {
            var p = a.Transform.Position;
            Assert.True(w.Nav.Mesh.IsOnMesh(p), $"off the mesh at {p}");
            // The wall stands at x 4.9..5.1 up to z 8: never inside it or its radius.
            float dx = MathF.Max(0f, MathF.Abs(p.X - 5f) - 0.1f), dz = MathF.Max(0f, p.Z - 8f);
            // dx and dz are how far the point lies outside the wall along each axis, nought where
            // it overlaps, so the root is its distance to the wall. At (5.3, z 8.1) that is √(0.2²
            // + 0.1²) = 0.22, too close; at (5.3, z 8.4) it is 0.45 and passes.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.27f, $"into the wall at {p}");
            top = MathF.Max(top, a.velocity.Length());
        });
        Assert.True(arrived, $"stuck at {agent.Transform.Position}, remaining {agent.remainingDistance}");
        // No speed is set, so 3.5 is the default; the agent has to come close to it on the way and
        // may not exceed it.
        Assert.InRange(top, 3.4f, 3.5f + 1e-3f);
        float left = Vector2.Distance(new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z), new Vector2(8, 2));
        // With a stopping distance of 2 the agent must end 1.9 to 2.001 m from the goal, and with
        // 0 only the upper bound matters. The same limits hold without auto braking, so it may not
        // overrun the goal then either.
        Assert.InRange(left, stoppingDistance - 0.1f, stoppingDistance + 1e-3f);
        // Arriving does not drop the path; code that waits for arrival compares remainingDistance
        // with the stopping distance instead.
        Assert.True(agent.hasPath);
        // Standing still, it stays put and arrival keeps reading as arrival.
        var at = agent.Transform.Position;
        w.Host.RunFrames(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.remainingDistance <= stoppingDistance + 1e-3f);
    }

    [Fact]
    public void Remaining_distance_shrinks_along_the_way_and_is_infinite_without_a_path()
    {
        var w = new NavWorld(Gap());
        var agent = w.Agent(V(1, 0, 5));
        w.Host.Step();
        Assert.True(agent.isOnNavMesh);
        // Infinity and not 0, because a caller testing remainingDistance against the stopping
        // distance would otherwise take having no path for arrival.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        Assert.False(agent.hasPath);

        Assert.True(agent.SetDestination(V(3, 0, 9)));
        float previous = agent.remainingDistance;
        Assert.Equal(Vector2.Distance(new Vector2(1, 5), new Vector2(3, 9)), previous, 3);
        // Thirty frames are half a second, at most 1.75 m at 3.5 m/s, so the agent cannot cover
        // the 4.47 m and the distance has to shrink on each frame.
        for (int i = 0; i < 30; i++)
        {
            w.Host.Step();
            Assert.True(agent.remainingDistance < previous, $"frame {i}: {agent.remainingDistance} after {previous}");
            previous = agent.remainingDistance;
        }

        agent.ResetPath();
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        // A further step shows that the agent's own update does not bring the dropped path back.
        w.Host.Step();
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        // Far off the mesh: no path, not an arrival.
        Assert.False(agent.SetDestination(V(40, 0, 5)));
        Assert.False(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        // A path object that was never filled in is refused, and the agent stays without a path.
        Assert.False(agent.SetPath(new NavMeshPath()));
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        // Across the gap: the nearest reachable point, partial, a finite way there.
        Assert.True(agent.SetDestination(V(7, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.True(float.IsFinite(agent.remainingDistance));
        // Arrival here means reaching the end of the partial path on the near side, not the goal
        // at x 7. Code that needs the goal itself must check pathStatus too.
        Assert.True(w.RunUntilArrived(agent));
        Assert.InRange(agent.Transform.Position.X, 3.6f, 3.71f);
    }

    [Fact]
    public void An_agent_off_the_mesh_says_so_and_never_arrives()
    {
        var w = new NavWorld(Room());
        var agent = w.Agent(V(30, 0, 30));
        w.Host.RunFrames(3);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(V(5, 0, 5)));
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        // Exactly one entry, although the agent spent three frames off the mesh and had a
        // destination refused: the message must not repeat.
        Assert.Single(w.Log.Entries, e => e.Message.Contains("no navigation mesh within reach"));
        // Carried back onto the floor, it finds the mesh again.
        agent.Transform.Position = V(5, 0.5f, 5);
        w.Host.Step();
        Assert.True(agent.isOnNavMesh);
        // It was put down 0.5 m above the floor, and one step both finds the mesh and lowers it to
        // floor height.
        Assert.Equal(0f, agent.Transform.Position.Y, 4);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_nearest_mesh_point_and_drops_its_path()
    {
        var w = new NavWorld(RoomWithWall());
        var agent = w.Agent(V(2, 1, 2), a => a.baseOffset = 1f);
        Assert.True(agent.SetDestination(V(8, 0, 2)));
        w.Host.RunFrames(10);

        Assert.True(agent.Warp(V(7, 1.4f, 7)));
        // The mesh lies at 0 and baseOffset adds 1, so the transform ends at y 1 although 1.4 was
        // asked for.
        Assert.Equal(V(7, 1, 7), agent.Transform.Position);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        w.Host.RunFrames(5);
        Assert.Equal(V(7, 1, 7), agent.Transform.Position);

        // Into the wall: onto the nearest side of it.
        Assert.True(agent.Warp(V(4.95f, 1, 3)));
        // The mesh ends 0.3 m from the wall's faces at 4.9 and 5.1. From x 4.95 the near edge at
        // 4.6 is 0.35 m away and the far one at 5.4 is 0.45 m, so the near one wins.
        Assert.Equal(4.6f, agent.Transform.Position.X, 3);

        // Nowhere near the mesh: nothing happens.
        var before = agent.Transform.Position;
        Assert.False(agent.Warp(V(50, 0, 50)));
        Assert.Equal(before, agent.Transform.Position);
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Angular_speed_limits_how_fast_the_agent_turns_round()
    {
        var w = new NavWorld(Room());
        var agent = w.Agent(V(5, 0, 8), a => a.angularSpeed = 90f);
        // Identity faces +Z and the goal lies towards -Z, so the agent has a full half turn to
        // make.
        agent.Transform.Rotation = Quaternion.Identity;
        Assert.True(agent.SetDestination(V(5, 0, 1)));
        float dt = w.Host.FixedDelta;
        var previous = agent.Transform.Rotation;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            var now = agent.Transform.Rotation;
            // At 60 frames a second the limit is 90 / 60 = 1.5° a frame; the extra 0.01° covers
            // rounding.
            Assert.True(MathUtil.Angle(previous, now) <= 90f * dt + 0.01f, $"turned {MathUtil.Angle(previous, now)}° in one frame");
            previous = now;
        }
        // After one second it has turned 90° of the 180°.
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, agent.Transform.Rotation), 89f, 91f);
        // Together with the first 60 frames this makes 2.5 s, more than the 2 s that 180° takes at
        // 90° a second.
        w.Host.RunFrames(90);
        Assert.True(MathUtil.Angle(MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY), agent.Transform.Rotation) < 1f);

        // With rotation updates off the transform keeps its heading.
        agent.updateRotation = false;
        var held = agent.Transform.Rotation;
        Assert.True(agent.SetDestination(V(9, 0, 5)));
        w.Host.RunFrames(30);
        Assert.Equal(held, agent.Transform.Rotation);
    }

    [Fact]
    public void Without_position_updates_the_agent_simulates_and_then_carries_on_from_the_transform()
    {
        var w = new NavWorld(Room());
        var agent = w.Agent(V(1, 0, 5));
        agent.updatePosition = false;
        Assert.True(agent.SetDestination(V(9, 0, 5)));
        w.Host.RunFrames(30);
        // With position updates off only nextPosition moves; the transform stays where it was for
        // the caller to place.
        Assert.Equal(V(1, 0, 5), agent.Transform.Position);
        Assert.True(agent.nextPosition.X > 2f, $"simulated {agent.nextPosition}");

        // Placed by hand elsewhere, then handed back: it goes on from there, not from the simulated point.
        agent.Transform.Position = V(5, 0, 8);
        agent.updatePosition = true;
        // The simulated point has by now moved away from the transform. Warping to the transform's
        // own position brings the two together and drops the old path, so a new destination has to
        // be set afterwards.
        Assert.True(agent.Warp(agent.Transform.Position));
        w.Host.Step();
        Assert.True(Vector3.Distance(V(5, 0, 8), agent.Transform.Position) < 0.1f);
        Assert.True(agent.SetDestination(V(5, 0, 2)));
        Assert.True(w.RunUntilArrived(agent));
        Assert.True(Vector3.Distance(V(5, 0, 2), agent.Transform.Position) < 1e-3f);

        // Moved by something else while it drives the position (a tween): it follows.
        Assert.True(agent.SetDestination(V(9, 0, 2)));
        w.Host.Step();
        agent.Transform.Position = V(2, 0, 9);
        w.Host.Step();
        // One frame at 3.5 m/s covers about 0.06 m, so 0.1 m leaves room for a step onwards from
        // the new place but not for a jump back.
        Assert.True(Vector3.Distance(V(2, 0, 9), agent.Transform.Position) < 0.1f, $"at {agent.Transform.Position}");
        // No new destination is given: the agent keeps its goal at (9, 0, 2) and finds its way
        // there from where it was put.
        Assert.True(w.RunUntilArrived(agent));
        Assert.True(Vector3.Distance(V(9, 0, 2), agent.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Stopping_brakes_to_a_halt_and_going_on_resumes_the_path()
    {
        var w = new NavWorld(Room());
        var agent = w.Agent(V(1, 0, 5));
        Assert.True(agent.SetDestination(V(9, 0, 5)));
        w.Host.RunFrames(40);
        agent.isStopped = true;
        w.Host.RunFrames(40);
        // Exactly zero, not merely small, so the position can be compared for equality after ten
        // more frames.
        Assert.Equal(Vector3.Zero, agent.velocity);
        float x = agent.Transform.Position.X;
        w.Host.RunFrames(10);
        Assert.Equal(x, agent.Transform.Position.X);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Assert.True(w.RunUntilArrived(agent));
        Assert.Equal(9f, agent.Transform.Position.X, 3);

        // A zeroed velocity stops it on the spot.
        Assert.True(agent.SetDestination(V(1, 0, 5)));
        w.Host.RunFrames(30);
        agent.isStopped = true;
        // Setting isStopped alone lets the agent brake over some distance; zeroing the velocity as
        // well means the next step does not move it at all.
        agent.velocity = Vector3.Zero;
        x = agent.Transform.Position.X;
        w.Host.Step();
        Assert.Equal(x, agent.Transform.Position.X);
    }

    [Fact]
    public void A_carving_door_makes_the_agent_replan_and_opening_it_lets_it_through()
    {
        var w = new NavWorld(TwoRoomsAndDoor());
        var agent = w.Agent(V(2, 0, 5));
        Assert.True(agent.SetDestination(V(8, 0, 5)));
        w.Host.RunFrames(10);
        var door = w.Obstacle(V(5, 0, 5), V(0.1f, 2.1f, 1.2f));
        w.Host.Step();
        Assert.True(door.IsCarved);
        // A single step both cuts the door into the mesh and makes the agent plan again, without a
        // new SetDestination.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.True(w.RunUntilArrived(agent));
        Assert.True(agent.Transform.Position.X < 4.61f, $"went into the door at {agent.Transform.Position}");

        // Opened: the carving goes, the agent plans again and gets through.
        door.carving = false;
        w.Host.Step();
        Assert.False(door.IsCarved);
        // The agent still remembers the goal it was given, not the end of its partial path, so the
        // freed doorway is enough to complete the way.
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.True(w.RunUntilArrived(agent));
        Assert.True(Vector3.Distance(V(8, 0, 5), agent.Transform.Position) < 1e-3f);

        // Shut again and then disabled: same as not carving.
        door.carving = true;
        // No step runs after the carving is switched on, nor after the door is disabled below, so
        // SetDestination has to take in obstacle changes before it plans.
        Assert.True(agent.SetDestination(V(2, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        door.Enabled = false;
        Assert.True(agent.SetDestination(V(2, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
    }

    [Fact]
    public void A_moving_carving_obstacle_is_cut_again_once_it_has_moved_past_its_threshold()
    {
        var w = new NavWorld(Room());
        var box = w.Obstacle(V(5, 0, 5), V(1, 1, 1));
        w.Host.Step();
        Assert.False(w.Nav.Mesh.IsOnMesh(V(5, 0, 5)));
        int version = w.Nav.Mesh.Version;
        box.Transform.Position = V(5.05f, 0, 5);
        w.Host.Step();
        // A move of 5 cm stays under the threshold, and an unchanged Version shows that the mesh
        // was not cut again. The 2 m move that follows must free the old place and cut the new one
        // within one step.
        Assert.Equal(version, w.Nav.Mesh.Version);
        box.Transform.Position = V(7, 0, 5);
        w.Host.Step();
        Assert.True(w.Nav.Mesh.IsOnMesh(V(5, 0, 5)));
        Assert.False(w.Nav.Mesh.IsOnMesh(V(7, 0, 5)));
        w.Engine.Destroy(box.SceneObject);
        w.Host.Step();
        Assert.True(w.Nav.Mesh.IsOnMesh(V(7, 0, 5)));
    }
}

public class NavMeshAgentCostTests
{
    [Fact]
    public void Sixteen_walking_agents_allocate_nothing_per_frame()
    {
        var w = new NavWorld(NavLayouts.TwoRoomsAndDoor());
        // Four columns at x 0.5 to 3.5 and four rows at z 0.5 to 8 put all sixteen in the first
        // room; the targets, handed out in turn, send half of them through the doorway.
        var agents = Enumerable.Range(0, 16).Select(i => w.Agent(new Vector3(0.5f + (i % 4) * 1f, 0, 0.5f + (i / 4) * 2.5f))).ToList();
        var door = w.Obstacle(new Vector3(5, 0, 5), new Vector3(0.1f, 2.1f, 1.2f), carving: false);
        var targets = new[] { new Vector3(8, 0, 2), new Vector3(8, 0, 8), new Vector3(2, 0, 8), new Vector3(2, 0, 2) };
        for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(targets[i % 4]));
        float dt = w.Host.FixedDelta;
        // Warm-up ticks, so that first-time work such as growing buffers is over before measuring
        // starts.
        for (int f = 0; f < 30; f++) w.Nav.Tick(w.Engine, dt);
        AllocationCheck.Steady(() =>
        {
            for (int f = 0; f < 60; f++)
            {
                w.Nav.Tick(w.Engine, dt);
                // These properties are read inside the measured part because game code may poll
                // them each frame, so they must not allocate either; the sum itself is thrown
                // away.
                foreach (var a in agents) _ = a.remainingDistance + a.steeringTarget.X + (a.isOnNavMesh ? 1 : 0);
            }
        });
        Assert.All(agents, a => Assert.True(a.isOnNavMesh));
        // Had the agents all come to rest, allocating nothing would prove little, so at least one
        // must still be walking.
        Assert.Contains(agents, a => a.velocity.Length() > 1f);
    }
}
