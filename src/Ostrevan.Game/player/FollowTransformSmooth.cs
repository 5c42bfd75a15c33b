using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>Moves the camera smoothly after a target.</summary>
public class FollowTransformSmooth : Component
{
}
