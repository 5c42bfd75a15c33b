/*
 * Writes small mixer and sound files to a temporary folder, loads them with AudioContent into a
 * fresh AudioKit and checks the buses, snapshots, groups, clips and playlists that result. Mixer
 * and Sounds are the valid samples the tests share, and Folder puts the files under "audio" and
 * pairs them with a kit. Failure tests read the file, JSON path and message from the
 * ContentException. One test goes through ContentDatabase instead, where asset fields name audio
 * objects.
 */
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tests.Data;

namespace Ostrevan.Engine.Tests.Audio;

/// <summary>
/// An asset with a field for each kind of audio object. The JSON below refers to it by its full
/// type name, so renaming or moving the class means changing those strings too.
/// </summary>
public class AudioRefs : Asset
{
    public MixerSnapshot hidden;
    public SoundGroup step;
    public Playlist menu;
    public AudioClip clip;
    /// <summary>
    /// Starts out non-null, so the test can tell a null written from the JSON from a field that was
    /// never touched.
    /// </summary>
    public MixerSnapshot none = new("x");
}

public class AudioContentTests
{
    /// <summary>
    /// The snapshot uses a "3D" bus that the file does not declare. The load accepts it although
    /// unknown bus names are errors, so the audio system already has that bus.
    /// </summary>
    const string Mixer = """
        { "format": 1,
          "buses": [{ "name": "Music", "volume": 0.6 }, { "name": "UI" }],
          "snapshots": [{ "name": "Normal" }, { "name": "Hidden", "volumes": { "3D": 0.5 }, "lowPass": { "3D": 700 } }],
          "startSnapshot": "Normal" }
        """;

    /// <summary>
    /// Has to be loaded together with Mixer, because Step plays on the UI bus declared there. It
    /// covers the ways to give clips: a recipe's name, a recipe with changes, and a recipe written
    /// in place.
    /// </summary>
    const string Sounds = """
        // comments and trailing commas, as in every content file
        { "format": 1,
          "recipes": { "Tap": { "length": 0.1, "layers": [{ "osc": "sine", "freq": 900, "envelope": { "decay": 0.05, "sustain": 0 } },] } },
          "groups": [
            { "name": "Step", "clips": "Tap", "variations": 3, "jitter": 0.1, "pitch": [0.9, 1.1], "maxVoices": 2, "bus": "UI" },
            { "name": "Heavy", "clips": [{ "recipe": "Tap", "tune": 0.5, "gain": 0.5 }, { "length": 0.2, "layers": [{ "noise": "pink" }] }], "order": "sequential" },
          ],
          "playlists": [{ "name": "Menu", "clips": ["Tap"], "crossFade": 0.5 }] }
        """;

    /// <summary>
    /// File names are relative to the audio folder. The caller owns the returned folder and has to
    /// dispose it.
    /// </summary>
    static (ContentFolder folder, AudioKit kit) Folder(params (string file, string text)[] files)
    {
        var folder = new ContentFolder();
        foreach (var (file, text) in files) folder.Write("audio/" + file, text);
        return (folder, new AudioKit());
    }

