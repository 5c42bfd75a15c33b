/*
 * Draws UI rectangles, textures and text through Raylib, turning each bottom-left based position
 * into Raylib's top-left one with the height given to Begin. Begin therefore has to come before
 * the drawing and clipping calls of a frame, and End after them. Clips nest: a stack holds the
 * areas in force, and its top is what Raylib's scissor is set to.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Raylib_cs;
using EColor = Ostrevan.Engine.Rendering.Color;
using ETexture = Ostrevan.Engine.Rendering.Texture2D;

namespace Ostrevan.Desktop.Graphics;

/// <summary>The UI drawing calls on Raylib's 2D drawing. Takes engine screen coordinates (origin bottom-left).</summary>
public sealed class RaylibUiCanvas : IUiCanvas
{
    readonly GpuResources gpu;
    /// <summary>
    /// In Raylib's coordinates, each already cut to the one below it, so the top alone is the whole
    /// clip.
    /// </summary>
    readonly Stack<Rectangle> clips = new();

    public RaylibUiCanvas(GpuResources gpu) { this.gpu = gpu; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        clips.Clear();
    }

    public void End()
    {
        // Raylib keeps one scissor area, not a stack, so a single call closes however many clips
        // are still pushed.
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    // Engine rectangles stand on their bottom edge; Raylib's hang from their top edge.
    Rectangle ToRaylib(float x, float y, float w, float h) => new(x, RaylibConvert.ScreenY(y + h, Height), w, h);

    public void FillRect(float x, float y, float width, float height, EColor color)
    {
        if (width <= 0f || height <= 0f) return;
        Raylib.DrawRectangleRec(ToRaylib(x, y, width, height), RaylibConvert.Color(color));
    }

    public void DrawTexture(ETexture texture, float x, float y, float width, float height, Vector4 uv, EColor tint)
    {
        if (width <= 0f || height <= 0f) return;
        if (texture == null || !gpu.TryGet(texture, out var tex)) { FillRect(x, y, width, height, tint); return; }
        // Rows go up from v = 0 while Raylib's source rectangle goes down the uploaded rows: a negative height flips it.
        var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, -(uv.W - uv.Y) * tex.Height);
        Raylib.DrawTexturePro(tex, source, ToRaylib(x, y, width, height), Vector2.Zero, 0f, RaylibConvert.Color(tint));
    }

    public void DrawText(string text, float x, float y, float size, EColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var font = Raylib.GetFontDefault();
        // y is the text's bottom, Raylib wants its top: with Height 600, y 100 and size 20 it is
        // drawn from 480.
        Raylib.DrawTextEx(font, text, new Vector2(x, RaylibConvert.ScreenY(y + size, Height)), size, size / 10f, RaylibConvert.Color(color));
    }

    public float MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return 0f;
        // The spacing must match DrawText's, or measured widths drift from what is drawn.
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;
    }

    public void PushClip(float x, float y, float width, float height)
    {
        var r = ToRaylib(x, y, MathF.Max(0f, width), MathF.Max(0f, height));
        if (clips.Count > 0)
        {
            var top = clips.Peek();
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            // Areas that do not meet give an empty clip, not a negative one: 0 to 100 with 120 to
            // 150 gives 100 - 120 = -20, kept at 0.
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        // The outer area must be set again, since Raylib does not remember it.
        if (clips.Count == 0) Raylib.EndScissorMode();
        else Apply(clips.Peek());
    }

    static void Apply(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
