using System.Numerics;
using Ostrevan.Engine.Navigation;
using static Ostrevan.Engine.Tests.Navigation.NavLayouts;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>
/// Long ways are planned over regions and their portals; these compare that plan with the search over every
/// rectangle on a two-storey block of rooms with doorways, props and a flight of stairs, also while doors carve.
/// </summary>
public class RegionSearchTests
{
    /// <summary>
    /// Ground floor 15 × 10 at y 0: walls at x 5 and x 10 (doorways at z 2..3.2 and 7..8.2 in each), a wall at
    /// z 5 over x 0..10 (doorways at x 2..3.2 and 7..8.2), a crate in each room. A flight climbs +z at x 12..13.4
    /// from z 1 to z 5.5 onto the upper floor at y 3, which covers all but the stairwell (x 11.5..13.5, z 0..5.5);
    /// upstairs one wall at x 7.5 with a doorway at z 4..5.2.
    /// </summary>
    static NavMeshBuildInput Block()
    {
        var input = new NavMeshBuildInput().AddRectangle(0, 0, 15, 10, 0f);
        foreach (float x in new[] { 5f, 10f })
        {
            input.AddObstacle(Box(x - 0.1f, -1, x + 0.1f, 2, 0, 2.9f));
            input.AddObstacle(Box(x - 0.1f, 3.2f, x + 0.1f, 7, 0, 2.9f));
            input.AddObstacle(Box(x - 0.1f, 8.2f, x + 0.1f, 11, 0, 2.9f));
        }
        input.AddObstacle(Box(-1, 4.9f, 2, 5.1f, 0, 2.9f));
        input.AddObstacle(Box(3.2f, 4.9f, 7, 5.1f, 0, 2.9f));
        input.AddObstacle(Box(8.2f, 4.9f, 9.9f, 5.1f, 0, 2.9f));
        foreach (var (cx, cz) in new[] { (1.5f, 1.5f), (3.5f, 8f), (7f, 1f), (6.2f, 6.5f), (13f, 8.5f) })
            input.AddObstacle(Box(cx - 0.4f, cz - 0.4f, cx + 0.4f, cz + 0.4f, 0, 1f));

        // Upper floor round the stairwell, its slab over the ground floor.
        foreach (var (x0, z0, x1, z1) in new[] { (0f, 0f, 11.5f, 10f), (13.5f, 0f, 15f, 10f), (11.5f, 5.5f, 13.5f, 10f) })
        {
            input.AddRectangle(x0, z0, x1, z1, 3f);
            input.AddObstacle(Box(x0, z0, x1, z1, 2.9f, 3f));
        }
        input.AddObstacle(Box(7.4f, -1, 7.6f, 4, 3f, 6f));
        input.AddObstacle(Box(7.4f, 5.2f, 7.6f, 11, 3f, 6f));
        input.AddPolygon(new[] { new Vector3(12, 0, 1), new Vector3(12, 3, 5.5f), new Vector3(13.4f, 3, 5.5f), new Vector3(13.4f, 0, 1) }, anySlope: true);
        for (int k = 0; k < 15; k++)
        {
            float z0 = 1 + 0.3f * k, top = 0.2f * (k + 1);
            input.AddObstacle(Box(12, z0, 13.4f, z0 + 0.3f, 0, top));
        }
        return input;
    }

