using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Interaction;

// Filled in with its own module.
/// <summary>A condition for showing a contextual button.</summary>
public abstract class ShowViewCondition : Component
{
    public abstract bool ConditionIsMet();
}
