/*
 * Checks the samples an AudioMixer produces and what muting, pausing and a broken output do to
 * voices. Tests that read samples build an AudioKit on a ManualOutput and call Render themselves,
 * so positions can be counted in exact frames; tests about voice times use RunFrames, where 60
 * frames make one second. Gain changes ramp over one block of BlockFrames, so levels are read from
 * the last frame or after the first block. Buffers are interleaved stereo: mix[^2] and mix[^1] are
 * the left and right samples of the last frame.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Root mean square of one channel (0 left, 1 right), counted from fromFrame so that a ramp or
    /// a settling filter can be skipped. fromFrame must lie below the frame count, otherwise n
    /// stays 0 and the result is NaN.
    /// </summary>
    static float Rms(float[] interleaved, int channel, int fromFrame = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = fromFrame; i < interleaved.Length / 2; i++) { sum += interleaved[2 * i + channel] * interleaved[2 * i + channel]; n++; }
        return (float)Math.Sqrt(sum / n);
    }

    [Fact]
    public void A_flat_voice_comes_out_unchanged_after_a_click_free_ramp()
    {
        var kit = new AudioKit(new ManualOutput());
        kit.Audio.AddGroup(new SoundGroup("Dc", AudioKit.Constant("dc", 1f, 0.5f)));
        kit.Audio.Play("Dc", volume: 0.8f);
        var out1 = kit.Render(AudioMixer.BlockFrames * 2);
        // The first block ramps up from silence, one small step at a time.
        Assert.True(out1[0] < 0.01f);
        // Compares neighbouring left samples: the ramp may not dip, and a step of 0.01 or more
        // would be heard as a click.
        for (int i = 1; i < AudioMixer.BlockFrames; i++) Assert.True(out1[2 * i] >= out1[2 * i - 2] && out1[2 * i] - out1[2 * i - 2] < 0.01f);
        for (int i = AudioMixer.BlockFrames; i < out1.Length / 2; i++)
        {
            // Sample 0.5 times volume 0.8 gives 0.4, equal on both sides because a flat voice is
            // not panned.
            Assert.Equal(0.4f, out1[2 * i], 4);
            Assert.Equal(0.4f, out1[2 * i + 1], 4);
        }
    }

    [Fact]
    public void A_placed_voice_is_panned_and_attenuated_in_the_mix()
    {
        var kit = new AudioKit(new ManualOutput());
        kit.Listener(Vector3.Zero);
        // At 6 m, linear fall-off between 1 m and 11 m gives (11 - 6) / (11 - 1) = 0.5, the
        // SpatialGain expected below.
        kit.Audio.AddGroup(new SoundGroup("Dc", AudioKit.Constant("dc", 1f, 0.5f)) { minDistance = 1f, maxDistance = 11f, rolloff = Rolloff.Linear });
        var h = kit.Audio.PlayAt("Dc", new Vector3(6, 0, 0));
        // Step runs a frame so that the voice is placed against the listener before the mix is
        // read.
        kit.Host.Step();
        var mix = kit.Render(AudioMixer.BlockFrames * 2);
        var info = kit.Info(h);
        Assert.Equal(0.5f * info.Left, mix[^2], 4);
        Assert.Equal(0.5f * info.Right, mix[^1], 4);
        Assert.True(mix[^1] > 3 * mix[^2]);
        Assert.Equal(0.5f, info.SpatialGain, 3);
    }

    [Fact]
    public void A_muted_bus_is_silent_while_its_voices_go_on()
    {
        var kit = new AudioKit(new ManualOutput());
        kit.Audio.AddGroup(new SoundGroup("Dc", AudioKit.Constant("dc", 2f, 0.5f)));
        var h = kit.Audio.Play("Dc");
        kit.Render(1024);
        kit.Audio.SetBusMuted(AudioSystem.TwoDBus, true);
        Assert.True(kit.Audio.IsBusMuted(AudioSystem.TwoDBus));
        var muted = kit.Render(2048);
        // Skips the block in which the mute ramps down; after it the output is exactly zero.
        Assert.Equal(0f, Rms(muted, 0, AudioMixer.BlockFrames));
        // The voice has moved through 1024 + 2048 = 3072 frames, so muting silences the bus
        // without holding its voices.
        Assert.Equal(3072.0 / AudioKit.Rate, kit.Info(h).Time, 4);

        kit.Audio.SetBusMuted(AudioSystem.TwoDBus, false);
        var back = kit.Render(1024);
        Assert.Equal(0.5f, back[^2], 4);
        // Bus volume multiplies the voice: 0.5 * 0.5 = 0.25, reached by the end of the next
        // render.
        kit.Audio.SetBusVolume(AudioSystem.TwoDBus, 0.5f);
        Assert.Equal(0.25f, kit.Render(1024)[^2], 4);
    }

    [Fact]
    public void The_snapshot_low_pass_muffles_high_sounds_and_lets_low_ones_through()
    {
        var kit = new AudioKit(new ManualOutput());
        // The buses are set by hand because a flat Play would not put this voice on the 3D bus,
        // and the test covers a filter on both buses.
        kit.Audio.AddGroup(new SoundGroup("High", AudioKit.Sine("high", 2f, 5000f)) { bus = AudioSystem.ThreeDBus });
        kit.Audio.AddGroup(new SoundGroup("Low", AudioKit.Sine("low", 2f, 150f)) { bus = AudioSystem.TwoDBus });
        kit.Audio.AddSnapshot(new MixerSnapshot("Hidden").WithLowPass(AudioSystem.ThreeDBus, 600f).WithLowPass(AudioSystem.TwoDBus, 600f));
        var high = kit.Audio.Play("High");
        // The first 1024 frames are left out of each measurement so that the gain ramp, the tail
        // of the previous voice and the filter's settling do not count.
        float open = Rms(kit.Render(4096), 0, 1024);
        high.Stop();
        var low = kit.Audio.Play("Low");
        float lowOpen = Rms(kit.Render(4096), 0, 1024);
        low.Stop();

        kit.Audio.TransitionTo("Hidden", 0f);
        kit.Audio.Play("High");
        float muffled = Rms(kit.Render(4096), 0, 1024);
        kit.Audio.StopAll();
        kit.Audio.Play("Low");
        float lowMuffled = Rms(kit.Render(4096), 0, 1024);

        // A sine's RMS is its peak over the square root of 2, so a peak of 0.5 gives about 0.354.
        // This proves the unfiltered reading before the muffled one is compared with it.
        Assert.Equal(0.5f / MathF.Sqrt(2f), open, 2);
        Assert.True(muffled < open / 100f, $"5 kHz through a 600 Hz low-pass: {muffled} of {open}");
        Assert.True(lowMuffled > lowOpen * 0.9f, $"150 Hz: {lowMuffled} of {lowOpen}");
    }

    [Fact]
    public void The_mix_never_goes_past_full_scale()
    {
        var kit = new AudioKit(new ManualOutput());
        kit.Audio.AddGroup(new SoundGroup("Dc", AudioKit.Constant("dc", 1f, 0.9f)));
        for (int i = 0; i < 6; i++) kit.Audio.Play("Dc", volume: 2f);
        var mix = kit.Render(2048);
        Assert.All(mix, s => Assert.InRange(s, -1f, 1f));
        // Six voices at 0.9 * 2 = 1.8 sum to 10.8, which is held at exactly 1.
        Assert.Equal(1f, mix[^1]);
        kit.Audio.MasterVolume = 0.05f;
        // 10.8 * 0.05 = 0.54 shows that the limit comes after the master volume. Limiting the sum
        // first would give 0.05 here.
        Assert.Equal(6 * 1.8f * 0.05f, kit.Render(2048)[^1], 4);
    }

    [Fact]
    public void Pausing_everything_holds_every_voice_where_it_is()
    {
        var kit = new AudioKit();
        kit.Group("Wind", seconds: 3f, setup: g => g.loop = true);
        kit.Group("Door", seconds: 1f);
        var wind = kit.Audio.Play("Wind");
        var door = kit.Audio.Play("Door");
        kit.Audio.Music.Play(new Playlist("Tune", AudioKit.Constant("tune", 5f)));
        var tune = kit.Audio.Music.CurrentHandle;
        // Half a second: the one-second door sound is now halfway through, which the check after
        // UnpauseAll depends on.
        kit.Host.RunFrames(30);
        double windAt = kit.Info(wind).Time, doorAt = kit.Info(door).Time, tuneAt = kit.Info(tune).Time;

        kit.Audio.PauseAll();
        Assert.True(kit.Audio.IsAllPaused);
        var click = kit.Audio.Play("Door"); // a sound of the pause menu plays
        kit.Host.RunFrames(120);
        Assert.True(door.IsPaused && wind.IsPaused && tune.IsPaused);
        // Compared without tolerance, since a paused voice may not creep even by a rounding step.
        Assert.Equal(windAt, kit.Info(wind).Time);
        Assert.Equal(doorAt, kit.Info(door).Time);
        Assert.Equal(tuneAt, kit.Info(tune).Time);
        Assert.False(click.IsValid, "started while paused, it played to its end");

        kit.Audio.UnpauseAll();
        kit.Host.RunFrames(30);
        Assert.False(door.IsValid); // its second half played out
        Assert.Equal(windAt + 0.5, kit.Info(wind).Time, 3);
        Assert.Equal(tuneAt + 0.5, kit.Info(tune).Time, 3);

        // The same in a real mix: a paused voice renders nothing and does not move.
        var manual = new AudioKit(new ManualOutput());
        manual.Audio.AddGroup(new SoundGroup("Dc", AudioKit.Constant("dc", 2f, 0.5f)));
        var dc = manual.Audio.Play("Dc");
        manual.Render(1000);
        manual.Audio.PauseAll();
        var paused = manual.Render(2000);
        // One block ramps out (no click), then nothing moves.
        Assert.True(paused[0] > 0.49f && paused[2 * (AudioMixer.BlockFrames - 1)] < 0.01f);
        Assert.Equal(0f, Rms(paused, 0, AudioMixer.BlockFrames));
        // The voice still advances through the block that ramps out, so it rests at 1000 +
        // BlockFrames rather than at 1000. The second render while paused must leave that position
        // alone.
        Assert.Equal((1000.0 + AudioMixer.BlockFrames) / AudioKit.Rate, manual.Info(dc).Time, 5);
        manual.Render(2000);
        Assert.Equal((1000.0 + AudioMixer.BlockFrames) / AudioKit.Rate, manual.Info(dc).Time, 5);
        manual.Audio.UnpauseAll();
        var resumed = manual.Render(1000);
        // Resuming ramps up from silence again, as a fresh voice does.
        Assert.True(resumed[0] < 0.01f);
        Assert.Equal(0.5f, resumed[^2], 4);
    }

    [Fact]
    public void Pausing_one_voice_and_keeping_music_out_of_pause_all()
    {
        var kit = new AudioKit();
        kit.Group("Wind", seconds: 3f, setup: g => g.loop = true);
        var wind = kit.Audio.Play("Wind");
        kit.Audio.Music.Play(new Playlist("Tune", AudioKit.Constant("tune", 5f)));
        wind.Pause();
        // Wind is now held twice, by its own pause and by pause-all, and UnpauseAll lifts just the
        // second. Music is left out here, so it must go on playing.
        kit.Audio.PauseAll(includeMusic: false);
        kit.Host.RunFrames(10);
        Assert.True(kit.Audio.Music.IsPlaying);
        Assert.True(kit.Audio.Music.CurrentHandle.IsPlaying);
        kit.Audio.UnpauseAll();
        Assert.True(wind.IsPaused, "its own pause outlives pause-all");
        wind.Resume();
        Assert.True(wind.IsPlaying);
    }

    [Fact]
    public void A_failing_output_is_logged_once_and_sound_goes_on_without_it()
    {
        var kit = new AudioKit(new ThrowingOutput());
        kit.Group("Door", seconds: 0.2f);
        var door = kit.Audio.Play("Door");
        kit.Host.RunFrames(20);
        // The output throws on every Update, so a single error over 20 frames means it was called
        // once and then replaced by the NullAudioOutput checked next.
        Assert.Single(kit.Log, l => l.Level == Diagnostics.LogLevel.Error);
        Assert.IsType<NullAudioOutput>(kit.Audio.Output);
        // The sound lasts 12 frames of the 20. It can end only if the replacement output still
        // moves voices on.
        Assert.False(door.IsValid);
    }

    sealed class ThrowingOutput : IAudioOutput
    {
        public int SampleRate => 44100;
        public void Update(AudioMixer mixer, float deltaTime) => throw new InvalidOperationException("device lost");
        public void Dispose() { }
    }

    [Fact]
    public void A_steady_mix_allocates_nothing()
    {
        var kit = new AudioKit(new ManualOutput());
        kit.Listener(Vector3.Zero);
        kit.Group("Wind", seconds: 3f, setup: g => g.loop = true);
        var mover = kit.Object("m", new Vector3(1, 0, 1));
        for (int i = 0; i < 8; i++) kit.Audio.PlayFollowing("Wind", mover);
        kit.Audio.Music.Play(new Playlist("Tune", AudioKit.Constant("a", 2f), AudioKit.Constant("b", 2f)) { crossFade = 0.5f });
        kit.Audio.AddSnapshot(new MixerSnapshot("Hidden").WithLowPass(AudioSystem.ThreeDBus, 700f));
        kit.Audio.TransitionTo("Hidden", 0.2f);
        var buffer = new float[2048 * 2];
        // Warms up for half a second, past the 0.2 s snapshot transition, so that first-time work
        // is done before allocations are checked.
        for (int i = 0; i < 30; i++) { kit.Host.Step(); kit.Audio.Mixer.Render(buffer); }
        AllocationCheck.Steady(() =>
        {
            // The mover shifts each frame, so the eight following voices are placed anew while
            // measured. The buffer is made outside the lambda so that the test itself allocates
            // nothing here.
            for (int i = 0; i < 60; i++) { mover.Position += Vector3.UnitX * 0.01f; kit.Host.Step(); kit.Audio.Mixer.Render(buffer); }
        });
    }
}
