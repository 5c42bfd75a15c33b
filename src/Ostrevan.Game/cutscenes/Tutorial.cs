using Ostrevan.Engine.Scene;

namespace Ostrevan.Game;

// Filled in with its own module.
/// <summary>The game scene's first-life tutorial, found by type.</summary>
public class Tutorial : Component, IGame
{
    /// <summary>Completes when the tutorial has ended.</summary>
    public Task PlayGameSequence(CancellationToken cancellationToken) => Task.CompletedTask;
}
