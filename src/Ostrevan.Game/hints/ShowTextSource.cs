/*
 * Turns a hint key into the text a player sees and puts it on the screen. GetFinalText only
 * resolves the text, and the base ShowText displays what it returns, so a subclass that overrides
 * the resolution, as the puzzle code variant does, changes the message as well. The recipe variant
 * overrides ShowText instead and shows a whole recipe for a set time. Both ways of showing start a
 * task and return without waiting for it.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Hints;

/// <summary>Shows a hint's localised text on the game message view.</summary>
public class ShowTextSource : Ostrevan.Engine.Scene.Component, IShowTextSource
{
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        this.localizationService = localizationService;
    }

    public virtual void ShowText(string text, CancellationToken cancellationToken, Color color)
    {
        if (gameMessageView == null) return;
        gameMessageView.ShowMessage(GetFinalText(text), cancellationToken, color).Forget("hint text");
    }

    /// <summary>
    /// Falls back from the localised text to the key, and from a null key to an empty string, so
    /// the result is never null.
    /// </summary>
    public virtual string GetFinalText(string text) => localizationService?.GetLocalizedText(text ?? "") ?? text ?? "";
}

/// <summary>A hint whose text carries the run's code of a puzzle in place of "{0}".</summary>
public class ShowTextCodeSource : ShowTextSource
{
    public string password = "";
    [Ostrevan.Engine.Injection.Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

    public override string GetFinalText(string text)
    {
        // The placeholder is looked for after localisation, so each translation can put it where
        // it likes: "Code: {0}" with the password 4512 gives "Code: 4512". Without a provider the
        // placeholder becomes empty.
        string template = base.GetFinalText(text);
        if (!template.Contains("{0}", StringComparison.Ordinal)) return template;
        return template.Replace("{0}", passwordsProvider?.GetPassword(password ?? "") ?? "");
    }
}

/// <summary>A hint that is a whole recipe, kept on the screen for a few seconds.</summary>
public class ShowRecipeTextSource : ShowTextSource
{
    public ShowRecipeMessage recipeMessage;
    public float secondsShown = 8f;
    [Ostrevan.Engine.Injection.Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public override void ShowText(string text, CancellationToken cancellationToken, Color color) =>
        ShowRecipe(cancellationToken).Forget("recipe hint");

    async Task ShowRecipe(CancellationToken cancellationToken)
    {
        if (recipeMessage == null)
        {
            Engine?.Log.Warning($"ShowRecipeTextSource '{Name}': no recipe message");
            return;
        }
        await recipeMessage.Show(cancellationToken);
        // A cancelled wait is swallowed so that Hide is still called.
        try
        {
            // Seconds become milliseconds, so 8 gives a delay of 8000; without a time adapter Hide
            // follows Show at once.
            if (timeAdapter != null) await timeAdapter.Delay((int)(secondsShown * 1000f), cancellationToken);
        }
        catch (OperationCanceledException) { }
        await recipeMessage.Hide(cancellationToken);
    }
}

public interface IShowTextSource
{
    void ShowText(string text, CancellationToken cancellationToken, Color color);
    string GetFinalText(string text);
}
