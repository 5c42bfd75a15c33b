using Ostrevan.Engine.Input;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views;

/// <summary>
/// Escape as a menu screen's back button, as on any desktop game: read before the game while the screen is
/// shown, the screen opened last first, so one press closes only the top one. A text field being edited keeps
/// its Escape.
/// </summary>
internal sealed class BackOnEscape
{
    readonly View view;
    readonly Action back;
    readonly Action read;

    public BackOnEscape(View view, Action back)
    {
        this.view = view;
        this.back = back;
        read = Read;
    }

    public void Enable() => view.Engine?.GetService<InputSystem>()?.AddFirstReader(read);
    public void Disable() => view.Engine?.GetService<InputSystem>()?.RemoveFirstReader(read);

    void Read()
    {
        var engine = view.Engine;
        if (!view.Visible || engine?.GetService<InputSystem>() is not { } input) return;
        if (UiSystem.Of(engine)?.HasKeyboardFocus == true) return;
        if (input.ConsumeKeyDown(Key.Escape)) back();
    }
}
