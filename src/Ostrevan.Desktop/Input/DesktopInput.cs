/*
 * Copies Raylib's window, mouse, key and text state into the engine's input sample, and carries
 * the game's wish for a locked pointer back to the window. Sample runs before the engine steps and
 * Apply after it, since Apply relies on the focus that Sample last read. A lock made in Apply also
 * marks the next mouse movement to be thrown away, which the following Sample does.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Raylib_cs;
using EngineKey = Ostrevan.Engine.Input.Key;
using EngineButton = Ostrevan.Engine.Input.MouseButton;

namespace Ostrevan.Desktop.Input;

/// <summary>
/// The window's keyboard and mouse as the engine's input source, read once a frame before the engine
/// steps. Positions follow the engine's screen convention (pixels, origin bottom-left). The pointer lock
/// the game asks for is applied at the end of the frame, and never while the window has no focus.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    /// <summary>
    /// Built once; Sample polls each pair every frame, and a key without an entry here never
    /// reaches the engine.
    /// </summary>
    static readonly (EngineKey key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// The first is the state last applied to the window, not what the game is asking for.
    /// </summary>
    bool locked, dropNextDelta;

    /// <summary>
    /// True until the first Sample, then as fresh as the latest one.
    /// </summary>
    public bool Focused { get; private set; } = true;
    public bool PointerLocked => locked;

    public void Sample(InputSample sample)
    {
        Focused = Raylib.IsWindowFocused();
        sample.HasFocus = Focused;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        sample.ScreenSize = new Vector2(w, h);
        var p = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is flipped: in a window 720 high, a pointer 20
        // pixels below the top edge gets y = 700.
        sample.PointerPosition = new Vector2(p.X, h - p.Y);
        var d = Raylib.GetMouseDelta();
        // Only the sign of y changes for a movement, as the window height cancels out. The
        // movement just after a lock is reported as zero, so that a jump of the cursor caused by
        // locking does not swing the view.
        sample.MouseDelta = dropNextDelta ? Vector2.Zero : new Vector2(d.X, -d.Y);
        dropNextDelta = false;
        var wheel = Raylib.GetMouseWheelMoveV();
        sample.Scroll = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, raylib) in KeyMap)
        {
            // Auto-repeat counts as a press, so a held key reports down again and again, while its
            // held state simply stays true.
            bool down = Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib);
            sample.SetKey(key, Raylib.IsKeyDown(raylib), down, Raylib.IsKeyReleased(raylib));
        }
        for (int b = 0; b < InputCodes.MouseButtonCount; b++)
        {
            // Both casts use the same index, so the engine and Raylib must number the mouse
            // buttons alike.
            var rb = (Raylib_cs.MouseButton)b;
            sample.SetMouseButton((EngineButton)b, Raylib.IsMouseButtonDown(rb), Raylib.IsMouseButtonPressed(rb), Raylib.IsMouseButtonReleased(rb));
        }
        // Typed text comes from Raylib's character queue and not from the keys above, so keyboard
        // layout and shift are already applied. The queue may hold several characters per frame
        // and gives 0 when empty, so it is drained here.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A code below 0x10000 fits one UTF-16 char; a higher one, such as 0x1F600, is added
            // as a surrogate pair. Values past 0x10FFFF are skipped, because ConvertFromUtf32
            // would throw on them.
            if (c < 0x10000) sample.Text.Append((char)c);
            else if (c <= 0x10FFFF) sample.Text.Append(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>Applies what the game asked for: the pointer locked (and hidden) for mouse look, or free.</summary>
    public void Apply(InputSystem input)
    {
        // A null input system or a lost focus frees the pointer. When focus returns and the game
        // still asks for the lock, it is taken again.
        bool shouldLock = input != null && input.PointerLocked && Focused;
        // Acting only on a change matters: repeating the lock each frame would set dropNextDelta
        // each time, and mouse look would get no movement at all.
        if (shouldLock == locked) return;
        if (shouldLock) { Raylib.DisableCursor(); dropNextDelta = true; }
        else Raylib.EnableCursor();
        locked = shouldLock;
    }

    /// <summary>
    /// Pairs each engine key with its Raylib key, first the regular runs and then the single keys.
    /// </summary>
    static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(EngineKey, KeyboardKey)>();
        // The offsets work only while both enums keep these runs unbroken and in the same order: i
        // = 2 pairs C with C. The same holds for the three loops below.
        for (int i = 0; i < 26; i++) list.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((EngineKey.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((EngineKey.Keypad0 + i, KeyboardKey.Kp0 + i));
        // Keys outside such runs are paired by hand, some under different names, such as Quote
        // with Apostrophe and BackQuote with Grave.
        list.AddRange(new (EngineKey, KeyboardKey)[]
        {
            (EngineKey.Escape, KeyboardKey.Escape), (EngineKey.Space, KeyboardKey.Space), (EngineKey.Tab, KeyboardKey.Tab),
            (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.UpArrow, KeyboardKey.Up), (EngineKey.DownArrow, KeyboardKey.Down), (EngineKey.LeftArrow, KeyboardKey.Left), (EngineKey.RightArrow, KeyboardKey.Right),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.LeftSuper, KeyboardKey.LeftSuper), (EngineKey.RightSuper, KeyboardKey.RightSuper),
            (EngineKey.CapsLock, KeyboardKey.CapsLock), (EngineKey.NumLock, KeyboardKey.NumLock), (EngineKey.ScrollLock, KeyboardKey.ScrollLock),
            (EngineKey.PrintScreen, KeyboardKey.PrintScreen), (EngineKey.Pause, KeyboardKey.Pause), (EngineKey.Menu, KeyboardKey.KeyboardMenu),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal), (EngineKey.LeftBracket, KeyboardKey.LeftBracket),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Semicolon, KeyboardKey.Semicolon),
            (EngineKey.Quote, KeyboardKey.Apostrophe), (EngineKey.Comma, KeyboardKey.Comma), (EngineKey.Period, KeyboardKey.Period),
            (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.BackQuote, KeyboardKey.Grave),
            (EngineKey.KeypadPeriod, KeyboardKey.KpDecimal), (EngineKey.KeypadDivide, KeyboardKey.KpDivide), (EngineKey.KeypadMultiply, KeyboardKey.KpMultiply),
            (EngineKey.KeypadMinus, KeyboardKey.KpSubtract), (EngineKey.KeypadPlus, KeyboardKey.KpAdd), (EngineKey.KeypadEnter, KeyboardKey.KpEnter),
            (EngineKey.KeypadEquals, KeyboardKey.KpEqual),
        });
        return list.ToArray();
    }
}
