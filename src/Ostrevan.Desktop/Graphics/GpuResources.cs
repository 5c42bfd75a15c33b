using System.Numerics;
using System.Runtime.InteropServices;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Rendering;
using Raylib_cs;
using EMesh = Ostrevan.Engine.Rendering.Mesh;
using Texture2D = Raylib_cs.Texture2D;
using Mesh = Raylib_cs.Mesh;
using ETexture = Ostrevan.Engine.Rendering.Texture2D;

namespace Ostrevan.Desktop.Graphics;

/// <summary>A mesh as it lives on the GPU: one or more Raylib meshes (16-bit indices cap each at 65,535 vertices).</summary>
public sealed class GpuMesh
{
    public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
    /// <summary>Each part's bounds in the mesh's own space and its triangle count.</summary>
    public Bounds[] PartBounds = Array.Empty<Bounds>();
    public int[] PartTriangles = Array.Empty<int>();
    public int Version = int.MinValue;
    public int LastUsedFrame;
    public int TriangleCount;
    /// <summary>Set when the mesh data could not be uploaded; nothing is drawn until it changes.</summary>
    public bool Broken;
}

public sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public int Version = int.MinValue;
    public int LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes and textures once per version and keeps them, keyed by instance. Entries unused for
/// a while are unloaded, so meshes made and dropped at run time do not pile up on the GPU.
/// </summary>
public sealed class GpuResources : IDisposable
{
    const int MaxVerticesPerPart = 65535;
    const int EvictAfterFrames = 600;
    // Lighting is per pixel and each light costs every pixel of a draw it reaches, so a large mesh (a room's
    // floor, vault or walls) is cut into cells this big, each drawn with only the lights that reach it.
    internal const float CellSize = 2.5f;
    const int MaxCellTriangles = 20000;

    readonly Log log;
    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> meshEvictions = new();
    readonly List<ETexture> textureEvictions = new();
    int frame;

    // Scratch for splitting and converting, reused between uploads.
    readonly List<int> partIndices = new();
    readonly Dictionary<int, int> remap = new();

    public GpuResources(Log log) { this.log = log; }

    public int MeshCount => meshes.Count;
    /// <summary>Counts uploads: each one rebinds the driver's buffers and textures behind a run of draws.</summary>
    public int Uploads { get; private set; }
    public int TextureCount => textures.Count;

