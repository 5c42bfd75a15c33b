/*
 * Answers the UI's input queries by asking the InputSystem on each call, keeping no state of its
 * own. The pointer position is flipped from a top-left to a bottom-left origin, UiKey values are
 * mapped to engine keys, and the rest passes through.
 */
using System.Numerics;
using Ostrevan.Engine.Input;

namespace Ostrevan.Engine.UI;

/// <summary>The UI's view of the engine's input module (the primary button is the left mouse button).</summary>
public sealed class InputSystemUiInput : IUiInput
{
    readonly InputSystem input;
    readonly Func<float> screenHeight;

    public InputSystemUiInput(InputSystem input, Func<float> screenHeight)
    {
        this.input = input;
        this.screenHeight = screenHeight;
    }

    public Vector2 PointerPosition
    {
        get
        {
            var p = input.PointerPosition;
            // Without a positive screen height from the input module the flip would have nothing
            // to measure from, so the delegate supplies the height. With a height of 1080, a
            // pointer at y 100 from the top becomes 980.
            float h = input.ScreenSize.Y > 0 ? input.ScreenSize.Y : screenHeight();
            return new Vector2(p.X, h - p.Y);
        }
    }

    public bool PointerHeld => input.GetMouseButton(MouseButton.Left);
    public bool PointerDown => input.GetMouseButtonDown(MouseButton.Left);
    public bool PointerUp => input.GetMouseButtonUp(MouseButton.Left);
    public float Scroll => input.MouseScroll.Y;
    public ReadOnlySpan<char> TypedCharacters => input.TypedText.AsSpan();
    public bool PointerLocked => input.PointerLocked;

    public bool KeyDown(UiKey key) => key switch
    {
        UiKey.Backspace => input.GetKeyDown(Key.Backspace),
        UiKey.Delete => input.GetKeyDown(Key.Delete),
        UiKey.Left => input.GetKeyDown(Key.LeftArrow),
        UiKey.Right => input.GetKeyDown(Key.RightArrow),
        UiKey.Home => input.GetKeyDown(Key.Home),
        UiKey.End => input.GetKeyDown(Key.End),
        UiKey.Enter => input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter),
        UiKey.Escape => input.GetKeyDown(Key.Escape),
        UiKey.Tab => input.GetKeyDown(Key.Tab),
        _ => false,
    };
}
