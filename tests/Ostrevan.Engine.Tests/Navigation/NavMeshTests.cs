/*
 * Checks navigation meshes built from small layouts measured in metres: path finding, point
 * sampling, ray tracing along the floor, carving, and fallback on bad input. Each test builds its
 * own mesh, usually by layout name, runs queries on it and compares the results with distances
 * that can be worked out from the layout's walls. The walkable surface stops 0.3 m short of walls
 * and outer edges, so expected positions are wall coordinates moved by that much. Path results
 * come back in a path object that the caller supplies, and it can be reused from one query to the
 * next. Tests that carve must apply the change before querying again.
 */
using System.Numerics;
using Ostrevan.Engine.Navigation;
using static Ostrevan.Engine.Tests.Navigation.NavLayouts;

namespace Ostrevan.Engine.Tests.Navigation;

public class NavMeshTests
{
    static NavMesh Make(NavMeshBuildInput input) => NavMesh.Build(input);

    /// <summary>
    /// Builds from a fresh input on each call, so carving in one test cannot reach another. A
    /// layout named in a test case needs an arm here, otherwise the case fails with an exception.
    /// </summary>
    static NavMesh Layout(string name) => Make(name switch
    {
        "room" => Room(),
        "wall" => RoomWithWall(),
        "door" => TwoRoomsAndDoor(),
        "gap" => Gap(),
        "storeys" => Storeys(),
        "storeys without stairs" => Storeys(withStairs: false),
        _ => throw new ArgumentException(name),
    });

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Every leg of the path is a straight walk over the mesh.</summary>
    static void AssertWalkable(NavMesh mesh, NavMeshPath path)
    {
        // Starts at the second corner because each round checks the leg that ends at i. A path
        // with fewer than two corners has no legs and passes.
        for (int i = 1; i < path.corners.Count; i++)
        {
            var a = path.corners[i - 1];
            var b = path.corners[i];
            Assert.True(mesh.IsOnMesh(a), $"corner {i - 1} {a} off the mesh");
            // Stairs: a leg may cross a change of slope; trace along the surface from each end.
            Assert.False(mesh.Raycast(a, b, out var hit), $"leg {i - 1}→{i} ({a} → {b}) blocked at {hit.position}");
        }
    }

