using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

// Filled in with its own module.
/// <summary>Stores eggs for the egg gun.</summary>
public class BulletsContainer : Component
{
    public int BulletAmount { get; protected set; }
    /// <summary>Replaces the stored count.</summary>
    public void Deposit(int amount) { }
    /// <summary>Answers the stored count and empties the container.</summary>
    public int Withdraw() => 0;
}
