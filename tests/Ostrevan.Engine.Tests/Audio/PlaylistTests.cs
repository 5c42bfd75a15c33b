/*
 * Checks how a PlaylistPlayer moves through clips, changes playlists, fades, pauses and stops. Kit
 * registers three short playlists on a fresh AudioKit and hands out the system's own music player;
 * one test adds a second player beside it. The tests keep the handle of a voice, run frames at 60
 * to the second and then read that voice's Fade, Left and Time. Where a voice must be gone, they
 * run a frame or more past the computed end so that rounding cannot leave it alive.
 */
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

public class PlaylistTests
{
    /// <summary>
    /// Menu has two 2 s clips with a 0.5 s cross-fade, Chase a single 4 s clip at half volume, and
    /// Once a 1 s clip that does not loop. The frame counts in the tests are worked out from these
    /// lengths.
    /// </summary>
    static AudioKit Kit(out PlaylistPlayer music)
    {
        var kit = new AudioKit();
        kit.Audio.AddPlaylist(new Playlist("Menu", AudioKit.Constant("m1", 2f), AudioKit.Constant("m2", 2f)) { crossFade = 0.5f });
        kit.Audio.AddPlaylist(new Playlist("Chase", AudioKit.Constant("c1", 4f)) { crossFade = 1f, volume = 0.5f });
        kit.Audio.AddPlaylist(new Playlist("Once", AudioKit.Constant("o1", 1f)) { loop = false, crossFade = 0f });
        music = kit.Audio.Music;
        return kit;
    }

    [Fact]
    public void A_playlist_plays_by_name_and_cross_fades_from_clip_to_clip_then_loops()
    {
        var kit = Kit(out var music);
        Assert.True(music.Play("Menu"));
        Assert.True(music.IsPlaying);
        Assert.Equal("m1", music.CurrentClip.Name);
        var first = music.CurrentHandle;
        Assert.Equal(AudioSystem.MusicBus, kit.Info(first).Bus);

        kit.Host.RunFrames(90); // 1.5 s: the cross-fade begins
        kit.Host.RunFrames(15); // 1.75 s: halfway through it
        Assert.Equal("m2", music.CurrentClip.Name);
        Assert.Equal(1, music.ClipIndex);
        var second = music.CurrentHandle;
        Assert.True(first.IsPlaying);
        Assert.Equal(0.5f, kit.Info(first).Fade, 1);
        Assert.Equal(0.5f, kit.Info(second).Fade, 1);
        // 121 frames, just past 2 s: m1 has ended and m2 stands at full fade.
        kit.Host.RunFrames(16);
        Assert.False(first.IsValid);
        Assert.Equal(1f, kit.Info(second).Fade);

        // m2 began at 1.5 s, so its own cross-fade starts at 1.5 + 2 - 0.5 = 3 s and is halfway at
        // 195 frames. Both voices are alive then, hence the count of 2.
        kit.Host.RunFrames(74); // 3.25 s: the second clip fades into the first
        Assert.Equal("m1", music.CurrentClip.Name);
        Assert.Equal(0, music.ClipIndex);
        Assert.Equal(2, kit.Audio.VoiceCount);
    }

    [Fact]
    public void Changing_playlist_cross_fades_the_old_one_out_and_the_same_one_goes_on()
    {
        var kit = Kit(out var music);
        music.Play("Menu");
        kit.Host.RunFrames(30);
        var menu = music.CurrentHandle;
        // Asking for the playlist that is already playing returns true but keeps the same voice
        // and its position.
        Assert.True(music.Play("Menu"));
        Assert.Equal(menu, music.CurrentHandle);
        Assert.Equal(0.5, kit.Info(menu).Time, 2);

        Assert.True(music.Play("Chase"));
        var chase = music.CurrentHandle;
        Assert.Equal("Chase", music.Current.Name);
        kit.Host.RunFrames(30);
        // The change takes the incoming playlist's 1 s cross-fade, so both stand at 0.5 after 30
        // frames. Menu's own 0.5 s would already have finished.
        Assert.Equal(0.5f, kit.Info(menu).Fade, 2);
        Assert.Equal(0.5f, kit.Info(chase).Fade, 2);
        Assert.Equal(0.5f * 0.5f, kit.Info(chase).Left, 2); // the playlist's own volume
        kit.Host.RunFrames(31);
        Assert.False(menu.IsValid);

        // With restart the player begins again, so a new handle replaces the old one.
        Assert.True(music.Play(kit.Audio.GetPlaylist("Chase"), restart: true));
        Assert.NotEqual(chase, music.CurrentHandle);
    }

