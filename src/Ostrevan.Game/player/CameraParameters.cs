using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player;

// Filled in with its own module.
/// <summary>The look limits of one context (walking, a hiding place, a scripted view).</summary>
public class CameraParameters : Component
{
}
