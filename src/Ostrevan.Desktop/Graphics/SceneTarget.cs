using System.Numerics;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// The 3D picture drawn at a fraction of the window's size and stretched over it (smoothed), with the UI drawn
/// after at full size. Software drawing spends most of a frame shading pixels, so fewer of them is the largest
/// saving; text and icons stay sharp. The target is remade when the window or the scale changes.
/// </summary>
public sealed class SceneTarget : IDisposable
{
    RenderTexture2D target;
    int width, height;

    /// <summary>The share of each side drawn at a quality level: the standard quality draws fewer pixels, HD all.</summary>
    public static float ScaleFor(int qualityLevel) => qualityLevel <= 0 ? 0.625f : 1f;

    /// <summary>Draws the scene into the target and the target over the window; at full scale straight to the window.</summary>
    public void Draw(float scale, int screenWidth, int screenHeight, Action drawScene)
    {
        int w = Math.Max(1, (int)MathF.Round(screenWidth * scale)), h = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        if (scale >= 0.999f || w >= screenWidth || h >= screenHeight)
        {
            drawScene();
            return;
        }
        if (w != width || h != height || target.Id == 0)
        {
            Release();
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0) { drawScene(); return; }
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w;
            height = h;
        }
        Raylib.BeginTextureMode(target);
        drawScene();
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: flip while stretching. The picture replaces what the window held,
        // unblended: where something see-through left the target's alpha below one, blending would mix in the
        // last frame, and the software driver copies an unblended stretch faster.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        width = height = 0;
    }

    public void Dispose() => Release();
}
