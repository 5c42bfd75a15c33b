/*
 * Drives the ambient zone controller with a fake detector and the real audio system. Raising
 * OnEnterZone makes the controller look up the zone's ambient, fade the new voice in and the old
 * one out, and stop the old voice half a second of game time later. The tests count voices per
 * group and step frames of 1/60 s, so their frame numbers are chosen to fall just before or after
 * that half second.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Audio;

public class AudioZonesControllerTests
{
    /// <summary>
    /// Four zones over three ambients: Crypt and Alcove share AmbientCrypt, which lets a test
    /// change zone without changing sound.
    /// </summary>
    sealed class Zones
    {
        public readonly AudioRig Rig = new();
        public readonly AudioZonesController Controller;
        public readonly Fake<IZoneDetector> Detector = Fake<IZoneDetector>.Create();
        public readonly Dictionary<string, ZoneTrigger> Triggers = new();

        public Zones()
        {
            // The zones are made first, because the controller is given no list and finds them in
            // the scene by itself.
            foreach (var (name, sound) in new[] { ("Crypt", "AmbientCrypt"), ("Alcove", "AmbientCrypt"), ("Hub", "AmbientCorridor"), ("Stairs", "AmbientAttic") })
            {
                var o = new SceneObject(name);
                Triggers[name] = o.AddComponent<ZoneTrigger>();
                o.AddComponent<AudioZone>().ambientSound = sound;
            }
            Controller = new AudioZonesController(Rig.Time);
            Controller.Init(Rig.Provider);
            Controller.OnStartGame(Detector.Object);
        }

        /// <summary>
        /// Takes the controller's normal route, the detector's event, which carries the trigger and
        /// not the zone's name.
        /// </summary>
        public void Enter(string zone) => Detector.Raise(nameof(IZoneDetector.OnEnterZone), Triggers[zone], CancellationToken.None);
        public int Voices(string group) => Rig.Audio.CountVoices(group);
        public string Current => Controller.CurrentAmbientSound?.SoundName;
    }

    [Fact]
    public void Lists_the_scene_zones_and_follows_the_detector()
    {
        var z = new Zones();
        Assert.Equal(4, z.Controller.ZonesStatus.Count);
        Assert.Equal(1, z.Detector.HandlerCount(nameof(IZoneDetector.OnEnterZone)));
        // A second start with the same detector must not add a second handler, or one zone entry
        // would be handled twice.
        z.Controller.OnStartGame(z.Detector.Object);
        Assert.Equal(1, z.Detector.HandlerCount(nameof(IZoneDetector.OnEnterZone)));
    }

    [Fact]
    public void Entering_a_zone_cross_fades_and_stops_the_old_voice_after_half_a_second_of_game_time()
    {
        var z = new Zones();
        z.Enter("Crypt");
        Assert.Equal("AmbientCrypt", z.Current);
        // The handle is kept because CurrentAmbientSound moves on to the new voice, while the old
        // one still has to be watched.
        var crypt = z.Controller.CurrentAmbientSound.Source;
        // 40 frames are about 0.67 s, so the fade-in is over and the later fade-out starts from
        // full level.
        z.Rig.Frames(40);

        z.Enter("Alcove"); // the same ambient: nothing changes
        Assert.Equal(1, z.Voices("AmbientCrypt"));
        Assert.Equal(crypt, z.Controller.CurrentAmbientSound.Source);

        z.Enter("Hub");
        Assert.Equal("AmbientCorridor", z.Current);
        Assert.Equal(1, z.Voices("AmbientCorridor"));
        // 15 frames are 0.25 s, half of the 0.5 s fade, hence a level near 0.5.
        z.Rig.Frames(15);
        Assert.True(crypt.TryGetInfo(out var half));
        Assert.Equal(0.5f, half.Fade, 1);

        // Paused game: the fade ends on the audio clock, the stop waits for game time.
        z.Rig.Engine.Time.TimeScale = 0f;
        z.Rig.Frames(60);
        Assert.True(crypt.IsValid);
        Assert.True(crypt.TryGetInfo(out var faded));
        Assert.Equal(0f, faded.Fade);

        z.Rig.Engine.Time.TimeScale = 1f;
        // 15 frames of game time passed before the pause. With these 17 that makes 32, or 0.53 s,
        // just past the half second.
        z.Rig.Frames(17);
        Assert.False(crypt.IsValid);
        Assert.Equal(0, z.Voices("AmbientCrypt"));
        Assert.Equal(1, z.Voices("AmbientCorridor"));
    }

    [Fact]
    public void Two_changes_within_the_fade_stop_each_old_voice()
    {
        var z = new Zones();
        z.Enter("Crypt");
        z.Rig.Frames(40);
        z.Enter("Hub");
        z.Rig.Frames(10);
        z.Enter("Stairs");
        Assert.Equal(1, z.Voices("AmbientCrypt"));
        Assert.Equal(1, z.Voices("AmbientCorridor"));
        // Counted from its own fade-out, the crypt voice is now at 35 frames (0.58 s) and gone,
        // the corridor voice at 25 (0.42 s) and still alive. Ten frames later the corridor voice
        // reaches 35 too. A single shared stop timer would lose one of them.
        z.Rig.Frames(25);
        Assert.Equal(0, z.Voices("AmbientCrypt"));
        Assert.Equal(1, z.Voices("AmbientCorridor"));
        z.Rig.Frames(10);
        Assert.Equal(0, z.Voices("AmbientCorridor"));
        Assert.Equal(1, z.Voices("AmbientAttic"));
        Assert.Equal("AmbientAttic", z.Current);
    }

    [Fact]
    public void After_StopAll_the_same_ambient_starts_again()
    {
        var z = new Zones();
        z.Enter("Crypt");
        z.Rig.Frames(40);
        // The stop goes to the provider, not the controller. The controller must still see that
        // its voice is dead, or entering Alcove with the same ambient would count as no change and
        // stay silent.
        z.Rig.Provider.StopAll();
        Assert.Equal(0, z.Voices("AmbientCrypt"));
        Assert.Null(z.Current);

        z.Enter("Alcove");
        Assert.Equal(1, z.Voices("AmbientCrypt"));
        Assert.Equal("AmbientCrypt", z.Current);
    }

    [Fact]
    public void A_zone_without_a_playable_ambient_fades_the_old_one_out_and_leaves_none_current()
    {
        var z = new Zones();
        z.Enter("Crypt");
        z.Rig.Frames(40);
        var o = new SceneObject("Silent");
        var silent = o.AddComponent<ZoneTrigger>();
        o.AddComponent<AudioZone>().ambientSound = "";
        z.Detector.Raise(nameof(IZoneDetector.OnEnterZone), silent, CancellationToken.None);
        Assert.Null(z.Current);
        // 31 frames are 0.52 s, just enough for the delayed stop to run.
        z.Rig.Frames(31);
        Assert.Equal(0, z.Rig.Audio.VoiceCount);

        // A trigger with no AudioZone changes nothing.
        z.Enter("Hub");
        var bare = new SceneObject("Bare").AddComponent<ZoneTrigger>();
        z.Detector.Raise(nameof(IZoneDetector.OnEnterZone), bare, CancellationToken.None);
        Assert.Equal("AmbientCorridor", z.Current);
        Assert.Empty(z.Rig.Log.Errors);
    }
}