    [Fact]
    public void A_lone_looping_clip_loops_and_a_playlist_that_does_not_loop_ends()
    {
        var kit = Kit(out var music);
        music.Play("Chase");
        kit.Host.RunFrames(600);
        Assert.True(music.IsPlaying);
        // Ten seconds of a 4 s clip still show one voice: a lone clip loops in place instead of
        // cross-fading with itself.
        Assert.Equal(1, kit.Audio.VoiceCount);

        var other = kit.Audio.AddPlayer();
        other.Play("Once");
        // Once lasts 60 frames, so it still plays at 59 and has ended by 62. The player then
        // clears Current, and the first player is not touched.
        kit.Host.RunFrames(59);
        Assert.True(other.IsPlaying);
        kit.Host.RunFrames(3);
        Assert.False(other.IsPlaying);
        Assert.Null(other.Current);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Volume_fades_mute_stop_and_pause_of_the_player()
    {
        var kit = Kit(out var music);
        music.Play("Menu");
        var voice = music.CurrentHandle;
        music.FadeVolume(0.2f, 1f);
        // The scale stays at 0 for the rest of the test, so the fades and voice times below must
        // run on real time.
        kit.Engine.Time.TimeScale = 0f;
        kit.Host.RunFrames(30);
        Assert.True(music.IsFading);
        // Halfway from 1 to 0.2 is 0.6, and the voice's gain follows the player's volume.
        Assert.Equal(0.6f, music.Volume, 2);
        Assert.Equal(0.6f, kit.Info(voice).Left, 2);
        kit.Host.RunFrames(31);
        Assert.Equal(0.2f, music.Volume, 3);
        // A duration of 0 sets the volume within the call, with no frame needed.
        music.FadeVolume(1f, 0f);
        Assert.Equal(1f, music.Volume);

        music.Muted = true;
        kit.Host.Step();
        Assert.Equal(0f, kit.Info(voice).Left);
        music.Muted = false;

        music.Pause();
        double at = kit.Info(voice).Time;
        kit.Host.RunFrames(30);
        Assert.True(music.IsPaused);
        Assert.Equal(at, kit.Info(voice).Time);
        music.Resume();
        kit.Host.RunFrames(30);
        Assert.Equal(at + 0.5, kit.Info(voice).Time, 3);

        music.Stop(0.5f);
        // The player forgets its playlist at once, while the voice lives on until its fade ends.
        Assert.Null(music.Current);
        Assert.False(music.IsPlaying);
        Assert.True(voice.IsPlaying, "it fades out");
        kit.Host.RunFrames(31);
        Assert.False(voice.IsValid);

        music.Play("Menu");
        // Without a fade time the voice is gone before the next frame.
        music.Stop();
        Assert.Equal(0, kit.Audio.VoiceCount);
        // An unknown name, an empty name and a playlist without clips are refused with false, not
        // with an exception.
        Assert.False(music.Play("Nope"));
        Assert.False(music.Play(""));
        Assert.False(music.Play(new Playlist("Empty")));
    }

    [Fact]
    public void Playing_a_paused_player_resumes_it()
    {
        var kit = Kit(out var music);
        music.Play("Menu");
        music.Pause();
        // The same-playlist case must also lift the pause, or the call would return true and leave
        // silence.
        Assert.True(music.Play("Menu"));
        Assert.True(music.IsPlaying);
        Assert.True(music.CurrentHandle.IsPlaying);
    }
}
