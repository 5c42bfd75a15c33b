using System.Numerics;

namespace Ostrevan.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA8 image held in memory (generated or decoded); the host uploads it.</summary>
public sealed class Texture2D
{
    public string name = "";
    public int Width { get; }
    public int Height { get; }
    readonly Color32[] pixels;
    // Pixels being painted on a worker; the first read waits for them.
    Task painting;

    public Color32[] Pixels
    {
        get
        {
            if (painting != null) FinishPainting();
            return pixels;
        }
    }
    public FilterMode filterMode = FilterMode.Bilinear;
    public bool repeat = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels are painted on a worker thread from now on (a pure function of the array it fills),
    /// so making many of them costs the caller nothing; reading <see cref="Pixels"/> waits for the painting.
    /// </summary>
    public static Texture2D PaintedInBackground(int width, int height, Action<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var texture = new Texture2D(width, height);
        var into = texture.pixels;
        texture.painting = Task.Run(() => paint(into));
        texture.Apply();
        return texture;
    }

    /// <summary>Whether the pixels are all there (a background painting has finished).</summary>
    public bool IsPainted => painting == null || painting.IsCompleted;

    void FinishPainting()
    {
        var task = painting;
        // A fault in the painter surfaces here, at the read, as it would have where the texture was made.
        task.GetAwaiter().GetResult();
        painting = null;
    }

    public Color32 GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public void SetPixel(int x, int y, Color32 c) { if ((uint)x < Width && (uint)y < Height) Pixels[y * Width + x] = c; }
    public void Apply() => Version++;
}

/// <summary>A region of a texture drawn in the UI.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture;
    /// <summary>In texture pixels; a zero rect means the whole texture.</summary>
    public Vector4 rect;
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Flat colour when there is no texture (generated icons).</summary>
    public Color color = Color.White;

    public override string ToString() => name;
}
