namespace Ostrevan.Engine.Audio;

/// <summary>Which clip of a group plays next.</summary>
public enum VariationOrder
{
    /// <summary>Random, but never the same clip twice in a row when there are several.</summary>
    RandomNoRepeat,
    Random,
    Sequential,
}

/// <summary>Whether a group's voices are placed in the world.</summary>
public enum SoundSpace
{
    /// <summary>The call decides: a plain play is flat, a play at a position or transform is placed.</summary>
    FromCall,
    /// <summary>Always flat, even when played at a transform (stopping by transform still finds it).</summary>
    TwoD,
}

/// <summary>How a placed voice falls off between its minimum and maximum distance (silent beyond the maximum).</summary>
public enum Rolloff
{
    /// <summary>Like 1/distance from the minimum distance, bent so it reaches 0 at the maximum.</summary>
    Inverse,
    Linear,
}

public enum WhenGroupFull
{
    /// <summary>The group's oldest voice is stopped to make room.</summary>
    StealOldest,
    /// <summary>The new sound does not play.</summary>
    Refuse,
}

/// <summary>
/// A named sound: its clip variations and how a voice of it plays. The game plays sounds by group name.
/// Fields are designer values (content/audio), read when a voice starts.
/// </summary>
public sealed class SoundGroup
{
    public SoundGroup(string name, params AudioClip[] clips)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sound group needs a name.", nameof(name));
        Name = name;
        Clips = new List<AudioClip>(clips ?? Array.Empty<AudioClip>());
    }

    public string Name { get; }
    public List<AudioClip> Clips { get; }

    public float volume = 1f;
    /// <summary>Each voice's volume is multiplied by a random value in [volumeMin, volumeMax].</summary>
    public float volumeMin = 1f, volumeMax = 1f;
    /// <summary>Each voice's pitch is multiplied by a random value in [pitchMin, pitchMax].</summary>
    public float pitchMin = 1f, pitchMax = 1f;
    public VariationOrder order = VariationOrder.RandomNoRepeat;
    public SoundSpace space = SoundSpace.FromCall;
    public float minDistance = 1f, maxDistance = 25f;
    public Rolloff rolloff = Rolloff.Inverse;
    /// <summary>The bus; null takes "2D" for flat voices and "3D" for placed ones.</summary>
    public string bus;
    public bool loop;
    /// <summary>Most voices of this group at once; 0 is no limit.</summary>
    public int maxVoices;
    public WhenGroupFull whenFull = WhenGroupFull.StealOldest;

    internal int lastIndex = -1;

    internal AudioClip PickClip(Core.RandomSource random)
    {
        int n = Clips.Count;
        if (n == 0) return null;
        int i;
        switch (order)
        {
            case VariationOrder.Sequential:
                i = (lastIndex + 1) % n;
                break;
            case VariationOrder.Random:
                i = random.Range(0, n);
                break;
            default:
                if (n == 1) { i = 0; break; }
                i = random.Range(0, n - 1);
                if (i >= lastIndex && lastIndex >= 0) i++;
                break;
        }
        lastIndex = i;
        return Clips[i];
    }

    public override string ToString() => $"{Name} ({Clips.Count} clips)";
}
