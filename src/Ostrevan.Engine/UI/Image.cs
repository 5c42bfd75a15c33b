using System.Numerics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins per method: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a flat colour when there is none) stretched over the rect. With type Filled only the
/// <see cref="fillAmount"/> part is drawn, growing from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>0 to 1; values outside are clamped when drawn.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;

    /// <summary>The fill amount clamped to [0, 1] (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => CanvasGroup.Clamp01(fillAmount);
        set => fillAmount = CanvasGroup.Clamp01(value);
    }

    /// <summary>The sprite's size in texture pixels (zero without a sprite).</summary>
    public Vector2 SpriteSize
    {
        get
        {
            if (sprite == null) return Vector2.Zero;
            if (sprite.rect.Z > 0 && sprite.rect.W > 0) return new Vector2(sprite.rect.Z, sprite.rect.W);
            return sprite.texture != null ? new Vector2(sprite.texture.Width, sprite.texture.Height) : Vector2.Zero;
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size (one canvas unit per texture pixel).</summary>
    public void SetNativeSize()
    {
        var size = SpriteSize;
        if (size == Vector2.Zero) return;
        RectTransform?.SetSize(size);
    }
}
