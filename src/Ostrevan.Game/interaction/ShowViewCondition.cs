using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Interaction;

/// <summary>A condition for showing a contextual button.</summary>
public abstract class ShowViewCondition : Component, IShowViewCondition
{
    public abstract bool ConditionIsMet();
}
