using System.Numerics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Tweening;

/// <summary>
/// A tween of one property through a getter and a setter: from the value it reads when it starts (or the one
/// given to <see cref="From"/>) to its end value (or start + end when relative).
/// </summary>
public abstract class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    T endSetting;
    bool relative;
    bool hasFrom;
    T fromValue;
    /// <summary>Works the end out of the start value (look-at, fades that keep the colour).</summary>
    internal Func<T, T> endFromStart;

    private protected Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(Check(getter, setter))
    {
        this.getter = getter;
        this.setter = setter;
        endSetting = end;
        SetDuration(duration);
    }

    // Before registering: a tween without accessors must never reach the manager.
    static bool Check(Func<T> getter, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return true;
    }

    /// <summary>
    /// An ended tween of the same property made new again towards another end, as if made now with these values
    /// (see <see cref="Tween.Revive"/>): a plain tween of the property to the end (a shortcut that works its end out
    /// of the start, a look-at or an alpha fade, is one no longer). False while it is alive or held by a sequence
    /// that is alive.
    /// </summary>
    public bool Renew(T end, float duration)
    {
        if (!Revive()) return false;
        endSetting = end;
        relative = false;
        hasFrom = false;
        fromValue = default;
        endFromStart = null;
        StartValue = default;
        EndValue = default;
        SetDuration(duration);
        return true;
    }

    /// <summary>The value read when the tween started (default until then).</summary>
    public T StartValue { get; private set; }
    /// <summary>The value the tween ends at (known once it started; the given end value until then).</summary>
    public T EndValue { get; private set; }
    public bool IsRelative => relative;

    /// <summary>Starts from this value instead of the one the property holds when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        hasFrom = true;
        fromValue = value;
        return this;
    }

    internal override void SetRelativeCore(bool value) => relative = value;

    internal override void Startup()
    {
        StartValue = hasFrom ? fromValue : getter();
        if (endFromStart != null) EndValue = endFromStart(StartValue);
        else EndValue = relative ? Add(StartValue, endSetting) : endSetting;
    }

    internal override void Render(long loop, float u)
    {
        float e = EaseValue(u);
        // The ends are written as they are, not as a blend that might miss them by a rounding.
        setter(e == 0f ? StartValue : e == 1f ? EndValue : Lerp(StartValue, EndValue, e));
    }

    /// <summary>Unclamped blend (eases may overshoot).</summary>
    private protected abstract T Lerp(T a, T b, float t);
    /// <summary>The start moved by a relative end.</summary>
    private protected abstract T Add(T start, T delta);
}

public sealed class FloatTweener : Tweener<float>
{
    internal FloatTweener(Func<float> getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float start, float delta) => start + delta;
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    internal Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : base(getter, setter, end, duration) { }
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private protected override Vector2 Add(Vector2 start, Vector2 delta) => start + delta;
}

public sealed class Vector3Tweener : Tweener<Vector3>
{
    internal Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 start, Vector3 delta) => start + delta;
}

/// <summary>Rotations blend along the shortest arc (spherical). Relative means "then rotate by", in local axes.</summary>
public sealed class QuaternionTweener : Tweener<Quaternion>
{
    internal QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) : base(getter, setter, end, duration) { }
    private protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    private protected override Quaternion Add(Quaternion start, Quaternion delta) => Quaternion.Normalize(start * delta);
}

public sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    private protected override Color Lerp(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    private protected override Color Add(Color start, Color delta) => start + delta;
}
