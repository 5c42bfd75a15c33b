namespace Ostrevan.Engine.Input;

/// <summary>
/// Keyboard keys by position-independent meaning. Designer data names them as written here
/// ("F1", "E", "Escape", "Digit1"). The host maps its own key codes onto these.
/// </summary>
public enum Key
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Escape, Space, Tab, Enter, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,

    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    CapsLock, NumLock, ScrollLock, PrintScreen, Pause, Menu,

    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, BackQuote,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Back = 3,
    Forward = 4,
}

public static class InputCodes
{
    /// <summary>One past the highest <see cref="Key"/> value: the size of per-key tables.</summary>
    public const int KeyCount = (int)Key.KeypadEquals + 1;
    public const int MouseButtonCount = (int)MouseButton.Forward + 1;

    public static bool IsValid(Key key) => key > Key.None && (int)key < KeyCount;
    public static bool IsValid(MouseButton button) => button >= MouseButton.Left && (int)button < MouseButtonCount;
}
