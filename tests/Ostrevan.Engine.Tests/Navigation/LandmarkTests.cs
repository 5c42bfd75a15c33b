using System.Numerics;
using Ostrevan.Engine.Navigation;
using static Ostrevan.Engine.Tests.Navigation.NavLayouts;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>
/// The searches' estimates come from distances to a few landmarks, worked out once on the uncarved mesh: carved
/// rectangles borrow those of the rectangles they were cut from, and portals keep them rounded to small steps.
/// </summary>
public class LandmarkTests
{
    /// <summary>Six by five rooms of 5 m, a doorway in every wall, two crates in each room: well over the rectangles
    /// landmarks need, on three tiles across.</summary>
    static NavMeshBuildInput Rooms(int across = 6, int deep = 5, int crates = 2)
    {
        var input = new NavMeshBuildInput().AddRectangle(0, 0, across * 5f, deep * 5f, 0f);
        var rng = new Random(8);
        for (int i = 0; i <= across; i++)
            for (int k = 0; k < deep; k++)
            {
                float x = i * 5f, z = k * 5f, door = z + 1f + (float)rng.NextDouble() * 2.5f;
                input.AddObstacle(Box(x - 0.1f, z, x + 0.1f, door, 0, 2.9f));
                input.AddObstacle(Box(x - 0.1f, door + 1.2f, x + 0.1f, z + 5f, 0, 2.9f));
            }
        for (int k = 0; k <= deep; k++)
            for (int i = 0; i < across; i++)
            {
                float x = i * 5f, z = k * 5f, door = x + 1f + (float)rng.NextDouble() * 2.5f;
                input.AddObstacle(Box(x, z - 0.1f, door, z + 0.1f, 0, 2.9f));
                input.AddObstacle(Box(door + 1.2f, z - 0.1f, x + 5f, z + 0.1f, 0, 2.9f));
                if (k == deep) continue;
                for (int c = 0; c < crates; c++)
                {
                    float cx = x + 1f + (float)rng.NextDouble() * 2.5f, cz = z + 1f + (float)rng.NextDouble() * 2.5f;
                    input.AddObstacle(Box(cx, cz, cx + 0.6f, cz + 0.5f, 0, 1f));
                }
            }
        return input;
    }

    /// <summary>Every rectangle of the carved mesh starts inside the uncarved rectangle whose distances it uses.</summary>
    static void AssertBorrowedFromTheirOwn(NavMesh fresh, NavMesh carved, string what)
    {
        int checkedRects = 0;
        foreach (var tile in carved.tiles)
            for (int i = 0; i < tile.polyCount; i++)
            {
                ref var p = ref tile.polys[i];
                Assert.True(p.baseId >= 0 && p.baseId < fresh.totalPolys, $"{what}: rectangle {i} of tile {tile.index} has no uncarved rectangle ({p.baseId})");
                ref var b = ref BaseRect(fresh, p.baseId);
                // Cut anew, a rectangle may run over several uncarved ones: it goes by the one its first cell was in.
                Assert.True(p.x0 >= b.x0 && p.z0 >= b.z0 && p.x0 < b.x1 && p.z0 < b.z1 && p.plane == b.plane,
                    $"{what}: cells from {p.x0}, {p.z0} borrow from {b.x0}..{b.x1} × {b.z0}..{b.z1}");
                checkedRects++;
            }
        Assert.True(checkedRects > 100, $"{what}: {checkedRects} rectangles");
    }

    static ref NavPoly BaseRect(NavMesh fresh, int dense)
    {
        for (int t = fresh.tiles.Length - 1; t >= 0; t--)
            if (fresh.tileBase[t] <= dense) return ref fresh.tiles[t].polys[dense - fresh.tileBase[t]];
        throw new InvalidOperationException("no tile");
    }