    public void BeginFrame(RenderWorld world)
    {
        frame++;
        if (frame % 120 != 0) return;
        // What an enabled renderer still holds stays, seen or not: only what nothing holds any more goes.
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            Touch(r.mesh);
            var materials = r.materials;
            if (materials != null)
                for (int m = 0; m < materials.Count; m++) Touch(materials[m]?.mainTexture);
        }
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++) Touch(systems[i].material?.mainTexture);
        Evict();
    }

    void Touch(EMesh mesh)
    {
        if (mesh != null && meshes.TryGetValue(mesh, out var g)) g.LastUsedFrame = frame;
    }

    void Touch(ETexture texture)
    {
        if (texture != null && textures.TryGetValue(texture, out var g)) g.LastUsedFrame = frame;
    }

    /// <summary>The uploaded form of the mesh, uploading it first when it is new or changed; null when it has nothing to draw.</summary>
    public GpuMesh Get(EMesh mesh)
    {
        if (mesh == null) return null;
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            Unload(gpu);
            gpu.Version = mesh.Version;
            Upload(mesh, gpu);
        }
        return gpu.Broken || gpu.Parts.Length == 0 ? null : gpu;
    }

    public bool TryGet(ETexture texture, out Raylib_cs.Texture2D result)
    {
        result = default;
        if (texture == null) return false;
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(texture, gpu);
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != texture.Version)
        {
            gpu.Version = texture.Version;
            UploadTexture(texture, gpu);
        }
        result = gpu.Texture;
        return result.Id != 0;
    }

    unsafe void UploadTexture(ETexture texture, GpuTexture gpu)
    {
        Uploads++;
        var pixels = texture.Pixels;
        if (pixels == null || pixels.Length < texture.Width * texture.Height) return;
        bool smooth = texture.filterMode != Ostrevan.Engine.Rendering.FilterMode.Point;
        // The mip levels are made here, not by the driver: measured, a texture whose levels the software driver drew
        // during play made it flush and wait partway through every later frame that sampled it.
        int levels = 1;
        var data = smooth ? MipChain(pixels, texture.Width, texture.Height, out levels) : pixels;
        if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        fixed (Ostrevan.Engine.Rendering.Color32* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Texture.Id == 0)
        {
            log.Warning($"Texture '{texture.name}' could not be uploaded.");
            return;
        }
        // Bilinear from the nearest mip level: trilinear costs a software rasteriser a fifth of the frame for little.
        Raylib.SetTextureFilter(gpu.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu.Texture, texture.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// The picture followed by each smaller level down to 1×1, one after another as the upload expects them;
    /// each texel of a level is the mean of the 2×2 below it (edge texels repeated on odd sizes).
    /// </summary>
    internal static Ostrevan.Engine.Rendering.Color32[] MipChain(Ostrevan.Engine.Rendering.Color32[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
            total += w * h;
        }
        var chain = new Ostrevan.Engine.Rendering.Color32[total];
        Array.Copy(pixels, chain, width * height);
        int src = 0, sw = width, sh = height, dst = width * height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    ref readonly var a = ref chain[src + y0 * sw + x0];
                    ref readonly var b = ref chain[src + y0 * sw + x1];
                    ref readonly var c = ref chain[src + y1 * sw + x0];
                    ref readonly var d = ref chain[src + y1 * sw + x1];
                    chain[dst + y * dw + x] = new Ostrevan.Engine.Rendering.Color32(
                        (byte)((a.r + b.r + c.r + d.r + 2) >> 2), (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                        (byte)((a.b + b.b + c.b + d.b + 2) >> 2), (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    void Upload(EMesh mesh, GpuMesh gpu)
    {
        Uploads++;
        gpu.Broken = false;
        gpu.TriangleCount = 0;
        var v = mesh.vertices ?? Array.Empty<Vector3>();
        var t = mesh.triangles ?? Array.Empty<int>();
        if (v.Length == 0 || t.Length < 3) { gpu.Parts = Array.Empty<Raylib_cs.Mesh>(); return; }
        if (t.Length % 3 != 0 || !IndicesInRange(t, v.Length))
        {
            log.Error($"Mesh '{mesh.name}' has triangle indices that do not fit its {v.Length} vertices; it is not drawn.");
            gpu.Broken = true;
            gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
            return;
        }
        var normals = mesh.normals != null && mesh.normals.Length == v.Length ? mesh.normals : FaceNormals(v, t);
        var uv = mesh.uv != null && mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;

        var parts = new List<Raylib_cs.Mesh>();
        var partBounds = new List<Bounds>();
        var partTriangles = new List<int>();
        var size = mesh.Bounds.Size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > CellSize && Cut(ref v, ref normals, ref uv, ref colors, ref t, mesh.Bounds.Min, out var cells))
        {
            for (int c = 0; c + 1 < cells.Count; c++) AddParts(parts, partBounds, partTriangles, v, normals, uv, colors, t, cells[c], cells[c + 1]);
        }
        else AddParts(parts, partBounds, partTriangles, v, normals, uv, colors, t, 0, t.Length);
        gpu.Parts = parts.ToArray();
        gpu.PartBounds = partBounds.ToArray();
        gpu.PartTriangles = partTriangles.ToArray();
        gpu.TriangleCount = t.Length / 3;
    }

    void AddParts(List<Raylib_cs.Mesh> parts, List<Bounds> bounds, List<int> triangles, Vector3[] v, Vector3[] normals,
        System.Numerics.Vector2[] uv, Ostrevan.Engine.Rendering.Color[] colors, int[] t, int from, int to)
    {
        if (from == 0 && to == t.Length && v.Length <= MaxVerticesPerPart)
        {
            parts.Add(Build(v, normals, uv, colors, t, 0, t.Length, null));
            bounds.Add(BoundsOf(v, t, 0, t.Length));
            triangles.Add(t.Length / 3);
            return;
        }
        // Greedy split by triangles: each part takes triangles until its own vertex count is full.
        int start = from;
        while (start < to)
        {
            remap.Clear();
            int end = start;
            while (end < to)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(t[end + k])) fresh++;
                if (remap.Count + fresh > MaxVerticesPerPart) break;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(t[end + k])) remap.Add(t[end + k], remap.Count);
                end += 3;
            }
            parts.Add(Build(v, normals, uv, colors, t, start, end, remap));
            bounds.Add(BoundsOf(v, t, start, end));
            triangles.Add((end - start) / 3);
            start = end;
        }
    }

    internal static Bounds BoundsOf(Vector3[] v, int[] t, int start, int end)
    {
        var b = new Bounds(v[t[start]], Vector3.Zero);
        for (int i = start + 1; i < end; i++) b.Encapsulate(v[t[i]]);
        return b;
    }

    /// <summary>
    /// Splits every edge longer than a cell at its middle until none is, then orders the triangles by the cell
    /// their centre falls in; cells holds where each cell's run starts, then the end. The middle of an edge
    /// depends only on its two ends, so triangles that shared an edge still meet without cracks, and what is
    /// interpolated across a flat face is the same at the new corners: the picture does not change.
    /// False (arrays untouched) when the cut would make more triangles than it is worth.
    /// </summary>
    internal static bool Cut(ref Vector3[] v, ref Vector3[] n, ref System.Numerics.Vector2[] uv, ref Ostrevan.Engine.Rendering.Color[] colors,
        ref int[] t, Vector3 min, out List<int> cells)
    {
        cells = null;
        var pos = new List<Vector3>(v); var nor = new List<Vector3>(n);
        var tex = uv != null ? new List<System.Numerics.Vector2>(uv) : null;
        var col = colors != null ? new List<Ostrevan.Engine.Rendering.Color>(colors) : null;
        var middles = new Dictionary<(int, int), int>();
        var work = new Stack<(int, int, int)>();
        var done = new List<int>();
        for (int i = t.Length - 3; i >= 0; i -= 3) work.Push((t[i], t[i + 1], t[i + 2]));
        const float limit = CellSize * CellSize;
        while (work.Count > 0)
        {
            var (a, b, c) = work.Pop();
            float ab = Vector3.DistanceSquared(pos[a], pos[b]), bc = Vector3.DistanceSquared(pos[b], pos[c]), ca = Vector3.DistanceSquared(pos[c], pos[a]);
            if (ab <= limit && bc <= limit && ca <= limit) { done.Add(a); done.Add(b); done.Add(c); continue; }
            if (done.Count / 3 + work.Count > MaxCellTriangles) return false;
            // Halve the longest edge; the two halves keep the winding.
            if (ab >= bc && ab >= ca) { int m = Middle(a, b); work.Push((m, b, c)); work.Push((a, m, c)); }
            else if (bc >= ca) { int m = Middle(b, c); work.Push((a, m, c)); work.Push((a, b, m)); }
            else { int m = Middle(c, a); work.Push((m, b, c)); work.Push((a, b, m)); }
        }

        int Middle(int x, int y)
        {
            var key = x < y ? (x, y) : (y, x);
            if (middles.TryGetValue(key, out int m)) return m;
            m = pos.Count;
            pos.Add((pos[key.Item1] + pos[key.Item2]) * 0.5f);
            nor.Add((nor[key.Item1] + nor[key.Item2]) * 0.5f);
            tex?.Add((tex[key.Item1] + tex[key.Item2]) * 0.5f);
            col?.Add(Ostrevan.Engine.Rendering.Color.Lerp(col[key.Item1], col[key.Item2], 0.5f));
            middles.Add(key, m);
            return m;
        }

        var byCell = new SortedDictionary<(int, int, int), List<int>>();
        for (int i = 0; i < done.Count; i += 3)
        {
            var centre = (pos[done[i]] + pos[done[i + 1]] + pos[done[i + 2]]) / 3f - min;
            var key = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Y / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!byCell.TryGetValue(key, out var list)) byCell.Add(key, list = new List<int>());
            list.Add(i);
        }
        var ordered = new int[done.Count];
        cells = new List<int>();
        int o = 0;
        foreach (var list in byCell.Values)
        {
            cells.Add(o);
            foreach (int i in list) { ordered[o++] = done[i]; ordered[o++] = done[i + 1]; ordered[o++] = done[i + 2]; }
        }
        cells.Add(o);
        v = pos.ToArray(); n = nor.ToArray(); uv = tex?.ToArray(); colors = col?.ToArray(); t = ordered;
        return true;
    }

    internal static bool IndicesInRange(int[] t, int count)
    {
        foreach (var i in t) if ((uint)i >= (uint)count) return false;
        return true;
    }

    internal static Vector3[] FaceNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>One Raylib mesh from triangles [start, end); with a remap, only the vertices it names, renumbered.</summary>
    Raylib_cs.Mesh Build(Vector3[] v, Vector3[] n, System.Numerics.Vector2[] uv, Ostrevan.Engine.Rendering.Color[] colors,
        int[] t, int start, int end, Dictionary<int, int> map)
    {
        int vertexCount = map?.Count ?? v.Length;
        var m = new Raylib_cs.Mesh(vertexCount, (end - start) / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (colors != null) m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var tex = m.TexCoordsAs<System.Numerics.Vector2>();
        var col = colors != null ? m.ColorsAs<Raylib_cs.Color>() : default;
        var idx = m.IndicesAs<ushort>();

        partIndices.Clear();
        if (map == null) for (int i = 0; i < v.Length; i++) partIndices.Add(i);
        else
        {
            for (int i = 0; i < map.Count; i++) partIndices.Add(0);
            foreach (var kv in map) partIndices[kv.Value] = kv.Key;
        }
        for (int i = 0; i < vertexCount; i++)
        {
            int s = partIndices[i];
            pos[i] = v[s];
            nor[i] = n[s];
            tex[i] = uv != null ? uv[s] : default;
            if (colors != null) col[i] = RaylibConvert.Color(colors[s]);
        }
        for (int i = start, o = 0; i < end; i += 3, o += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (map != null) { a = map[a]; b = map[b]; c = map[c]; }
            RaylibConvert.Winding(a, b, c, out var r0, out var r1, out var r2);
            idx[o] = (ushort)r0; idx[o + 1] = (ushort)r1; idx[o + 2] = (ushort)r2;
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib.UnloadMesh(part);
        gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
        gpu.PartBounds = Array.Empty<Bounds>();
        gpu.PartTriangles = Array.Empty<int>();
    }

    void Evict()
    {
        meshEvictions.Clear();
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) meshEvictions.Add(kv.Key);
        foreach (var m in meshEvictions)
        {
            Unload(meshes[m]);
            meshes.Remove(m);
        }
        textureEvictions.Clear();
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) textureEvictions.Add(kv.Key);
        foreach (var t in textureEvictions)
        {
            if (textures[t].Texture.Id != 0) Raylib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Unload(g);
        meshes.Clear();
        foreach (var g in textures.Values) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        textures.Clear();
    }
}
