/*
 * Checks when key-frame events reach the methods of components on an animated object. A test
 * builds a small controller, puts it in an AnimWorld, starts a state, runs whole frames and
 * compares the recorder's calls, in order, with an expected list. A frame is 1/32 s unless the
 * test asks otherwise, so frame counts stand for exact times. Each world gets a freshly built
 * controller and recorder.
 */
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Animation.Anim;

namespace Ostrevan.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>The arms: a take that puts the item in the hand at 40 %, a drop at 50 %, and empty hands.</summary>
    static AnimatorController Arms() => Controller("Arms",
        State(Clip("None", 1f, loop: true)),
        State(Clip("Take", 1f, false, Event(0.4f, "GrabItem"), Event(0.875f, "ShowItem"))),
        State(Clip("DropItem", 1f, false, Event(0.5f, "DropItem"))),
        State(Clip("Steps", 1f, true, Event(0f, "Step"), Event(0.5f, "Step"))));

    [Fact]
    public void Events_fire_once_when_the_playing_time_passes_them_and_never_again_in_a_one_shot()
    {
        var w = new AnimWorld(Arms());
        w.Animator.CrossFade("Take", 0.1f);
        // Twelve frames reach 0.375 s, short of the event at 0.4 s. Take's time runs from the fade
        // request, not from the end of the fade.
        w.Frames(12);
        Assert.Empty(w.Recorder.calls);
        w.Frames(1); // 0.40625 s
        Assert.Equal(new[] { "GrabItem" }, w.Recorder.calls);
        w.Frames(96);
        Assert.Equal(new[] { "GrabItem", "ShowItem" }, w.Recorder.calls);
    }

    [Fact]
    public void A_looping_state_fires_each_event_once_per_pass_including_one_at_its_start()
    {
        var w = new AnimWorld(Arms());
        w.Animator.Play("Steps");
        w.Frames(1);
        Assert.Equal(new[] { "Step" }, w.Recorder.calls);
        w.Frames(94); // to 2.96875 s: the starts of passes 1 and 2, the half-way marks of passes 0 to 2
        Assert.Equal(6, w.Recorder.calls.Count);
        w.Frames(1); // 3.0 s exactly: the start of pass 3, once
        // Counting after one more frame catches a start event fired both on reaching 3.0 s and on
        // leaving it, which would give 8.
        w.Frames(1);
        Assert.Equal(7, w.Recorder.calls.Count);
    }

    [Fact]
    public void A_frame_that_crosses_the_loop_wrap_fires_the_end_of_one_pass_then_the_start_of_the_next()
    {
        // The later event is listed first, so the expected order follows event times, not list
        // order.
        var loop = Controller("Loop", State(Clip("Loop", 1f, true, Event(0.95f, "PlaySound", "end"), Event(0.1f, "PlaySound", "start"))));
        var w = new AnimWorld(loop, frame: 0.3f);
        w.Frames(3); // 0.9 s: the start event of pass 0 only
        Assert.Equal(new[] { "PlaySound:start" }, w.Recorder.calls);
        // This frame passes 0.95 s, then 1.1 s, which is 0.1 s into the next pass.
        w.Frames(1); // 0.9 → 1.2 s
        Assert.Equal(new[] { "PlaySound:start", "PlaySound:end", "PlaySound:start" }, w.Recorder.calls);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("CrossFade")]
    public void A_take_left_before_its_key_frame_never_puts_the_item_in_the_hand(string how)
    {
        var w = new AnimWorld(Arms());
        w.Animator.CrossFade("Take", 0.1f);
        // At 0.1875 s GrabItem is still ahead. In the CrossFade case Take would pass 0.4 s inside
        // the 0.5 s fade, so a state being left must already be silent.
        w.Frames(6);
        // The instant drop switches the arms away while the hand is still reaching.
        if (how == "Play") w.Animator.Play("None");
        else w.Animator.CrossFadeInFixedTime("None", 0.5f);
        w.Frames(64);
        Assert.DoesNotContain("GrabItem", w.Recorder.calls);
        Assert.DoesNotContain("ShowItem", w.Recorder.calls);
    }

    [Fact]
    public void A_jump_into_the_middle_of_a_state_fires_nothing_for_the_time_jumped_over()
    {
        var w = new AnimWorld(Arms());
        w.Animator.Play("Take", 0, 0.5f);
        // The time runs from 0.5 s to 1.5 s, across ShowItem at 0.875 s; GrabItem at 0.4 s lies
        // before the start.
        w.Frames(32);
        Assert.Equal(new[] { "ShowItem" }, w.Recorder.calls);
        w.Recorder.calls.Clear();
        // Jumping onto an event's own time fires it: the state starts there.
        w.Animator.Play("DropItem", 0, 0.5f);
        w.Frames(1);
        Assert.Equal(new[] { "DropItem" }, w.Recorder.calls);
    }

    [Fact]
    public void Events_of_the_state_faded_into_fire_during_the_fade_and_the_state_faded_out_fires_none()
    {
        var w = new AnimWorld(Arms());
        w.Animator.Play("Steps");
        w.Frames(8);
        w.Recorder.calls.Clear();
        // Steps would pass its 0.5 mark during this long fade; Take is the current state and fires.
        w.Animator.CrossFadeInFixedTime("Take", 1f);
        // Steps would now stand at 0.875 s, and Take is at 0.625 s, between its two events.
        w.Frames(20);
        Assert.Equal(new[] { "GrabItem" }, w.Recorder.calls);
    }

    [Fact]
    public void A_handler_that_switches_the_state_ends_that_pass_of_events()
    {
        var c = Controller("Chain", State(Clip("A", 1f, false, Event(0.25f, "DropItem"), Event(0.25f, "Step"))), State(Clip("B", 1f, true)));
        var w = new AnimWorld(c);
        // The callback plays B from inside the DropItem call. Step is due at the same 0.25 s, so
        // it must be dropped, not sent for a state already left.
        w.Recorder.onCall = what => { if (what == "DropItem") w.Animator.Play("B"); };
        w.Frames(40);
        Assert.Equal(new[] { "DropItem" }, w.Recorder.calls);
        Assert.True(w.Current.IsName("B"));
    }

    [Fact]
    public void Disabled_animator_fires_nothing_and_time_scale_zero_holds_events_back()
    {
        var w = new AnimWorld(Arms());
        w.Animator.Play("Take");
        w.Frames(4);
        w.Animator.Enabled = false;
        w.Frames(64);
        Assert.Empty(w.Recorder.calls);
        w.Animator.Enabled = true;
        w.Engine.Time.TimeScale = 0f;
        w.Frames(64);
        Assert.Empty(w.Recorder.calls);
        w.Engine.Time.TimeScale = 1f;
        // Take resumes from 0.125 s and reaches 0.625 s. Had either held stretch of 2 s been made
        // up, ShowItem would be listed too.
        w.Frames(16);
        Assert.Equal(new[] { "GrabItem" }, w.Recorder.calls);
    }

    sealed class SecondReceiver : Component
    {
        public int steps;
        void Step() => steps++;
    }

    [Fact]
    public void Every_component_with_the_method_is_called_with_the_argument_its_parameter_asks_for()
    {
        // The parameter type picks the value passed: text, number, whole number or the event
        // itself. The two Overloaded events differ only in their text, and that selects the
        // overload.
        var c = Controller("Args", State(Clip("A", 1f, false,
            Event(0.1f, "Step"), Event(0.1f, "PlaySound", "Slap"), Event(0.2f, "SetVolume", number: 0.5f), Event(0.2f, "Count", whole: 3),
            Event(0.3f, "Describe"), Event(0.3f, "Overloaded"), Event(0.3f, "Overloaded", "x"), Event(0.4f, "GrabItem"))));
        var w = new AnimWorld(c);
        var second = w.Object.AddComponent<SecondReceiver>();
        w.Frames(16);
        Assert.Equal(new[] { "Step", "PlaySound:Slap", "SetVolume:0.5", "Count:3", "Describe:Describe@0.3", "Overloaded()", "Overloaded(string):x", "GrabItem" }, w.Recorder.calls);
        Assert.Equal(1, second.steps);
    }

    [Fact]
    public void Failing_handlers_are_logged_and_the_rest_still_run_and_a_missing_receiver_warns_once()
    {
        // Fail throws at once and Later returns a failed task; both must be logged without
        // stopping the events after them.
        var c = Controller("Faults", State(Clip("A", 0.5f, true, Event(0.1f, "Fail"), Event(0.1f, "Later"), Event(0.2f, "Step"), Event(0.3f, "Nobody"))));
        var w = new AnimWorld(c);
        w.Frames(48); // three passes
        Assert.Equal(new[] { "Later", "Step", "Later", "Step", "Later", "Step" }, w.Recorder.calls);
        Assert.Equal(3, w.Log.Errors.Count(e => e.Message.Contains("broken handler") && e.Message.Contains("\"Fail\"")));
        Assert.Equal(3, w.Log.Errors.Count(e => e.Message.Contains("late failure")));
        Assert.Single(w.Warnings, m => m.Contains("\"Nobody\""));
    }
}
