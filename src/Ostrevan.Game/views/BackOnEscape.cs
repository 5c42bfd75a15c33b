using Ostrevan.Engine.Input;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views;

/// <summary>
/// A screen's own key reading, done before the game's while the screen is enabled: what the screen takes (Escape
/// closing it, say) the game under it no longer sees.
/// </summary>
internal sealed class FirstKeys
{
    readonly View view;
    readonly Action read;

    public FirstKeys(View view, Action read)
    {
        this.view = view;
        this.read = read;
    }

    public void Enable() => view.Engine?.GetService<InputSystem>()?.AddFirstReader(read);
    public void Disable() => view.Engine?.GetService<InputSystem>()?.RemoveFirstReader(read);
}

/// <summary>
/// Escape as a menu screen's back button, as on any desktop game: read before the game while the screen is
/// shown, the screen opened last first, so one press closes only the top one. A text field being edited keeps
/// its Escape.
/// </summary>
internal sealed class BackOnEscape
{
    readonly View view;
    readonly Action back;
    readonly FirstKeys keys;

    public BackOnEscape(View view, Action back)
    {
        this.view = view;
        this.back = back;
        keys = new FirstKeys(view, Read);
    }

    public void Enable() => keys.Enable();
    public void Disable() => keys.Disable();

    void Read()
    {
        var engine = view.Engine;
        if (!view.Visible || engine?.GetService<InputSystem>() is not { } input) return;
        if (UiSystem.Of(engine)?.HasKeyboardFocus == true) return;
        if (input.ConsumeKeyDown(Key.Escape)) back();
    }
}
