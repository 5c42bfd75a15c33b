namespace Ostrevan.Engine.Audio;

/// <summary>
/// One mono sound in memory: float samples in [-1, 1] at its own rate (the mixer resamples). Made by the
/// synthesiser from a recipe, or from code; immutable once made.
/// </summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 96000;

    float[] samples;
    // Made in the background while the game starts: the first reader gets it from here (waiting, or making it).
    readonly Func<float[]> pending;

    internal float[] data => samples ?? Settle();

    /// <summary>Takes the samples as they are; values that are not finite become 0.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sample rate from {MinSampleRate} to {MaxSampleRate} Hz, not {sampleRate}.");
        Name = name ?? "";
        SampleRate = sampleRate;
        Sanitise(samples);
        this.samples = samples;
    }

    /// <summary>A clip whose samples come from pending on first use.</summary>
    internal AudioClip(string name, Func<float[]> pending, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pending);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sample rate from {MinSampleRate} to {MaxSampleRate} Hz, not {sampleRate}.");
        Name = name ?? "";
        SampleRate = sampleRate;
        this.pending = pending;
    }

    float[] Settle()
    {
        var made = pending();
        Sanitise(made);
        samples = made;
        return made;
    }

    static void Sanitise(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++) if (!float.IsFinite(samples[i])) samples[i] = 0f;
    }

    /// <summary>A clip from 16-bit samples (full scale is ±32768).</summary>
    public static AudioClip FromInt16(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int FrameCount => data.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => data.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => data;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in data) { float a = MathF.Abs(s); if (a > p) p = a; }
            return p;
        }
    }

    /// <summary>Root mean square level over the whole clip.</summary>
    public float Rms
    {
        get
        {
            if (data.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in data) sum += (double)s * s;
            return (float)Math.Sqrt(sum / data.Length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";
}
