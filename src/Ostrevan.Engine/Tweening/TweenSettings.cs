namespace Ostrevan.Engine.Tweening;

/// <summary>Fluent settings of a tween; each returns the tween itself, with its own type.</summary>
public static class TweenSettings
{
    /// <summary>The easing curve (the default is <see cref="Easing.Default"/>, OutQuad; Linear for sequences, shakes and punches).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease, float.NaN, float.NaN);
        return tween;
    }

    /// <summary>
    /// An ease with a parameter: the overshoot of Back, the amplitude of Elastic or the number of flashes of Flash;
    /// <paramref name="period"/> is the period of Elastic.
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period = float.NaN) where T : Tween
    {
        tween.SetEaseCore(ease, amplitude, period);
        return tween;
    }

    /// <summary>A curve of one's own: u in [0, 1] to the eased fraction (it need not pass through 0 and 1).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        if (curve != null) tween.SetCustomEaseCore(curve);
        return tween;
    }

    /// <summary>Seconds to wait before the first loop (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Number of loops (-1 for endless; 0 counts as 1) and how they follow each other.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>With true the tween counts unscaled (real) time and goes on while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.realTime = realTime;
        return tween;
    }

    /// <summary>The object the tween animates: for KillTweensOf, and a destroyed engine object stops the tween.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>The end value is an offset from the start value (for rotations: a rotation applied after the start).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.SetRelativeCore(relative);
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>Adds a handler to <see cref="Tween.OnCompleted"/>.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.OnCompleted += action;
        return tween;
    }

    /// <summary>Adds a handler to <see cref="Tween.OnKilled"/> (raised after completing too).</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.OnKilled += action;
        return tween;
    }

    /// <summary>Adds a handler to <see cref="Tween.OnUpdated"/>.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.OnUpdated += action;
        return tween;
    }

    /// <summary>Adds a handler to <see cref="Tween.OnStarted"/>.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.OnStarted += action;
        return tween;
    }

    /// <summary>Made paused: it waits for <see cref="Tween.Play"/>.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
