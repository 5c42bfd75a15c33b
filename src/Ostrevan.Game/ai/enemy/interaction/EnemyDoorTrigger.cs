using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Interaction;

// Filled in with its own module.
/// <summary>The doorway volume that counts enemies crossing a door.</summary>
public class EnemyDoorTrigger : Component
{
    /// <summary>Clears the count of enemies crossing; called once per life.</summary>
    public void Init() { }
}
