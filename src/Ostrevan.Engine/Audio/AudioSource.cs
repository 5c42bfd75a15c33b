using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// One sound on an object: a sound group played flat at a set volume and pitch. For simple setups that name
/// their sounds by object instead of by group.
/// </summary>
public class AudioSource : Component
{
    /// <summary>The sound group; empty plays the group named like the object.</summary>
    public string group = "";
    public float volume = 1f;
    public float pitch = 1f;

    public SoundHandle Voice { get; private set; }

    public string GroupName => string.IsNullOrEmpty(group) ? Name : group;

    public SoundHandle Play()
    {
        var audio = AudioSystem.Of(Engine);
        if (audio == null) return default;
        Voice = audio.Play(GroupName, volume, pitch);
        return Voice;
    }

    public void Stop() => Voice.Stop();
}
