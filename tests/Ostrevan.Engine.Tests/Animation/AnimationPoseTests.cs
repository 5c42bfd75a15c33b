/*
 * Checks the bone transforms an Animator writes, and that writing them allocates nothing once
 * warmed up. The pose tests build clips with known keys, run an AnimWorld for a set number of 1/32
 * s frames and compare the Arm bone with a value worked out by hand, starting from its bind
 * position (0.5, 1, 0). The allocation tests first run the code paths they measure, then count
 * bytes over further frames. That order matters, because one-time work such as method lookup and
 * first warnings would otherwise be counted.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Core;
using static Ostrevan.Engine.Tests.Animation.Anim;

namespace Ostrevan.Engine.Tests.Animation;

public class AnimationPoseTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together, not
    /// each one.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, found {actual}");

    /// <summary>
    /// Yaw is read back through Euler angles; the tests using it turn the bone about Y alone, so
    /// the other axes do not disturb the reading.
    /// </summary>
    static float YawOf(Ostrevan.Engine.Scene.Transform t) => MathUtil.SignedAngle180(t.LocalEulerAngles.Y);

    [Fact]
    public void Sampling_follows_linear_and_smooth_keys_and_loops_wrap_the_time()
    {
        // A rotation key is its time followed by Euler angles in degrees: here yaw goes from 0 to
        // 90 at 0.5 s and back to 0 at 1 s. Frame 8 is 0.25 s, half-way up, hence 45.
        var linear = Clip("Swing", 1f, loop: true).WithRotation("Arm", new[] { 0f, 0f, 0f, 0f }, new[] { 0.5f, 0f, 90f, 0f }, new[] { 1f, 0f, 0f, 0f });
        var w = new AnimWorld(Controller("C", State(linear)));
        w.Frames(8);
        Assert.Equal(45f, YawOf(w.Arm), 2);
        w.Frames(8);
        Assert.Equal(90f, YawOf(w.Arm), 2);
        w.Frames(40); // 1.75 s: a quarter after the wrap back through 0.75
        Assert.Equal(45f, YawOf(w.Arm), 2);

        var smooth = Clip("Ease", 1f);
        // No interpolation is given, so this curve uses the default, which eases. An eased curve
        // still meets the linear one at the midpoint, so X is 1 after 16 frames.
        smooth.curves.Add(new BoneCurve { path = "Arm", position = new() { new[] { 0f, 0f, 0f, 0f }, new[] { 1f, 2f, 0f, 0f } } });
        var s = new AnimWorld(Controller("S", State(smooth)));
        s.Frames(8);
        Assert.InRange(s.Arm.LocalPosition.X, 0.05f, 0.4f); // eased: slower than linear's 0.5 at the start
        s.Frames(8);
        Assert.Equal(1f, s.Arm.LocalPosition.X, 3);
        s.Frames(64);
        Assert.Equal(2f, s.Arm.LocalPosition.X, 4); // a one-shot holds its last key
    }

    [Fact]
    public void Half_way_through_a_cross_fade_the_bones_are_half_way_between_the_two_states()
    {
        var a = Clip("A", 1f, true).WithPosition("Arm", new Vector3(0f, 1f, 0f)).WithRotation("Arm", new[] { 0f, 0f, 0f, 0f }, new[] { 1f, 0f, 0f, 0f });
        var b = Clip("B", 1f, true).WithPosition("Arm", new Vector3(2f, 1f, 4f)).WithRotation("Arm", new[] { 0f, 0f, 90f, 0f }, new[] { 1f, 0f, 90f, 0f });
        var w = new AnimWorld(Controller("Blend", State(a), State(b)));
        w.Frames(2);
        w.Animator.CrossFadeInFixedTime("B", 1f);
        // Sixteen of the fade's 32 frames give a weight of 0.5: X goes from 0 to 1 of 2, Z from 0
        // to 2 of 4, and yaw from 0 to 45 of 90.
        w.Frames(16);
        Near(new Vector3(1f, 1f, 2f), w.Arm.LocalPosition);
        Assert.Equal(45f, YawOf(w.Arm), 1);
        w.Frames(16);
        Near(new Vector3(2f, 1f, 4f), w.Arm.LocalPosition);

        // Interrupted half-way, the next fade starts from the blended pose: no jump on the first frame.
        w.Animator.CrossFadeInFixedTime("A", 1f);
        w.Frames(16);
        var before = w.Arm.LocalPosition;
        w.Animator.CrossFadeInFixedTime("B", 1f);
        // One frame is 1/32 of the way from (1, 1, 2) to (2, 1, 4), a move of about 0.07 and under
        // the 0.1 limit. Starting from A's own pose instead would jump by more than 2.
        w.Frames(1);
        Assert.True(Vector3.Distance(before, w.Arm.LocalPosition) < 0.1f, $"{before} → {w.Arm.LocalPosition}");
    }

    [Fact]
    public void Bones_a_state_does_not_animate_go_back_to_their_bind_pose()
    {
        var a = Clip("A", 1f, true).WithPosition("Arm", new Vector3(3f, 3f, 3f));
        var w = new AnimWorld(Controller("C", State(a), State(Clip("Empty", 1f, true))));
        // Must be read before the first frame, while the bone still has the position it was given
        // at set-up.
        var bind = w.Arm.LocalPosition;
        w.Frames(2);
        Near(new Vector3(3f, 3f, 3f), w.Arm.LocalPosition);
        w.Animator.Play("Empty");
        w.Frames(1);
        Near(bind, w.Arm.LocalPosition);
    }

    [Fact]
    public void Rebind_puts_bones_back_in_their_bind_pose_and_finds_bones_made_since()
    {
        var raise = Clip("Raise", 1f, true).WithPosition("Arm", new Vector3(0f, 2f, 0f)).WithPosition("Arm/Hand", new Vector3(0f, -1f, 0f));
        var w = new AnimWorld(Controller("C", State(raise)));
        var bind = w.Arm.LocalPosition;
        // The clip names a Hand that does not exist yet. That costs one warning over two frames,
        // and the Arm curve still plays.
        w.Frames(2);
        Assert.Single(w.Warnings, m => m.Contains("\"Arm/Hand\"") && m.Contains("not below the object"));
        Near(new Vector3(0f, 2f, 0f), w.Arm.LocalPosition);

        var hand = w.Arm.SceneObject.CreateChild("Hand").Transform;
        // Set before Rebind, because Rebind takes the position it finds on a new bone as that
        // bone's bind pose.
        hand.LocalPosition = new Vector3(0f, -0.5f, 0f);
        w.Animator.Rebind();
        Near(bind, w.Arm.LocalPosition);
        w.Frames(1);
        Near(new Vector3(0f, -1f, 0f), hand.LocalPosition);
        // The hand now stands at the animated (0, -1, 0). Rebind has to return it to the recorded
        // pose and not record the animated one as a new bind pose.
        w.Animator.Rebind();
        Near(new Vector3(0f, -0.5f, 0f), hand.LocalPosition);
    }

    [Fact]
    public void An_override_layer_blends_by_its_weight_over_the_bones_it_animates_and_an_additive_layer_adds()
    {
        // The empty path addresses the animated object itself, so this curve moves the root.
        var body = Clip("Body", 1f, true).WithPosition("Arm", new Vector3(1f, 0f, 0f)).WithPosition("", new Vector3(0f, 0f, 5f));
        var reach = Clip("Reach", 1f, true).WithPosition("Arm", new Vector3(3f, 0f, 0f));
        // Yaw stays at 30 through the whole clip, yet the layer is expected to add 30. The amount
        // added is therefore not measured from the clip's first key.
        var nod = Clip("Nod", 1f, true).WithRotation("Arm", new[] { 0f, 0f, 30f, 0f }, new[] { 1f, 0f, 30f, 0f });
        var c = new AnimatorController
        {
            name = "Layers",
            layers =
            {
                new AnimatorControllerLayer { name = "Base", states = { State(body) } },
                new AnimatorControllerLayer { name = "Arms", weight = 0.5f, states = { State(reach) } },
                new AnimatorControllerLayer { name = "Extra", blending = AnimatorLayerBlendingMode.Additive, states = { State(nod) } },
            },
        };
        var w = new AnimWorld(c);
        w.Frames(2);
        // The Arms layer moves X by its weight from the base value towards its own: 1 + 0.5 * (3 -
        // 1) = 2.
        Near(new Vector3(2f, 0f, 0f), w.Arm.LocalPosition);
        Near(new Vector3(0f, 0f, 5f), w.Object.Transform.LocalPosition); // the arms layer leaves the root alone
        Assert.Equal(30f, YawOf(w.Arm), 2);
        Assert.Equal(1, w.Animator.GetLayerIndex("Arms"));
        w.Animator.SetLayerWeight(1, 0f);
        w.Frames(1);
        Near(new Vector3(1f, 0f, 0f), w.Arm.LocalPosition);
    }

    [Fact]
    public void Relative_curves_offset_the_bind_pose_so_one_clip_fits_bones_placed_anywhere()
    {
        var bob = Clip("Bob", 1f, true);
        // A relative curve combines with the bind pose: position adds, 1 + 0.5 = 1.5 in Y;
        // rotation adds, 10 + 20 = 30 degrees of yaw; scale multiplies, 1 * 2 = 2. A scale key
        // holds its time and one factor for all three axes.
        bob.curves.Add(new BoneCurve
        {
            path = "Arm", relative = true, interpolation = CurveInterpolation.Linear,
            position = new() { new[] { 0f, 0f, 0.5f, 0f }, new[] { 1f, 0f, 0.5f, 0f } },
            rotation = new() { new[] { 0f, 0f, 20f, 0f }, new[] { 1f, 0f, 20f, 0f } },
            scale = new() { new[] { 0f, 2f }, new[] { 1f, 2f } },
        });
        var w = new AnimWorld(Controller("C", State(bob)));
        // Turned after the controller is assigned but before the first frame, and still expected
        // to count as part of the bind pose.
        w.Arm.LocalRotation = MathUtil.FromEuler(0f, 10f, 0f);
        w.Frames(1);
        Near(new Vector3(0.5f, 1.5f, 0f), w.Arm.LocalPosition);
        Assert.Equal(30f, YawOf(w.Arm), 2);
        Near(new Vector3(2f, 2f, 2f), w.Arm.LocalScale);
    }
}

public class AnimationAllocationTests
{
    sealed class Counter : Ostrevan.Engine.Scene.Component
    {
        public int ticks;
        void Tick() => ticks++;
    }

    /// <summary>
    /// A separate type from Counter, so methods already found for Counter do not help it. It takes
    /// both of Walk's events, while Counter has only Tick.
    /// </summary>
    sealed class LateCounter : Ostrevan.Engine.Scene.Component
    {
        public int ticks;
        void Tick() => ticks++;
        void Tock() => ticks++;
    }

    [Fact]
    public void The_first_event_of_a_name_allocates_nothing_its_methods_were_found_with_the_controller()
    {
        // Finding a named method is reflection and a compiled call: tens of kilobytes, once per type and name.
        var walk = Anim.Clip("Walk", 0.5f, true, Anim.Event(0.1f, "Tick"), Anim.Event(0.35f, "Tock"));
        var idle = Anim.Clip("Idle", 1f, true);
        var c = Anim.Controller("Loco",
                Anim.State(idle, transitions: Anim.To("Walk", 0.1f, null, "walkSpeed > 0.5")),
                Anim.State(walk, transitions: Anim.To("Idle", 0.1f, null, "walkSpeed < 0.5")))
            .WithParameter("walkSpeed", AnimatorControllerParameterType.Float);
        // The first figure walks first, so every path of the frame has run once; the second figure's receiver
        // is of a type no event has been sent to when it sets off.
        var w = new AnimWorld(c);
        var early = w.Object.AddComponent<Counter>();
        var second = new Ostrevan.Engine.Scene.SceneObject("Second");
        var late = second.AddComponent<LateCounter>();
        var a = second.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        w.Frames(40);
        w.Animator.SetFloat("walkSpeed", 1f);
        w.Frames(40);
        Assert.True(early.ticks > 2);
        // Proves that no event has reached this type yet, so the measured stretch below holds its
        // first calls.
        Assert.Equal(0, late.ticks);
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.SetFloat("walkSpeed", 1f);
        w.Frames(40);
        // Read before the assertions, so whatever they allocate is not counted.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(late.ticks > 2, "the second figure never walked");
        AllocationCheck.Steady(used);
    }

    [Fact]
    public void A_steady_frame_of_animators_with_fades_transitions_and_events_allocates_nothing()
    {
        var walk = Anim.Clip("Walk", 0.5f, true, Anim.Event(0.1f, "Tick"), Anim.Event(0.35f, "Tick"))
            .WithRotation("Arm", new[] { 0f, -20f, 0f, 0f }, new[] { 0.25f, 20f, 5f, 0f }, new[] { 0.5f, -20f, 0f, 0f });
        var idle = Anim.Clip("Idle", 1f, true).WithPosition("Arm", new System.Numerics.Vector3(0f, 1f, 0f));
        var c = Anim.Controller("Loco",
                Anim.State(idle, transitions: Anim.To("Walk", 0.2f, null, "walkSpeed > 0.5")),
                Anim.State(walk, transitions: Anim.To("Idle", 0.2f, null, "walkSpeed < 0.5")))
            .WithParameter("walkSpeed", AnimatorControllerParameterType.Float);
        var w = new AnimWorld(c);
        var counter = w.Object.AddComponent<Counter>();
        var a = w.Animator;
        void Frames(int n)
        {
            // The damped target flips between 1 and 0 every 40 frames, driving the value across
            // the 0.5 threshold both ways. Frame 25 of each 50 adds a scripted fade on top, which
            // can interrupt a transition.
            for (int i = 0; i < n; i++)
            {
                a.SetFloat("walkSpeed", (i / 40) % 2 == 0 ? 1f : 0f, 0.1f, 1f / 32f);
                // Keeps the undeclared-parameter path in the measured loop; its single warning
                // falls in the warm-up run.
                a.SetBool("undeclared", true);
                if (i % 50 == 25) a.CrossFadeInFixedTime("Walk", 0.3f);
                w.Host.Step();
            }
        }
        // The index starts at 0 in each call, so the warm-up makes the same sequence of calls as
        // the measured run.
        Frames(400);
        AllocationCheck.Steady(() => Frames(400));
        Assert.True(counter.ticks > 20);
    }
}
