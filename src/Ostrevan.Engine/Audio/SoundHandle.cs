using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// Names one voice of an <see cref="AudioSystem"/>. A default handle names none. Ids are never reused, so a
/// handle kept after its voice stopped or ended stays safe: it answers not valid, not playing, and every call
/// on it does nothing.
/// </summary>
public readonly struct SoundHandle : IEquatable<SoundHandle>
{
    readonly AudioSystem system;

    /// <summary>A handle from a bare id names no system: it answers by its id only and its calls do nothing.</summary>
    public SoundHandle(int id) { Id = id; system = null; }

    internal SoundHandle(AudioSystem system, int id) { Id = id; this.system = system; }

    public int Id { get; }
    public AudioSystem System => system;

    /// <summary>The voice still exists: scheduled (delayed), sounding or paused.</summary>
    public bool IsValid => system != null ? system.Exists(this) : Id != 0;
    /// <summary>The voice exists and is not paused.</summary>
    public bool IsPlaying => system != null && system.IsPlaying(this);
    public bool IsPaused => system != null && system.IsPaused(this);

    public void Stop(float fadeSeconds = 0f) => system?.Stop(this, fadeSeconds);
    /// <summary>Moves the voice's fade level to <paramref name="volume"/> over the seconds (0 at once).</summary>
    public void FadeTo(float volume, float seconds) => system?.FadeTo(this, volume, seconds);
    public void SetVolume(float volume) => system?.SetVolume(this, volume);
    public void SetPitch(float pitch) => system?.SetPitch(this, pitch);
    /// <summary>Makes the voice positional and follows the transform while it plays (null stops following).</summary>
    public void Follow(Transform transform) => system?.Follow(this, transform);
    public void SetPosition(Vector3 position) => system?.SetPosition(this, position);
    public void Pause() => system?.Pause(this);
    public void Resume() => system?.Resume(this);
    public bool TryGetInfo(out VoiceInfo info)
    {
        if (system != null) return system.TryGetVoice(this, out info);
        info = default;
        return false;
    }

    public bool Equals(SoundHandle other) => Id == other.Id && ReferenceEquals(system, other.system);
    public override bool Equals(object obj) => obj is SoundHandle h && Equals(h);
    public override int GetHashCode() => Id;
    public static bool operator ==(SoundHandle a, SoundHandle b) => a.Equals(b);
    public static bool operator !=(SoundHandle a, SoundHandle b) => !a.Equals(b);
    public override string ToString() => Id != 0 ? $"Sound#{Id}" : "Sound#none";
}
