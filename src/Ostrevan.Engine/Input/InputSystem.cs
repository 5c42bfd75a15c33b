using System.Numerics;
using System.Text;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Input;

/// <summary>
/// The engine's input module (slot <c>engine.Input</c>, sampled first in every frame). It reads the
/// source once and answers, for the rest of the frame, what is held, what went down and what went up.
/// <list type="bullet">
/// <item>A key pressed and released between two samples counts as down, held and up in that one frame.</item>
/// <item>Screen values are pixels with the origin at the bottom-left of the window, +Y up (the UI's canvas convention).</item>
/// <item>Pointer lock and visibility are requests: the host reads <see cref="PointerLocked"/> and
/// <see cref="PointerVisible"/> when the frame ends (<c>engine.OnFrameEnd</c>) and applies them. The
/// pointer is never locked while the window is unfocused, and the first mouse motion sampled after
/// the host locked it is thrown away (it holds the jump of the pointer to the centre).</item>
/// <item>While unfocused, keys and buttons read as released (a held one goes up), and motion, wheel and text read nothing.</item>
/// </list>
/// </summary>
public sealed class InputSystem : IEngineModule
{
    public const int MaxTypedCharactersPerFrame = 256;
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    readonly InputSample sample = new();
    readonly Log log;

    // Per frame: the raw level (for edges next frame), and what the frame answers.
    readonly bool[] keyRaw = new bool[InputCodes.KeyCount];
    readonly bool[] keyHeld = new bool[InputCodes.KeyCount];
    readonly bool[] keyDown = new bool[InputCodes.KeyCount];
    readonly bool[] keyUp = new bool[InputCodes.KeyCount];
    readonly bool[] buttonRaw = new bool[InputCodes.MouseButtonCount];
    readonly bool[] buttonHeld = new bool[InputCodes.MouseButtonCount];
    readonly bool[] buttonDown = new bool[InputCodes.MouseButtonCount];
    readonly bool[] buttonUp = new bool[InputCodes.MouseButtonCount];
    readonly StringBuilder text = new();
    readonly HashSet<string> unknownAxes = new(StringComparer.Ordinal);

    bool hasFocus = true;
    // The lock as the host applied it at the last frame end, and as it stood at the previous sample.
    bool lockAtFrameEnd, lockAtPreviousSample;
    bool warnedBadNumbers;

    public IInputSource Source { get; set; }

    public InputSystem(IInputSource source, Log log = null)
    {
        Source = source;
        this.log = log ?? new Log();
    }

    /// <summary>Plugs the module into the engine's input slot and registers it as a service.</summary>
    public static InputSystem Install(Engine engine, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = new InputSystem(source, engine.Log);
        engine.Input = system;
        engine.OnFrameEnd += system.EndFrame;
        engine.SetService(system);
        return system;
    }

    // ---- what the frame answers ----

    /// <summary>Held this frame (a key tapped within the frame counts too).</summary>
    public bool GetKey(Key key) => InputCodes.IsValid(key) && keyHeld[(int)key];
    /// <summary>Went down since the previous frame.</summary>
    public bool GetKeyDown(Key key) => InputCodes.IsValid(key) && keyDown[(int)key];
    /// <summary>Went up since the previous frame.</summary>
    public bool GetKeyUp(Key key) => InputCodes.IsValid(key) && keyUp[(int)key];

    public bool GetMouseButton(MouseButton b) => InputCodes.IsValid(b) && buttonHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => InputCodes.IsValid(b) && buttonDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => InputCodes.IsValid(b) && buttonUp[(int)b];

    /// <summary>Some key is held this frame.</summary>
    public bool AnyKey { get; private set; }
    /// <summary>Some key or mouse button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Mouse motion this frame in pixels, +X right, +Y up. Zero while unfocused and on the frame a lock took effect.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel steps this frame, +Y away from the user.</summary>
    public Vector2 MouseScroll { get; private set; }

    /// <summary>Scale from pixels of motion to the mouse axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>The mouse axes this frame: <see cref="MouseDelta"/> × <see cref="MouseAxisScale"/>.</summary>
    public Vector2 MouseAxes => MouseDelta * MouseAxisScale;

