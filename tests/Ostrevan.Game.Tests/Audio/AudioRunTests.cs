/*
 * Runs the whole game through GameRig and checks how audio follows it. One test goes from the menu
 * into the game and back by way of the player's death, watching the playlist player and inspecting
 * the ambient zones on the way. The other starts with music and sound stored as off and checks
 * what ends up muted.
 */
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
        // No playlist and volume 0 is the state a music stop leaves behind, so the next menu visit
        // has to raise the volume again as well as choose the playlist.
        Assert.Null(music.Current);
        Assert.Equal(0f, music.Volume);
        CheckAmbientZones(rig);

        rig.Frames(60);
        // The death ends the run and leads back to the menu, where the checks below repeat those
        // of the first visit.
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
        // Music off mutes the playlist player, not its bus, so the music bus stays open even with
        // both settings at 0.
        Assert.False(audio.IsBusMuted(AudioSystem.MusicBus));
    }

    // The game scene's ambient zones: trigger volumes the player's layer meets, each with a sound that exists.
    static void CheckAmbientZones(GameRig rig)
    {
        var audio = AudioSystem.Of(rig.Engine);
        var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(rig.Engine);
        int player = rig.Engine.Layers.NameToLayer("Player");
        // Searches the loaded scenes, so this must run after PlayFromMenu, while the game scene is
        // up. NotEmpty keeps the loop from passing with nothing to check.
        var zones = rig.Engine.Scenes.FindObjectsOfType<Ostrevan.Audio.AudioZone>();
        Assert.NotEmpty(zones);
        foreach (var zone in zones)
        {
            Assert.True(audio.HasGroup(zone.AmbientSound), $"{zone.Name}: no sound group \"{zone.AmbientSound}\"");
            var box = zone.GetComponent<Ostrevan.Engine.Physics.BoxCollider>();
            Assert.True(box is { isTrigger: true }, $"{zone.Name}: no trigger volume");
            // If the two layers did not collide, the trigger would not meet the player and the
            // zone's ambient would not start.
            Assert.True(physics.LayersCollide(zone.SceneObject.Layer, player), $"{zone.Name}: the player's layer does not meet it");
            Assert.NotNull(zone.GetComponent<Ostrevan.Game.Scene.ZoneTrigger>());
        }
        // Single fails on a missing Crypt and on a duplicate. The position pins the scene data.
        var crypt = Assert.Single(zones, z => z.Name == "Crypt");
        var centre = crypt.Transform.Position;
        Assert.Equal(new System.Numerics.Vector3(5, 0, 6), centre);
    }
}
