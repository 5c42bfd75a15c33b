using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>Something the UI draws in its rect: an image or a text. The pointer hits graphics, not rects.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so whether it blocks what lies under it).</summary>
    public bool raycastTarget = true;

    /// <summary>Colour multiplied in by a selectable's transition (runtime, not saved).</summary>
    public Color TintColor { get; internal set; } = Color.White;
    /// <summary>Alpha multiplied in by the control that owns this graphic: a toggle's checkmark, a field's placeholder.</summary>
    public float OwnerAlpha { get; internal set; } = 1f;

    RectTransform rect;
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GetComponent<RectTransform>();
            return rect;
        }
    }
}
