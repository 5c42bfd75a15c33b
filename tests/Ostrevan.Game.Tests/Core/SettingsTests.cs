/*
 * Checks how settings travel from the preference file into the live settings object, and what
 * happens when the file is new, incomplete, out of range, damaged or absent. Each test calls Boot,
 * which stands for one start of the application: it opens the store, lets the test plant raw
 * values, builds the services and runs the settings loader. Values are ready when Boot returns,
 * but with no language stored the loader's task stays open for a second of game time before it
 * captures one. Calling Boot again in the same test reuses the engine and the file, which is how
 * later starts are played out.
 */
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Core;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// The smallest table with two languages. Its names must match those given to the localization
    /// service in Boot, since the tests check the language both by name and by number.
    /// </summary>
    const string Terms = """
        { "format": 1, "languages": ["English", "Spanish"],
          "terms": { "ui_menu_play": { "English": "Play", "Spanish": "Jugar" } } }
        """;

    readonly TestPaths.TempFolder folder = new();
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();

    public SettingsTests() { host.Engine.Log.AddSink(log); }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// One fixed path inside the test's own temporary folder, so successive starts read what the
    /// earlier ones wrote and Dispose removes it all.
    /// </summary>
    string PrefsPath => folder.File("prefs.json");

    /// <summary>One start of the application: a fresh engine state over the same preference file.</summary>
    sealed class Start
    {
        public PreferenceStore Store;
        public Settings Settings = new();
        public SaveLoadService SaveLoad;
        public LocalizationService Localization;
        public Fake<IAudioProvider> Audio = Fake<IAudioProvider>.Create();
        public SettingsLoader Loader;
        /// <summary>
        /// The task returned by the loader. It is already complete when a usable language was
        /// stored, and still pending while the loader waits to capture one.
        /// </summary>
        public Task Capture;
    }

    /// <summary>
    /// The order matters: the store is installed and filled first, then the localizer and services
    /// are set up, SaveLoad is initialised, and only then does the loader run. The callback gets
    /// the store before anything has read it, so what it plants is what the loader finds. With
    /// withStore false the callback is not called at all.
    /// </summary>
    Start Boot(string systemLanguage = "Spanish", Action<PreferenceStore> before = null, bool withStore = true)
    {
        var engine = host.Engine;
        var s = new Start();
        if (withStore)
        {
            s.Store = PreferenceStore.Install(engine, PrefsPath);
            before?.Invoke(s.Store);
        }
        engine.SetService(new Localizer(LocalizationTable.Parse(Terms, "terms", engine.Log), engine.Log, systemLanguage));
        var services = new SceneObject("services");
        s.SaveLoad = services.AddComponent<SaveLoadService>();
        s.Localization = services.AddComponent<LocalizationService>();
        // These ids are what the "Language" key holds: 0 reads as English and 1 as Spanish
        // throughout the tests.
        s.Localization.languages = new() { new(0, "English"), new(1, "Spanish") };
        var time = services.AddComponent<TimeAdapter>();
        s.SaveLoad.Init();
        s.Loader = new SettingsLoader(s.Settings, s.SaveLoad, s.Localization, s.Audio.Object, time, engine);
        // Deliberately not awaited. The loader's wait ends only as the host steps frames, and the
        // tests need to look at the state before and after it.
        s.Capture = s.Loader.LoadSettings();
        return s;
    }

    [Fact]
    public void First_start_writes_the_defaults_then_captures_the_language_a_second_later_and_keeps_settings_in_step()
    {
        var s = Boot(systemLanguage: "Spanish");
        var store = s.Store;
        Assert.Equal(1, store.GetInt("Initialized"));
        // The fallback of -5 is no valid value for any of these keys, so a key that was never
        // written fails instead of passing as its default.
        foreach (var (key, value) in new[] { ("Tutorial", 1), ("InteractionPreview", 1), ("Music", 1), ("Sound", 1), ("Darker", 0), ("HD", 0), ("SkipIntro", 0) })
            Assert.Equal(value, store.GetInt(key, -5));
        Assert.Equal(10f, store.GetFloat("Sensitivity"));
        Assert.Equal(0.3f, store.GetFloat("Transparency"));
        Assert.False(store.HasKey("Language"));
        Assert.True(s.Settings.Tutorial && s.Settings.InteractionPreview && s.Settings.Music && s.Settings.Sound);
        Assert.False(s.Settings.Darker || s.Settings.HD || s.Settings.SkipIntro);
        // Until the capture the settings still hold id 0, although the system language is Spanish
        // with id 1.
        Assert.Equal(0, s.Settings.Language);

        // The host steps 60 frames for each second, so after 59 the one-second wait is still open
        // and the next step ends it.
        host.RunFrames(59);
        Assert.False(s.Capture.IsCompleted);
        host.Step();
        Assert.True(s.Capture.IsCompletedSuccessfully);
        Assert.Equal(1, store.GetInt("Language", -1));
        Assert.Equal(1, s.Settings.Language);
        Assert.Equal("Spanish", s.Localization.CurrentLanguage);
        // Music and sound are on by default, and the loader calls the audio provider for neither
        // of them.
        Assert.Equal(0, s.Audio.CallCount("MuteMusic") + s.Audio.CallCount("MuteSound"));
    }

    [Fact]
    public void A_later_start_reads_the_stored_language_and_one_with_none_stored_captures_it_as_the_first_start_does()
    {
        var first = Boot(systemLanguage: "English");
        // A full second passes, so English is captured and stored as id 0. The fallback of -1
        // below tells that stored 0 from a missing key.
        host.RunFrames(60);
        Assert.Equal(0, first.Store.GetInt("Language", -1));

        // The player picked Spanish; the next start applies it at once.
        first.Store.SetInt("Language", 1);
        // The system language stays English here, so Spanish can only have come from the stored
        // id.
        var second = Boot(systemLanguage: "English");
        Assert.Equal(1, second.Settings.Language);
        Assert.Equal("Spanish", second.Localization.CurrentLanguage);
        Assert.True(second.Capture.IsCompleted);

        // A first start quit within its first second left no language behind.
        second.Store.DeleteKey("Language");
        var third = Boot(systemLanguage: "Spanish");
        Assert.False(third.Capture.IsCompleted);
        host.RunFrames(60);
        Assert.Equal(1, third.Store.GetInt("Language", -1));
        Assert.Equal(1, third.Settings.Language);
        Assert.True(log.Contains("no stored language"));
    }

    [Fact]
    public void A_stored_language_id_outside_the_table_keeps_the_language_in_use_and_the_settings_follow_it()
    {
        // Setting "Initialized" beforehand makes this a later start. Id 7 matches neither
        // language, so Spanish stays, and the settings must take its id 1 instead of keeping 7 or
        // their own default of 0.
        var s = Boot(systemLanguage: "Spanish", before: store => { store.SetInt("Initialized", 1); store.SetInt("Language", 7); });
        Assert.Equal("Spanish", s.Localization.CurrentLanguage);
        Assert.Equal(1, s.Settings.Language);
        Assert.True(log.Contains("no language with id 7"));
    }

    public enum Kind { Absent, Int, Float, Text }

    // Stored raw values and what they read as, one row per case.
    [Theory]
    [InlineData("Music", Kind.Int, "1", "Music", "True", false)]
    [InlineData("Music", Kind.Int, "0", "Music", "False", false)]
    [InlineData("Music", Kind.Int, "2", "Music", "False", true)]
    [InlineData("Music", Kind.Int, "-1", "Music", "False", true)]
    [InlineData("Music", Kind.Float, "1", "Music", "False", true)]
    [InlineData("Music", Kind.Text, "1", "Music", "False", true)]
    [InlineData("Music", Kind.Absent, "", "Music", "False", false)]
    [InlineData("Sound", Kind.Int, "0", "Sound", "False", false)]
    [InlineData("Tutorial", Kind.Int, "0", "Tutorial", "False", false)]
    [InlineData("SkipIntro", Kind.Int, "1", "SkipIntro", "True", false)]
    [InlineData("InteractionPreview", Kind.Int, "5", "InteractionPreview", "False", true)]
    [InlineData("Darker", Kind.Int, "1", "Darker", "True", false)]
    [InlineData("HD", Kind.Int, "1", "HD", "True", false)]
    [InlineData("Sensitivity", Kind.Float, "12.5", "SensivityValue", "12.5", false)]
    [InlineData("Sensitivity", Kind.Float, "0", "SensivityValue", "10", true)]
    [InlineData("Sensitivity", Kind.Float, "-3", "SensivityValue", "10", true)]
    [InlineData("Sensitivity", Kind.Float, "5000", "SensivityValue", "100", true)]
    [InlineData("Sensitivity", Kind.Int, "12", "SensivityValue", "10", true)]
    [InlineData("Sensitivity", Kind.Absent, "", "SensivityValue", "10", true)]
    [InlineData("Transparency", Kind.Float, "0.75", "Transparency", "0.75", false)]
    [InlineData("Transparency", Kind.Float, "1.5", "Transparency", "1", true)]
    [InlineData("Transparency", Kind.Float, "-0.2", "Transparency", "0", true)]
    [InlineData("Transparency", Kind.Absent, "", "Transparency", "0", false)]
    [InlineData("Language", Kind.Int, "1", "Language", "1", false)]
    [InlineData("Language", Kind.Float, "1", "Language", "0", true)]
    public void Stored_raw_values_read_as(string key, Kind kind, string raw, string property, string expected, bool logged)
    {
        // Every key first gets a valid value, then the one under test is removed and written in
        // the row's own type, so a warning can only come from that key. For "Sensitivity" stored
        // as the float 5000, the setting reads 100 and a warning is logged; stored as the integer
        // 12 it reads 10, because the type does not match.
        var s = Boot(systemLanguage: "English", before: store =>
        {
            store.SetInt("Initialized", 1);
            store.SetInt("Language", 0);
            foreach (var k in new[] { "Tutorial", "InteractionPreview", "Music", "Sound", "Darker", "HD", "SkipIntro" }) store.SetInt(k, 1);
            store.SetFloat("Sensitivity", 10f);
            store.SetFloat("Transparency", 0.3f);
            // Removing the key first is what makes the Absent rows work, as no case of the switch
            // below writes for them.
            store.DeleteKey(key);
            switch (kind)
            {
                case Kind.Int: store.SetInt(key, int.Parse(raw)); break;
                // The invariant culture keeps "12.5" from being read differently on a machine that
                // uses a decimal comma; the comparison below uses it for the same reason.
                case Kind.Float: store.SetFloat(key, float.Parse(raw, System.Globalization.CultureInfo.InvariantCulture)); break;
                case Kind.Text: store.SetString(key, raw); break;
            }
            // Drops entries logged while the store was opened and filled, leaving only what the
            // loader reports.
            log.Entries.Clear();
        });
        // The property name comes separately from the key, since the two can differ: the key
        // "Sensitivity" fills SensivityValue.
        var actual = typeof(ISettings).GetProperty(property)!.GetValue(s.Settings);
        Assert.Equal(expected, Convert.ToString(actual, System.Globalization.CultureInfo.InvariantCulture));
        // The key is searched for with its quotation marks, so a warning counts only if it names
        // this very key.
        bool warned = log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\""));
        Assert.Equal(logged, warned);
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(1, 1, false, false)]
    public void Stored_music_or_sound_off_mutes_it_and_HD_picks_the_quality_level(int music, int sound, bool musicMuted, bool soundMuted)
    {
        // The music value is also stored under "HD", so the same four rows cover both quality
        // levels: music 1 gives level 1 and music 0 gives level 0.
        var s = Boot(before: store => { store.SetInt("Initialized", 1); store.SetInt("Language", 0); store.SetInt("Music", music); store.SetInt("Sound", sound); store.SetInt("HD", music); });
        Assert.Equal(musicMuted ? 1 : 0, s.Audio.CallCount("MuteMusic"));
        Assert.Equal(soundMuted ? 1 : 0, s.Audio.CallCount("MuteSound"));
        // Sound that is on must be left alone, not switched on by an explicit call.
        Assert.Equal(0, s.Audio.CallCount("UnMuteMusic") + s.Audio.CallCount("UnMuteSound"));
        Assert.Equal(music == 1 ? 1 : 0, host.Engine.Application.QualityLevel);
    }

    [Fact]
    public void Settings_that_no_key_stores_start_from_their_defaults_and_transparency_changes_are_announced()
    {
        var settings = new Settings();
        // Comparing tuples checks all the defaults in one assertion. They come from a bare
        // Settings object, with no loader or store involved.
        Assert.Equal((DifficultyMode.Ghost, 3, 0, 0, true, false, false, ""),
            (settings.DifficultyMode, settings.GameLifes, settings.CurrentGameLifes, settings.StartTraps, settings.Subtitles, settings.InvertY, settings.Blood, settings.PlayerName));
        Assert.Equal((10f, 0.3f, 0), (settings.SensivityValue, settings.Transparency, settings.Language));
        int heard = 0;
        settings.OnUpdateTransparency += () => heard++;
        settings.UpdateTransparency();
        Assert.Equal(1, heard);
        // A null name reads back as empty text, so readers of the name need no null check.
        settings.PlayerName = null;
        Assert.Equal("", settings.PlayerName);
    }

    [Fact]
    public void A_damaged_settings_file_reads_as_a_first_start_and_the_game_goes_on()
    {
        // The text stops in the middle of an object, as a write cut short would leave it, so it
        // cannot be parsed as JSON.
        File.WriteAllText(PrefsPath, "{ \"format\": 1, \"values\": { \"Music\": ");
        var s = Boot();
        Assert.True(s.Settings.Music);
        Assert.Equal(10f, s.Settings.SensivityValue);
        Assert.Equal(1, s.Store.GetInt("Initialized"));
        // The unreadable file is kept under a new name instead of being overwritten, and exactly
        // one such copy must exist.
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        host.RunFrames(60);
        Assert.True(s.Capture.IsCompletedSuccessfully);
        // What the game wrote since is a sound file again.
        var reread = new PreferenceStore(PrefsPath);
        Assert.Equal(1, reread.GetInt("Initialized"));
        Assert.Equal(1, reread.GetInt("Language", -1));
    }

    [Fact]
    public void With_no_preference_store_the_values_live_in_memory_and_the_loss_is_logged()
    {
        // No store is installed, so whatever is saved below lasts only as long as the service. The
        // last assertion confirms that no file was created.
        var s = Boot(withStore: false);
        Assert.True(log.Contains("settings are kept in memory"));
        var save = s.SaveLoad.SaveService;
        var load = s.SaveLoad.LoadService;
        save.SaveStringProperty("PlayerName", "Ana");
        save.SaveBoolProperty("Darker", true);
        Assert.Equal("Ana", load.LoadStringProperty("PlayerName"));
        Assert.True(load.LoadBoolProperty("Darker"));
        // The loader still went through its first start, writing its mark into memory in place of
        // the file.
        Assert.Equal(1, load.LoadIntProperty("Initialized"));
        Assert.Equal(-1, load.LoadIntProperty("Age", -1));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void Load_and_save_services_exist_only_after_init()
    {
        // Adding the component alone gives it neither service. Init creates them, so it has to
        // come before any load or save.
        var service = new SceneObject("s").AddComponent<SaveLoadService>();
        Assert.Null(service.LoadService);
        Assert.Null(service.SaveService);
        PreferenceStore.Install(host.Engine, PrefsPath);
        service.Init();
        Assert.True(log.Contains("Init SaveLoad Service"));
        service.SaveService.SaveIntProperty("Age", 21);
        Assert.Equal(21, service.LoadService.LoadIntProperty("Age", -1));
        // Read through a new store, the value must already be in the file, with no further call
        // needed to write it out.
        Assert.Equal(21, new PreferenceStore(PrefsPath).GetInt("Age"));
    }
}
