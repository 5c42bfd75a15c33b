/*
 * Checks how translation files are read into a LocalizationTable and how a Localizer picks and
 * switches its language. The table has two ways in from disk: LoadFromContent is lenient, logging
 * problems and returning what it could read, while LoadContent throws a ContentException that
 * names the file, the JSON path and what was expected there. The first class covers the lenient
 * reading and the localiser, the second the strict one. Tests that need files build a content root
 * with a unique name in the temp folder and delete it in a finally block, so parallel or failed
 * runs don't disturb each other.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Localization;

namespace Ostrevan.Engine.Tests.Localization;

public class LocalizationTableTests
{
    /// <summary>
    /// Each call gets its own log and sink, so the counts belong to this text alone. "t.json" is
    /// only a name for the messages; no file is read.
    /// </summary>
    static (LocalizationTable table, MemoryLogSink sink) Parse(string json)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (LocalizationTable.Parse(json, "t.json", log), sink);
    }

    /// <summary>
    /// The lenient rule is to drop the smallest bad piece: one text, one term or one language,
    /// never the whole file.
    /// </summary>
    [Fact]
    public void Bad_entries_are_logged_and_skipped_and_the_rest_loads()
    {
        var (table, sink) = Parse("""
            { "format": 1, "languages": ["English", "Spanish", "English", 3, ""],
              // comments and trailing commas are allowed
              "terms": {
                "good": { "English": "Door", "Spanish": "Puerta", },
                "unknown_language": { "English": "Key", "French": "Clé" },
                "not_text": { "English": 5, "Spanish": "Llave" },
                "not_object": "Door",
                "good": { "English": "Twice" },
              } }
            """);
        Assert.Equal(new[] { "English", "Spanish" }, table.Languages);
        Assert.True(table.TryGetText("good", "Spanish", out var t) && t == "Puerta");
        // The later "good" entry is refused, so the first one's text stands and not "Twice".
        Assert.True(table.TryGetText("good", "English", out t) && t == "Door");
        Assert.True(table.TryGetText("unknown_language", "English", out _));
        // Only the English text, a number, is lost from this term; its Spanish text still loads.
        Assert.False(table.TryGetText("not_text", "English", out _));
        Assert.True(table.TryGetText("not_text", "Spanish", out _));
        Assert.False(table.HasKey("not_object"));
        // The seven are the repeated English, the 3 and the last item in the language list, the
        // French text, the number 5 as a text, the term that is a plain string, and the second
        // "good". The log must hold one warning for each.
        Assert.Equal(7, table.ProblemCount);
        Assert.Equal(7, sink.Entries.Count(e => e.Level == LogLevel.Warning));
        // Translators find the fault by the file name, so no message may leave it out.
        Assert.All(sink.Entries, e => Assert.Contains("t.json", e.Message));
    }

    /// <summary>
    /// These faults leave nothing to trust in the file as a whole: no JSON, a root that isn't an
    /// object, a missing or different format number, no languages, or terms that aren't an object.
    /// Reading ends with one error and no terms, without an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"languages\": [\"English\"], \"terms\": {} }")]
    [InlineData("{ \"format\": 2, \"languages\": [\"English\"], \"terms\": {} }")]
    [InlineData("{ \"format\": 1, \"languages\": [], \"terms\": {} }")]
    [InlineData("{ \"format\": 1, \"languages\": [\"English\"], \"terms\": [] }")]
    public void A_file_not_in_the_format_gives_an_error_and_an_empty_table(string json)
    {
        var (table, sink) = Parse(json);
        Assert.Equal(0, table.TermCount);
        Assert.Single(sink.Errors);
    }

    /// <summary>
    /// Nothing is created at this path, so the folder itself is missing too. The lenient load must
    /// still return a usable table.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_an_empty_table_and_one_error()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var table = LocalizationTable.LoadFromContent(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid()), log);
        Assert.Empty(table.Languages);
        Assert.Single(sink.Errors);
        // English is asked for, but an empty table lists no language to start in. The localiser
        // must still be built, and lookups simply fail.
        var localizer = new Localizer(table, log, "English");
        Assert.Equal("", localizer.CurrentLanguage);
        Assert.False(localizer.TryGetTerm("x", out _));
    }

    /// <summary>
    /// The main file alone decides the languages of the game. Area files may add terms, but neither
    /// languages nor new texts for keys that already exist.
    /// </summary>
    [Fact]
    public void Area_files_beside_the_main_one_add_their_terms_and_keep_its_languages()
    {
        var root = Path.Combine(Path.GetTempPath(), "terms-" + Guid.NewGuid());
        var folder = Path.Combine(root, LocalizationTable.FolderName);
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "terms.json"), """
                { "format": 1, "languages": ["English", "Spanish"], "terms": { "door": { "English": "Door", "Spanish": "Puerta" } } }
                """);
            File.WriteAllText(Path.Combine(folder, "b-garden.json"), """
                { "format": 1, "languages": ["English", "Spanish", "French"],
                  "terms": { "well": { "English": "Well", "Spanish": "Pozo", "French": "Puits" }, "door": { "English": "Other" } } }
                """);
            File.WriteAllText(Path.Combine(folder, "a-classes.json"), """
                { "format": 1, "languages": ["English"], "terms": { "desk": { "English": "Desk" } } }
                """);
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var table = LocalizationTable.LoadFromContent(root, log);
            Assert.Equal(new[] { "English", "Spanish" }, table.Languages);
            Assert.True(table.TryGetText("door", "English", out var t) && t == "Door");
            Assert.True(table.TryGetText("well", "Spanish", out t) && t == "Pozo");
            // An area file may list fewer languages than the main one; a-classes.json has only
            // English and causes no warning.
            Assert.True(table.TryGetText("desk", "English", out _));
            // French is not a language of the game; the repeated key keeps the main file's text.
            Assert.Equal(3, sink.Entries.Count(e => e.Level == LogLevel.Warning));
            // The three warnings are French in the language list of b-garden.json, the French text
            // of "well", and the repeated "door". The last must name both file and key so it can
            // be found.
            Assert.Contains(sink.Entries, e => e.Message.Contains("b-garden.json") && e.Message.Contains("door"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// German isn't listed and null stands for an unknown system language; both fall back to the
    /// first language in the table. The null log shows that a localiser can be built without one.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Spanish")]
    [InlineData("German", "English")]
    [InlineData(null, "English")]
    public void The_localiser_starts_in_the_system_language_when_listed_else_the_first(string system, string expected)
    {
        var (table, _) = Parse("""{ "format": 1, "languages": ["English", "Spanish"], "terms": {} }""");
        Assert.Equal(expected, new Localizer(table, null, system).CurrentLanguage);
    }

    [Fact]
    public void Switching_to_an_unlisted_language_keeps_the_current_one_and_says_so()
    {
        var (table, _) = Parse("""{ "format": 1, "languages": ["English", "Spanish"], "terms": { "k": { "English": "a", "Spanish": "b" } } }""");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var localizer = new Localizer(table, log, "English");
        var changes = new List<string>();
        // Subscribed after construction, so the list records only switches and not the starting
        // language.
        localizer.OnLanguageChanged += changes.Add;
        Assert.False(localizer.SetCurrentLanguage("Klingon"));
        Assert.Equal("English", localizer.CurrentLanguage);
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        // This switch follows the refused one, so it also shows that a refusal leaves the
        // localiser working.
        Assert.True(localizer.SetCurrentLanguage("Spanish"));
        Assert.True(localizer.TryGetTerm("k", out var text) && text == "b");
        // One entry for two calls: the refused switch must not raise the event, or listeners would
        // redraw for nothing.
        Assert.Equal(new[] { "Spanish" }, changes);
    }
}

/// <summary>The game's own read of the localisation folder stops at a broken file like any other content.</summary>
public class LocalizationContentLoadTests
{
    /// <summary>
    /// A valid main file. Area cases need it in place so that the area file is the only thing that
    /// can stop the load.
    /// </summary>
    const string Main = """{ "format": 1, "languages": ["English", "Spanish"], "terms": { "door": { "English": "Door", "Spanish": "Puerta" } } }""";

    // case, file written (in localization/), its text, expected JSON path, a fragment of what was expected
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        { "main file not JSON", "terms.json", "{ \"format\": 1, ", "$", "well-formed JSON" },
        { "main file cut short of its terms", "terms.json", """{ "format": 1, "languages": ["English"] }""", "$.terms", "an object of terms" },
        { "main file of another format", "terms.json", """{ "format": 2, "languages": ["English"], "terms": {} }""", "$.format", "format 1" },
        { "area file not JSON", "garden.json", """{ "format": 1, "languages": ["English"], "terms": { "well": """, "$", "well-formed JSON" },
        { "area file text of the wrong type", "garden.json", """{ "format": 1, "languages": ["English"], "terms": { "well": { "English": 3 } } }""", "$.terms[\"well\"].English", "a text" },
        { "area file term that is no object", "classes.json", """{ "format": 1, "languages": ["English"], "terms": { "desk": "Desk" } }""", "$.terms[\"desk\"]", "an object of texts by language" },
        { "area file key twice", "classes.json", """{ "format": 1, "languages": ["English"], "terms": { "desk": { "English": "A" }, "desk": { "English": "B" } } }""", "$.terms[\"desk\"]", "each key once in a file" },
        { "area file without terms", "classes.json", """{ "format": 1, "languages": ["English"] }""", "$.terms", "an object of terms" },
    };

    /// <summary>
    /// The first value only labels the case in the test output. The path points to the innermost
    /// faulty part, such as $.terms["well"].English for a text that is a number, and is just $ when
    /// the text can't be parsed as JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_stops_the_load_with_its_file_and_json_path(string _, string file, string text, string jsonPath, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "terms-" + Guid.NewGuid());
        var folder = Path.Combine(root, LocalizationTable.FolderName);
        Directory.CreateDirectory(folder);
        try
        {
            // Written first on purpose: cases that name terms.json overwrite it in the next write,
            // while the others add their file beside it.
            File.WriteAllText(Path.Combine(folder, "terms.json"), Main);
            var written = Path.Combine(folder, file);
            File.WriteAllText(written, text);

            var e = Assert.Throws<Ostrevan.Engine.Data.ContentException>(() => LocalizationTable.LoadContent(root, new Log()));

            // The exception carries the full path, not the bare file name.
            Assert.Equal(written, e.File);
            Assert.Equal(jsonPath, e.JsonPath);
            Assert.Contains(expected, e.Expected);
            // The lenient read of the same folder still logs and goes on.
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            // Must return without throwing on the same broken folder. The result is ignored, as
            // only the logged complaint matters here.
            LocalizationTable.LoadFromContent(root, log);
            Assert.Contains(sink.Entries, l => l.Level != LogLevel.Info);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Marks the line between what stops the strict load and what it lets pass.
    /// </summary>
    [Fact]
    public void A_missing_terms_file_stops_the_load_and_tolerated_area_quirks_only_warn()
    {
        var root = Path.Combine(Path.GetTempPath(), "terms-" + Guid.NewGuid());
        var folder = Path.Combine(root, LocalizationTable.FolderName);
        Directory.CreateDirectory(folder);
        try
        {
            // The folder exists but is still empty, so it is the absent terms.json that stops the
            // load.
            Assert.Throws<Ostrevan.Engine.Data.ContentException>(() => LocalizationTable.LoadContent(root, new Log()));

            File.WriteAllText(Path.Combine(folder, "terms.json"), Main);
            // A language the game lacks and a key an earlier file gave stay warnings.
            File.WriteAllText(Path.Combine(folder, "garden.json"), """
                { "format": 1, "languages": ["English", "French"], "terms": { "door": { "English": "Other" }, "well": { "English": "Well" } } }
                """);
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var table = LocalizationTable.LoadContent(root, log);
            // The main file's text wins over "Other". A key repeated across files is tolerated,
            // while the same key twice within one file stops this load.
            Assert.True(table.TryGetText("door", "English", out var t) && t == "Door");
            Assert.True(table.HasKey("well"));
            // One warning is for French in the language list and one for the repeated "door". The
            // new term "well" loads without any.
            Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Warning));
        }
        finally { Directory.Delete(root, true); }
    }
}
