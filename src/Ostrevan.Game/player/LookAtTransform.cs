using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>Turns the camera towards a point.</summary>
public class LookAtTransform : Component
{
}
