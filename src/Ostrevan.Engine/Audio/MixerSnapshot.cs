namespace Ostrevan.Engine.Audio;

/// <summary>
/// A state of the mix: a volume and a low-pass cut-off per bus. A bus the snapshot does not name plays at
/// volume 1 with no filter. <see cref="AudioSystem.TransitionTo(string, float)"/> blends to one over a time.
/// </summary>
public sealed class MixerSnapshot
{
    /// <summary>A cut-off this high is no filter at all.</summary>
    public const float Open = 22000f;
    public const float MinCutoff = 40f;

    public MixerSnapshot(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A snapshot needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public Dictionary<string, float> Volumes { get; } = new(StringComparer.Ordinal);
    /// <summary>Low-pass cut-off per bus, Hz.</summary>
    public Dictionary<string, float> LowPass { get; } = new(StringComparer.Ordinal);

    public float VolumeOf(string bus) => Volumes.TryGetValue(bus, out var v) && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public float LowPassOf(string bus) => LowPass.TryGetValue(bus, out var c) && float.IsFinite(c) ? Math.Clamp(c, MinCutoff, Open) : Open;

    public MixerSnapshot WithVolume(string bus, float volume) { Volumes[bus] = volume; return this; }
    public MixerSnapshot WithLowPass(string bus, float cutoff) { LowPass[bus] = cutoff; return this; }

    public override string ToString() => Name;
}
