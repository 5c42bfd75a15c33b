using System.Numerics;
using System.Text;
using Ostrevan.Engine;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.UI;
using Raylib_cs;
using EngineColor = Ostrevan.Engine.Rendering.Color;
using EngineFilter = Ostrevan.Engine.Rendering.FilterMode;
using EngineTexture = Ostrevan.Engine.Rendering.Texture2D;

namespace Ostrevan.Desktop;

/// <summary>
/// Paints the UI's paint list with Raylib. Call <see cref="Load"/> once the window is open, <see cref="Draw"/>
/// once a frame after the 3D passes (inside BeginDrawing/EndDrawing), <see cref="Unload"/> before closing the
/// window. Text is drawn glyph by glyph at the advances its <see cref="Metrics"/> report, so the wrapping and
/// auto-fit the engine computes with them match the pixels.
/// </summary>
public sealed unsafe class RaylibUiPainter
{
    // Sizes at which the glyph atlases are rasterised; a text uses the smallest atlas at least its size, or the largest.
    static readonly int[] AtlasSizes = { 20, 40, 80 };
    const float LineHeightFactor = 1.2f;
    const int EvictAfterFrames = 600;

    static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>One rasterised font at one size, with its advances in atlas pixels.</summary>
    sealed class Face
    {
        public Font font;
        public bool owned;
        public float baseSize;
        /// <summary>Extra advance per glyph, as a fraction of the pixel size (Raylib's default font spaces its glyphs).</summary>
        public float spacing;
        public float[] advance;  // by codepoint below the table's length; NaN = not in the font
        public Dictionary<int, float> extra;
        public float fallback;

        public float Advance(int cp)
        {
            if ((uint)cp < (uint)advance.Length)
            {
                var a = advance[cp];
                return float.IsNaN(a) ? fallback : a;
            }
            return extra.TryGetValue(cp, out var e) ? e : fallback;
        }
    }

    sealed class FontMetrics : IFontMetrics
    {
        readonly RaylibUiPainter painter;
        public FontMetrics(RaylibUiPainter painter) { this.painter = painter; }

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            if (text.IsEmpty || !(fontSize > 0)) return 0;
            var face = painter.FaceFor(fontSize, bold);
            if (face == null) return text.Length * fontSize * 0.55f;
            float scale = fontSize / face.baseSize, gap = face.spacing * fontSize, width = 0;
            int count = 0;
            for (int i = 0; i < text.Length;)
            {
                Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
                i += used;
                width += face.Advance(rune.Value) * scale + gap;
                count++;
            }
            return count > 0 ? width - gap : 0;
        }

