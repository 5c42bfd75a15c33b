using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>Tells which floor the player's controller stands on, by the tag of what it touches below.</summary>
public class FloorDetector : Component
{
    string lastTag = "";

    /// <summary>Handlers take the new floor tag.</summary>
    public event Action<string> OnFloorTagChanged;

    public string LastTag => lastTag;

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Only what holds us up is a floor; walls touched on the way keep the last floor.
        if (hit?.collider == null || hit.normal.Y < 0.5f) return;
        var tag = hit.collider.Tag;
        if (tag == lastTag) return;
        lastTag = tag;
        OnFloorTagChanged?.Invoke(tag);
    }
}
