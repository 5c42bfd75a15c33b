using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Diagnostics;
using Raylib_cs;

namespace Ostrevan.Desktop;

/// <summary>
/// Sound through Raylib's audio device: one float stereo stream that the engine's mixer fills on the main
/// thread, once a frame, for each buffer the device has finished (Raylib double-buffers; nothing waits).
/// Latency is one to two buffers. Made by <see cref="TryCreate"/>; disposed by the host when it closes
/// (or through <c>AudioSystem.Shutdown</c>).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 44100;
    /// <summary>Frames per device buffer: about 46 ms, comfortably more than a frame even at 30 fps.</summary>
    public const int BufferFrames = 2048;

    readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];
    readonly Log log;
    AudioStream stream;
    bool open, playing;

    /// <summary>On Linux, a sound card or a sound server socket; elsewhere, always worth a try.</summary>
    static bool AnyAudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    RaylibAudioOutput(AudioStream stream, Log log)
    {
        this.stream = stream;
        this.log = log;
        open = true;
    }

    /// <summary>
    /// Opens the default audio device and a stream on it; null, after one log line, when there is no device
    /// (the host then uses <see cref="NullAudioOutput"/>).
    /// </summary>
    public static IAudioOutput TryCreate(Log log)
    {
        if (!AnyAudioDeviceLikely())
        {
            // Asking the device layer anyway only fills the console with its own complaints.
            log?.Warning("No audio device found; the game runs without sound");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log?.Warning("No audio device opened; the game runs without sound");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, AudioMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                log?.Warning("The audio device opened but gave no stream; the game runs without sound");
                Raylib.CloseAudioDevice();
                return null;
            }
            log?.Info($"Audio: {Rate} Hz stereo, {BufferFrames}-frame buffers");
            return new RaylibAudioOutput(stream, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Warning($"No audio: Raylib's audio could not be loaded ({e.Message}); the game runs without sound");
            return null;
        }
    }

    public int SampleRate => Rate;

    public void Update(AudioMixer mixer, float deltaTime)
    {
        if (!open)
        {
            mixer.Advance(deltaTime);
            return;
        }
        // A new stream has both buffers free: the first frame fills both, then play starts.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
        if (!playing)
        {
            Raylib.PlayAudioStream(stream);
            playing = true;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        try
        {
            if (playing) Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            log?.Warning($"Closing the audio device failed: {e.Message}");
        }
    }
}
