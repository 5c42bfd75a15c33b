// Filled in with its own module.
namespace Ostrevan.Game.Player
{
    public class ItemsInteractorPreview : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Player.IItemsInteractorPreview
    {
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Game.Player.IInteractableHUD> OnAddInteractable;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Game.Player.IInteractableHUD> OnRemoveInteractable;
#pragma warning restore CS0067
        public System.Collections.Generic.List<Ostrevan.Game.Player.IInteractableHUD> AllInteractableHuds { get; set; }
        public System.Collections.Generic.List<Ostrevan.Game.Player.IInteractableHUD> CurrentInteractableHuds { get; set; }
        public float PreviewDistance { get; set; }
        public void AddNewInteractable(Ostrevan.Game.Player.IInteractableHUD interactableHUD, Ostrevan.Engine.Rendering.Sprite icon) { }
        public void RemoveInteractable(Ostrevan.Game.Player.IInteractableHUD interactableHUD) { }
        public void Begin() { }
        public void Stop() { }
    }
}
