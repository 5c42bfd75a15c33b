using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>An on/off control; a click flips it. Its checkmark graphic shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The state as designed; at run time set <see cref="IsOn"/> so listeners hear of it.</summary>
    public bool isOn;
    /// <summary>The checkmark, shown while on.</summary>
    public Graphic graphic;
    /// <summary>Optional: at most one toggle of a group is on.</summary>
    public ToggleGroup group;

    ToggleGroup registeredGroup;

    public event Action<bool> OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void RemoveAllValueChangedListeners() => OnValueChanged = null;

    internal void RaiseValueChanged() => OnValueChanged?.Invoke(isOn);

    void Set(bool value, bool notify)
    {
        SyncGroup();
        if (isOn == value) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && registeredGroup != null && !registeredGroup.allowSwitchOff && registeredGroup.IsOnlyOneOn(this)) return;
        isOn = value;
        if (value && registeredGroup != null) registeredGroup.TurnOthersOff(this, notify);
        SyncVisuals();
        if (notify) OnValueChanged?.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SyncGroup();
        if (isOn && registeredGroup != null) registeredGroup.TurnOthersOff(this, false);
        SyncVisuals();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        registeredGroup?.Remove(this);
        registeredGroup = null;
    }

    void SyncGroup()
    {
        var want = group is not null && !group.IsDestroyed && IsActiveAndEnabled ? group : null;
        if (ReferenceEquals(want, registeredGroup)) return;
        registeredGroup?.Remove(this);
        registeredGroup = want;
        registeredGroup?.Add(this);
    }

    internal override void SyncVisuals()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.OwnerAlpha = isOn ? 1f : 0f;
        if (IsActiveAndEnabled) SyncGroup();
    }
}

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, a click on the one that is on keeps it on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.isOn) return t;
            return null;
        }
    }

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var o in toggles) if (!ReferenceEquals(o, t) && o.isOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on) || !t.isOn) continue;
            t.isOn = false;
            t.SyncVisuals();
            if (notify) t.RaiseValueChanged();
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (!t.isOn) continue;
            t.isOn = false;
            t.SyncVisuals();
            if (notify) t.RaiseValueChanged();
        }
    }
}
