using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>The scene's player character, found by type.</summary>
public class Player : Component
{
    public IPlayerMovement PlayerMovement => null;
    public bool IsStanding => true;
}
