using Ostrevan.Game.Localization;

namespace Ostrevan.Views;

internal static class ViewText
{
    /// <summary>The localised text of a key; the key itself when the service is missing or answers nothing.</summary>
    public static string Localize(ILocalizationService service, string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var text = service?.GetLocalizedText(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
