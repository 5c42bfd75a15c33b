/*
 * Checks NoiseManager's bookkeeping: reports raise a level, a level of 10 or more announces the
 * report through OnNoise, and quiet time lowers it by half a unit a second. Rig injects the
 * manager, collects the announcements in Heard and advances the clock by whole frames. Tests add
 * noise, let time pass, then compare level, quiet time and announcements.
 */
using System.Numerics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Tests.Zones;

/// <summary>The building's noise level, driven by the headless frame loop at 60 frames a second.</summary>
public class NoiseManagerTests
{
    /// <summary>
    /// Splits the world at X = 100, so a test picks the announced location by the position it
    /// reports.
    /// </summary>
    sealed class OneRoom : ILocationsManager
    {
        public Location GetLocationFromPosition(Vector3 p) => p.X < 100 ? Location.Church : Location.SilentLocation;
    }

    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly NoiseManager Noise;
        public readonly List<(Vector3 at, Location where, NoiseIntensity how)> Heard = new();

        public Rig()
        {
            // The component is added before it is injected, so injection has to follow before any
            // noise is reported or any frame runs.
            Noise = new SceneObject("noise").AddComponent<NoiseManager>();
            var container = new DiContainer();
            container.BindInstance<ILocationsManager>(new OneRoom());
            container.Inject(Noise);
            Noise.OnNoise += (at, where, how) => Heard.Add((at, where, how));
        }

