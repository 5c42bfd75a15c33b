/*
 * Checks the components that turn animation and scene events into sounds: steps chosen by the
 * floor under a character, a receiver with on and 3D switches, and a player that sounds at its own
 * object. Small box floors and a walker are built by hand and the real provider is injected.
 * Results are read as voice counts per group, mostly without running a frame, so started voices
 * are still alive when counted.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Tests.Audio;

public class SoundComponentsTests
{
    static BoxCollider Floor(string tag, Vector3 position)
    {
        var o = new SceneObject("Floor " + tag) { Tag = tag };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // 4 wide and 0.2 thick around its position: at y = -0.1 the top lies at 0, and at x = 10
        // it spans 8 to 12.
        box.size = new Vector3(4, 0.2f, 4);
        return box;
    }

    static GroundDetector Walker(AudioRig rig, Vector3 position, bool withBody = true)
    {
        var o = new SceneObject("Vesk");
        o.Transform.Position = position;
        // The character's own collider is under the ray's start, not the floor.
        if (withBody) o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.5f);
        var g = o.AddComponent<GroundDetector>();
        g.Inject(rig.Provider);
        return g;
    }

    [Fact]
    public void A_step_plays_the_sound_of_the_floor_below_and_keeps_the_last_floor_over_a_gap()
    {
        var rig = new AudioRig();
        // The rig brings no physics, so tests that look for a floor install it before adding
        // colliders.
        PhysicsWorld.Install(rig.Engine);
        Floor("StoneSurface", new Vector3(0, -0.1f, 0));
        Floor("WoodPlankSurface", new Vector3(10, -0.1f, 0));
        var walker = Walker(rig, new Vector3(0, 1, 0));

        walker.OnStep();
        Assert.Equal("StoneSurface", walker.lastSurface);
        Assert.Equal(1, rig.Audio.CountVoices("VeskStoneStep"));

        walker.Transform.Position = new Vector3(10, 1, 0);
        walker.OnStep();
        Assert.Equal(1, rig.Audio.CountVoices("VeskWoodPlankStep"));

        walker.Transform.Position = new Vector3(50, 1, 0); // nothing below
        // The nearest floor ends at x = 12. With nothing hit, the walker repeats the last surface,
        // so a second wood step joins the first and lastSurface stays.
        walker.OnStep();
        Assert.Equal("WoodPlankSurface", walker.lastSurface);
        Assert.Equal(2, rig.Audio.CountVoices("VeskWoodPlankStep"));
    }

    [Fact]
    public void Untagged_floors_and_no_floor_are_silent_and_designer_names_win()
    {
        var rig = new AudioRig();
        PhysicsWorld.Install(rig.Engine);
        var walker = Walker(rig, new Vector3(0, 1, 0), withBody: false);
        walker.OnStep();
        // With no floor met so far there is no last surface to fall back on, so the step is
        // silent.
        Assert.Null(walker.lastSurface);

        Floor("Untagged", new Vector3(0, -0.1f, 0));
        walker.OnStep();
        Assert.Equal(0, rig.Audio.VoiceCount);

        walker.lastSurface = "stonesurface";
        // Surface tags are matched by exact case: the lower-case form finds no sound.
        Assert.Null(walker.StepSoundOf(walker.lastSurface));

        // The top of this floor is at 0.4, above the untagged one at 0, so a ray going down from
        // the walker meets it first.
        Floor("StoneSurface", new Vector3(0, 0.3f, 0));
        // A name set on the component replaces the default VeskStoneStep for stone.
        walker.stoneStep = "Custom";
        walker.OnStep();
        Assert.Equal(1, rig.Audio.CountVoices("Custom"));
        Assert.Equal(0, rig.Audio.CountVoices("VeskStoneStep"));
    }

    /// <summary>
    /// Switched off, both calls are silent. Switched on, both sound with either value of playIn3D,
    /// which changes how Click is placed and not whether it plays.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 1)]
    public void SoundEventsReceiver_plays_only_when_switched_on(bool playSound, bool playIn3D, int clicks, int steps)
    {
        var rig = new AudioRig();
        var r = rig.Object("Receiver", new Vector3(2, 0, 0)).SceneObject.AddComponent<SoundEventsReceiver>();
        r.Inject(rig.Provider);
        r.playSound = playSound;
        r.playIn3D = playIn3D;
        r.stepSound = "Step";

        r.PlaySound("Click");
        r.OnStep();
        Assert.Equal(clicks, rig.Audio.CountVoices("Click"));
        Assert.Equal(steps, rig.Audio.CountVoices("Step"));
        if (clicks > 0)
        {
            // StopGroupOn returns how many voices it stopped on that transform. A 3D Click is tied
            // to the receiver and gives 1; a flat one belongs to no transform and gives 0.
            var stopped = rig.Audio.StopGroupOn("Click", r.Transform);
            Assert.Equal(playIn3D ? 1 : 0, stopped);
        }
    }

    [Fact]
    public void SoundPlayer_plays_at_its_object()
    {
        var rig = new AudioRig();
        var player = rig.Object("Lamp", new Vector3(1, 2, 3)).SceneObject.AddComponent<Ostrevan.Game.SoundPlayer>();
        player.Inject(rig.Provider);
        player.PlaySound("Step");
        // A count of 1 shows both that the sound played and that it is tied to the lamp; a flat
        // voice would give 0.
        Assert.Equal(1, rig.Audio.StopGroupOn("Step", player.Transform));
    }
}
