using System.Numerics;
using System.Runtime.InteropServices;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using Raylib_cs;
using EMaterial = Ostrevan.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using Mesh = Ostrevan.Engine.Rendering.Mesh;
using Color = Ostrevan.Engine.Rendering.Color;
using Texture2D = Ostrevan.Engine.Rendering.Texture2D;

namespace Ostrevan.Desktop.Graphics;

/// <summary>What a draw's surface uniforms are made of: renderers whose materials agree on it may share draws.</summary>
public readonly struct SurfaceKey : IEquatable<SurfaceKey>
{
    public readonly ShaderKind Shader;
    public readonly Color Color, Emission;
    public readonly Texture2D Texture;
    public readonly float TextureScale;

    public SurfaceKey(EMaterial m)
    {
        Shader = m.shader;
        Color = m.color;
        Emission = m.emissionColor;
        Texture = m.mainTexture;
        TextureScale = m.textureScale;
    }

    SurfaceKey(SurfaceKey k, Color color)
    {
        Shader = k.Shader;
        Color = color;
        Emission = k.Emission;
        Texture = k.Texture;
        TextureScale = k.TextureScale;
    }

    /// <summary>
    /// What a shared buffer is keyed by: an opaque colour within [0, 1] is carried by the vertices' colours instead
    /// (eight bits hold it as well as the picture shows), so surfaces that differ only in colour share draws.
    /// </summary>
    public SurfaceKey Shared(out Color tint)
    {
        var c = Color;
        if (c.a >= 0.999f && c.r >= 0f && c.r <= 1f && c.g >= 0f && c.g <= 1f && c.b >= 0f && c.b <= 1f)
        {
            tint = new Color(c.r, c.g, c.b, 1f);
            return new SurfaceKey(this, Color.White);
        }
        tint = Color.White;
        return this;
    }

    public bool Equals(SurfaceKey o) => Shader == o.Shader && Color == o.Color && Emission == o.Emission
                                        && ReferenceEquals(Texture, o.Texture) && TextureScale.Equals(o.TextureScale);
    public override bool Equals(object obj) => obj is SurfaceKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(Shader, Color.r, Color.g, Color.b, Emission.r, Texture, TextureScale);
}

/// <summary>
/// Static surfaces baked into shared buffers in world space, one set per surface, still cut into the same
/// cells a mesh gets on its own. Each frame the cells seen are gathered by material and by the lights that
/// reach them, and every such set is one draw: the software driver spends tens of microseconds on each draw
/// whatever its size, and a view of the building is hundreds of cells. A cell still takes only its own
/// lights, so shading costs what it did and the picture is the same.
/// A static renderer is baked the first time it is met, any other once it has kept still for a moment (a cupboard,
/// a closed drawer; never a walking body). One that moves or changes is baked again when still; one that keeps
/// doing so is drawn on its own from then on, and one not met for a while is forgotten. Surfaces are compared by
/// value, so copies of a template share draws, and an opaque colour is carried by the vertices, so surfaces that
/// differ only in colour share them too.
/// </summary>
public sealed unsafe class StaticBatches : IDisposable
{
    const int MaxVertices = 65535;
    const int ForgetAfterFrames = 600;
    const int MaxBakes = 4, MaxMovingBakes = 8;
    // A non-static renderer is baked once its pose and mesh have held this many frames.
    const int StillFrames = 30;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // Raylib's fixed attribute slots, which its shaders are linked with.
    const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;

    public sealed class Chunk
    {
        public SurfaceKey Surface;
        internal int Id;
        // What is uploaded, kept so the chunk can be uploaded again when it grows.
        internal readonly List<Vector3> Positions = new();
        internal readonly List<Vector3> Normals = new();
        internal readonly List<Vector2> TexCoords = new();
        internal readonly List<RColor> Colors = new();
        internal readonly List<ushort> Indices = new();
        internal ushort[] FrameIndices = Array.Empty<ushort>();
        internal int FrameCount, PassStamp = -1, FirstGroup;
        internal uint Vao, PositionBuffer, TexCoordBuffer, NormalBuffer, ColorBuffer, IndexBuffer;
        internal bool Dirty = true;
        internal int LiveVertices, DeadVertices;
        /// <summary>Holds moving things, whose vertices are rewritten in place as they move.</summary>
        internal bool Follows;
        // Vertices [PoseFrom, PoseTo) moved since the last upload.
        internal int PoseFrom = int.MaxValue, PoseTo;
    }

