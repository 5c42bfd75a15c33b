using System.Numerics;

namespace Ostrevan.Engine.Rendering;

/// <summary>
/// The drawing calls a host offers the UI pass, after every camera has drawn. Coordinates are screen pixels
/// with the origin at the bottom-left and y up, like <see cref="Camera.WorldToScreenPoint"/>; a rectangle is
/// given by its bottom-left corner and its size. Colours are multiplied by the texture where there is one.
/// </summary>
public interface IUiCanvas
{
    int Width { get; }
    int Height { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>A textured rectangle; uv is (u0, v0, u1, v1) with v = 0 at the bottom row. A null texture fills with the tint.</summary>
    void DrawTexture(Texture2D texture, float x, float y, float width, float height, Vector4 uv, Color tint);

    /// <summary>One line of text whose box has its bottom-left corner at (x, y); size is the line height in pixels.</summary>
    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>Width in pixels of one line of text at that size.</summary>
    float MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle (intersected with any clip already pushed) until the matching pop.</summary>
    void PushClip(float x, float y, float width, float height);
    void PopClip();
}

/// <summary>Draws part of the UI; the UI module implements it and adds itself with <see cref="RenderWorld.AddUiPainter"/>.</summary>
public interface IUiPainter
{
    void Paint(IUiCanvas canvas);
}
