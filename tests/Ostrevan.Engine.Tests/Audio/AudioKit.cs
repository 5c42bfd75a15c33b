using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Audio;

/// <summary>A headless engine with the audio module on the null output, and clips made in code.</summary>
public sealed class AudioKit
{
    public const int Rate = 22050;

    public readonly HeadlessHost Host = new();
    public readonly AudioSystem Audio;
    public readonly List<LogEntry> Log = new();

    public AudioKit(IAudioOutput output = null)
    {
        Host.Engine.Log.OnLine += Log.Add;
        Audio = AudioSystem.Install(Host.Engine, output ?? new NullAudioOutput());
    }

    public Engine Engine => Host.Engine;

    public IEnumerable<LogEntry> Warnings => Log.Where(l => l.Level >= LogLevel.Warning);

    /// <summary>A clip holding one value throughout: what the mixer does to it reads straight off the output.</summary>
    public static AudioClip Constant(string name, float seconds, float value = 0.5f, int rate = Rate)
        => new(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    public static AudioClip Sine(string name, float seconds, float hz, float amplitude = 0.5f, int rate = Rate)
        => new(name, Enumerable.Range(0, (int)(seconds * rate)).Select(i => amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate)).ToArray(), rate);

    public SoundGroup Group(string name, float seconds = 1f, int clips = 1, Action<SoundGroup> setup = null)
    {
        var g = new SoundGroup(name, Enumerable.Range(0, clips).Select(i => Constant($"{name}{i}", seconds)).ToArray());
        setup?.Invoke(g);
        Audio.AddGroup(g);
        return g;
    }

    public Transform Object(string name, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        return t;
    }

    /// <summary>A listener at the position, looking along the direction (default +Z).</summary>
    public AudioListener Listener(Vector3 position, Vector3? forward = null)
    {
        var o = new SceneObject("Ears");
        o.Transform.Position = position;
        if (forward is { } f) o.Transform.Rotation = Core.MathUtil.LookRotation(f, Vector3.UnitY);
        return o.AddComponent<AudioListener>();
    }

    public VoiceInfo Info(SoundHandle h)
    {
        Assert.True(h.TryGetInfo(out var info), $"{h} is not alive");
        return info;
    }

    /// <summary>Renders frames through the mixer (as a device would) and returns them interleaved.</summary>
    public float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Audio.Mixer.Render(buffer);
        return buffer;
    }
}

/// <summary>An output that renders like a device but only when the test asks: the engine's tick does nothing to the voices.</summary>
public sealed class ManualOutput : IAudioOutput
{
    public int SampleRate => AudioKit.Rate;
    public int Updates;
    public void Update(AudioMixer mixer, float deltaTime) => Updates++;
    public void Dispose() { }
}
