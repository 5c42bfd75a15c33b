using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Fleshed out with the UI module (auto-fit, wrapping, drawing).</summary>
public class Text : Component
{
    public string text = "";
    public float fontSize = 24f;
    /// <summary>Largest size the auto-fit may use.</summary>
    public float fontSizeMax = 24f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
}
