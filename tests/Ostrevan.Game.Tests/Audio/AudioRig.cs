/*
 * Builds an engine with no audio device, installs the real audio system over a null output and
 * fills it with short constant-level clips, so tests can assert on voices, volumes and snapshots.
 * The constructor registers the groups, snapshots and playlists, then adds the provider and time
 * components. A test acts through Provider or Audio and moves time on with Frames.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Audio;

/// <summary>A headless engine with the real audio module (null output), small sound groups and the four snapshots.</summary>
public sealed class AudioRig
{
    public const int Rate = 8000;

    public readonly HeadlessHost Host = new();
    public readonly AudioSystem Audio;
    public readonly MemoryLogSink Log = new();
    public readonly GroupedAudioProvider Provider;
    public readonly TimeAdapter Time;

    public AudioRig()
    {
        // The sink goes in before the audio module, so what the set-up logs is captured too.
        Engine.Log.AddSink(Log);
        Audio = AudioSystem.Install(Engine, new NullAudioOutput());
        foreach (var name in new[] { "Click", "Step", "VeskStoneStep", "VeskWoodPlankStep", "Custom" }) Group(name, 0.5f, g => g.space = SoundSpace.FromCall);
        // These groups loop, so a voice count of zero in a test means that something stopped the
        // voice, not that its 2 s clip ran out.
        foreach (var name in new[] { "AmbientCrypt", "AmbientCorridor", "AmbientAttic" })
            Group(name, 2f, g => { g.loop = true; g.bus = AudioSystem.AmbientBus; g.space = SoundSpace.TwoD; g.maxVoices = 2; });
        Audio.AddSnapshot(new MixerSnapshot("Normal"));
        Audio.AddSnapshot(new MixerSnapshot("Hidden").WithVolume("3D", 0.8f).WithLowPass("3D", 650f));
        Audio.AddSnapshot(new MixerSnapshot("Paused").WithVolume("3D", 0.35f).WithLowPass("3D", 400f));
        Audio.AddSnapshot(new MixerSnapshot("NotPaused"));
        // Zero seconds: tests start in a settled Normal, not inside a blend.
        Audio.TransitionTo("Normal", 0f);
        Audio.AddPlaylist(new Playlist("Menu", Clip("menu", 4f)) { crossFade = 0.5f });
        Audio.AddPlaylist(new Playlist("Game", Clip("game", 4f)) { crossFade = 0.5f });
        Audio.AddPlaylist(new Playlist("Chase", Clip("chase1", 4f), Clip("chase2", 4f)) { crossFade = 0.5f });

        Provider = new SceneObject("AudioProvider").AddComponent<GroupedAudioProvider>();
        Time = new SceneObject("Time").AddComponent<TimeAdapter>();
    }

    public Engine.Engine Engine => Host.Engine;

    /// <summary>
    /// A constant 0.3 level keeps silence from coming from the clip itself. 0.5 s at 8000 Hz gives
    /// 4000 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, Enumerable.Repeat(0.3f, (int)(seconds * Rate)).ToArray(), Rate);

    public void Group(string name, float seconds, Action<SoundGroup> setup = null)
    {
        var g = new SoundGroup(name, Clip(name + "0", seconds));
        setup?.Invoke(g);
        Audio.AddGroup(g);
    }

    public Transform Object(string name, Vector3 position = default)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        return t;
    }

    /// <summary>
    /// Fails the test on a null result or an ended voice, so callers can read the info unchecked.
    /// </summary>
    public VoiceInfo Info(IAudioResult r)
    {
        Assert.NotNull(r);
        Assert.True(r.Source.TryGetInfo(out var info), "the voice is gone");
        return info;
    }

    public void Frames(int n) => Host.RunFrames(n);
}
