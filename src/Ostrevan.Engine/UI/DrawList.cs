using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A rectangle: flat colour, or a texture region tinted by the colour.</summary>
    Quad,
    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One thing to paint. Everything is in screen pixels with the window's origin (top-left, y down), already
/// multiplied by the alpha of the canvas groups above it.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    /// <summary>Quad: where it goes. Text: the line box (x is where the first glyph starts; height is the line height).</summary>
    public UiRect rect;
    public Color color;
    /// <summary>The graphic that made the command (for tests and debugging).</summary>
    public Graphic source;

    // Quad
    /// <summary>The texture to sample, or null for a flat colour.</summary>
    public Texture2D texture;
    /// <summary>Texture coordinates of rect's corners, 0 to 1, v measured from the top row.</summary>
    public float u0, v0, u1, v1;
    /// <summary>Radial fill: only the part of the quad swept from <see cref="fillOrigin"/> is drawn.</summary>
    public bool radialFill;
    public float fillAmount;
    /// <summary>Radial origin: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise;

    // Text
    /// <summary>The string holding the line; the line is text[textStart .. textStart + textLength).</summary>
    public string text;
    public int textStart, textLength;
    /// <summary>Font size in pixels.</summary>
    public float fontSize;
    public bool bold;
    public TextAnchor alignment;

    // Both
    /// <summary>When set, nothing outside clipRect is painted.</summary>
    public bool clip;
    public UiRect clipRect;

    public readonly ReadOnlySpan<char> TextSpan => text == null ? default : text.AsSpan(textStart, textLength);
}

/// <summary>The UI's paint commands for one frame, back to front. Reused every frame.</summary>
public sealed class UiDrawList
{
    UiDrawCommand[] items = new UiDrawCommand[128];

    public int Count { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, Count);
    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    internal void Begin(int width, int height)
    {
        // Drop references so destroyed sprites and strings can go.
        Array.Clear(items, 0, Count);
        Count = 0;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }
}
