using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tweening;

public enum TweenAnimationType
{
    Move, LocalMove, Rotate, LocalRotate, Scale,
    ShakePosition, ShakeRotation, ShakeScale,
    PunchPosition, PunchRotation, PunchScale,
}

/// <summary>
/// A tween set up in designer data: plays when the object starts (unless <see cref="autoPlay"/> is off) and can be
/// played, paused, restarted from the pose it first started from, or killed. Rotations take Euler degrees in
/// <see cref="endValue"/>; shakes read it as the strength, punches as the punch (their ease stays Linear).
/// Other modules add kinds (fades, fills) by overriding <see cref="CreateTween"/>.
/// </summary>
public class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    /// <summary>The transform to animate; this object's own when not set.</summary>
    public Transform target;
    public Vector3 endValue;
    public float duration = 1f;
    public float delay;
    public Ease ease = Easing.Default;
    /// <summary>-1 for endless.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool relative;
    /// <summary>Counts unscaled time, so it plays while the game is paused.</summary>
    public bool realTime;
    public bool autoPlay = true;
    public int vibrato = 10;
    public float randomness = 90f;
    public float elasticity = 1f;

    Tween tween;
    bool poseSaved;
    Vector3 savedPosition, savedScale;
    Quaternion savedRotation;

    /// <summary>The tween playing now (or the last one); null before the first play.</summary>
    public Tween Tween => tween;

    protected internal override void Start()
    {
        if (autoPlay) Play();
    }

    protected internal override void OnDestroy() => tween?.Kill();

    /// <summary>Resumes the tween, or makes a new one when there is none alive.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (tween != null && tween.IsAlive) { tween.Play(); return; }
        tween = Build();
    }

    public void Pause() => tween?.Pause();

    /// <summary>Back to the pose of the first play, and plays again from there.</summary>
    public void Restart()
    {
        if (IsDestroyed) return;
        tween?.Kill();
        var t = Subject;
        if (poseSaved && t != null)
        {
            t.LocalPosition = savedPosition;
            t.LocalRotation = savedRotation;
            t.LocalScale = savedScale;
        }
        tween = Build();
    }

    /// <summary>Kills the tween; with complete, it first jumps to its end.</summary>
    public void Kill(bool complete = false) => tween?.Kill(complete);

    Transform Subject => target ?? Transform;

    Tween Build()
    {
        var t = Subject;
        if (t == null)
        {
            Engine?.Log.Warning($"TweenAnimation on '{Name}': nothing to animate.");
            return null;
        }
        if (!poseSaved)
        {
            savedPosition = t.LocalPosition;
            savedRotation = t.LocalRotation;
            savedScale = t.LocalScale;
            poseSaved = true;
        }
        var made = CreateTween(t);
        if (made == null)
        {
            Engine?.Log.Warning($"TweenAnimation on '{Name}': unknown animation type {animationType}; nothing plays.");
            return null;
        }
        made.SetDelay(delay).SetLoops(loops, loopType).SetUpdate(realTime).SetRelative(relative);
        if (made is not VibrationTween) made.SetEase(ease);
        return made;
    }

    /// <summary>The tween of the chosen kind, before delay, loops, clock, relative and ease are applied.</summary>
    protected virtual Tween CreateTween(Transform t) => animationType switch
    {
        TweenAnimationType.Move => t.DoMove(endValue, duration),
        TweenAnimationType.LocalMove => t.DoLocalMove(endValue, duration),
        TweenAnimationType.Rotate => t.DoRotate(endValue, duration),
        TweenAnimationType.LocalRotate => t.DoLocalRotate(endValue, duration),
        TweenAnimationType.Scale => t.DoScale(endValue, duration),
        TweenAnimationType.ShakePosition => t.DoShakePosition(duration, endValue, vibrato, randomness),
        TweenAnimationType.ShakeRotation => t.DoShakeRotation(duration, endValue, vibrato, randomness),
        TweenAnimationType.ShakeScale => Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, endValue, vibrato, randomness).SetTarget(t),
        TweenAnimationType.PunchPosition => t.DoPunchPosition(endValue, duration, vibrato, elasticity),
        TweenAnimationType.PunchRotation => t.DoPunchRotation(endValue, duration, vibrato, elasticity),
        TweenAnimationType.PunchScale => t.DoPunchScale(endValue, duration, vibrato, elasticity),
        _ => null,
    };
}
