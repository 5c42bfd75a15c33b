using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;

namespace Ostrevan.UI
{
    /// <summary>
    /// Puts the translation of <see cref="key"/> into the text on its object each time it is shown and whenever the
    /// language changes. Without a translation the designer's text stays. Once the game writes its own text into the
    /// label (a count, an item's action), that text stays until the key is set again.
    /// </summary>
    public class LocalizeText : Component
    {
        public string key = "";
        [Ostrevan.Engine.Injection.Inject(Optional = true)] ILocalizationService localization;

        // The localiser whose language event we follow; held so the handler comes off the same one.
        Localizer followed;
        // The last translation put in the label: anything else there was written by the game.
        string written;

        /// <summary>The localisation key; setting it refreshes the text.</summary>
        public string Term
        {
            get => key;
            set { key = value ?? ""; written = null; Refresh(); }
        }

        protected override void OnEnable()
        {
            Follow();
            Refresh();
        }

        protected override void OnDestroy()
        {
            if (followed != null) followed.OnLanguageChanged -= OnLanguageChanged;
            followed = null;
        }

        // Once per label: a hidden label still follows, so a screen shows the new language on its first frame.
        void Follow()
        {
            if (followed != null) return;
            followed = Engine?.GetService<Localizer>();
            if (followed != null) followed.OnLanguageChanged += OnLanguageChanged;
        }

        void OnLanguageChanged(string language) => Refresh();

        public void Refresh()
        {
            var text = GetComponent<Text>();
            if (text == null || string.IsNullOrEmpty(key) || localization == null) return;
            if (written != null && text.text != written) return;
            if (!localization.ExistsTranslation(key)) return;
            var translated = localization.GetLocalizedText(key);
            if (string.IsNullOrEmpty(translated)) return;
            text.text = translated;
            written = translated;
        }
    }
}
