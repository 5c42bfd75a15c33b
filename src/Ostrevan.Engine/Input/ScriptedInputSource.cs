using System.Numerics;
using System.Text;

namespace Ostrevan.Engine.Input;

/// <summary>
/// An input source that a test (or a scripted run) drives: keys and buttons pressed and released,
/// the mouse moved and scrolled, text typed, focus lost and regained. Everything done between two
/// frames is reported at the next sample, edges included, in the engine's screen convention
/// (pixels, origin bottom-left, +Y up).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly bool[] keyHeld = new bool[InputCodes.KeyCount];
    readonly bool[] keyPressed = new bool[InputCodes.KeyCount];
    readonly bool[] keyReleased = new bool[InputCodes.KeyCount];
    readonly bool[] buttonHeld = new bool[InputCodes.MouseButtonCount];
    readonly bool[] buttonPressed = new bool[InputCodes.MouseButtonCount];
    readonly bool[] buttonReleased = new bool[InputCodes.MouseButtonCount];
    readonly StringBuilder typed = new();
    Vector2 motion, scroll;

    public bool HasFocus { get; set; } = true;
    public Vector2 ScreenSize { get; set; } = InputSystem.DefaultScreenSize;
    public Vector2 PointerPosition { get; set; }

    /// <summary>Puts a key down; it stays held until released. Pressing a held key does nothing.</summary>
    public void Press(Key key)
    {
        if (!InputCodes.IsValid(key) || keyHeld[(int)key]) return;
        keyHeld[(int)key] = true;
        keyPressed[(int)key] = true;
    }

    public void Release(Key key)
    {
        if (!InputCodes.IsValid(key) || !keyHeld[(int)key]) return;
        keyHeld[(int)key] = false;
        keyReleased[(int)key] = true;
    }

    /// <summary>Down and up again before the next frame.</summary>
    public void Tap(Key key) { Press(key); Release(key); }

    public bool IsHeld(Key key) => InputCodes.IsValid(key) && keyHeld[(int)key];

    public void Press(MouseButton button)
    {
        if (!InputCodes.IsValid(button) || buttonHeld[(int)button]) return;
        buttonHeld[(int)button] = true;
        buttonPressed[(int)button] = true;
    }

    public void Release(MouseButton button)
    {
        if (!InputCodes.IsValid(button) || !buttonHeld[(int)button]) return;
        buttonHeld[(int)button] = false;
        buttonReleased[(int)button] = true;
    }

    public void Click(MouseButton button) { Press(button); Release(button); }

    /// <summary>Moves the mouse by a motion (pixels, +Y up); the pointer follows unless <paramref name="movePointer"/> is false.</summary>
    public void MoveMouse(float dx, float dy, bool movePointer = true)
    {
        motion += new Vector2(dx, dy);
        if (movePointer) PointerPosition += new Vector2(dx, dy);
    }

    /// <summary>Puts the pointer at a position (pixels from the bottom-left) without reporting motion.</summary>
    public void SetPointer(float x, float y) => PointerPosition = new Vector2(x, y);

    public void Scroll(float dx, float dy) => scroll += new Vector2(dx, dy);

    public void Type(string text) => typed.Append(text);

    /// <summary>Lets everything go: held keys and buttons go up at the next sample.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < InputCodes.KeyCount; i++) Release((Key)i);
        for (int i = 0; i < InputCodes.MouseButtonCount; i++) Release((MouseButton)i);
    }

    public void Sample(InputSample sample)
    {
        sample.HasFocus = HasFocus;
        sample.ScreenSize = ScreenSize;
        sample.PointerPosition = PointerPosition;
        sample.MouseDelta = motion;
        sample.Scroll = scroll;
        sample.Text.Append(typed);
        for (int i = 1; i < InputCodes.KeyCount; i++)
            if (keyHeld[i] || keyPressed[i] || keyReleased[i])
                sample.SetKey((Key)i, keyHeld[i], keyPressed[i], keyReleased[i]);
        for (int i = 0; i < InputCodes.MouseButtonCount; i++)
            if (buttonHeld[i] || buttonPressed[i] || buttonReleased[i])
                sample.SetMouseButton((MouseButton)i, buttonHeld[i], buttonPressed[i], buttonReleased[i]);

        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        typed.Clear();
        motion = Vector2.Zero;
        scroll = Vector2.Zero;
    }
}
