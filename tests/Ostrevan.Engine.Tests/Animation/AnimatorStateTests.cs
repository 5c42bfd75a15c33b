/*
 * Checks which state an Animator reports, how far through it is, and how parameters, fades,
 * overrides and time settings change that. Most tests play the Basic controller in an AnimWorld,
 * make a request such as Play or CrossFade, and read the state either at once or after some 1/32 s
 * frames. Reading at once is part of the contract: a request shows in the state info before any
 * frame has run. Normalised time is time played over the state's length, and it is not wrapped at
 * 1.
 */
using Ostrevan.Engine.Animation;
using static Ostrevan.Engine.Tests.Animation.Anim;

namespace Ostrevan.Engine.Tests.Animation;

public class AnimatorStateTests
{
    /// <summary>
    /// The lengths are chosen to differ: Idle lasts 2 s, Attack 1.5 / 2 = 0.75 s because of its
    /// speed, and Walk 1 s, so a test can tell from length or normalised time which state was
    /// measured.
    /// </summary>
    static AnimatorController Basic() => Controller("Basic",
            State(Clip("Idle", 2f, loop: true)),
            State(Clip("Attack", 1.5f), speed: 2f),
            State(Clip("Walk", 1f, loop: true)))
        .WithParameter("walkSpeed", AnimatorControllerParameterType.Float);

    [Fact]
    public void Default_state_reports_its_length_and_a_normalised_time_that_keeps_counting()
    {
        var w = new AnimWorld(Basic());
        Assert.True(w.Current.IsName("Idle"));
        // A state answers to its bare name and to its name with the layer in front, but not to the
        // layer name alone.
        Assert.True(w.Current.IsName("Base.Idle"));
        Assert.False(w.Current.IsName("Base"));
        Assert.Equal(2f, w.Current.length);
        Assert.True(w.Current.loop);

        w.Frames(16); // half a second
        Assert.Equal(0.25f, w.Current.normalizedTime, 5);
        // In all 96 frames, or 3 s, of a 2 s loop. The result is 1.5 and not 0.5, because whole
        // passes stay in the number.
        w.Frames(64 + 16);
        Assert.Equal(1.5f, w.Current.normalizedTime, 5);
    }

    [Fact]
    public void Length_is_the_clip_length_over_the_state_speed_and_a_one_shot_holds_past_its_end()
    {
        var w = new AnimWorld(Basic());
        w.Animator.Play("Attack");
        // No frame has run since Play, so length and time must already belong to Attack.
        Assert.Equal(0.75f, w.Current.length);
        Assert.Equal(0f, w.Current.normalizedTime);
        Assert.False(w.Current.loop);
        w.Frames(48); // 1.5 s at speed 2 = two passes' worth
        Assert.True(w.Current.IsName("Attack"));
        Assert.Equal(2f, w.Current.normalizedTime, 4);
    }

    [Fact]
    public void Play_jumps_at_once_with_no_transition_and_restarts_a_state_already_playing()
    {
        var w = new AnimWorld(Basic());
        w.Frames(8);
        w.Animator.Play("Walk");
        Assert.True(w.Current.IsName("Walk"));
        Assert.False(w.Animator.IsInTransition(0));
        // Outside a transition the next state is reported with an empty name.
        Assert.Equal("", w.Animator.GetNextAnimatorStateInfo(0).Name);
        w.Frames(16);
        Assert.Equal(0.5f, w.Current.normalizedTime, 5);
        // Playing the state that is already current is not ignored: its time goes back to 0, or to
        // the normalised time given as third argument.
        w.Animator.Play("Walk");
        Assert.Equal(0f, w.Current.normalizedTime);
        w.Animator.Play("Walk", 0, 0.75f);
        Assert.Equal(0.75f, w.Current.normalizedTime, 5);
    }

