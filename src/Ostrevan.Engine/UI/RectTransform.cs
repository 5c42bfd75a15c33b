using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>Layout of a UI element inside its parent rectangle. Fleshed out with the UI module.</summary>
public class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;
}
