using System.Numerics;
using Ostrevan.Engine.Navigation;
using static Ostrevan.Engine.Tests.Navigation.NavLayouts;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>
/// The mesh knows its connected pieces: a way to a target in another piece is answered without searching
/// everything reachable, and it ends where the full search ended, at the reachable point nearest the target.
/// </summary>
public class NavPiecesTests
{
    /// <summary>
    /// Three separate places: two rooms joined by a doorway with a door that can shut (x 0..10), two rooms a metre
    /// apart (z 30..40), and a ground floor with an upper floor over part of it and no stairs (x 50..60); one more
    /// room 100 m away along x.
    /// </summary>
    static NavMeshBuildInput Places()
    {
        var input = TwoRoomsAndDoor();
        input.AddRectangle(0, 30, 4, 40).AddRectangle(5, 30, 9, 40);
        input.AddRectangle(50, 0, 60, 10, 0f).AddRectangle(56, 6.5f, 60, 10, 3f);
        input.AddObstacle(Box(56, 6.5f, 60, 10, 2.9f, 3f));
        input.AddObstacle(Box(53, 3, 54, 4, 0, 1f));
        input.AddRectangle(100, 0, 110, 10);
        return input;
    }

    /// <summary>Ways that cannot be made; where the full search stops short, the spot the answer must reach.</summary>
    static readonly (Vector3 from, Vector3 to, Vector3? nearest)[] Unreachable =
    {
        (new(1, 0, 9), new(105, 0, 5), null),           // another building far along x
        (new(105, 0, 5), new(2, 0, 2), null),
        (new(9, 0, 1), new(55, 0, 5), null),
        (new(52, 0, 2), new(103, 0, 9), new Vector3(59.7f, 0, 9)),
        (new(2, 0, 35), new(7, 0, 35), null),           // the room across the gap
        (new(1, 0, 31), new(8.5f, 0, 39.5f), null),
        (new(8, 0, 1), new(6, 0, 36), new Vector3(6, 0, 9.7f)),   // north, towards the gap rooms
        (new(7, 0, 38), new(102, 0, 1), null),
        (new(59, 3, 9), new(52, 0, 2), null),           // down from the upper floor, which has no stairs
        (new(52, 0, 2), new(58, 3, 8), new Vector3(58, 0, 8)),   // up onto it: the spot right below
        (new(51, 0, 9), new(57, 3, 7), new Vector3(57, 0, 7)),
    };

    static void AssertSameAsFullSearch(NavMesh mesh, Vector3 from, Vector3 to, Vector3? nearest = null)
    {
        var quick = new NavMeshPath();
        var full = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, quick), $"{from} → {to}");
        mesh.searchAcrossPieces = true;
        try { Assert.True(mesh.CalculatePath(from, to, full)); }
        finally { mesh.searchAcrossPieces = false; }
        Assert.Equal(NavMeshPathStatus.PathPartial, full.status);
        Assert.Equal(NavMeshPathStatus.PathPartial, quick.status);
        Assert.Equal(from.X, quick.corners[0].X, 3);
        Assert.Equal(from.Z, quick.corners[0].Z, 3);
        // Where it stops: the full search's end, and never farther from the target.
        var q = quick.corners[^1];
        var f = full.corners[^1];
        Assert.True(Vector3.Distance(q, to) <= Vector3.Distance(f, to) + 1e-3f, $"{from} → {to}: {q} is farther than {f}");
        if (nearest is Vector3 spot)
        {
            // The full search kept the first of several edges it entered at the same distance, or never looked
            // under the floor the target stands on: the nearest spot is nearer still.
            Assert.True(Vector3.Distance(q, spot) < 0.05f, $"{from} → {to}: stops at {q}, not {spot}");
            return;
        }
        Assert.True(Vector3.Distance(q, f) < 0.05f, $"{from} → {to}: stops at {q}, the full search at {f}");
        Assert.True(MathF.Abs(quick.Length - full.Length) < 0.05f, $"{from} → {to}: {quick.Length:0.00} m, the full search {full.Length:0.00} m");
        for (int c = 1; c < quick.corners.Count; c++)
            Assert.False(mesh.Raycast(quick.corners[c - 1], quick.corners[c], out var hit), $"{from} → {to}: leg {c} blocked at {hit.position}");
    }

    [Fact]
    public void A_target_in_another_piece_gets_the_partial_path_of_the_full_search()
    {
        var mesh = NavMesh.Build(Places());
        Assert.Equal(6, mesh.PieceCount);
        foreach (var (from, to, over) in Unreachable) AssertSameAsFullSearch(mesh, from, to, over);
    }

    [Fact]
    public void A_shut_door_splits_the_pieces_and_opening_it_joins_them_again()
    {
        var mesh = NavMesh.Build(Places());
        var west = new Vector3(2, 0, 5);
        var east = new Vector3(8, 0, 5);
        var path = new NavMeshPath();
        int Piece(Vector3 p)
        {
            Assert.True(mesh.SamplePosition(p, 0.3f, out var hit));
            return mesh.PieceOf(hit.polygon);
        }
        Assert.Equal(Piece(west), Piece(east));
        int pieces = mesh.PieceCount;

        int door = mesh.AddCarving(Box(4.9f, 4.4f, 5.1f, 5.6f, 0, 2.1f));
        Assert.True(mesh.ApplyCarving());
        Assert.Equal(pieces + 1, mesh.PieceCount);
        Assert.NotEqual(Piece(west), Piece(east));
        Assert.True(mesh.CalculatePath(west, east, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X < 5f, $"stops at {path.corners[^1]}");
        // Behind a shut door (one piece before carving) the answer is the full search's own, corner for corner:
        // walkers go up to the door they then face.
        foreach (var (from, to) in new[] { (west, east), (new Vector3(9, 0, 9), new Vector3(1, 0, 1)), (new Vector3(1, 0, 1), new Vector3(9, 0, 2)) })
        {
            var full = new NavMeshPath();
            Assert.True(mesh.CalculatePath(from, to, path));
            mesh.searchAcrossPieces = true;
            try { Assert.True(mesh.CalculatePath(from, to, full)); }
            finally { mesh.searchAcrossPieces = false; }
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            Assert.Equal(full.corners, path.corners);
        }
        // From the east room, shut in: the full search stops by the door, the nearest spot is its north wall.
        AssertSameAsFullSearch(mesh, new Vector3(8, 0, 1), new Vector3(6, 0, 36), new Vector3(6, 0, 9.7f));
        // The other pieces are as they were.
        foreach (var (from, to, nearest) in Unreachable)
            if (from.X > 40f || from.Z > 20f) AssertSameAsFullSearch(mesh, from, to, nearest);

        mesh.RemoveCarving(door);
        Assert.True(mesh.ApplyCarving());
        Assert.Equal(pieces, mesh.PieceCount);
        Assert.Equal(Piece(west), Piece(east));
        Assert.True(mesh.CalculatePath(west, east, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }
}
