using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>Places the player's traps.</summary>
public class PlayerTrapMaker : Component
{
    public void OnStartGame(int startAmount) { }
}
