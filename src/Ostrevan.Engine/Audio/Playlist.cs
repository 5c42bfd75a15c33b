namespace Ostrevan.Engine.Audio;

/// <summary>Music: clips played in order (or shuffled) with a cross-fade between them, looped or once.</summary>
public sealed class Playlist
{
    public Playlist(string name, params AudioClip[] clips)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A playlist needs a name.", nameof(name));
        Name = name;
        Clips = new List<AudioClip>(clips ?? Array.Empty<AudioClip>());
    }

    public string Name { get; }
    public List<AudioClip> Clips { get; }

    /// <summary>Start again at the first clip after the last.</summary>
    public bool loop = true;
    public bool shuffle;
    /// <summary>Seconds one clip fades into the next, and a new playlist into this one; 0 joins clips end to end. A looping playlist of one clip loops it seamlessly.</summary>
    public float crossFade = 2f;
    public float volume = 1f;
    public string bus = AudioSystem.MusicBus;

    public override string ToString() => $"{Name} ({Clips.Count} clips)";
}
