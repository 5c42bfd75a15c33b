/*
 * Checks how playing voices live and die: length, stopping, stealing, fades, delays, random ranges
 * and refused calls. Each test builds its own AudioKit, registers sound groups, plays them to get
 * handles, steps the host, and then reads the handles or the voice info. Time moves only when the
 * host runs frames, and the frame counts take sixty frames as one second. Most counts stop a frame
 * short of a limit and then go a frame past it, so rounding at the exact frame cannot decide a
 * result.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

public class VoiceTests
{
    [Fact]
    public void Voices_end_after_their_length_on_the_null_output_and_their_handles_go_dead()
    {
        var kit = new AudioKit();
        kit.Group("Knock", seconds: 0.5f);
        kit.Group("Hum", seconds: 0.5f, setup: g => g.loop = true);
        var knock = kit.Audio.Play("Knock");
        var hum = kit.Audio.Play("Hum");
        var slow = kit.Audio.Play("Knock", pitch: 0.5f);

        // Half a second is 30 frames: the knock must live at 29 and be gone at 31.
        kit.Host.RunFrames(29);
        Assert.True(knock.IsPlaying);
        kit.Host.RunFrames(2);
        Assert.False(knock.IsPlaying);
        Assert.False(knock.IsValid);
        Assert.True(slow.IsPlaying); // half speed: one second long
        // 61 frames in all, one past the 60 that the half-speed voice needs.
        kit.Host.RunFrames(30);
        Assert.False(slow.IsPlaying);
        Assert.True(hum.IsPlaying);
        // A looping voice's time wraps inside its clip, so after a full second it still reads
        // within 0.5.
        Assert.InRange(kit.Info(hum).Time, 0.0, 0.5);

        // A dead handle is harmless.
        knock.Stop();
        knock.FadeTo(1f, 1f);
        knock.SetPitch(2f);
        Assert.False(knock.TryGetInfo(out _));
        // Only the hum is left, so ended voices are no longer counted.
        Assert.Equal(1, kit.Audio.VoiceCount);
    }

    [Fact]
    public void Stop_by_handle_name_transform_and_all_leaves_the_rest_playing()
    {
        var kit = new AudioKit();
        kit.Group("Step");
        kit.Group("Growl");
        var a = kit.Object("a", Vector3.Zero);
        var b = kit.Object("b", Vector3.One);
        // Playing at a transform ties the voice to that object just as following does, which is
        // what lets the stops by object below find it.
        var stepA = kit.Audio.PlayAt("Step", a);
        var growlA = kit.Audio.PlayFollowing("Growl", a);
        var stepB = kit.Audio.PlayAt("Step", b);
        var growlB = kit.Audio.PlayAt("Growl", b);
        var flat = kit.Audio.Play("Growl");
        kit.Audio.Music.Play(new Playlist("Tune", AudioKit.Constant("tune", 5f)));

        Assert.Equal(1, kit.Audio.StopGroupOn("Step", a));
        Assert.False(stepA.IsValid);
        Assert.True(growlA.IsPlaying && stepB.IsPlaying);

        // Object c stands at the same place as a, so a count of 0 shows that voices are matched by
        // object, not by position.
        Assert.Equal(0, kit.Audio.StopAllOn(kit.Object("c", Vector3.Zero)));
        Assert.Equal(1, kit.Audio.StopAllOn(a));
        Assert.False(growlA.IsValid);

        // growlB and the unplaced growl; growlA is already dead and must not be counted again.
        Assert.Equal(2, kit.Audio.StopGroup("Growl"));
        Assert.False(growlB.IsValid || flat.IsValid);
        Assert.True(stepB.IsPlaying);

        // The return value counts stepB alone, not the music that goes on playing.
        Assert.Equal(1, kit.Audio.StopAll());
        Assert.False(stepB.IsValid);
        Assert.True(kit.Audio.Music.IsPlaying, "stopping every sound leaves the music");
        kit.Audio.StopAll(includeMusic: true);
        Assert.Null(kit.Audio.Music.Current);
        Assert.Equal(0, kit.Audio.VoiceCount);
    }

    [Fact]
    public void A_stopped_voice_is_dead_at_once_and_an_old_handle_never_names_a_new_voice()
    {
        var kit = new AudioKit();
        kit.Group("Drip");
        var first = kit.Audio.Play("Drip");
        first.Stop();
        Assert.False(first.IsValid);
        Assert.False(first.IsPlaying);
        kit.Host.Step(); // the pooled voice is reused
        var second = kit.Audio.Play("Drip");
        Assert.NotEqual(first, second);
        // If a handle named the pooled voice and not one use of it, this late stop would silence
        // the second sound.
        first.Stop();
        Assert.True(second.IsPlaying);
        Assert.False(default(SoundHandle).IsValid);
        Assert.False(new SoundHandle(second.Id).IsPlaying); // a bare id names no system
    }

    [Theory]
    [InlineData(WhenGroupFull.StealOldest)]
    [InlineData(WhenGroupFull.Refuse)]
    public void A_full_group_steals_its_oldest_voice_or_refuses(WhenGroupFull whenFull)
    {
        var kit = new AudioKit();
        kit.Group("Step", setup: g => { g.maxVoices = 2; g.whenFull = whenFull; });
        var one = kit.Audio.Play("Step");
        var two = kit.Audio.Play("Step");
        var three = kit.Audio.Play("Step");
        // The count holds at the limit in both modes; they differ only in whether the first or the
        // third voice gives way. The second survives either way.
        Assert.Equal(2, kit.Audio.CountVoices("Step"));
        Assert.True(two.IsPlaying);
        if (whenFull == WhenGroupFull.StealOldest)
        {
            Assert.False(one.IsValid);
            Assert.True(three.IsPlaying);
        }
        else
        {
            Assert.True(one.IsPlaying);
            Assert.False(three.IsValid);
        }
    }

    [Fact]
    public void The_voice_cap_steals_the_oldest_sound_but_never_the_music()
    {
        var kit = new AudioKit();
        // Music takes one of the three places, so the third tick is the fourth voice. The music
        // started first, yet the oldest tick is the one that goes.
        kit.Audio.MaxVoices = 3;
        kit.Group("Tick");
        kit.Audio.Music.Play(new Playlist("Tune", AudioKit.Constant("tune", 5f)));
        var a = kit.Audio.Play("Tick");
        var b = kit.Audio.Play("Tick");
        var c = kit.Audio.Play("Tick");
        Assert.False(a.IsValid);
        Assert.True(b.IsPlaying && c.IsPlaying);
        Assert.True(kit.Audio.Music.IsPlaying);
        Assert.Equal(3, kit.Audio.VoiceCount);
    }

    [Fact]
    public void Fades_move_over_unscaled_time_and_a_fading_stop_ends_the_voice()
    {
        var kit = new AudioKit();
        kit.Group("Wind", seconds: 10f, setup: g => g.loop = true);
        // With scaled time stopped, the fade can only move by unscaled time.
        kit.Engine.Time.TimeScale = 0f;
        var wind = kit.Audio.Play("Wind");
        wind.FadeTo(0.2f, 0.5f);
        kit.Host.RunFrames(15);
        // 15 of 30 frames is halfway from 1 to 0.2, which is 0.6.
        Assert.Equal(0.6f, kit.Info(wind).Fade, 2);
        kit.Host.RunFrames(15);
        Assert.Equal(0.2f, kit.Info(wind).Fade, 3);

        wind.Stop(0.5f);
        kit.Host.RunFrames(29);
        Assert.True(wind.IsPlaying);
        // The stop fades from the current 0.2, not from 1: after 29 of 30 frames about 0.2 / 30 =
        // 0.007 remains.
        Assert.True(kit.Info(wind).Fade < 0.02f);
        kit.Host.RunFrames(2);
        Assert.False(wind.IsValid);
    }

    [Fact]
    public void A_delayed_voice_waits_then_plays_its_full_length()
    {
        var kit = new AudioKit();
        kit.Group("Bell", seconds: 0.5f);
        var bell = kit.Audio.Play("Bell", delay: 0.25f);
        Assert.True(kit.Info(bell).Scheduled);
        // The 0.25 second delay is 15 frames, so the voice is still waiting at 14 and has started
        // at 15.
        kit.Host.RunFrames(14);
        Assert.True(kit.Info(bell).Scheduled);
        kit.Host.RunFrames(1);
        Assert.False(kit.Info(bell).Scheduled);
        // 28 frames into the sound's 30. Had the delay eaten into the length, the voice would have
        // ended at frame 30 of the 43 run so far.
        kit.Host.RunFrames(28);
        Assert.True(bell.IsPlaying);
        kit.Host.RunFrames(2);
        Assert.False(bell.IsPlaying);
    }

    [Fact]
    public void Volume_and_pitch_take_the_group_values_and_its_random_ranges()
    {
        var kit = new AudioKit();
        // A fixed seed makes the twenty rolls the same in each run.
        kit.Engine.Random.Reseed(7);
        kit.Group("Step", setup: g => { g.volume = 0.5f; g.volumeMin = 0.8f; g.volumeMax = 1f; g.pitchMin = 0.9f; g.pitchMax = 1.1f; });
        for (int i = 0; i < 20; i++)
        {
            var info = kit.Info(kit.Audio.Play("Step", volume: 0.5f, pitch: 2f));
            // Group volume 0.5 × call volume 0.5 = 0.25, then the random factor of 0.8 to 1. Pitch
            // works the same way: 2 × 0.9 to 2 × 1.1.
            Assert.InRange(info.Volume, 0.25f * 0.8f, 0.25f);
            Assert.InRange(info.Pitch, 1.8f, 2.2f);
        }
    }

    [Theory]
    [InlineData(VariationOrder.Sequential)]
    [InlineData(VariationOrder.RandomNoRepeat)]
    public void Variations_follow_the_group_order(VariationOrder order)
    {
        var kit = new AudioKit();
        kit.Group("Step", clips: 3, setup: g => g.order = order);
        // The clip is read straight after each play, before the next voice can push this one out.
        var picked = Enumerable.Range(0, 30).Select(_ => kit.Info(kit.Audio.Play("Step")).Clip).ToList();
        if (order == VariationOrder.Sequential) Assert.Equal(Enumerable.Range(0, 30).Select(i => $"Step{i % 3}"), picked);
        for (int i = 1; i < picked.Count; i++) Assert.NotEqual(picked[i - 1], picked[i]);
        // Without this, an order that swapped between two clips would pass the check for repeats.
        Assert.Equal(3, picked.Distinct().Count());
    }

    [Fact]
    public void Bad_calls_play_nothing_with_one_line_per_name_and_never_throw()
    {
        var kit = new AudioKit();
        kit.Group("Step");
        var gone = kit.Object("gone", Vector3.Zero);
        kit.Engine.Destroy(gone.SceneObject);

        Assert.False(kit.Audio.Play("").IsValid);
        Assert.False(kit.Audio.Play(null).IsValid);
        // An empty or null name counts as "no sound" and is refused without a warning.
        Assert.Empty(kit.Warnings);
        Assert.False(kit.Audio.Play("Nope").IsValid);
        Assert.False(kit.Audio.Play("Nope").IsValid);
        Assert.False(kit.Audio.PlayAt("Step", (Scene.Transform)null).IsValid);
        Assert.False(kit.Audio.PlayFollowing("Step", gone).IsValid);
        kit.Audio.AddGroup(new SoundGroup("Empty"));
        Assert.False(kit.Audio.Play("Empty").IsValid);
        // Five refused calls, but only three names: Nope, Step and Empty.
        Assert.Equal(3, kit.Warnings.Count());

        // Non-finite arguments fall back one by one and the sound still plays: position to zero,
        // volume to 0, pitch to 1, delay to none.
        var ok = kit.Audio.PlayAt("Step", new Vector3(float.NaN, 0, 0), volume: float.NaN, pitch: float.PositiveInfinity, delay: float.NaN);
        var info = kit.Info(ok);
        Assert.Equal(Vector3.Zero, info.Position);
        Assert.Equal(0f, info.Volume);
        Assert.Equal(1f, info.Pitch);
        Assert.False(info.Scheduled);
        // From here on only the outcome counts: no call may throw, log an error or end the voice
        // that is playing.
        ok.SetPosition(new Vector3(float.NaN, 1, 1));
        ok.FadeTo(float.NaN, float.NaN);
        ok.SetPitch(-3f);
        kit.Audio.StopGroup(null);
        kit.Audio.StopAllOn(null);
        kit.Audio.StopGroupOn("Step", null);
        kit.Audio.SetBusMuted("NoBus", true);
        Assert.False(kit.Audio.TransitionTo("NoSnapshot", 1f));
        Assert.False(kit.Audio.Music.Play("NoPlaylist"));
        kit.Host.RunFrames(3);
        Assert.True(ok.IsPlaying);
        Assert.DoesNotContain(kit.Log, l => l.Level == Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Voices_on_a_destroyed_object_finish_where_they_were_and_loops_stop()
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero);
        kit.Group("Thud", seconds: 2f);
        kit.Group("Engine", seconds: 2f, setup: g => g.loop = true);
        var box = kit.Object("box", new Vector3(3, 0, 0));
        var thud = kit.Audio.PlayFollowing("Thud", box);
        var loop = kit.Audio.PlayAt("Engine", box);
        box.Position = new Vector3(4, 0, 0);
        // The step lets the following voice take up the new position before the box goes; without
        // it the last known place could still be (3, 0, 0).
        kit.Host.Step();
        kit.Engine.Destroy(box.SceneObject);
        kit.Host.Step();
        Assert.True(thud.IsPlaying);
        Assert.Equal(new Vector3(4, 0, 0), kit.Info(thud).Position);
        // A loop has no end of its own, so left alone it would sound on for good after its object
        // is gone.
        Assert.False(loop.IsValid);
    }
}
