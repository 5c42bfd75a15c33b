using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>A sprite or flat colour drawn in the UI. Fleshed out with the UI module.</summary>
public class Image : Component
{
    public Sprite sprite;
    public Color color = Color.White;
    /// <summary>0 to 1: how much of the image is drawn.</summary>
    public float fillAmount = 1f;
}