    /// <summary>"Mouse X", "Mouse Y" (motion axes) and "Mouse ScrollWheel" (wheel steps); an unknown name answers 0 and is logged once.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * MouseAxisScale;
            case "Mouse Y": return MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return MouseScroll.Y;
        }
        if (unknownAxes.Add(name ?? "")) log.Warning($"Input: there is no axis named \"{name}\".");
        return 0f;
    }

    /// <summary>The pointer in pixels from the bottom-left corner of the window.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved over the window since the previous frame (pixels, +Y up).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The window's size in pixels (1280×720 until the source tells).</summary>
    public Vector2 ScreenSize { get; private set; } = DefaultScreenSize;

    /// <summary>Text typed this frame: printable characters only, in order; "" when none.</summary>
    public string TypedText { get; private set; } = "";

    public bool HasFocus => hasFocus;

    /// <summary>The game asks for the pointer to be locked (held at the centre, hidden).</summary>
    public bool PointerLockRequested { get; set; }

    /// <summary>The game asks for the pointer to be shown when it is not locked.</summary>
    public bool PointerVisibleRequested { get; set; } = true;

    int pointerBorrows;

    /// <summary>
    /// An overlay (a card, a dialog) borrows a free, shown pointer over whatever the game asks for; each borrow is
    /// returned once. Counted, so overlays that open and close out of order never leave the game's lock lost or stuck.
    /// </summary>
    public void BorrowPointer() => pointerBorrows++;

    public void ReturnPointer()
    {
        if (pointerBorrows > 0) pointerBorrows--;
    }

    public bool PointerBorrowed => pointerBorrows > 0;

    /// <summary>Whether the pointer is to be locked now: asked for, not borrowed, and the window focused. The host applies this.</summary>
    public bool PointerLocked => PointerLockRequested && pointerBorrows == 0 && hasFocus;

    /// <summary>Whether the pointer is to be shown now. A locked pointer is hidden; unfocused, it is the system's.</summary>
    public bool PointerVisible => !hasFocus || pointerBorrows > 0 || (PointerVisibleRequested && !PointerLocked);

    // ---- sampling ----

    public void Tick(Engine engine, float deltaTime)
    {
        Sample();
        if (engine != null) engine.Application.IsFocused = hasFocus;
        RunFirstReaders();
    }

    // ---- overlays read before the game ----

    readonly List<Action> firstReaders = new();

    /// <summary>
    /// An overlay (a card, a dialog) reads its keys here, right after the sample and before any Update, the one
    /// opened last first. A key press it takes with <see cref="ConsumeKeyDown"/> then reads as not pressed for the
    /// rest of the frame, so the Escape that closes a dialog does not also reach the game's pause key.
    /// </summary>
    public void AddFirstReader(Action read)
    {
        if (read != null && !firstReaders.Contains(read)) firstReaders.Add(read);
    }

    public void RemoveFirstReader(Action read)
    {
        if (read != null) firstReaders.Remove(read);
    }

    /// <summary>True when the key went down this frame and nobody took the press yet; the press is taken.</summary>
    public bool ConsumeKeyDown(Key key)
    {
        if (!GetKeyDown(key)) return false;
        keyDown[(int)key] = false;
        RecountAnyKeyDown();
        return true;
    }

    /// <summary>
    /// Takes every key press of this frame but <paramref name="keep"/> (mouse buttons stay, for the overlay's own buttons): an
    /// overlay that covers the game calls it after reading its own keys, so nothing pressed under it acts on the game, then or once it closes.
    /// </summary>
    public void ConsumeAllKeyDowns(Key keep = Key.None)
    {
        bool kept = InputCodes.IsValid(keep) && keyDown[(int)keep];
        Array.Clear(keyDown);
        if (kept) keyDown[(int)keep] = true;
        RecountAnyKeyDown();
    }

    // A taken press is no longer "any key down" for whoever reads after the taker.
    void RecountAnyKeyDown()
    {
        bool anyDown = false;
        for (int i = 1; i < keyDown.Length && !anyDown; i++) anyDown = keyDown[i];
        for (int i = 0; i < buttonDown.Length && !anyDown; i++) anyDown = buttonDown[i];
        AnyKeyDown = anyDown;
    }

    void RunFirstReaders()
    {
        // A reader may close its overlay and remove itself (or another) while this runs.
        for (int i = firstReaders.Count - 1; i >= 0; i--)
        {
            if (i >= firstReaders.Count) continue;
            try { firstReaders[i](); }
            catch (Exception e) { log.Exception(e, "Input: an overlay's key reader failed"); }
        }
    }

    /// <summary>Reads the source and computes this frame's answers.</summary>
    public void Sample()
    {
        // The motion below was measured under the lock the host applied at the last frame end.
        bool lockJustApplied = lockAtFrameEnd && !lockAtPreviousSample;
        lockAtPreviousSample = lockAtFrameEnd;

        sample.Clear();
        if (Source != null)
        {
            try { Source.Sample(sample); }
            catch (Exception e)
            {
                log.Exception(e, "Input: the input source failed; this frame reads no input");
                sample.Clear();
                sample.HasFocus = hasFocus;
            }
        }

        hasFocus = sample.HasFocus;

        bool anyHeld = false, anyDown = false;
        for (int i = 1; i < InputCodes.KeyCount; i++)
        {
            var k = (Key)i;
            Edge(hasFocus, sample.IsKeyHeld(k), sample.KeyWentDown(k), sample.KeyWentUp(k), keyRaw, keyHeld, keyDown, keyUp, i);
            anyHeld |= keyHeld[i];
            anyDown |= keyDown[i];
        }
        for (int i = 0; i < InputCodes.MouseButtonCount; i++)
        {
            var b = (MouseButton)i;
            Edge(hasFocus, sample.IsMouseButtonHeld(b), sample.MouseButtonWentDown(b), sample.MouseButtonWentUp(b), buttonRaw, buttonHeld, buttonDown, buttonUp, i);
            anyDown |= buttonDown[i];
        }
        AnyKey = anyHeld;
        AnyKeyDown = anyDown;

        var size = sample.ScreenSize;
        if (Finite(size) && size.X > 0 && size.Y > 0) ScreenSize = size;

        var position = sample.PointerPosition;
        if (Finite(position))
        {
            PointerDelta = position - PointerPosition;
            PointerPosition = position;
        }
        else
        {
            WarnBadNumbers();
            PointerDelta = Vector2.Zero;
        }

        var delta = sample.MouseDelta;
        if (!Finite(delta)) { WarnBadNumbers(); delta = Vector2.Zero; }
        MouseDelta = hasFocus && !lockJustApplied ? delta : Vector2.Zero;

        var scroll = sample.Scroll;
        if (!Finite(scroll)) { WarnBadNumbers(); scroll = Vector2.Zero; }
        MouseScroll = hasFocus ? scroll : Vector2.Zero;

        TypedText = hasFocus ? FilterText(sample.Text) : "";
    }

    /// <summary>The frame is over and the host applies the pointer state now (wired to <c>engine.OnFrameEnd</c> by <see cref="Install"/>).</summary>
    public void EndFrame() => lockAtFrameEnd = PointerLocked;

    static void Edge(bool focused, bool rawHeld, bool wentDown, bool wentUp, bool[] raw, bool[] held, bool[] down, bool[] up, int i)
    {
        bool before = raw[i];
        if (!focused)
        {
            // Focus gone: whatever was held goes up now, and nothing new comes in.
            raw[i] = false;
            held[i] = false;
            down[i] = false;
            up[i] = before;
            return;
        }
        // Edges come from the source; levels catch the edges of a source that reports none.
        // A reported release counts only for a key this system saw held or saw go down now
        // (a key let go while unfocused already went up when the focus left).
        bool d = wentDown || (rawHeld && !before);
        bool u = (wentUp && (before || d)) || (!rawHeld && before);
        raw[i] = rawHeld;
        down[i] = d;
        up[i] = u;
        held[i] = rawHeld || d;
    }

    string FilterText(StringBuilder typed)
    {
        if (typed.Length == 0) return "";
        text.Clear();
        bool dropped = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    if (text.Length + 2 <= MaxTypedCharactersPerFrame) text.Append(c).Append(typed[i + 1]);
                    else dropped = true;
                    i++;
                }
                continue;  // a lone half of a pair is not text
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            if (text.Length < MaxTypedCharactersPerFrame) text.Append(c);
            else dropped = true;
        }
        if (dropped) log.Warning($"Input: more than {MaxTypedCharactersPerFrame} characters typed in one frame; the rest were dropped.");
        return text.Length == 0 ? "" : text.ToString();
    }

    void WarnBadNumbers()
    {
        if (warnedBadNumbers) return;
        warnedBadNumbers = true;
        log.Warning("Input: the input source reported a non-finite pointer value; it was read as no motion.");
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
