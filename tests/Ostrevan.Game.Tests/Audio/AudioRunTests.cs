using Ostrevan.Engine.Audio;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Audio;

/// <summary>The audio layer in the whole game: the music follows the scenes, the settings mute what they say.</summary>
public class AudioRunTests
{
    [Fact]
    public void The_menu_music_plays_on_every_menu_visit_and_stops_in_the_game()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var music = AudioSystem.Of(rig.Engine).Music;
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no menu");
        rig.Frames(2);
        Assert.Equal("Menu", music.Current?.Name);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        rig.PlayFromMenu("Hard");
        Assert.Null(music.Current);
        Assert.Equal(0f, music.Volume);

        rig.Frames(60);
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no second menu pass");
        Assert.Equal("Menu", music.Current?.Name);
        Assert.Equal(1f, music.Volume);
        Assert.False(music.Muted);
    }

    [Fact]
    public void Stored_music_and_sound_off_mute_the_playlists_and_the_sound_buses()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = 0, ["Music"] = 0, ["Sound"] = 0 });
        var audio = AudioSystem.Of(rig.Engine);
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no menu");
        rig.Frames(2);
        Assert.True(audio.Music.Muted);
        foreach (var bus in new[] { "3D", "2D", "AMBIENT" }) Assert.True(audio.IsBusMuted(bus));
        Assert.False(audio.IsBusMuted(AudioSystem.MusicBus));
    }
}
