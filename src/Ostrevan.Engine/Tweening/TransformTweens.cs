/*
 * Builds ready-made tweens for transforms and materials; the playing itself is left to the tween
 * classes. A typical shortcut closes over the object in a getter and a setter, gives these to a
 * tweener with an end value and duration, and marks the object as target. That mark lets DoKill
 * find the tween later and lets the base class check a transform before each write. Nothing is
 * read or moved at the call: the start value comes through the getter once the delay is over. A
 * null object takes a separate path to a dead tween of the same kind, so chained settings still
 * have something to act on.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tweening;

/// <summary>How a rotation to Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (spherical blend).</summary>
    Fast,
    /// <summary>Blends the Euler angles themselves, so (0, 720, 0) turns twice.</summary>
    FastBeyond360,
}

/// <summary>Limits a look-at rotation to turning about one axis (the others keep their start angles).</summary>
public enum AxisConstraint { None, X, Y, Z }

/// <summary>
/// Tween shortcuts of transforms. Each one targets the transform (so <c>DoKill</c> and KillTweensOf find it, and a
/// destroyed object stops it). Shakes and punches work on the local pose, so a moving parent still carries the object.
/// A missing transform gets one log line and a tween that is already dead.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration)
    {
        if (t == null) return Missing3(end, duration, nameof(DoMove));
        // The setter writes the whole world position, so another tween moving one axis of the same
        // transform is overwritten by whichever runs later in the frame.
        return Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);
    }

    /// <summary>
    /// Moves in the parent's space, so a parent that moves meanwhile carries the object along and
    /// the end stays relative to it.
    /// </summary>
    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration)
    {
        if (t == null) return Missing3(end, duration, nameof(DoLocalMove));
        return Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);
    }

    /// <summary>
    /// The six single-axis shortcuts differ only in the axis index (0 is X, 1 is Y, 2 is Z), the
    /// space flag, and the name used for the log line.
    /// </summary>
    public static Tweener<float> DoMoveX(this Transform t, float end, float duration) => MoveAxis(t, 0, end, duration, false, nameof(DoMoveX));
    public static Tweener<float> DoMoveY(this Transform t, float end, float duration) => MoveAxis(t, 1, end, duration, false, nameof(DoMoveY));
    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration) => MoveAxis(t, 2, end, duration, false, nameof(DoMoveZ));
    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration) => MoveAxis(t, 0, end, duration, true, nameof(DoLocalMoveX));
    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration) => MoveAxis(t, 1, end, duration, true, nameof(DoLocalMoveY));
    public static Tweener<float> DoLocalMoveZ(this Transform t, float end, float duration) => MoveAxis(t, 2, end, duration, true, nameof(DoLocalMoveZ));

    /// <summary>
    /// Tweens one component as a float. Reads and writes must use the same space, so the local flag
    /// picks the property in both closures.
    /// </summary>
    static Tweener<float> MoveAxis(Transform t, int axis, float end, float duration, bool local, string what)
    {
        // The getter and setter here touch no transform, since there is none to read or write.
        if (t == null) return Tweens.Missing(new FloatTweener(() => 0f, _ => { }, end, duration), what);
        return Tweens.To(
            () => Axis(local ? t.LocalPosition : t.Position, axis),
            v =>
            {
                // The position is read afresh on every write, not remembered from the start, so
                // the other two axes keep what other code or tweens gave them. DoMoveX and DoMoveY
                // can therefore run together.
                var p = local ? t.LocalPosition : t.Position;
                // With p at (1, 2, 3), axis 1 and v 5, this gives (1, 5, 3).
                p = WithComponent(p, axis, v);
                if (local) t.LocalPosition = p; else t.Position = p;
            },
            end, duration).SetTarget(t);
    }

    /// <summary>
    /// An index other than 0 or 1 counts as Z; WithComponent must keep the same mapping, or a tween
    /// would read one axis and write another.
    /// </summary>
    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        // Vector3 is a struct passed by value, so this changes a copy and the caller has to use
        // the returned vector.
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    // ---- rotation ----

    /// <summary>To a world rotation given as Euler degrees. Relative: turns by the angles, in local axes.</summary>
    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (t == null) return Missing4(Quaternion.Identity, duration, nameof(DoRotate));
        // The two modes blend different types, Vector3 here and Quaternion below, which is why the
        // method returns the plain Tween.
        if (mode == RotateMode.FastBeyond360)
            return Tweens.To(() => t.EulerAngles, e => t.EulerAngles = e, endEuler, duration).SetTarget(t);
        // Whole turns are lost in the conversion to a quaternion: from no rotation, (0, 360, 0)
        // goes nowhere and (0, 270, 0) travels 90 degrees the other way.
        return Tweens.To(() => t.Rotation, q => t.Rotation = q, MathUtil.FromEuler(endEuler), duration).SetTarget(t);
    }

    /// <summary>To a local rotation given as Euler degrees.</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (t == null) return Missing4(Quaternion.Identity, duration, nameof(DoLocalRotate));
        // Blends the local angles as plain numbers, so from (0, 0, 0) to (0, 270, 0) the halfway
        // point under a linear ease is (0, 135, 0).
        if (mode == RotateMode.FastBeyond360)
            return Tweens.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endEuler, duration).SetTarget(t);
        return Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.FromEuler(endEuler), duration).SetTarget(t);
    }

    /// <summary>
    /// Takes the end as a quaternion, which avoids the Euler conversion and gives a typed tweener
    /// back.
    /// </summary>
    public static Tweener<Quaternion> DoRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        if (t == null) return Missing4(end, duration, nameof(DoRotateQuaternion));
        return Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);
    }

    public static Tweener<Quaternion> DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        if (t == null) return Missing4(end, duration, nameof(DoLocalRotateQuaternion));
        return Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).SetTarget(t);
    }

    /// <summary>
    /// Turns to look at a world point (forward +Z towards it), the shortest way. The end rotation is worked out
    /// when the tween starts, from where the transform is then.
    /// </summary>
    public static Tweener<Quaternion> DoLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axis = AxisConstraint.None, Vector3? up = null)
    {
        if (t == null) return Missing4(Quaternion.Identity, duration, nameof(DoLookAt));
        var upAxis = up ?? Vector3.UnitY;
        // Made directly so that endFromStart can be set on it; the identity end only fills the
        // argument until the real end is worked out.
        var tween = new QuaternionTweener(() => t.Rotation, q => t.Rotation = q, Quaternion.Identity, duration);
        tween.endFromStart = start =>
        {
            // The point was captured at the call but the position is read now, so movement during
            // the delay counts, while a target that moves later is not followed.
            var dir = towards - t.Position;
            // Closer than about a millionth of a unit (1e-6 squared is 1e-12) there is no usable
            // direction, so the end equals the start and the transform does not turn.
            if (dir.LengthSquared() < 1e-12f) return start;
            var look = MathUtil.LookRotation(dir, upAxis);
            if (axis == AxisConstraint.None) return look;
            var s = MathUtil.ToEuler(start);
            var l = MathUtil.ToEuler(look);
            // Takes the constrained angle from the look rotation and the other two from the start.
            // With Y, start (10, 20, 0) and look (-30, 90, 0), the end is (10, 90, 0). None has
            // already returned above, so the last arm serves Z.
            var e = axis switch
            {
                AxisConstraint.X => new Vector3(l.X, s.Y, s.Z),
                AxisConstraint.Y => new Vector3(s.X, l.Y, s.Z),
                _ => new Vector3(s.X, s.Y, l.Z),
            };
            // Back to a quaternion, because the tweener blends rotations, not angles.
            return MathUtil.FromEuler(e);
        };
        return tween.SetTarget(t);
    }

    // ---- scale ----

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration)
    {
        if (t == null) return Missing3(end, duration, nameof(DoScale));
        return Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);
    }

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2). A null transform passes through to the other overload,
    /// which handles it.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    // ---- shakes ----

    /// <summary>Shakes the local position (strength in metres, vibrato shakes a second).</summary>
    public static VibrationTween DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => t.DoShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Strength is given per axis here; a call that leaves strength out binds to the float
    /// overload, the only one with a default for it.
    /// </summary>
    public static VibrationTween DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        if (t == null) return MissingVibration(nameof(DoShakePosition));
        return Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(t);
    }

    /// <summary>Shakes the local rotation (strength in degrees per axis).</summary>
    public static VibrationTween DoShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => t.DoShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static VibrationTween DoShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        if (t == null) return MissingVibration(nameof(DoShakeRotation));
        // Built from the constructor because the value is a quaternion while the strength is a
        // vector of degrees. The 1f fills the elasticity place, which the punch below sets.
        return new VibrationTween(() => t.LocalRotation, q => t.LocalRotation = q, VibrationTween.VibrationKind.Shake,
            duration, strength, vibrato, randomness, 1f, fadeOut).SetTarget(t);
    }

    /// <summary>
    /// One strength is spread over all three axes, and snapping is passed as false since this
    /// shortcut does not offer it.
    /// </summary>
    public static VibrationTween DoShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        if (t == null) return MissingVibration(nameof(DoShakeScale));
        return Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength), vibrato, randomness, false, fadeOut).SetTarget(t);
    }

    // ---- punches ----

    /// <summary>Punches the local position towards position + punch and back (vibrato half-swings).</summary>
    public static VibrationTween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false)
    {
        if (t == null) return MissingVibration(nameof(DoPunchPosition));
        return Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, snapping).SetTarget(t);
    }

    /// <summary>Punches the local rotation by Euler degrees and back.</summary>
    public static VibrationTween DoPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        if (t == null) return MissingVibration(nameof(DoPunchRotation));
        // The mirror of the shake: elasticity comes from the caller, while randomness is fixed at
        // 0 and fading out is on.
        return new VibrationTween(() => t.LocalRotation, q => t.LocalRotation = q, VibrationTween.VibrationKind.Punch,
            duration, punch, vibrato, 0f, elasticity, true).SetTarget(t);
    }

    public static VibrationTween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        if (t == null) return MissingVibration(nameof(DoPunchScale));
        return Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);
    }

    // ---- control ----

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int DoKill(this Transform t, bool complete = false) => t == null ? 0 : TweenManager.Current?.KillTweensOf(t, complete) ?? 0;

    /// <summary>
    /// The getter returns the end value itself and the setter discards what it gets, so no object
    /// is needed behind the tween.
    /// </summary>
    static Tweener<Vector3> Missing3(Vector3 end, float duration, string what)
        => Tweens.Missing(new Vector3Tweener(() => end, _ => { }, end, duration), what);

    static Tweener<Quaternion> Missing4(Quaternion end, float duration, string what)
        => Tweens.Missing(new QuaternionTweener(() => end, _ => { }, end, duration), what);

    /// <summary>
    /// Shared by shakes and punches: zero duration and zero strength, with the method's name passed
    /// on for the log.
    /// </summary>
    static VibrationTween MissingVibration(string what)
        => Tweens.Missing(new VibrationTween(() => Vector3.Zero, _ => { }, VibrationTween.VibrationKind.Shake, 0f, Vector3.Zero, 1, 0f, 1f, true, false), what);
}

/// <summary>Tween shortcuts of materials (their colour); the material is the target.</summary>
public static class MaterialTweens
{
    public static Tweener<Color> DoColor(this Material m, Color end, float duration)
    {
        // Materials follow the same null rule as transforms, with a colour tweener so the return
        // type holds.
        if (m == null) return Tweens.Missing(new ColorTweener(() => end, _ => { }, end, duration), nameof(DoColor));
        return Tweens.To(() => m.color, c => m.color = c, end, duration).SetTarget(m);
    }

    /// <summary>Fades the colour's alpha, keeping its other channels.</summary>
    public static Tweener<Color> DoFade(this Material m, float endAlpha, float duration)
    {
        // Only an alpha was given, so there is no full end colour to pass and the default stands
        // in.
        if (m == null) return Tweens.Missing(new ColorTweener(() => default, _ => { }, default, duration), nameof(DoFade));
        return Tweens.ToAlpha(() => m.color, c => m.color = c, endAlpha, duration).SetTarget(m);
    }

    /// <summary>
    /// Drives emissionColor, separate from the property DoColor and DoFade write, so it can run
    /// beside either without overwriting it.
    /// </summary>
    public static Tweener<Color> DoEmissionColor(this Material m, Color end, float duration)
    {
        if (m == null) return Tweens.Missing(new ColorTweener(() => end, _ => { }, end, duration), nameof(DoEmissionColor));
        return Tweens.To(() => m.emissionColor, c => m.emissionColor = c, end, duration).SetTarget(m);
    }

    /// <summary>
    /// Gives 0 for a null material and also when there is no current tween manager. Colour, fade
    /// and emission tweens share the material as target, so this is not limited to one of them.
    /// </summary>
    public static int DoKill(this Material m, bool complete = false) => m == null ? 0 : TweenManager.Current?.KillTweensOf(m, complete) ?? 0;
}
