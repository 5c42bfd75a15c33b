/*
 * Turns the JSON files of a sound folder into buses, snapshots, sound groups, playlists and clips,
 * and hands them to an AudioSystem. Register runs Load and then RegisterNames, which adds the
 * converters that let other content refer to sounds by name. Load works in stages: bus names,
 * recipes and snapshots come first, then groups and playlists, whose clips become numbered entries
 * in one Jobs list. The jobs are rendered on the spot or wrapped in functions that deliver samples
 * on demand, clips are built from them by job number, and the audio system is filled last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Ostrevan.Engine.Audio.Synthesis;
using Ostrevan.Engine.Data;

namespace Ostrevan.Engine.Audio;

/// <summary>What one load of content/audio made.</summary>
public sealed class AudioContentReport
{
    public int Files { get; internal set; }
    /// <summary>
    /// Counts the recipes in the "recipes" sections; recipes written inline in a group or playlist
    /// are not in this number.
    /// </summary>
    public int Recipes { get; internal set; }
    public IReadOnlyList<SoundGroup> Groups { get; internal set; } = Array.Empty<SoundGroup>();
    public IReadOnlyList<Playlist> Playlists { get; internal set; } = Array.Empty<Playlist>();
    /// <summary>Every clip made: named recipes under their own name, then the clips of groups and playlists.</summary>
    public IReadOnlyList<AudioClip> Clips { get; internal set; } = Array.Empty<AudioClip>();
    /// <summary>Clips synthesised (shared variations are made once).</summary>
    public int Synthesised { get; internal set; }
    /// <summary>
    /// Wall time of the load. In a background load it covers reading and queueing, not the
    /// rendering that is still going on.
    /// </summary>
    public double Milliseconds { get; internal set; }
}

/// <summary>
/// The sound content: every JSON file under content/audio/ (buses, snapshots, recipes, sound groups, playlists;
/// content/audio/README.md), read with the content loader's JSON rules (comments, trailing commas, "format": 1,
/// unknown keys fail) and its error style (file, JSON path, what was expected). Recipes are synthesised at
/// load, in memory only. A failed load throws <see cref="ContentException"/> and changes nothing.
/// </summary>
public static class AudioContent
{
    public const string FolderName = "audio";

    /// <summary>
    /// "format" is listed so the key check accepts it; its value is not read in this class.
    /// </summary>
    static readonly string[] FileKeys = { "format", "buses", "snapshots", "startSnapshot", "recipes", "groups", "playlists" };
    /// <summary>
    /// Has to agree with what ReadGroup reads: a key read there but absent here makes the file fail
    /// as having an unknown key.
    /// </summary>
    static readonly string[] GroupKeys = { "name", "clips", "variations", "jitter", "volume", "volumeRange", "pitch", "order", "space", "bus", "minDistance", "maxDistance", "rolloff", "loop", "maxVoices", "whenFull" };
    static readonly string[] PlaylistKeys = { "name", "clips", "loop", "shuffle", "crossFade", "volume", "bus" };

    /// <summary>
    /// Loads content/audio/ beside the database's project into the audio system, and lets fields of type
    /// <see cref="MixerSnapshot"/>, <see cref="SoundGroup"/>, <see cref="Playlist"/> and <see cref="AudioClip"/>
    /// take their names. Call it before <c>db.Load()</c>.
    /// </summary>
    public static AudioContentReport Register(ContentDatabase db, AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(audio);
        // Loading comes before the names are registered, so a load that throws leaves the
        // database's converters as they were.
        var report = Load(audio, Path.Combine(db.RootFolder, FolderName), audio.SynthesiseInBackground);
        RegisterNames(db, () => audio);
        return report;
    }

    /// <summary>
    /// Only the names: fields of the sound types take them from the audio system <paramref name="loaded"/> gives, asked
    /// the first time such a field is read (a check may load the sounds on another thread while the rest is read).
    /// </summary>
    public static void RegisterNames(ContentDatabase db, Func<AudioSystem> loaded)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(loaded);
        db.Converters.Add(v => Named(v, n => loaded().GetSnapshot(n), "a mixer snapshot", () => loaded().SnapshotNames));
        db.Converters.Add(v => Named(v, n => loaded().GetGroup(n), "a sound group", () => loaded().GroupNames));
        db.Converters.Add(v => Named(v, n => loaded().GetPlaylist(n), "a playlist", () => loaded().PlaylistNames));
        // The list of names is empty here, so a wrong clip name gives an error without the "known
        // names" part.
        db.Converters.Add(v => Named(v, n => loaded().GetClip(n), "a sound recipe", Array.Empty<string>));
    }

    /// <summary>
    /// Shared body of the four converters. JSON null gives null, a string that find knows gives the
    /// object, and anything else, an unknown name or another JSON type, ends in the same error.
    /// </summary>
    static T Named<T>(ContentValue v, Func<string, T> find, string what, Func<IReadOnlyCollection<string>> allNames) where T : class
    {
        if (v.Json.ValueKind == JsonValueKind.Null) return null;
        if (v.Json.ValueKind == JsonValueKind.String && find(v.Json.GetString()) is { } found) return found;
        var names = allNames();
        // Shows at most eight names in ordinal order, to keep the message short: with ten known
        // names it lists the first eight and then an ellipsis.
        var known = names.Count == 0 ? "" : " (" + string.Join(", ", names.OrderBy(n => n, StringComparer.Ordinal).Take(8)) + (names.Count > 8 ? ", …" : "") + ")";
        throw v.Error($"the name of {what} of content/audio{known}");
    }

    /// <summary>Reads every JSON file under the folder (none is fine) into the audio system.</summary>
    /// <param name="background">Make the samples on worker threads and return at once; a clip read before its
    /// samples are made waits for them. A silent recipe is then not reported (the shipped-content test loads
    /// in the foreground, where it fails the load).</param>
    public static AudioContentReport Load(AudioSystem audio, string folder, bool background = false)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var clock = Stopwatch.StartNew();
        var paths = ContentJson.FilesUnder(folder);
        var report = new AudioContentReport { Files = paths.Length };
        // With no files the report keeps its empty lists and the audio system is left as it is.
        if (paths.Length == 0)
        {
            audio.Engine.Log.Info($"No sound content in {folder}");
            return report;
        }

        // ToList makes the parsing happen here, so a file with broken JSON stops the load before
        // any section is read.
        var files = paths.Select(p => new AudioJson(ContentJson.Parse(p))).ToList();
        foreach (var f in files) f.Keys(f.File.Root, "$", "an audio content file", FileKeys);

        // Buses first: snapshots, groups and playlists name them.
        var busVolumes = new Dictionary<string, float>(StringComparer.Ordinal);
        // Starts with the buses the audio system already has, so files can name those without
        // declaring them.
        var busNames = new HashSet<string>(audio.Buses.Select(b => b.Name), StringComparer.Ordinal);
        // Holds the buses declared in files, not the existing ones. A file may therefore declare
        // an existing bus to set its volume, while two declarations of one name fail.
        var busWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!f.File.Root.TryGetProperty("buses", out _)) continue;
            var arr = f.Array(f.File.Root, "buses", "$");
            for (int i = 0; i < arr.GetArrayLength(); i++)
            {
                var p = AudioJson.Index("$.buses", i);
                f.Keys(arr[i], p, "a bus", "name", "volume");
                var name = f.Name(arr[i], p, "bus");
                if (busWhere.TryGetValue(name, out var other)) throw f.Error(AudioJson.Member(p, "name"), $"one bus named \"{name}\", {other} has it too");
                busWhere[name] = f.File.Path;
                busVolumes[name] = f.Number(arr[i], "volume", p, 1f, 0f, 1f);
                busNames.Add(name);
            }
        }

        // Recipes of all files are gathered before any group or playlist is read, so a group may
        // use a recipe from a file that comes later.
        var recipes = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!f.File.Root.TryGetProperty("recipes", out _)) continue;
            var obj = f.Object(f.File.Root, "recipes", "$", "recipes by name ({ \"Name\": { … } })");
            foreach (var prop in obj.EnumerateObject())
            {
                var p = AudioJson.Member("$.recipes", prop.Name);
                if (prop.Name.Length == 0) throw f.Error(p, "a non-empty recipe name");
                // Catches a repeat inside one file as well as across files, since EnumerateObject
                // also yields properties with the same name.
                if (recipes.TryGetValue(prop.Name, out var other)) throw f.Error(p, $"one recipe named \"{prop.Name}\", {other.file} has it too");
                recipes[prop.Name] = RecipeReader.Read(f, prop.Value, p, prop.Name);
            }
        }
        report.Recipes = recipes.Count;

        var snapshots = new List<MixerSnapshot>();
        var snapshotWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        string start = null, startFile = null;
        foreach (var f in files)
        {
            if (f.File.Root.TryGetProperty("snapshots", out _))
            {
                var arr = f.Array(f.File.Root, "snapshots", "$");
                for (int i = 0; i < arr.GetArrayLength(); i++)
                {
                    var p = AudioJson.Index("$.snapshots", i);
                    var s = ReadSnapshot(f, arr[i], p, busNames);
                    if (snapshotWhere.TryGetValue(s.Name, out var other)) throw f.Error(AudioJson.Member(p, "name"), $"one snapshot named \"{s.Name}\", {other} has it too");
                    snapshotWhere[s.Name] = f.File.Path;
                    snapshots.Add(s);
                }
            }
            if (f.File.Root.TryGetProperty("startSnapshot", out _))
            {
                // One start snapshot for the whole folder, whichever file names it; a second one
                // fails even if it names the same snapshot.
                if (start != null) throw f.Error("$.startSnapshot", $"one start snapshot, {startFile} names one too");
                start = f.String(f.File.Root, "startSnapshot", "$", null);
                startFile = f.File.Path;
            }
        }
        // Checked after the loop because the snapshot may stand in a later file than the one that
        // names it. It must be declared in these files; a snapshot the audio system already had
        // does not count.
        if (start != null && !snapshotWhere.ContainsKey(start))
            throw new ContentException(startFile, "$.startSnapshot", $"the name of a snapshot, found \"{start}\"");

        // Groups and playlists, with the clips they need as synthesis jobs.
        var jobs = new Jobs();
        // Groups are kept beside the numbers of their jobs, because their Clips can be filled only
        // once the samples, or the functions that give them, exist.
        var groupDefs = new List<(SoundGroup group, List<int> jobs, AudioJson file, string path)>();
        var playlistDefs = new List<(Playlist playlist, List<int> jobs)>();
        var groupWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        var playlistWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (f.File.Root.TryGetProperty("groups", out _))
            {
                var arr = f.Array(f.File.Root, "groups", "$");
                for (int i = 0; i < arr.GetArrayLength(); i++)
                {
                    var p = AudioJson.Index("$.groups", i);
                    var (g, js) = ReadGroup(f, arr[i], p, busNames, recipes, jobs);
                    if (groupWhere.TryGetValue(g.Name, out var other)) throw f.Error(AudioJson.Member(p, "name"), $"one sound group named \"{g.Name}\", {other} has it too");
                    groupWhere[g.Name] = f.File.Path;
                    groupDefs.Add((g, js, f, p));
                }
            }
            if (f.File.Root.TryGetProperty("playlists", out _))
            {
                var arr = f.Array(f.File.Root, "playlists", "$");
                for (int i = 0; i < arr.GetArrayLength(); i++)
                {
                    var p = AudioJson.Index("$.playlists", i);
                    var (pl, js) = ReadPlaylist(f, arr[i], p, busNames, recipes, jobs);
                    if (playlistWhere.TryGetValue(pl.Name, out var other)) throw f.Error(AudioJson.Member(p, "name"), $"one playlist named \"{pl.Name}\", {other} has it too");
                    playlistWhere[pl.Name] = f.File.Path;
                    playlistDefs.Add((pl, js));
                }
            }
        }
        // Every named recipe is made too, so a clip can be played by recipe name.
        var recipeJobs = recipes.Values.Select(r => (r, jobs.Add(new ClipRef { recipe = r }, 0, 0f, r.file, r.path))).ToList();

        // One of samples and pending is set, depending on background; Make looks at samples to
        // tell which. Both are indexed by job number.
        float[][] samples = null;
        Func<float[]>[] pending = null;
        if (background) pending = jobs.SynthesiseInBackground(Hosting.BackgroundStart.Of(audio.Engine));
        else samples = jobs.Synthesise();
        AudioClip Make(string name, int job, int rate) => samples != null ? new AudioClip(name, samples[job], rate) : new AudioClip(name, pending[job], rate);
        // The clips of named recipes go in first. The Take further down, which picks the clips to
        // register by name, relies on that order.
        var clipsMade = new List<AudioClip>();
        foreach (var (r, job) in recipeJobs) clipsMade.Add(Make(r.name, job, r.rate));
        foreach (var (g, js, _, _) in groupDefs)
            for (int k = 0; k < js.Count; k++)
            {
                // Clips are numbered from 1 within their group, as in "Step#1", "Step#2". Two
                // clips with the same job share one sample array under different names, which is
                // why samples must not be changed afterwards.
                var clip = Make($"{g.Name}#{k + 1}", js[k], jobs[js[k]].recipe.rate);
                g.Clips.Add(clip);
                clipsMade.Add(clip);
            }
        foreach (var (pl, js) in playlistDefs)
            for (int k = 0; k < js.Count; k++)
            {
                var clip = Make($"{pl.Name}#{k + 1}", js[k], jobs[js[k]].recipe.rate);
                pl.Clips.Add(clip);
                clipsMade.Add(clip);
            }

        // All checked and made: now the audio system takes it.
        foreach (var (name, volume) in busVolumes) audio.AddBus(name, volume);
        foreach (var s in snapshots) audio.AddSnapshot(s);
        // Registers the clips of named recipes only; those of groups and playlists are reached
        // through their owner's Clips.
        foreach (var c in clipsMade.Take(recipeJobs.Count)) audio.AddClip(c);
        foreach (var (g, _, _, _) in groupDefs) audio.AddGroup(g);
        foreach (var (pl, _) in playlistDefs) audio.AddPlaylist(pl);
        // Runs after the snapshots were added, since it goes by name; the time of 0 asks for no
        // blend from the previous state.
        if (start != null) audio.TransitionTo(start, 0f);

        report.Groups = groupDefs.Select(d => d.group).ToList();
        report.Playlists = playlistDefs.Select(d => d.playlist).ToList();
        report.Clips = clipsMade;
        // Counts distinct jobs, so it can be smaller than the number of clips: a recipe that one
        // playlist also uses by name gives two clips but one job.
        report.Synthesised = jobs.Count;
        report.Milliseconds = clock.Elapsed.TotalMilliseconds;
        audio.Engine.Log.Info($"Sound loaded from {folder}: {report.Groups.Count} groups, {report.Playlists.Count} playlists, {jobs.Count} clips {(background ? "being synthesised in the background" : "synthesised")}, in {report.Milliseconds:0} ms");
        return report;
    }

    static MixerSnapshot ReadSnapshot(AudioJson f, JsonElement o, string path, HashSet<string> buses)
    {
        f.Keys(o, path, "a snapshot", "name", "volumes", "lowPass");
        var s = new MixerSnapshot(f.Name(o, path, "snapshot"));
        // Both sections have the same form, a number by bus name, so one loop reads them with a
        // different upper limit and target map. Volumes run from 0 to 1, cut-offs from MinCutoff
        // to Open.
        foreach (var (key, max, map) in new[] { ("volumes", 1f, s.Volumes), ("lowPass", MixerSnapshot.Open, s.LowPass) })
        {
            // A section left out adds nothing to its map, and neither does a bus that the section
            // does not mention.
            if (!o.TryGetProperty(key, out _)) continue;
            var obj = f.Object(o, key, path, key == "volumes" ? "volumes by bus name" : "low-pass cut-offs (Hz) by bus name");
            foreach (var prop in obj.EnumerateObject())
            {
                var p = AudioJson.Member(AudioJson.Member(path, key), prop.Name);
                if (!buses.Contains(prop.Name)) throw f.Error(p, $"the name of a bus ({string.Join(", ", buses.OrderBy(b => b, StringComparer.Ordinal))}), found \"{prop.Name}\"");
                map[prop.Name] = f.Number(prop.Value, p, key == "volumes" ? 0f : MixerSnapshot.MinCutoff, max);
            }
        }
        return s;
    }

    /// <summary>
    /// Reads one group and queues its clips. The group comes back with no clips, together with the
    /// job numbers Load later uses to fill it.
    /// </summary>
    static (SoundGroup, List<int>) ReadGroup(AudioJson f, JsonElement o, string path, HashSet<string> buses, Dictionary<string, SoundRecipe> recipes, Jobs jobs)
    {
        f.Keys(o, path, "a sound group", GroupKeys);
        var name = f.Name(o, path, "sound group");
        // The results of Choice are cast straight to the enums, so the words of each choice must
        // stay in the order of the enum's values.
        var g = new SoundGroup(name)
        {
            volume = f.Number(o, "volume", path, 1f, 0f, 4f),
            order = (VariationOrder)f.Choice(o, "order", path, 0, "randomNoRepeat", "random", "sequential"),
            space = (SoundSpace)f.Choice(o, "space", path, 0, "call", "2D"),
            rolloff = (Rolloff)f.Choice(o, "rolloff", path, 0, "inverse", "linear"),
            loop = f.Bool(o, "loop", path, false),
            maxVoices = f.Integer(o, "maxVoices", path, 0, 0, 64),
            whenFull = (WhenGroupFull)f.Choice(o, "whenFull", path, 0, "stealOldest", "refuse"),
            minDistance = f.Number(o, "minDistance", path, 1f, 0.01f, 1000f),
            maxDistance = f.Number(o, "maxDistance", path, 25f, 0.02f, 5000f),
        };
        // Compares the values after defaults are filled in: a group that gives only a minDistance
        // of 30 fails, because maxDistance is then 25.
        if (g.maxDistance <= g.minDistance) throw f.Error(AudioJson.Member(path, "maxDistance"), $"a maximum distance above the minimum ({g.minDistance}), found {g.maxDistance}");
        // The second value is NaN when the file gives a single number; both ends then take that
        // number, so there is no random spread.
        var (vmin, vmax) = f.NumberOrPair(o, "volumeRange", path, 1f, 0f, 2f);
        g.volumeMin = vmin;
        g.volumeMax = float.IsNaN(vmax) ? vmin : vmax;
        var (pmin, pmax) = f.NumberOrPair(o, "pitch", path, 1f, AudioSystem.MinPitch, AudioSystem.MaxPitch);
        g.pitchMin = pmin;
        g.pitchMax = float.IsNaN(pmax) ? pmin : pmax;
        // Without the key the group keeps the bus that SoundGroup starts with, and that one is not
        // checked here.
        if (o.TryGetProperty("bus", out _))
        {
            g.bus = f.String(o, "bus", path, null);
            if (!buses.Contains(g.bus)) throw f.Error(AudioJson.Member(path, "bus"), $"the name of a bus ({string.Join(", ", buses.OrderBy(b => b, StringComparer.Ordinal))}), found \"{g.bus}\"");
        }
        // Variations are made for each listed clip: 2 clips with 3 variations give 6 jobs, the
        // three of the first clip before those of the second.
        int variations = f.Integer(o, "variations", path, 1, 1, 16);
        float jitter = f.Number(o, "jitter", path, 0f, 0f, 0.5f);
        var refs = ReadClipRefs(f, o, path, name, recipes);
        var list = new List<int>();
        foreach (var (r, p) in refs)
            for (int k = 0; k < variations; k++) list.Add(jobs.Add(r, k, jitter, f.File.Path, p));
        return (g, list);
    }

    /// <summary>
    /// Works like ReadGroup, but asks for variation 0 without jitter. A clip given as a plain
    /// recipe name therefore shares its job with the named recipe's own clip.
    /// </summary>
    static (Playlist, List<int>) ReadPlaylist(AudioJson f, JsonElement o, string path, HashSet<string> buses, Dictionary<string, SoundRecipe> recipes, Jobs jobs)
    {
        f.Keys(o, path, "a playlist", PlaylistKeys);
        var name = f.Name(o, path, "playlist");
        var pl = new Playlist(name)
        {
            loop = f.Bool(o, "loop", path, true),
            shuffle = f.Bool(o, "shuffle", path, false),
            crossFade = f.Number(o, "crossFade", path, 2f, 0f, 30f),
            volume = f.Number(o, "volume", path, 1f, 0f, 1f),
            bus = f.String(o, "bus", path, AudioSystem.MusicBus),
        };
        // The default bus is checked too, so a playlist without a "bus" key still needs the music
        // bus to exist.
        if (!buses.Contains(pl.bus)) throw f.Error(AudioJson.Member(path, "bus"), $"the name of a bus, found \"{pl.bus}\"");
        var list = new List<int>();
        foreach (var (r, p) in ReadClipRefs(f, o, path, name, recipes)) list.Add(jobs.Add(r, 0, 0f, f.File.Path, p));
        return (pl, list);
    }

    /// <summary>
    /// Gives each clip with the JSON path it came from, so that a later error can point at it. The
    /// owner's name is used to name inline recipes.
    /// </summary>
    static List<(ClipRef, string)> ReadClipRefs(AudioJson f, JsonElement o, string path, string owner, Dictionary<string, SoundRecipe> recipes)
    {
        if (!o.TryGetProperty("clips", out var clips)) throw f.Error(AudioJson.Member(path, "clips"), "the clips: recipe names, { \"recipe\": name, \"tune\", \"gain\" } or inline recipes");
        var p = AudioJson.Member(path, "clips");
        var list = new List<(ClipRef, string)>();
        // A single clip may stand without an array. Its path then has no index, and an inline
        // recipe is named "#1" as the first of a list would be.
        if (clips.ValueKind != JsonValueKind.Array)
        {
            list.Add((ReadClipRef(f, clips, p, owner + "#1", recipes), p));
            return list;
        }
        int n = clips.GetArrayLength();
        if (n == 0) throw f.Error(p, "at least one clip");
        for (int i = 0; i < n; i++)
        {
            var ip = AudioJson.Index(p, i);
            list.Add((ReadClipRef(f, clips[i], ip, $"{owner}#{i + 1}", recipes), ip));
        }
        return list;
    }

    /// <summary>
    /// Tells three forms apart: a string names a recipe, an object with a "recipe" key refers to
    /// one with its own tune and gain, and another object is read as a whole inline recipe.
    /// </summary>
    static ClipRef ReadClipRef(AudioJson f, JsonElement v, string path, string inlineName, Dictionary<string, SoundRecipe> recipes)
    {
        if (v.ValueKind == JsonValueKind.String) return new ClipRef { recipe = FindRecipe(f, v.GetString(), path, recipes) };
        if (v.ValueKind != JsonValueKind.Object) throw f.Error(path, $"a recipe name, a reference {{ \"recipe\": … }} or a recipe, found {AudioJson.Found(v)}");
        // Decided by the "recipe" key alone, and before the key check below, because an inline
        // recipe has keys of its own that this check would refuse.
        if (!v.TryGetProperty("recipe", out var rn)) return new ClipRef { recipe = RecipeReader.Read(f, v, path, inlineName) };
        f.Keys(v, path, "a recipe reference", "recipe", "tune", "gain");
        var name = Data.ContentJson.RequireString(f.File, rn, AudioJson.Member(path, "recipe"), "a recipe name");
        return new ClipRef
        {
            recipe = FindRecipe(f, name, AudioJson.Member(path, "recipe"), recipes),
            tune = f.Number(v, "tune", path, 1f, 0.05f, 20f),
            gain = f.Number(v, "gain", path, 1f, 0f, 4f),
        };
    }

    static SoundRecipe FindRecipe(AudioJson f, string name, string path, Dictionary<string, SoundRecipe> recipes)
    {
        if (name != null && recipes.TryGetValue(name, out var r)) return r;
        // Suggests up to three recipes whose name contains the wrong one or is contained in it,
        // ignoring case: "step" would suggest "StepGrass".
        var near = recipes.Keys.Where(k => k.Contains(name ?? "", StringComparison.OrdinalIgnoreCase) || (name ?? "").Contains(k, StringComparison.OrdinalIgnoreCase)).Take(3).ToList();
        var hint = near.Count > 0 ? " (did you mean " + string.Join(", ", near.Select(k => "\"" + k + "\"")) + "?)" : "";
        throw f.Error(path, $"the name of a recipe of content/audio, found \"{name}\"{hint}");
    }

    /// <summary>Clips to make; the same recipe, tune, level and variation is made once.</summary>
    sealed class Jobs
    {
        /// <summary>
        /// A job's position here is its number, used by groups, playlists and the result arrays
        /// alike, so entries are appended and not moved or removed.
        /// </summary>
        readonly List<Job> list = new();
        readonly Dictionary<(SoundRecipe, float, float, uint), int> index = new();

        public int Count => list.Count;
        public ClipRef this[int i] => list[i].clip;

        /// <summary>
        /// Returns the number of the job for this clip, adding one if no equal job exists yet.
        /// </summary>
        public int Add(ClipRef clip, int variation, float jitter, string file, string path)
        {
            float tune = clip.tune;
            // The seed depends on the recipe's name and the variation, not on file order or on who
            // asks, so the same content gives the same sounds on each load. Renaming a recipe
            // changes its seed.
            uint seed = Rng.Hash(clip.recipe.name, (uint)variation * 7919u);
            // Variation 0 keeps the tune as written. With a jitter of 0 the other variations keep
            // it too and differ by seed alone.
            if (variation > 0 && jitter > 0f)
            {
                // The jitter draw uses a changed seed, so it does not start from the same state as
                // the seed given to the synthesiser.
                var rng = new Rng(seed ^ 0xA5A5A5A5u);
                // For example, a tune of 1 with jitter 0.1 and a draw of 0.5 becomes 1.05.
                tune *= 1f + jitter * rng.NextSigned();
            }
            // Uses the tune after jitter, so two groups with different jitter do not share their
            // varied clips, though they can share variation 0.
            var key = (clip.recipe, tune, clip.gain, seed);
            // The job keeps the file and path of whoever asked first. Load queues groups and
            // playlists before named recipes, so a silent recipe is reported at its first use
            // there.
            if (index.TryGetValue(key, out var i)) return i;
            list.Add(new Job { clip = new ClipRef { recipe = clip.recipe, tune = tune, gain = clip.gain }, seed = seed, file = file, path = path });
            index[key] = list.Count - 1;
            return list.Count - 1;
        }

        /// <summary>
        /// The clips made by two background workers once the engine lets background work start, the shortest first,
        /// leaving the other cores to the loading and the first frames; a clip wanted before a worker reached it is
        /// made by whoever wants it.
        /// </summary>
        public Func<float[]>[] SynthesiseInBackground(Hosting.BackgroundStart start)
        {
            var made = new float[list.Count][];
            var state = new int[list.Count];   // 0 waiting, 1 being made, 2 made
            // One event per clip, set once and not reset, so several readers can wait for the same
            // clip.
            var done = new ManualResetEventSlim[list.Count];
            for (int i = 0; i < done.Length; i++) done[i] = new ManualResetEventSlim(false);
            // May be called only by the thread that moved this clip's state from 0 to 1; that is
            // what keeps a clip from being rendered twice.
            float[] Make(int i, Synthesizer synth)
            {
                var j = list[i];
                made[i] = synth.Render(j.clip.recipe, j.clip.tune, j.clip.gain, j.seed);
                Volatile.Write(ref state[i], 2);
                // Comes after the samples are stored, so a reader let through by the event finds
                // them in made.
                done[i].Set();
                return made[i];
            }
            var order = Enumerable.Range(0, list.Count).OrderBy(i => Cost(list[i].clip.recipe)).ToArray();
            // Starts at -1 because Increment returns the new value: the first worker to ask gets
            // position 0. Each position goes to one worker.
            int next = -1;
            for (int w = 0; w < 2; w++)
                start.Run(() =>
                {
                    // Each worker renders with its own synthesiser, so none is shared between
                    // threads.
                    var synth = new Synthesizer();
                    int k;
                    while ((k = Interlocked.Increment(ref next)) < order.Length)
                        if (Interlocked.CompareExchange(ref state[order[k]], 1, 0) == 0) Make(order[k], synth);
                }, longRunning: true);
            var get = new Func<float[]>[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                // The loop variable is one variable for all the lambdas; without this copy they
                // would all see its final value, list.Count.
                int at = i;
                get[i] = () =>
                {
                    // A clip nobody has begun is claimed and rendered on the reader's own thread,
                    // so it need not wait for its turn in the queue. The workers then find its
                    // state changed and pass over it.
                    if (Interlocked.CompareExchange(ref state[at], 1, 0) == 0) return Make(at, new Synthesizer());
                    // Reached when the state was 1 or 2. For a finished clip the event is already
                    // set and the wait returns at once.
                    done[at].Wait();
                    return made[at];
                };
            }
            return get;
        }

        /// <summary>
        /// Renders all jobs before returning, with results indexed by job number whatever order
        /// they were made in.
        /// </summary>
        public float[][] Synthesise()
        {
            var results = new float[list.Count][];
            // Clips are independent and seeded, so making them side by side gives the same samples.
            // The longest first, one at a time, so one thread does not end up with all the music.
            var order = Enumerable.Range(0, list.Count).OrderByDescending(i => Cost(list[i].clip.recipe)).ToArray();
            // Each thread-local synthesiser is reused for the clips its task takes, and each clip
            // writes its own slot of results, so no lock is needed. NoBuffering hands the indices
            // out singly, which keeps the longest-first order.
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), () => new Synthesizer(), (i, _, synth) =>
            {
                var j = list[i];
                results[i] = synth.Render(j.clip.recipe, j.clip.tune, j.clip.gain, j.seed);
                return synth;
            }, _ => { });
            // Runs in job order after the rendering, so with several silent clips the one reported
            // does not depend on thread timing.
            for (int i = 0; i < list.Count; i++)
            {
                bool sound = false;
                // A sample counts as sound above 0.0001, about -80 dB below full scale, and the
                // scan stops at the first such sample. A clip with no samples counts as silent.
                foreach (var s in results[i]) if (MathF.Abs(s) > 1e-4f) { sound = true; break; }
                if (!sound) throw new ContentException(list[i].file, list[i].path, $"a recipe that makes a sound; \"{list[i].clip.recipe.name}\" is silent");
            }
            return results;
        }

        /// <summary>
        /// A rough estimate of rendering work, used to order the jobs; it has no effect on the
        /// samples. Length 2 at rate 44100 with 3 layers and a reverb gives 2 × 44100 × 5 = 441000.
        /// </summary>
        static float Cost(SoundRecipe r)
        {
            float work = r.layers.Count + (r.reverb != null ? 2 : 0);
            // A note costs one unit per detune entry of its instrument: 100 notes with 3 entries
            // add 300.
            foreach (var t in r.tracks) work += t.notes.Count * t.instrument.detune.Length;
            return r.length * r.rate * work;
        }

        struct Job
        {
            /// <summary>
            /// Holds the tune after jitter, so rendering needs nothing more from the group.
            /// </summary>
            public ClipRef clip;
            public uint seed;
            public string file, path;
        }
    }
}