    /// <summary>One renderer as baked; null Chunk when it is drawn on its own.</summary>
    public sealed class Entry
    {
        internal Mesh Mesh;
        internal int MeshVersion, TransformVersion, Bakes, LastSeenFrame, StillSince;
        internal SurfaceKey Surface;
        internal Chunk Chunk;
        internal int VertexCount;
        internal Bounds[] CellBounds = Array.Empty<Bounds>();
        internal int[] CellFirst = Array.Empty<int>(), CellCount = Array.Empty<int>();
        /// <summary>Cell c's triangles are grouped by the way they face: facets [CellFacets[c], CellFacets[c + 1]).</summary>
        internal int[] CellFacets = Array.Empty<int>();
        internal Facet[] Facets = Array.Empty<Facet>();
        internal bool Moved;
        // Where a followed thing's vertices start in its chunk, and the normals they are made from.
        internal int VertexFirst, Replaced;
        internal Vector3[] SourceNormals;
        public int CellCountTotal => CellBounds.Length;
        public ref readonly Bounds Cell(int i) => ref CellBounds[i];
    }

    /// <summary>
    /// Triangles of a cell that face one way (in Raylib's frame, as uploaded): when the eye stands behind the plane
    /// of every one of them, the driver would only shade their corners to throw them away. A zero normal marks the
    /// cell's other triangles, always kept.
    /// </summary>
    public struct Facet
    {
        public int First, Count;
        public Vector3 Normal;
        /// <summary>The least of Normal·corner over the facet's corners.</summary>
        public float Offset;
        public Vector3 Centre;
        public float Radius;
        /// <summary>Its corners' shading normals are Normal too: a light behind its plane adds nothing to it.</summary>
        public bool Flat;

        /// <summary>
        /// Whether every triangle surely turns its back to the eye. Each triangle's own normal is within
        /// <see cref="FacetTolerance"/> of Normal, so the test keeps that much margin at the eye's distance.
        /// </summary>
        public readonly bool FacesAway(Vector3 eye)
        {
            if (Normal == Vector3.Zero) return false;
            float slack = FacetTolerance * (Vector3.Distance(eye, Centre) + Radius) + 1e-4f;
            return Vector3.Dot(Normal, eye) + slack < Offset;
        }

        /// <summary>Whether a light standing there surely adds nothing to the facet (it is behind the plane of every corner).</summary>
        public readonly bool Unlit(Vector3 light)
        {
            if (!Flat) return false;
            // Twice the margin: the corners' normals and the faces' may each stray that far.
            float slack = 2f * FacetTolerance * (Vector3.Distance(light, Centre) + Radius) + 1e-4f;
            return Vector3.Dot(Normal, light) + slack <= Offset;
        }
    }

    internal const float FacetTolerance = 1e-3f;
    // A cell has at most this many facets that may be left out, a box's six; a curved surface's triangles all stay in one more, always kept.
    const int MaxFacets = 6, MinFacetTriangles = 2;

    /// <summary>A draw of this pass: indices [First, First + Count) of the chunk's index buffer, with these lights.</summary>
    public struct Group
    {
        public Chunk Chunk;
        public int Mask, First, Count, Cells;
        public float Distance;
        internal int Fill, NextInChunk;
    }

    struct Item
    {
        public Chunk Chunk;
        /// <summary>The lights that reach the triangles, and those of the cell they are in (a superset).</summary>
        public int Mask, CellMask, First, Count, Group;
        /// <summary>First and Count are in this pass's picked front faces, not the chunk's indices.</summary>
        public bool Picked;
        /// <summary>
        /// Hidden behind walls: it shapes the draws as if seen (which draws there are, their lights and order stay
        /// what they would be) but adds nothing to them.
        /// </summary>
        public bool Ghost;
        public float Distance;
    }

    readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SurfaceKey, Chunk> openChunks = new();
    readonly Dictionary<SurfaceKey, Chunk> followChunks = new();
    readonly List<Chunk> chunks = new();
    readonly List<MeshRenderer> forget = new();
    readonly List<Chunk> touched = new();
    Item[] items = new Item[512];
    int itemCount;
    Group[] groups = new Group[64];
    int groupCount, frame, pass, nextChunkId;
    // Ties broken by a fixed order, so the cells drawn keep their order whatever else is seen.
    static readonly Comparison<Item> NearFirst = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
        : a.Chunk.Id != b.Chunk.Id ? a.Chunk.Id.CompareTo(b.Chunk.Id)
        : a.Picked != b.Picked ? a.Picked.CompareTo(b.Picked)
        : a.First.CompareTo(b.First);

