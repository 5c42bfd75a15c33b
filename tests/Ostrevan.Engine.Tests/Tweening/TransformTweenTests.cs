/*
 * Runs the tween shortcuts for transforms and materials on a headless engine and reads the result
 * after a known number of frames. A frame lasts 1/60 s, so a 0.5 s tween ends on frame 30. Scene
 * objects and tweens are not handed an engine, yet the host's frames drive them, so the host is
 * made before them. The second class drives a tween through the TweenAnimation component instead
 * of a shortcut.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// The pose is off the origin, turned and unevenly scaled, so a tween that ends at a default
    /// pose instead of its start is caught.
    /// </summary>
    static (HeadlessHost host, Transform t) Make()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("subject").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.LocalRotation = MathUtil.FromEuler(10f, 20f, 30f);
        t.LocalScale = new Vector3(1f, 2f, 1f);
        return (host, t);
    }

    public static TheoryData<string> Vibrations() => new()
    {
        "shake position", "shake rotation", "shake scale", "punch position", "punch rotation", "punch scale",
    };

    /// <summary>
    /// A name added to Vibrations without a case here throws, which fails its run.
    /// </summary>
    static VibrationTween Start(Transform t, string kind) => kind switch
    {
        "shake position" => t.DoShakePosition(0.5f, 0.3f, 10, 90f, false, true),
        "shake rotation" => t.DoShakeRotation(0.5f, new Vector3(0f, 0f, 15f)),
        "shake scale" => t.DoShakeScale(0.5f, 0.2f),
        "punch position" => t.DoPunchPosition(new Vector3(0f, 0.5f, 0f), 0.5f),
        "punch rotation" => t.DoPunchRotation(new Vector3(20f, 0f, 0f), 0.5f, 6, 0.5f),
        "punch scale" => t.DoPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.2f, 10, 1f),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Vibrations))]
    public void Shakes_and_punches_move_within_their_strength_and_end_at_the_start(string kind)
    {
        var (host, t) = Make();
        // The seed has to be set before Start, as it is for the second host below, for the two
        // first offsets to match.
        host.Engine.Random.Reseed(7);
        var startPos = t.LocalPosition;
        var startRot = t.LocalRotation;
        var startScale = t.LocalScale;
        var tween = Start(t, kind);
        float largest = 0f;
        var offsets = new List<Vector3>();
        // The longest of these tweens takes 30 frames. The cap of 100 turns a tween that won't end
        // into a failed IsComplete check instead of a hang.
        while (tween.IsAlive && host.Engine.Time.FrameCount < 100)
        {
            host.Step();
            var o = tween.Offset;
            offsets.Add(o);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(o.X), MathF.Max(MathF.Abs(o.Y), MathF.Abs(o.Z))));
        }
        Assert.True(tween.IsComplete);
        Assert.Equal(startPos, t.LocalPosition);
        Assert.Equal(startScale, t.LocalScale);
        Assert.True(MathUtil.Angle(startRot, t.LocalRotation) < 1e-3f);
        Assert.True(largest > 0.01f, $"{kind} never moved");

        // Limits are per component and in the tween's own units, degrees for rotations. The
        // default case is "punch scale".
        float limit = kind switch { "shake position" => 0.3f, "shake rotation" => 15f, "shake scale" => 0.2f, "punch position" => 0.5f, "punch rotation" => 20f, _ => 0.3f };
        Assert.True(largest <= limit + 1e-4f, $"{kind} went to {largest}, past {limit}");
        // The punch vectors have no negative component, so a positive sum after the first frame
        // means the first swing goes their way.
        if (kind.StartsWith("punch")) Assert.True(Vector3.Dot(offsets[0], offsets[0]) > 0f && offsets[0].X + offsets[0].Y + offsets[0].Z > 0f, "a punch swings towards the punch first");
        if (kind == "shake rotation") Assert.All(offsets, o => Assert.True(o.X == 0f && o.Y == 0f));

        // The same seed shakes the same way.
        var (host2, t2) = Make();
        host2.Engine.Random.Reseed(7);
        var again = Start(t2, kind);
        host2.Step();
        Assert.Equal(offsets[0], again.Offset);
    }

    [Fact]
    public void Rotations_take_the_shortest_way_unless_told_to_go_beyond_360()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("r").Transform;
        t.EulerAngles = new Vector3(0f, 10f, 0f);
        // From 10 to 350 the short way is 20 degrees back through 0, so halfway the angle is 0,
        // where the long way would give 180. DeltaAngle lets a reading such as 359.9 count as
        // close to 0.
        var fast = t.DoRotate(new Vector3(0f, 350f, 0f), 1f).SetEase(Ease.Linear);
        host.RunFrames(30);
        Assert.InRange(MathUtil.DeltaAngle(0f, t.EulerAngles.Y), -0.5f, 0.5f);
        host.RunFrames(30);
        Assert.True(fast.IsComplete);
        Assert.True(MathUtil.Angle(t.Rotation, MathUtil.FromEuler(0f, 350f, 0f)) < 1e-3f);

        t.EulerAngles = Vector3.Zero;
        // Two full turns in 60 frames make 12 degrees a frame: 180 after 15 frames, and 720, the
        // same heading as 0, at the end.
        t.DoRotate(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(180f, t.EulerAngles.Y, 1);
        host.RunFrames(45);
        Assert.InRange(MathUtil.DeltaAngle(0f, t.EulerAngles.Y), -0.01f, 0.01f);

        t.EulerAngles = new Vector3(0f, 30f, 0f);
        // Relative adds to the angle at the start: 30 + 90 = 120.
        t.DoLocalRotate(new Vector3(0f, 90f, 0f), 0.5f).SetRelative();
        host.RunFrames(30);
        Assert.Equal(120f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Look_at_ends_facing_the_point_and_an_axis_constraint_keeps_the_other_angles()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("eye").Transform;
        var point = new Vector3(3f, 3f, 3f);
        t.DoLookAt(point, 0.2f);
        host.RunFrames(12);
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(point)) > 0.9999f);

        t.Rotation = Quaternion.Identity;
        // The yaw towards (3, 3, 3) is 45 degrees. Without the constraint the object would also
        // pitch by about 35 degrees, so an X angle of 0 shows that the point's height was ignored.
        t.DoLookAt(point, 0.2f, AxisConstraint.Y);
        host.RunFrames(12);
        Assert.Equal(0f, MathUtil.SignedAngle180(t.EulerAngles.X), 2);
        Assert.Equal(45f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Shortcuts_land_on_their_ends_relative_and_from_values_included()
    {
        var (host, t) = Make();
        t.DoMoveY(4f, 0.5f);
        t.DoScale(2f, 0.5f);
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(2f, 0f, 0f);
        other.DoMove(new Vector3(1f, 0f, -1f), 0.5f).SetRelative();
        var fromT = new SceneObject("from").Transform;
        fromT.DoLocalMove(Vector3.Zero, 1f).From(new Vector3(5f, 5f, 5f)).SetEase(Ease.Linear);
        var material = new Material { color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        material.DoFade(0.25f, 0.5f);
        var tinted = new Material();
        tinted.DoColor(new Color(0.1f, 0.2f, 0.3f, 0.4f), 0.5f);

        host.Step();
        // From makes (5, 5, 5) the start and leaves zero as the end, so one frame takes off a
        // sixtieth: 5 * 59/60 = 4.9167.
        Assert.Equal(5f * (1f - 1f / 60f), fromT.LocalPosition.X, 4);
        host.RunFrames(29);
        Assert.Equal(4f, t.Position.Y);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(new Vector3(3f, 0f, -1f), other.Position);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), material.color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), tinted.color);
        // Frame 30 ended the 0.5 s tweens and took them off the manager, which leaves the 1 s move
        // of fromT. The fade is gone too, so DoKill finds nothing to kill and returns 0.
        Assert.Equal(1, TweenManager.Of(host.Engine).Count);
        Assert.Equal(0, material.DoKill());
    }
}

public class TweenAnimationTests
{
    [Fact]
    public void Designer_tween_plays_on_start_restarts_from_its_first_pose_and_dies_with_its_object()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("credits");
        var anim = o.AddComponent<TweenAnimation>();
        // Setting the fields after AddComponent is early enough, because the tween is made later,
        // once frames run. Until then Tween is null, which the wait below allows for.
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValue = new Vector3(0f, 10f, 0f);
        anim.duration = 1f;
        anim.ease = Ease.Linear;
        var idle = new SceneObject("idle").AddComponent<TweenAnimation>();
        idle.autoPlay = false;

        Assert.True(host.RunUntil(() => anim.Tween != null && anim.Tween.IsComplete, 100));
        Assert.Equal(new Vector3(0f, 10f, 0f), o.Transform.LocalPosition);
        Assert.Null(idle.Tween);

        // Restart puts the first pose back at once, without a frame, even though the tween had
        // completed.
        anim.Restart();
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        host.RunFrames(30);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 3);
        anim.Pause();
        host.RunFrames(10);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 3);
        // Completing works on a paused tween as well and writes the end value without a frame.
        anim.Kill(true);
        Assert.Equal(new Vector3(0f, 10f, 0f), o.Transform.LocalPosition);

        anim.Restart();
        var running = anim.Tween;
        // No step follows: destroying the object has to kill its tween right away.
        host.Engine.Destroy(o);
        Assert.False(running.IsAlive);
    }
}