    [Fact]
    public void During_a_cross_fade_the_current_state_is_the_target_with_the_target_length()
    {
        var w = new AnimWorld(Basic());
        w.Frames(4);
        w.Animator.CrossFade("Attack", 0.1f);
        // Read right after the request, as the kill wait does.
        Assert.True(w.Current.IsName("Attack"));
        Assert.Equal(0.75f, w.Current.length);
        Assert.True(w.Animator.IsInTransition(0));
        // While fading, the current and the next state both report the target; the state being
        // left is reported by neither.
        Assert.True(w.Animator.GetNextAnimatorStateInfo(0).IsName("Attack"));
        // The fade lasts 0.1 of Idle's 2 s, so 0.2 s or a little over six frames, and one frame
        // leaves it running.
        w.Frames(1);
        Assert.True(w.Current.IsName("Attack"));
        Assert.True(w.Animator.IsInTransition(0));
    }

    [Theory]
    // Idle lasts 2 s: a normalised 0.25 fades over half a second; fixed time counts seconds.
    [InlineData(false, 0.25f, 16)]
    [InlineData(true, 0.25f, 8)]
    [InlineData(true, 1f, 32)]
    public void Cross_fade_lasts_a_fraction_of_the_state_left_or_fixed_seconds(bool fixedTime, float duration, int frames)
    {
        var w = new AnimWorld(Basic());
        if (fixedTime) w.Animator.CrossFadeInFixedTime("Walk", duration);
        else w.Animator.CrossFade("Walk", duration);
        // Stopping one frame short and then stepping once pins the end of the fade to an exact
        // frame: 0.25 * 2 s = 0.5 s = 16 frames in the first case.
        w.Frames(frames - 1);
        Assert.True(w.Animator.IsInTransition(0));
        w.Frames(1);
        Assert.False(w.Animator.IsInTransition(0));
        Assert.True(w.Current.IsName("Walk"));
        // Walk lasts 1 s and has been counting since the request, so its normalised time equals
        // the fade's length in seconds.
        Assert.Equal(frames / 32f, w.Current.normalizedTime, 4);
    }

    [Fact]
    public void A_zero_cross_fade_is_a_jump_and_an_unknown_state_is_one_warning_and_no_change()
    {
        var w = new AnimWorld(Basic());
        w.Animator.CrossFade("Walk", 0f);
        Assert.False(w.Animator.IsInTransition(0));
        w.Animator.CrossFade("Nowhere", 0.2f);
        // Fails on the same missing name as the CrossFade above, and the two together may give
        // only one warning.
        w.Animator.Play("Nowhere");
        Assert.True(w.Current.IsName("Walk"));
        Assert.Single(w.Warnings, m => m.Contains("no state \"Nowhere\""));
        Assert.False(w.Animator.HasState("Nowhere"));
        Assert.True(w.Animator.HasState("Walk", 0));
    }

    [Fact]
    public void Parameters_drive_transitions_and_a_trigger_is_used_up_by_the_transition_it_fires()
    {
        // Idle has two ways out, one on a comparison and one on a trigger. Wave has no condition
        // and leaves on its exit time alone.
        var c = Controller("Loco",
                State(Clip("Idle", 1f, true), transitions: new[] { To("Walk", 0.1f, null, "walkSpeed > 0.1"), To("Wave", 0f, null, "wave") }),
                State(Clip("Walk", 1f, true), transitions: To("Idle", 0.1f, null, "walkSpeed < 0.1")),
                State(Clip("Wave", 0.5f), transitions: To("Idle", 0f, 1f)))
            .WithParameter("walkSpeed", AnimatorControllerParameterType.Float)
            .WithParameter("wave", AnimatorControllerParameterType.Trigger);
        var w = new AnimWorld(c);
        w.Frames(2);
        Assert.True(w.Current.IsName("Idle"));
        w.Animator.SetFloat("walkSpeed", 1f);
        w.Frames(1);
        Assert.True(w.Current.IsName("Walk"));
        w.Animator.SetFloat("walkSpeed", 0f);
        // Eight frames are 0.25 s, enough for the 0.1 fade back to finish before the trigger is
        // set.
        w.Frames(8);
        Assert.True(w.Current.IsName("Idle"));

        w.Animator.SetTrigger("wave");
        w.Frames(1);
        Assert.True(w.Current.IsName("Wave"));
        // The transition has already cleared the trigger. Left set, it would start Wave again as
        // soon as Idle came back, which the last four frames of this test would show.
        Assert.False(w.Animator.GetBool("wave"));
        // Exit time 1: back to Idle once the half-second clip has played.
        w.Frames(15);
        Assert.True(w.Current.IsName("Wave"));
        // Wave lasts 16 frames. The check one step earlier finds it still playing, and two more
        // frames leave room for the frame on which the exit is taken.
        w.Frames(2);
        Assert.True(w.Current.IsName("Idle"));
        w.Frames(4);
        Assert.True(w.Current.IsName("Idle"));
    }

