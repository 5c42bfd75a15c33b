using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Audio;

public enum FilterType { LowPass, HighPass, BandPass }

/// <summary>A two-pole filter (transposed direct form II) with the usual low/high/band-pass responses.</summary>
internal struct Biquad
{
    float b0, b1, b2, a1, a2;
    float z1, z2;

    public void Set(FilterType type, float cutoff, float q, float sampleRate)
    {
        float nyquist = sampleRate * 0.5f;
        cutoff = Math.Clamp(float.IsFinite(cutoff) ? cutoff : nyquist * 0.9f, 10f, nyquist * 0.95f);
        q = Math.Clamp(float.IsFinite(q) ? q : 0.707f, 0.05f, 50f);
        float w0 = 2f * MathF.PI * cutoff / sampleRate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * q);
        float nb0, nb1, nb2;
        switch (type)
        {
            case FilterType.HighPass:
                nb0 = (1f + cos) * 0.5f; nb1 = -(1f + cos); nb2 = nb0;
                break;
            case FilterType.BandPass:
                // Peak gain 1 at the centre.
                nb0 = alpha; nb1 = 0f; nb2 = -alpha;
                break;
            default:
                nb0 = (1f - cos) * 0.5f; nb1 = 1f - cos; nb2 = nb0;
                break;
        }
        float a0 = 1f + alpha;
        b0 = nb0 / a0; b1 = nb1 / a0; b2 = nb2 / a0;
        a1 = -2f * cos / a0; a2 = (1f - alpha) / a0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    /// <summary>Zeroes a state that decayed to denormals (very slow on some CPUs, inaudible); call every few hundred samples.</summary>
    public void Flush()
    {
        if (MathF.Abs(z1) < 1e-15f) z1 = 0f;
        if (MathF.Abs(z2) < 1e-15f) z2 = 0f;
    }

    public void Reset() { z1 = z2 = 0f; }
}