        public float LineHeight(float fontSize, bool bold) => fontSize * LineHeightFactor;
    }

    sealed class CachedTexture
    {
        public Texture2D texture;
        public int version;
        public EngineFilter filter;
        public int lastUsed;
    }

    readonly string regularPath, boldPath;
    readonly FontMetrics metrics;
    readonly Dictionary<EngineTexture, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> evictions = new();
    Face[] regular = Array.Empty<Face>(), bold = Array.Empty<Face>();
    int frame;

    /// <param name="regularFontPath">A TTF to use; null picks one installed on the system (Raylib's own font when there is none).</param>
    /// <param name="boldFontPath">The bold face; null picks one, or uses the regular face.</param>
    public RaylibUiPainter(string regularFontPath = null, string boldFontPath = null)
    {
        regularPath = regularFontPath;
        boldPath = boldFontPath;
        metrics = new FontMetrics(this);
    }

    /// <summary>The metrics of the loaded font; Draw hands them to the UI.</summary>
    public IFontMetrics Metrics => metrics;
    public bool IsLoaded { get; private set; }
    /// <summary>The TTF in use, or null for Raylib's default font.</summary>
    public string FontPath { get; private set; }

    // The glyphs rasterised and packed on workers before the window opens; the atlases are uploaded at Load.
    Task<Atlas[]> regularAtlases, boldAtlases;
    string regularFile, boldFile;

    /// <summary>
    /// Starts rasterising the fonts' glyphs and packing their atlases on workers; needs no window, so it can run
    /// beside the rest of the start-up. <see cref="Load"/> waits for it and uploads the atlases.
    /// </summary>
    public void Prepare()
    {
        if (regularAtlases != null || IsLoaded) return;
        var codepoints = Codepoints();
        regularFile = Pick(regularPath, RegularCandidates);
        boldFile = Pick(boldPath, BoldCandidates) ?? regularFile;
        regularAtlases = regularFile == null ? Task.FromResult(Array.Empty<Atlas>()) : Rasterise(regularFile, codepoints);
        boldAtlases = boldFile == regularFile ? regularAtlases : Rasterise(boldFile, codepoints);
    }

    /// <summary>Uploads the fonts (rasterising them first unless <see cref="Prepare"/> did). Needs an open window.</summary>
    public void Load(Log log = null)
    {
        if (IsLoaded) return;
        Prepare();
        if (regularFile != null)
        {
            regular = Upload(regularAtlases.GetAwaiter().GetResult());
            bold = ReferenceEquals(boldAtlases, regularAtlases) ? regular : Upload(boldAtlases.GetAwaiter().GetResult());
        }
        regularAtlases = boldAtlases = null;
        if (regular.Length == 0)
        {
            regular = new[] { MakeFace(Raylib.GetFontDefault(), owned: false, spacing: 0.1f) };
            bold = regular;
            FontPath = null;
            log?.Warning("UI: no TrueType font found; using Raylib's built-in font.");
        }
        else
        {
            if (bold.Length == 0) bold = regular;
            FontPath = regularFile;
            log?.Info($"UI font: {regularFile}");
        }
        IsLoaded = true;
    }

    /// <summary>Frees fonts and textures. Needs the window still open.</summary>
    public void Unload()
    {
        foreach (var f in regular) if (f.owned) Raylib.UnloadFont(f.font);
        if (!ReferenceEquals(bold, regular)) foreach (var f in bold) if (f.owned) Raylib.UnloadFont(f.font);
        regular = bold = Array.Empty<Face>();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.texture);
        textures.Clear();
        IsLoaded = false;
    }

    /// <summary>Paints the engine's UI for this frame; call after the 3D passes, inside BeginDrawing/EndDrawing.</summary>
    public void Draw(Engine.Engine engine, int screenWidth, int screenHeight)
    {
        var ui = UiSystem.Of(engine);
        if (ui == null) return;
        if (!IsLoaded) Load(engine.Log);
        if (!ReferenceEquals(ui.FontMetrics, metrics)) ui.FontMetrics = metrics;
        ui.SetScreenSize(screenWidth, screenHeight);
        var list = ui.BuildDrawList();
        frame++;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            bool clipped = c.clip;
            if (clipped)
            {
                var r = c.clipRect;
                int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
                int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
                if (x1 <= x0 || y1 <= y0) continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            }
            if (c.kind == UiDrawKind.Text) DrawText(in c);
            else DrawQuad(in c);
            if (clipped) Raylib.EndScissorMode();
        }
        if (frame % EvictAfterFrames == 0) EvictUnused();
    }

    // ---- quads ----

    void DrawQuad(in UiDrawCommand c)
    {
        var tint = ToRaylib(c.color);
        var dest = new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height);
        if (c.texture == null)
        {
            if (c.radialFill) DrawRadial(in c, Rlgl.GetTextureIdDefault(), tint);
            else Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var tex = TextureFor(c.texture);
        if (c.radialFill) { DrawRadial(in c, tex.Id, tint); return; }
        var src = new Rectangle(c.u0 * tex.Width, c.v0 * tex.Height, (c.u1 - c.u0) * tex.Width, (c.v1 - c.v0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>The part of the quad swept from the origin through fillAmount of a turn, as a fan of triangles.</summary>
    void DrawRadial(in UiDrawCommand c, uint textureId, Color tint)
    {
        var r = c.rect;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        if (!(hw > 0) || !(hh > 0)) return;
        var centre = new Vector2(r.x + hw, r.y + hh);
        // Window coordinates (y down): bottom is +90°, and a growing angle turns clockwise on screen.
        float start = c.fillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f } * MathF.PI / 180f;
        float sweep = Math.Clamp(c.fillAmount, 0f, 1f) * MathF.Tau * (c.fillClockwise ? 1f : -1f);
        if (sweep == 0) return;

        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        // The rect's corners between start and end keep the outline exact.
        float cornerA = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, MathF.Tau - cornerA };
        for (int turn = 0; turn < 3 && n < 7; turn++)
        {
            for (int k = 0; k < 4 && n < 7; k++)
            {
                float a = corners[k] + (turn - 1) * MathF.Tau;
                if (sweep > 0 ? (a > start && a < start + sweep) : (a < start && a > start + sweep))
                    angles[n++] = a;
            }
        }
        if (sweep < 0) angles[1..n].Reverse();
        else angles[1..n].Sort();
        angles[n++] = start + sweep;

        // Quads with the last corner repeated, as Raylib draws triangles: switching the batch to a triangle mode
        // would drop the texture set for it.
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        var prev = EdgePoint(centre, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(centre, hw, hh, angles[i]);
            // Raylib culls back faces: keep every triangle in the front-facing winding.
            float cross = (prev.X - centre.X) * (next.Y - centre.Y) - (prev.Y - centre.Y) * (next.X - centre.X);
            var (b, d) = cross < 0 ? (prev, next) : (next, prev);
            Vertex(centre, in c, tint);
            Vertex(b, in c, tint);
            Vertex(d, in c, tint);
            Vertex(d, in c, tint);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float tx = MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue;
        float ty = MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(centre.X + cos * t, centre.Y + sin * t);
    }

    static void Vertex(Vector2 p, in UiDrawCommand c, Color tint)
    {
        var r = c.rect;
        float fu = (p.X - r.x) / r.width, fv = (p.Y - r.y) / r.height;
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(c.u0 + (c.u1 - c.u0) * fu, c.v0 + (c.v1 - c.v0) * fv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    Texture2D TextureFor(EngineTexture source)
    {
        if (!textures.TryGetValue(source, out var cached))
        {
            cached = new CachedTexture { texture = Upload(source), version = source.Version, filter = source.filterMode };
            Raylib.SetTextureWrap(cached.texture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(cached.texture, ToRaylib(source.filterMode));
            textures.Add(source, cached);
        }
        else
        {
            if (cached.version != source.Version)
            {
                fixed (Ostrevan.Engine.Rendering.Color32* p = source.Pixels) Raylib.UpdateTexture(cached.texture, p);
                cached.version = source.Version;
            }
            if (cached.filter != source.filterMode)
            {
                Raylib.SetTextureFilter(cached.texture, ToRaylib(source.filterMode));
                cached.filter = source.filterMode;
            }
        }
        cached.lastUsed = frame;
        return cached.texture;
    }

    static Texture2D Upload(EngineTexture source)
    {
        // Color32 is r, g, b, a bytes in memory: the layout of an RGBA8 image, rows from the top.
        fixed (Ostrevan.Engine.Rendering.Color32* p = source.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    void EvictUnused()
    {
        evictions.Clear();
        foreach (var pair in textures)
            if (frame - pair.Value.lastUsed >= EvictAfterFrames) evictions.Add(pair.Key);
        foreach (var key in evictions)
        {
            Raylib.UnloadTexture(textures[key].texture);
            textures.Remove(key);
        }
        evictions.Clear();
    }

    // ---- text ----

    void DrawText(in UiDrawCommand c)
    {
        float size = c.fontSize;
        var face = FaceFor(size, c.bold);
        if (face == null || !(size > 0)) return;
        var tint = ToRaylib(c.color);
        float scale = size / face.baseSize, gap = face.spacing * size;
        // Glyphs fill the font size; the line box adds the leading evenly above and below. Whole pixels keep it crisp.
        float x = MathF.Round(c.rect.x);
        float y = MathF.Round(c.rect.y + (c.rect.height - size) * 0.5f);
        var span = c.TextSpan;
        for (int i = 0; i < span.Length;)
        {
            Rune.DecodeFromUtf16(span[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t' && cp != 0xA0) Raylib.DrawTextCodepoint(face.font, cp, new Vector2(x, y), size, tint);
            x += face.Advance(cp) * scale + gap;
        }
    }

    Face FaceFor(float size, bool isBold)
    {
        var faces = isBold ? bold : regular;
        if (faces.Length == 0) return null;
        for (int i = 0; i < faces.Length; i++) if (faces[i].baseSize >= size) return faces[i];
        return faces[^1];
    }

    static string Pick(string wanted, string[] candidates)
    {
        if (!string.IsNullOrEmpty(wanted)) return File.Exists(wanted) ? wanted : null;
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>One size of a face: its glyphs and their packed atlas image, in Raylib's memory, not yet uploaded.</summary>
    readonly struct Atlas
    {
        public readonly int size, count;
        public readonly GlyphInfo* glyphs;
        public readonly Rectangle* recs;
        public readonly Raylib_cs.Image image;

        public Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image)
        {
            this.size = size; this.count = count; this.glyphs = glyphs; this.recs = recs; this.image = image;
        }
    }

    // Raylib's font loading, split where it needs the window: glyphs and atlas here (pure CPU, one worker per size),
    // the texture at Upload. A size the font cannot give is left out.
    static Task<Atlas[]> Rasterise(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Task.FromResult(Array.Empty<Atlas>()); }
        var sizes = AtlasSizes.Select(size => Task.Run(() =>
        {
            const int padding = 4;
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return (Atlas?)null;
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
                // Mipmaps made here too: the driver's own first mipmap pass costs a tenth of a second.
                Raylib.ImageMipmaps(&image);
                return new Atlas(size, codepoints.Length, glyphs, recs, image);
            }
        })).ToArray();
        return Task.WhenAll(sizes).ContinueWith(t => t.Result.Where(a => a.HasValue).Select(a => a.Value).ToArray(), TaskScheduler.Default);
    }

    static Face[] Upload(Atlas[] atlases)
    {
        var list = new List<Face>();
        foreach (var a in atlases)
        {
            var font = new Font { BaseSize = a.size, GlyphCount = a.count, GlyphPadding = 4, Glyphs = a.glyphs, Recs = a.recs };
            font.Texture = Raylib.LoadTextureFromImage(a.image);
            Raylib.UnloadImage(a.image);
            if (font.Texture.Id == 0) { Raylib.UnloadFont(font); continue; }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            list.Add(MakeFace(font, owned: true, spacing: 0f));
        }
        return list.ToArray();
    }

    static Face MakeFace(Font font, bool owned, float spacing)
    {
        var face = new Face
        {
            font = font,
            owned = owned,
            baseSize = font.BaseSize > 0 ? font.BaseSize : 10,
            spacing = spacing,
            advance = new float[0x500],
            extra = new Dictionary<int, float>(),
        };
        Array.Fill(face.advance, float.NaN);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if ((uint)g.Value < (uint)face.advance.Length) face.advance[g.Value] = adv;
            else face.extra[g.Value] = adv;
            if (g.Value == '?') face.fallback = adv;
        }
        if (face.fallback == 0) face.fallback = face.baseSize * 0.5f;
        return face;
    }

    /// <summary>Latin with its supplements and extensions, Greek, Cyrillic and common punctuation.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.Add(0x20AC);
        list.Add(0x2122);
        return list.ToArray();
    }

    static Color ToRaylib(EngineColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    static TextureFilter ToRaylib(EngineFilter f) => f == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear;
}
