using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Abilities;

// Filled in with its own module.
/// <summary>Turns an enemy's head toward the player while it sees the player.</summary>
public class HeadLookBehaviour : Component
{
    public void StopLooking() { }
}
