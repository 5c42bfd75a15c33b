using System.Numerics;

namespace Ostrevan.Engine.Rendering;

/// <summary>
/// Textures made from code (plaster, planks, stone, tiles…), shared by name. Each is 256 × 256 RGBA, tiles
/// seamlessly and comes out the same on every run. Made once per engine and kept as one of its services.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 256;

    /// <summary>The names <see cref="Get"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(new[]
    {
        "plaster", "planks", "stone", "tiles", "brick", "dirt", "grass", "metal", "wood", "cloth", "white",
        "digit0", "digit1", "digit2", "digit3", "digit4", "digit5", "digit6", "digit7", "digit8", "digit9",
    });

    /// <summary>The texture of that name (any case), or null for an unknown name.</summary>
    public static Texture2D Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = name.Trim().ToLowerInvariant();
        var engine = Engine.Current;
        if (engine == null) return Generate(key);
        var library = engine.GetService<ProceduralTextureLibrary>();
        if (library == null) { library = new ProceduralTextureLibrary(); engine.SetService(library); }
        if (library.textures.TryGetValue(key, out var cached)) return cached;
        // Shared textures are painted on a worker: a content load naming a dozen of them does not wait.
        var made = Generate(key, Hosting.BackgroundStart.Of(engine));
        if (made != null) library.textures[key] = made;
        return made;
    }

    /// <summary>A fresh texture of that name, never cached; null for an unknown name.</summary>
    public static Texture2D Generate(string name) => Generate(name, null);

    // With a start gate, painted by a worker once it opens; without, painted here.
    static Texture2D Generate(string name, Hosting.BackgroundStart background)
    {
        Func<TexturePainter, Color> paint = name switch
        {
            "plaster" => Plaster,
            "planks" => Planks,
            "stone" => Stone,
            "tiles" => Tiles,
            "brick" => Brick,
            "dirt" => Dirt,
            "grass" => Grass,
            "metal" => Metal,
            "wood" => Wood,
            "cloth" => Cloth,
            "white" => static _ => Color.White,
            _ when name.Length == 6 && name.StartsWith("digit", StringComparison.Ordinal) && char.IsAsciiDigit(name[5]) => Digit(name[5] - '0'),
            _ => null,
        };
        if (paint == null) return null;
        int seed = StableHash(name);
        void Paint(Color32[] pixels)
        {
            var painter = new TexturePainter(seed);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    painter.Move(x, y);
                    var c = paint(painter);
                    c.a = 1f;
                    pixels[y * Size + x] = c;
                }
        }
        if (background != null)
        {
            var painted = Texture2D.PaintedInBackground(Size, Size, Paint, background);
            painted.name = name;
            return painted;
        }
        var texture = new Texture2D(Size, Size) { name = name };
        Paint(texture.Pixels);
        texture.Apply();
        return texture;
    }

    static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char ch in s) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    // Segments a..g of a seven-segment figure, one bit each (a top, b top right, c bottom right, d bottom,
    // e bottom left, f top left, g middle).
    static readonly int[] digitSegments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    /// <summary>A chalk figure on slate, for codes written on boards and signs.</summary>
    static Func<TexturePainter, Color> Digit(int digit)
    {
        int segments = digitSegments[digit];
        return p =>
        {
            float u = p.U, v = 1f - p.V;
            const float l = 0.3f, r = 0.7f, t = 0.15f, m = 0.5f, b = 0.85f, w = 0.045f;
            bool on =
                (segments & 0x01) != 0 && Bar(u, v, l, r, t, w) ||
                (segments & 0x02) != 0 && Bar(v, u, t, m, r, w) ||
                (segments & 0x04) != 0 && Bar(v, u, m, b, r, w) ||
                (segments & 0x08) != 0 && Bar(u, v, l, r, b, w) ||
                (segments & 0x10) != 0 && Bar(v, u, m, b, l, w) ||
                (segments & 0x20) != 0 && Bar(v, u, t, m, l, w) ||
                (segments & 0x40) != 0 && Bar(u, v, l, r, m, w);
            float grain = p.Hash((int)(u * 97f) * 131 + (int)(v * 89f), 0) * 0.08f;
            return on ? new Color(0.86f - grain, 0.86f - grain, 0.8f - grain, 1f) : new Color(0.12f + grain, 0.15f + grain, 0.13f + grain, 1f);
        };
    }

    // A bar along one axis from a0 to a1 at b on the other, half-width w.
    static bool Bar(float a, float bAxis, float a0, float a1, float b, float w) =>
        a >= a0 - w && a <= a1 + w && MathF.Abs(bAxis - b) <= w;

    // ---- the recipes: muted, worn and dirty, a boarding school left alone for years ----

    static Color Plaster(TexturePainter p)
    {
        var baseColor = new Color(0.58f, 0.55f, 0.47f);
        float stains = p.Fbm(4, 4, 0);
        float damp = p.Fbm(2, 8, 1);             // tall streaks where water ran down
        float grain = p.Noise(64, 64, 2) - 0.5f;
        float crack = p.Ridge(6, 6, 3);
        float shade = 0.72f + 0.35f * stains - 0.18f * Smooth(0.55f, 0.8f, damp) + 0.06f * grain;
        var c = baseColor * shade;
        if (crack > 0.99f) c = c * 0.7f;
        return Mix(c, new Color(0.32f, 0.30f, 0.22f), 0.25f * Smooth(0.6f, 0.9f, p.Fbm(3, 3, 4)));
    }

    static Color Planks(TexturePainter p)
    {
        const int boards = 8;
        float fy = p.V * boards;
        int row = (int)fy;
        float across = fy - row;
        // Each row has its board joint somewhere else.
        float joint = p.Hash(row, 7);
        float along = Frac(p.U + joint);
        int board = row * 3 + (along < 0.5f ? 0 : 1);
        float tone = 0.75f + 0.4f * p.Hash(board, 11);
        float grain = 0.5f + 0.5f * MathF.Sin((p.U * 40f + p.Fbm(2, 16, 5) * 6f + board) * MathF.PI * 2f * 0.5f);
        var wood = new Color(0.34f, 0.23f, 0.14f) * (tone * (0.85f + 0.15f * grain));
        wood = wood * (0.85f + 0.25f * p.Fbm(8, 8, 6));
        float gap = MathF.Min(across, 1f - across);
        if (gap < 0.035f) return new Color(0.06f, 0.05f, 0.04f);
        float end = MathF.Min(MathF.Abs(along - 0.5f), MathF.Min(along, 1f - along));
        if (end < 0.004f) return new Color(0.08f, 0.06f, 0.05f);
        // Grime along the edges of each board.
        wood = wood * (1f - 0.35f * (1f - Smooth(0.03f, 0.12f, gap)));
        if (p.Noise(48, 48, 8) > 0.86f) wood = wood * 0.8f;  // nail holes and knots
        return wood;
    }

    static Color Stone(TexturePainter p)
    {
        var (f1, f2, cell) = p.Cells(5, 9);
        float edge = f2 - f1;
        float tone = 0.75f + 0.35f * Hash01(cell);
        var c = new Color(0.36f, 0.35f, 0.33f) * tone;
        c = c * (0.8f + 0.35f * p.Fbm(16, 16, 10));
        c = Mix(c, new Color(0.24f, 0.27f, 0.20f), 0.3f * Smooth(0.55f, 0.85f, p.Fbm(4, 4, 11)));  // moss and damp
        if (edge < 0.03f) return new Color(0.12f, 0.12f, 0.11f) * (0.8f + 0.4f * p.Noise(64, 64, 12));
        return c * (0.7f + 0.3f * Smooth(0.03f, 0.12f, edge));
    }

    static Color Tiles(TexturePainter p)
    {
        const int count = 8;
        float fx = p.U * count, fy = p.V * count;
        int tx = (int)fx, ty = (int)fy;
        float dx = MathF.Min(fx - tx, 1f - (fx - tx)), dy = MathF.Min(fy - ty, 1f - (fy - ty));
        float grout = MathF.Min(dx, dy);
        int id = tx + ty * count;
        bool dark = ((tx + ty) & 1) == 1;
        var c = dark ? new Color(0.32f, 0.36f, 0.33f) : new Color(0.62f, 0.60f, 0.52f);
        c = c * (0.85f + 0.2f * p.Hash(id, 13));
        c = c * (0.9f + 0.15f * p.Fbm(16, 16, 14));
        if (p.Hash(id, 15) > 0.9f && p.Ridge(16, 16, 16) > 0.93f) c = c * 0.45f;  // a cracked tile here and there
        c = Mix(c, new Color(0.25f, 0.22f, 0.16f), 0.3f * Smooth(0.55f, 0.9f, p.Fbm(3, 3, 17)));
        if (grout < 0.04f) return new Color(0.16f, 0.15f, 0.12f) * (0.8f + 0.4f * p.Noise(64, 64, 18));
        return c;
    }

    static Color Brick(TexturePainter p)
    {
        const int rows = 8, perRow = 4;
        float fy = p.V * rows;
        int row = (int)fy;
        float fx = p.U * perRow + ((row & 1) == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(fx);
        float ax = fx - col, ay = fy - row;
        float mortar = MathF.Min(MathF.Min(ax, 1f - ax) * 2f, MathF.Min(ay, 1f - ay));
        int id = row * 16 + ((col % perRow) + perRow) % perRow;
        var c = new Color(0.36f, 0.17f, 0.12f) * (0.75f + 0.4f * p.Hash(id, 19));
        c = c * (0.8f + 0.3f * p.Fbm(16, 16, 20));
        c = Mix(c, new Color(0.10f, 0.09f, 0.08f), 0.35f * Smooth(0.5f, 0.85f, p.Fbm(4, 4, 21)));  // soot
        if (mortar < 0.05f) return new Color(0.30f, 0.29f, 0.26f) * (0.7f + 0.4f * p.Noise(64, 64, 22));
        return c;
    }

    static Color Dirt(TexturePainter p)
    {
        var c = new Color(0.25f, 0.19f, 0.13f) * (0.7f + 0.5f * p.Fbm(8, 8, 23));
        var (f1, _, cell) = p.Cells(16, 24);
        if (f1 < 0.22f && Hash01(cell) > 0.6f) c = Mix(c, new Color(0.36f, 0.33f, 0.28f), 0.7f * (1f - f1 / 0.22f) + 0.2f);  // pebbles
        return c * (0.85f + 0.15f * p.Noise(128, 128, 25));
    }

    static Color Grass(TexturePainter p)
    {
        float blades = p.Noise(128, 32, 26);
        var c = new Color(0.16f, 0.22f, 0.11f) * (0.6f + 0.6f * blades);
        c = c * (0.8f + 0.3f * p.Fbm(8, 8, 27));
        float patch = Smooth(0.6f, 0.75f, p.Fbm(4, 4, 28));
        return Mix(c, new Color(0.24f, 0.19f, 0.13f) * (0.8f + 0.3f * p.Noise(64, 64, 29)), patch * 0.7f);
    }

    static Color Metal(TexturePainter p)
    {
        float brushed = p.Noise(8, 128, 30);
        var c = new Color(0.36f, 0.38f, 0.40f) * (0.85f + 0.15f * brushed);
        float rust = Smooth(0.55f, 0.75f, p.Fbm(4, 4, 31));
        c = Mix(c, new Color(0.33f, 0.17f, 0.08f) * (0.7f + 0.5f * p.Noise(64, 64, 32)), rust);
        if (p.Ridge(12, 3, 33) > 0.985f) c = c * 1.12f;  // scratches catch the light
        return c;
    }

    static Color Wood(TexturePainter p)
    {
        float warp = p.Fbm(2, 8, 34);
        float rings = 0.5f + 0.5f * MathF.Sin((p.U * 6f + warp * 3f) * MathF.PI * 2f);
        var c = Mix(new Color(0.36f, 0.24f, 0.14f), new Color(0.18f, 0.11f, 0.06f), rings);
        return c * (0.85f + 0.2f * p.Noise(64, 4, 35)) * (0.85f + 0.2f * p.Fbm(4, 4, 36));
    }

    static Color Cloth(TexturePainter p)
    {
        const int threads = 64;
        int tx = (int)(p.U * threads), ty = (int)(p.V * threads);
        bool over = ((tx + ty) & 1) == 0;
        float fx = p.U * threads - tx, fy = p.V * threads - ty;
        float thread = over ? 0.55f + 0.45f * MathF.Sin(fx * MathF.PI) : 0.55f + 0.45f * MathF.Sin(fy * MathF.PI);
        thread *= 0.85f + 0.3f * p.Hash(over ? tx : ty + threads, 39);
        var c = new Color(0.34f, 0.16f, 0.14f) * thread;
        c = c * (0.8f + 0.3f * p.Fbm(8, 8, 37));
        return Mix(c, new Color(0.18f, 0.16f, 0.12f), 0.4f * Smooth(0.6f, 0.85f, p.Fbm(3, 3, 38)));  // stains
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float Frac(float x) => x - MathF.Floor(x);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    static float Hash01(int v) => TexturePainter.HashInt(v, 0x5bd1e995) / (float)uint.MaxValue;
}

/// <summary>The per-engine store of made textures.</summary>
internal sealed class ProceduralTextureLibrary
{
    internal readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
}

/// <summary>Tileable noise at the current pixel: every pattern repeats exactly once across the texture.</summary>
internal sealed class TexturePainter
{
    readonly int seed;
    int x, y;

    public TexturePainter(int seed) { this.seed = seed; }

    public void Move(int px, int py) { x = px; y = py; }

    /// <summary>Texture coordinates of the pixel centre, 0..1.</summary>
    public float U => (x + 0.5f) / ProceduralTextures.Size;
    public float V => (y + 0.5f) / ProceduralTextures.Size;

    public static uint HashInt(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A number in [0, 1) for an integer and a channel, fixed by the texture's seed.</summary>
    public float Hash(int value, int channel) => HashInt(value ^ (seed * 31), channel * 977 + seed) / 4294967296f;

    float Lattice(int ix, int iy, int px, int py, int channel)
    {
        ix = ((ix % px) + px) % px;
        iy = ((iy % py) + py) % py;
        return Hash(ix * 7919 + iy * 104729, channel);
    }

    /// <summary>Smooth value noise in [0, 1] with periods cellsX × cellsY across the texture.</summary>
    public float Noise(int cellsX, int cellsY, int channel)
    {
        float fx = U * cellsX, fy = V * cellsY;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Lattice(ix, iy, cellsX, cellsY, channel), b = Lattice(ix + 1, iy, cellsX, cellsY, channel);
        float c = Lattice(ix, iy + 1, cellsX, cellsY, channel), d = Lattice(ix + 1, iy + 1, cellsX, cellsY, channel);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Four octaves of noise, in [0, 1].</summary>
    public float Fbm(int cellsX, int cellsY, int channel)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 4; o++)
        {
            sum += Noise(cellsX << o, cellsY << o, channel * 8 + o) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Near 1 along thin winding lines (cracks, scratches).</summary>
    public float Ridge(int cellsX, int cellsY, int channel) => 1f - 2f * MathF.Abs(Fbm(cellsX, cellsY, channel) - 0.5f);

    /// <summary>Cellular pattern: distance to the nearest and second nearest feature point, and the nearest cell's id.</summary>
    public (float f1, float f2, int cell) Cells(int cells, int channel)
    {
        float fx = U * cells, fy = V * cells;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        int best = 0;
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                int cx = ix + ox, cy = iy + oy;
                int wx = ((cx % cells) + cells) % cells, wy = ((cy % cells) + cells) % cells;
                int id = wx + wy * cells;
                var point = new Vector2(cx + 0.15f + 0.7f * Hash(id, channel), cy + 0.15f + 0.7f * Hash(id, channel + 1));
                float d = Vector2.Distance(point, new Vector2(fx, fy));
                if (d < f1) { f2 = f1; f1 = d; best = id; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, best);
    }
}
