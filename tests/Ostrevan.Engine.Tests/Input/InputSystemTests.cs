/*
 * Drives an InputSystem with scripted key, mouse, focus and text events and checks what a reader
 * gets from it frame by frame. Events given to the scripted source wait until host.Step() runs a
 * frame and samples them, so the order of event, step and read matters in these tests. xUnit
 * builds a new instance of the class for each test, so host, source and log sink start fresh. Key
 * states are compared as (held, went down, went up). Small nested sources replace the scripted one
 * where a test needs bare levels or bad data, and a second class checks allocation without a host.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Input;

public class InputSystemTests
{
    readonly HeadlessHost host = new();
    readonly ScriptedInputSource source = new();
    readonly InputSystem input;
    readonly MemoryLogSink sink = new();

    public InputSystemTests()
    {
        // The sink is added before Install, so messages logged while the input system is set up
        // are captured too.
        host.Engine.Log.AddSink(sink);
        input = InputSystem.Install(host.Engine, source);
    }

    (bool held, bool down, bool up) KeyState(Key k) => (input.GetKey(k), input.GetKeyDown(k), input.GetKeyUp(k));

    /// <summary>
    /// Assert.Same compares references, so the slot and the service lookup must both give the very
    /// instance Install returned.
    /// </summary>
    [Fact]
    public void Install_fills_the_engine_slot_and_the_service()
    {
        Assert.Same(input, host.Engine.Input);
        Assert.Same(input, host.Engine.GetService<InputSystem>());
    }

    /// <summary>
    /// Press and Release change a level that lasts, while the down and up edges live for one frame.
    /// Over the four steps W reads as held and down, held only, up only, then nothing.
    /// </summary>
    [Fact]
    public void A_key_goes_down_is_held_and_goes_up_over_frames()
    {
        source.Press(Key.W);
        host.Step();
        Assert.Equal((true, true, false), KeyState(Key.W));
        Assert.True(input.AnyKey && input.AnyKeyDown);
        host.Step();
        Assert.Equal((true, false, false), KeyState(Key.W));
        Assert.False(input.AnyKeyDown);
        source.Release(Key.W);
        host.Step();
        Assert.Equal((false, false, true), KeyState(Key.W));
        host.Step();
        Assert.Equal((false, false, false), KeyState(Key.W));
        Assert.Equal((false, false, false), KeyState(Key.A));
    }

    /// <summary>
    /// Consuming takes only the down edge. The key still reads as held, and a second attempt to
    /// take the same press returns false.
    /// </summary>
    [Fact]
    public void A_taken_press_is_gone_for_later_readers_and_so_is_any_key_down_once_none_is_left()
    {
        source.Press(Key.E);
        source.Press(Key.Tab);
        host.Step();
        Assert.True(input.ConsumeKeyDown(Key.E));
        Assert.False(input.GetKeyDown(Key.E));
        Assert.False(input.ConsumeKeyDown(Key.E));
        Assert.True(input.GetKey(Key.E));
        // Tab's press is still untaken, so AnyKeyDown stays true until that one is consumed as
        // well.
        Assert.True(input.AnyKeyDown);
        Assert.True(input.ConsumeKeyDown(Key.Tab));
        Assert.False(input.AnyKeyDown);

        // Taking every key but the one kept leaves that one, and mouse buttons, as pressed.
        source.Release(Key.E);
        source.Release(Key.Tab);
        host.Step();
        source.Press(Key.C);
        source.Press(Key.Escape);
        host.Step();
        input.ConsumeAllKeyDowns(Key.Escape);
        Assert.Equal((false, true), (input.GetKeyDown(Key.C), input.GetKeyDown(Key.Escape)));
        Assert.True(input.AnyKeyDown);
        input.ConsumeAllKeyDowns();
        Assert.False(input.AnyKeyDown);
        // C and Escape are still held here, but their presses belong to the earlier frame. After
        // the call only the mouse button can make AnyKeyDown true, which shows that it counts
        // buttons and that the key call leaves them alone.
        source.Press(MouseButton.Left);
        host.Step();
        input.ConsumeAllKeyDowns();
        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.AnyKeyDown);
    }

    /// <summary>
    /// The key is already up again when the frame samples it, so comparing levels alone would miss
    /// the tap. It must read as held for that one frame, so code that polls GetKey sees it too.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_counts_as_down_held_and_up_in_that_one_frame()
    {
        source.Tap(Key.F1);
        host.Step();
        Assert.Equal((true, true, true), KeyState(Key.F1));
        host.Step();
        Assert.Equal((false, false, false), KeyState(Key.F1));

        // Held, then let go and pressed again between frames: both edges, still held.
        source.Press(Key.E);
        host.Step();
        // The level is held both before and after this pair, so both edges can come only from the
        // events themselves.
        source.Release(Key.E);
        source.Press(Key.E);
        host.Step();
        Assert.Equal((true, true, true), KeyState(Key.E));
    }

    /// <summary>
    /// Reports only whether the key and button are held now and no edges, so the input system has
    /// to work them out by comparing with the frame before.
    /// </summary>
    sealed class LevelOnlySource : IInputSource
    {
        public bool space, left;
        public void Sample(InputSample s)
        {
            s.SetKey(Key.Space, space);
            s.SetMouseButton(MouseButton.Left, left);
        }
    }

    [Fact]
    public void Edges_come_from_levels_when_a_source_reports_none()
    {
        var levels = new LevelOnlySource();
        // The source can be swapped on an installed system; the next step samples the new one.
        input.Source = levels;
        levels.space = levels.left = true;
        host.Step();
        Assert.Equal((true, true, false), KeyState(Key.Space));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        host.Step();
        Assert.Equal((true, false, false), KeyState(Key.Space));
        levels.space = levels.left = false;
        host.Step();
        Assert.Equal((false, false, true), KeyState(Key.Space));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }

    /// <summary>
    /// Right is clicked and Left stays pressed in the same frame, so one step covers the tap case
    /// and the held case side by side.
    /// </summary>
    [Fact]
    public void Mouse_buttons_have_the_same_edges()
    {
        source.Click(MouseButton.Right);
        source.Press(MouseButton.Left);
        host.Step();
        Assert.True(input.GetMouseButtonDown(MouseButton.Right) && input.GetMouseButtonUp(MouseButton.Right) && input.GetMouseButton(MouseButton.Right));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left) && input.GetMouseButton(MouseButton.Left));
        host.Step();
        Assert.False(input.GetMouseButton(MouseButton.Right));
        Assert.True(input.GetMouseButton(MouseButton.Left) && !input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Mouse_motion_wheel_and_pointer_are_per_frame()
    {
        source.SetPointer(100, 50);
        // This step makes (100, 50) the previous pointer position. The next PointerDelta then
        // holds only the moves and not the jump made by SetPointer.
        host.Step();
        source.MoveMouse(3, 4);
        source.MoveMouse(-1, 2);
        source.Scroll(0, 1);
        host.Step();
        // Moves within a frame add up: (3, 4) + (-1, 2) = (2, 6). The scripted pointer moves along
        // with them, from (100, 50) to (102, 56).
        Assert.Equal(new Vector2(2, 6), input.MouseDelta);
        Assert.Equal(new Vector2(102, 56), input.PointerPosition);
        Assert.Equal(new Vector2(2, 6), input.PointerDelta);
        // The mouse axes give a tenth of the raw delta, so 2 reads as 0.2 and 6 as 0.6, while the
        // wheel axis passes its 1 through unscaled.
        Assert.Equal(0.2f, input.GetAxis("Mouse X"), 5);
        Assert.Equal(0.6f, input.GetAxis("Mouse Y"), 5);
        Assert.Equal(1f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new Vector2(1280, 720), input.ScreenSize);

        // With no new events the deltas fall back to zero, but the pointer position is a state and
        // stays.
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(Vector2.Zero, input.MouseScroll);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.Equal(new Vector2(102, 56), input.PointerPosition);

        // An axis name the system doesn't know reads as 0 and is logged once, so asking in every
        // frame can't flood the log. Two reads give a single entry.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Single(sink.Entries, e => e.Message.Contains("\"Horizontal\""));
    }

    [Fact]
    public void The_first_motion_after_the_lock_takes_effect_is_thrown_away()
    {
        host.Step();
        input.PointerLockRequested = true;
        input.PointerVisibleRequested = false;
        // The request shows in these properties at once, before any frame has run.
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);
        // The host locks after this frame; the warp to the centre shows up as motion in the next sample.
        host.Step();
        source.MoveMouse(-400, 300);
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        // Only one sample is dropped. The next motion must come through whole, or the view would
        // feel stuck after locking.
        source.MoveMouse(5, -2);
        host.Step();
        Assert.Equal(new Vector2(5, -2), input.MouseDelta);

        // Staying locked throws nothing more away.
        source.MoveMouse(1, 1);
        host.Step();
        Assert.Equal(new Vector2(1, 1), input.MouseDelta);
    }

    [Fact]
    public void Losing_focus_frees_the_pointer_releases_keys_and_comes_back_with_the_lock()
    {
        input.PointerLockRequested = true;
        input.PointerVisibleRequested = false;
        host.Step();
        source.Press(Key.W);
        host.Step();
        Assert.True(input.PointerLocked);
        Assert.True(input.GetKey(Key.W));

        // The source still has W pressed, and motion and text are waiting. The frame without focus
        // must drop the motion and text and report W as released.
        source.HasFocus = false;
        source.MoveMouse(10, 10);
        source.Type("x");
        host.Step();
        Assert.False(input.HasFocus);
        Assert.False(host.Engine.Application.IsFocused);
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        Assert.True(input.PointerLockRequested);  // the request stands
        // Losing focus gives a real up edge, so code that waits for GetKeyUp ends its action.
        Assert.Equal((false, false, true), KeyState(Key.W));
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal("", input.TypedText);
        host.Step();
        Assert.Equal((false, false, false), KeyState(Key.W));

        source.HasFocus = true;
        // W is let go before the first focused sample. Its up edge was already given when focus
        // went, so it must not appear a second time.
        source.Release(Key.W);
        host.Step();
        Assert.True(input.HasFocus);
        Assert.True(host.Engine.Application.IsFocused);
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);
        Assert.Equal((false, false, false), KeyState(Key.W));
        // The host locks again after that frame: its jump is thrown away, then motion flows.
        source.MoveMouse(300, 300);
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        source.MoveMouse(2, 3);
        host.Step();
        Assert.Equal(new Vector2(2, 3), input.MouseDelta);
    }

    /// <summary>
    /// Text from several Type calls in one frame is joined in order: "Zoë😀" from the first call and
    /// "ab" from the second. Control characters, newline and tab are dropped, while a whole
    /// surrogate pair such as the emoji is kept.
    /// </summary>
    [Fact]
    public void Typed_text_keeps_printable_characters_for_one_frame()
    {
        source.Type("Zoë\u0001\n\t😀");
        source.Type("a\ud800b");  // a lone half of a surrogate pair is no text
        host.Step();
        Assert.Equal("Zoë😀ab", input.TypedText);
        host.Step();
        Assert.Equal("", input.TypedText);

        // Ten characters over the limit are cut off with a warning, so the text has exactly the
        // maximum length.
        source.Type(new string('x', InputSystem.MaxTypedCharactersPerFrame + 10));
        host.Step();
        Assert.Equal(InputSystem.MaxTypedCharactersPerFrame, input.TypedText.Length);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("typed"));
    }

    /// <summary>
    /// Gives non-finite vectors beside a valid key, or throws before it has set anything.
    /// </summary>
    sealed class BadSource : IInputSource
    {
        public bool throwNext;
        public void Sample(InputSample s)
        {
            if (throwNext) throw new InvalidOperationException("device gone");
            s.MouseDelta = new Vector2(float.NaN, 1);
            s.PointerPosition = new Vector2(float.PositiveInfinity, 0);
            s.SetKey(Key.A, true);
        }
    }

    [Fact]
    public void A_faulty_source_is_logged_and_reads_as_no_input()
    {
        var bad = new BadSource();
        input.Source = bad;
        host.Step();
        // The NaN in X discards the whole delta, including the finite Y of 1.
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(Vector2.Zero, input.PointerPosition);
        // The bad vectors don't spoil the rest of the sample; the key still counts.
        Assert.True(input.GetKey(Key.A));
        bad.throwNext = true;
        host.Step();
        // A throwing source reads as everything let go, so A goes up with a normal edge and does
        // not stay stuck. The exception is logged and doesn't escape from Step.
        Assert.False(input.GetKey(Key.A));
        Assert.True(input.GetKeyUp(Key.A));
        Assert.Contains(sink.Errors, e => e.Message.Contains("device gone"));
        Assert.Contains(sink.Entries, e => e.Message.Contains("non-finite"));
    }

    /// <summary>
    /// Records the frame number of each press it sees from Update, the way a game component would
    /// read input.
    /// </summary>
    sealed class KeyWatcher : Component
    {
        public InputSystem input;
        public readonly List<int> downFrames = new();
        protected internal override void Update()
        {
            if (input.GetKeyDown(Key.F1)) downFrames.Add(Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void Components_see_the_press_in_the_frame_it_was_sampled_and_only_then()
    {
        var o = new SceneObject("watcher");
        var w = o.AddComponent<KeyWatcher>();
        // Must be set before the first frame runs, since Update reads it without a null check.
        w.input = input;
        host.RunFrames(2);
        source.Tap(Key.F1);
        host.RunFrames(3);
        // Two frames have run before the tap, so it is sampled in frame 3 and Update sees it
        // there. Frames 4 and 5 add nothing.
        Assert.Equal(new[] { 3 }, w.downFrames);
    }
}

/// <summary>
/// Works on a bare InputSystem and calls Sample and EndFrame itself, so the host's own work isn't
/// part of the measurement.
/// </summary>
public class InputAllocationTests
{
    [Fact]
    public void Sampling_a_busy_frame_allocates_nothing()
    {
        var source = new ScriptedInputSource();
        var input = new InputSystem(source);
        void Frame(int i)
        {
            // W alternates between press on even frames and release on odd ones, so both kinds of
            // edge keep occurring.
            if (i % 2 == 0) source.Press(Key.W); else source.Release(Key.W);
            source.Tap(Key.Space);
            source.Click(MouseButton.Left);
            source.MoveMouse(1.5f, -0.5f);
            source.Scroll(0, 1);
            input.Sample();
            input.EndFrame();
            // The single | doesn't short-circuit, so all three getters run in every frame whatever
            // the first one returns.
            _ = input.GetKeyDown(Key.W) | input.GetKey(Key.Space) | input.GetMouseButtonUp(MouseButton.Left);
            _ = input.GetAxis("Mouse X") + input.MouseDelta.Y + input.PointerPosition.X;
        }
        // Warm-up frames keep first-use costs, such as JIT compilation, out of the measured run.
        for (int i = 0; i < 200; i++) Frame(i);
        // Kept outside the delegate so the count carries on from 200 and W keeps alternating if
        // the delegate runs more than once.
        int frame = 200;
        AllocationCheck.Steady(() => { for (int i = 0; i < 1000; i++) Frame(frame++); });
    }
}
