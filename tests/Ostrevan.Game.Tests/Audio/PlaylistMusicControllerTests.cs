/*
 * Checks the controller that turns the game's music requests into calls on the audio system's
 * playlist player, and that pauses the music around advertisements. Make wires it to a fake ads
 * service; the tests then call the controller and read the player's playlist, volume, clip index
 * and voices. Frames last 1/60 s.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Tests.Audio;

public class PlaylistMusicControllerTests
{
    static (AudioRig rig, PlaylistMusicController music, Fake<IAdsService> ads) Make()
    {
        var rig = new AudioRig();
        var ads = Fake<IAdsService>.Create();
        var o = new SceneObject("Music");
        // The object stays inactive while the component is added, so the component first becomes
        // active after Inject has supplied the ads service.
        o.SetActive(false);
        var music = o.AddComponent<PlaylistMusicController>();
        music.Inject(ads.Object);
        o.SetActive(true);
        return (rig, music, ads);
    }

    [Fact]
    public void PlayMusic_plays_the_playlist_and_raises_its_event_StopMusic_stops_it_at_volume_zero()
    {
        var (rig, music, _) = Make();
        int played = 0, stopped = 0;
        music.OnPlayMusic += () => played++;
        music.OnStopMusic += () => stopped++;

        music.PlayMusic("Menu");
        Assert.Equal("Menu", rig.Audio.Music.Current.Name);
        Assert.True(rig.Audio.Music.IsPlaying);
        Assert.Equal(1, played);

        music.StopMusic();
        Assert.Null(rig.Audio.Music.Current);
        Assert.Equal(0f, rig.Audio.Music.Volume);
        Assert.Equal(1, stopped);
        // One second outlasts the playlist's 0.5 s cross-fade, so a voice left over from the stop
        // would be found here.
        rig.Frames(60);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void PlayMusic_after_StopMusic_plays_at_full_volume_again()
    {
        var (rig, music, _) = Make();
        music.PlayMusic("Game");
        music.StopMusic();
        music.PlayMusic("Menu");
        Assert.Equal("Menu", rig.Audio.Music.Current.Name);
        // StopMusic left the volume at 0; PlayMusic has to restore it or the new playlist would
        // run unheard.
        Assert.Equal(1f, rig.Audio.Music.Volume);
        rig.Frames(60);
        Assert.True(rig.Audio.Music.CurrentHandle.TryGetInfo(out var info));
        // Checks the output level too, since a right volume setting alone doesn't prove sound. The
        // clip is a constant 0.3, so a zero could not come from its content.
        Assert.True(info.Left > 0f, "the menu music is silent");
    }

    [Fact]
    public void FadeCurrentMusic_moves_the_playlist_volume_over_the_seconds()
    {
        var (rig, music, _) = Make();
        music.PlayMusic("Chase");
        music.FadeCurrentMusic(0f, 2f);
        // 60 of the fade's 120 frames give 0.5. The next 61 bring it to 121, just past the end.
        rig.Frames(60);
        Assert.Equal(0.5f, rig.Audio.Music.Volume, 2);
        rig.Frames(61);
        Assert.Equal(0f, rig.Audio.Music.Volume);
        // Zero seconds applies the volume at once, without a frame in between.
        music.FadeCurrentMusic(1f, 0f);
        Assert.Equal(1f, rig.Audio.Music.Volume);
    }

    [Fact]
    public void ChangeMusic_starts_the_playlist_from_its_first_clip()
    {
        var (rig, music, _) = Make();
        music.PlayMusic("Chase");
        // Chase has two clips, so Next moves to index 1 and a restart can be told from a request
        // that was ignored.
        rig.Audio.Music.Next();
        Assert.Equal(1, rig.Audio.Music.ClipIndex);
        music.ChangeMusic("Chase");
        Assert.Equal(0, rig.Audio.Music.ClipIndex);
        // An unknown name leaves the current playlist playing.
        music.ChangeMusic("NoSuchPlaylist");
        Assert.Equal("Chase", rig.Audio.Music.Current.Name);
    }

    [Fact]
    public void An_advertisement_pauses_the_music_until_it_closes_with_one_subscription()
    {
        var (rig, music, ads) = Make();
        // Switching the object off and on must leave one handler per event, neither lost nor
        // doubled.
        music.SceneObject.SetActive(false);
        music.SceneObject.SetActive(true);
        Assert.Equal(1, ads.HandlerCount(nameof(IAdsService.OnAdStarted)));
        Assert.Equal(1, ads.HandlerCount(nameof(IAdsService.OnAdClosed)));

        music.PlayMusic("Menu");
        ads.Raise(nameof(IAdsService.OnAdStarted));
        Assert.True(rig.Audio.Music.IsPaused);
        ads.Raise(nameof(IAdsService.OnAdClosed));
        Assert.True(rig.Audio.Music.IsPlaying);
    }
}
