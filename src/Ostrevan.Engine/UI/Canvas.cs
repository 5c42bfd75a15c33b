using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scales with the screen against the reference resolution, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A root of UI drawn over the screen. Canvases draw by <see cref="sortingOrder"/> (higher on top, ties in
/// the order they became live); inside one, later siblings draw over earlier ones. A canvas under another live
/// canvas is laid out as a plain child of it; with <see cref="overrideSorting"/> it still takes its place, size and
/// group alpha from its parents but draws (and takes the pointer) in its own <see cref="sortingOrder"/>, no lower than
/// right after its parent canvas.
/// </summary>
[DisallowMultipleComponent]
public class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public int sortingOrder;
    /// <summary>Under another canvas: draws in its own sorting order instead of inside its parent's.</summary>
    public bool overrideSorting;

    internal int registrationOrder;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas size in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    RectTransform rect;
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GetComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>The scale for a screen size, as the layout computes it.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            return float.IsFinite(scaleFactor) && scaleFactor > 0 ? scaleFactor : 1f;
        var rw = referenceResolution.X; var rh = referenceResolution.Y;
        if (!(rw > 0) || !(rh > 0) || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0f;
        // Blend in log space so a screen twice as wide and half as high keeps scale 1 at match 0.5.
        float logW = MathF.Log2(screenWidth / rw), logH = MathF.Log2(screenHeight / rh);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) SceneObject?.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UiSystem.Of(Engine)?.Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Engine)?.Unregister(this);

    /// <summary>Lays every canvas out now (rects reflect changes made earlier in this frame).</summary>
    public static void ForceUpdateCanvases(Engine engine) => UiSystem.Of(engine)?.ForceLayout();
}
