using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Localization;

/// <summary>
/// The engine's localisation: a table of languages and terms, the current language and term look-up.
/// It starts in the system language when the table has it, else in the table's first language.
/// Asking for a language the table does not list is logged and keeps the current one.
/// </summary>
public sealed class Localizer
{
    readonly Log log;
    string current = "";

    public LocalizationTable Table { get; }

    /// <summary>The current language's name; "" when the table lists none.</summary>
    public string CurrentLanguage => current;

    public IReadOnlyList<string> Languages => Table.Languages;

    /// <summary>Raised after the current language changed, with the new name.</summary>
    public event Action<string> OnLanguageChanged;

    public Localizer(LocalizationTable table, Log log = null, string preferredLanguage = null)
    {
        Table = table ?? LocalizationTable.Empty();
        this.log = log ?? new Log();
        if (preferredLanguage != null && Table.HasLanguage(preferredLanguage)) current = preferredLanguage;
        else if (Table.Languages.Count > 0) current = Table.Languages[0];
    }

    /// <summary>
    /// Loads <c>&lt;contentRoot&gt;/localization/</c> (terms.json and the files beside it) and hangs the localiser on
    /// the engine, starting in the application's system language when the table has it. A broken file throws a
    /// <see cref="Data.ContentException"/>, as the rest of the content does.
    /// </summary>
    public static Localizer Install(Engine engine, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var table = LocalizationTable.LoadContent(contentRoot, engine.Log);
        var localizer = new Localizer(table, engine.Log, engine.Application.SystemLanguage);
        engine.SetService(localizer);
        engine.Log.Info($"Localisation: {table.TermCount} terms in {table.Languages.Count} languages; current language \"{localizer.CurrentLanguage}\".");
        return localizer;
    }

    /// <summary>Makes a listed language current; false (and a log line) for one the table does not list.</summary>
    public bool SetCurrentLanguage(string language)
    {
        if (!Table.HasLanguage(language))
        {
            log.Warning($"Localisation: the language \"{language ?? "(null)"}\" is not in '{Table.Source}'; the current language stays \"{current}\".");
            return false;
        }
        if (language == current) return true;
        current = language;
        OnLanguageChanged?.Invoke(current);
        return true;
    }

    /// <summary>The term's text in the current language; false when it has none.</summary>
    public bool TryGetTerm(string key, out string text) => Table.TryGetText(key, current, out text);

    /// <summary>The term's text in a given language; false when it has none.</summary>
    public bool TryGetTerm(string key, string language, out string text) => Table.TryGetText(key, language, out text);
}
