using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Items;

/// <summary>The base of the reactions of a carried item to being grabbed, dropped, hidden and shown.</summary>
public abstract class OnGrabDrop : Component, IOnGrab, IOnDrop
{
    public abstract void DoOnDrop();
    public abstract void DoOnGrab();
    public abstract void DoOnHide();
    public abstract void DoOnShow();
    /// <summary>Lets the reaction re-evaluate its conditions and refresh its button.</summary>
    public abstract void DoOnUpdate();
}
