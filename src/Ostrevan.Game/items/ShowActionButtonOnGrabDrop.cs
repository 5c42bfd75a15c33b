#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.Items;

// Filled in with its own module.
/// <summary>The action button of a carried item.</summary>
public class ShowActionButtonOnGrabDrop : OnGrabDrop
{
    public event Action OnActionButtonClicked;

    /// <summary>Sets the button's text.</summary>
    public void UpdateText(string text) { }

    public override void DoOnDrop() { }
    public override void DoOnGrab() { }
    public override void DoOnHide() { }
    public override void DoOnShow() { }
    public override void DoOnUpdate() { }
}