    [Fact]
    public void Damped_float_moves_smoothly_and_snaps_onto_its_target()
    {
        var w = new AnimWorld(Basic());
        var a = w.Animator;
        const float dt = 1f / 60f;
        float last = 0f;
        for (int i = 0; i < 10; i++)
        {
            // Damping advances by the time step passed in, so no engine frames are needed here.
            // The value may not fall back or overshoot: each reading lies between the last one and
            // the target.
            a.SetFloat("walkSpeed", 2f, 0.2f, dt);
            var v = a.GetFloat("walkSpeed");
            Assert.InRange(v, last, 2f);
            last = v;
        }
        Assert.InRange(last, 0.5f, 1.99f);
        // The bound keeps the loop finite if the value never lands; the exact comparison after it
        // then fails. An approach that only closes part of the gap each step need not reach the
        // target without a final snap.
        for (int i = 0; i < 200 && a.GetFloat("walkSpeed") != 2f; i++) a.SetFloat("walkSpeed", 2f, 0.2f, dt);
        Assert.Equal(2f, a.GetFloat("walkSpeed"));
        for (int i = 0; i < 300 && a.GetFloat("walkSpeed") != 0f; i++) a.SetFloat("walkSpeed", 0f, 0.2f, dt);
        // Exactly zero, so "walkSpeed > 0" tests see a standing enemy.
        Assert.Equal(0f, a.GetFloat("walkSpeed"));
        Assert.False(a.GetFloat("walkSpeed") > 0f);
    }

    [Fact]
    public void Undeclared_and_mistyped_parameters_warn_once_and_never_throw()
    {
        var w = new AnimWorld(Basic());
        var a = w.Animator;
        a.SetBool("walkSpeed", true);
        a.SetBool("walkSpeed", true);
        // A write of the wrong type is dropped, so the float keeps its 0. A write to an undeclared
        // name is kept and can be read back, as ghost shows below.
        Assert.Equal(0f, a.GetFloat("walkSpeed"));
        a.SetBool("ghost", true);
        a.SetBool("ghost", true);
        Assert.True(a.GetBool("ghost"));
        // NaN is refused and the earlier value stays; stored, it would make every ordered
        // comparison on the parameter false.
        a.SetFloat("walkSpeed", float.NaN);
        Assert.Equal(0f, a.GetFloat("walkSpeed"));
        Assert.Single(w.Warnings, m => m.Contains("\"walkSpeed\"") && m.Contains("not a bool"));
        Assert.Single(w.Warnings, m => m.Contains("no parameter \"ghost\""));

        // With no controller at all, values are kept quietly.
        var bare = new AnimWorld(null);
        bare.Animator.SetInteger("Nervous", 3);
        bare.Animator.Play("Sleep");
        bare.Frames(2);
        Assert.Equal(3, bare.Animator.GetInteger("Nervous"));
        Assert.Equal("", bare.Current.Name);
    }