    /// <summary>
    /// The length limits follow from the 0.3 m margin. For "wall", the way turns at (4.6, 8.3) and
    /// (5.4, 8.3): 6.82 + 0.8 + 6.82 = 14.43 m. For "door" it turns at z 4.7 on both sides: 3.75 +
    /// 0.8 + 3.75 = 8.30 m. For "gap" it stops at x 3.7, which is 1.7 m from the start. Without
    /// stairs it ends below the target, about 8.49 m away.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavMeshPathStatus, float, float> PathCases() => new()
    {
        // layout, from, to, status, min length, max length
        { "room", V(1, 0, 1), V(9, 0, 9), NavMeshPathStatus.PathComplete, 11.3f, 11.32f },
        { "wall", V(2, 0, 2), V(8, 0, 2), NavMeshPathStatus.PathComplete, 13.5f, 14.5f },
        { "door", V(2, 0, 2), V(8, 0, 2), NavMeshPathStatus.PathComplete, 7.9f, 8.4f },
        { "gap", V(2, 0, 5), V(7, 0, 5), NavMeshPathStatus.PathPartial, 1.6f, 1.8f },
        { "storeys", V(2, 0, 2), V(8, 3, 8), NavMeshPathStatus.PathComplete, 13f, 16f },
        { "storeys", V(8, 3, 8), V(2, 0, 9), NavMeshPathStatus.PathComplete, 13f, 17f },
        { "storeys without stairs", V(2, 0, 2), V(8, 3, 8), NavMeshPathStatus.PathPartial, 7f, 9f },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Paths_go_the_short_way_round_what_is_in_the_way(string layout, Vector3 from, Vector3 to, NavMeshPathStatus status, float minLength, float maxLength)
    {
        var mesh = Layout(layout);
        var path = new NavMeshPath();
        // True here means only that both ends were placed on the mesh. A partial path also returns
        // true, so the status has to be compared separately.
        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(status, path.status);
        Assert.InRange(path.Length, minLength, maxLength);
        Assert.Equal(from.X, path.corners[0].X, 3);
        Assert.Equal(from.Z, path.corners[0].Z, 3);
        // A partial path ends short of the target, so its last corner is compared with the target
        // only when the path is complete.
        if (status == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(to, path.corners[^1]) < 1e-3f, $"ends at {path.corners[^1]}");
        AssertWalkable(mesh, path);
    }

    [Fact]
    public void A_path_through_a_doorway_keeps_the_radius_from_its_sides()
    {
        var mesh = Layout("door");
        var path = new NavMeshPath();
        // The straight line between these ends crosses x 4.6 at z 4.47 and x 5.4 at z 5.53. That
        // fits the opening but runs nearer than 0.3 m to two jambs, so the path has to bend at
        // both.
        Assert.True(mesh.CalculatePath(V(2, 0, 1), V(8, 0, 9), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // It turns round both jambs, no nearer to them than the radius (0.3, less the grid's rounding).
        var jambs = new[] { new Vector2(4.9f, 4.4f), new Vector2(5.1f, 4.4f), new Vector2(4.9f, 5.6f), new Vector2(5.1f, 5.6f) };
        // Start, one turn at each side of the wall, and end make four.
        Assert.True(path.corners.Count >= 4, string.Join(" ", path.corners));
        foreach (var c in path.corners)
            foreach (var j in jambs)
                Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), j) > 0.27f, $"corner {c} is {Vector2.Distance(new Vector2(c.X, c.Z), j)} from the jamb {j}");
        Assert.Contains(path.corners, c => c.X > 4.5f && c.X < 5.5f && c.Z > 4.4f && c.Z < 5.6f);
    }

