using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Anchors are fractions of the parent rect
/// (0,0 bottom-left, 1,1 top-right); the pivot is a fraction of the own rect; units are canvas units.
/// UI space is screen pixels with the origin at the bottom-left corner of the screen and y up.
/// The layout also keeps the object's Transform in step: its local position is the pivot relative to the
/// parent's pivot, so moving the Transform (a tween, a drag) moves the rect, and the canvas' local scale is
/// its scale factor. Until an element's first layout its fields rule. Rotation is not applied to UI.
/// </summary>
[DisallowMultipleComponent]
public class RectTransform : Component, ICloneCallback
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // What the layout last wrote, to tell a Transform moved by game code from one moved by the layout.
    internal Vector2 lastLocal, lastAnchored;
    internal bool synced;
    internal int layoutStamp = -1;
    internal UiSystem layoutSystem;

    /// <summary>The own rect in canvas units relative to the pivot (from the last layout).</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>The rect in screen pixels, UI space (origin bottom-left, y up), from the last layout.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>The pivot in screen pixels, UI space.</summary>
    public Vector2 ScreenPivot { get; internal set; }
    /// <summary>Screen pixels per canvas unit on each axis (canvas scale times the local scales on the way down).</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;
    /// <summary>The parent's rect size in canvas units (from the last layout).</summary>
    public Vector2 ParentSize { get; internal set; }
    /// <summary>The root canvas this rect was laid out in; null when it is not under a live canvas.</summary>
    public Canvas Canvas { get; internal set; }

    /// <summary>The rect's size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Whether the last layout of the UI placed this rect (it is live under a live canvas).</summary>
    public bool IsLaidOut => layoutSystem != null && layoutStamp == layoutSystem.LayoutStamp && IsActiveAndEnabled;

    /// <summary>Sets the size along one axis, keeping the anchors (the sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        if (!float.IsFinite(size)) return;
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - ParentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - ParentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Sets both sizes, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    /// <summary>Anchors to the whole parent rect with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether a UI-space point (origin bottom-left) lies in the rect.</summary>
    public bool ContainsScreenPoint(Vector2 uiPoint) => IsLaidOut && ScreenRect.Contains(uiPoint);

    /// <summary>A UI-space point in the rect's own frame (canvas units relative to the pivot); true when it lies inside.</summary>
    public bool ScreenPointToLocalPoint(Vector2 uiPoint, out Vector2 local)
    {
        var s = WorldScale;
        local = new Vector2(s.X == 0 ? 0 : (uiPoint.X - ScreenPivot.X) / s.X, s.Y == 0 ? 0 : (uiPoint.Y - ScreenPivot.Y) / s.Y);
        return ContainsScreenPoint(uiPoint);
    }

    /// <summary>
    /// The world point of a UI-space point: a screen-space canvas lies on the screen, so it is the point itself
    /// (z of this object). True when it falls on this rect.
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 uiPoint, out Vector3 world)
    {
        world = new Vector3(uiPoint.X, uiPoint.Y, Transform?.Position.Z ?? 0f);
        return ContainsScreenPoint(uiPoint);
    }

    // A copy remembers what the layout wrote to the original, so a copy moved by its Transform before its first
    // layout keeps that move.
    void ICloneCallback.AfterClone(Component original)
    {
        if (original is not RectTransform o) return;
        synced = o.synced;
        lastLocal = o.lastLocal;
        lastAnchored = o.lastAnchored;
    }

    /// <summary>Lays the UI out now, so rects reflect changes made earlier in this frame.</summary>
    public void ForceUpdateRect() => UiSystem.Of(Engine)?.ForceLayout();
}
