using System.Numerics;
using Raylib_cs;

namespace Ostrevan.Desktop.Input;

/// <summary>
/// The window's keyboard and mouse, read once a frame before the engine steps. This is where the engine's
/// input module takes its source from on the desktop: it asks for keys, the pointer and the mouse motion here,
/// and asks for pointer lock through <see cref="SetPointerLocked"/>. Pointer positions follow the engine's
/// screen convention (pixels, origin bottom-left).
/// </summary>
public sealed class DesktopInput
{
    bool lockWanted, locked, dropNextDelta;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Mouse motion this frame in pixels, y up; zero for the first frame after the pointer is locked.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool Focused { get; private set; } = true;
    public bool PointerLocked => locked;

    /// <summary>Samples the window for this frame; keeps the pointer free while the window has no focus.</summary>
    public void BeginFrame()
    {
        Focused = Raylib.IsWindowFocused();
        bool shouldLock = lockWanted && Focused;
        if (shouldLock != locked)
        {
            if (shouldLock) { Raylib.DisableCursor(); dropNextDelta = true; }
            else Raylib.EnableCursor();
            locked = shouldLock;
        }
        int h = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        PointerPosition = new Vector2(p.X, h - p.Y);
        var d = Raylib.GetMouseDelta();
        MouseDelta = dropNextDelta ? Vector2.Zero : new Vector2(d.X, -d.Y);
        dropNextDelta = false;
        Wheel = Raylib.GetMouseWheelMove();
    }

    /// <summary>Lock (and hide) the pointer for mouse look, or free it. Honoured only while the window has focus.</summary>
    public void SetPointerLocked(bool value) => lockWanted = value;

    public bool IsKeyHeld(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool WentDown(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool WentUp(KeyboardKey key) => Raylib.IsKeyReleased(key);
    public bool IsButtonHeld(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool ButtonWentDown(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool ButtonWentUp(MouseButton button) => Raylib.IsMouseButtonReleased(button);
}
