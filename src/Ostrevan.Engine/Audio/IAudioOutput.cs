namespace Ostrevan.Engine.Audio;

/// <summary>
/// Where the mix goes. The engine mixes (gain, pan, 3D, bus filters) in <see cref="AudioMixer"/>; an output only
/// carries frames to a device. Everything runs on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second of the mix the output plays (the mixer renders at this rate).</summary>
    int SampleRate { get; }

    /// <summary>
    /// Called once a frame at the audio phase, after every voice was updated. A device output pulls the frames
    /// its buffers need with <see cref="AudioMixer.Render"/> (which moves the voices on); an output with no
    /// device moves them on by the frame's time with <see cref="AudioMixer.Advance"/>, so voices still end.
    /// Must not block.
    /// </summary>
    void Update(AudioMixer mixer, float deltaTime);
}

/// <summary>No sound card: nothing is heard, every call keeps working and voices end after their length.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public NullAudioOutput(int sampleRate = 44100)
    {
        SampleRate = sampleRate is >= AudioClip.MinSampleRate and <= AudioClip.MaxSampleRate ? sampleRate : 44100;
    }

    public int SampleRate { get; }

    public void Update(AudioMixer mixer, float deltaTime) => mixer.Advance(deltaTime);

    public void Dispose() { }
}
