using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Interaction;

// Filled in with its own module.
/// <summary>Stops an entering enemy at a transform and plays its custom animations.</summary>
public class EnemyDoAnimationOnTriggerEnter : Component
{
}
