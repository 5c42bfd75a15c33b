namespace Ostrevan.Engine.Audio;

/// <summary>
/// Names one playing voice. A default handle names none. Fleshed out with the audio module
/// (stop, fade, follow a transform through the mixer).
/// </summary>
public readonly struct SoundHandle : IEquatable<SoundHandle>
{
    public SoundHandle(int id) { Id = id; }

    public int Id { get; }
    public bool IsValid => Id != 0;

    public bool Equals(SoundHandle other) => Id == other.Id;
    public override bool Equals(object obj) => obj is SoundHandle h && Equals(h);
    public override int GetHashCode() => Id;
    public static bool operator ==(SoundHandle a, SoundHandle b) => a.Equals(b);
    public static bool operator !=(SoundHandle a, SoundHandle b) => !a.Equals(b);
    public override string ToString() => IsValid ? $"Sound#{Id}" : "Sound#none";
}
