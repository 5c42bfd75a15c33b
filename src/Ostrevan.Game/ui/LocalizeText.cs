using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;

namespace Ostrevan.UI
{
    /// <summary>
    /// Puts the translation of <see cref="key"/> into the text on its object each time it is shown, so a
    /// language change shows on the next visit. Without a translation the designer's text stays.
    /// </summary>
    public class LocalizeText : Component
    {
        public string key = "";
        [Ostrevan.Engine.Injection.Inject(Optional = true)] ILocalizationService localization;

        /// <summary>The localisation key; setting it refreshes the text.</summary>
        public string Term
        {
            get => key;
            set { key = value ?? ""; Refresh(); }
        }

        protected override void OnEnable() => Refresh();

        public void Refresh()
        {
            var text = GetComponent<Text>();
            if (text == null || string.IsNullOrEmpty(key) || localization == null) return;
            if (!localization.ExistsTranslation(key)) return;
            var translated = localization.GetLocalizedText(key);
            if (!string.IsNullOrEmpty(translated)) text.text = translated;
        }
    }
}
