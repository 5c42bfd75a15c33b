using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.IA.Enemy;

// Filled in with its own module.
/// <summary>Tells which floor the player's controller stands on.</summary>
public class FloorDetector : Component
{
    /// <summary>Handlers take the new floor tag.</summary>
    public event Action<string> OnFloorTagChanged;
}