    [Fact]
    public void Carved_rectangles_use_the_distances_of_the_rectangles_they_were_cut_from_however_often_they_are_carved()
    {
        var fresh = NavMesh.Build(Rooms());
        var mesh = NavMesh.Build(Rooms());
        Assert.True(fresh.LandmarkCount > 0, "the level has landmarks");
        Assert.True(fresh.TileCount >= 3, $"{fresh.TileCount} tiles");
        // Each step carves or frees more: a doorway, a box over a tile's edge (x 12.8), one tile carved again
        // while its first cut still stands, everything taken away, then cut once more.
        var steps = new (string what, NavMeshBuildObstacle add, int remove)[]
        {
            ("a doorway shut", Box(4.9f, 0f, 5.1f, 5f, 0, 2.1f), -1),
            ("a box over a tile edge", Box(12f, 6f, 13.6f, 7.2f, 0, 1f), -1),
            ("the first tile cut again", Box(1.5f, 11f, 3f, 12f, 0, 1f), -1),
            ("the doorway open again", default, 0),
            ("the box taken away", default, 1),
            ("the second cut taken away", default, 2),
            ("a wide cut through three rooms", Box(3f, 15.5f, 24f, 16.5f, 0, 1f), -1),
        };
        var ids = new List<int>();
        var a = new NavMeshPath();
        foreach (var (what, add, remove) in steps)
        {
            if (remove >= 0) mesh.RemoveCarving(ids[remove]);
            else ids.Add(mesh.AddCarving(add));
            Assert.True(mesh.ApplyCarving(), what);
            AssertBorrowedFromTheirOwn(fresh, mesh, what);
            Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(29.5f, 0, 24.5f), a), what);
            Assert.Equal(NavMeshPathStatus.PathComplete, a.status);
        }
    }

    [Fact]
    public void Landmarks_chosen_a_few_at_a_time_are_spread_apart_and_the_same_on_any_number_of_threads()
    {
        // Large enough that the landmarks' searches run side by side.
        var input = Rooms(20, 16, 6);
        var one = NavMesh.Build(input, null, null, 1);
        var many = NavMesh.Build(input, null, null, NavMesh.DefaultThreads);
        Assert.True(one.totalPolys >= 4096, $"{one.totalPolys} rectangles");
        int k = one.LandmarkCount;
        Assert.Equal(k, many.LandmarkCount);
        Assert.True(k >= 16, $"{k} landmarks");
        for (int b = 0; b < one.BaseCount; b++)
            for (int i = 0; i < k; i++)
                Assert.Equal(one.LandmarkDistance(b, i), many.LandmarkDistance(b, i));
        // Each landmark is where its own distance is nought; no two share a place, and no two are close: the level is
        // 100 × 80 m, and farthest-first picks leave every landmark well away from the others.
        var at = new int[k];
        for (int i = 0; i < k; i++)
        {
            at[i] = -1;
            for (int b = 0; b < one.BaseCount && at[i] < 0; b++)
                if (one.BaseHasLandmarks(b) && one.LandmarkDistance(b, i) == 0f) at[i] = b;
            Assert.True(at[i] >= 0, $"landmark {i} is nowhere");
        }
        for (int i = 0; i < k; i++)
            for (int j = 0; j < i; j++)
            {
                float apart = one.LandmarkDistance(at[j], i);
                Assert.True(apart > 8f, $"landmarks {j} and {i} are {apart} m apart by way");
            }
    }

    [Fact]
    public void Every_landmark_row_is_its_distances_in_whole_units_rounded_down()
    {
        var mesh = NavMesh.Build(Rooms());
        int k = mesh.LandmarkCount, checkedRows = 0;
        Assert.True(k > 0);
        float unit = mesh.LandmarkUnit;
        for (int b = 0; b < mesh.BaseCount; b++)
        {
            if (!mesh.BaseHasLandmarks(b)) continue;
            var row = mesh.QuantizedLandmarks(b);
            for (int i = 0; i < k; i++)
            {
                float d = mesh.LandmarkDistance(b, i);
                ushort expected = d < float.MaxValue ? (ushort)Math.Min(65535f, MathF.Floor(d / unit)) : (ushort)65535;
                Assert.True(expected == row[i], $"base {b}, landmark {i}: {d} m in units of {unit} is {expected}, row has {row[i]}");
            }
            checkedRows++;
        }
        Assert.True(checkedRows > 100, $"{checkedRows} rows");
    }

    [Fact]
    public void A_portal_estimate_is_its_landmark_bound_to_within_one_step_of_the_rounding()
    {
        var mesh = NavMesh.Build(Rooms());
        int k = mesh.LandmarkCount;
        Assert.True(k > 0 && mesh.PortalCount > 40, $"{k} landmarks, {mesh.PortalCount} portals");
        float unit = mesh.LandmarkUnit;
        var rng = new Random(4);
        int withLandmarks = 0, raised = 0;
        for (int n = 0; n < 3000; n++)
        {
            int g = rng.Next(mesh.PortalCount);
            if (!mesh.SamplePosition(new Vector3((float)rng.NextDouble() * 30, 0, (float)rng.NextDouble() * 25), 0.3f, out var hit)) continue;
            int endRef = hit.polygon;
            var end = hit.position;
            float straight = Vector3.Distance(mesh.PortalMiddle(g), end);
            int pb = mesh.Poly(mesh.PortalLeadsInto(g)).baseId, eb = mesh.Poly(endRef).baseId;
            float expected = straight * NavMesh.Weight;
            bool both = mesh.BaseHasLandmarks(pb) && mesh.BaseHasLandmarks(eb);
            if (both)
            {
                float most = 0f;
                for (int i = 0; i < k; i++) most = MathF.Max(most, MathF.Abs(mesh.LandmarkDistance(pb, i) - mesh.LandmarkDistance(eb, i)));
                float bound = most - mesh.BaseRadius(pb) - mesh.BaseRadius(eb);
                if (bound > straight) { expected = bound * NavMesh.Weight; raised++; }
                withLandmarks++;
            }
            float got = mesh.PortalEstimate(g, endRef, end);
            // Never more than the bound itself; under it by no more than the rounding of the two rows.
            Assert.True(got <= expected + 1e-3f && got >= expected - 2f * unit * NavMesh.Weight - 1e-3f,
                $"portal {g} to {end}: estimate {got}, landmark bound {expected} (unit {unit})");
        }
        Assert.True(withLandmarks > 1000 && raised > 200, $"{withLandmarks} pairs with landmarks, {raised} above the straight line");
    }
}
