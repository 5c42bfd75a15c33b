using System.Numerics;

namespace Ostrevan.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA8 image held in memory (generated or decoded); the host uploads it.</summary>
public sealed class Texture2D
{
    public string name = "";
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public bool repeat = true;
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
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