    public int EntryCount => entries.Count;
    public int ChunkCount => chunks.Count;
    public int GroupCount => groupCount;
    public ref Group GroupAt(int i) => ref groups[i];

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0) Forget();
    }

    /// <summary>
    /// The renderer's baked form, baking it when it is due. A thing that moves, or has not kept still long enough, is
    /// followed instead: its vertices sit in a chunk of moving things and are rewritten where they are whenever it
    /// moves, so a walking body's many parts still share a few draws. Null when it is drawn on its own this frame
    /// (too large or too detailed to follow, or it does not fit a buffer). Call with its world matrix read just before.
    /// </summary>
    public Entry Get(MeshRenderer r, EMaterial material, bool isStatic, in Matrix4x4 localToWorld, int transformVersion)
    {
        var mesh = r.mesh;
        var surface = new SurfaceKey(material);
        if (!entries.TryGetValue(r, out var e))
        {
            e = new Entry { StillSince = frame };
            entries.Add(r, e);
            Remember(e, mesh, surface, transformVersion);
        }
        e.LastSeenFrame = frame;
        bool changed = e.TransformVersion != transformVersion || !ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version || !e.Surface.Equals(surface);
        if (e.Chunk != null && e.Chunk.Follows)
        {
            if (changed) e.StillSince = frame;
            // Kept still long enough: baked with the still surfaces below.
            if (e.Moved || isStatic || changed || frame - e.StillSince < StillFrames) return Follow(e, r, mesh, surface, localToWorld, transformVersion);
            Drop(e);
        }
        if (e.Moved) return Follow(e, r, mesh, surface, localToWorld, transformVersion);
        if (changed)
        {
            // Placed once more as a scene settles, opened, or changed: baked again once still.
            if (e.Chunk != null)
            {
                Drop(e);
                if (++e.Bakes > (isStatic ? MaxBakes : MaxMovingBakes)) { e.Moved = true; return Follow(e, r, mesh, surface, localToWorld, transformVersion); }
            }
            Remember(e, mesh, surface, transformVersion);
            e.StillSince = frame;
        }
        if (e.Chunk != null) return e;
        if (!isStatic && frame - e.StillSince < StillFrames) return Follow(e, r, mesh, surface, localToWorld, transformVersion);
        if (!Bake(e, mesh, surface, localToWorld, r.Bounds)) { e.Moved = true; return null; }
        return e;
    }

    // Followed things are small: a body's head, a hand, a drawer. Anything larger is drawn on its own.
    const int MaxFollowedVertices = 4096;

    /// <summary>The moving renderer in a chunk of moving things, its vertices where it stands now; null when it is drawn on its own.</summary>
    Entry Follow(Entry e, MeshRenderer r, Mesh mesh, SurfaceKey surface, in Matrix4x4 localToWorld, int transformVersion)
    {
        var v = mesh.vertices ?? Array.Empty<Vector3>();
        bool placed = e.Chunk != null && e.Chunk.Follows && ReferenceEquals(e.Mesh, mesh) && e.MeshVersion == mesh.Version
                      && e.Surface.Equals(surface) && e.VertexCount == v.Length;
        if (!placed)
        {
            // A mesh remade again and again would fill chunks with dead copies: drawn on its own instead.
            if (e.Chunk != null && e.Chunk.Follows && ++e.Replaced > MaxMovingBakes) { Drop(e); return null; }
            if (e.Replaced > MaxMovingBakes) return null;
            Drop(e);
            Remember(e, mesh, surface, transformVersion);
            var t = mesh.triangles ?? Array.Empty<int>();
            var size = mesh.Bounds.Size;
            if (v.Length == 0 || v.Length > MaxFollowedVertices || t.Length < 3 || t.Length % 3 != 0 || !GpuResources.IndicesInRange(t, v.Length)
                || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > GpuResources.CellSize) return null;
            var shared = surface.Shared(out var tint);
            if (!followChunks.TryGetValue(shared, out var chunk) || chunk.Positions.Count + v.Length > MaxVertices)
            {
                chunk = new Chunk { Surface = shared, Follows = true };
                followChunks[shared] = chunk;
                chunks.Add(chunk);
                chunk.Id = nextChunkId++;
            }
            e.SourceNormals = mesh.normals != null && mesh.normals.Length == v.Length ? mesh.normals : GpuResources.FaceNormals(v, t);
            var uv = mesh.uv != null && mesh.uv.Length == v.Length ? mesh.uv : null;
            var colors = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
            int first = chunk.Positions.Count;
            for (int i = 0; i < v.Length; i++)
            {
                chunk.Positions.Add(default);
                chunk.Normals.Add(default);
                chunk.TexCoords.Add(uv != null ? uv[i] : default);
                chunk.Colors.Add(RaylibConvert.Color(colors != null ? colors[i] * tint : tint));
            }
            if (e.CellBounds.Length != 1 || e.Facets.Length != 1)
            {
                e.CellBounds = new Bounds[1];
                e.CellFirst = new int[1];
                e.CellCount = new int[1];
                e.CellFacets = new[] { 0, 1 };
                e.Facets = new Facet[1];
            }
            e.CellFirst[0] = chunk.Indices.Count;
            e.CellCount[0] = t.Length;
            for (int i = 0; i < t.Length; i += 3)
            {
                RaylibConvert.Winding(t[i], t[i + 1], t[i + 2], out var r0, out var r1, out var r2);
                chunk.Indices.Add((ushort)(first + r0));
                chunk.Indices.Add((ushort)(first + r1));
                chunk.Indices.Add((ushort)(first + r2));
            }
            // One facet, always kept: the way a moving thing's faces turn changes as it moves.
            e.Facets[0] = new Facet { First = e.CellFirst[0], Count = t.Length };
            e.Chunk = chunk;
            e.VertexFirst = first;
            e.VertexCount = v.Length;
            chunk.LiveVertices += v.Length;
            chunk.Dirty = true;
            Pose(e, v, localToWorld);
            e.CellBounds[0] = r.Bounds;
            return e;
        }
        if (e.TransformVersion != transformVersion)
        {
            e.TransformVersion = transformVersion;
            Pose(e, v, localToWorld);
            e.CellBounds[0] = r.Bounds;
        }
        return e;
    }

    /// <summary>Writes the followed thing's vertices and normals in Raylib's world frame for the matrix given.</summary>
    static void Pose(Entry e, Vector3[] v, in Matrix4x4 localToWorld)
    {
        var c = e.Chunk;
        var model = localToWorld * Matrix4x4.CreateScale(1f, 1f, -1f);
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        var pos = CollectionsMarshal.AsSpan(c.Positions).Slice(e.VertexFirst, v.Length);
        var nor = CollectionsMarshal.AsSpan(c.Normals).Slice(e.VertexFirst, v.Length);
        var src = e.SourceNormals;
        for (int i = 0; i < v.Length; i++)
        {
            pos[i] = Vector3.Transform(v[i], model);
            var n = Vector3.TransformNormal(src[i], normalMatrix);
            nor[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
        }
        c.PoseFrom = Math.Min(c.PoseFrom, e.VertexFirst);
        c.PoseTo = Math.Max(c.PoseTo, e.VertexFirst + v.Length);
    }

    static void Remember(Entry e, Mesh mesh, SurfaceKey surface, int transformVersion)
    {
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.Surface = surface;
        e.TransformVersion = transformVersion;
    }

    void Drop(Entry e)
    {
        if (e.Chunk == null) return;
        e.Chunk.LiveVertices -= e.VertexCount;
        e.Chunk.DeadVertices += e.VertexCount;
        e.Chunk = null;
    }

    bool Bake(Entry e, Mesh mesh, SurfaceKey surface, in Matrix4x4 localToWorld, Bounds rendererBounds)
    {
        var v = mesh.vertices ?? Array.Empty<Vector3>();
        var t = mesh.triangles ?? Array.Empty<int>();
        // Left to the plain path, which reports what is wrong with it.
        if (v.Length == 0 || t.Length < 3 || t.Length % 3 != 0 || !GpuResources.IndicesInRange(t, v.Length)) return false;
        var n = mesh.normals != null && mesh.normals.Length == v.Length ? mesh.normals : GpuResources.FaceNormals(v, t);
        var uv = mesh.uv != null && mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
        List<int> cells = null;
        var size = mesh.Bounds.Size;
        bool cut = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > GpuResources.CellSize
                   && GpuResources.Cut(ref v, ref n, ref uv, ref colors, ref t, mesh.Bounds.Min, out cells);
        if (v.Length > MaxVertices) return false;

        // Raylib's frame, as the model matrix of a plain draw would put it.
        var model = localToWorld * Matrix4x4.CreateScale(1f, 1f, -1f);
        if (!Matrix4x4.Invert(model, out var inverse)) return false;
        var normalMatrix = Matrix4x4.Transpose(inverse);

        var shared = surface.Shared(out var tint);
        if (!openChunks.TryGetValue(shared, out var chunk) || chunk.Positions.Count + v.Length > MaxVertices)
        {
            chunk = new Chunk { Surface = shared };
            openChunks[shared] = chunk;
            chunks.Add(chunk);
            chunk.Id = nextChunkId++;
        }
        int first = chunk.Positions.Count;
        for (int i = 0; i < v.Length; i++)
        {
            chunk.Positions.Add(Vector3.Transform(v[i], model));
            var normal = Vector3.TransformNormal(n[i], normalMatrix);
            chunk.Normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : normal);
            chunk.TexCoords.Add(uv != null ? uv[i] : default);
            // A mesh without colours is drawn with white ones, times the surface's colour when the vertices carry it.
            chunk.Colors.Add(RaylibConvert.Color(colors != null ? colors[i] * tint : tint));
        }
        int cellCount = cut ? cells.Count - 1 : 1;
        e.CellBounds = new Bounds[cellCount];
        e.CellFirst = new int[cellCount];
        e.CellCount = new int[cellCount];
        e.CellFacets = new int[cellCount + 1];
        var facets = new List<Facet>();
        for (int c = 0; c < cellCount; c++)
        {
            int from = cut ? cells[c] : 0, to = cut ? cells[c + 1] : t.Length;
            e.CellBounds[c] = cut ? WorldBounds(GpuResources.BoundsOf(v, t, from, to), localToWorld) : rendererBounds;
            e.CellFirst[c] = chunk.Indices.Count;
            e.CellCount[c] = to - from;
            e.CellFacets[c] = facets.Count;
            AddFacets(chunk, first, t, from, to, facets);
        }
        e.CellFacets[cellCount] = facets.Count;
        e.Facets = facets.ToArray();
        e.Chunk = chunk;
        e.VertexFirst = first;
        e.VertexCount = v.Length;
        chunk.LiveVertices += v.Length;
        chunk.Dirty = true;
        return true;
    }

    // Scratch for sorting a cell's triangles by the way they face.
    readonly List<(Vector3 normal, int count)> facing = new();
    readonly List<int> facingOf = new();

    /// <summary>Appends triangles [from, to) of t to the chunk (Raylib's winding), grouped into facets one after another.</summary>
    void AddFacets(Chunk chunk, int first, int[] t, int from, int to, List<Facet> facets)
    {
        var pos = chunk.Positions;
        facing.Clear();
        facingOf.Clear();
        for (int i = from; i < to; i += 3)
        {
            RaylibConvert.Winding(t[i], t[i + 1], t[i + 2], out var r0, out var r1, out var r2);
            var a = pos[first + r0];
            var n = Vector3.Cross(pos[first + r1] - a, pos[first + r2] - a);
            float len = n.Length();
            int k = -1;
            if (len > 1e-12f && float.IsFinite(len))
            {
                n /= len;
                for (int f = 0; f < facing.Count && k < 0; f++)
                    if (Vector3.DistanceSquared(facing[f].normal, n) <= FacetTolerance * FacetTolerance) k = f;
                if (k < 0) { k = facing.Count; facing.Add((n, 0)); }
                facing[k] = (facing[k].normal, facing[k].count + 1);
            }
            facingOf.Add(k);
        }
        // The largest ways kept as facets; the rest share the last, which is never skipped.
        int kept = 0;
        var order = new int[facing.Count];
        for (int f = 0; f < order.Length; f++) order[f] = f;
        Array.Sort(order, (x, y) => facing[y].count.CompareTo(facing[x].count));
        var slot = new int[facing.Count];
        Array.Fill(slot, -1);
        foreach (int f in order)
            if (kept < MaxFacets && facing[f].count >= MinFacetTriangles) slot[f] = kept++;
        for (int pass = 0; pass <= kept; pass++)
        {
            bool rest = pass == kept;
            var facet = new Facet { First = chunk.Indices.Count, Offset = float.PositiveInfinity, Flat = !rest };
            if (!rest) foreach (int f in order) if (slot[f] == pass) facet.Normal = facing[f].normal;
            var box = default(Bounds);
            for (int i = from, j = 0; i < to; i += 3, j++)
            {
                int k = facingOf[j];
                int mine = k >= 0 ? slot[k] : -1;
                if (rest ? mine >= 0 : mine != pass) continue;
                RaylibConvert.Winding(t[i], t[i + 1], t[i + 2], out var r0, out var r1, out var r2);
                Corner(r0); Corner(r1); Corner(r2);
            }

            void Corner(int r)
            {
                chunk.Indices.Add((ushort)(first + r));
                var p = pos[first + r];
                if (facet.Count == 0) box = new Bounds(p, Vector3.Zero);
                else box.Encapsulate(p);
                if (!rest) facet.Offset = MathF.Min(facet.Offset, Vector3.Dot(facet.Normal, p));
                if (facet.Flat && Vector3.DistanceSquared(chunk.Normals[first + r], facet.Normal) > FacetTolerance * FacetTolerance) facet.Flat = false;
                facet.Count++;
            }
            if (facet.Count == 0) continue;
            if (rest) facet.Normal = Vector3.Zero;
            facet.Centre = box.center;
            facet.Radius = box.extents.Length();
            facets.Add(facet);
        }
    }

    internal static Bounds WorldBounds(in Bounds local, in Matrix4x4 m)
    {
        var min = local.Min; var max = local.Max;
        var b = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
            b.Encapsulate(Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m));
        return b;
    }

    // ---- a pass: cells seen, gathered into draws ----

    public void BeginPass()
    {
        pass++;
        itemCount = 0;
        groupCount = 0;
        picked.Clear();
    }

    // This pass's front faces of followed things, which the items that are Picked refer to.
    readonly List<ushort> picked = new();

    /// <summary>A cell of the entry is seen this pass, with these lights, at this squared distance from the eye.</summary>
    public void Add(Entry e, int cell, int lightMask, float distance)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = new Item
        {
            Chunk = e.Chunk, Mask = lightMask, CellMask = lightMask, First = e.CellFirst[cell], Count = e.CellCount[cell], Distance = distance,
        };
    }

    /// <summary>
    /// As <see cref="Add(Entry, int, int, float)"/>, leaving out the cell's facets that turn their back to the eye
    /// (in Raylib's frame). False when nothing of the cell faces it.
    /// </summary>
    public bool Add(Entry e, int cell, int lightMask, float distance, Vector3 eye) => Add(e, cell, lightMask, distance, eye, default);

    /// <summary>
    /// As above; lights[i] (xyz, Raylib's frame) is where light i of the mask stands: a flat facet facing away
    /// from it is drawn without it.
    /// </summary>
    public bool Add(Entry e, int cell, int lightMask, float distance, Vector3 eye, ReadOnlySpan<Vector4> lights) => Add(e, cell, lightMask, distance, eye, lights, false);

    /// <summary>
    /// As above; a hidden cell (behind walls) is gathered the same way but none of its triangles is drawn, so the
    /// cells that are drawn go in the same draws, with the same lights and in the same order as with it seen.
    /// </summary>
    public bool Add(Entry e, int cell, int lightMask, float distance, Vector3 eye, ReadOnlySpan<Vector4> lights, bool hidden)
    {
        int before = itemCount;
        bool any = AddSeen(e, cell, lightMask, distance, eye, lights);
        if (hidden)
            for (int i = before; i < itemCount; i++) items[i].Ghost = true;
        return any;
    }

    bool AddSeen(Entry e, int cell, int lightMask, float distance, Vector3 eye, ReadOnlySpan<Vector4> lights)
    {
        if (e.Chunk.Follows) return AddFrontFaces(e, cell, lightMask, distance, eye);
        int from = e.CellFacets[cell], to = e.CellFacets[cell + 1];
        bool any = false;
        for (int f = from; f < to; f++)
        {
            ref readonly var facet = ref e.Facets[f];
            if (facet.FacesAway(eye)) continue;
            int mask = lightMask;
            if (facet.Flat)
                for (int m = mask, i = 0; m != 0 && i < lights.Length; m >>= 1, i++)
                    if ((m & 1) != 0 && facet.Unlit(new Vector3(lights[i].X, lights[i].Y, lights[i].Z))) mask &= ~(1 << i);
            // Facets seen one after another with the same lights are one range.
            ref var last = ref items[Math.Max(0, itemCount - 1)];
            if (any && last.Mask == mask && last.First + last.Count == facet.First) { last.Count += facet.Count; continue; }
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new Item { Chunk = e.Chunk, Mask = mask, CellMask = lightMask, First = facet.First, Count = facet.Count, Distance = distance };
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A followed thing turns as it moves, so its faces are not grouped once: each pass keeps those facing the eye
    /// (and any nearly edge-on), one by one. The driver would shade the corners of the others only to throw them away.
    /// </summary>
    bool AddFrontFaces(Entry e, int cell, int lightMask, float distance, Vector3 eye)
    {
        var pos = CollectionsMarshal.AsSpan(e.Chunk.Positions);
        var indices = CollectionsMarshal.AsSpan(e.Chunk.Indices).Slice(e.CellFirst[cell], e.CellCount[cell]);
        int start = picked.Count;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = pos[indices[i]];
            var n = Vector3.Cross(pos[indices[i + 1]] - a, pos[indices[i + 2]] - a);
            var toEye = eye - a;
            // A margin for rounding: a face this close to edge-on is kept for the driver to decide.
            if (Vector3.Dot(n, toEye) <= -FacetTolerance * n.Length() * toEye.Length()) continue;
            picked.Add(indices[i]);
            picked.Add(indices[i + 1]);
            picked.Add(indices[i + 2]);
        }
        if (picked.Count == start) return false;
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = new Item { Chunk = e.Chunk, Mask = lightMask, CellMask = lightMask, First = start, Count = picked.Count - start, Distance = distance, Picked = true };
        return true;
    }

    /// <summary>
    /// The draw of the chunk for the item's lights, or -1. Lights that do not reach a cell would add nothing to its
    /// pixels, but each costs every pixel of the draw: measured, widening draws to take more cells cost more
    /// shading than the draws it saved.
    /// </summary>
    int GroupFor(in Item it)
    {
        // Facets that some of their cell's lights do not reach join the draw with the fewest lights between theirs
        // and the cell's (those between add nothing to them); with none at hand they go with the cell's lights, so
        // that leaving lights out never makes more draws.
        int best = -1, bestLights = int.MaxValue;
        for (int g = it.Chunk.FirstGroup; g >= 0; g = groups[g].NextInChunk)
        {
            int m = groups[g].Mask;
            if (m == it.Mask) return g;
            if ((m & it.Mask) != it.Mask || (m & ~it.CellMask) != 0) continue;
            int lights = System.Numerics.BitOperations.PopCount((uint)m);
            if (lights < bestLights) { best = g; bestLights = lights; }
        }
        return best;
    }

    /// <summary>Makes the pass's draws and uploads what they need.</summary>
    public void EndPass()
    {
        Gather();
        for (int i = 0; i < touched.Count; i++)
        {
            var c = touched[i];
            if (c.Dirty) Upload(c);
            else if (c.PoseTo > c.PoseFrom) UploadPose(c);
            if (c.IndexBuffer == 0 || c.FrameCount == 0) continue;
            fixed (ushort* p = c.FrameIndices) Rlgl.UpdateVertexBufferElements(c.IndexBuffer, p, c.FrameCount * sizeof(ushort), 0);
        }
        touched.Clear();
    }

    /// <summary>
    /// The pass's draws, without the driver: nearest cells first within each, draws ordered by their nearest cell,
    /// each draw's indices one after another in its chunk's <see cref="Chunk.FrameIndices"/>.
    /// </summary>
    internal void Gather()
    {
        touched.Clear();
        if (itemCount == 0) return;
        var span = items.AsSpan(0, itemCount);
        if (itemCount > 1) span.Sort(NearFirst);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            var c = it.Chunk;
            if (c.PassStamp != pass) { c.PassStamp = pass; c.FrameCount = 0; c.FirstGroup = -1; touched.Add(c); }
            int g = GroupFor(in it);
            if (g < 0)
            {
                g = groupCount++;
                if (g == groups.Length) Array.Resize(ref groups, groups.Length * 2);
                groups[g] = new Group { Chunk = c, Mask = it.CellMask, Distance = it.Distance, NextInChunk = -1 };
                // Appended, so a chunk's draws are tried nearest first.
                if (c.FirstGroup < 0) c.FirstGroup = g;
                else
                {
                    int last = c.FirstGroup;
                    while (groups[last].NextInChunk >= 0) last = groups[last].NextInChunk;
                    groups[last].NextInChunk = g;
                }
            }
            it.Group = g;
            if (it.Ghost) continue;
            groups[g].Count += it.Count;
            groups[g].Cells++;
        }
        // Each chunk's draws sit one after another in its index buffer, in the order they are drawn.
        for (int g = 0; g < groupCount; g++)
        {
            ref var gr = ref groups[g];
            gr.First = gr.Fill = gr.Chunk.FrameCount;
            gr.Chunk.FrameCount += gr.Count;
        }
        for (int i = 0; i < touched.Count; i++)
            if (touched[i].FrameIndices.Length < touched[i].Indices.Count) touched[i].FrameIndices = new ushort[touched[i].Indices.Count];
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            ref var gr = ref groups[it.Group];
            if (it.Ghost) { it.Chunk = null; continue; }
            (it.Picked ? CollectionsMarshal.AsSpan(picked) : CollectionsMarshal.AsSpan(it.Chunk.Indices)).Slice(it.First, it.Count).CopyTo(it.Chunk.FrameIndices.AsSpan(gr.Fill));
            gr.Fill += it.Count;
            it.Chunk = null;
        }
    }

    /// <summary>Draws a group of this pass in the run given, with the texture given; the surface and light uniforms are already set.</summary>
    public void Draw(in Group g, LitDraws draws, uint textureId)
    {
        var c = g.Chunk;
        if (c.Vao == 0 || g.Count == 0) return;
        // The vertices are in the world already.
        draws.Draw(c.Vao, g.First, g.Count, Matrix4x4.Identity, textureId);
    }

    /// <summary>Sends the vertices of followed things that moved since the last upload.</summary>
    static void UploadPose(Chunk c)
    {
        int from = c.PoseFrom, count = c.PoseTo - c.PoseFrom;
        c.PoseFrom = int.MaxValue;
        c.PoseTo = 0;
        if (c.Vao == 0 || count <= 0) return;
        fixed (Vector3* p = CollectionsMarshal.AsSpan(c.Positions)) Rlgl.UpdateVertexBuffer(c.PositionBuffer, p + from, count * sizeof(Vector3), from * sizeof(Vector3));
        fixed (Vector3* p = CollectionsMarshal.AsSpan(c.Normals)) Rlgl.UpdateVertexBuffer(c.NormalBuffer, p + from, count * sizeof(Vector3), from * sizeof(Vector3));
    }

    void Upload(Chunk c)
    {
        c.PoseFrom = int.MaxValue;
        c.PoseTo = 0;
        Release(c);
        int n = c.Positions.Count;
        c.Vao = Rlgl.LoadVertexArray();
        if (c.Vao == 0) return;
        Rlgl.EnableVertexArray(c.Vao);
        fixed (Vector3* p = CollectionsMarshal.AsSpan(c.Positions)) c.PositionBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), c.Follows);
        Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        fixed (Vector2* p = CollectionsMarshal.AsSpan(c.TexCoords)) c.TexCoordBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(TexCoordSlot);
        fixed (Vector3* p = CollectionsMarshal.AsSpan(c.Normals)) c.NormalBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), c.Follows);
        Rlgl.SetVertexAttribute(NormalSlot, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(NormalSlot);
        fixed (RColor* p = CollectionsMarshal.AsSpan(c.Colors)) c.ColorBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(RColor), false);
        Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ColorSlot);
        // Rewritten every pass with the indices of the cells seen; a cell is seen at most once a pass.
        c.IndexBuffer = Rlgl.LoadVertexBufferElement(null, c.Indices.Count * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        c.Dirty = false;
    }

    static void Release(Chunk c)
    {
        if (c.Vao != 0) Rlgl.UnloadVertexArray(c.Vao);
        foreach (var b in new[] { c.PositionBuffer, c.TexCoordBuffer, c.NormalBuffer, c.ColorBuffer, c.IndexBuffer })
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        c.Vao = c.PositionBuffer = c.TexCoordBuffer = c.NormalBuffer = c.ColorBuffer = c.IndexBuffer = 0;
        c.Dirty = true;
    }

    /// <summary>Forgets renderers not met for a while; frees a chunk nothing uses, and remakes one mostly dead.</summary>
    void Forget()
    {
        forget.Clear();
        foreach (var (r, e) in entries)
            if (frame - e.LastSeenFrame > ForgetAfterFrames) forget.Add(r);
        foreach (var r in forget)
        {
            Drop(entries[r]);
            entries.Remove(r);
        }
        forget.Clear();
        for (int i = chunks.Count - 1; i >= 0; i--)
        {
            var c = chunks[i];
            if (c.LiveVertices > 0 && c.DeadVertices <= c.LiveVertices) continue;
            // Whatever still lives in it is baked again into a fresh chunk when next met.
            foreach (var (r, e) in entries) if (e.Chunk == c) forget.Add(r);
            foreach (var r in forget) entries.Remove(r);
            forget.Clear();
            Release(c);
            var open = c.Follows ? followChunks : openChunks;
            if (open.TryGetValue(c.Surface, out var o) && o == c) open.Remove(c.Surface);
            chunks.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks) Release(c);
        chunks.Clear();
        openChunks.Clear();
        followChunks.Clear();
        entries.Clear();
    }
}
