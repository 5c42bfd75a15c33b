using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;

namespace Ostrevan.Views;

/// <summary>Shows a recipe built from the run's puzzle code on the multiple-lines message view.</summary>
public class ShowRecipeMessage : Component
{
    /// <summary>Localisation keys, one per line; "{0}" takes the code (or its character at the line's index).</summary>
    public List<string> texts = new();
    /// <summary>Localisation key of the recipe's title.</summary>
    public string title;
    protected IMultipleLinesGameMessageView multipleLinesMessageView;
    protected ILocalizationService localizationService;
    /// <summary>Id of the run's puzzle code the recipe is built from.</summary>
    public string passwordID;
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;
    public bool isPassword;
    public bool appearInRecipeHint;
    protected bool recipeSaved;
    [Inject(Optional = true)] protected IHintsManager hintsManager;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        multipleLinesMessageView = canvasRoot?.MultipleLinesMessageView;
        this.localizationService = localizationService;
    }

    public Task Show(CancellationToken cancellationToken)
    {
        if (multipleLinesMessageView == null)
        {
            Engine?.Log.Warning($"ShowRecipeMessage '{Name}': no multiple-lines view; the recipe is not shown");
            return Task.CompletedTask;
        }
        multipleLinesMessageView.ShowMessage(ViewText.Localize(localizationService, title), GetFinalTexts(), -1f, cancellationToken)
            .Forget("ShowRecipeMessage.Show");
        if (appearInRecipeHint && !recipeSaved)
        {
            recipeSaved = true;
            hintsManager?.OnShowRecipe(passwordID, title, GetFinalTexts());
        }
        return Task.CompletedTask;
    }

    public Task Hide(CancellationToken cancellationToken)
    {
        multipleLinesMessageView?.Hide(CancellationToken.None).Forget("ShowRecipeMessage.Hide");
        return Task.CompletedTask;
    }

    public List<string> GetFinalTexts()
    {
        var code = passwordsProvider?.GetPassword(passwordID) ?? "";
        var lines = new List<string>();
        if (texts == null) return lines;
        for (int i = 0; i < texts.Count; i++)
        {
            var line = ViewText.Localize(localizationService, texts[i]);
            // A code shorter than the recipe leaves the extra lines' "{0}" empty rather than failing.
            string piece = isPassword ? code : i < code.Length ? code[i].ToString() : "";
            lines.Add(line.Replace("{0}", piece));
        }
        return lines;
    }
}
