/*
 * Holds a rectangle as its minimum corner plus size, with the maximum edges and the centre
 * computed from those on each read. It fixes no direction for y: UiSystem keeps y-up rects for
 * layout and hit tests and y-down ones for painting, so yMin is simply the smaller y when the size
 * is not negative. The constructor stores its arguments unchecked, whereas FromMinMax sorts its
 * corners.
 */
using System.Numerics;

namespace Ostrevan.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct UiRect : IEquatable<UiRect>
{
    public float x, y, width, height;

    public UiRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>
    /// Takes two opposite corners in either order, so a mirrored rect still gets a positive size:
    /// (5, 0, 2, 4) gives x 2, width 3, height 4.
    /// </summary>
    public static UiRect FromMinMax(float xMin, float yMin, float xMax, float yMax)
        => new(MathF.Min(xMin, xMax), MathF.Min(yMin, yMax), MathF.Abs(xMax - xMin), MathF.Abs(yMax - yMin));

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so two touching rects never both claim a point.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly bool Equals(UiRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}
