/*
 * Checks the sound provider that game code calls by group name, against the real audio system.
 * Play calls return a result whose voice is inspected through the rig; stop, pause, mute and
 * post-effect calls are checked by voice counts, bus state and the current snapshot. Frames last
 * 1/60 s, which the blend tests rely on.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Game.Tests.Audio;

public class GroupedAudioProviderTests
{
    [Fact]
    public void Plays_flat_placed_and_following_voices_by_group_name()
    {
        var rig = new AudioRig();
        var p = rig.Provider;
        var at = rig.Object("At", new Vector3(3, 0, 4));
        var follow = rig.Object("Follow", new Vector3(1, 0, 0));

        // The arguments after the name are volume, pitch and delay. The rig's groups take their
        // space from the call, so PlaySound gives a flat voice and the Play3D calls give
        // positional ones from the same kind of group.
        var flat = rig.Info(p.PlaySound("Click", 0.5f, 1.2f, 0f));
        Assert.Equal("Click", flat.Group);
        Assert.False(flat.Positional);
        Assert.Equal(0.5f, flat.Volume, 3);
        Assert.Equal(1.2f, flat.Pitch, 3);

        var placed = p.Play3DSoundAtTransform("Step", at);
        Assert.True(rig.Info(placed).Positional);
        Assert.Equal(new Vector3(3, 0, 4), rig.Info(placed).Position);
        Assert.Equal("Step", Assert.IsType<GroupedAudioItemResult>(placed).SoundName);
        Assert.True(placed.IsPlayed && placed.IsScheduled);

        var point = p.Play3DSoundAtPosition("Step", new Vector3(-2, 1, 0));
        Assert.Equal(new Vector3(-2, 1, 0), rig.Info(point).Position);

        var moving = p.Play3DSoundFollowingTransform("Step", follow);
        follow.Position = new Vector3(5, 0, 5);
        // A following voice picks up its transform's new position as frames run, so the move shows
        // after stepping. The placed voice keeps the point it was given.
        rig.Frames(2);
        Assert.Equal(new Vector3(5, 0, 5), rig.Info(moving).Position);
        Assert.Equal(new Vector3(3, 0, 4), rig.Info(placed).Position);

        var delayed = rig.Info(p.PlaySound("Click", 1f, 1f, 0.2f));
        Assert.True(delayed.Scheduled);
        // A voice waiting out its 0.2 s delay already counts: flat, placed, point, moving and
        // delayed make five.
        Assert.Equal(5, rig.Audio.VoiceCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("NoSuchSound")]
    public void Empty_or_unknown_names_play_nothing_and_answer_null(string name)
    {
        var rig = new AudioRig();
        var t = rig.Object("T");
        // A bad name is an ordinary case for callers: it gives null, with no exception and no
        // voice. A null transform with a valid group does the same.
        Assert.Null(rig.Provider.PlaySound(name));
        Assert.Null(rig.Provider.Play3DSoundAtTransform(name, t));
        Assert.Null(rig.Provider.Play3DSoundFollowingTransform(name, t));
        Assert.Null(rig.Provider.Play3DSoundAtPosition(name, Vector3.One));
        Assert.Null(rig.Provider.Play3DSoundAtTransform("Step", null));
        Assert.Equal(0, rig.Audio.VoiceCount);
        // Stopping something unknown, or on no transform, must pass quietly.
        rig.Provider.StopSound(name);
        rig.Provider.StopAll3DSoundOfTransform(null);
        Assert.Null(rig.Provider.Stop3DSoundOfTransform(name, t));
    }

    [Fact]
    public void Stops_by_group_by_transform_and_everything()
    {
        var rig = new AudioRig();
        var p = rig.Provider;
        var a = rig.Object("A");
        var b = rig.Object("B");
        p.Play3DSoundAtTransform("Step", a);
        p.Play3DSoundFollowingTransform("Custom", a);
        p.Play3DSoundAtTransform("Step", b);
        p.PlaySound("Click");
        p.PlaySound("Click");

        // Answers null even though it stopped a voice, so the result can't be used to tell whether
        // anything was playing. The one Step left is B's; Custom on A belongs to another group and
        // goes on.
        Assert.Null(p.Stop3DSoundOfTransform("Step", a));
        Assert.Equal(1, rig.Audio.CountVoices("Step"));
        Assert.Equal(1, rig.Audio.CountVoices("Custom"));

        // Also reaches the voice that follows A, not just those placed at it.
        p.StopAll3DSoundOfTransform(a);
        Assert.Equal(0, rig.Audio.CountVoices("Custom"));

        // Stops both Click voices, which leaves B's Step as the last one.
        p.StopSound("Click");
        Assert.Equal(0, rig.Audio.CountVoices("Click"));
        Assert.Equal(1, rig.Audio.VoiceCount);

        rig.Audio.Music.Play("Game");
        p.PlaySound("Click");
        // StopAll takes in the playlist as well as the sounds, so its voice is gone from the count
        // and no playlist is current.
        p.StopAll();
        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.Null(rig.Audio.Music.Current);
    }

    [Fact]
    public void Pause_and_unpause_everything_hold_every_voice_and_switch_the_paused_snapshots()
    {
        var rig = new AudioRig();
        var p = rig.Provider;
        var click = p.PlaySound("Click");
        rig.Audio.Music.Play("Menu");

        p.PauseEverything();
        Assert.True(click.Source.IsPaused);
        Assert.True(rig.Audio.Music.IsPaused);
        Assert.Equal("Paused", rig.Audio.CurrentSnapshot.Name);
        double at = rig.Info(click).Time;
        // 20 frames are a third of a second; an exactly equal play time shows that the voice did
        // not advance at all.
        rig.Frames(20);
        Assert.Equal(at, rig.Info(click).Time);

        p.UnpauseEverything();
        Assert.True(click.Source.IsPlaying);
        Assert.True(rig.Audio.Music.IsPlaying);
        Assert.Equal("NotPaused", rig.Audio.CurrentSnapshot.Name);
    }

    [Fact]
    public void Hidden_and_normal_post_effects_blend_over_a_fifth_of_a_second()
    {
        var rig = new AudioRig();
        var bus = rig.Audio.GetBus(AudioSystem.ThreeDBus);

        rig.Provider.SetHiddenPostEffects();
        Assert.Equal("Hidden", rig.Audio.CurrentSnapshot.Name);
        rig.Frames(6); // 0.1 s: half way
        Assert.True(rig.Audio.IsTransitioning);
        // The volume goes from 1 to 0.8 over 0.2 s, so after 0.1 s it is 0.9.
        Assert.Equal(0.9f, bus.SnapshotVolume, 2);
        // 13 frames in all, 0.217 s, are just past the end of the blend.
        rig.Frames(7);
        Assert.False(rig.Audio.IsTransitioning);
        Assert.Equal(0.8f, bus.SnapshotVolume, 3);
        Assert.Equal(650f, bus.LowPassCutoff, 0);

        rig.Provider.SetNormalPostEffects();
        Assert.Equal("Normal", rig.Audio.CurrentSnapshot.Name);
        rig.Frames(13);
        Assert.Equal(1f, bus.SnapshotVolume, 3);
        // Normal sets no low-pass, so the cutoff has to return to the open value and not stay at
        // Hidden's 650.
        Assert.Equal(MixerSnapshot.Open, bus.LowPassCutoff, 0);
    }

    [Fact]
    public void Post_effects_blend_while_the_game_is_paused()
    {
        var rig = new AudioRig();
        // With game time stopped the blend still completes in 13 frames, so it must not be driven
        // by scaled time.
        rig.Engine.Time.TimeScale = 0f;
        rig.Provider.SetHiddenPostEffects();
        rig.Frames(13);
        Assert.Equal(0.8f, rig.Audio.GetBus(AudioSystem.ThreeDBus).SnapshotVolume, 3);
    }

    [Fact]
    public void Mute_switches_silence_the_playlists_or_the_sound_buses_only()
    {
        var rig = new AudioRig();
        var p = rig.Provider;
        rig.Audio.Music.Play("Menu");

        p.MuteMusic();
        // Music is muted on the playlist players and sound on the buses. Keeping the two apart
        // lets either switch work without touching the other.
        Assert.All(rig.Audio.Players, pl => Assert.True(pl.Muted));
        Assert.False(rig.Audio.IsBusMuted(AudioSystem.TwoDBus));

        p.MuteSound();
        foreach (var bus in new[] { "3D", "2D", "AMBIENT" }) Assert.True(rig.Audio.IsBusMuted(bus));
        Assert.False(rig.Audio.IsBusMuted(AudioSystem.MusicBus));

        p.UnMuteMusic();
        Assert.False(rig.Audio.Music.Muted);
        p.UnMuteSound();
        foreach (var bus in new[] { "3D", "2D", "AMBIENT" }) Assert.False(rig.Audio.IsBusMuted(bus));
    }

    [Fact]
    public void The_provider_detaches_its_object_to_the_scene_root()
    {
        var rig = new AudioRig();
        var parent = rig.Object("Services");
        var child = new Engine.Scene.SceneObject("Child");
        // The parent is set before the component is added, since adding it is what detaches the
        // object.
        child.Transform.SetParent(parent);
        var provider = child.AddComponent<GroupedAudioProvider>();
        Assert.Null(provider.Transform.Parent);
    }
}
