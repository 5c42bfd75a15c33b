using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// A coarse depth picture of the big still surfaces in front of the eye (walls, floors, ceilings), drawn on the
/// processor each frame, and the test whether a box lies wholly behind it. The software driver spends tens of
/// microseconds on every draw sent, seen or not, and most of a building stands behind the walls of the room the
/// player is in.
/// It never hides what would show: a cell of the grid counts as covered only when one polygon covers all of it
/// (so slits between pieces, however thin, stay open), it keeps the farthest depth that polygon has over the cell,
/// and a box is hidden only when every cell its outline touches is covered nearer than the box's nearest corner.
/// Polygons are cut at the near plane, where the driver cuts them too. Works in the engine's frame.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int DefaultWidth = 160, DefaultHeight = 90;
    const int Block = 8;
    // A box must stand this much behind a cover to be hidden: the driver's depth buffer rounds.
    const float RelativeMargin = 1e-3f, AbsoluteMargin = 0.005f;

    public readonly int Width, Height;
    readonly int blocksX, blocksY;
    // Per cell, 1/z of the farthest point of the nearest polygon covering it whole; 0 where none does.
    readonly float[] nearness;
    // Per block of cells, the least of its cells' nearness: a box behind it is hidden wherever the block is.
    readonly float[] blockLeast;

    Vector3 eye, right, up, forward;
    float tanX, tanY, nearZ, clipZ;
    bool open;

    /// <summary>Polygons drawn into the picture since <see cref="Begin"/>.</summary>
    public int Polygons { get; private set; }

    public OcclusionBuffer(int width = DefaultWidth, int height = DefaultHeight)
    {
        Width = Math.Max(8, width);
        Height = Math.Max(8, height);
        blocksX = (Width + Block - 1) / Block;
        blocksY = (Height + Block - 1) / Block;
        nearness = new float[Width * Height];
        blockLeast = new float[blocksX * blocksY];
    }

    /// <summary>Whether <see cref="Hidden"/> may answer true (a picture was begun and finished).</summary>
    public bool Ready { get; private set; }

    public Vector3 Eye => eye;

    /// <summary>
    /// Starts a picture for an eye at that pose: tanX and tanY are the tangents of half the view's width and height
    /// angles, near is the near clip distance.
    /// </summary>
    public void Begin(Vector3 eyePosition, Quaternion rotation, float tanHalfWidth, float tanHalfHeight, float near)
    {
        eye = eyePosition;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        tanX = tanHalfWidth;
        tanY = tanHalfHeight;
        nearZ = MathF.Max(1e-4f, near);
        // Kept a hair beyond the near plane, so nothing the driver clips is taken for a cover.
        clipZ = nearZ * (1f + 1e-3f) + 1e-4f;
        Array.Clear(nearness);
        Polygons = 0;
        Ready = false;
        open = float.IsFinite(tanX) && float.IsFinite(tanY) && tanX > 0f && tanY > 0f && float.IsFinite(eye.X + eye.Y + eye.Z);
    }

    /// <summary>Ends the picture; <see cref="Hidden"/> answers from it until the next Begin.</summary>
    public void Finish()
    {
        if (!open) { Ready = false; return; }
        open = false;
        for (int by = 0; by < blocksY; by++)
            for (int bx = 0; bx < blocksX; bx++)
            {
                float least = float.MaxValue;
                int y1 = Math.Min(Height, (by + 1) * Block), x1 = Math.Min(Width, (bx + 1) * Block);
                for (int y = by * Block; y < y1; y++)
                {
                    int row = y * Width;
                    for (int x = bx * Block; x < x1; x++) least = MathF.Min(least, nearness[row + x]);
                }
                blockLeast[by * blocksX + bx] = least;
            }
        Ready = true;
    }

    Vector3 View(Vector3 p)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    /// <summary>
    /// Draws a flat convex polygon (three or four corners, in order either way round) that the driver draws as it
    /// stands: opaque and turned towards the eye. Anything else must not be given.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners)
    {
        if (!open || corners.Length < 3 || corners.Length > 4) return;
        // In view space, cut at the near plane: a convex polygon of at most one corner more.
        Span<Vector3> v = stackalloc Vector3[4];
        Span<Vector3> c = stackalloc Vector3[5];
        int n = corners.Length, m = 0;
        for (int i = 0; i < n; i++) v[i] = View(corners[i]);
        for (int i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % n];
            bool ina = a.Z >= clipZ, inb = b.Z >= clipZ;
            if (ina) c[m++] = a;
            if (ina != inb) c[m++] = a + (b - a) * ((clipZ - a.Z) / (b.Z - a.Z));
        }
        if (m < 3) return;

        // Its plane, for 1/z over the grid: 1/z is affine in screen position for a flat polygon.
        var normal = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
        for (int i = 3; i < m && normal.LengthSquared() < 1e-12f; i++) normal = Vector3.Cross(c[1] - c[0], c[i] - c[0]);
        float d = Vector3.Dot(normal, c[0]);
        if (!(MathF.Abs(d) > 1e-9f) || !float.IsFinite(d)) return;
        // On the grid: gx = (x / (z tanX) + 1) W / 2, so x / z = (2 gx / W - 1) tanX.
        float sx = 2f * tanX / Width, sy = 2f * tanY / Height;
        float wa = normal.X * sx / d, wb = normal.Y * sy / d, wc = (normal.Z - normal.X * tanX - normal.Y * tanY) / d;
        // Least 1/z over a cell: at the corner its slope points away from.
        float wSlack = 0.5f * (MathF.Abs(wa) + MathF.Abs(wb));

        Span<float> px = stackalloc float[5];
        Span<float> py = stackalloc float[5];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < m; i++)
        {
            px[i] = (c[i].X / (c[i].Z * tanX) + 1f) * 0.5f * Width;
            py[i] = (c[i].Y / (c[i].Z * tanY) + 1f) * 0.5f * Height;
            if (!float.IsFinite(px[i]) || !float.IsFinite(py[i])) return;
            minX = MathF.Min(minX, px[i]); maxX = MathF.Max(maxX, px[i]);
            minY = MathF.Min(minY, py[i]); maxY = MathF.Max(maxY, py[i]);
        }
        // Whole cells inside only.
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY) - 1);
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX) - 1);
        if (y0 > y1 || x0 > x1) return;
        float area = 0f;
        for (int i = 0; i < m; i++)
        {
            int j = (i + 1) % m;
            area += px[i] * py[j] - px[j] * py[i];
        }
        if (!(MathF.Abs(area) > 1e-6f)) return;
        float turn = area > 0f ? 1f : -1f;

        // Edge k: ea x + eb y + ec >= 0 inside. A cell is inside when the edge holds at its worst corner.
        Span<float> ea = stackalloc float[5];
        Span<float> eb = stackalloc float[5];
        Span<float> ec = stackalloc float[5];
        for (int i = 0; i < m; i++)
        {
            int j = (i + 1) % m;
            float ex = px[j] - px[i], ey = py[j] - py[i];
            ea[i] = -ey * turn;
            eb[i] = ex * turn;
            float slack = 0.5f * (MathF.Abs(ea[i]) + MathF.Abs(eb[i]));
            // The slack, and a little more for rounding: a doubtful cell stays open.
            ec[i] = -(ea[i] * px[i] + eb[i] * py[i]) - slack * (1f + 1e-4f) - 1e-5f;
        }
        Polygons++;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            // The span of whole cells of this row inside every edge: x of a cell centre is i + 0.5.
            float lo = x0, hi = x1;
            for (int k = 0; k < m && lo <= hi; k++)
            {
                float rest = eb[k] * cy + ec[k];
                float a = ea[k];
                if (a > 1e-12f) lo = MathF.Max(lo, MathF.Ceiling(-rest / a - 0.5f));
                else if (a < -1e-12f) hi = MathF.Min(hi, MathF.Floor(-rest / a - 0.5f));
                else if (rest < 0f) hi = lo - 1;
            }
            if (lo > hi) continue;
            int row = y * Width;
            float rowW = wb * cy + wc - wSlack;
            for (int x = (int)lo, end = (int)hi; x <= end; x++)
            {
                float w = wa * (x + 0.5f) + rowW;
                ref float cell = ref nearness[row + x];
                if (w > cell) cell = w;
            }
        }
    }

    /// <summary>Whether the box is surely hidden behind the picture's polygons from every point of the screen it covers.</summary>
    public bool Hidden(in Bounds box)
    {
        if (!Ready) return false;
        var min = box.Min;
        var max = box.Max;
        float minZ = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var vc = View(min);
        // The other corners from that one, by the box's edges as seen along the eye's axes.
        var size = max - min;
        var ex = new Vector3(right.X, up.X, forward.X) * size.X;
        var ey = new Vector3(right.Y, up.Y, forward.Y) * size.Y;
        var ez = new Vector3(right.Z, up.Z, forward.Z) * size.Z;
        for (int i = 0; i < 8; i++)
        {
            var p = vc;
            if ((i & 1) != 0) p += ex;
            if ((i & 2) != 0) p += ey;
            if ((i & 4) != 0) p += ez;
            // Reaching to the eye's plane: its outline is unbounded.
            if (!(p.Z > clipZ)) return false;
            float gx = (p.X / (p.Z * tanX) + 1f) * 0.5f * Width, gy = (p.Y / (p.Z * tanY) + 1f) * 0.5f * Height;
            minZ = MathF.Min(minZ, p.Z);
            minX = MathF.Min(minX, gx); maxX = MathF.Max(maxX, gx);
            minY = MathF.Min(minY, gy); maxY = MathF.Max(maxY, gy);
        }
        float behind = minZ * (1f - RelativeMargin) - AbsoluteMargin;
        if (!(behind > nearZ) || !float.IsFinite(minX + maxX + minY + maxY)) return false;
        // A cover must be nearer than this, in 1/z.
        float needed = 1f / behind;
        // Every cell the outline touches; off the screen nothing shows.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) - 1);
        if (x0 > x1 || y0 > y1) return false;
        for (int by = y0 / Block, byEnd = y1 / Block; by <= byEnd; by++)
            for (int bx = x0 / Block, bxEnd = x1 / Block; bx <= bxEnd; bx++)
            {
                if (blockLeast[by * blocksX + bx] > needed) continue;
                int ya = Math.Max(y0, by * Block), yb = Math.Min(y1, by * Block + Block - 1);
                int xa = Math.Max(x0, bx * Block), xb = Math.Min(x1, bx * Block + Block - 1);
                for (int y = ya; y <= yb; y++)
                {
                    int row = y * Width;
                    for (int x = xa; x <= xb; x++)
                        if (!(nearness[row + x] > needed)) return false;
                }
            }
        return true;
    }

    /// <summary>Whether a cell of the picture is covered (for tests): x, y from the bottom-left.</summary>
    internal bool Covered(int x, int y) => (uint)x < Width && (uint)y < Height && nearness[y * Width + x] > 0f;
}
