/*
 * Checks how distance and direction turn into gain and pan, and which transform a voice and the
 * listener take their position from. Most tests put a listener in an AudioKit, play groups at
 * points or transforms, call Step so that positions are read and gains worked out, and then look
 * at the voice's info. Moving a transform shows in that info after the next Step. The inverse
 * fall-off is tested directly on Spatial.Attenuation, without a kit.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

public class SpatialTests
{
    // Listener at the origin looking along +Z; group heard from 1 m to 21 m, linear fall-off.
    [Theory]
    [InlineData(0f, 0f, 5f, 0.8f, 0f)]          // in front
    [InlineData(5f, 0f, 0f, 0.8f, 0.85f)]       // right (+X)
    [InlineData(-5f, 0f, 0f, 0.8f, -0.85f)]     // left
    [InlineData(0f, 0f, -5f, 0.56f, 0f)]        // behind: the rear damping
    [InlineData(3f, 0f, 3f, 0.8379f, 0.601f)]   // front right
    [InlineData(0f, 0f, 30f, 0f, 0f)]           // beyond the maximum
    [InlineData(0f, 0f, 0.5f, 1f, 0f)]          // inside the minimum
    [InlineData(0f, 0f, 0f, 1f, 0f)]            // at the ears
    public void Placed_voices_get_gain_and_pan_against_the_listener(float x, float y, float z, float gain, float pan)
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero);
        kit.Group("Drip", setup: g => { g.minDistance = 1f; g.maxDistance = 21f; g.rolloff = Rolloff.Linear; });
        var h = kit.Audio.PlayAt("Drip", new Vector3(x, y, z));
        kit.Host.Step();
        var info = kit.Info(h);
        Assert.Equal(gain, info.SpatialGain, 3);
        Assert.Equal(pan, info.Pan, 3);
        // The two sides are the spatial gain times the pan gains, so both parts must reach the
        // voice.
        Spatial.PanGains(pan, out var l, out var r);
        Assert.Equal(gain * l, info.Left, 3);
        Assert.Equal(gain * r, info.Right, 3);
        if (pan > 0) Assert.True(info.Right > info.Left);
        if (pan < 0) Assert.True(info.Left > info.Right);
    }

    /// <summary>
    /// The values follow 1 / distance times (21 - distance) / 20, which brings the curve to zero at
    /// the maximum: 2 m gives 0.5 * 0.95 = 0.475 and 10 m gives 0.1 * 0.55 = 0.055. A distance that
    /// is NaN gives silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.475f)]
    [InlineData(10f, 0.055f)]
    [InlineData(21f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Inverse_rolloff_falls_like_one_over_distance_and_reaches_zero_at_the_maximum(float distance, float expected)
    {
        Assert.Equal(expected, Spatial.Attenuation(distance, 1f, 21f, Rolloff.Inverse), 3);
        // Never louder further away.
        if (float.IsFinite(distance) && distance > 1f)
            Assert.True(Spatial.Attenuation(distance, 1f, 21f, Rolloff.Inverse) <= Spatial.Attenuation(distance - 0.1f, 1f, 21f, Rolloff.Inverse));
    }

    [Fact]
    public void Pan_follows_the_listener_orientation_in_the_left_handed_frame()
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero, forward: Vector3.UnitX); // turned right: +X ahead, -Z on the right
        kit.Group("Drip");
        var ahead = kit.Audio.PlayAt("Drip", new Vector3(5, 0, 0));
        var right = kit.Audio.PlayAt("Drip", new Vector3(0, 0, -5));
        var left = kit.Audio.PlayAt("Drip", new Vector3(0, 0, 5));
        kit.Host.Step();
        Assert.Equal(0f, kit.Info(ahead).Pan, 3);
        // With up along Y, right is up cross forward, and Y cross X is -Z. A swapped cross product
        // would exchange left and right here.
        Assert.Equal(Spatial.MaxPan, kit.Info(right).Pan, 3);
        Assert.Equal(-Spatial.MaxPan, kit.Info(left).Pan, 3);
    }

    [Fact]
    public void A_following_voice_moves_with_its_transform_and_one_played_at_it_stays()
    {
        var kit = new AudioKit();
        kit.Listener(Vector3.Zero);
        // Five seconds keep the voices alive through the few frames of the test.
        kit.Group("Steps", seconds: 5f);
        var walker = kit.Object("walker", new Vector3(-4, 0, 2));
        var follow = kit.Audio.PlayFollowing("Steps", walker);
        var stay = kit.Audio.PlayAt("Steps", walker);
        kit.Host.Step();
        Assert.True(kit.Info(follow).Pan < 0);

        walker.Position = new Vector3(4, 0, 2);
        kit.Host.Step();
        Assert.Equal(walker.Position, kit.Info(follow).Position);
        Assert.True(kit.Info(follow).Pan > 0);
        Assert.Equal(new Vector3(-4, 0, 2), kit.Info(stay).Position);
        Assert.True(kit.Info(stay).Pan < 0);

        // Following can also start later, and stop where it is.
        var dot = kit.Audio.PlayAt("Steps", new Vector3(0, 0, 3));
        dot.Follow(walker);
        walker.Position = new Vector3(0, 0, 9);
        kit.Host.Step();
        Assert.Equal(walker.Position, kit.Info(dot).Position);
        // Letting go leaves the voice at the last place it followed to, (0, 0, 9), not at its
        // starting point or at the walker's later position.
        dot.Follow(null);
        walker.Position = new Vector3(0, 0, 1);
        kit.Host.Step();
        Assert.Equal(new Vector3(0, 0, 9), kit.Info(dot).Position);
    }

    [Fact]
    public void The_listener_enabled_last_is_the_ears_and_flat_groups_ignore_position()
    {
        var kit = new AudioKit();
        var first = kit.Listener(new Vector3(100, 0, 0));
        var second = kit.Listener(Vector3.Zero);
        // The drip is 2 m from the second listener but about 100 m from the first, past its 10 m
        // maximum. Its gain therefore tells which listener is in use.
        kit.Group("Drip", setup: g => g.maxDistance = 10f);
        kit.Group("Radio", setup: g => g.space = SoundSpace.TwoD);
        var drip = kit.Audio.PlayAt("Drip", new Vector3(0, 0, 2));
        var set = kit.Object("radio", new Vector3(100, 0, 0));
        var radio = kit.Audio.PlayAt("Radio", set);
        kit.Host.Step();
        Assert.Same(second, kit.Audio.Listener);
        Assert.True(kit.Info(drip).SpatialGain > 0.4f);
        Assert.False(kit.Info(radio).Positional);
        Assert.Equal(1f, kit.Info(radio).SpatialGain);
        Assert.Equal(AudioSystem.TwoDBus, kit.Info(radio).Bus);
        Assert.Equal(AudioSystem.ThreeDBus, kit.Info(drip).Bus);

        // Disabling the current listener hands the ears back to the one enabled before it.
        second.Enabled = false;
        kit.Host.Step();
        Assert.Same(first, kit.Audio.Listener);
        Assert.Equal(0f, kit.Info(drip).SpatialGain);
        // Flat, but still bound to its transform for stops.
        Assert.Equal(1, kit.Audio.StopAllOn(set));
    }

    [Fact]
    public void A_listener_enabled_before_the_module_was_installed_is_found()
    {
        // Builds the host by hand so that the listener is enabled before Install runs. Install
        // must pick it up, and a second call must return the same system instead of making
        // another.
        var host = new Hosting.HeadlessHost();
        var ears = new Scene.SceneObject("Ears");
        ears.Transform.Position = new Vector3(0, 0, 10);
        var listener = ears.AddComponent<AudioListener>();
        var audio = AudioSystem.Install(host.Engine);
        Assert.Same(audio, AudioSystem.Install(host.Engine));
        Assert.Same(audio, host.Engine.Audio);
        host.Step();
        Assert.Same(listener, audio.Listener);
        Assert.Equal(new Vector3(0, 0, 10), audio.ListenerPosition);
    }
}