    [Fact]
    public void A_level_of_many_tiles_built_on_several_threads_is_the_mesh_built_on_one()
    {
        // Five by four rooms of 12 m, doorways in every wall and a crate in each room: twenty tiles.
        var input = new NavMeshBuildInput().AddRectangle(0, 0, 60, 48, 0f);
        for (int i = 0; i <= 5; i++)
            for (int k = 0; k < 4; k++)
            {
                float x = i * 12f, z = k * 12f;
                input.AddObstacle(Box(x - 0.1f, z, x + 0.1f, z + 5f, 0, 2.9f));
                input.AddObstacle(Box(x - 0.1f, z + 6.2f, x + 0.1f, z + 12f, 0, 2.9f));
            }
        for (int k = 0; k <= 4; k++)
            for (int i = 0; i < 5; i++)
            {
                float x = i * 12f, z = k * 12f;
                input.AddObstacle(Box(x, z - 0.1f, x + 3f, z + 0.1f, 0, 2.9f));
                input.AddObstacle(Box(x + 4.2f, z - 0.1f, x + 12f, z + 0.1f, 0, 2.9f));
                if (k < 4) input.AddObstacle(Box(x + 7f, z + 7f, x + 8.5f, z + 8f, 0, 1f));
            }
        // A second place 200 m off, nothing joining it, cluttered: ways to and across it come out the same too.
        input.AddRectangle(200, 0, 236, 24);
        for (int i = 0; i < 8; i++)
            for (int k = 0; k < 5; k++)
                input.AddObstacle(Box(202 + i * 4.3f, 2 + k * 4.4f, 203.2f + i * 4.3f, 3.1f + k * 4.4f, 0, 1f));
        var serial = NavMesh.Build(input, null, null, maxThreads: 1);
        var shared = NavMesh.Build(input, null, null, maxThreads: 8);
        Assert.True(serial.TileCount >= 12);
        Assert.Equal(serial.TileCount, shared.TileCount);
        Assert.Equal(serial.PolygonCount, shared.PolygonCount);
        Assert.Equal(serial.RegionCount, shared.RegionCount);
        Assert.Equal(serial.Area, shared.Area);
        var rng = new Random(5);
        var points = new List<Vector3>();
        while (points.Count < 60)
        {
            var at = points.Count % 3 == 2 ? new Vector3(200 + (float)rng.NextDouble() * 36, 0, (float)rng.NextDouble() * 24) : new Vector3((float)rng.NextDouble() * 60, 0, (float)rng.NextDouble() * 48);
            if (serial.SamplePosition(at, 0.3f, out var hit)) points.Add(hit.position);
        }
        Assert.Equal(2, serial.PieceCount);
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Assert.Equal(serial.CalculatePath(points[i], points[i + 1], a), shared.CalculatePath(points[i], points[i + 1], b));
            Assert.Equal(a.status, b.status);
            Assert.Equal(a.corners, b.corners);
        }
    }

    [Fact]
    public void A_level_large_enough_for_its_regions_to_be_shared_out_is_the_mesh_built_on_one_thread()
    {
        // Fourteen by fourteen rooms of 5 m, a doorway in every wall and three crates in each room: enough tiles
        // and regions for every part of the build that is shared out to be.
        var input = new NavMeshBuildInput().AddRectangle(0, 0, 70, 70, 0f);
        var rng = new Random(3);
        for (int i = 0; i <= 14; i++)
            for (int k = 0; k < 14; k++)
            {
                float line = i * 5f, from = k * 5f, door = from + 1f + (float)rng.NextDouble() * 2.5f;
                input.AddObstacle(Box(line - 0.1f, from, line + 0.1f, door, 0, 2.9f));
                input.AddObstacle(Box(line - 0.1f, door + 1.2f, line + 0.1f, from + 5f, 0, 2.9f));
                door = from + 1f + (float)rng.NextDouble() * 2.5f;
                input.AddObstacle(Box(from, line - 0.1f, door, line + 0.1f, 0, 2.9f));
                input.AddObstacle(Box(door + 1.2f, line - 0.1f, from + 5f, line + 0.1f, 0, 2.9f));
            }
        for (int i = 0; i < 14; i++)
            for (int k = 0; k < 14; k++)
                for (int c = 0; c < 3; c++)
                {
                    float x = i * 5f + 0.8f + (float)rng.NextDouble() * 3f, z = k * 5f + 0.8f + (float)rng.NextDouble() * 3f;
                    input.AddObstacle(Box(x, z, x + 0.4f + (float)rng.NextDouble() * 0.6f, z + 0.4f + (float)rng.NextDouble() * 0.6f, 0, 1f));
                }
        var serial = NavMesh.Build(input, null, null, maxThreads: 1);
        var shared = NavMesh.Build(input, null, null, maxThreads: 8);
        Assert.Equal(1, serial.BuildThreads);
        Assert.True(shared.BuildThreads > 1 || Environment.ProcessorCount == 1, $"{shared.BuildThreads} threads");
        Assert.True(serial.RegionCount >= 64, $"{serial.RegionCount} regions");
        // Big enough for the landmarks to be worked out beside the regions, too.
        Assert.True(shared.LandmarksBesideRegions || Environment.ProcessorCount == 1, $"{shared.PolygonCount} rectangles");
        Assert.False(serial.LandmarksBesideRegions);
        Assert.Equal(serial.PolygonCount, shared.PolygonCount);
        Assert.Equal(serial.RegionCount, shared.RegionCount);
        Assert.Equal(serial.PortalCount, shared.PortalCount);
        var points = new List<Vector3>();
        while (points.Count < 80)
            if (serial.SamplePosition(new Vector3((float)rng.NextDouble() * 70, 0, (float)rng.NextDouble() * 70), 0.3f, out var hit)) points.Add(hit.position);
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Assert.True(serial.CalculatePath(points[i], points[i + 1], a));
            Assert.True(shared.CalculatePath(points[i], points[i + 1], b));
            Assert.Equal(a.status, b.status);
            Assert.Equal(a.corners, b.corners);
        }
    }

    [Fact]
    public void A_path_never_holds_two_corners_at_one_place_even_from_a_corner_of_the_last_one()
    {
        // An enemy who stops on a corner of his path (or a hair off it, or a little above the floor) and
        // plans again must not get that corner twice: a doubled corner at his feet left him standing.
        var mesh = NavMesh.Build(Block());
        var points = Points(mesh, 24);
        var path = new NavMeshPath();
        var again = new NavMeshPath();
        var offsets = new[] { Vector3.Zero, new Vector3(0.002f, 0, 0), new Vector3(0, 0, -0.004f), new Vector3(0.003f, 0.05f, 0.003f), new Vector3(0, -0.02f, 0) };
        int checkedPaths = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i * 5 + 7) % points.Count];
            if (!mesh.CalculatePath(a, b, path)) continue;
            AssertNoDoubledCorner(path, $"{a} → {b}");
            for (int c = 1; c + 1 < path.corners.Count; c++)
                foreach (var off in offsets)
                {
                    var from = path.corners[c] + off;
                    if (!mesh.CalculatePath(from, b, again)) continue;
                    AssertNoDoubledCorner(again, $"{from} (corner {c} of {a} → {b}) → {b}");
                    checkedPaths++;
                }
        }
        Assert.True(checkedPaths > 50, $"only {checkedPaths} paths from corners");
    }

    static void AssertNoDoubledCorner(NavMeshPath path, string what)
    {
        var c = path.corners;
        if (c.Count == 2) return;   // a way of no length is its start and its end
        for (int i = 1; i < c.Count; i++)
        {
            float dx = c[i].X - c[i - 1].X, dz = c[i].Z - c[i - 1].Z;
            Assert.True(dx * dx + dz * dz > 0.01f * 0.01f, $"{what}: corners {i - 1} and {i} at one place ({c[i - 1]}, {c[i]}) in [{string.Join(", ", c)}]");
        }
    }

    static List<Vector3> Points(NavMesh mesh, int count)
    {
        var rng = new Random(11);
        var list = new List<Vector3>();
        while (list.Count < count)
        {
            var p = new Vector3((float)rng.NextDouble() * 15, rng.Next(2) * 3f, (float)rng.NextDouble() * 10);
            if (mesh.SamplePosition(p, 0.3f, out var hit)) list.Add(hit.position);
        }
        return list;
    }

    /// <summary>Both searches agree on reaching the end, and the region plan is walkable and about as short.</summary>
    static int AssertAgrees(NavMesh mesh, List<Vector3> points)
    {
        var fast = new NavMeshPath();
        var flat = new NavMeshPath();
        int crossings = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i * 7 + 3) % points.Count];
            mesh.flatSearchOnly = true;
            Assert.True(mesh.CalculatePath(a, b, flat));
            mesh.flatSearchOnly = false;
            Assert.True(mesh.CalculatePath(a, b, fast));
            Assert.True(flat.status == fast.status, $"{a} → {b}: {fast.status} over the regions ({fast.corners[^1]}), {flat.status} over every rectangle ({flat.corners[^1]})");
            if (fast.status != NavMeshPathStatus.PathComplete) continue;
            // An end a carving took away is moved to the nearest point left, the same for both.
            Assert.True(Vector3.Distance(flat.corners[^1], fast.corners[^1]) < 1e-3f, $"{a} → {b} ends at {fast.corners[^1]}, not {flat.corners[^1]}");
            Assert.True(fast.Length >= flat.Length * 0.75f && fast.Length <= flat.Length * 1.2f + 0.3f,
                $"{a} → {b}: {fast.Length:0.00} m over the regions, {flat.Length:0.00} m over every rectangle");
            for (int c = 1; c < fast.corners.Count; c++)
                Assert.False(mesh.Raycast(fast.corners[c - 1], fast.corners[c], out var hit), $"{a} → {b}: leg {c} blocked at {hit.position}");
            if (MathF.Abs(a.Y - b.Y) > 2f) crossings++;
        }
        return crossings;
    }

    [Fact]
    public void Region_plans_match_the_full_search_through_doorways_and_up_the_stairs()
    {
        var mesh = NavMesh.Build(Block());
        Assert.True(mesh.RegionCount >= 6, $"{mesh.RegionCount} regions");
        Assert.True(mesh.PortalCount >= 10, $"{mesh.PortalCount} portals");
        int storeyChanges = AssertAgrees(mesh, Points(mesh, 120));
        Assert.True(storeyChanges > 10, "some ways go up or down the flight");

        // From the far ground room to the far upper room: through the doorways, up the flight, through the upper door.
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 9), new Vector3(1, 3, 1), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.Length > 25f, $"{path.Length}");
        Assert.Contains(path.corners, c => c.X > 11.9f && c.Y < 0.5f);
    }

    [Fact]
    public void Doors_carving_change_the_region_plans_and_give_them_back()
    {
        var mesh = NavMesh.Build(Block());
        var points = Points(mesh, 80);
        int regions = mesh.RegionCount;
        var path = new NavMeshPath();
        var from = new Vector3(1, 0, 9);
        var next = new Vector3(7.5f, 0, 9);
        var to = new Vector3(14, 0, 2);
        Assert.True(mesh.CalculatePath(from, next, path));
        float open = path.Length;

        // Shut the north doorway in x = 5: the way to the next room goes round through the south rooms.
        int door = mesh.AddCarving(Box(4.9f, 7, 5.1f, 8.2f, 0, 2.1f));
        Assert.True(mesh.ApplyCarving());
        AssertAgrees(mesh, points);
        Assert.True(mesh.CalculatePath(from, next, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.Length > open + 1f, $"{path.Length} vs {open}");

        // Both doorways into the stair hall shut: the hall and the floor above are out of reach from the west.
        int other = mesh.AddCarving(Box(9.9f, 2, 10.1f, 3.2f, 0, 2.1f));
        int third = mesh.AddCarving(Box(9.9f, 7, 10.1f, 8.2f, 0, 2.1f));
        Assert.True(mesh.ApplyCarving());
        AssertAgrees(mesh, points);
        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X < 10f, $"stops at {path.corners[^1]}");

        foreach (int id in new[] { door, other, third }) mesh.RemoveCarving(id);
        Assert.True(mesh.ApplyCarving());
        AssertAgrees(mesh, points);
        Assert.True(mesh.CalculatePath(from, next, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(path.Length, open - 0.5f, open + 0.5f);
        Assert.InRange(mesh.RegionCount, regions - 3, regions + 3);
    }

    [Fact]
    public void A_build_reusing_the_grids_of_earlier_builds_makes_the_mesh_a_fresh_build_makes()
    {
        // One keeper of grids through builds of other levels and other settings, as the navigation module keeps
        // it through scene loads: what a grid held for the last level must not leak into the next.
        var scratch = new NavMeshBuildScratch();
        var narrow = new NavMeshBuildSettings { agentRadius = 0.2f };
        var builds = new (string name, Func<NavMeshBuildInput> input, NavMeshBuildSettings settings, int threads)[]
        {
            ("block", Block, null, 8),
            ("storeys", () => Storeys(), null, 1),
            ("two rooms", TwoRoomsAndDoor, null, 8),
            ("block, narrower agent", Block, narrow, 1),
            ("storeys again", () => Storeys(), null, 8),
            ("block again", Block, null, 1),
        };
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        foreach (var (name, input, settings, threads) in builds)
        {
            var reused = NavMesh.Build(input(), settings, null, threads, scratch);
            var fresh = NavMesh.Build(input(), settings, null, threads);
            Assert.True(fresh.PolygonCount > 0, name);
            Assert.Equal(fresh.Area, reused.Area);
            Assert.Equal(fresh.PolygonCount, reused.PolygonCount);
            Assert.Equal(fresh.RegionCount, reused.RegionCount);
            var points = Points(fresh, 30);
            for (int i = 0; i + 1 < points.Count; i++)
            {
                Assert.True(fresh.CalculatePath(points[i], points[i + 1], a), name);
                Assert.True(reused.CalculatePath(points[i], points[i + 1], b), name);
                Assert.Equal(a.status, b.status);
                Assert.Equal(a.corners, b.corners);
            }
        }
    }

    /// <summary>
    /// A way's edge is left out of its region's run only when every straight line from the edge kept before to the
    /// edge after crosses it strictly inside: where it is wider than both, but not where a line along a wall would
    /// touch its end, round a turn, back out the same side, or where a line from the wide edge before would pass
    /// beside it. Edges run (left, right) as crossed, going +z.
    /// </summary>
    [Theory]
    [InlineData("straight on, as wide: a line along the wall touches its ends", 0f, 2f, 0f, 0f, 2f, 2f, 0f, 2f, 4f, false)]
    [InlineData("narrow before and after a wide edge", 0.5f, 1.5f, 0f, 0f, 2f, 2f, 0.5f, 1.5f, 4f, true)]
    [InlineData("wide before a narrow edge", -3f, 5f, 0f, 0.8f, 1.2f, 2f, 0.8f, 1.2f, 4f, false)]
    [InlineData("the edge after off to one side", 0f, 2f, 0f, 0f, 2f, 2f, 6f, 8f, 4f, false)]
    [InlineData("the edge after on the edge's own line", 0f, 2f, 0f, 0f, 2f, 2f, 3f, 5f, 2f, false)]
    [InlineData("back the way it came", 0f, 2f, 0f, 0f, 2f, 2f, 0f, 2f, -1f, false)]
    public void An_edge_is_left_out_only_when_every_line_across_crosses_it_inside(string what,
        float aLeft, float aRight, float aZ, float eLeft, float eRight, float eZ, float bLeft, float bRight, float bZ, bool dropped)
    {
        static NavMesh.PortalEdge Edge(float left, float right, float z) => new() { left = new Vector3(left, 0, z), right = new Vector3(right, 0, z) };
        Assert.True(dropped == NavMesh.CrossedInside(Edge(aLeft, aRight, aZ), Edge(eLeft, eRight, eZ), Edge(bLeft, bRight, bZ)), what);
    }
}
