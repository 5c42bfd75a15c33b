/*
 * Checks LocalizationService against a small in-memory table: picking a language by id, reading
 * texts, recording missing keys, and going on with no localisation loaded. Tests take their
 * service from Make, which registers the Localizer with the engine before the service wakes; the
 * last test repeats those steps by hand because it needs a null language table. Two lists of
 * languages are in play, the service's own id-to-name table and the languages in the data, and
 * several tests turn on the two disagreeing. xUnit creates a new instance of the class for each
 * test case, so the host and log start fresh.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Localization;

namespace Ostrevan.Game.Tests.Game;

public class LocalizationServiceTests
{
    /// <summary>
    /// The three keys are the three cases a lookup can meet in Spanish: a real text, no entry at
    /// all, and an entry that is empty.
    /// </summary>
    const string Terms = """
        { "format": 1, "languages": ["English", "Spanish"],
          "terms": {
            "ui_menu_play": { "English": "Play", "Spanish": "Jugar" },
            "only_english": { "English": "Door" },
            "empty_spanish": { "English": "Key", "Spanish": "" } } }
        """;

    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();

    /// <summary>
    /// With withLocalizer false the service wakes to an engine without a Localizer; system is the
    /// language the Localizer starts in.
    /// </summary>
    LocalizationService Make(bool withLocalizer = true, string system = "English")
    {
        host.Engine.Log.AddSink(log);
        if (withLocalizer)
            host.Engine.SetService(new Localizer(LocalizationTable.Parse(Terms, "terms", host.Engine.Log), host.Engine.Log, system));
        var o = new SceneObject("loc");
        // The object is switched off before the component is added, so that languages is filled in
        // by the time the service wakes on SetActive(true).
        o.SetActive(false);
        var service = o.AddComponent<LocalizationService>();
        // Ids 0 and 1 name languages the data has. Id 5 is valid here but has no counterpart in
        // the data, so it passes the first check and fails the second.
        service.languages = new() { new(0, "English"), new(1, "Spanish"), new(5, "Klingon") };
        o.SetActive(true);
        return service;
    }

    [Fact]
    public void Texts_follow_the_language_picked_by_id()
    {
        var loc = Make();
        Assert.Equal("English", loc.CurrentLanguage);
        Assert.Equal("Play", loc.GetLocalizedText("ui_menu_play"));
        loc.SetLanguage(1);
        Assert.Equal("Spanish", loc.CurrentLanguage);
        Assert.Equal("Jugar", loc.GetLocalizedText("ui_menu_play"));
        Assert.Equal(1, loc.GetLanguageID("Spanish"));
        Assert.True(log.Contains("Get language id of Spanish"));
    }

    [Fact]
    public void A_missing_key_reads_as_the_key_with_the_pending_suffix_is_logged_and_recorded_once()
    {
        var loc = Make();
        // Drops what was logged during setup, so the single warning counted below comes from the
        // lookups alone.
        log.Entries.Clear();
        Assert.Equal("ui_nothing(pendiente localizar)", loc.GetLocalizedText("ui_nothing"));
        Assert.Equal("ui_nothing(pendiente localizar)", loc.GetLocalizedText("ui_nothing"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"ui_nothing\""));
        loc.SetLanguage(1);
        // A key with no text, or an empty one, in the current language is missing too.
        Assert.Equal("only_english(pendiente localizar)", loc.GetLocalizedText("only_english"));
        Assert.Equal("empty_spanish(pendiente localizar)", loc.GetLocalizedText("empty_spanish"));
        // Keys are listed in the order they were first missed, and ui_nothing appears once
        // although it was read twice.
        Assert.Equal(new[] { "ui_nothing", "only_english", "empty_spanish" }, loc.textsMissing);
        Assert.False(loc.ExistsTranslation("empty_spanish"));
        Assert.True(loc.ExistsTranslation("ui_menu_play"));
    }

    [Fact]
    public void An_empty_key_gives_empty_text_without_recording_anything()
    {
        var loc = Make();
        Assert.Equal("", loc.GetLocalizedText(""));
        Assert.Equal("", loc.GetLocalizedText(null));
        Assert.Empty(loc.textsMissing);
        Assert.False(loc.ExistsTranslation(""));
    }

    [Theory]
    [InlineData(42)]   // not in the game's table
    [InlineData(5)]    // in the table, but not in the localisation data
    [InlineData(-1)]
    public void An_unknown_language_id_is_logged_and_keeps_the_current_language(int id)
    {
        // Starting in Spanish makes a silent fall back to id 0, English, show up as a failure.
        var loc = Make(system: "Spanish");
        loc.SetLanguage(id);
        Assert.Equal("Spanish", loc.CurrentLanguage);
        Assert.Equal("Jugar", loc.GetLocalizedText("ui_menu_play"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && (e.Message.Contains($"id {id}") || e.Message.Contains("Klingon")));
    }

    [Fact]
    public void A_language_name_missing_from_the_table_gives_id_0_and_names_compare_exactly()
    {
        var loc = Make();
        Assert.Equal(0, loc.GetLanguageID("French"));
        // The 0 returned for a miss is also the id of English, so a caller can't tell the two
        // apart from the result.
        Assert.Equal(0, loc.GetLanguageID("spanish"));
        Assert.Equal(0, loc.GetLanguageID(null));
        Assert.Equal(5, loc.GetLanguageID("Klingon"));
    }

    [Fact]
    public void With_no_localisation_loaded_every_key_is_missing_and_the_game_goes_on()
    {
        var loc = Make(withLocalizer: false);
        Assert.Contains(log.Errors, e => e.Message.Contains("no localisation loaded"));
        Assert.Equal("", loc.CurrentLanguage);
        Assert.Equal("ui_menu_play(pendiente localizar)", loc.GetLocalizedText("ui_menu_play"));
        loc.SetLanguage(1);
        Assert.Equal("", loc.CurrentLanguage);
        // Still one error after a lookup and a SetLanguage: the missing localisation is not
        // reported again on use.
        Assert.Single(log.Errors);

        // Localisation loaded after the service woke is picked up from then on.
        host.Engine.SetService(new Localizer(LocalizationTable.Parse(Terms, "terms", host.Engine.Log), host.Engine.Log, "Spanish"));
        // The same service instance finds the new Localizer without being woken again.
        Assert.Equal("Jugar", loc.GetLocalizedText("ui_menu_play"));
    }

    [Fact]
    public void An_empty_language_table_numbers_the_data_languages_in_order()
    {
        host.Engine.Log.AddSink(log);
        host.Engine.SetService(new Localizer(LocalizationTable.Parse(Terms, "terms", host.Engine.Log), host.Engine.Log, "English"));
        var o = new SceneObject("loc");
        o.SetActive(false);
        var loc = o.AddComponent<LocalizationService>();
        loc.languages = null;
        o.SetActive(true);
        // Spanish is second in the data's language list, so counting from 0 it gets id 1.
        Assert.Equal(1, loc.GetLanguageID("Spanish"));
        loc.SetLanguage(1);
        Assert.Equal("Spanish", loc.CurrentLanguage);
        Assert.True(log.Contains("no language table set"));
    }
}
