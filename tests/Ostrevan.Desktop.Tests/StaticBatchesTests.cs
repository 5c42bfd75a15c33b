/*
 * Checks how mesh renderers are baked into chunk buffers and how a pass gathers their cells into
 * draws, by reading the vertex and index lists that come out. A test makes a HeadlessHost, builds
 * primitives and opens a frame with BeginFrame before it asks for an entry through Meet. Tests
 * that look at draws go on with BeginPass, Add for the cells and then Gather, after which GroupAt
 * gives ranges into the chunk's FrameIndices. Chunk data has its z negated against the engine's,
 * so values are flipped or given in that frame before they are compared. A StaticBatches remembers
 * earlier frames, so the tests of settling and following keep one instance over many frames.
 */
using System.Numerics;
using Ostrevan.Desktop.Graphics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Desktop.Tests;

/// <summary>How seen cells of still surfaces are gathered into shared draws (no window needed: the gathering is plain data).</summary>
public class StaticBatchesTests
{
    /// <summary>
    /// The grey of 0.5 is what the vertex colour check expects back as the byte 128 (0.5 × 255 =
    /// 127.5, rounded up).
    /// </summary>
    static readonly Material Stone = new() { name = "stone", color = new Color(0.5f, 0.5f, 0.5f) };

    /// <summary>
    /// Gives each box its own object on the x axis, so x alone tells boxes apart. The material is
    /// taken as passed, so callers decide whether boxes share an instance or hold equal copies.
    /// </summary>
    static MeshRenderer Box(string name, float x, Material m, bool isStatic = true)
    {
        var o = new SceneObject(name) { IsStatic = isStatic };
        o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Create(PrimitiveType.Cube);
        r.Material = m;
        return r;
    }

