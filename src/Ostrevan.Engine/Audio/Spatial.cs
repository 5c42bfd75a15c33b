using System.Numerics;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// The engine's own 3D: gain by distance and direction, and pan, against the listener's pose. Left-handed:
/// +X right, +Y up, +Z forward.
/// </summary>
public static class Spatial
{
    /// <summary>A source fully to one side still leaks a little into the far ear, as a head does.</summary>
    public const float MaxPan = 0.85f;
    /// <summary>Gain lost by a source straight behind the listener; front and back sound apart in stereo.</summary>
    public const float RearDamping = 0.3f;

    /// <summary>Gain by distance: 1 up to <paramref name="min"/>, 0 from <paramref name="max"/> on.</summary>
    public static float Attenuation(float distance, float min, float max, Rolloff rolloff)
    {
        if (!float.IsFinite(distance)) return 0f;
        min = MathF.Max(min, 0.01f);
        if (max <= min) return distance <= min ? 1f : 0f;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        if (rolloff == Rolloff.Linear) return 1f - (distance - min) / (max - min);
        // min/d, shifted and scaled so the curve is 1 at min and 0 at max.
        float atMax = min / max;
        return (min / distance - atMax) / (1f - atMax);
    }

    /// <summary>Gain (distance × direction) and pan of a source heard from a listener pose.</summary>
    public static void Compute(Vector3 source, Vector3 listenerPosition, Quaternion listenerRotation,
        float min, float max, Rolloff rolloff, out float gain, out float pan)
    {
        var offset = source - listenerPosition;
        float distance = offset.Length();
        gain = Attenuation(distance, min, max, rolloff);
        if (distance < 1e-4f || gain <= 0f) { pan = 0f; return; }
        var local = Vector3.Transform(offset / distance, Quaternion.Inverse(listenerRotation));
        pan = Math.Clamp(local.X, -1f, 1f) * MaxPan;
        if (local.Z < 0f) gain *= 1f - RearDamping * MathF.Min(1f, -local.Z);
    }

    /// <summary>Constant-power pan scaled so the centre is full in both ears: (1, 1) at 0, (0, 1) at +1.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        if (!float.IsFinite(pan)) pan = 0f;
        pan = Math.Clamp(pan, -1f, 1f);
        float angle = (pan + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
    }
}
