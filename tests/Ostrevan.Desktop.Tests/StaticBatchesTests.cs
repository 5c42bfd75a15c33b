using System.Numerics;
using Ostrevan.Desktop.Graphics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Desktop.Tests;

/// <summary>How seen cells of still surfaces are gathered into shared draws (no window needed: the gathering is plain data).</summary>
public class StaticBatchesTests
{
    static readonly Material Stone = new() { name = "stone", color = new Color(0.5f, 0.5f, 0.5f) };

    static MeshRenderer Box(string name, float x, Material m, bool isStatic = true)
    {
        var o = new SceneObject(name) { IsStatic = isStatic };
        o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Create(PrimitiveType.Cube);
        r.Material = m;
        return r;
    }

    static StaticBatches.Entry Meet(StaticBatches b, MeshRenderer r)
        => b.Get(r, r.Material, r.SceneObject.IsStatic, r.Transform.LocalToWorldMatrix, r.Transform.Version);

    [Fact]
    public void Every_seen_cell_is_drawn_once_with_exactly_its_lights_nearest_draws_first()
    {
        _ = new HeadlessHost();
        // name, lights reaching the cell (bits), material
        var cells = new (string name, int mask, Material material)[]
        {
            ("a", 0b1, Stone),
            ("b", 0b10, new Material(Stone)),     // an equal copy shares the draws
            ("c", 0b1, Stone),
            ("d", 0b100, Stone),
            ("e", 0b10, Stone),
            ("f", 0b1, new Material(Stone) { color = new Color(0.2f, 0.5f, 0.5f) }),
        };
        var b = new StaticBatches();
        b.BeginFrame();
        var entries = cells.Select((c, i) => Meet(b, Box(c.name, i * 2f, c.material))).ToArray();
        Assert.All(entries, Assert.NotNull);
        b.BeginPass();
        for (int i = 0; i < cells.Length; i++) b.Add(entries[i], 0, cells[i].mask, i);
        b.Gather();

        var groups = Enumerable.Range(0, b.GroupCount).Select(g => b.GroupAt(g)).ToList();
        for (int i = 0; i < cells.Length; i++)
        {
            var e = entries[i];
            var mine = e.Chunk.Indices.GetRange(e.CellFirst[0], e.CellCount[0]);
            var holding = groups.Where(g => g.Chunk == e.Chunk && g.Chunk.FrameIndices.AsSpan(g.First, g.Count).IndexOf(mine[0]) >= 0).ToList();
            var g = Assert.Single(holding);
            Assert.Equal(mine, g.Chunk.FrameIndices.AsSpan(g.First, g.Count).ToArray().Where(mine.Contains));
            Assert.Equal(cells[i].mask, g.Mask);
        }
        Assert.Equal(cells.Length * 36, groups.Sum(g => g.Count));
        Assert.Equal(new[] { 0b1, 0b10, 0b100 }, groups.Where(g => g.Chunk == entries[0].Chunk).Select(g => g.Mask));
        Assert.Equal(4, groups.Count);
        // Draws of one chunk sit one after another, nearest first.
        foreach (var chunk in groups.Select(g => g.Chunk).Distinct())
        {
            var mineInOrder = groups.Where(g => g.Chunk == chunk).ToList();
            for (int k = 1; k < mineInOrder.Count; k++)
            {
                Assert.Equal(mineInOrder[k - 1].First + mineInOrder[k - 1].Count, mineInOrder[k].First);
                Assert.True(mineInOrder[k - 1].Distance <= mineInOrder[k].Distance);
            }
        }
    }

    [Fact]
    public void A_static_surface_is_baked_at_once_and_one_that_keeps_moving_is_left_to_draw_alone()
    {
        _ = new HeadlessHost();
        var b = new StaticBatches();
        var wall = Box("wall", 0f, Stone);
        b.BeginFrame();
        Assert.NotNull(Meet(b, wall));
        for (int move = 1; move <= 10; move++)
        {
            b.BeginFrame();
            wall.Transform.LocalPosition = new Vector3(move, 0f, 0f);
            var e = Meet(b, wall);
            // Re-placed a few times as a scene settles it is baked again where it stands; past that it is drawn on its own.
            if (move > 4) { Assert.Null(e); continue; }
            var baked = e.Chunk.Positions.GetRange(e.Chunk.Positions.Count - e.VertexCount, e.VertexCount);
            var centre = baked.Aggregate(Vector3.Zero, (sum, p) => sum + p) / baked.Count;
            Assert.True(Vector3.Distance(new Vector3(move, 0f, 0f), centre) < 1e-4f, $"baked at {centre}");
        }
    }

    [Fact]
    public void A_moving_thing_joins_the_shared_draws_only_while_it_keeps_still()
    {
        _ = new HeadlessHost();
        var b = new StaticBatches();
        var drawer = Box("drawer", 0f, Stone, isStatic: false);
        int Baked(int frames)
        {
            int first = -1;
            for (int f = 0; f < frames; f++)
            {
                b.BeginFrame();
                if (Meet(b, drawer) != null && first < 0) first = f;
            }
            return first;
        }
        Assert.Equal(30, Baked(40));
        drawer.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        b.BeginFrame();
        Assert.Null(Meet(b, drawer));
        Assert.Equal(29, Baked(40));
        // Walking bodies never keep still: never baked.
        for (int f = 0; f < 100; f++)
        {
            b.BeginFrame();
            drawer.Transform.LocalPosition = new Vector3(0f, 0f, f * 0.01f);
            Assert.Null(Meet(b, drawer));
        }
    }
}
