using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Localization
{
    /// <summary>
    /// Turns text keys into the texts of the current language and switches languages by the game's own
    /// language ids (the "Language" setting), over the engine's <see cref="Localizer"/>.
    /// </summary>
    public class LocalizationService : Component, ILocalizationService
    {
        public const string MissingSuffix = "(pendiente localizar)";

        /// <summary>One row of the game's language table.</summary>
        [Serializable]
        public class Language
        {
            public int languageID;
            public string languageName;

            public Language() { }
            public Language(int languageID, string languageName) { this.languageID = languageID; this.languageName = languageName; }
        }

        /// <summary>Keys asked for and not found, each once, in order of first request.</summary>
        public List<string> textsMissing = new();

        /// <summary>The language table: ids as stored in the settings, names as the localisation data spells them.</summary>
        public List<Language> languages = new();

        Localizer localizer;
        Localizer fallback;

        protected override void Awake() => Bind();

        /// <summary>The engine's localiser; until the engine has one, an empty one (every key missing).</summary>
        public Localizer Localizer => localizer ?? Bind();

        Localizer Bind()
        {
            if (localizer != null) return localizer;
            var engine = Engine;
            localizer = engine?.GetService<Localizer>();
            if (localizer != null)
            {
                fallback = null;
                CheckLanguageTable();
                return localizer;
            }
            if (fallback == null)
            {
                engine?.Log.Error("LocalizationService: the engine has no localisation loaded; every text shows as missing.");
                fallback = new Localizer(LocalizationTable.Empty(), engine?.Log);
            }
            return fallback;
        }

        void CheckLanguageTable()
        {
            var log = Engine?.Log;
            if (languages == null || languages.Count == 0)
            {
                // Designer data left the table out: number the localisation data's languages in their order.
                languages = new List<Language>();
                for (int i = 0; i < localizer.Languages.Count; i++) languages.Add(new Language(i, localizer.Languages[i]));
                log?.Warning("LocalizationService: no language table set; using the localisation data's languages in order.");
                return;
            }
            for (int i = languages.Count - 1; i >= 0; i--)
            {
                var l = languages[i];
                if (l == null) { log?.Warning($"LocalizationService: language table entry {i} is empty; removed."); languages.RemoveAt(i); continue; }
                if (!localizer.Table.HasLanguage(l.languageName))
                    log?.Warning($"LocalizationService: language {l.languageID} \"{l.languageName}\" is not in the localisation data.");
            }
        }

        public string CurrentLanguage => Localizer.CurrentLanguage;

        public string GetLocalizedText(string key)
        {
            if (string.IsNullOrEmpty(key)) return "";
            if (Localizer.TryGetTerm(key, out var text) && !string.IsNullOrEmpty(text)) return text;
            if (!textsMissing.Contains(key))
            {
                textsMissing.Add(key);
                Engine?.Log.Warning($"Localisation: no \"{CurrentLanguage}\" text for \"{key}\".");
            }
            return key + MissingSuffix;
        }

        public bool ExistsTranslation(string key)
            => !string.IsNullOrEmpty(key) && Localizer.TryGetTerm(key, out var text) && !string.IsNullOrEmpty(text);

        /// <summary>An id not in the table is logged and keeps the current language.</summary>
        public void SetLanguage(int languageID)
        {
            var loc = Localizer;
            foreach (var l in languages ?? new List<Language>())
            {
                if (l == null || l.languageID != languageID) continue;
                loc.SetCurrentLanguage(l.languageName);
                return;
            }
            Engine?.Log.Warning($"LocalizationService: no language with id {languageID}; the current language stays \"{loc.CurrentLanguage}\".");
        }

        public int GetLanguageID(string v)
        {
            Engine?.Log.Info("Get language id of " + v);
            Bind();
            foreach (var l in languages ?? new List<Language>())
                if (l != null && string.Equals(l.languageName, v, StringComparison.Ordinal)) return l.languageID;
            return 0;
        }
    }

    /// <summary>Marks an object whose texts follow the language.</summary>
    public interface ILocalizeObject
    {
    }

    /// <summary>Holds the object's localising component; it needs no hook of its own.</summary>
    public class LocalizeObject : Component, ILocalizeObject
    {
        public Component localize;

        public void OnModifyLocalization() { }
    }
}
