using System.Numerics;

namespace Ostrevan.Game.Interaction;

// Filled in with its own module.
/// <summary>A door or drawer.</summary>
public class InteractableOpenClose : Interactable, IOpenClose
{
    /// <summary>Whether the next finished motion reports a noise.</summary>
    public bool DoNoise = true;

    public virtual bool IsOpen => false;
    /// <summary>Read each time the door opens.</summary>
    public virtual Vector3 RotationOpen { get; set; }
    public virtual Vector3 RotationClosed { get; set; }
    public virtual Vector3 PositionOpen { get; set; }
    public virtual Vector3 PositionClosed { get; set; }
    public virtual void SetClosed(bool updateMotion) { }
}
