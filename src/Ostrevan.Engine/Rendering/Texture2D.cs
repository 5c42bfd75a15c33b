using System.Runtime.ExceptionServices;
using System.Numerics;

namespace Ostrevan.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA8 image held in memory (generated or decoded); the host uploads it.</summary>
public sealed class Texture2D
{
    public string name = "";
    public int Width { get; }
    public int Height { get; }
    Color32[] pixels;
    // Pixels painted by a worker; the first read waits for them (or paints them, if no worker has begun).
    Painting painting;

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

    public Texture2D(int width, int height) : this(width, height, allocate: true) { }

    Texture2D(int width, int height, bool allocate)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        if (allocate) pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels a worker paints (a pure function of the array it fills) once the engine's background
    /// work may start, so making many of them costs the caller nothing; reading <see cref="Pixels"/> waits for the
    /// painting, or paints at once when no worker has begun.
    /// </summary>
    public static Texture2D PaintedInBackground(int width, int height, Action<Color32[]> paint, Hosting.BackgroundStart start = null)
    {
        ArgumentNullException.ThrowIfNull(paint);
        // The pixel array too is made by the painter: a start-up making many textures does not grow the heap for them yet.
        var texture = new Texture2D(width, height, allocate: false);
        var job = new Painting(paint, width * height);
        texture.painting = job;
        if (start != null) start.Run(job.Run);
        else Task.Run(job.Run);
        texture.Apply();
        return texture;
    }

    /// <summary>Whether the pixels are all there (a background painting has finished).</summary>
    public bool IsPainted => painting == null || painting.IsDone;

    void FinishPainting()
    {
        // A fault in the painter surfaces here, at the read, as it would have where the texture was made.
        pixels = painting.Finish();
        painting = null;
    }

    sealed class Painting
    {
        readonly Action<Color32[]> paint;
        readonly int length;
        readonly ManualResetEventSlim done = new(false);
        int taken;
        Color32[] into;
        ExceptionDispatchInfo fault;

        public Painting(Action<Color32[]> paint, int length)
        {
            this.paint = paint;
            this.length = length;
        }

        public bool IsDone => done.IsSet;

        /// <summary>Paints unless another thread already is (or did).</summary>
        public void Run()
        {
            if (Interlocked.Exchange(ref taken, 1) != 0) return;
            try
            {
                into = new Color32[length];
                paint(into);
            }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        }

        public Color32[] Finish()
        {
            Run();
            done.Wait();
            fault?.Throw();
            return into;
        }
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
