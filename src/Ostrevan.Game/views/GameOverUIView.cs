/*
 * Translates the subtitle key before showing the view, so the text is in place when the screen
 * appears; the returned task ends with the show, not with the player's answer.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;

namespace Ostrevan.Views;

/// <summary>The game-over screen; its subtitle is a localisation key.</summary>
public class GameOverUIView : View, IGameOverUIView
{
    public Text subtitle;
    [Inject(Optional = true)] protected ILocalizationService localizationService;

    public async Task ShowGameOver(string subtitleKey, CancellationToken cancellationToken)
    {
        if (subtitle != null) subtitle.text = ViewText.Localize(localizationService, subtitleKey);
        await base.Show(cancellationToken);
    }
}
