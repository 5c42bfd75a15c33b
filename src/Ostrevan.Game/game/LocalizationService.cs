// Filled in with its own module.
namespace Ostrevan.Game.Localization
{
    public class LocalizationService : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Localization.ILocalizationService
    {
        public string CurrentLanguage { get; set; }
        public string GetLocalizedText(string key) => default(string);
        public bool ExistsTranslation(string key) => default(bool);
        public void SetLanguage(int languageID) { }
        public int GetLanguageID(string v) => default(int);
    }
}