    [Fact]
    public void Content_makes_buses_snapshots_groups_with_variations_and_playlists()
    {
        var (folder, kit) = Folder(("mixer.json", Mixer), ("sounds/a.json", Sounds));
        // A deconstructed variable cannot be declared with "using", so this second name is what
        // disposes the folder when the test ends.
        using var _ = folder;
        var report = AudioContent.Load(kit.Audio, Path.Combine(folder.Root, "audio"));

        // One of the two lies in a subfolder, so the count also shows that the search goes below
        // the audio folder.
        Assert.Equal(2, report.Files);
        Assert.Equal(0.6f, kit.Audio.GetBus("Music").Volume);
        Assert.NotNull(kit.Audio.GetBus("UI"));
        Assert.Equal(0.5f, kit.Audio.GetSnapshot("Hidden").VolumeOf("3D"));
        Assert.Same(kit.Audio.GetSnapshot("Normal"), kit.Audio.CurrentSnapshot);

        var step = kit.Audio.GetGroup("Step");
        Assert.Equal(3, step.Clips.Count);
        Assert.Equal(new[] { "Step#1", "Step#2", "Step#3" }, step.Clips.Select(c => c.Name));
        // Put into one float array so that four settings compare at once. The JSON does not say
        // what happens when the group is full, so StealOldest is the default.
        Assert.Equal(new[] { 0.9f, 1.1f, 2, (float)WhenGroupFull.StealOldest }, new[] { step.pitchMin, step.pitchMax, step.maxVoices, (float)step.whenFull });
        // Variations are tuned apart; the first is the recipe as written.
        Assert.Equal(kit.Audio.GetClip("Tap").Samples.ToArray(), step.Clips[0].Samples.ToArray());
        Assert.NotEqual(step.Clips[0].Samples.ToArray(), step.Clips[1].Samples.ToArray());
        Assert.Equal("UI", kit.Info(kit.Audio.Play("Step")).Bus);

        var heavy = kit.Audio.GetGroup("Heavy");
        Assert.Equal(2, heavy.Clips.Count);
        // A gain of 0.5 leaves a peak of 0.45, so the clip peaks at 0.9 before the gain.
        Assert.Equal(0.45f, heavy.Clips[0].Peak, 2);
        Assert.Equal(VariationOrder.Sequential, heavy.order);
        Assert.Equal(0.2f, heavy.Clips[1].Length, 3);
        Assert.Equal(0.5f, kit.Audio.GetPlaylist("Menu").crossFade);
        Assert.True(kit.Audio.Music.Play("Menu"));
        // Shared clips are made once.
        Assert.Equal(5, report.Synthesised);
    }

