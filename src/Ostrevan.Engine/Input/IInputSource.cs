using System.Numerics;
using System.Text;

namespace Ostrevan.Engine.Input;

/// <summary>
/// The raw device the engine reads once per frame: the desktop host over its window, or a script
/// in tests. A source reports edges as well as levels, so a key pressed and released between two
/// samples is still seen going down.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Fills <paramref name="sample"/> (cleared by the caller) with the state now and with what
    /// happened since the previous call. Called once per frame, on the main thread.
    /// </summary>
    void Sample(InputSample sample);
}

/// <summary>
/// One frame's raw input, in the engine's screen convention: pixels, origin at the bottom-left of
/// the window, +X right, +Y up (a host whose window system counts Y down flips it). Reused every
/// frame, so sampling allocates nothing.
/// </summary>
public sealed class InputSample
{
    // Bit 0: held now; bit 1: went down since the previous sample; bit 2: went up since then.
    const byte Held = 1, WentDown = 2, WentUp = 4;

    readonly byte[] keys = new byte[InputCodes.KeyCount];
    readonly byte[] buttons = new byte[InputCodes.MouseButtonCount];

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The window's drawable size in pixels; zero when the source does not know it.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The pointer over the window, pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Raw mouse motion since the previous sample, pixels, +Y up; also while the pointer is locked.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel steps since the previous sample; +Y away from the user, +X right.</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Text typed since the previous sample, in order.</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Reports a key: whether it is held now and whether it went down or up since the previous sample.</summary>
    public void SetKey(Key key, bool held, bool wentDown = false, bool wentUp = false)
    {
        if (!InputCodes.IsValid(key)) return;
        keys[(int)key] = Pack(held, wentDown, wentUp);
    }

    public void SetMouseButton(MouseButton button, bool held, bool wentDown = false, bool wentUp = false)
    {
        if (!InputCodes.IsValid(button)) return;
        buttons[(int)button] = Pack(held, wentDown, wentUp);
    }

    public bool IsKeyHeld(Key key) => Has(keys, (int)key, Held);
    public bool KeyWentDown(Key key) => Has(keys, (int)key, WentDown);
    public bool KeyWentUp(Key key) => Has(keys, (int)key, WentUp);
    public bool IsMouseButtonHeld(MouseButton b) => Has(buttons, (int)b, Held);
    public bool MouseButtonWentDown(MouseButton b) => Has(buttons, (int)b, WentDown);
    public bool MouseButtonWentUp(MouseButton b) => Has(buttons, (int)b, WentUp);

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        HasFocus = true;
        ScreenSize = default;
        PointerPosition = default;
        MouseDelta = default;
        Scroll = default;
        Text.Clear();
    }

    static byte Pack(bool held, bool down, bool up) => (byte)((held ? Held : 0) | (down ? WentDown : 0) | (up ? WentUp : 0));

    static bool Has(byte[] table, int index, byte bit) => (uint)index < (uint)table.Length && (table[index] & bit) != 0;
}