    /// <summary>
    /// Hands over the matrix and version as they are at the call, so a test must move its object
    /// before meeting it, or the entry shows the earlier place.
    /// </summary>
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
            ("f", 0b1, new Material(Stone) { emissionColor = new Color(0.2f, 0.5f, 0.5f) }),   // a glow of its own: its own draws
            ("g", 0b10, new Material(Stone) { color = new Color(0.2f, 0.6f, 1f) }),            // only another colour, carried by the vertices
        };
        // Seven cells make two chunks: the glowing "f" stands alone, the other six share one.
        // Their masks split that one into three draws, a and c with 0b1, b, e and g with 0b10, d
        // with 0b100, so four draws in all.
        var b = new StaticBatches();
        b.BeginFrame();
        var entries = cells.Select((c, i) => Meet(b, Box(c.name, i * 2f, c.material))).ToArray();
        Assert.All(entries, Assert.NotNull);
        b.BeginPass();
        // The loop index doubles as the distance, so "a" is nearest and "g" farthest. No eye is
        // given, so whole cells are expected back.
        for (int i = 0; i < cells.Length; i++) b.Add(entries[i], 0, cells[i].mask, i);
        b.Gather();

        var groups = Enumerable.Range(0, b.GroupCount).Select(g => b.GroupAt(g)).ToList();
        for (int i = 0; i < cells.Length; i++)
        {
            var e = entries[i];
            var mine = e.Chunk.Indices.GetRange(e.CellFirst[0], e.CellCount[0]);
            // Entries own separate vertices of a chunk, so finding the cell's first index value in
            // a draw is enough to know that the draw holds the cell.
            var holding = groups.Where(g => g.Chunk == e.Chunk && g.Chunk.FrameIndices.AsSpan(g.First, g.Count).IndexOf(mine[0]) >= 0).ToList();
            var g = Assert.Single(holding);
            // Filtering the draw down to this cell's indices must give back the same list in the
            // same order, which fails on a lost, doubled or reordered triangle.
            Assert.Equal(mine, g.Chunk.FrameIndices.AsSpan(g.First, g.Count).ToArray().Where(mine.Contains));
            Assert.Equal(cells[i].mask, g.Mask);
        }
        // A cube has 12 triangles of 3 indices, so 7 × 36 = 252 in total; together with the check
        // per cell this leaves no room for stray indices.
        Assert.Equal(cells.Length * 36, groups.Sum(g => g.Count));
        // The order follows the nearest cell of each draw: a at 0, b at 1, d at 3.
        Assert.Equal(new[] { 0b1, 0b10, 0b100 }, groups.Where(g => g.Chunk == entries[0].Chunk).Select(g => g.Mask));
        Assert.Equal(4, groups.Count);
        Assert.Same(entries[0].Chunk, entries[6].Chunk);
        // The shared surface has to be white because the tint sits in the vertices; that is what
        // lets "g" use the chunk of "a" in spite of its colour.
        Assert.Equal(Color.White, entries[0].Chunk.Surface.Color);
        // Reads just the vertices of "g" and expects one colour among them: 0.2 × 255 = 51, 0.6 ×
        // 255 = 153 and 1 × 255 = 255.
        var tinted = entries[6].Chunk.Colors.GetRange(entries[6].VertexFirst, entries[6].VertexCount).Distinct().ToList();
        Assert.Equal(new Raylib_cs.Color(51, 153, 255, 255), Assert.Single(tinted));
        Assert.Equal(new Raylib_cs.Color(128, 128, 128, 255), entries[0].Chunk.Colors[entries[0].VertexFirst]);
        // Draws of one chunk sit one after another, nearest first.
        foreach (var chunk in groups.Select(g => g.Chunk).Distinct())
        {
            // GroupAt's order is kept by the filter, so neighbours in this list can be compared
            // directly: each draw starts where the one before it ended.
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
        // Moves once in each of ten frames. Moves 1 to 4 must give a chunk that does not follow,
        // moves 5 to 10 one that does.
        for (int move = 1; move <= 10; move++)
        {
            b.BeginFrame();
            wall.Transform.LocalPosition = new Vector3(move, 0f, 0f);
            var e = Meet(b, wall);
            // Re-placed a few times as a scene settles it is baked again where it stands; past that it is followed as it moves.
            Assert.Equal(move > 4, e.Chunk.Follows);
            // The place is checked in both states, so neither a fresh bake nor a followed entry
            // may lag behind the move made in the same frame.
            var centre = CentreOf(e);
            Assert.True(Vector3.Distance(new Vector3(move, 0f, 0f), centre) < 1e-4f, $"baked at {centre}");
        }
    }

    /// <summary>Where the entry's vertices are in the engine's frame (the chunk holds Raylib's).</summary>
    static Vector3 CentreOf(StaticBatches.Entry e)
    {
        // Averages the entry's own slice of the chunk. A cube's vertices lie evenly around its
        // origin, so the mean is the object's position, once z is negated back.
        var mine = e.Chunk.Positions.GetRange(e.VertexFirst, e.VertexCount);
        var c = mine.Aggregate(Vector3.Zero, (sum, p) => sum + p) / mine.Count;
        return new Vector3(c.X, c.Y, -c.Z);
    }

    [Fact]
    public void A_moving_thing_is_followed_where_it_stands_and_joins_the_still_surfaces_once_it_keeps_still()
    {
        _ = new HeadlessHost();
        var b = new StaticBatches();
        var drawer = Box("drawer", 0f, Stone, isStatic: false);
        // Meets the drawer once a frame and returns the index of the first frame in which its
        // chunk no longer follows, or -1 if that never comes. It runs all the frames even after
        // that, so the entry is also checked to stay available.
        int Baked(int frames)
        {
            int first = -1;
            for (int f = 0; f < frames; f++)
            {
                b.BeginFrame();
                var e = Meet(b, drawer);
                Assert.NotNull(e);
                if (!e.Chunk.Follows && first < 0) first = f;
            }
            return first;
        }
        // Frames 0 to 29 are followed and frame 30 is the first baked one, so thirty meetings at
        // rest come before the bake.
        Assert.Equal(30, Baked(40));
        // A baked thing that moves has to go back to following in the very frame of the move, or
        // it would be drawn at its old place.
        drawer.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        b.BeginFrame();
        Assert.True(Meet(b, drawer).Chunk.Follows);
        // One less than before, because the meeting just above already counted as the first of the
        // thirty at rest.
        Assert.Equal(29, Baked(40));
        // Walking bodies never keep still: followed every frame where they are, a turn and a pose change included.
        var body = Box("arm", 0f, Stone, isStatic: false);
        // The copied material is a different instance with equal values, so the shared chunk below
        // shows that surfaces are compared by value.
        var leg = Box("leg", 1f, new Material(Stone), isStatic: false);
        StaticBatches.Chunk followed = null;
        // A hundred frames are well past the thirty that would bake a thing at rest. The drawer
        // moves in frame 0 too, from z 0.4 back to 0, so it follows from the start.
        for (int f = 0; f < 100; f++)
        {
            b.BeginFrame();
            var at = new Vector3(0f, 0f, f * 0.01f);
            drawer.Transform.LocalPosition = at;
            body.Transform.LocalPosition = at + Vector3.UnitY;
            body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.1f);
            leg.Transform.LocalPosition = at + Vector3.UnitX;
            foreach (var (r, where) in new[] { (drawer, at), (body, at + Vector3.UnitY), (leg, at + Vector3.UnitX) })
            {
                var e = Meet(b, r);
                Assert.True(e.Chunk.Follows);
                Assert.True(Vector3.Distance(where, CentreOf(e)) < 1e-4f, $"{r.SceneObject.Name} followed at {CentreOf(e)}, stands at {where}");
                // The entry's cell must match the renderer's present bounds, turn included, and
                // not those of an earlier frame.
                Assert.Equal(r.Bounds, e.Cell(0));
                // Parts with equal surfaces share one chunk, so they share draws.
                followed ??= e.Chunk;
                // The chunk kept from the first frame is compared in all later ones, so the same
                // instance must last through the walk and not be rebuilt as things move.
                Assert.Same(followed, e.Chunk);
            }
        }
        // What it looks like from a corner of the body in the chunk: its normals turned with it.
        var arm = Meet(b, body);
        var cube = body.mesh;
        var turn = body.Transform.LocalToWorldMatrix;
        for (int i = 0; i < cube.vertices.Length; i++)
        {
            // The plain world matrix will do for normals here because the box is not scaled. Mesh
            // vertex i is expected at VertexFirst + i, so the vertex order must survive the copy
            // into the chunk.
            var n = Vector3.Normalize(Vector3.TransformNormal(cube.normals[i], turn));
            var got = arm.Chunk.Normals[arm.VertexFirst + i];
            Assert.True(Vector3.Distance(new Vector3(n.X, n.Y, -n.Z), got) < 1e-4f, $"normal {got}, turned {n}");
        }
    }

    [Fact]
    public void Left_out_are_only_triangles_whose_back_the_eye_sees_and_lights_behind_them_and_a_box_keeps_just_its_near_faces()
    {
        _ = new HeadlessHost();
        // shape, where, turned (degrees), scale; every eye looks from around it, near and far
        var shapes = new (PrimitiveType type, Vector3 at, Vector3 turn, Vector3 scale)[]
        {
            (PrimitiveType.Cube, new Vector3(0f, 0f, 0f), Vector3.Zero, Vector3.One),
            (PrimitiveType.Cube, new Vector3(3f, 1f, -2f), new Vector3(30f, 45f, 10f), new Vector3(2f, 0.5f, 1f)),
            (PrimitiveType.Cube, new Vector3(0f, 0f, 5f), Vector3.Zero, new Vector3(-1f, 1f, 1f)),   // mirrored
            (PrimitiveType.Plane, new Vector3(1f, 2f, 0f), new Vector3(90f, 0f, 0f), new Vector3(2f, 1f, 1f)),  // a wall, cut into cells
            (PrimitiveType.Sphere, new Vector3(0f, 1f, 0f), Vector3.Zero, Vector3.One * 3f),
            (PrimitiveType.Cylinder, new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 20f), Vector3.One),
        };
        // Gives 26 directions, the 27 combinations less the centre. The small uneven offsets keep
        // them off the axes and diagonals, where an eye could lie in the plane of a face and the
        // result would hang on rounding.
        var directions = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) directions.Add(Vector3.Normalize(new Vector3(x + 0.13f, y + 0.07f, z - 0.11f)));
        foreach (var shape in shapes)
        {
            var o = new SceneObject(shape.type.ToString()) { IsStatic = true };
            o.Transform.LocalPosition = shape.at;
            // The call takes yaw, pitch and roll, thus Y, X and Z of the table, in radians.
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(shape.turn.Y * MathF.PI / 180f, shape.turn.X * MathF.PI / 180f, shape.turn.Z * MathF.PI / 180f);
            o.Transform.LocalScale = shape.scale;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Create(shape.type);
            r.Material = Stone;
            // New batches for each shape mean the chunk holds nothing else, so its whole position
            // and index lists can be read as the shape's own.
            var b = new StaticBatches();
            b.BeginFrame();
            var e = Meet(b, r);
            Assert.NotNull(e);
            var pos = e.Chunk.Positions;
            var all = e.Chunk.Indices;
            // The facets of each cell cover it exactly, one after another.
            for (int c = 0; c < e.CellCountTotal; c++)
            {
                int at = e.CellFirst[c];
                // CellFacets holds one number more than there are cells: the facets of cell c run
                // from CellFacets[c] up to, but not including, CellFacets[c + 1].
                for (int f = e.CellFacets[c]; f < e.CellFacets[c + 1]; f++)
                {
                    Assert.Equal(at, e.Facets[f].First);
                    at += e.Facets[f].Count;
                }
                Assert.Equal(e.CellFirst[c] + e.CellCount[c], at);
            }
            var centre = pos.Aggregate(Vector3.Zero, (sum, p) => sum + p) / pos.Count;
            // A light is left out of a facet only where it adds nothing at any corner (by the corners' own normals).
            int unlit = 0;
            // Tries 26 × 3 = 78 light places around the shape. The distance grows with the length
            // of the scale, which is about 1.73 for an unscaled shape, so the nearest light is
            // there about 1.39 from the centre.
            foreach (var dir in directions)
                foreach (float distance in new[] { 0.8f, 3f, 30f })
                {
                    var light = centre + dir * distance * MathF.Max(1f, shape.scale.Length());
                    foreach (var facet in e.Facets)
                    {
                        // The check goes one way: keeping a light that adds nothing is allowed,
                        // while a dropped light must lie on or behind the plane of every corner
                        // normal in the facet.
                        if (!facet.Unlit(light)) continue;
                        unlit++;
                        for (int i = facet.First; i < facet.First + facet.Count; i++)
                            Assert.True(Vector3.Dot(e.Chunk.Normals[all[i]], light - pos[all[i]]) <= 1e-5f, $"{shape.type}: a light at {light} reaching a facet was left out");
                    }
                }
            // Mirrored, its faces turn against its normals: nothing is flat then.
            bool mirrored = shape.scale.X * shape.scale.Y * shape.scale.Z < 0f;
            // The pattern takes in both cube and plane before && applies, so the mirrored cube is
            // exempt. Without this count the loop above would also pass if no light were ever
            // dropped.
            if (shape.type is PrimitiveType.Cube or PrimitiveType.Plane && !mirrored) Assert.True(unlit > 0, $"{shape.type}: no light ever left out");
            foreach (var dir in directions)
                foreach (float distance in new[] { 1.2f, 4f, 40f })
                {
                    // In Raylib's frame, as the chunk is.
                    var eye = centre + dir * distance * MathF.Max(1f, shape.scale.Length());
                    // The entry is met once and used for all the eyes; BeginPass starts each
                    // gathering afresh, so draws from the last eye do not pile up.
                    b.BeginPass();
                    for (int c = 0; c < e.CellCountTotal; c++) b.Add(e, c, 0, 0f, eye);
                    b.Gather();
                    // Triangles are told apart by their three indices in order. The set refuses a
                    // repeat, so the assert below also fails when a triangle is drawn twice.
                    var drawn = new HashSet<(int, int, int)>();
                    for (int g = 0; g < b.GroupCount; g++)
                    {
                        var gr = b.GroupAt(g);
                        for (int i = gr.First; i < gr.First + gr.Count; i += 3)
                            Assert.True(drawn.Add((gr.Chunk.FrameIndices[i], gr.Chunk.FrameIndices[i + 1], gr.Chunk.FrameIndices[i + 2])));
                    }
                    for (int i = 0; i < all.Count; i += 3)
                    {
                        var a = pos[all[i]];
                        // The cross product of the two edges points to the side from which the
                        // corners run counter-clockwise. Its unit form dotted with eye - a is the
                        // eye's signed distance from the triangle's plane.
                        var n = Vector3.Cross(pos[all[i + 1]] - a, pos[all[i + 2]] - a);
                        float facing = Vector3.Dot(Vector3.Normalize(n), eye - a);
                        var tri = ((int)all[i], (int)all[i + 1], (int)all[i + 2]);
                        // Counter-clockwise as the eye sees it is a front face: never left out.
                        if (facing > 1e-4f) Assert.True(drawn.Contains(tri), $"{shape.type}: a front face was left out seen from {eye}");
                        // A box's faces are flat: every back face is left out.
                        if (shape.type == PrimitiveType.Cube && facing < -1e-2f) Assert.False(drawn.Contains(tri), $"{shape.type}: a back face was drawn seen from {eye}");
                    }
                }
        }
    }

    /// <summary>Whether index i of the group's draw is one of the entry's triangles (the boxes' vertices do not overlap).</summary>
    static bool IndexOf(StaticBatches.Entry e, StaticBatches.Group g, int i)
    {
        // Here i is a position in the chunk's FrameIndices, not an offset into the group, and the
        // entry's vertices form a half-open range.
        int v = g.Chunk.FrameIndices[i];
        return v >= e.VertexFirst && v < e.VertexFirst + e.VertexCount;
    }

    [Fact]
    public void Faces_a_light_cannot_reach_join_a_draw_without_it_and_leaving_lights_out_never_adds_draws()
    {
        _ = new HeadlessHost();
        // Raylib's frame: light 0 high above both boxes, light 1 beside the second's +x face only.
        var lights = new[] { new Vector4(0f, 50f, 0f, 0f), new Vector4(8f, 0f, 0f, 0f) };
        var eyes = new[] { new Vector3(1.5f, 3f, 8f), new Vector3(9f, 2f, 4f), new Vector3(-4f, -2f, -5f) };
        foreach (var eye in eyes)
            foreach (bool withFirst in new[] { true, false })
            {
                // Light bits and draws start clean for each eye, with and without the first box.
                var b = new StaticBatches();
                b.BeginFrame();
                var first = Meet(b, Box("a", 0f, Stone));
                var second = Meet(b, Box("b", 3f, Stone));
                Assert.Same(first.Chunk, second.Chunk);
                b.BeginPass();
                if (withFirst) b.Add(first, 0, 0b1, 1f, eye, lights);
                // The second cell has both lights. Next to the first box's 0b1 draw its faces may
                // be shared out; on its own they must stay in one draw, since splitting them would
                // add a second.
                b.Add(second, 0, 0b11, 2f, eye, lights);
                b.Gather();
                var groups = Enumerable.Range(0, b.GroupCount).Select(g => b.GroupAt(g)).ToList();
                // Never more draws than the cells' own lights make.
                Assert.True(groups.Count <= (withFirst ? 2 : 1), $"{groups.Count} draws");
                var pos = first.Chunk.Positions;
                var normals = first.Chunk.Normals;
                var secondTriangles = second.Chunk.Indices.GetRange(second.CellFirst[0], second.CellCount[0]);
                foreach (var g in groups)
                    for (int i = g.First; i < g.First + g.Count; i++)
                    {
                        int v = g.Chunk.FrameIndices[i];
                        bool ofSecond = i >= 0 && IndexOf(second, g, i);
                        // The corner's owner tells which lights its cell was added with; light 1
                        // is never expected on the first box.
                        int cellMask = ofSecond ? 0b11 : 0b1;
                        for (int l = 0; l < lights.Length; l++)
                        {
                            if ((cellMask & (1 << l)) == 0) continue;
                            // Positive means the light is on the side the corner's normal points
                            // to, so leaving it out would darken that corner.
                            var reach = Vector3.Dot(normals[v], new Vector3(lights[l].X, lights[l].Y, lights[l].Z) - pos[v]);
                            // Every light of the cell that reaches a corner is in its draw.
                            if (reach > 1e-5f) Assert.True((g.Mask & (1 << l)) != 0, $"light {l} left out of a corner it reaches, eye {eye}");
                        }
                        // With a draw of light 0 alone at hand, only the second box's face towards light 1 is drawn with it.
                        if (withFirst && ofSecond && (g.Mask & 0b10) != 0)
                            Assert.True(normals[v].X > 0.5f, $"a face light 1 misses was drawn with it, eye {eye}");
                    }
            }
    }

    [Fact]
    public void A_followed_thing_is_drawn_with_every_face_towards_the_eye_and_without_most_of_its_back()
    {
        _ = new HeadlessHost();
        foreach (var type in new[] { PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cube })
        {
            var o = new SceneObject(type.ToString());
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Create(type);
            r.Material = Stone;
            // Kept across the twelve frames, so later frames test an entry updated in place.
            // Twelve are also too few for a still thing to be baked.
            var b = new StaticBatches();
            for (int f = 0; f < 12; f++)
            {
                // Walking and turning: followed, never baked.
                o.Transform.LocalPosition = new Vector3(f * 0.3f, 0f, 0f);
                o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(f * 0.5f, f * 0.2f, 0f);
                b.BeginFrame();
                var e = Meet(b, r);
                Assert.True(e.Chunk.Follows);
                // Raylib's frame.
                var eye = new Vector3(f * 0.3f, 0f, 0f) + 3f * Vector3.Normalize(new Vector3(MathF.Cos(f), 0.4f * (f % 3 - 1), MathF.Sin(f)));
                b.BeginPass();
                Assert.True(b.Add(e, 0, 0, 0f, eye, default));
                b.Gather();
                // Single does two jobs: it fails unless there is exactly one draw, and it returns
                // that draw's index, 0.
                var g = b.GroupAt(Assert.Single(Enumerable.Range(0, b.GroupCount)));
                var drawn = new HashSet<(int, int, int)>();
                for (int i = g.First; i < g.First + g.Count; i += 3)
                    drawn.Add((g.Chunk.FrameIndices[i], g.Chunk.FrameIndices[i + 1], g.Chunk.FrameIndices[i + 2]));
                var pos = e.Chunk.Positions;
                // Cuts this cell's indices out of the chunk's list. They number the chunk's
                // vertices as FrameIndices does, so triples from both can be compared.
                var all = e.Chunk.Indices.GetRange(e.CellFirst[0], e.CellCount[0]);
                int front = 0;
                for (int i = 0; i < all.Count; i += 3)
                {
                    var a = pos[all[i]];
                    var n = Vector3.Normalize(Vector3.Cross(pos[all[i + 1]] - a, pos[all[i + 2]] - a));
                    // Both vectors are of unit length, so this is a cosine and not a distance;
                    // -0.01 is a little over half a degree past edge-on.
                    float facing = Vector3.Dot(n, Vector3.Normalize(eye - a));
                    bool isDrawn = drawn.Contains((all[i], all[i + 1], all[i + 2]));
                    if (facing > 1e-3f) { front++; Assert.True(isDrawn, $"{type}: a face towards the eye was left out"); }
                    if (facing < -1e-2f) Assert.False(isDrawn, $"{type}: a face turned away was drawn");
                }
                // Guards against an empty proof: some face must look towards the eye, and fewer
                // triangles must be drawn than the whole cell has.
                Assert.True(drawn.Count < all.Count / 3 && front > 0, $"{type}: {drawn.Count} of {all.Count / 3} drawn");
            }
        }
    }
}
