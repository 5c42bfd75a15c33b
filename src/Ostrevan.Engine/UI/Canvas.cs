using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>Root of a screen-space UI tree. Fleshed out with the UI module.</summary>
public class Canvas : Component
{
    public Vector2 referenceResolution = new(1280f, 720f);
    public float scaleFactor = 1f;
    public int sortingOrder;
}