    [Fact]
    public void Override_set_swaps_a_clip_and_keeps_the_state_playing()
    {
        var take = Clip("Take", 1f);
        var controller = Controller("Arms", State(Clip("None", 1f, true)), State(take));
        var heavy = new AnimatorOverrideController(controller) { name = "HeavyArms" };
        // Replacements are keyed by the clip name in the base controller. The state also keeps
        // that name, so it is still Take while TakeHeavy plays.
        heavy["Take"] = Clip("TakeHeavy", 2f);
        var w = new AnimWorld(controller);
        w.Animator.Play("Take");
        w.Frames(8);
        Assert.Equal(1f, w.Current.length);

        w.Animator.runtimeAnimatorController = heavy;
        Assert.True(w.Current.IsName("Take"));
        Assert.Equal(2f, w.Current.length);
        // The swap keeps the seconds played, not the fraction: 0.25 s was 0.25 of the 1 s clip and
        // is 0.125 of the 2 s one.
        Assert.Equal(0.125f, w.Current.normalizedTime, 5);
        Assert.Contains(heavy.animationClips, c => c.name == "TakeHeavy");
        Assert.DoesNotContain(heavy.animationClips, c => c.name == "Take");

        // A set over a set: the outer one wins, keyed by the base controller's clip name.
        var outer = new AnimatorOverrideController(heavy);
        outer["Take"] = Clip("TakeHuge", 4f);
        w.Animator.runtimeAnimatorController = outer;
        Assert.Equal(4f, w.Current.length);
        // Changed in code while it plays: picked up at once.
        outer["Take"] = null;
        // Clearing the outer entry falls back to the inner set's 2 s clip, not to the base
        // controller's 1 s clip.
        Assert.Equal(2f, w.Current.length);
    }

    [Fact]
    public void Disabled_animator_stands_still_and_carries_on_when_enabled()
    {
        var w = new AnimWorld(Basic());
        w.Frames(16);
        w.Animator.Enabled = false;
        w.Frames(32);
        // An explicit Update is ignored too while the Animator is disabled; counted, this second
        // would add 0.5 to the normalised time.
        w.Animator.Update(1f);
        Assert.Equal(0.25f, w.Current.normalizedTime, 5);
        w.Animator.Enabled = true;
        w.Frames(16);
        Assert.Equal(0.5f, w.Current.normalizedTime, 5);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.25f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.75f)]
    public void Time_scale_zero_freezes_game_time_animators_only(AnimatorUpdateMode mode, float expected)
    {
        var w = new AnimWorld(Basic());
        w.Animator.updateMode = mode;
        w.Frames(16);
        w.Engine.Time.TimeScale = 0f;
        // These 32 frames are 1 s of unscaled time, half of Idle, so the unscaled mode goes from
        // 0.25 to 0.75 while the normal mode stays put.
        w.Frames(32);
        Assert.Equal(expected, w.Current.normalizedTime, 5);
    }

    [Fact]
    public void Animator_speed_scales_states_and_fades_and_rebind_starts_over()
    {
        var w = new AnimWorld(Basic());
        w.Animator.speed = 2f;
        w.Animator.SetFloat("walkSpeed", 3f);
        w.Animator.CrossFadeInFixedTime("Walk", 0.5f);
        // Eight frames are 0.25 s, doubled to 0.5 s by the speed. That ends the 0.5 s fade and
        // brings the 1 s Walk to its middle.
        w.Frames(8);
        Assert.False(w.Animator.IsInTransition(0));
        Assert.Equal(0.5f, w.Current.normalizedTime, 5);

        // Rebind returns to the default state at time 0 and puts the parameter back to its
        // declared default, without needing a frame.
        w.Animator.Rebind();
        Assert.True(w.Current.IsName("Idle"));
        Assert.Equal(0f, w.Current.normalizedTime);
        Assert.Equal(0f, w.Animator.GetFloat("walkSpeed"));
    }
}