    /// <summary>
    /// Each row is a document with one mistake, the path to report and a fragment of the message. A
    /// missing key is reported at the path where it should have been, such as "freq", and a silent
    /// clip at the "clips" that asked for it. The "Stepp" row has its recipes after its groups, so
    /// suggestions do not depend on the order of sections.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "recipes": { "A": { "length": 1, "layers": [{ "osc": "sine", "freq": 100, "colour": 1 }] } } }""",
        "$.recipes.A.layers[0].colour", "one of the keys of a layer")]
    [InlineData("""{ "format": 1, "recipes": { "A": { "length": 99, "layers": [{ "noise": "white" }] } } }""",
        "$.recipes.A.length", "a number from 0.01 to 60")]
    [InlineData("""{ "format": 1, "recipes": { "A": { "length": 1, "layers": [{ "osc": "sine" }] } } }""",
        "$.recipes.A.layers[0].freq", "the oscillator's frequency")]
    [InlineData("""{ "format": 1, "recipes": { "A": { "length": 1, "layers": [{ "noise": "grey" }] } } }""",
        "$.recipes.A.layers[0].noise", "\"white\", \"pink\", \"brown\"")]
    [InlineData("""{ "format": 1, "groups": [{ "name": "G", "clips": "Stepp" }], "recipes": { "Step": { "length": 1, "layers": [{ "noise": "white" }] } } }""",
        "$.groups[0].clips", "did you mean \"Step\"")]
    [InlineData("""{ "format": 1, "groups": [{ "name": "G", "bus": "Loud", "clips": { "length": 1, "layers": [{ "noise": "white" }] } }] }""",
        "$.groups[0].bus", "the name of a bus")]
    [InlineData("""{ "format": 1, "snapshots": [{ "name": "S", "lowPass": { "Sound": 500 } }] }""",
        "$.snapshots[0].lowPass.Sound", "the name of a bus")]
    [InlineData("""{ "format": 1, "groups": [{ "name": "G", "clips": { "length": 1, "layers": [{ "noise": "white", "gain": 0 }] } }] }""",
        "$.groups[0].clips", "is silent")]
    [InlineData("""{ "format": 1, "groups": [{ "name": "G", "minDistance": 5, "maxDistance": 2, "clips": { "length": 1, "layers": [{ "noise": "white" }] } }] }""",
        "$.groups[0].maxDistance", "above the minimum")]
    [InlineData("""{ "format": 1, "recipes": { "A": { "bpm": 100, "bars": 1, "tracks": [{ "instrument": { "osc": "saw" }, "notes": [[0, 1]] }] } } }""",
        "$.recipes.A.tracks[0].notes[0]", "a note with a pitch")]
    [InlineData("""{ "format": 2 }""", "$.format", "up to 1")]
    public void Bad_content_fails_with_the_file_the_path_and_what_was_expected(string text, string path, string expected)
    {
        var (folder, kit) = Folder(("b.json", text));
        using var _ = folder;
        var e = Assert.Throws<ContentException>(() => AudioContent.Load(kit.Audio, Path.Combine(folder.Root, "audio")));
        Assert.EndsWith("b.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Only a fragment is compared, so the rest of the wording may change; the path above must
        // match exactly.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_name_given_twice_names_both_files_and_a_failed_load_changes_nothing()
    {
        // The valid mixer file is there so that the failed load has buses it could have left
        // behind. Step is given in a.json and again in b.json.
        var (folder, kit) = Folder(("a.json", Sounds), ("m.json", Mixer), ("b.json", """{ "format": 1, "groups": [{ "name": "Step", "clips": { "length": 0.1, "layers": [{ "noise": "white" }] } }] }"""));
        using var _ = folder;
        var e = Assert.Throws<ContentException>(() => AudioContent.Load(kit.Audio, Path.Combine(folder.Root, "audio")));
        Assert.Contains("a.json", e.Message);
        // The error belongs to the file with the second definition, and its message points back to
        // the first.
        Assert.EndsWith("b.json", e.File);
        // Everything from the valid files must be absent too, so nothing may be added to the audio
        // system until the whole folder has passed.
        Assert.Empty(kit.Audio.GroupNames);
        Assert.Empty(kit.Audio.PlaylistNames);
        Assert.Null(kit.Audio.GetClip("Tap"));
        Assert.Null(kit.Audio.GetBus("UI"));
    }

    [Fact]
    public void Registered_with_the_content_database_fields_take_audio_names()
    {
        var (folder, kit) = Folder(("mixer.json", Mixer), ("sounds.json", Sounds));
        using var _ = folder;
        folder.Write("data/Refs.json", """{ "format": 1, "type": "Ostrevan.Engine.Tests.Audio.AudioRefs", "hidden": "Hidden", "step": "Step", "menu": "Menu", "clip": "Tap", "none": null }""");
        var db = new ContentDatabase(kit.Engine, folder.Root);
        db.RegisterAssembly(typeof(AudioRefs).Assembly);
        // Both registrations come before Load: the first makes the AudioRefs type known, the
        // second lets fields of audio types be filled from names.
        AudioContent.Register(db, kit.Audio);
        db.Load();
        var refs = db.GetAsset<AudioRefs>("Refs");
        Assert.Same(kit.Audio.GetSnapshot("Hidden"), refs.hidden);
        Assert.Same(kit.Audio.GetGroup("Step"), refs.step);
        Assert.Same(kit.Audio.GetPlaylist("Menu"), refs.menu);
        Assert.Same(kit.Audio.GetClip("Tap"), refs.clip);
        Assert.Null(refs.none);

        folder.Write("data/Refs.json", """{ "format": 1, "type": "Ostrevan.Engine.Tests.Audio.AudioRefs", "hidden": "Hiden" }""");
        // Loading again with the same database reads the rewritten file, which now has a misspelt
        // snapshot name.
        var e = Assert.Throws<ContentException>(() => db.Load());
        Assert.Equal("$.hidden", e.JsonPath);
        // The message lists the valid names alphabetically, not in the order of the mixer file,
        // where Normal comes first.
        Assert.Contains("the name of a mixer snapshot of content/audio (Hidden, Normal)", e.Message);
    }

    [Fact]
    public void No_audio_folder_is_no_sound_and_no_error()
    {
        // Called without files, so nothing is written under "audio".
        var (folder, kit) = Folder();
        using var _ = folder;
        var report = AudioContent.Load(kit.Audio, Path.Combine(folder.Root, "audio"));
        Assert.Equal(0, report.Files);
        Assert.Empty(kit.Warnings);
    }
}
