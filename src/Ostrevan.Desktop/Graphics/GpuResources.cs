using System.Numerics;
using System.Runtime.InteropServices;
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
        var pixels = texture.Pixels;
        if (pixels == null || pixels.Length < texture.Width * texture.Height) return;
        fixed (Ostrevan.Engine.Rendering.Color32* data = pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(gpu.Texture, data);
            }
            else
            {
                if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        if (gpu.Texture.Id == 0)
        {
            log.Warning($"Texture '{texture.name}' could not be uploaded.");
            return;
        }
        bool smooth = texture.filterMode != Ostrevan.Engine.Rendering.FilterMode.Point;
        if (smooth) Raylib.GenTextureMipmaps(ref gpu.Texture);
        // Bilinear from the nearest mip level: trilinear costs a software rasteriser a fifth of the frame for little.
        Raylib.SetTextureFilter(gpu.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu.Texture, texture.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    void Upload(EMesh mesh, GpuMesh gpu)
    {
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
        if (v.Length <= MaxVerticesPerPart)
        {
            parts.Add(Build(v, normals, uv, colors, t, 0, t.Length, null));
        }
        else
        {
            // Greedy split by triangles: each part takes triangles until its own vertex count is full.
            int start = 0;
            while (start < t.Length)
            {
                remap.Clear();
                int end = start;
                while (end < t.Length)
                {
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(t[end + k])) fresh++;
                    if (remap.Count + fresh > MaxVerticesPerPart) break;
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(t[end + k])) remap.Add(t[end + k], remap.Count);
                    end += 3;
                }
                parts.Add(Build(v, normals, uv, colors, t, start, end, remap));
                start = end;
            }
        }
        gpu.Parts = parts.ToArray();
        gpu.TriangleCount = t.Length / 3;
    }

    static bool IndicesInRange(int[] t, int count)
    {
        foreach (var i in t) if ((uint)i >= (uint)count) return false;
        return true;
    }

    static Vector3[] FaceNormals(Vector3[] v, int[] t)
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
