/*
 * Loads the repository's content/audio and checks that its sounds, mixer setup and playlists hold
 * what the game asks for. The ShippedAudio fixture synthesises the content once, and the tests
 * share its AudioSystem and report. Tests that change volumes, snapshots or pauses build their own
 * AudioKit, since the shared one must keep its loaded state and stay free of warnings whatever
 * order the tests run in. The last test plays through a game-like sequence of menu, chase, hiding
 * and pausing on one kit, where each step builds on the state left by the one before.
 */
using System.Text.Json;
using Ostrevan.Engine.Audio;

namespace Ostrevan.Engine.Tests.Audio;

/// <summary>The repository's content/audio, synthesised once for the class.</summary>
public sealed class ShippedAudio
{
    public ShippedAudio()
    {
        // Climbs from the test binaries' folder to the one that holds the solution file. If none
        // is found, ContentRoot stays null and Path.Combine below throws, which fails the tests of
        // this class.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) { ContentRoot = Path.Combine(dir.FullName, "content"); break; }
        Kit = new AudioKit();
        Report = AudioContent.Load(Kit.Audio, Path.Combine(ContentRoot, AudioContent.FolderName));
    }

    public string ContentRoot { get; }
    public AudioKit Kit { get; }
    public AudioContentReport Report { get; }
}

public class ShippedAudioTests(ShippedAudio shipped) : IClassFixture<ShippedAudio>
{
    readonly AudioSystem audio = shipped.Kit.Audio;

    /// <summary>
    /// Synthesis must not depend on who does it or when: each clip made in the background has to
    /// equal, sample for sample, the one the fixture made at load. The two cases start with the
    /// workers running and with them held.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sounds_made_in_the_background_are_the_sounds_made_at_load(bool heldAtFirst)
    {
        var kit = new AudioKit();
        // Held: no worker has begun, so the first half is made by whoever reads it; the rest once released.
        var start = Ostrevan.Engine.Hosting.BackgroundStart.Of(kit.Audio.Engine);
        if (heldAtFirst) start.Hold();
        var report = AudioContent.Load(kit.Audio, Path.Combine(shipped.ContentRoot, AudioContent.FolderName), background: true);
        Assert.Equal(shipped.Report.Clips.Count, report.Clips.Count);
        for (int i = 0; i < report.Clips.Count; i++)
        {
            // Reading Samples while the start is held forces the clip to be made on this thread.
            // Releasing at the middle index leaves the second half to the workers or the reader,
            // whichever comes first.
            if (i == report.Clips.Count / 2) start.Release();
            var later = report.Clips[i];
            var now = shipped.Report.Clips[i];
            Assert.Equal(now.Name, later.Name);
            Assert.Equal(now.Length, later.Length);
            Assert.True(now.Samples.SequenceEqual(later.Samples), later.Name);
        }
        // The groups hand out the same clips the report lists, made once.
        var group = report.Groups[0];
        // Same instance, not just equal samples, so a clip is not synthesised a second time for
        // its group.
        Assert.Same(group.Clips[0], report.Clips.First(c => c.Name == group.Clips[0].Name));
    }

    [Fact]
    public void Every_recipe_synthesises_into_a_clean_audible_clip()
    {
        // Without this an empty report would pass, as the loop would have nothing to check.
        Assert.NotEmpty(shipped.Report.Clips);
        Assert.Empty(shipped.Kit.Warnings);
        foreach (var clip in shipped.Report.Clips)
        {
            Assert.True(clip.Length >= 0.02f && clip.Length <= 60f, $"{clip.Name}: {clip.Length} s");
            Assert.True(clip.SampleRate is 22050 or 44100, clip.Name);
            float peak = 0f;
            foreach (var s in clip.Samples)
            {
                // Checked before the peak, because a NaN would spread through MathF.Max and be
                // reported as clipping.
                Assert.True(float.IsFinite(s), $"{clip.Name} has a sample that is not a number");
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak <= 1f, $"{clip.Name} clips: {peak}");
            Assert.True(peak >= 0.3f, $"{clip.Name} is too quiet: peak {peak}");
            // Peak alone would accept one loud click in silence, so the average level is checked
            // too.
            Assert.True(clip.Rms >= 0.02f, $"{clip.Name} is nearly silent: RMS {clip.Rms}");
        }
    }

    /// <summary>
    /// Each name becomes a test case of its own, so a missing group is reported by name.
    /// </summary>
    public static TheoryData<string> NamesTheCodeAsksFor => new()
    {
        "PianoStinger", "TenseHit", "GrabItemDefault", "EmptyLiquid", "MetalDetectorDetecting", "Slap",
        "ChickenBitePlayer", "ChickenFall", "SMVoiceHurt",
    };

