using Ostrevan.Engine.Scene;

namespace Ostrevan.Views;

// Filled in with its own module.
/// <summary>The age gate, found by type.</summary>
public class AgePopup : Component
{
    /// <summary>Completes with the accepted age; -1 means no age was given.</summary>
    public Task<int> ShowAndGetAge() => Task.FromResult(-1);
}
