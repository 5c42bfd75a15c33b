/*
 * Checks how mixer snapshots change bus volumes and low-pass cut-offs, at once or blended over
 * time. Kit registers three snapshots on a fresh AudioKit, and the tests call TransitionTo, run
 * frames at 60 to the second and read the bus. A 0.2 s transition takes 12 frames, so 6 frames is
 * the halfway point at which the blends are read.
 */
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

public class SnapshotTests
{
    /// <summary>
    /// Normal sets nothing, so going to it brings buses back to volume 1 and an open filter. Hidden
    /// and Paused change just the buses they name.
    /// </summary>
    static AudioKit Kit()
    {
        var kit = new AudioKit();
        kit.Audio.AddSnapshot(new MixerSnapshot("Normal"));
        kit.Audio.AddSnapshot(new MixerSnapshot("Hidden").WithVolume(AudioSystem.ThreeDBus, 0.4f).WithLowPass(AudioSystem.ThreeDBus, 500f));
        kit.Audio.AddSnapshot(new MixerSnapshot("Paused").WithVolume(AudioSystem.MusicBus, 0.2f).WithVolume(AudioSystem.ThreeDBus, 0f));
        return kit;
    }

    [Fact]
    public void A_transition_blends_volumes_and_cut_offs_over_real_time_even_at_time_scale_zero()
    {
        var kit = Kit();
        var bus = kit.Audio.GetBus(AudioSystem.ThreeDBus);
        kit.Engine.Time.TimeScale = 0f; // the pause menu
        Assert.True(kit.Audio.TransitionTo("Hidden", 0.2f));
        // The target counts as current from the call on, not from the end of the blend.
        Assert.Same(kit.Audio.GetSnapshot("Hidden"), kit.Audio.CurrentSnapshot);

        kit.Host.RunFrames(6);
        Assert.True(kit.Audio.IsTransitioning);
        // Volumes blend in a straight line: halfway from 1 to 0.4 is 0.7.
        Assert.Equal(0.7f, bus.SnapshotVolume, 3);
        // Cut-offs blend on a log scale: halfway is the geometric mean.
        Assert.Equal(MathF.Sqrt(500f * MixerSnapshot.Open), bus.LowPassCutoff, 0);
        Assert.Equal(0.7f, bus.EffectiveVolume, 3);

        kit.Host.RunFrames(6);
        Assert.False(kit.Audio.IsTransitioning);
        Assert.Equal(0.4f, bus.SnapshotVolume, 4);
        Assert.Equal(500f, bus.LowPassCutoff, 1);
        Assert.Equal(1f, kit.Audio.GetBus(AudioSystem.MusicBus).SnapshotVolume);
    }

    [Fact]
    public void A_new_transition_starts_from_where_the_mix_stands()
    {
        var kit = Kit();
        var bus = kit.Audio.GetBus(AudioSystem.ThreeDBus);
        kit.Audio.TransitionTo("Hidden", 0.2f);
        kit.Host.RunFrames(6);
        kit.Audio.TransitionTo("Normal", 0.2f);
        // Read before a frame has run: the new transition may not jump back to Hidden's 0.4 or on
        // to 1. Halfway from 0.7 to 1 is then 0.85.
        Assert.Equal(0.7f, bus.SnapshotVolume, 3);
        kit.Host.RunFrames(6);
        Assert.Equal(0.85f, bus.SnapshotVolume, 3);
        kit.Host.RunFrames(6);
        Assert.Equal(1f, bus.SnapshotVolume, 4);
        Assert.Equal(MixerSnapshot.Open, bus.LowPassCutoff, 0);

        // A duration of 0 applies the snapshot inside the call, so no frames are run before the
        // checks.
        kit.Audio.TransitionTo("Paused", 0f);
        Assert.Equal(0f, bus.EffectiveVolume);
        Assert.Equal(0.2f, kit.Audio.GetBus(AudioSystem.MusicBus).EffectiveVolume, 4);
        Assert.False(kit.Audio.IsTransitioning);
        // A bus made later takes the snapshot in force; mute still wins.
        var ui = kit.Audio.AddBus("UI", 0.5f);
        // Paused says nothing about this bus, so its own 0.5 is multiplied by 1.
        Assert.Equal(0.5f, ui.EffectiveVolume);
        kit.Audio.SetBusMuted("UI", true);
        Assert.Equal(0f, ui.EffectiveVolume);
    }
}
