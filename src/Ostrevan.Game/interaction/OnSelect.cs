namespace Ostrevan.Game.Interaction;

/// <summary>A response the selectable of the same object runs when it is selected and unselected.</summary>
public abstract class OnSelect : Ostrevan.Engine.Scene.Component, IOnSelect
{
    public abstract Task DoOnSelect(CancellationToken cancellationToken);
    public abstract Task DoOnUnselect(CancellationToken cancellationToken);
}

/// <summary>The zone counterpart of <see cref="OnSelect"/>, run by the hint zones.</summary>
public abstract class OnTrigger : Ostrevan.Engine.Scene.Component, IOnTrigger
{
    public abstract Task DoOnTriggerEnter(CancellationToken cancellationToken);
    public abstract Task DoOnTriggerExit(CancellationToken cancellationToken);
}

/// <summary>A show condition of a contextual button.</summary>
public interface IShowViewCondition
{
    bool ConditionIsMet();
}