    [Fact]
    public void Storeys_over_each_other_do_not_join_and_the_stairs_climb()
    {
        var mesh = Layout("storeys");
        // Ground floor under the upper floor and the upper floor itself are both there.
        Assert.True(mesh.SamplePosition(V(7, 0.2f, 9), 0.5f, out var below));
        Assert.Equal(0f, below.position.Y, 3);
        Assert.True(mesh.SamplePosition(V(7, 3.2f, 9), 0.5f, out var above));
        Assert.Equal(3f, above.position.Y, 3);
        // Halfway up the flight the surface is halfway up.
        Assert.True(mesh.SamplePosition(V(9.2f, 1.5f, 4.25f), 0.3f, out var mid));
        // The flight rises 3 m over 4.5 m of z, so at z 4.25 the height is 2.25 / 4.5 × 3 = 1.5 m.
        Assert.Equal(1.5f, mid.position.Y, 1);
        // The floor under the flight is covered by the steps.
        Assert.False(mesh.SamplePosition(V(9.2f, 0f, 5.5f), 0.3f, out _));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(V(7, 0, 9), V(7, 3, 9), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The ends share one column, 3 m apart in height. Only a way out to the foot of the
        // stairs, up and back again is longer than 10 m.
        Assert.True(path.Length > 10f, $"straight up through the slab? {path.Length}");
    }

    [Fact]
    public void A_beam_low_over_the_middle_of_the_flight_blocks_the_way_up()
    {
        // The flight is 1.4 m up at z 4.1; a beam from 1.8 m leaves less than the 1 m of headroom.
        var mesh = Make(Storeys().AddObstacle(Box(8, 4, 10.5f, 4.3f, 1.8f, 2.2f)));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(V(2, 0, 2), V(8, 3, 8), path));
        // The query still succeeds, because the ground floor can be walked as far as the blocked
        // flight.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Higher up, it leaves room to pass under.
        mesh = Make(Storeys().AddObstacle(Box(8, 4, 10.5f, 4.3f, 2.6f, 3f)));
        Assert.True(mesh.CalculatePath(V(2, 0, 2), V(8, 3, 8), path));
        // At the beam's far edge, z 4.3, the flight is 1.53 m up, so a beam from 2.6 m leaves 1.07
        // m, just above the 1 m needed.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    /// <summary>
    /// The radius is a distance in three dimensions, so height counts as much as sideways offset.
    /// From x -2 the nearest mesh is at x 0.3, 2.3 m away: a radius of 2.5 finds it and 2 does not.
    /// Cases that find nothing carry a default expected point, which is not compared.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> SampleCases() => new()
    {
        { V(5, 0, 5), 0.1f, true, V(5, 0, 5) },
        { V(5, 0.8f, 5), 1f, true, V(5, 0, 5) },
        { V(5, 1.2f, 5), 1f, false, default },
        // Near a wall the mesh stops the radius (0.3) short of it.
        { V(0.1f, 0, 5), 0.5f, true, V(0.3f, 0, 5) },
        { V(0.1f, 0, 5), 0.15f, false, default },
        { V(-2, 0, 5), 2.5f, true, V(0.3f, 0, 5) },
        { V(-2, 0, 5), 2f, false, default },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_finds_the_nearest_point_within_the_radius_only(Vector3 point, float radius, bool found, Vector3 expected)
    {
        var mesh = Layout("room");
        Assert.Equal(found, mesh.SamplePosition(point, radius, out var hit));
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Assert.True(Vector3.Distance(expected, hit.position) < 1e-3f, $"got {hit.position}");
        Assert.Equal(Vector3.Distance(point, hit.position), hit.distance, 3);
    }

    [Fact]
    public void Raycast_stops_at_the_first_edge_and_passes_where_the_floor_goes_on()
    {
        var mesh = Layout("wall");
        // True means the ray was blocked. The hit lies on the mesh's edge, 0.3 m before the wall's
        // face, and the normal points back towards the start.
        Assert.True(mesh.Raycast(V(2, 0, 2), V(8, 0, 2), out var hit));
        Assert.Equal(4.9f - 0.3f, hit.position.X, 3);
        Assert.Equal(-1f, hit.normal.X, 3);
        // The wall ends at z 8 and its margin at 8.3, so a ray at z 9.5 runs clear. An unblocked
        // ray reports its full length as the distance.
        Assert.False(mesh.Raycast(V(2, 0, 9.5f), V(8, 0, 9.5f), out var clear));
        Assert.False(clear.hit);
        Assert.Equal(6f, clear.distance, 3);
    }

    /// <summary>
    /// The corners are the wall's end at z 8 moved out by the margin: x 4.9 - 0.3 and 5.1 + 0.3, z
    /// 8.3. Each target lies on the other side of the wall.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 8.3f, 8f, 2f)]
    [InlineData(5.4f, 8.3f, 2f, 2f)]
    public void From_a_hair_off_the_end_of_a_wall_the_way_round_it_is_walkable(float cornerX, float cornerZ, float toX, float toZ)
    {
        // A walk along an edge leaves a walker a few thousandths off the corner; the way it plans from there drops
        // the corner as too close to need, so its first leg grazes the wall's edge and must still go through.
        var mesh = Layout("wall");
        var path = new NavMeshPath();
        for (int k = 0; k < 12; k++)
        {
            // Twelve directions 30 degrees apart, at distances growing from 0.0003 to 0.008 m. The
            // extra 0.2 radians keeps the offsets from lining up with the wall's edges.
            float angle = k * MathF.PI / 6f + 0.2f, off = 0.0003f + 0.0007f * k;
            var from = V(cornerX + MathF.Cos(angle) * off, 0, cornerZ + MathF.Sin(angle) * off);
            // Some offsets fall inside the wall's margin, where no walker could stand.
            if (!mesh.IsOnMesh(from)) continue;
            Assert.True(mesh.CalculatePath(from, V(toX, 0, toZ), path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            AssertWalkable(mesh, path);
        }
    }

    public static TheoryData<Vector3, Vector3> EndPairs() => new()
    {
        // Both on the mesh; under the upper floor; on it; a storey apart in one column.
        { V(2, 0, 2), V(8, 0, 8) },
        { V(7, 0.4f, 8), V(7, 3.2f, 8) },
        { V(7, 2.5f, 8), V(7, 0.1f, 8) },
        // Off to the side within reach, and above or below within reach.
        { V(-0.6f, 0, 5), V(10.7f, 0, 3) },
        { V(5, 0.55f, 5), V(5, -1.9f, 5) },
        // Out of reach at one end or the other, and ends that are no place at all.
        { V(-3, 0, 5), V(5, 0, 5) },
        { V(5, 0, 5), V(5, 0, 14) },
        { V(5, 0.7f, 2), V(5, 0, 5) },
        { V(5, 0, 5), V(float.NaN, 0, 5) },
        { V(float.PositiveInfinity, 0, 5), V(5, 0, 5) },
        { V(5, 0, 5), V(5, float.NegativeInfinity, 5) },
    };

    [Theory]
    [MemberData(nameof(EndPairs))]
    public void A_way_starts_and_ends_where_each_end_alone_would_be_put_on_the_mesh(Vector3 from, Vector3 to)
    {
        // The path query locates both ends together; each must land where locating it alone puts it, or nowhere.
        var mesh = Layout("storeys");
        bool a = mesh.Locate(from, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int fromRef, out var fromOn);
        bool b = mesh.Locate(to, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int toRef, out var toOn);
        var path = new NavMeshPath();
        // A path exists exactly when both ends can be placed, so Locate decides which half of the
        // test each pair goes through.
        Assert.Equal(a && b, mesh.CalculatePath(from, to, path));
        if (!(a && b))
        {
            Assert.Empty(path.corners);
            return;
        }
        Assert.Equal(fromOn, path.corners[0]);
        var expected = new NavMeshPath();
        // This overload takes ends that are already placed, so it skips the joint lookup. Any
        // difference in status or corners would come from how the two ends were located together.
        Assert.True(mesh.CalculatePath(fromRef, fromOn, toRef, toOn, expected));
        Assert.Equal(expected.status, path.status);
        Assert.Equal(expected.corners, path.corners);
    }

    [Fact]
    public void No_path_from_or_to_far_off_the_mesh()
    {
        var mesh = Layout("room");
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(V(-5, 0, 5), V(5, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
        // An invalid path has infinite length, not zero, so comparing lengths never makes it look
        // like the shortest.
        Assert.Equal(float.PositiveInfinity, path.Length);
        Assert.False(mesh.CalculatePath(V(5, 0, 5), V(5, 0, 15), path));
        Assert.False(mesh.CalculatePath(V(float.NaN, 0, 5), V(5, 0, 5), path));
        Assert.False(NavMesh.Empty().CalculatePath(V(5, 0, 5), V(5, 0, 6), path));
    }

    [Fact]
    public void Carving_closes_a_doorway_and_gives_it_back()
    {
        var mesh = Layout("door");
        int polygons = mesh.PolygonCount;
        var path = new NavMeshPath();
        // The box fills the doorway exactly. Adding it only queues the change; the mesh is cut
        // when ApplyCarving runs, which returns whether it changed anything.
        int id = mesh.AddCarving(Box(4.9f, 4.4f, 5.1f, 5.6f, 0f, 2.1f));
        Assert.True(mesh.ApplyCarving());
        Assert.True(mesh.CalculatePath(V(2, 0, 5), V(8, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X < 4.9f - 0.29f, $"stops at {path.corners[^1]}");

        mesh.RemoveCarving(id);
        Assert.True(mesh.ApplyCarving());
        // The same polygon count as before the cut shows that no extra splits are left behind.
        Assert.Equal(polygons, mesh.PolygonCount);
        Assert.True(mesh.CalculatePath(V(2, 0, 5), V(8, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Nothing is waiting by now, so applying again reports no change.
        Assert.False(mesh.ApplyCarving());
    }

    [Fact]
    public void Carving_across_a_tile_edge_rebuilds_both_tiles_and_their_links()
    {
        // Small tiles, so the 20 m corridor crosses several and the cut sits on an edge between two.
        var settings = new NavMeshBuildSettings { tileSize = 16 };
        // At the default cell of 0.1 m, 16 cells make a 1.6 m tile. Tile edges therefore fall at x
        // 3.2 and 12.8, the middle of the two cuts made below.
        var mesh = NavMesh.Build(new NavMeshBuildInput().AddRectangle(0, 0, 20, 2), settings);
        Assert.True(mesh.TileCount >= 10);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(V(1, 0, 1), V(19, 0, 1), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Crossing tile edges must not add corners to a straight way.
        Assert.Equal(2, path.corners.Count);
        int id = mesh.AddCarving(Box(3.1f, -1, 3.3f, 3));
        mesh.ApplyCarving();
        Assert.True(mesh.CalculatePath(V(1, 0, 1), V(19, 0, 1), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Moves the same carving. The first cut must close again or the path would stay partial.
        // The new one reaches only to z 1, leaving a strip from 1.3 to 1.7 to walk through.
        mesh.UpdateCarving(id, Box(12.7f, -1, 12.9f, 1.0f));
        mesh.ApplyCarving();
        Assert.True(mesh.CalculatePath(V(1, 0, 1), V(19, 0, 1), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Count > 2, "goes round the cut");
        AssertWalkable(mesh, path);
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_warm()
    {
        var mesh = Layout("door");
        var path = new NavMeshPath();
        var rng = new Random(7);
        var points = Enumerable.Range(0, 64).Select(_ => V(0.5f + (float)rng.NextDouble() * 9, 0, 0.5f + (float)rng.NextDouble() * 9)).ToArray();
        // The index patterns repeat every 64 rounds, so this warm-up runs each query measured
        // below many times over, and buffers reach their full size first. Results are ignored,
        // since a random point may fall in the wall.
        for (int i = 0; i < 5000; i++)
        {
            mesh.CalculatePath(points[i % 64], points[(i * 7 + 3) % 64], path);
            mesh.SamplePosition(points[i % 64], 1f, out _);
            mesh.Raycast(points[i % 64], points[(i * 5 + 1) % 64], out _);
        }
        AllocationCheck.Steady(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                mesh.CalculatePath(points[i % 64], points[(i * 7 + 3) % 64], path);
                mesh.SamplePosition(points[i % 64], 1f, out _);
                mesh.Raycast(points[i % 64], points[(i * 5 + 1) % 64], out _);
            }
        });
    }

    [Fact]
    public void Bad_settings_and_polygons_fall_back_with_a_line_each()
    {
        var log = new Diagnostics.Log();
        var sink = new Diagnostics.MemoryLogSink();
        log.AddSink(sink);
        var input = new NavMeshBuildInput()
            .AddRectangle(0, 0, 4, 4)
            .AddPolygon(V(0, 0, 0), V(1, 0, 0))
            .AddPolygon(V(0, 0, 0), V(0, 1, 0), V(0, 1, 1), V(0, 0, 1))
            .AddPolygon(V(float.NaN, 0, 0), V(1, 0, 0), V(1, 0, 1));
        // The rejected ones are the polygon with two points, the vertical one and the one with a
        // NaN corner. The rectangle is kept, so the mesh is not empty.
        Assert.Equal(3, input.Rejected);
        var mesh = NavMesh.Build(input, new NavMeshBuildSettings { cellSize = -1, agentRadius = float.NaN }, log);
        // One line for each bad setting. The polygons were refused while the input was being
        // filled, before the log was passed in, so they show up only in the count.
        Assert.Equal(2, sink.Entries.Count);
        Assert.True(sink.Contains("cellSize"));
        Assert.True(sink.Contains("agentRadius"));
        Assert.False(mesh.IsEmpty);
        Assert.Equal(0.1f, mesh.Settings.cellSize);
    }
}
