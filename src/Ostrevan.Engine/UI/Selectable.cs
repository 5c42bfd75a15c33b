using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum SelectionTransition { None, ColorTint }
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: whether it takes input (its own flag and every canvas group above it), its state under
/// the pointer, and a colour tint on its target graphic (the graphic on its own object when none is set).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public SelectionTransition transition = SelectionTransition.ColorTint;
    public Graphic targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
    /// <summary>Seconds the tint takes to reach a new state's colour (unscaled time).</summary>
    public float fadeDuration = 0.1f;

    internal int layoutOrder, layoutStamp = -1;
    Color tint = Color.White;
    Graphic tinted;
    bool snapTint = true;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Takes input: live, its own flag set, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside || IsPointerDown) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The graphic the tint goes on.</summary>
    public Graphic TargetGraphic => targetGraphic is not null && !targetGraphic.IsDestroyed ? targetGraphic : GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData eventData) { if (eventData.button == PointerButton.Left) IsPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData eventData) { if (eventData.button == PointerButton.Left) IsPointerDown = false; }
    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    protected internal override void OnEnable()
    {
        snapTint = true;
        UiSystem.Of(Engine)?.Register(this);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Of(Engine)?.Unregister(this);
        IsPointerDown = false;
        IsPointerInside = false;
        if (tinted is not null) tinted.TintColor = Color.White;
        tinted = null;
        tint = Color.White;
    }

    /// <summary>Brings owned visuals in step with the value before the layout runs (checkmark, fill, shown text).</summary>
    internal virtual void SyncVisuals() { }

    /// <summary>Moves the tint toward the state's colour.</summary>
    internal virtual void UpdateTint(float deltaTime)
    {
        var g = TargetGraphic;
        if (!ReferenceEquals(g, tinted))
        {
            if (tinted is not null) tinted.TintColor = Color.White;
            tinted = g;
            snapTint = true;
        }
        if (g is null) return;
        Color target = Color.White;
        if (transition == SelectionTransition.ColorTint)
        {
            target = State switch
            {
                SelectionState.Disabled => disabledColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Highlighted => highlightedColor,
                _ => normalColor,
            } * (float.IsFinite(colorMultiplier) ? colorMultiplier : 1f);
        }
        if (snapTint || !(fadeDuration > 0)) tint = target;
        else tint = MoveTowards(tint, target, deltaTime / fadeDuration);
        snapTint = false;
        g.TintColor = tint;
    }

    static Color MoveTowards(Color from, Color to, float step)
    {
        static float M(float a, float b, float s) => MathF.Abs(b - a) <= s ? b : a + MathF.Sign(b - a) * s;
        return new Color(M(from.r, to.r, step), M(from.g, to.g, step), M(from.b, to.b, step), M(from.a, to.a, step));
    }
}

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action OnClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks from code: raises OnClick when the button takes input.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick?.Invoke();
    }

    public void RemoveAllClickListeners() => OnClick = null;
}
