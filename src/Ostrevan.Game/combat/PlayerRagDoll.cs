namespace Ostrevan.Game.IA.Enemy;

// Filled in with its own module.
/// <summary>The player's ragdoll.</summary>
public class PlayerRagDoll : RagDollAbility
{
}
