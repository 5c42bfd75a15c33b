// Filled in with its own module.
namespace Ostrevan.Game.Hints
{
    public class HintsManager : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Hints.IHintsManager
    {
#pragma warning disable CS0067
        public event System.Action OnAddHint;
#pragma warning restore CS0067
        public System.Collections.Generic.List<Ostrevan.Game.Hints.IInteractableHint> Hints { get; set; }
        public Ostrevan.Engine.Rendering.Sprite VideoIcon { get; set; }
        public Ostrevan.Engine.Rendering.Sprite HintIcon { get; set; }
        public Ostrevan.Engine.Rendering.Color HintMessageColor { get; set; }
        public void AddInteractableHint(Ostrevan.Game.Hints.IInteractableHint hint) { }
        public void OnShowHint(string hintKey, string hintMessage) { }
        public void OnShowRecipe(string recipePwd, string recipeTitle, System.Collections.Generic.List<string> recipe_items) { }
        public void OpenHintsMenu(CancellationToken cancellationToken) { }
    }
}
