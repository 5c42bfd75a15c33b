using System.Numerics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Tweening;

/// <summary>
/// Making tweens of any property. Every tween registers with the tween manager of this thread's engine.
/// Other modules build their shortcuts on these, e.g. a canvas group fade:
/// <c>Tweens.To(() =&gt; g.alpha, a =&gt; g.alpha = a, 0f, 0.3f).SetTarget(g)</c>.
/// </summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => new FloatTweener(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => new Vector2Tweener(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => new Vector3Tweener(getter, setter, end, duration);

    /// <summary>Along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => new QuaternionTweener(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new ColorTweener(getter, setter, end, duration);

    /// <summary>Fades the alpha of a colour, keeping its other channels as they are when the tween starts.</summary>
    public static Tweener<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var t = new ColorTweener(getter, setter, Color.White.WithAlpha(endAlpha), duration);
        t.endFromStart = start => start.WithAlpha(endAlpha);
        return t;
    }

    /// <summary>Random offsets (within strength per axis) that die out; ends at the start value.</summary>
    /// <param name="vibrato">Shakes per second.</param>
    /// <param name="randomness">Degrees (0 to 180) each shake may turn away from the opposite of the last.</param>
    public static VibrationTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new VibrationTween(getter, setter, VibrationTween.VibrationKind.Shake, duration, strength, vibrato, randomness, 1f, fadeOut, snapping);
    }

    /// <summary>A damped swing towards start + punch and back; ends at the start value.</summary>
    /// <param name="vibrato">Half-swings over the duration.</param>
    /// <param name="elasticity">0 to 1: how far the swings go past the start, the other way.</param>
    public static VibrationTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new VibrationTween(getter, setter, VibrationTween.VibrationKind.Punch, duration, punch, vibrato, 0f, elasticity, true, snapping);
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls back after a delay (a sequence of an interval and the callback).</summary>
    public static Sequence DelayedCall(float delay, Action callback) => new Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Kills the tweens of a target in this thread's engine; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current?.KillTweensOf(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => TweenManager.Current?.KillAll(complete) ?? 0;

    public static bool IsTweening(object target) => TweenManager.Current?.IsTweening(target) ?? false;

    /// <summary>What a shortcut answers for a missing target: one log line and a tween already dead, so callers can chain and await it.</summary>
    internal static T Missing<T>(T tween, string what) where T : Tween
    {
        Engine.Current?.Log.Warning($"{what}: the target is missing; nothing is tweened.");
        tween.Kill();
        return tween;
    }
}
