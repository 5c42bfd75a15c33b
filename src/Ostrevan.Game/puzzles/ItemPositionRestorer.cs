using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Puzzles;

// Filled in with its own module.
/// <summary>Puts listed objects back where they were when it started.</summary>
public class ItemPositionRestorer : Component
{
    public void RestoreItems() { }
}