    [Theory]
    [MemberData(nameof(NamesTheCodeAsksFor))]
    public void Every_sound_the_code_names_is_there(string name)
    {
        var g = audio.GetGroup(name);
        Assert.NotNull(g);
        Assert.True(audio.Play(name).IsPlaying);
    }

    [Fact]
    public void Every_floor_tag_has_a_player_step_and_an_enemy_step()
    {
        // The parser rejects comments and trailing commas by default, so both are allowed for this
        // file.
        using var project = JsonDocument.Parse(File.ReadAllText(Path.Combine(shipped.ContentRoot, "project.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var floors = project.RootElement.GetProperty("tags").EnumerateArray().Select(t => t.GetString()).Where(t => t.EndsWith("Surface")).ToList();
        // Pins the number of floor tags, so adding or removing one means updating this count as
        // well as its step sounds.
        Assert.Equal(7, floors.Count);
        foreach (var tag in floors)
        {
            // Cuts the suffix off: a tag StoneSurface would ask for PlayerStoneStep and
            // VeskStoneStep.
            var surface = tag[..^"Surface".Length];
            Assert.NotNull(audio.GetGroup("Player" + surface + "Step"));
            var enemy = audio.GetGroup("Vesk" + surface + "Step");
            Assert.NotNull(enemy);
            Assert.True(enemy.Clips.Count > 1, "steps vary");
            Assert.Null(enemy.bus); // placed when played at the enemy
        }
    }

    [Fact]
    public void The_mixer_has_the_buses_snapshots_and_playlists_the_game_uses()
    {
        foreach (var bus in new[] { "Music", "2D", "3D", "AMBIENT" }) Assert.NotNull(audio.GetBus(bus));
        foreach (var s in new[] { "Normal", "Hidden", "Paused", "NotPaused" }) Assert.NotNull(audio.GetSnapshot(s));
        Assert.True(audio.GetSnapshot("Hidden").LowPassOf("3D") < 2000f, "hiding muffles the world");
        Assert.Equal(MixerSnapshot.Open, audio.GetSnapshot("Normal").LowPassOf("3D"));
        // Loading leaves Normal in force. This holds on the shared kit because tests that start
        // transitions use their own.
        Assert.Same(audio.GetSnapshot("Normal"), audio.CurrentSnapshot);
        foreach (var p in new[] { "Menu", "Game", "Chase" })
        {
            var playlist = audio.GetPlaylist(p);
            Assert.NotEmpty(playlist.Clips);
            Assert.Equal("Music", playlist.bus);
            Assert.All(playlist.Clips, c => Assert.True(c.Length >= 10f, $"{c.Name} is a short loop"));
        }
        Assert.All(audio.GroupNames.Where(n => n.StartsWith("Ambient")), n => Assert.Equal("AMBIENT", audio.GetGroup(n).bus));
    }

    [Fact]
    public void Loops_wrap_without_a_jump()
    {
        // Playlist clips are included because a playlist with one clip loops that clip on itself.
        var loops = audio.GroupNames.Select(audio.GetGroup).Where(g => g.loop).SelectMany(g => g.Clips)
            .Concat(audio.PlaylistNames.SelectMany(p => audio.GetPlaylist(p).Clips)).ToList();
        Assert.True(loops.Count >= 10);
        foreach (var clip in loops)
        {
            var s = clip.Samples;
            double mean = 0;
            for (int i = 1; i < s.Length; i++) mean += Math.Abs(s[i] - s[i - 1]);
            mean /= s.Length - 1;
            double jump = Math.Abs(s[0] - s[^1]);
            // The step from the last sample back to the first may be four times the average step,
            // plus 0.001 so that a nearly flat clip is not failed for a tiny difference. An
            // average of 0.01 allows a jump of 0.041.
            Assert.True(jump <= 4 * mean + 1e-3, $"{clip.Name}: jump {jump:0.0000} at the wrap, typical step {mean:0.0000}");
        }
    }

    [Fact]
    public void Every_group_plays_through_the_mixer_within_full_scale()
    {
        var kit = new AudioKit(new ManualOutput());
        // Registers the groups already synthesised by the fixture with a kit that can be rendered
        // by hand, which saves making them again.
        foreach (var name in audio.GroupNames) kit.Audio.AddGroup(audio.GetGroup(name));
        var buffer = new float[AudioMixer.BlockFrames * 2 * 8];
        foreach (var name in audio.GroupNames)
        {
            var h = kit.Audio.PlayAt(name, new System.Numerics.Vector3(1, 0, 2));
            Assert.True(h.IsValid, name);
            kit.Audio.Mixer.Render(buffer);
            Assert.All(buffer, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, name));
            // Clears the voice so that the next group is measured without this one playing under
            // it.
            kit.Audio.StopAll();
        }
    }

    [Fact]
    public void What_the_game_layer_asks_works_frame_by_frame_on_the_null_output()
    {
        var kit = new AudioKit();
        AudioContent.Load(kit.Audio, Path.Combine(shipped.ContentRoot, AudioContent.FolderName));
        var a = kit.Audio;
        kit.Listener(System.Numerics.Vector3.Zero);
        var enemy = kit.Object("enemy", new System.Numerics.Vector3(3, 0, 4));

        // Menu music, then the game's: a cross-fade; stopping leaves nothing.
        Assert.True(a.Music.Play("Menu"));
        kit.Host.RunFrames(30);
        Assert.True(a.Music.Play("Game"));
        kit.Host.RunFrames(30);
        // Folds two checks into one: if Game is not current the value is -1 and the comparison
        // fails. Two voices are expected because Menu is still fading out after half a second.
        Assert.Equal(2, a.Music.Current == a.GetPlaylist("Game") ? a.VoiceCount : -1);
        a.Music.Stop();
        a.Music.Volume = 0f;

        // A chase: the hit, its playlist at full volume, then faded out over 2 s.
        Assert.True(a.Play("TenseHit").IsPlaying);
        a.Music.Play("Chase");
        // The volume was set to 0 above, so it is brought back at once before the timed fade-out.
        a.Music.FadeVolume(1f, 0f);
        kit.Host.RunFrames(60);
        a.Music.FadeVolume(0f, 2f);
        kit.Host.RunFrames(121);
        Assert.Equal(0f, a.Music.Volume);

        // Sounds at, following and stopped by the enemy's transform; footsteps by floor.
        var run = a.PlayAt("EnemyRun", enemy);
        var breath = a.PlayFollowing("EnemyBreath", enemy);
        var step = a.PlayAt("VeskStoneStep", enemy);
        a.Play("PlayerWoodPlankStep");
        a.PlayAt("ItemHitStone", new System.Numerics.Vector3(0, 0, 1));
        enemy.Position = new System.Numerics.Vector3(-3, 0, 4);
        kit.Host.Step();
        // The run was played at the enemy's old place and stays on the right, while the breath
        // followed it to the left.
        Assert.True(kit.Info(breath).Pan < 0 && kit.Info(run).Pan > 0);
        Assert.Equal(1, a.StopGroupOn("EnemyRun", enemy));
        // The breath and the step remain bound to the enemy. The plank step and the stone hit were
        // not played on its transform and are not counted.
        Assert.Equal(2, a.StopAllOn(enemy));
        Assert.False(step.IsValid || breath.IsValid);

        // Hiding muffles over 0.2 s of real time; pausing works with the time scale at 0.
        a.TransitionTo("Hidden", 0.2f);
        kit.Host.RunFrames(12);
        Assert.True(a.GetBus("3D").LowPassCutoff < 1000f);
        var ambient = a.Play("AmbientCrypt");
        kit.Engine.Time.TimeScale = 0f;
        a.TransitionTo("Paused", 0.2f);
        a.PauseAll();
        // 12 frames are 0.2 s of real time, so the transition completes although the time scale is
        // 0.
        kit.Host.RunFrames(12);
        Assert.False(a.IsTransitioning);
        Assert.True(ambient.IsPaused);
        a.Play("UIClick");
        a.TransitionTo("NotPaused", 0.2f);
        a.UnpauseAll();
        kit.Engine.Time.TimeScale = 1f;
        kit.Host.RunFrames(12);
        Assert.True(ambient.IsPlaying);

        // The sound and music switches; the ambient fades out while the next one starts.
        foreach (var bus in new[] { "3D", "2D", "AMBIENT" }) a.SetBusMuted(bus, true);
        a.SetBusMuted("Music", true);
        Assert.Equal(0f, a.GetBus("AMBIENT").EffectiveVolume);
        ambient.FadeTo(0f, 0.5f);
        var next = a.Play("AmbientGarden");
        kit.Host.RunFrames(30);
        ambient.Stop();
        Assert.True(next.IsPlaying && !ambient.IsValid);
        a.StopAll();
        a.TransitionTo("Normal", 0.2f);
        Assert.Equal(1, a.VoiceCount); // the chase playlist plays on at volume 0
        a.StopAll(includeMusic: true);
        Assert.Equal(0, a.VoiceCount);
        // Covers the whole sequence: a warning logged by any call above fails the test here.
        Assert.DoesNotContain(kit.Log, l => l.Level >= Diagnostics.LogLevel.Warning);
    }
}
