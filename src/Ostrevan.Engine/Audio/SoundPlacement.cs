using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

public enum PlacementKind { TwoD, AtPosition, AtTransform, FollowingTransform }

/// <summary>Where a voice plays: flat, at a point, at a transform's position (bound to it for stops), or following it.</summary>
public readonly struct SoundPlacement
{
    SoundPlacement(PlacementKind kind, Vector3 position, Transform transform)
    {
        Kind = kind;
        Position = position;
        Transform = transform;
    }

    public PlacementKind Kind { get; }
    public Vector3 Position { get; }
    public Transform Transform { get; }

    public static SoundPlacement TwoD => default;
    public static SoundPlacement At(Vector3 position) => new(PlacementKind.AtPosition, position, null);
    public static SoundPlacement At(Transform transform) => new(PlacementKind.AtTransform, default, transform);
    public static SoundPlacement Following(Transform transform) => new(PlacementKind.FollowingTransform, default, transform);
}

/// <summary>What a voice is doing now, for tests and tools.</summary>
/// <param name="Volume">The call's volume × the group's volume (and its random part).</param>
/// <param name="Fade">The fade level (1 unless faded).</param>
/// <param name="SpatialGain">Distance and direction attenuation against the listener (1 for flat voices).</param>
/// <param name="Pan">-1 left … +1 right.</param>
/// <param name="Left">The left channel gain the mixer applies before the bus.</param>
/// <param name="Right">The right channel gain the mixer applies before the bus.</param>
/// <param name="Time">Seconds into the clip.</param>
/// <param name="Scheduled">Still waiting for its delay.</param>
public readonly record struct VoiceInfo(
    string Group, string Clip, string Bus, bool Positional, Vector3 Position,
    float Volume, float Fade, float Pitch, float SpatialGain, float Pan, float Left, float Right,
    double Time, bool Paused, bool Scheduled);
