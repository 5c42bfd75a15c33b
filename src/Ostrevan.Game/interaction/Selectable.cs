using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Interaction;

// Filled in with its own module.
/// <summary>What the centre ray can select.</summary>
public class Selectable : Component, ISelectable
{
    public string ItemName { get; set; } = "";
    public string LocalizedName => "";
    public IInteractable Interactable { get; set; }
    public IGrabbable Grabbable { get; set; }
    public IConsumable Consumable { get; set; }
    public List<Collider> Collider { get; } = new();
    public Sprite InteractIcon => null;
    public bool IsActive => SceneObject != null && SceneObject.ActiveSelf;
    public void SetLocalizedName(string localizedName) { }
    public void Select() { }
    public void Unselect() { }
}
