/*
 * Plays a shake or a punch on a Vector3 or a Quaternion through a getter and setter pair. Startup
 * captures the start value and, for a shake, builds a table of offsets. Render then eases the
 * time, gets an offset by interpolating that table or from the punch formula, and writes start
 * plus offset. Startup has to run first, because Render relies on the start value and the table.
 * Each constructor fills one delegate pair, and a null test on it picks the vector or the rotation
 * path.
 */
using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Engine.Tweening;

/// <summary>
/// A shake or a punch: an offset from the start value that dies out, so the tween ends exactly where it began.
/// For rotations the offset is Euler degrees, applied in local axes after the start rotation.
/// Its ease (Linear unless set) bends the time along which the offset plays.
/// </summary>
public sealed class VibrationTween : Tween
{
    public enum VibrationKind { Shake, Punch }

    readonly Func<Vector3> vectorGetter;
    readonly Action<Vector3> vectorSetter;
    readonly Func<Quaternion> rotationGetter;
    readonly Action<Quaternion> rotationSetter;
    readonly Vector3 amount;
    readonly int vibrato;
    readonly float randomness;
    readonly float elasticity;
    readonly bool fadeOut;
    readonly bool snapping;

    Vector3 startVector;
    Quaternion startRotation = Quaternion.Identity;
    /// <summary>
    /// Shake offsets at equal steps of eased time, with zero at both ends; stays null for a punch.
    /// </summary>
    Vector3[] points;

    VibrationTween(VibrationKind kind, float duration, Vector3 amount, int vibrato, float randomness, float elasticity, bool fadeOut, bool snapping)
        : base(true)
    {
        Kind = kind;
        SetDuration(duration);
        SetEaseCore(Ease.Linear, float.NaN, float.NaN);
        this.amount = amount.IsFinite() ? amount : Vector3.Zero;
        this.vibrato = Math.Max(1, vibrato);
        // Degrees of deviation from a straight reversal: 0 swings back and forth along one line,
        // and a non-finite value falls back to 90.
        this.randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        this.elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        this.fadeOut = fadeOut;
        this.snapping = snapping;
    }

    internal VibrationTween(Func<Vector3> getter, Action<Vector3> setter, VibrationKind kind, float duration, Vector3 amount,
        int vibrato, float randomness, float elasticity, bool fadeOut, bool snapping)
        : this(kind, duration, amount, vibrato, randomness, elasticity, fadeOut, snapping)
    {
        vectorGetter = getter ?? throw new ArgumentNullException(nameof(getter));
        vectorSetter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    internal VibrationTween(Func<Quaternion> getter, Action<Quaternion> setter, VibrationKind kind, float duration, Vector3 amount,
        int vibrato, float randomness, float elasticity, bool fadeOut)
        : this(kind, duration, amount, vibrato, randomness, elasticity, fadeOut, false)
    {
        rotationGetter = getter ?? throw new ArgumentNullException(nameof(getter));
        rotationSetter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    public VibrationKind Kind { get; }
    /// <summary>The offset last written (zero before the start and at the end).</summary>
    public Vector3 Offset { get; private set; }

    internal override void Startup()
    {
        if (vectorGetter != null) startVector = vectorGetter();
        else startRotation = rotationGetter();
        if (Kind == VibrationKind.Shake) BuildShakePoints();
    }

    internal override void Render(long loop, float u)
    {
        float e = EaseValue(u);
        // An ease that overshoots 0 to 1 also yields zero here, so both offset methods only see
        // times inside that range.
        var offset = e <= 0f || e >= 1f ? Vector3.Zero : Kind == VibrationKind.Shake ? ShakeOffset(e) : PunchOffset(e);
        Offset = offset;
        // At zero offset the captured start value is written untouched, with no rounding from the
        // quaternion product.
        if (vectorSetter != null) vectorSetter(offset == Vector3.Zero ? startVector : startVector + offset);
        else rotationSetter(offset == Vector3.Zero ? startRotation : Quaternion.Normalize(startRotation * MathUtil.FromEuler(offset)));
    }

    // A damped sine: vibrato half-waves, the swings past the start scaled by the elasticity.
    Vector3 PunchOffset(float e)
    {
        // With vibrato 4, e = 0.125 gives sine 1 and 0.875 of the amount; e = 0.375 gives sine -1,
        // so elasticity 0.5 leaves -0.3125 of it.
        float wave = MathF.Sin(MathF.PI * vibrato * e);
        if (wave < 0f) wave *= elasticity;
        var v = amount * ((1f - e) * wave);
        return snapping ? Round(v) : v;
    }

    Vector3 ShakeOffset(float e)
    {
        int segments = points.Length - 1;
        float s = e * segments;
        // With 10 segments, e = 0.37 blends points 3 and 4 by 0.7. The cap keeps k + 1 in the
        // array if the product rounds up to segments.
        int k = Math.Min((int)s, segments - 1);
        return Vector3.Lerp(points[k], points[k + 1], s - k);
    }

    // Vibrato points a second, each one away from the last (within the randomness), the first and last at rest.
    void BuildShakePoints()
    {
        var random = Random ?? new RandomSource();
        // Vibrato 10 over 0.5 seconds gives 5 segments; the minimum of 2 guarantees one point
        // between the resting ends.
        int segments = Math.Max(2, (int)MathF.Round(vibrato * (float)duration));
        points = new Vector3[segments + 1];
        // Axes without an amount are masked out before normalising, so they take no length from
        // the others.
        var mask = new Vector3(amount.X != 0f ? 1f : 0f, amount.Y != 0f ? 1f : 0f, amount.Z != 0f ? 1f : 0f);
        if (mask == Vector3.Zero) return;
        var dir = RandomDirection(random, mask);
        for (int k = 1; k < segments; k++)
        {
            if (k > 1) dir = Deviate(random, -dir, mask);
            // With 5 segments the inner points scale by 0.8, 0.6, 0.4 and 0.2.
            float decay = fadeOut ? (segments - k) / (float)segments : 1f;
            var p = dir * amount * decay;
            points[k] = snapping ? Round(p) : p;
        }
    }

    static Vector3 RandomDirection(RandomSource random, Vector3 mask)
    {
        for (int i = 0; i < 32; i++)
        {
            var v = random.InsideUnitSphere * mask;
            // Very short vectors are redrawn because they have no reliable direction to normalise.
            if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
        }
        return Vector3.Normalize(mask);
    }

    Vector3 Deviate(RandomSource random, Vector3 dir, Vector3 mask)
    {
        if (randomness <= 0f) return dir;
        for (int i = 0; i < 32; i++)
        {
            // The cross product is perpendicular to dir, so the turn tilts dir by the full angle;
            // a near-parallel draw gives no usable axis.
            var axis = Vector3.Cross(dir, random.InsideUnitSphere);
            if (axis.LengthSquared() < 1e-6f) continue;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), random.Range(-randomness, randomness) * MathUtil.Deg2Rad);
            var v = Vector3.Transform(dir, q) * mask;
            if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
        }
        return dir;
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
