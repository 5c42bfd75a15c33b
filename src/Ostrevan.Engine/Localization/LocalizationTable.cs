using System.Text.Json;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Localization;

/// <summary>
/// The languages and terms of the game, read from <c>content/localization/terms.json</c>:
/// <code>
/// { "format": 1,
///   "languages": ["English", "Spanish"],
///   "terms": { "ui_menu_play": { "English": "Play", "Spanish": "Jugar" } } }
/// </code>
/// The lenient reads (<see cref="LoadFromContent(string, Log)"/>, <see cref="Parse"/>, tools) never throw: a file
/// that is missing or not in this format gives an empty table and an error line; a single bad entry is logged and
/// skipped, and the rest still loads. The game's own load (<see cref="LoadContent"/>) stops at them instead.
/// </summary>
public sealed class LocalizationTable
{
    public const int FormatVersion = 1;
    public const string FolderName = "localization";
    public const string FileName = "terms.json";
    public const long MaxFileBytes = 8 * 1024 * 1024;
    public const int MaxKeyLength = 256;
    public const int MaxTextLength = 8 * 1024;

    readonly List<string> languages = new();
    // key -> one text per language, indexed as in `languages`; null where a language has none.
    readonly Dictionary<string, string[]> terms = new(StringComparer.Ordinal);

    /// <summary>The languages in file order; the first is the fallback when the system language is not among them.</summary>
    public IReadOnlyList<string> Languages => languages;

    public int TermCount => terms.Count;

    public IEnumerable<string> Keys => terms.Keys;

    /// <summary>Where the table came from (for log lines).</summary>
    public string Source { get; private set; } = "(empty)";

    /// <summary>Problems met while loading (also written to the log).</summary>
    public int ProblemCount { get; private set; }

    public static LocalizationTable Empty() => new();

    public bool HasLanguage(string language) => language != null && languages.Contains(language);

    /// <summary>The term's text in a language; false when the key or that language's text is absent.</summary>
    public bool TryGetText(string key, string language, out string text)
    {
        text = null;
        if (key == null || language == null) return false;
        int index = languages.IndexOf(language);
        if (index < 0 || !terms.TryGetValue(key, out var texts)) return false;
        text = texts[index];
        return text != null;
    }

    public bool HasKey(string key) => key != null && terms.ContainsKey(key);

    /// <summary>The path of the terms file under a content root.</summary>
    public static string PathUnder(string contentRoot) => System.IO.Path.Combine(contentRoot ?? "", FolderName, FileName);

    /// <summary>
    /// Reads the terms under a content root: <c>localization/terms.json</c> names the languages, and every
    /// other <c>*.json</c> beside it (one per area or screen, read in name order) adds its terms to the same
    /// table, so that two areas never edit one file. A key given by two files keeps the first.
    /// </summary>
    public static LocalizationTable LoadFromContent(string contentRoot, Log log) => LoadFromContent(contentRoot, log, strict: false);

    /// <summary>
    /// The same read as the game's content load does it: a broken file (missing, unreadable, not JSON, not in
    /// the format, or a bad entry) throws a <see cref="Data.ContentException"/> with its file and JSON path, as
    /// any other content file does. What stays a warning: an area file naming a language the game does not
    /// have, and a key that an earlier file already gave.
    /// </summary>
    public static LocalizationTable LoadContent(string contentRoot, Log log) => LoadFromContent(contentRoot, log, strict: true);

