using System.Numerics;

namespace Ostrevan.Engine.UI;

/// <summary>Keys the UI reads for text editing and focus.</summary>
public enum UiKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab }

/// <summary>
/// What the UI needs from the input devices, sampled once per frame before <see cref="UiSystem.Tick"/>.
/// Positions are screen pixels with the origin at the top-left corner of the window (as the window reports them).
/// </summary>
public interface IUiInput
{
    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Primary button held now.</summary>
    bool PointerHeld { get; }
    /// <summary>Primary button went down this frame.</summary>
    bool PointerDown { get; }
    /// <summary>Primary button went up this frame.</summary>
    bool PointerUp { get; }
    /// <summary>Wheel movement this frame (positive away from the player).</summary>
    float Scroll { get; }
    /// <summary>Characters typed this frame, in order (UTF-16; surrogate pairs kept together).</summary>
    ReadOnlySpan<char> TypedCharacters { get; }
    /// <summary>The key went down this frame (key repeat counts as going down again).</summary>
    bool KeyDown(UiKey key);
    /// <summary>A locked pointer drives the camera: the UI gets no pointer events while it is locked.</summary>
    bool PointerLocked { get; }
}

/// <summary>Input that tests and headless runs set by hand; "this frame" values are cleared by <see cref="EndFrame"/>.</summary>
public sealed class ScriptedUiInput : IUiInput
{
    readonly bool[] keys = new bool[Enum.GetValues<UiKey>().Length];
    char[] typed = new char[16];
    int typedCount;

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    public float Scroll { get; set; }
    public bool PointerLocked { get; set; }
    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, typedCount);
    public bool KeyDown(UiKey key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>Moves the pointer (top-left screen pixels).</summary>
    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);

    /// <summary>Presses the primary button this frame.</summary>
    public void Press() { PointerDown = true; PointerHeld = true; }

    /// <summary>Releases the primary button this frame.</summary>
    public void Release() { PointerUp = true; PointerHeld = false; }

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (typedCount + text.Length > typed.Length) Array.Resize(ref typed, Math.Max(typed.Length * 2, typedCount + text.Length));
        text.CopyTo(0, typed, typedCount, text.Length);
        typedCount += text.Length;
    }

    public void PressKey(UiKey key) => keys[(int)key] = true;

    /// <summary>Clears the per-frame values (went down/up, typed text, keys, scroll).</summary>
    public void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Scroll = 0;
        typedCount = 0;
        Array.Clear(keys);
    }
}
