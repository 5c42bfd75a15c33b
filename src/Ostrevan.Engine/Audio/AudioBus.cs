namespace Ostrevan.Engine.Audio;

/// <summary>
/// A group of voices mixed together: a volume, a mute switch and a low-pass that the mixer snapshots drive.
/// What is heard is <c>Volume × snapshot volume</c> (0 when muted), through the snapshot's low-pass.
/// </summary>
public sealed class AudioBus
{
    float volume = 1f;

    internal AudioBus(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }
    internal int Index { get; }

    /// <summary>The bus's own volume (settings, designer), 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Muted voices go on playing silently, so unmuting finds them where they would be.</summary>
    public bool Muted { get; set; }

    /// <summary>The volume the blended snapshot gives this bus now.</summary>
    public float SnapshotVolume { get; internal set; } = 1f;
    /// <summary>The low-pass cut-off the blended snapshot gives this bus now (Hz; <see cref="MixerSnapshot.Open"/> is no filter).</summary>
    public float LowPassCutoff { get; internal set; } = MixerSnapshot.Open;

    /// <summary>What the mixer applies: 0 when muted.</summary>
    public float EffectiveVolume => Muted ? 0f : volume * SnapshotVolume;

    // Snapshot blend end points.
    internal float fromVolume = 1f, toVolume = 1f, fromCutoff = MixerSnapshot.Open, toCutoff = MixerSnapshot.Open;

    public override string ToString() => $"{Name} ({EffectiveVolume:0.##}{(Muted ? ", muted" : "")})";
}
