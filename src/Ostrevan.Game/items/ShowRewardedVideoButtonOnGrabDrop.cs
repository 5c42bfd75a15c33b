#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.Items;

// Filled in with its own module.
/// <summary>The rewarded-video button of a carried item.</summary>
public class ShowRewardedVideoButtonOnGrabDrop : OnGrabDrop
{
    /// <summary>Raised only when the advertisement's reward was earned.</summary>
    public event Action OnRewardedVideoShown;

    public override void DoOnDrop() { }
    public override void DoOnGrab() { }
    public override void DoOnHide() { }
    public override void DoOnShow() { }
    public override void DoOnUpdate() { }
}
