using Ostrevan.Engine.Scene;

namespace Ostrevan.Views;

// Filled in with its own module.
/// <summary>Shows a recipe built from the run's puzzle code on the multiple-lines message view.</summary>
public class ShowRecipeMessage : Component
{
    /// <summary>Localisation key of the recipe's title.</summary>
    public string title;
    /// <summary>Id of the run's puzzle code the recipe is built from.</summary>
    public string passwordID;

    public Task Show(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task Hide(CancellationToken cancellationToken) => Task.CompletedTask;
    public List<string> GetFinalTexts() => new();
}
