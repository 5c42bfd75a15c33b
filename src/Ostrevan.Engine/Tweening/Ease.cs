namespace Ostrevan.Engine.Tweening;

/// <summary>
/// Easing curves. Every one maps 0 to 0 and 1 to 1 exactly; Back and Elastic overshoot in between.
/// The default of every tween is <see cref="OutQuad"/> (<see cref="Easing.Default"/>); a sequence's own
/// timeline defaults to <see cref="Linear"/>, as do shakes and punches (they carry their own envelope).
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Goes back and forth between start and end a number of times (the amplitude, 2 by default), ending at the end.</summary>
    Flash,
}

/// <summary>The ease catalogue.</summary>
public static class Easing
{
    /// <summary>The ease a new tween gets.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Overshoot of the Back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Amplitude of the Elastic curves.</summary>
    public const float DefaultAmplitude = 1f;
    /// <summary>Period of the Elastic curves (fraction of the duration).</summary>
    public const float DefaultPeriod = 0.3f;
    /// <summary>Number of flashes of <see cref="Ease.Flash"/>.</summary>
    public const float DefaultFlashes = 2f;

    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased value of t in [0, 1] (clamped). <paramref name="amplitude"/> is the overshoot of Back, the amplitude
    /// of Elastic or the number of flashes of Flash; <paramref name="period"/> the period of Elastic. NaN takes the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude = float.NaN, float period = float.NaN)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float f = 1f - t; return 1f - f * f * f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack:
            {
                float s = Or(amplitude, DefaultOvershoot);
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = Or(amplitude, DefaultOvershoot);
                float f = t - 1f;
                return 1f + (s + 1f) * f * f * f + s * f * f;
            }
            case Ease.InOutBack:
            {
                float s = Or(amplitude, DefaultOvershoot) * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                    : (Sq(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic: return 1f - OutElastic(1f - t, amplitude, period);
            case Ease.OutElastic: return OutElastic(t, amplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, amplitude, period)) / 2f
                    : (1f + OutElastic(2f * t - 1f, amplitude, period)) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
            {
                // sin² through n + ½ half-waves: n returns to the start, then up to the end.
                float n = MathF.Max(0f, MathF.Round(Or(amplitude, DefaultFlashes)));
                float s = MathF.Sin(MathF.PI * (n + 0.5f) * t);
                return s * s;
            }
            default: return Evaluate(Default, t);
        }
    }

    static float OutElastic(float t, float amplitude, float period)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        float a = Or(amplitude, DefaultAmplitude);
        float p = Or(period, DefaultPeriod);
        if (!(p > 0f)) p = DefaultPeriod;
        float s;
        if (a < 1f) { a = 1f; s = p / 4f; }
        else s = p / TwoPi * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;
    static float Or(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
