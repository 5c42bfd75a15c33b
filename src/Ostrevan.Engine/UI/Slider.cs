/*
 * Turns presses and drags along a track into a bounded number and shows that number through the
 * anchors of two optional rects. Pointer handlers pass the position to SetFromPointer, which makes
 * a fraction of it and assigns NormalizedValue; that goes through Value to Set, where the number
 * is constrained, the visuals are updated and listeners are told. The public value field can be
 * written directly, so readers constrain it again. Pointer input needs a laid-out track.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along its track
/// (the rect of the handle's parent, else the fill's parent, else its own). The fill rect's anchors and the
/// handle's anchors follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>The value as designed; at run time set <see cref="Value"/> so listeners hear of it.</summary>
    public float value;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform fillRect;
    public RectTransform handleRect;

    public event Action<float> OnValueChanged;

    public float Value
    {
        get => Constrain(value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            // The range may run backwards, so its width is tested on sorted bounds while the
            // fraction keeps the signed difference: minValue 10, maxValue 0 and value 2 give -8 /
            // -10 = 0.8. An empty range gives 0.
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            if (!(hi - lo > 0)) return 0f;
            float t = (Constrain(value) - minValue) / (maxValue - minValue);
            return Math.Clamp(t, 0f, 1f);
        }
        set => Value = minValue + (maxValue - minValue) * CanvasGroup.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void RemoveAllValueChangedListeners() => OnValueChanged = null;

    float Constrain(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (!float.IsFinite(lo) || !float.IsFinite(hi)) return 0f;
        // NaN and infinities become the lower bound, since Clamp would let NaN through.
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            // Rounding stays on whole numbers inside the range: for 0.5 to 2.5, an input of 0.5
            // rounds to 0 and is lifted to 1. A range holding no whole number, such as 0.2 to 0.8,
            // skips rounding.
            float a = MathF.Ceiling(lo), b = MathF.Floor(hi);
            if (a <= b) v = Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), a, b);
        }
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        float old = value;
        value = v;
        // Anchors are updated before the event, so listeners see them in step with the new value.
        SyncVisuals();
        if (notify && old != v) OnValueChanged?.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Stores the designed value in constrained form without raising OnValueChanged.
        value = Constrain(value);
        SyncVisuals();
    }

    internal override void SyncVisuals()
    {
        float n = NormalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical) { if (reverse) min.Y = 1 - n; else max.Y = n; }
            else { if (reverse) min.X = 1 - n; else max.X = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            // At n = 0.25 with RightToLeft the handle sits at 0.75 and the fill spans 0.75 to 1.
            float p = reverse ? 1 - n : n;
            if (vertical) { handleRect.anchorMin = new Vector2(0, p); handleRect.anchorMax = new Vector2(1, p); }
            else { handleRect.anchorMin = new Vector2(p, 0); handleRect.anchorMax = new Vector2(p, 1); }
        }
    }

    RectTransform Track
    {
        get
        {
            var h = handleRect is not null && !handleRect.IsDestroyed ? handleRect.Transform?.Parent?.SceneObject.GetComponent<RectTransform>() : null;
            if (h != null) return h;
            var f = fillRect is not null && !fillRect.IsDestroyed ? fillRect.Transform?.Parent?.SceneObject.GetComponent<RectTransform>() : null;
            return f ?? GetComponent<RectTransform>();
        }
    }

    void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        if (track == null || !track.IsLaidOut) return;
        // Pointer position and ScreenRect are both UI-space pixels. A track from x 100, 200 wide,
        // pressed at 150 gives 0.25, or 0.75 when reversed.
        var r = track.ScreenRect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float length = vertical ? r.height : r.width;
        if (!(length > 0)) return;
        float t = vertical ? (e.position.Y - r.y) / length : (e.position.X - r.x) / length;
        t = Math.Clamp(t, 0f, 1f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }
}
