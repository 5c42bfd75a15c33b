using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// One pointer's state as the UI sends it to handlers. The same instance is reused every frame: copy what you
/// keep. Positions are UI space: screen pixels, origin bottom-left, y up (<see cref="topLeftPosition"/> has the
/// window's own top-left origin).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous frame, UI space (up is +y).</summary>
    public Vector2 delta;
    /// <summary>Where the current press went down, UI space.</summary>
    public Vector2 pressPosition;
    /// <summary>The position with the window's origin (top-left, y down).</summary>
    public Vector2 topLeftPosition;
    public PointerButton button;
    public Vector2 scrollDelta;
    /// <summary>The object of the top-most graphic under the pointer, or null.</summary>
    public SceneObject hit;
    public SceneObject pointerEnter;
    /// <summary>The object that took the press (first with a down handler, else a click handler).</summary>
    public SceneObject pointerPress;
    public SceneObject pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>A potential-drag handler may clear this to start dragging on the first movement.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    /// <summary>Unscaled time of the last click, seconds.</summary>
    public float clickTime;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A press and a release on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Sent at press to the object that would be dragged, before any movement.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
