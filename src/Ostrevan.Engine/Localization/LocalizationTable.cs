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
/// Loading never throws. A file that is missing or not in this format gives an empty table and an
/// error line; a single bad entry (unknown language, a value that is not text, a repeated key) is
/// logged and skipped, and the rest still loads.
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
    public static LocalizationTable LoadFromContent(string contentRoot, Log log)
    {
        log ??= new Log();
        var table = LoadFile(PathUnder(contentRoot), log);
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

    // extend: the file adds terms to a table whose languages are already known; its own list must name only those.
    void ReadInto(string path, Log log, bool extend)
    {
        var table = this;
        try
        {
            if (!File.Exists(path))
            {
                table.Problem(log, LogLevel.Error, "the file does not exist; every text will show as missing");
                return;
            }
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                table.Problem(log, LogLevel.Error, $"it is {length} bytes, more than the {MaxFileBytes} allowed; not loaded");
                return;
            }
            var bytes = File.ReadAllBytes(path);
            table.Parse(bytes, log, extend);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            table.Problem(log, LogLevel.Error, $"it could not be read ({e.Message})");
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
            Problem(log, LogLevel.Error, $"it is not valid JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Problem(log, LogLevel.Error, "$: expected an object"); return; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
            {
                Problem(log, LogLevel.Error, "$.format: expected the format number");
                return;
            }
            if (version != FormatVersion) { Problem(log, LogLevel.Error, $"$.format: is {version}, this build reads {FormatVersion}"); return; }
            if (!root.TryGetProperty("languages", out var langs) || langs.ValueKind != JsonValueKind.Array)
            {
                Problem(log, LogLevel.Error, "$.languages: expected a list of language names");
                return;
            }
            int i = 0;
            foreach (var l in langs.EnumerateArray())
            {
                string at = $"$.languages[{i++}]";
                if (l.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.GetString())) { Problem(log, LogLevel.Warning, $"{at}: expected a non-empty name; skipped"); continue; }
                var name = l.GetString();
                if (extend)
                {
                    if (!languages.Contains(name)) Problem(log, LogLevel.Warning, $"{at}: \"{name}\" is not a language of {FileName}; its texts are skipped");
                    continue;
                }
                if (languages.Contains(name)) { Problem(log, LogLevel.Warning, $"{at}: \"{name}\" is listed twice; kept once"); continue; }
                languages.Add(name);
            }
            if (languages.Count == 0) { Problem(log, LogLevel.Error, "$.languages: no language listed"); return; }

            if (!root.TryGetProperty("terms", out var termsElement) || termsElement.ValueKind != JsonValueKind.Object)
            {
                Problem(log, LogLevel.Error, "$.terms: expected an object of terms");
                return;
            }
            foreach (var term in termsElement.EnumerateObject()) ReadTerm(term, log);
        }
    }

    void ReadTerm(JsonProperty term, Log log)
    {
        var key = term.Name;
        string at = $"$.terms[\"{Shorten(key)}\"]";
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) { Problem(log, LogLevel.Warning, $"{at}: a key must have 1 to {MaxKeyLength} characters; skipped"); return; }
        if (terms.ContainsKey(key)) { Problem(log, LogLevel.Warning, $"{at}: the key appears twice; the first is kept"); return; }
        if (term.Value.ValueKind != JsonValueKind.Object) { Problem(log, LogLevel.Warning, $"{at}: expected an object of texts by language; skipped"); return; }
        var texts = new string[languages.Count];
        foreach (var entry in term.Value.EnumerateObject())
        {
            int index = languages.IndexOf(entry.Name);
            if (index < 0) { Problem(log, LogLevel.Warning, $"{at}.{entry.Name}: not a listed language; skipped"); continue; }
            if (entry.Value.ValueKind != JsonValueKind.String) { Problem(log, LogLevel.Warning, $"{at}.{entry.Name}: expected a text; skipped"); continue; }
            var text = entry.Value.GetString();
            if (text.Length > MaxTextLength) { Problem(log, LogLevel.Warning, $"{at}.{entry.Name}: longer than {MaxTextLength} characters; skipped"); continue; }
            if (texts[index] != null) { Problem(log, LogLevel.Warning, $"{at}.{entry.Name}: given twice; the first is kept"); continue; }
            texts[index] = text;
        }
        terms[key] = texts;
    }

    void Problem(Log log, LogLevel level, string what)
    {
        ProblemCount++;
        log.Write(level, $"Localisation: '{Source}': {what}.");
    }

    static string Shorten(string s) => s == null ? "(null)" : s.Length <= 64 ? s : s[..64] + "…";
}
