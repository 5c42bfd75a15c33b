/*
 * Exercises the JSON preference store against real files: typed values, damaged or oversize input,
 * refused sets, replacement through temp files, links and the timing of writes inside an engine.
 * Most tests change a store and then open a second one on the same path, so what they check comes
 * from disk and not from the first store's memory. A memory sink collects the log lines, because
 * the store reports failures there instead of throwing. The BeforeReplace hook lets a test act
 * between the finished temp file and its rename. Outside a frame a set is written at once; inside
 * one it waits for the frame's end or a quit.
 */
using System.Text;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and cases
    /// cannot see one another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ostrevan-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log log = new();
    readonly MemoryLogSink sink = new();

    /// <summary>
    /// The folder is made up front because several tests put a file there by hand before any store
    /// exists.
    /// </summary>
    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(sink);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(dir, "prefs.json");
    /// <summary>
    /// Reads the file anew on each call, so a value it returns has really reached the disk.
    /// </summary>
    PreferenceStore Open() => new(FilePath, log);

    [Fact]
    public void Values_survive_a_reopen_with_their_types_including_odd_keys_and_unicode()
    {
        var s = Open();
        s.SetInt("Initialized", 1);
        s.SetInt("Age", -1);
        s.SetInt("max", int.MaxValue);
        s.SetFloat("Sensitivity", 10f);
        s.SetFloat("Transparency", 0.3f);
        s.SetFloat("tiny", float.Epsilon);
        s.SetFloat("big", -float.MaxValue);
        s.SetString("PlayerName", "Zoë «ñandú» 😀");
        s.SetString("quotes", "say \"hi\"\n\ttab \\ back");
        s.SetString("empty", "");
        s.SetString(" spaced key ", "x");
        s.SetString("ключ/键.🔑", "unicode key");

        // No save is called first: with no frame running, each set above has already been written.
        var r = Open();
        Assert.Equal(1, r.GetInt("Initialized"));
        Assert.Equal(-1, r.GetInt("Age", 5));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(10f, r.GetFloat("Sensitivity"));
        Assert.Equal(0.3f, r.GetFloat("Transparency"));
        Assert.Equal(float.Epsilon, r.GetFloat("tiny"));
        Assert.Equal(-float.MaxValue, r.GetFloat("big"));
        Assert.Equal("Zoë «ñandú» 😀", r.GetString("PlayerName"));
        Assert.Equal("say \"hi\"\n\ttab \\ back", r.GetString("quotes"));
        Assert.True(r.HasKey("empty"));
        // The default differs from the stored value, so this tells an empty text that was kept
        // from a key that was lost.
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal("x", r.GetString(" spaced key "));
        Assert.Equal("unicode key", r.GetString("ключ/键.🔑"));
        Assert.Equal(12, r.Count);
        Assert.Empty(sink.Entries);
        // Non-ASCII stays readable in the file.
        Assert.Contains("Zoë", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Each_key_keeps_its_type_and_other_getters_answer_their_default()
    {
        var s = Open();
        s.SetInt("i", 3);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "7");

        // A getter of another type answers the caller's default and converts nothing: the int 3
        // does not come back as 3f, nor the text "7" as 7.
        Assert.Equal(-9f, s.GetFloat("i", -9f));
        Assert.Equal("d", s.GetString("i", "d"));
        Assert.Equal(-9, s.GetInt("f", -9));
        Assert.Equal(-9, s.GetInt("s", -9));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal(0f, s.GetFloat("absent"));
        Assert.Equal("", s.GetString("absent"));
        Assert.Null(s.GetString(null, null));
        Assert.True(s.TryGetType("f", out var t) && t == PreferenceType.Float);

        // Setting another type replaces the key's type.
        s.SetFloat("i", 1.5f);
        Assert.Equal(1.5f, s.GetFloat("i"));
        Assert.Equal(0, s.GetInt("i"));
        // The fallback is a type other than Float, so a key missing after the reopen fails here
        // too.
        Assert.Equal(PreferenceType.Float, Open().TryGetType("i", out var reread) ? reread : PreferenceType.String);
    }

    [Fact]
    public void Delete_one_key_and_delete_all_are_written()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        // Deleting an unknown key is harmless and leaves the others in place.
        s.DeleteKey("never there");
        Assert.False(Open().HasKey("a"));
        Assert.Equal(2, Open().GetInt("b"));
        s.DeleteAll();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void Missing_file_gives_an_empty_store_and_nothing_is_written_until_a_change()
    {
        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(FilePath));
        Assert.Empty(sink.Entries);
        // Clearing a store that is already empty counts as no change, so it creates no file.
        s.DeleteAll();
        Assert.False(File.Exists(FilePath));
        s.SetInt("a", 1);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_missing_folder_is_created_on_the_first_write()
    {
        // Two folder levels are missing, so the write has to create the whole chain and not just
        // the last folder.
        var path = Path.Combine(dir, "deep", "er", "prefs.json");
        var s = new PreferenceStore(path, log);
        s.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(path, log).GetString("k"));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "{ \"format\": 1, \"values\": { \"a\": ",     // cut off mid-write
        "not json at all",
        "[1, 2, 3]",
        "{ \"values\": {} }",                          // no format
        "{ \"format\": \"1\", \"values\": {} }",
        "{ \"format\": 99, \"values\": {} }",          // a format this build does not know
        "{ \"format\": 1, \"values\": [] }",
        "\u0000\u0001\u00ff garbage",
    };

    /// <summary>
    /// Each sample fails as a whole, by its syntax, its root, its format number or the shape of its
    /// values. That is treated differently from a sound file with some bad entries, which is loaded
    /// without them.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_kept_aside_with_a_log_line_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));

        var s = Open();

        Assert.Equal(0, s.Count);
        // The file is moved away, not copied, so its old name is free for the next write.
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The warning names the kept file, so a user can find the old settings again.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("damaged") && e.Message.Contains(aside[0]));

        // The store works on: a new file is written, the kept one stays as it was.
        s.SetInt("Initialized", 1);
        Assert.Equal(1, Open().GetInt("Initialized"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Oversize_file_counts_as_damaged()
    {
        // One byte over the limit is enough. SetLength gives the file its size without a text of
        // that length being built.
        using (var f = File.Create(FilePath)) f.SetLength(PreferenceStore.MaxFileBytes + 1);
        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Bad_entries_are_logged_and_skipped_while_good_ones_load()
    {
        var longText = new string('x', PreferenceStore.MaxStringLength + 1);
        var json = $$"""
        {
          // comments and trailing commas are tolerated
          "format": 1,
          "values": {
            "good int": { "type": "int", "value": 3 },
            "good float": { "type": "float", "value": 0.25 },
            "good string": { "type": "string", "value": "ok" },
            "int as text": { "type": "int", "value": "3" },
            "int with fraction": { "type": "int", "value": 3.5 },
            "int too big": { "type": "int", "value": 3000000000 },
            "float overflow": { "type": "float", "value": 1e39 },
            "float NaN text": { "type": "float", "value": "NaN" },
            "string as number": { "type": "string", "value": 12 },
            "string too long": { "type": "string", "value": "{{longText}}" },
            "broken surrogate": { "type": "string", "value": "\ud800" },
            "unknown type": { "type": "bool", "value": true },
            "no value": { "type": "int" },
            "not an entry": 5,
            "": { "type": "int", "value": 1 },
          },
        }
        """;
        File.WriteAllText(FilePath, json);

        var s = Open();

        // The keys are expected in alphabetical order, whereas the file lists the int first.
        Assert.Equal(new[] { "good float", "good int", "good string" }, s.Keys());
        Assert.Equal(3, s.GetInt("good int"));
        Assert.Equal(0.25f, s.GetFloat("good float"));
        Assert.Equal("ok", s.GetString("good string"));
        // Each skipped key is named in a warning. Two of them fail by range: 3000000000 is above
        // the int limit of 2147483647, and 1e39 is above the largest float, about 3.4e38.
        foreach (var bad in new[] { "int as text", "int with fraction", "int too big", "float overflow", "float NaN text", "string as number",
                     "string too long", "broken surrogate", "unknown type", "no value", "not an entry" })
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{bad}\""));
        Assert.Contains(sink.Entries, e => e.Message.Contains("skipped the key \"\""));
        // Individual bad entries do not make the file damaged.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    public void Bad_sets_are_refused_with_a_log_line_and_the_old_value_stays()
    {
        var s = Open();
        s.SetFloat("f", 1f);
        s.SetString("t", "old");
        // Emptied so that the count below covers the refused sets alone.
        sink.Entries.Clear();

        s.SetInt("", 1);
        s.SetInt(null, 1);
        s.SetString(new string('k', PreferenceStore.MaxKeyLength + 1), "v");
        s.SetFloat("f", float.NaN);
        s.SetFloat("f", float.PositiveInfinity);
        s.SetString("t", new string('x', PreferenceStore.MaxStringLength + 1));
        s.SetString("t", "half \ud83d pair");

        // One error for each of the seven calls: an empty key, a null key, a key one character too
        // long, NaN, infinity, a text one character too long and half a surrogate pair.
        Assert.Equal(7, sink.Errors.Count());
        Assert.Contains(sink.Errors, e => e.Message.Contains("must not be empty"));
        // Still just "f" and "t": a refused set adds no key.
        Assert.Equal(2, s.Count);
        Assert.Equal(1f, Open().GetFloat("f"));
        Assert.Equal("old", Open().GetString("t"));
        // A null text is accepted and stored as an empty one. The key stays, which is why the
        // reopened store answers "" and not the default.
        s.SetString("t", null);
        Assert.Equal("", Open().GetString("t", "default"));
    }

    [Fact]
    public void A_write_goes_through_a_temp_file_renamed_over_the_old_one()
    {
        var s = Open();
        s.SetInt("v", 1);
        string seenTemp = null, tempContent = null, targetContent = null;
        // The hook runs when the temp file is complete but the old file is still in place, so it
        // can read both: the new value 2 in one and the old value 1 in the other.
        s.BeforeReplace = temp =>
        {
            seenTemp = temp;
            tempContent = File.ReadAllText(temp);
            targetContent = File.ReadAllText(FilePath);
        };

        s.SetInt("v", 2);

        // The temp file sits in the target's own folder, hence on the same file system, where a
        // rename can replace the old file in one step.
        Assert.Equal(Path.GetDirectoryName(FilePath), Path.GetDirectoryName(seenTemp));
        Assert.NotEqual(FilePath, seenTemp);
        Assert.Contains("\"value\": 2", tempContent);
        Assert.Contains("\"value\": 1", targetContent);
        Assert.False(File.Exists(seenTemp));
        // No temp file is left beside the settings once the write is done.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
        Assert.Equal(2, Open().GetInt("v"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_old_file()
    {
        var s = Open();
        s.SetInt("v", 1);
        // Throwing here stops the write after the temp file is complete and before the rename.
        s.BeforeReplace = _ => throw new IOException("power cut");

        s.SetInt("v", 2);

        // Memory and disk now differ: the running store answers 2 while the file still holds 1,
        // and the unsaved mark stays set so that a later flush can write it.
        Assert.Equal(2, s.GetInt("v"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Contains(sink.Errors, e => e.Message.Contains("power cut"));
        Assert.Equal(1, Open().GetInt("v"));
        // The failed write also cleared away its temp file.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));

        // The hook has to go first, or the flush would fail in the same way.
        s.BeforeReplace = null;
        Assert.True(s.Flush());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(2, Open().GetInt("v"));
    }

    [Fact]
    public void An_unwritable_place_is_logged_and_never_throws()
    {
        // A plain file stands where the path needs a folder, so creating that folder fails
        // whatever rights the user has.
        var blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "");
        var s = new PreferenceStore(Path.Combine(blocker, "prefs.json"), log);
        // The set itself tries to write and fails, yet it returns normally and the value stays
        // usable in memory. Save reports the same failure as false.
        s.SetInt("a", 1);
        Assert.False(s.Save());
        Assert.Equal(1, s.GetInt("a"));
        Assert.NotEmpty(sink.Errors);
    }

    /// <summary>
    /// Runs a given action once inside a frame's update, which is how the tests make sets while a
    /// frame is in progress.
    /// </summary>
    sealed class Setter : Component
    {
        public Action onUpdate;
        /// <summary>
        /// The field is cleared before the call, so the action does not run again in later frames,
        /// and an action could set the next one.
        /// </summary>
        protected internal override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
    }

    [Fact]
    public void In_an_engine_the_sets_of_a_frame_are_written_once_at_its_end_and_quitting_flushes()
    {
        var host = new HeadlessHost();
        // The engine writes to its own log, not the one made in this class, so the sink has to be
        // added there as well.
        host.Engine.Log.AddSink(sink);
        var s = PreferenceStore.Install(host.Engine, FilePath);
        Assert.Same(s, host.Engine.GetService<PreferenceStore>());
        int writes = 0;
        // Counts replacements of the file, so three sets written together count as one.
        s.BeforeReplace = _ => writes++;
        var o = new SceneObject("setter");
        var setter = o.AddComponent<Setter>();

        // Starts as true so that the check below also fails if the update never ran.
        bool writtenDuringFrame = true;
        setter.onUpdate = () =>
        {
            s.SetInt("Music", 0);
            s.SetInt("Sound", 0);
            s.SetFloat("Sensitivity", 4f);
            writtenDuringFrame = File.Exists(FilePath);
        };
        host.Step();
        Assert.False(writtenDuringFrame);
        Assert.Equal(1, writes);
        Assert.Equal(4f, Open().GetFloat("Sensitivity"));

        host.RunFrames(3);
        Assert.Equal(1, writes);  // nothing changed, nothing written

        // A set followed by a quit in the same frame is on disk before the frame ends.
        int onDiskAtQuit = -1;
        setter.onUpdate = () =>
        {
            s.SetInt("Music", 1);
            host.Engine.Application.Quit();
            // Read inside the same update, straight after Quit, so a match shows that quitting
            // flushed and did not wait for the frame's end.
            onDiskAtQuit = Open().GetInt("Music", -1);
        };
        host.Step();
        Assert.Equal(1, onDiskAtQuit);

        // Outside a frame a set is written at once.
        s.SetInt("Sound", 1);
        Assert.Equal(1, Open().GetInt("Sound"));
    }

    [Fact]
    public void Engines_on_parallel_threads_keep_separate_stores()
    {
        // Own threads, not pool ones: each engine installs its context on the thread that made it.
        var results = new int[4];
        // Each thread writes only its own slot of the results, and they are read after the joins,
        // so no lock is needed.
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            int id = n + 1;
            var host = new HeadlessHost();
            var path = Path.Combine(dir, $"p{id}", "prefs.json");
            var s = PreferenceStore.Install(host.Engine, path);
            for (int i = 0; i < 50; i++)
            {
                s.SetInt("id", id);
                s.SetInt("i", i);
                host.Step();
            }
            // Takes the id from disk and the counter from the live store. For the first thread
            // that is 1 * 1000 + 49 = 1049, since the loop's last i is 49; a value from another
            // engine's store would change the number.
            results[n] = new PreferenceStore(path).GetInt("id") * 1000 + s.GetInt("i");
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { 1049, 2049, 3049, 4049 }, results);
    }

    [Fact]
    public void Settings_larger_than_a_start_reads_are_refused_and_the_old_file_stays_byte_identical()
    {
        var host = new HeadlessHost();
        host.Engine.Log.AddSink(sink);
        var s = PreferenceStore.Install(host.Engine, FilePath);
        s.SetInt("Initialized", 1);
        s.SetString("PlayerName", "Zoë");
        var before = File.ReadAllBytes(FilePath);

        // 300 texts at the length limit in one frame: each is accepted, together they outgrow what a start reads back.
        var big = new string('x', PreferenceStore.MaxStringLength);
        var setter = new SceneObject("setter").AddComponent<Setter>();
        // All sets fall in one update, so the store faces the full size in a single write at the
        // frame's end, not in 300 growing ones.
        setter.onUpdate = () => { for (int i = 0; i < 300; i++) s.SetString("note" + i, big); };
        host.RunFrames(3);

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // Three frames have run with the changes still unsaved, yet the refusal is logged once and
        // not once per frame.
        Assert.Single(sink.Errors, e => e.Message.Contains("more than the") && e.Message.Contains(FilePath));
        // The refusal concerns the file only: the running game still has every text it set.
        Assert.Equal(big, s.GetString("note299"));
        // Asking again does not help while the contents are still too large.
        Assert.False(s.Flush());
        var next = Open();
        Assert.Equal(1, next.GetInt("Initialized"));
        Assert.Equal("Zoë", next.GetString("PlayerName"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void Two_stores_on_one_file_write_through_temp_files_of_their_own()
    {
        var a = Open();
        var b = Open();
        a.SetInt("who", 1);
        string tempA = null, tempB = null;
        bool bSaved = false;
        // b writes while a's temp file is complete but not yet renamed.
        a.BeforeReplace = t =>
        {
            tempA = t;
            b.BeforeReplace = u => tempB = u;
            b.SetInt("who", 2);
            // Taken inside the hook, this shows that b finished its write while a's was still
            // pending.
            bSaved = !b.HasUnsavedChanges;
            // Reads a's temp file after b's write, which would have overwritten or moved it had
            // both used one name.
            Assert.Contains("\"value\": 3", File.ReadAllText(t));
        };

        a.SetInt("who", 3);

        Assert.True(bSaved);
        Assert.False(a.HasUnsavedChanges);
        Assert.NotEqual(tempA, tempB);
        Assert.Empty(sink.Errors);
        Assert.Equal(3, Open().GetInt("who"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void A_linked_settings_file_stays_a_link_and_the_file_it_names_is_written()
    {
        var elsewhere = Path.Combine(dir, "dotfiles");
        Directory.CreateDirectory(elsewhere);
        var real = Path.Combine(elsewhere, "ostrevan-prefs.json");
        var first = new PreferenceStore(real, log);
        first.SetInt("Music", 1);
        // The link's target is relative, so it is resolved from the link's own folder and not from
        // the current directory.
        File.CreateSymbolicLink(FilePath, Path.Combine("dotfiles", "ostrevan-prefs.json"));

        var s = Open();
        Assert.Equal(1, s.GetInt("Music"));
        s.SetInt("Music", 0);

        // A rename over the link itself would have left a plain file here, with no link target.
        // The store therefore has to replace the file that the link points to.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(0, new PreferenceStore(real, log).GetInt("Music"));
        // The temp file is gone from the linked folder too, leaving just the settings file.
        Assert.Equal(new[] { real }, Directory.GetFiles(elsewhere));

        // A damaged file behind the link is set aside there; the link stays and the next write refills it.
        File.WriteAllText(real, "{ broken");
        // Opening is enough to set the damaged file aside, which leaves the link pointing at
        // nothing until the set below creates its target again.
        var fresh = Open();
        Assert.Equal(0, fresh.Count);
        Assert.Single(Directory.GetFiles(elsewhere, "ostrevan-prefs.json.damaged-*"));
        fresh.SetInt("Music", 1);
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(1, new PreferenceStore(real, log).GetInt("Music"));
    }

    [Fact]
    public void Temp_files_left_by_a_killed_game_are_removed_and_a_live_one_is_left_alone()
    {
        // Both names follow the same pattern. The first file is dated an hour back, while the
        // second keeps the time of its writing, as the temp file of a game still running would.
        var stale = FilePath + ".tmp-4242-0123456789abcdef";
        var live = FilePath + ".tmp-4343-fedcba9876543210";
        File.WriteAllText(stale, "{ half");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(live, "{ half");

        // Opens the store and writes once, so the clean-up may happen at either step. Removing the
        // fresh file as well could break another process's write before its rename.
        Open().SetInt("v", 1);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
        Assert.Equal(1, Open().GetInt("v"));
    }
}
