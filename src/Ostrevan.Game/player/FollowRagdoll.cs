using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>Keeps the camera on a point of the ragdoll after a death.</summary>
public class FollowRagdoll : Component
{
}