    static LocalizationTable LoadFromContent(string contentRoot, Log log, bool strict)
    {
        log ??= new Log();
        var table = new LocalizationTable { Source = PathUnder(contentRoot), strict = strict };
        table.ReadInto(table.Source, log, extend: false);
        var folder = System.IO.Path.Combine(contentRoot ?? "", FolderName);
        if (table.languages.Count == 0 || !Directory.Exists(folder)) return table;
        var extra = Directory.GetFiles(folder, "*.json")
            .Where(f => !string.Equals(System.IO.Path.GetFileName(f), FileName, StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
        var mainSource = table.Source;
        foreach (var file in extra)
        {
            table.Source = file;
            table.ReadInto(file, log, extend: true);
        }
        table.Source = mainSource;
        return table;
    }

    public static LocalizationTable LoadFile(string path, Log log)
    {
        log ??= new Log();
        var table = new LocalizationTable { Source = path };
        table.ReadInto(path, log, extend: false);
        return table;
    }

    bool strict;

    // extend: the file adds terms to a table whose languages are already known; its own list must name only those.
    void ReadInto(string path, Log log, bool extend)
    {
        var table = this;
        try
        {
            if (!File.Exists(path))
            {
                table.Problem(log, LogLevel.Error, "$", "a terms file; there is none", "every text will show as missing");
                return;
            }
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                table.Problem(log, LogLevel.Error, "$", $"at most {MaxFileBytes} bytes, the file has {length}", "not loaded");
                return;
            }
            var bytes = File.ReadAllBytes(path);
            table.Parse(bytes, log, extend);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            table.Problem(log, LogLevel.Error, "$", $"a readable file ({e.Message})", "not loaded");
        }
    }

    /// <summary>Parses the format from text (tests, tools).</summary>
    public static LocalizationTable Parse(string json, string source, Log log)
    {
        log ??= new Log();
        var table = new LocalizationTable { Source = source ?? "(text)" };
        table.Parse(System.Text.Encoding.UTF8.GetBytes(json ?? ""), log, extend: false);
        return table;
    }

    void Parse(byte[] bytes, Log log, bool extend)
    {
        var memory = new ReadOnlyMemory<byte>(bytes);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) memory = memory[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(memory, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Problem(log, LogLevel.Error, "$", $"well-formed JSON ({e.Message})", "not loaded");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Problem(log, LogLevel.Error, "$", "an object", "not loaded"); return; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
            {
                Problem(log, LogLevel.Error, "$.format", "the format number", "not loaded");
                return;
            }
            if (version != FormatVersion) { Problem(log, LogLevel.Error, "$.format", $"format {FormatVersion}, the one this build reads, found {version}", "not loaded"); return; }
            if (!root.TryGetProperty("languages", out var langs) || langs.ValueKind != JsonValueKind.Array)
            {
                Problem(log, LogLevel.Error, "$.languages", "a list of language names", "not loaded");
                return;
            }
            int i = 0;
            foreach (var l in langs.EnumerateArray())
            {
                string at = $"$.languages[{i++}]";
                if (l.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.GetString())) { Problem(log, LogLevel.Warning, at, "a non-empty language name", "skipped"); continue; }
                var name = l.GetString();
                if (extend)
                {
                    if (!languages.Contains(name)) Problem(log, LogLevel.Warning, at, $"a language of {FileName}, \"{Shorten(name)}\" is not one", "its texts are skipped", fatal: false);
                    continue;
                }
                if (languages.Contains(name)) { Problem(log, LogLevel.Warning, at, $"each language once, \"{Shorten(name)}\" is listed twice", "kept once"); continue; }
                languages.Add(name);
            }
            if (languages.Count == 0) { Problem(log, LogLevel.Error, "$.languages", "at least one language", "not loaded"); return; }

            if (!root.TryGetProperty("terms", out var termsElement) || termsElement.ValueKind != JsonValueKind.Object)
            {
                Problem(log, LogLevel.Error, "$.terms", "an object of terms", "not loaded");
                return;
            }
            var inThisFile = new HashSet<string>(StringComparer.Ordinal);
            foreach (var term in termsElement.EnumerateObject()) ReadTerm(term, log, inThisFile);
        }
    }

    void ReadTerm(JsonProperty term, Log log, HashSet<string> inThisFile)
    {
        var key = term.Name;
        string at = $"$.terms[\"{Shorten(key)}\"]";
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) { Problem(log, LogLevel.Warning, at, $"a key of 1 to {MaxKeyLength} characters", "skipped"); return; }
        bool again = !inThisFile.Add(key);
        if (terms.ContainsKey(key))
        {
            // Across files the first keeps the key; within one file it is a mistake like any repeated key.
            Problem(log, LogLevel.Warning, at, again ? "each key once in a file" : "a key no earlier file gives", "the first is kept", fatal: again);
            return;
        }
        if (term.Value.ValueKind != JsonValueKind.Object) { Problem(log, LogLevel.Warning, at, "an object of texts by language", "skipped"); return; }
        var texts = new string[languages.Count];
        foreach (var entry in term.Value.EnumerateObject())
        {
            string where = $"{at}.{Shorten(entry.Name)}";
            int index = languages.IndexOf(entry.Name);
            if (index < 0) { Problem(log, LogLevel.Warning, where, "a listed language", "skipped"); continue; }
            if (entry.Value.ValueKind != JsonValueKind.String) { Problem(log, LogLevel.Warning, where, "a text", "skipped"); continue; }
            var text = entry.Value.GetString();
            if (text.Length > MaxTextLength) { Problem(log, LogLevel.Warning, where, $"a text of at most {MaxTextLength} characters", "skipped"); continue; }
            if (texts[index] != null) { Problem(log, LogLevel.Warning, where, "each language once in a term", "the first is kept"); continue; }
            texts[index] = text;
        }
        terms[key] = texts;
    }

    // Lenient reads log and go on; the game's content load stops at a fatal one, as for any content file.
    void Problem(Log log, LogLevel level, string path, string expected, string outcome, bool fatal = true)
    {
        ProblemCount++;
        if (strict && fatal) throw new Data.ContentException(Source, path, expected);
        log.Write(level, $"Localisation: '{Source}': {path}: expected {expected}; {outcome}.");
    }

    static string Shorten(string s) => s == null ? "(null)" : s.Length <= 64 ? s : s[..64] + "…";
}