        public void Seconds(float s) => Host.RunSeconds(s);
    }

    /// <summary>
    /// With the threshold at 10, one Strong or Alarm report reaches it alone. Those two add the
    /// same level and differ only in their quiet time, 45 against 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(NoiseIntensity.Weak, 1f, 15f)]
    [InlineData(NoiseIntensity.Medium, 5f, 30f)]
    [InlineData(NoiseIntensity.Strong, 10f, 45f)]
    [InlineData(NoiseIntensity.Alarm, 10f, 60f)]
    public void Each_intensity_adds_its_share_of_the_threshold_and_its_quiet(NoiseIntensity intensity, float level, float quiet)
    {
        var rig = new Rig();
        rig.Noise.AddNoise(Vector3.Zero, intensity);
        Assert.Equal(level, rig.Noise.NoiseCurrentLevel, 4);
        Assert.Equal(quiet, rig.Noise.CurrentSecondsToEraseNoiseLevel, 4);
        Assert.Equal(level >= 10f ? 1 : 0, rig.Heard.Count);
    }

    [Fact]
    public void Silence_and_unknown_intensities_announce_nothing()
    {
        var rig = new Rig();
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Silence);
        Assert.Equal(0f, rig.Noise.NoiseCurrentLevel);
        Assert.False(rig.Noise.Decaying);
        // The explicit 20 replaces the intensity's own 10, and the level is not capped at the
        // threshold. The unknown intensity then adds its 5, giving 25, but is not announced
        // although the level is above 10.
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Strong, 20f);
        rig.Noise.AddNoise(Vector3.Zero, (NoiseIntensity)9, 5f);
        Assert.Equal(25f, rig.Noise.NoiseCurrentLevel, 4);
        Assert.Single(rig.Heard);
    }

    [Fact]
    public void Every_accepted_report_at_or_above_the_threshold_is_announced_with_its_location()
    {
        var rig = new Rig();
        rig.Noise.AddNoise(new Vector3(1, 0, 0), NoiseIntensity.Medium);
        Assert.Empty(rig.Heard);
        rig.Noise.AddNoise(new Vector3(2, 0, 0), NoiseIntensity.Medium);
        // 5 + 5 = 10 meets the threshold exactly. The announcement carries the place and intensity
        // of the report that got there, not those of the earlier one.
        Assert.Equal((new Vector3(2, 0, 0), Location.Church, NoiseIntensity.Medium), Assert.Single(rig.Heard));

        // Two seconds of quiet: 10 - 1 = 9, so one weak noise reaches the threshold again.
        rig.Seconds(2f);
        Assert.Equal(9f, rig.Noise.NoiseCurrentLevel, 2);
        rig.Noise.AddNoise(new Vector3(500, 0, 0), NoiseIntensity.Weak);
        Assert.Equal(2, rig.Heard.Count);
        Assert.Equal(Location.SilentLocation, rig.Heard[1].where);
        // The level is now 10 + 1 = 11. Being announced once does not reset it or block the next
        // report.
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak);
        Assert.Equal(3, rig.Heard.Count);
    }

    [Fact]
    public void Ten_weak_noises_announce_the_tenth()
    {
        var rig = new Rig();
        // All ten are reported within one frame, so nothing decays between them: nine stay at 9,
        // the tenth makes 10.
        for (int i = 0; i < 9; i++) rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak);
        Assert.Empty(rig.Heard);
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak);
        Assert.Single(rig.Heard);
    }

    /// <summary>
    /// After 10 s the level is 10 - 5 = 5, and the weak noise makes it 6. That is gone 12 s later,
    /// but Decaying stays true until the full 45 s of quiet have passed.
    /// </summary>
    [Fact]
    public void A_strong_noise_decays_to_nothing_in_twenty_seconds_and_is_wiped_after_forty_five()
    {
        var rig = new Rig();
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Strong);
        rig.Seconds(10f);
        Assert.Equal(5f, rig.Noise.NoiseCurrentLevel, 2);
        // A weak noise restarts the clock but keeps the strong noise's 45 s.
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak);
        Assert.Equal(45f, rig.Noise.CurrentSecondsToEraseNoiseLevel);
        rig.Seconds(44f);
        Assert.True(rig.Noise.Decaying);
        Assert.Equal(0f, rig.Noise.NoiseCurrentLevel);
        // 44 + 1.1 s passes the 45 s mark, with a few frames to spare for rounding.
        rig.Seconds(1.1f);
        Assert.False(rig.Noise.Decaying);
        Assert.Equal(0f, rig.Noise.CurrentSecondsToEraseNoiseLevel);
    }

    /// <summary>
    /// Frames keep running for 30 s at time scale 0; on real time the level would have reached 0 by
    /// then.
    /// </summary>
    [Fact]
    public void The_level_holds_while_the_game_is_paused()
    {
        var rig = new Rig();
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Strong);
        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Seconds(30f);
        Assert.Equal(10f, rig.Noise.NoiseCurrentLevel, 4);
        Assert.True(rig.Noise.Decaying);
    }

    /// <summary>
    /// The same 0.5 is treated in two ways: from 4 it gives 4.5, but above the threshold, near 14,
    /// it changes nothing and is not announced.
    /// </summary>
    [Fact]
    public void Small_explicit_values_are_dropped_at_a_loud_level_and_added_at_a_quiet_one()
    {
        var rig = new Rig();
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak, 4f);
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak, 0.5f);
        Assert.Equal(4.5f, rig.Noise.NoiseCurrentLevel, 4);

        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Strong);
        Assert.Single(rig.Heard);
        rig.Seconds(1f);
        // Read back instead of computed, because the second of decay has just moved it. No frame
        // runs after this, so the comparison below can be exact.
        float level = rig.Noise.NoiseCurrentLevel;
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak, 0.5f);
        Assert.Equal(level, rig.Noise.NoiseCurrentLevel);
        Assert.Single(rig.Heard);
        // An explicit value of 1 or more is added in full and announced.
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Weak, 1f);
        Assert.Equal(level + 1f, rig.Noise.NoiseCurrentLevel, 4);
        Assert.Equal(2, rig.Heard.Count);
    }

    [Fact]
    public void Silent_mode_drops_everything_and_silencing_ends_the_decay_next_frame()
    {
        var rig = new Rig();
        rig.Noise.SilentMode = true;
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Alarm);
        Assert.Equal(0f, rig.Noise.NoiseCurrentLevel);
        Assert.Empty(rig.Heard);

        rig.Noise.SilentMode = false;
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Alarm);
        // The level drops to 0 inside the call, but the decay notices only when the next frame
        // runs.
        rig.Noise.SetToSilence();
        Assert.Equal(0f, rig.Noise.NoiseCurrentLevel);
        Assert.True(rig.Noise.Decaying);
        rig.Host.RunFrames(1);
        Assert.False(rig.Noise.Decaying);
        rig.Noise.AddNoise(Vector3.Zero, NoiseIntensity.Medium);
        // Skips the Alarm's own announcement. Had its 10 survived the silencing, the Medium report
        // would have made 15 and been announced too.
        Assert.Empty(rig.Heard.Skip(1));
    }
}
